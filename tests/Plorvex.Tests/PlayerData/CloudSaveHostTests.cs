/*
 * Checks how CloudSaveHost swaps a running game's save for a server record and keeps the side that
 * lost. Both tests start a game over a temporary folder, take the host for its world and handle
 * records as the text that SaveInfoJson writes, so two records count as equal when their texts
 * are. Files set aside are found again by the tag passed to Adopt or KeepAside, which becomes part
 * of their names.
 */
using Plorvex.PlayerData;

namespace Plorvex.Tests.PlayerData;

/// <summary>The save's side of cloud saves in a running game: what it gives, how a server record is stored, what is kept.</summary>
[Collection("World")]
public sealed class CloudSaveHostTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private string[] Aside(string tag) => Directory.GetFiles(_folder.Path, SaveFile.FileName + "*" + tag + "*");

    [Fact]
    public void A_record_from_the_server_becomes_the_live_save_and_the_one_it_replaces_is_kept_aside_readable()
    {
        using var game = TestWorlds.Game(dataDirectory: _folder.Path);
        var hub = Settings.Find(game.World)!;
        var host = CloudSaveHost.ForWorld(game.World);
        var before = host.CurrentRecord();
        Assert.Equal(SaveInfoJson.Write(hub.saveGame), before);

        var cloud = new SaveInfo { totalCurrentCoins = 777, totalKills = 90, unlockedItems = ["Hat", "Heart1"] };
        Assert.True(host.Adopt(SaveInfoJson.Write(cloud), "before-cloud"));

        Assert.Equal(777, Settings.Find(game.World)!.saveGame.totalCurrentCoins);
        Assert.Equal(["Hat", "Heart1"], Settings.Find(game.World)!.saveGame.unlockedItems);
        // The checks above see the record in memory; the flush has to succeed before the file is
        // read, or the disk could still hold the old record.
        Assert.True(hub.saveGame.File!.Flush());
        Assert.Equal(777, SaveInfoReader.Read(File.ReadAllBytes(_folder.File(SaveFile.FileName))).totalCurrentCoins);
        var kept = Assert.Single(Aside("before-cloud"));
        Assert.Equal(before, SaveInfoJson.Write(SaveInfoReader.Read(File.ReadAllBytes(kept))));
    }

    [Fact]
    public void The_side_not_chosen_is_kept_as_a_save_file_and_nothing_unreadable_is_stored()
    {
        using var game = TestWorlds.Game(dataDirectory: _folder.Path);
        var host = CloudSaveHost.ForWorld(game.World);
        var live = host.CurrentRecord();
        var other = SaveInfoJson.Write(new SaveInfo { totalCurrentCoins = 12, totalKills = 3 });

        var kept = host.KeepAside(other, "cloud-v4");
        Assert.NotNull(kept);
        Assert.StartsWith(SaveFile.FileName + ".cloud-v4-", Path.GetFileName(kept), StringComparison.Ordinal);
        Assert.Equal(other, SaveInfoJson.Write(SaveInfoReader.Read(File.ReadAllBytes(kept!))));

        // This is valid JSON but lacks the record's other fields, so it is refused whole: the five
        // kills are not merged into the live save, and no before-cloud copy is made for it.
        Assert.False(host.Adopt("{\"totalKills\": 5}", "before-cloud"));
        Assert.Null(host.KeepAside("not a record", "cloud-v5"));
        Assert.Equal(live, host.CurrentRecord());
        Assert.Empty(Aside("before-cloud"));

        Assert.True(host.IsFresh(SaveInfoJson.Write(new SaveInfo())));
        Assert.False(host.IsFresh(other));
    }
}
