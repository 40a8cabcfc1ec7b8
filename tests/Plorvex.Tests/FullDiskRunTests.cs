using Plorvex.Autoplay;
using Plorvex.Services;
using Plorvex.Platform.Storage;
using Plorvex.PlayerData;
using Plorvex.Tests.Support;

namespace Plorvex.Tests;

/// <summary>
/// The real game playing itself on a small disk that fills up or stops being writable while it runs: the player is
/// told, the newest record waits in memory and lands once the disk takes it again, and nothing is called saved that
/// is not on disk.
/// </summary>
public sealed class FullDiskRunTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(3);
    private readonly TempFolder _folder = new();

    public FullDiskRunTests()
    {
        if (!OperatingSystem.IsWindows())
        {
            // The game may run as another account, which writes its report here.
            File.SetUnixFileMode(_folder.Path, (UnixFileMode)0x1FF);
        }
    }

    public void Dispose() => _folder.Dispose();

    public static TheoryData<string, bool> Faults => new()
    {
        // what happens to the disk, whether it takes writes again before the quit
        { "full", true },
        { "read-only", true },
        { "read-only", false },
    };

    /// <summary>
    /// Waits for <paramref name="text"/> while keeping the disk full: a file the game let go of after the fill (a
    /// temporary one, a log rolled over) gives back a page, and a save that fits in it would never fail.
    /// </summary>
    private static int UntilFailsWhileFull(RunningGame game, SmallDisk disk, string text, int from)
    {
        var deadline = DateTime.UtcNow + Timeout;
        while (true)
        {
            try
            {
                return game.WaitFor(text, TimeSpan.FromMilliseconds(500), from);
            }
            catch (TimeoutException) when (DateTime.UtcNow < deadline)
            {
                disk.Fill();
            }
        }
    }

    [SkippableTheory]
    [MemberData(nameof(Faults))]
    public void A_disk_that_stops_taking_the_save_is_shown_the_record_waits_and_the_report_claims_only_what_is_on_disk(string fault, bool mends)
    {
        // 200 KiB fill as the game plays; a folder that refuses writes needs room enough once it takes them again.
        using var disk = SmallDisk.TryMount(fault == "full" ? 200 : 16384, out var whyNot);
        Skip.If(disk is null, whyNot);
        var save = disk.File(SaveFile.FileName);
        var reportPath = _folder.File("report.json");
        string[] arguments = ["--headless", "--autoplay", "--seed", "5", "--data-dir", disk.Path, "--report", reportPath];
        RunningGame game;
        if (fault == "full")
        {
            game = RunningGame.Start(arguments);
        }
        else
        {
            // As root every folder is writable: the game runs as an account a folder can refuse.
            var noAccount = OtherAccount.UnavailableReason;
            Skip.If(noAccount is not null, noAccount);
            disk.GiveTo(OtherAccount.Uid);
            game = RunningGame.Start(OtherAccount.Game(arguments));
        }
        using var running = game;
        var at = game.WaitFor("Scene 1 'Arena' loaded", Timeout);

        if (fault == "full")
        {
            disk.Fill();
        }
        else
        {
            disk.SetWritable(false);
        }
        var why = fault == "full" ? UnsavedProgressNotice.DiskFull : UnsavedProgressNotice.NotWritable;
        // The notice may come with the save's failure or with an earlier one of another file in the folder.
        var failed = fault == "full" ? UntilFailsWhileFull(game, disk, $"{save} could not be written", at) : game.WaitFor($"{save} could not be written", Timeout, at);
        var shown = game.WaitFor("Showing: " + string.Format(System.Globalization.CultureInfo.InvariantCulture, UnsavedProgressNotice.Message, why, disk.Path), Timeout, at);
        at = Math.Max(failed, shown);
        // Rounds go on ending on the broken disk: their records wait in memory.
        at = game.WaitFor("Autoplay: the player died", Timeout, at, count: 2);
        if (mends)
        {
            if (fault == "full")
            {
                disk.Resize(8192);
            }
            else
            {
                disk.SetWritable(true);
            }
            // Written by the same run, with no restart.
            at = game.WaitFor($"{save} is written after", Timeout, at);
            game.WaitFor("Progress is saved again", Timeout, at);
        }
        game.Signal("TERM");
        var exit = game.WaitForExit(Timeout);

        var output = game.Output;
        var report = AutoplayReport.FromJson(File.ReadAllText(reportPath))!;
        var onDisk = SaveInfoReader.Read(File.ReadAllBytes(save));
        var round = report.Round!;
        Assert.Equal((onDisk.totalCoinsEarned, onDisk.totalCurrentCoins, onDisk.totalKills, onDisk.totalTime),
            (round.SavedTotalCoinsEarned, round.SavedCurrentCoins, round.SavedTotalKills, round.SavedTotalTime));
        Assert.DoesNotContain("Unhandled", output);
        if (mends)
        {
            Assert.True(exit == 0, output[^Math.Min(4000, output.Length)..]);
            Assert.Empty(report.NotWritten);
            Assert.Contains("coins earned; saved ", output);
        }
        else
        {
            Assert.True(exit == Plorvex.Hosting.GameRunner.NotSaved, $"exit {exit}: " + output[^Math.Min(4000, output.Length)..]);
            Assert.Contains(save, report.NotWritten);
            Assert.Contains($"Not saved: {save} could not be written", output);
            Assert.Contains("on disk (the newest record was not saved)", output);
            // What the run earned after the disk stopped is not in the figures the report calls saved.
            Assert.True(round.CoinsEarned > round.SavedTotalCoinsEarned || round.SavedTotalKills < report.Kills,
                $"earned {round.CoinsEarned}, saved {round.SavedTotalCoinsEarned}, kills {report.Kills}, saved kills {round.SavedTotalKills}");
        }
    }
}
