/*
 * Builds the root command: it declares the options, attaches their checks and maps a parsed
 * command line to a GameRunOptions for GameRunner.Run. Number options go through Whole, which
 * records a bad value as a parse error instead of throwing, so the action does not run and the
 * user sees what is valid. The option objects are also the keys by which the action reads values.
 * A new option therefore has to be declared, listed in the root command and read in the action.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Plorvex.Platform.Diagnostics;
using Plorvex.PlayerData;

namespace Plorvex.Hosting;

/// <summary>The executable's options and sub-commands.</summary>
internal static class CommandLine
{
    /// <summary>
    /// Only assembles the command; nothing is parsed or started until the caller does so with the
    /// result.
    /// </summary>
    public static RootCommand Build()
    {
        // Recursive makes the option valid after a sub-command too, and the same object is handed
        // to SaveCommand below so that it can read the value.
        var dataDir = new Option<string?>("--data-dir")
        {
            Description = "Folder for the save file, preferences and logs (default: the platform's data folder)",
            Recursive = true,
        };
        var headless = new Option<bool>("--headless") { Description = "Run without a window" };
        // The parser must return an int, so a refused value becomes 0. For --scene -1, Whole adds
        // an error and returns null, and the 0 is never used because the error stops the run.
        // Leaving the option out also gives 0, with no error.
        var scene = new Option<int>("--scene")
        {
            Description = "Open scene N directly",
            DefaultValueFactory = _ => 0,
            CustomParser = result => Whole(result, "--scene", "a scene number, 0 or more", 0, int.MaxValue) is { } n ? (int)n : 0,
        };
        // Null means the option was not given. The lower bound is 1, so --frames 0 is an error and
        // not a run without frames.
        var frames = new Option<long?>("--frames")
        {
            Description = "Run N frames, then quit cleanly",
            CustomParser = result => Whole(result, "--frames", "a whole number of frames, 1 or more", 1, long.MaxValue),
        };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save a PNG of the last frame to FILE before quitting" };
        // Negative seeds are allowed. The cast to int loses nothing because Whole has already held
        // the value to the int range; null means no seed was given.
        var seed = new Option<int?>("--seed")
        {
            Description = "Seed the random numbers so a run can be repeated",
            CustomParser = result => Whole(result, "--seed", "a whole number", int.MinValue, int.MaxValue) is { } n ? (int)n : null,
        };
        // Kept as text here, checked by the validator below and turned into a size only in the
        // action.
        var window = new Option<string?>("--window") { Description = "Window size in pixels, as WIDTHxHEIGHT (default 1280x720)" };
        // Smooth edges cost a software renderer (a virtual machine, a remote desktop) nearly half of every frame.
        var noMultisample = new Option<bool>("--no-multisample")
        {
            Description = "Open the window without multisampling: jagged edges, but about twice the frame rate on a software renderer",
        };
        var fromNotification = new Option<string?>("--from-notification") { Description = "The app was opened from the reminder with this identifier" };
        var remoteConfig = new Option<string?>("--remote-config") { Description = "Fetch the shop's remote configuration from this http(s) address" };
        var gameServer = new Option<string?>("--game-server")
        {
            Description = "Play against the shared game server at this address (https, or http on this machine); default: the local store only",
        };
        var autoplay = new Option<bool>("--autoplay") { Description = "Let the game play itself (windowed or with --headless)" };
        var autoplayLink = new Option<string?>("--autoplay-link")
        {
            Description = "With --autoplay: first, on Settings > Account, make a link code and log it (new), or sign in with CODE from another computer",
        };
        var autoplayCloudAnswer = new Option<string?>("--autoplay-cloud-answer")
        {
            Description = "With --autoplay: answer the cloud-save question with keep (this computer's) or cloud; without it the question waits for a person",
        };
        // With just these two words let through, the action's comparison with keep is enough: keep
        // gives true, cloud gives false, and a missing option gives null, which leaves the
        // question to a person.
        autoplayCloudAnswer.AcceptOnlyFromAmong("keep", "cloud");
        var report = new Option<string?>("--report") { Description = "With --autoplay: write a JSON report of the run to FILE at exit" };
        var world = new Option<LevelName>("--world")
        {
            Description = "With --autoplay: the world the bot plays (Gummy, Marshmallow, Chocolate or Rumble)",
            DefaultValueFactory = _ => LevelName.Gummy,
            CustomParser = CommandLineChecks.WorldName,
        };
        var crashTest = new Option<string?>("--crash-test") { Hidden = true };
        // A slow or a fast machine on this one, for trying what depends on the frame rate; not stored.
        var frameCap = new Option<int?>("--frame-cap")
        {
            Hidden = true,
            CustomParser = result => Whole(result, "--frame-cap", "frames per second from 1 to 1000, or 0 for no cap", 0, 1000) is { } n ? (int)n : null,
        };
        var install = new Option<bool>("--install-desktop-entry") { Description = "Add Plorvex to the desktop's applications menu (Linux) and exit" };
        var uninstall = new Option<bool>("--uninstall-desktop-entry") { Description = "Remove Plorvex from the desktop's applications menu and exit" };
        // The accepted words come from CrashTest's own list, so a mode added there is accepted
        // here without a change.
        crashTest.AcceptOnlyFromAmong(Hosting.CrashTest.Modes);
        // The file checks run as part of parsing, so a bad path is reported before the game starts
        // and not at exit, when the run would already be spent.
        report.Validators.Add(CommandLineChecks.WritableFile);
        screenshot.Validators.Add(CommandLineChecks.ScreenshotFile);
        window.Validators.Add(result =>
        {
            // A missing option passes; only text that cannot be read as a size is refused. The
            // action calls the same TryParse, so a null size there means that no size was asked
            // for.
            if (result.GetValueOrDefault<string?>() is { } text && WindowSize.TryParse(text) is null)
            {
                result.AddError($"--window takes WIDTHxHEIGHT between 320x240 and 7680x4320, not {LogText.Quote(text)}");
            }
        });

        // An option missing from this list is not recognised on the command line, even if the
        // action reads it. The exit codes are part of the description so that the help text shows
        // them.
        var root = new RootCommand("Plorvex: a candy arena shooter\n\n" + ExitCodes)
        {
            dataDir, headless, scene, frames, screenshot, seed, window, noMultisample, fromNotification, remoteConfig, gameServer, autoplay, autoplayLink, autoplayCloudAnswer, report, world, crashTest, frameCap, install, uninstall,
        };
        root.Subcommands.Add(IconsCommand.Create());
        root.Subcommands.Add(ReplayCheckCommand.Create());
        root.Subcommands.Add(SaveCommand.Create(dataDir));
        // Either desktop-entry flag keeps the game from starting. Run receives only the install
        // flag, so false there means that uninstall was given. Both branches return the number
        // that becomes the process's exit code.
        root.SetAction(result => result.GetValue(install) || result.GetValue(uninstall)
            ? DesktopEntryCommand.Run(result.GetValue(install), result.InvocationConfiguration.Output, result.InvocationConfiguration.Error)
            : GameRunner.Run(new GameRunOptions
        {
            DataDirectory = result.GetValue(dataDir),
            Headless = result.GetValue(headless),
            Scene = result.GetValue(scene),
            Frames = result.GetValue(frames),
            Screenshot = result.GetValue(screenshot),
            Seed = result.GetValue(seed),
            Window = result.GetValue(window) is { } size ? WindowSize.TryParse(size) : null,
            Multisample = !result.GetValue(noMultisample),
            FromNotification = result.GetValue(fromNotification),
            RemoteConfig = result.GetValue(remoteConfig),
            GameServer = result.GetValue(gameServer),
            Autoplay = result.GetValue(autoplay),
            AutoplayLink = result.GetValue(autoplayLink),
            AutoplayCloudAnswer = result.GetValue(autoplayCloudAnswer) is { } answer ? answer == "keep" : null,
            Report = result.GetValue(report),
            BotWorld = result.GetValue(world),
            CrashTest = result.GetValue(crashTest),
            FrameCap = result.GetValue(frameCap),
        }, result.InvocationConfiguration.Error));
        // Comes after the options and sub-commands are added, so that the check is given the
        // complete command tree.
        CommandLineChecks.RefuseOptionsAsValues(root);
        return root;
    }

    /// <summary>What each way of ending means, for scripts that start the game.</summary>
    public const string ExitCodes =
        "Exit codes: 0 ended normally, 1 usage error, 2 no such scene, 3 no window can be opened, 4 already running on this data folder, " +
        "6 the data folder cannot be used, 7 the newest progress could not be saved (a full disk, a folder that cannot be written), " +
        "70 crashed (a report is in the data folder).";

    /// <summary>The option's one value as a whole number in range; otherwise an error saying what is valid.</summary>
    private static long? Whole(ArgumentResult result, string name, string valid, long min, long max)
    {
        // Without exactly one token there is no single text to quote, so the message only says
        // what is valid. The test also protects the read of the first token below.
        if (result.Tokens.Count != 1)
        {
            result.AddError($"{name} takes {valid}");
            return null;
        }
        var text = result.Tokens[0].Value;
        // Only digits with an optional sign in front are read, whatever the system's language:
        // 1,000 and 1.5 fail, as does a number too large for a long. The range is checked on the
        // long, before a caller narrows it: --scene 3000000000 parses but exceeds int.MaxValue, so
        // it is refused and not wrapped to a negative scene.
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) && value >= min && value <= max)
        {
            return value;
        }
        // Reached both by text that is no number and by a number out of range, so one message
        // covers both.
        result.AddError($"{name} takes {valid}, not {LogText.Quote(text)}");
        return null;
    }
}
