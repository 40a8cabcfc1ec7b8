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
    [InlineData("""{"coins": 1}""", "unknown field 'coins'")]
    [InlineData("""{"totalCoinsEarned": 1.5}""", "whole number")]
    [InlineData("""{"totalCoinsEarned": 99999999999}""", "whole number")]
    [InlineData("""{"unlockedItems": [1]}""", "only names")]
    [InlineData("""{"accuracy": "lots"}""", "must be a number")]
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

    [Fact]
    public void Floats_json_cannot_hold_survive_export_and_import()
    {
        var record = new SaveInfo { accuracy = float.NaN, totalTime = float.PositiveInfinity, highestTimeSurived = float.NegativeInfinity };
        SaveRecords.Equal(record, SaveInfoJson.Read(SaveInfoJson.Write(record)));
    }
}
