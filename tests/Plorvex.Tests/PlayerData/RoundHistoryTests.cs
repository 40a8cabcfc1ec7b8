/*
 * Covers RoundHistory from three sides: Parse and Add directly, a game that loads and stores the
 * history in its data folder, and the save export and import commands. The tests tell rounds apart
 * by their kill counts, which show what was kept and in which order. A file is put in place before
 * the game or command that reads it starts, and a running game has to flush or be disposed before
 * its file is read back.
 */
using System.CommandLine;
using System.Text;
using Microsoft.Extensions.Logging.Abstractions;
using Plorvex.Platform.Storage;
using Plorvex.PlayerData;

namespace Plorvex.Tests.PlayerData;

/// <summary>The player's round history on disk: what it reads, what it keeps aside, what an export carries.</summary>
[Collection("World")]
public sealed class RoundHistoryTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private string HistoryPath => _folder.File(RoundHistory.FileName);

    /// <summary>
    /// Without an id each call makes a new one, so two rounds with equal kills stay separate;
    /// passing the same id twice stands for a round that was continued.
    /// </summary>
    private static RoundSummary Round(int kills, float seconds = 30f, Guid? id = null, LevelName world = LevelName.Gummy) =>
        new(id ?? Guid.NewGuid(), new DateTimeOffset(2027, 1, 3, 12, 0, 0, TimeSpan.Zero), world, RoundSummary.RegularMode, "Regular Joe", "Pistol",
            kills, seconds, kills * 2, kills + 10, 0);

    /// <summary>
    /// The rows fail at different depths, from broken syntax to a single bad entry. One entry that
    /// is not an object condemns the whole file, unlike a value out of range, which is only
    /// corrected.
    /// </summary>
    public static TheoryData<string, string, int> Files => new()
    {
        { "not JSON", "{rounds: [", 0 },
        { "a list, not the object", "[]", 0 },
        { "rounds not a list", """{"version":1,"rounds":{}}""", 0 },
        { "a round that is not an object", """{"version":1,"rounds":[3]}""", 0 },
        { "binary", "\u0000\u0001\u0002PK", 0 },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void A_history_file_that_cannot_be_read_is_kept_aside_and_the_game_starts_an_empty_one(string what, string content, int expected)
    {
        // The text just labels the row in the test's name; the discard counts as a use of the
        // parameter.
        _ = what;
        File.WriteAllText(HistoryPath, content);
        using var game = TestWorlds.Game(dataDirectory: _folder.Path);
        var history = Settings.Find(game.World)!.History;

        Assert.Equal(expected, history.Rounds.Count);
        var aside = Directory.GetFiles(_folder.Path, RoundHistory.FileName + ".damaged-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));

        history.Add(Round(5));
        // The write may still be pending after Add, so wait for it, up to 30 seconds, before
        // reading the file.
        game.World.Files?.Flush(TimeSpan.FromSeconds(30));
        Assert.Single(RoundHistory.Parse(File.ReadAllBytes(HistoryPath)));
    }

    [Fact]
    public void Values_out_of_range_are_held_to_it_and_a_continued_round_replaces_its_first_summary()
    {
        var parsed = RoundHistory.Parse(Encoding.UTF8.GetBytes("""
            {"version":1,"rounds":[
              {"id":"6d1b9b39-1d3c-4d2a-9e8f-0b8a4f7e2a10","playedAt":"2027-01-03T10:00:00Z","world":"Rumble","mode":"Rumble","character":"x","gun":"y",
               "kills":-4,"seconds":1e300,"shots":99999999999,"coins":"many","continuesUsed":1000},
              {"world":"Nowhere","kills":3.7,"seconds":-1}
            ]}
            """));

        Assert.Equal(2, parsed.Count);
        // Traced by field: -4 kills become 0, 1e300 seconds 1e7, 99999999999 shots int.MaxValue,
        // the text "many" 0 coins, and 1000 continues 99.
        Assert.Equal((LevelName.Rumble, 0, 1e7f, int.MaxValue, 0, 99), (parsed[0].World, parsed[0].Kills, parsed[0].Seconds, parsed[0].Shots, parsed[0].Coins, parsed[0].ContinuesUsed));
        // An unknown world falls back to Gummy, 3.7 kills are cut to 3 and -1 seconds become 0.
        // The missing id and other fields do not cost the round its place.
        Assert.Equal((LevelName.Gummy, 3, 0f), (parsed[1].World, parsed[1].Kills, parsed[1].Seconds));

        var history = RoundHistory.InMemory(NullLogger.Instance);
        var id = Guid.NewGuid();
        history.Add(Round(4, id: id));
        history.Add(Round(9, 60f, id: id) with { ContinuesUsed = 1 });
        // Nine kills, not thirteen: the second summary takes the place of the first and is not
        // added to it.
        Assert.Equal((9, 1), (history.Rounds.Single().Kills, history.Rounds.Single().ContinuesUsed));
    }

    [Fact]
    public void Only_the_last_thousand_rounds_are_kept_and_they_survive_a_restart()
    {
        using (var game = TestWorlds.Game(dataDirectory: _folder.Path))
        {
            var history = Settings.Find(game.World)!.History;
            // These rounds have 0 to MaxRounds - 2 kills. The two added next make one too many, so
            // the round with 0 kills drops out and the oldest one left has 1.
            history.ReplaceWith(Enumerable.Range(0, RoundHistory.MaxRounds - 1).Select(i => Round(i)));
            history.Add(Round(5000));
            history.Add(Round(5001));
            Assert.Equal(RoundHistory.MaxRounds, history.Rounds.Count);
        }
        // Nothing above calls a flush, so disposing the first game has to be enough to bring the
        // rounds to disk.
        using var again = TestWorlds.Game(dataDirectory: _folder.Path);
        var kept = Settings.Find(again.World)!.History.Rounds;
        Assert.Equal(RoundHistory.MaxRounds, kept.Count);
        Assert.Equal((1, 5001), (kept[0].Kills, kept[^1].Kills));
    }

    [Fact]
    public void Save_export_carries_the_history_and_import_restores_it_keeping_the_replaced_one()
    {
        File.WriteAllBytes(_folder.File(SaveFile.FileName), SaveInfoWriter.Write(new SaveInfo { totalCurrentCoins = 40, totalCoinsEarned = 40 }));
        File.WriteAllBytes(HistoryPath, RoundHistory.ToBytes([Round(7, world: LevelName.Chocolate), Round(12)]));
        var export = _folder.File("export.json");
        Assert.Equal(0, Run("save", "export", export).Code);
        // The export must stay readable as a plain record, though it carries the history as an
        // extra field.
        Assert.Equal(40, SaveInfoJson.Read(File.ReadAllText(export)).totalCurrentCoins);

        File.WriteAllBytes(HistoryPath, RoundHistory.ToBytes([Round(1)]));
        var (code, error) = Run("save", "import", export);

        Assert.True(code == 0, error);
        var restored = RoundHistory.Parse(File.ReadAllBytes(HistoryPath));
        Assert.Equal([7, 12], restored.Select(r => r.Kills));
        Assert.Equal(LevelName.Chocolate, restored[0].World);
        var before = Directory.GetFiles(_folder.Path, RoundHistory.FileName + ".before-import-*");
        Assert.Equal([1], RoundHistory.Parse(File.ReadAllBytes(Assert.Single(before))).Select(r => r.Kills));

        // An export from before the history (no "history" field) imports as it always did, leaving the history alone.
        File.WriteAllText(export, SaveInfoJson.Write(new SaveInfo { totalCurrentCoins = 5, totalCoinsEarned = 5 }));
        Assert.Equal(0, Run("save", "import", export).Code);
        Assert.Equal([7, 12], RoundHistory.Parse(File.ReadAllBytes(HistoryPath)).Select(r => r.Kills));
    }

    /// <summary>
    /// Runs the command in process with --data-dir set to the test's folder; normal output is
    /// thrown away.
    /// </summary>
    private (int Code, string Error) Run(params string[] args)
    {
        var dataDir = new Option<string?>("--data-dir") { Recursive = true };
        var root = new RootCommand { dataDir };
        root.Add(SaveCommand.Create(dataDir));
        var error = new StringWriter();
        var code = root.Parse(["--data-dir", _folder.Path, .. args]).Invoke(new InvocationConfiguration { Output = new StringWriter(), Error = error });
        return (code, error.ToString());
    }
}
