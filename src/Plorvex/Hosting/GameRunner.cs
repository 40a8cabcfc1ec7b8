using Microsoft.Extensions.Logging;
using Plorvex.Autoplay;
using Plorvex.Platform.Diagnostics;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Hosting.Raylib;
using Plorvex.Platform.Storage;

namespace Plorvex.Hosting;

/// <summary>Runs the game in a window or headless, as the command line says.</summary>
internal static class GameRunner
{
    public static int Run(GameRunOptions options)
    {
        var dataPath = options.DataDirectory ?? DataFolder.DefaultPath();
        Directory.CreateDirectory(dataPath);
        var errors = options.Autoplay ? new ErrorLog() : null;
        using var logs = LoggerFactory.Create(b =>
        {
            b.AddProvider(new PlorvexLoggerProvider(Path.Combine(dataPath, "plorvex.log")));
            if (errors is not null)
            {
                b.AddProvider(errors);
            }
        });
        var log = logs.CreateLogger("Plorvex");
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
                window = new RaylibBackend(logs.CreateLogger("Window"), width, height);
                backend = window;
            }
            catch (Exception ex) when (ex is InvalidOperationException or DllNotFoundException)
            {
                log.LogError("No window could be opened ({Message}); use --headless to run without one", ex.Message);
                return 3;
            }
        }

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
            }, options.Scene);
        }
        catch (ArgumentOutOfRangeException ex)
        {
            log.LogError("Scene {Scene} does not exist: {Message}", options.Scene, ex.Message);
            backend.Dispose();
            return 2;
        }

        var bot = options.Autoplay
            ? world.AddSystem(new AutoplayBot(errors, AutoplayBot.PlayerBehaviours(options.BotWorld)))
            : null;
        using (world)
        {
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
                    host.RunUntil(() => false, int.MaxValue);
                }
            }
            world.NotifyQuit();
            if (bot is not null)
            {
                var report = bot.Report();
                log.LogInformation("Autoplay: {Frames} frames, {Rounds} rounds, {Kills} kills, {Deaths} deaths, {Errors} errors",
                    report.Frames, report.Rounds, report.Kills, report.Deaths, report.Errors.Count);
                if (report.Round is { } round)
                {
                    log.LogInformation("Autoplay rounds: {Results} results screens, {Continues} continues, {Coins} coins earned; saved {Kills} kills, {Time} s, {Total} coins",
                        round.ResultsScreens, round.Continues, round.CoinsEarned, round.SavedTotalKills, round.SavedTotalTime, round.SavedTotalCoinsEarned);
                }
                if (options.Report is { } path)
                {
                    AtomicFile.WriteAllText(Path.GetFullPath(path), report.ToJson());
                }
            }
        }
        backend.Dispose();
        return 0;
    }
}
