using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;
using Plorvex.Autoplay;
using Plorvex.Platform.Diagnostics;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Hosting.Raylib;
using Plorvex.Platform.Rendering;
using Plorvex.Content;
using Plorvex.Platform.Storage;

namespace Plorvex.Hosting;

/// <summary>Runs the game in a window or headless, as the command line says.</summary>
internal static class GameRunner
{
    public const int Ok = 0;
    public const int NoScene = 2;
    public const int NoWindow = 3;
    public const int AlreadyRunning = 4;
    public const int DataFolderUnusable = 6;
    /// <summary>The run ended with the newest content of a file (the save, the preferences) not on disk: a full disk, a folder that cannot be written.</summary>
    public const int NotSaved = 7;

    public static int Run(GameRunOptions options, TextWriter error)
    {
        string dataPath;
        try
        {
            dataPath = DataFolder.FullPath(options.DataDirectory);
        }
        catch (ArgumentException ex)
        {
            StartupDialog.Refuse($"Plorvex cannot start: {ex.Message.TrimEnd('.')}{DataFolderAdvice}", error);
            return DataFolderUnusable;
        }
        // Nothing can be logged until the folder is there: these refusals go to standard error and the dialog only.
        try
        {
            Directory.CreateDirectory(dataPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            StartupDialog.Refuse($"Plorvex cannot start: the data folder {LogText.Quote(dataPath)} cannot be made ({ex.Message.TrimEnd('.')}){DataFolderAdvice}", error);
            return DataFolderUnusable;
        }
        DataFolderLock? folderLock;
        try
        {
            folderLock = DataFolderLock.TryAcquire(dataPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            StartupDialog.Refuse($"Plorvex cannot start: the data folder {LogText.Quote(dataPath)} cannot be used ({ex.Message.TrimEnd('.')}){DataFolderAdvice}", error);
            return DataFolderUnusable;
        }
        if (folderLock is null)
        {
            // Two copies on one folder would write over each other's save; the first one keeps it, and shows itself.
            var asked = FrontRequestSocket.Send(dataPath);
            error.WriteLine(asked is null
                ? $"error: Plorvex is already running on the data folder {LogText.Quote(dataPath)}; its window was asked to come to the front"
                : $"error: Plorvex is already running on the data folder {LogText.Quote(dataPath)} (it could not be asked to come to the front: {asked})");
            return AlreadyRunning;
        }
        using (folderLock)
        {
            var crash = CrashGuard.Install(dataPath, error);
            try
            {
                var exit = RunLocked(options, dataPath, error, crash);
                // A failure on another thread during the end ends the process from there, with its own code.
                crash.HoldIfFailing();
                return exit;
            }
            catch (Exception ex) when (crash.Report(ex))
            {
                return CrashGuard.ExitCode;
            }
        }
    }

    private const string DataFolderAdvice = ". Check that the folder can be written, or give another with --data-dir FOLDER";

    private static int RunLocked(GameRunOptions options, string dataPath, TextWriter error, CrashGuard crash)
    {
        // A terminal's Ctrl+C and the session's SIGTERM are the player quitting: the world ends as on a quit.
        // Taken before anything starts, so a signal during start-up is not lost either.
        var quit = new QuitSignal();
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, quit.Raise);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, quit.Raise);
        var logPath = Path.Combine(dataPath, "plorvex.log");
        if (!options.Headless && WindowRefusal() is { } refusal)
        {
            // One line on standard error, as the command line's own errors; the log file keeps it too.
            using var refusalLog = new PlorvexLoggerProvider(logPath, writeToStandardError: false);
            StartupDialog.Refuse(refusal, error, FirstLine(refusalLog.CreateLogger("Plorvex")));
            return NoWindow;
        }
        if (DamagedInstallation.Check(window: !options.Headless) is { } missing)
        {
            using var refusalLog = new PlorvexLoggerProvider(logPath, writeToStandardError: false);
            var missingLog = FirstLine(refusalLog.CreateLogger("Plorvex"));
            missingLog.LogError(missing, "A library of the game could not be loaded");
            StartupDialog.Refuse(DamagedInstallation.Describe(missing)!, error, missingLog);
            return DamagedInstallation.ExitCode;
        }
        var errors = options.Autoplay ? new ErrorLog() : null;
        var logFile = new PlorvexLoggerProvider(logPath);
        // Made directly rather than through a service container, whose resolver would generate code at run time.
        using var logs = new LoggerFactory(errors is null ? [logFile] : [logFile, errors]);
        var log = FirstLine(logs.CreateLogger("Plorvex"));
        crash.Attach(logFile, log);
        // Another start on this folder finds the lock taken and asks this copy, through the folder, to show itself;
        // heard from now on, taken at the first frame.
        using var frontRequests = FrontRequestSocket.TryListen(dataPath, log);
        try
        {
            return RunLogged(options with { UnseenCrashReport = crash.BeginRun(logFile.LogFile is null ? "" : logFile.LogFile + ".1", log) },
                dataPath, error, crash, quit, logs, log, errors, frontRequests);
        }
        finally
        {
            crash.EndRun();
        }
    }

    private static int RunLogged(GameRunOptions options, string dataPath, TextWriter error, CrashGuard crash, QuitSignal quit, ILoggerFactory logs, ILogger log,
        ErrorLog? errors, FrontRequestSocket? frontRequests)
    {
        // The sounds take a tenth of a second to make; that overlaps opening the window.
        GameSounds.StartEarly();
        // Before the world, so its bodies never share the simulation library's start with the warm-up's; and before
        // the code warmer, whose threads would otherwise compile the same methods side by side with it.
        try
        {
            Platform.Physics.PhysicsWarmUp.Run();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // Only the first contact's frame is slower without it; the game itself must still start.
            log.LogWarning("The physics warm-up failed ({Reason}); the first contact compiles its code then", LogText.Quote(ex.Message));
        }
        // What the game runs for the first time later (a menu screen, the first contact) is compiled while the
        // window opens; the world starts once it is done.
        var warmer = CodeWarmer.Start(logs.CreateLogger("Warmer"), typeof(GameRunner).Assembly, typeof(World).Assembly,
            Platform.Physics.PhysicsSystem.LibraryAssembly, typeof(Platform.Desktop.GameServices.SqliteGameServiceClient).Assembly);
        if (options.Headless && options.Screenshot is not null)
        {
            log.LogWarning("--screenshot needs a window; no screenshot is taken when headless");
        }

        RaylibBackend? window = null;
        IPlatformBackend backend;
        if (options.Headless)
        {
            backend = new HeadlessBackend();
        }
        else
        {
            try
            {
                var (width, height) = options.Window ?? (1280, 720);
                window = new RaylibBackend(logs.CreateLogger("Window"), width, height, options.Multisample);
                window.SetIcons([.. GameIcon.WindowSides.Select(side => (SpriteRasterizer.Rasterize(GameIcon.Sprite, side), side))]);
                backend = window;
            }
            catch (Exception ex) when (DamagedInstallation.Describe(ex) is { } damaged)
            {
                log.LogError(ex, "The window library could not be loaded");
                StartupDialog.Refuse(damaged, error, log, logShowsOnError: true);
                return DamagedInstallation.ExitCode;
            }
            catch (InvalidOperationException ex)
            {
                StartupDialog.Refuse($"Plorvex could not open its window ({ex.Message}). It needs OpenGL 3.3: update the graphics driver, "
                    + "or play it on another computer", error, log, logShowsOnError: true);
                return NoWindow;
            }
        }

        CrashTest.AtStartup(options.CrashTest);
        // Before the world and its first scene: nothing that runs on the clock starts until the warm-up is over.
        warmer.Wait(WarmUpLimit);
        World world;
        try
        {
            world = GameSetup.CreateWorld(new WorldOptions
            {
                DataDirectory = dataPath,
                Seed = options.Seed,
                Backend = backend,
                LoggerFactory = logs,
                Arguments = options.ServiceArguments,
                BackgroundWrites = true,
            }, options.Scene);
        }
        catch (ArgumentOutOfRangeException ex)
        {
            log.LogError("Scene {Scene} does not exist: {Message}", options.Scene, ex.Message);
            backend.Dispose();
            return NoScene;
        }

        if (world.Files is { } files)
        {
            crash.Attach(files);
        }

        var savePath = Path.Combine(dataPath, PlayerData.SaveFile.FileName);
        AutoplayReport? report = null;
        var bot = options.Autoplay
            ? world.AddSystem(new AutoplayBot(errors, [new CloudQuestionBotBehaviour(options.AutoplayCloudAnswer),
                .. options.AutoplayLink is { } link ? [new AccountBotBehaviour(link)] : Array.Empty<BotBehaviour>(),
                .. AutoplayBot.PlayerBehaviours(options.BotWorld)]))
            : null;
        if (frontRequests is not null)
        {
            world.AddSystem(new FrontRequestSystem(frontRequests));
        }
        if (options.CrashTest is { } crashTest && crashTest != CrashTest.Startup)
        {
            world.AddSystem(new CrashTest(crashTest, crash));
        }
        using (world)
        {
            quit.Attach(world);
            if (window is not null)
            {
                new RaylibHost(world, window).Run(options.Frames, options.Screenshot);
            }
            else
            {
                var host = new HeadlessHost(world);
                if (options.Frames is { } count)
                {
                    host.RunFrames((int)Math.Min(count, int.MaxValue));
                }
                else
                {
                    host.RunUntil(static () => false, int.MaxValue);
                }
            }
            crash.HoldIfFailing();
            world.NotifyQuit();
            report = bot?.Report();
            crash.HoldIfFailing();
        }
        // The world has ended and its file writer with it: what it could not write is lost with this run.
        var notWritten = world.Files?.NotWritten() ?? [];
        foreach (var lost in notWritten)
        {
            log.LogError("Not saved: {Path} could not be written; its newest content is lost with this run", lost);
        }
        if (report is not null)
        {
            if (report.Round is { } figures && notWritten.Contains(savePath, StringComparer.Ordinal))
            {
                report = report with { Round = figures.WithSavedTotals(SaveOnDisk(savePath, log)) };
            }
            report = report with { NotWritten = notWritten };
            log.LogInformation("Autoplay: {Frames} frames, {Rounds} rounds, {Kills} kills, {Deaths} deaths, {Errors} errors",
                report.Frames, report.Rounds, report.Kills, report.Deaths, report.Errors.Count);
            if (report.Round is { } round)
            {
                log.LogInformation("Autoplay rounds: {Results} results screens, {Continues} continues, {Coins} coins earned; {Saved} {Kills} kills, {Time} s, {Total} coins",
                    round.ResultsScreens, round.Continues, round.CoinsEarned, notWritten.Count == 0 ? "saved" : "on disk (the newest record was not saved)",
                    round.SavedTotalKills, round.SavedTotalTime, round.SavedTotalCoinsEarned);
            }
            if (options.Report is { } path)
            {
                crash.HoldIfFailing();
                WriteReport(path, report, log);
            }
        }
        crash.HoldIfFailing();
        backend.Dispose();
        return notWritten.Count == 0 ? Ok : NotSaved;
    }

    /// <summary>The save record as the disk holds it, or null when there is none that can be read.</summary>
    private static PlayerData.SaveInfo? SaveOnDisk(string path, ILogger log)
    {
        if (!FileEntry.Exists(path))
        {
            return null;
        }
        try
        {
            return PlayerData.SaveInfoReader.Read(FileEntry.ReadSmall(path, PlayerData.SaveFile.MaxBytes));
        }
        catch (Exception ex) when (ex is PlayerData.SaveFileFormatException or IOException or UnauthorizedAccessException)
        {
            log.LogError("The save on disk {Path} cannot be read back ({Reason})", path, LogText.Quote(ex.Message));
            return null;
        }
    }

    private static ILogger FirstLine(ILogger log)
    {
        log.LogInformation("Plorvex {Version} on {System} ({Architecture})", GameVersion.Text, RuntimeInformation.OSDescription, RuntimeInformation.OSArchitecture);
        return log;
    }

    /// <summary>Why no window can be opened on this machine, known before trying, or null.</summary>
    private static string? WindowRefusal() =>
        GlibcVersion.Problem() is { } oldSystem ? oldSystem
            : RaylibBackend.WindowUnavailableReason() is { } noWindow ? "Plorvex cannot start: " + StartRefusal.NoWindow(noWindow).Message
            : null;

    /// <summary>The longest the start waits for the code warmer (a machine too busy to finish it starts anyway).</summary>
    private static readonly TimeSpan WarmUpLimit = TimeSpan.FromSeconds(3);

    // The path was checked at start; if it fails now (the folder went away, the disk filled) the run still counts.
    private static void WriteReport(string path, AutoplayReport report, ILogger log)
    {
        try
        {
            AtomicFile.WriteAllText(Path.GetFullPath(path), report.ToJson());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.LogError("The autoplay report could not be written to {Path} ({Reason})", LogText.Quote(path), LogText.Quote(ex.Message));
        }
    }

    /// <summary>Turns a termination signal into the app's quit; the main loop ends the world after its frame.</summary>
    private sealed class QuitSignal
    {
        private readonly object _gate = new();
        private World? _world;
        private PosixSignal? _raised;

        public void Raise(PosixSignalContext context)
        {
            context.Cancel = true;
            lock (_gate)
            {
                _raised = context.Signal;
                if (_world is not null)
                {
                    Quit(_world, context.Signal);
                }
            }
        }

        public void Attach(World world)
        {
            lock (_gate)
            {
                _world = world;
                if (_raised is { } signal)
                {
                    Quit(world, signal);
                }
            }
        }

        private static void Quit(World world, PosixSignal signal)
        {
            // Said before the quit, so a log tells a quit asked from outside apart from the player's.
            world.Log.LogInformation("{Signal} received: quitting", signal);
            world.Application.Quit();
        }
    }
}
