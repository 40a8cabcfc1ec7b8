using System.CommandLine;
using Microsoft.Extensions.Logging.Abstractions;
using Plorvex.Platform.Timing;
using Plorvex.PlayerData;

namespace Plorvex.Tests.PlayerData;

public sealed class SaveCommandTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private string SavePath => _folder.File(SaveFile.FileName);

    private static SaveInfo Sample() => new()
    {
        totalCoinsEarned = 300, totalCoinsSpent = 120, totalCurrentCoins = 180, highestKills = 14, highestTimeSurived = 61.5f,
        totalKills = 40, totalShotsTaken = 90, accuracy = 44.444443f, totalTime = 400.25f, unlockedItems = ["Skin0", "Gun1", "Skin0"],
        purchasedHealth = 20, currentShieldDamage = 3, shieldRoundsLeft = 2, multiplier = 2, multiplierRoundsLeft = 4,
    };

    private (int Code, string Output, string Error) Run(params string[] args)
    {
        var dataDir = new Option<string?>("--data-dir") { Recursive = true };
        var root = new RootCommand { dataDir };
        root.Add(SaveCommand.Create(dataDir));
        var output = new StringWriter();
        var error = new StringWriter();
        var code = root.Parse(["--data-dir", _folder.Path, .. args]).Invoke(new InvocationConfiguration { Output = output, Error = error });
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void Show_prints_the_data_folders_record_as_json_with_the_records_field_names()
    {
        File.WriteAllBytes(SavePath, SaveInfoWriter.Write(Sample()));

        var (code, output, error) = Run("save", "show");

        Assert.Equal(0, code);
        Assert.Equal("", error);
        Assert.Equal("""
            {
              "totalCoinsEarned": 300,
              "totalCoinsSpent": 120,
              "totalCurrentCoins": 180,
              "highestKills": 14,
              "highestTimeSurived": 61.5,
              "totalKills": 40,
              "totalShotsTaken": 90,
              "accuracy": 44.444443,
              "totalTime": 400.25,
              "unlockedItems": [
                "Skin0",
                "Gun1",
                "Skin0"
              ],
              "purchasedHealth": 20,
              "currentShieldDamage": 3,
              "shieldRoundsLeft": 2,
              "multiplier": 2,
              "multiplierRoundsLeft": 4
            }
            """, output.TrimEnd().ReplaceLineEndings("\n"));
    }

    [Fact]
    public void Show_reads_any_file_given_including_one_with_another_layout()
    {
        var other = _folder.File("phone.save");
        File.WriteAllBytes(other, new NrbfBuilder().Header(rootId: 10).Library(7, "Phone, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null")
            .StringArray(20, 1).String(30, "World2").List(15, 20, 1, 1).RecordClass(10, 7, NrbfBuilder.Values(15, coins: 66)).End().ToArray());

        var (code, output, _) = Run("save", "show", "--file", other);

        Assert.Equal(0, code);
        var record = SaveInfoJson.Read(output);
        Assert.Equal(66, record.totalCurrentCoins);
        Assert.Equal(["World2"], record.unlockedItems);
    }

    [Theory]
    [InlineData(new byte[] { 0, 1, 0, 0 }, "The save file is damaged or is not a save file: the file ends early")]
    [InlineData(new byte[] { 0x7B, 0x7D }, "The save file is damaged or is not a save file: the file does not start")]
    [InlineData(null, "cannot read")]
    public void Show_fails_with_the_readers_error_for_a_file_it_cannot_read(byte[]? content, string message)
    {
        if (content is not null)
        {
            File.WriteAllBytes(SavePath, content);
        }

        var (code, output, error) = Run("save", "show");

        Assert.NotEqual(0, code);
        Assert.Equal("", output);
        Assert.Contains(message, error);
    }

    [Fact]
    public void Export_then_import_brings_back_the_same_record_and_keeps_the_replaced_save()
    {
        File.WriteAllBytes(SavePath, SaveInfoWriter.Write(Sample()));
        var json = _folder.File("backup.json");

        Assert.Equal(0, Run("save", "export", json).Code);
        var replaced = SaveInfoWriter.Write(new SaveInfo { totalCurrentCoins = 1 });
        File.WriteAllBytes(SavePath, replaced);

        var (code, _, error) = Run("save", "import", json);

        Assert.Equal(0, code);
        Assert.Equal(SaveInfoWriter.Write(Sample()), File.ReadAllBytes(SavePath));
        var kept = Assert.Single(Directory.GetFiles(_folder.Path, SaveFile.FileName + ".before-import-*"));
        Assert.Equal(replaced, File.ReadAllBytes(kept));
        Assert.Contains("kept as", error);
    }

    [Fact]
    public void Import_into_an_empty_data_folder_creates_the_save()
    {
        var json = _folder.File("in.json");
        File.WriteAllText(json, SaveInfoJson.Write(Sample()));
        var empty = Path.Combine(_folder.Path, "fresh");

        Assert.Equal(0, SaveCommand.Import(json, empty, new ManualWallClock(DateTime.UnixEpoch), TextWriter.Null));

        SaveRecords.Equal(Sample(), new SaveFile(Path.Combine(empty, SaveFile.FileName), NullLogger.Instance).Read());
    }

    [Theory]
    [InlineData("not json", "not valid JSON")]
    [InlineData("[1, 2]", "one object")]
    [InlineData("""{"totalCoinsEarned": 1}""", "is missing")]
    [InlineData("""{"coins": 1}""", "unknown field \"coins\"")]
    [InlineData("""{"totalCoinsEarned": 1.5}""", "whole number")]
    [InlineData("""{"totalCoinsEarned": 99999999999}""", "whole number")]
    [InlineData("""{"unlockedItems": [1]}""", "only names")]
    [InlineData("""{"accuracy": "lots"}""", "must be a finite number")]
    public void Import_refuses_json_that_is_not_a_record_and_leaves_the_save_alone(string json, string message)
    {
        var before = SaveInfoWriter.Write(Sample());
        File.WriteAllBytes(SavePath, before);
        var path = _folder.File("bad.json");
        File.WriteAllText(path, json);

        var (code, _, error) = Run("save", "import", path);

        Assert.NotEqual(0, code);
        Assert.Contains(message, error);
        Assert.Equal(before, File.ReadAllBytes(SavePath));
    }

    /// <summary>The sample record as JSON with one field's value replaced by <paramref name="value"/> (raw JSON).</summary>
    private static string SampleWith(string field, string value)
    {
        var node = System.Text.Json.Nodes.JsonNode.Parse(SaveInfoJson.Write(Sample()))!.AsObject();
        node[field] = System.Text.Json.Nodes.JsonNode.Parse(value);
        return node.ToJsonString();
    }

    [Theory]
    [InlineData("totalCurrentCoins", "-1")]
    [InlineData("totalKills", "-5")]
    [InlineData("shieldRoundsLeft", "-2147483648")]
    [InlineData("multiplier", "0")]
    [InlineData("accuracy", "\"NaN\"")]
    [InlineData("totalTime", "\"Infinity\"")]
    [InlineData("highestTimeSurived", "-0.5")]
    public void Import_refuses_values_the_game_never_produces_with_a_one_line_error(string field, string value)
    {
        var before = SaveInfoWriter.Write(Sample());
        File.WriteAllBytes(SavePath, before);
        var path = _folder.File("made-by-hand.json");
        File.WriteAllText(path, SampleWith(field, value));

        var (code, _, error) = Run("save", "import", path);

        Assert.Equal(SaveCommand.Failed, code);
        Assert.StartsWith("error: ", error);
        Assert.Single(error.TrimEnd('\n').Split('\n'));
        Assert.Equal(before, File.ReadAllBytes(SavePath));
    }

    [Theory]
    [InlineData("\"accuracy\"")] // as a field name
    [InlineData("\"Gun1\"")]     // as an item
    public void A_lone_surrogate_in_a_string_is_refused_not_a_crash(string replaced)
    {
        var path = _folder.File("surrogate.json");
        File.WriteAllText(path, SaveInfoJson.Write(Sample()).Replace(replaced, "\"\\ud800\"", StringComparison.Ordinal));

        var (code, _, error) = Run("save", "import", path);

        Assert.Equal(SaveCommand.Failed, code);
        Assert.Contains("not valid text", error);
        Assert.False(File.Exists(SavePath));
    }

    [Fact]
    public void Floats_json_cannot_hold_are_shown_as_text_and_never_read_back()
    {
        var record = new SaveInfo { accuracy = float.NaN, totalTime = float.PositiveInfinity, highestTimeSurived = float.NegativeInfinity };
        var json = SaveInfoJson.Write(record);
        Assert.Contains("\"accuracy\": \"NaN\"", json);
        Assert.Contains("\"totalTime\": \"Infinity\"", json);
        Assert.Throws<FormatException>(() => SaveInfoJson.Read(json));
    }

    public static TheoryData<string> ExportTargets => new()
    {
        "the live save",
        "a symlink",
        "a device",
        "a folder",
        "a missing folder",
    };

    [Theory]
    [MemberData(nameof(ExportTargets))]
    public void Export_refuses_the_live_save_and_anything_that_is_not_a_regular_file(string which)
    {
        var save = SaveInfoWriter.Write(Sample());
        File.WriteAllBytes(SavePath, save);
        var elsewhere = _folder.File("elsewhere.txt");
        File.WriteAllText(elsewhere, "keep me");
        var target = which switch
        {
            "the live save" => Path.Combine(_folder.Path, ".", SaveFile.FileName),
            "a symlink" => File.CreateSymbolicLink(_folder.File("link.json"), elsewhere).FullName,
            "a device" => "/dev/null",
            "a folder" => Directory.CreateDirectory(_folder.File("dir.json")).FullName,
            _ => _folder.File(Path.Combine("no", "such", "out.json")),
        };

        var (code, _, error) = Run("save", "export", target);

        Assert.Equal(SaveCommand.Failed, code);
        Assert.StartsWith("error: will not write", error);
        Assert.Equal(save, File.ReadAllBytes(SavePath));
        Assert.Equal("keep me", File.ReadAllText(elsewhere));
        Assert.False(Directory.Exists(_folder.File("no")));
        Assert.True(which != "a symlink" || File.ResolveLinkTarget(target, false) is not null);
    }

    [Theory]
    [InlineData("show")]
    [InlineData("import")]
    public void Show_and_import_refuse_endless_and_oversized_input_without_reading_it_all(string command)
    {
        var big = _folder.File("big.json");
        using (var stream = File.Create(big))
        {
            stream.SetLength(SaveCommand.MaxJsonBytes + SaveFile.MaxBytes + 1);
        }
        foreach (var input in new[] { "/dev/zero", big })
        {
            var (code, _, error) = command == "show" ? Run("save", "show", "--file", input) : Run("save", "import", input);

            Assert.Equal(SaveCommand.Failed, code);
            Assert.StartsWith("error: cannot read", error);
        }
        Assert.False(File.Exists(SavePath));
    }

    [Fact]
    public void Import_refuses_while_the_game_holds_the_data_folder()
    {
        var json = _folder.File("in.json");
        File.WriteAllText(json, SaveInfoJson.Write(Sample()));
        using var running = Plorvex.Platform.Storage.DataFolderLock.TryAcquire(_folder.Path);
        Assert.NotNull(running);

        var (code, _, error) = Run("save", "import", json);

        Assert.Equal(SaveCommand.Failed, code);
        Assert.Contains("running", error);
        Assert.False(File.Exists(SavePath));
    }
}
