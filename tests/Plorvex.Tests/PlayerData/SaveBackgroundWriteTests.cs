/*
 * Checks that a save handed to the background writer is visible to readers at once, survives a
 * disk that refuses it, and reaches the file once the disk recovers or the world is disposed. Two
 * tests drive a whole hub from TestWorlds; the third joins a BackgroundFileWriter and a SaveFile
 * directly. Each failure is staged by making the target path unwritable, and Flush then tells
 * whether the waiting writes got through in time. xUnit creates the class anew for each test, so
 * the temp folder is not shared between them.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Plorvex.Platform.Storage;
using Plorvex.PlayerData;
using Plorvex.Testing;

namespace Plorvex.Tests.PlayerData;

[Collection("World")]
public sealed class SaveBackgroundWriteTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_round_end_writes_the_save_once_with_the_rounds_it_used_up_and_readers_see_it_before_the_disk_does()
    {
        using var run = TestWorlds.Hub(_folder, backgroundWrites: true);
        var files = run.World.Files!;
        var hub = run.Hub;
        hub.PurchaseItem("Shield0", 0, 5, 2);
        hub.PurchaseItem("Multiplier0", 0, 3, 2);
        // Drains the two purchases first, so the write count taken next has nothing pending behind
        // it and the later +1 belongs to the round alone.
        Assert.True(files.Flush(TimeSpan.FromSeconds(20)));
        var writesBefore = files.Writes;
        var saveOnDisk = File.ReadAllBytes(run.SavePath);

        // The disk refuses the next writes: the round's result must live on in memory and reach the disk later.
        var aside = run.SavePath + ".moved";
        File.Move(run.SavePath, aside);
        // A folder standing at the save's path makes a file write there fail, while the real save
        // stays readable under its other name.
        Directory.CreateDirectory(run.SavePath);
        hub.SaveGameInfo(10, 4, 30f, 6, isRumble: false);

        Assert.Equal((10, 4, 1, 1), (hub.saveGame.totalCurrentCoins, hub.saveGame.totalKills, hub.saveGame.shieldRoundsLeft, hub.saveGame.multiplierRoundsLeft));
        Assert.False(files.Flush(TimeSpan.FromSeconds(2)));
        Assert.Equal(saveOnDisk, File.ReadAllBytes(aside));

        // The folder has to go before the move, because a file cannot be moved onto an existing
        // folder.
        Directory.Delete(run.SavePath);
        File.Move(aside, run.SavePath);
        Assert.True(files.Flush(TimeSpan.FromSeconds(20)));

        // One write for the game and the rounds it used up, not one for each.
        Assert.Equal(writesBefore + 1, files.Writes);
        var stored = run.ReadFile();
        Assert.Equal((10, 4, 1, 1), (stored.totalCurrentCoins, stored.totalKills, stored.shieldRoundsLeft, stored.multiplierRoundsLeft));
    }

    [Fact]
    public void Ending_the_world_writes_what_the_writer_still_holds()
    {
        // The inner using block disposes the world before the file is read. Nothing flushes
        // explicitly, so disposal alone must deliver the 25 rounds: 25 x 2 coins = 50.
        using (var run = TestWorlds.Hub(_folder, backgroundWrites: true))
        {
            for (var i = 0; i < 25; i++)
            {
                run.Hub.SaveGameInfo(2, 1, 1f, 1, isRumble: false);
            }
        }
        var stored = new SaveFile(_folder.File(SaveFile.FileName), NullLogger.Instance).Read();
        Assert.Equal((50, 25, 25), (stored.totalCurrentCoins, stored.totalKills, stored.totalShotsTaken));
    }

    [Fact]
    public void A_save_read_while_its_write_waits_is_the_newest_record_handed_over()
    {
        var log = new RecordingLogger();
        using var writer = new BackgroundFileWriter(log, retryInterval: TimeSpan.FromMilliseconds(50));
        // The folder is not created yet, so every write attempt fails until the test creates it
        // below.
        var folder = Path.Combine(_folder.Path, "not-yet");
        var file = new SaveFile(Path.Combine(folder, SaveFile.FileName), log, writer: writer);
        Assert.False(file.Exists);

        var record = new SaveInfo(file).LoadGame();
        record.SaveGameInfo(7, 3, 12.5f, 4);

        Assert.True(file.Exists);
        Assert.Equal((7, 3, 12.5f), (file.Read().totalCoinsEarned, file.Read().totalKills, file.Read().totalTime));
        Assert.False(file.Flush());
        Assert.NotEmpty(log.Errors);

        Directory.CreateDirectory(folder);
        Assert.True(file.Flush());
        // This SaveFile has no writer attached, so it can only return what is on disk, not a
        // waiting record.
        var stored = new SaveFile(file.Path, NullLogger.Instance).Read();
        Assert.Equal((7, 3, 12.5f), (stored.totalCoinsEarned, stored.totalKills, stored.totalTime));
    }
}
