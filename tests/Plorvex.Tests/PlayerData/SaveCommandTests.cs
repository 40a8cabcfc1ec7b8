/*
 * Drives the save show, export and import commands in process and checks the exit code, the error
 * text and what is left on disk. Most tests go through Run, which is tied to the test's own
 * folder; some call SaveCommand.Export and Import directly to reach another one. Saves are
 * prepared with SaveInfoWriter and JSON with SaveInfoJson, and results are mostly compared as
 * bytes or JSON text. The rule behind the import tests is that a refused import leaves the data
 * folder's save as it was, while a successful one first keeps a copy of the save it replaces.
 */
using CsCheck;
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

    /// <summary>
    /// Each value lies within its limits, so an import stores the record without clamping and its
    /// bytes can be compared. The numbers fit together: 300 earned less 120 spent leaves 180, and
    /// 40 kills in 90 shots are about 44.44 percent. Skin0 is listed twice so that a reader or
    /// writer that drops duplicates or reorders items is noticed.
    /// </summary>
    private static SaveInfo Sample() => new()
    {
        totalCoinsEarned = 300, totalCoinsSpent = 120, totalCurrentCoins = 180, highestKills = 14, highestTimeSurived = 61.5f,
        totalKills = 40, totalShotsTaken = 90, accuracy = 44.444443f, totalTime = 400.25f, unlockedItems = ["Skin0", "Gun1", "Skin0"],
        purchasedHealth = 20, currentShieldDamage = 3, shieldRoundsLeft = 2, multiplier = 2, multiplierRoundsLeft = 4,
    };

    /// <summary>
    /// Returns what a shell would see, with the two streams kept apart. The option is recursive, so
    /// the subcommands see the --data-dir given before them.
    /// </summary>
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
        // Line endings are made alike and the trailing one is dropped; all else must match,
        // including the order of the fields.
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
        // Builds a save whose class belongs to another library: record 10 points to list 15, which
        // uses array 20, which holds the single name. The command has to find the fields without
        // relying on the library's name.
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
        // Null stands for a missing save: no file is written, and the command has to report that
        // it cannot read one.
        if (content is not null)
        {
            File.WriteAllBytes(SavePath, content);
        }

        var (code, output, error) = Run("save", "show");

        Assert.NotEqual(0, code);
        // The message goes to the error stream alone, so redirected output holds no part of a
        // record after a failure.
        Assert.Equal("", output);
        Assert.Contains(message, error);
    }

    [Fact]
    public void Export_then_import_brings_back_the_same_record_and_keeps_the_replaced_save()
    {
        File.WriteAllBytes(SavePath, SaveInfoWriter.Write(Sample()));
        var json = _folder.File("backup.json");

        Assert.Equal(0, Run("save", "export", json).Code);
        // A different record now takes the place of the exported one, so the bytes show which file
        // is the import and which the kept copy.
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
        // This folder does not exist yet, so the import has to create it along with the save. Run
        // is tied to the test's folder, hence the direct call.
        var empty = Path.Combine(_folder.Path, "fresh");

        Assert.Equal(0, SaveCommand.Import(json, empty, new ManualWallClock(DateTime.UnixEpoch), TextWriter.Null));

        SaveRecords.Equal(Sample(), new SaveFile(Path.Combine(empty, SaveFile.FileName), NullLogger.Instance).Read());
    }

    [Fact]
    public void Import_reads_json_that_starts_with_a_byte_order_mark()
    {
        var json = _folder.File("notepad.json");
        // The flag puts the three-byte UTF-8 mark in front of the opening brace, and the import
        // has to pass over it before parsing.
        File.WriteAllText(json, SaveInfoJson.Write(Sample()), new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));

        var (code, _, error) = Run("save", "import", json);

        Assert.Equal(SaveCommand.Ok, code);
        Assert.Equal(SaveInfoWriter.Write(Sample()), File.ReadAllBytes(SavePath));
        Assert.DoesNotContain("error", error);
    }

    /// <summary>
    /// The rows go from broken syntax, through a root of the wrong shape, to one bad field. The
    /// records with a bad value lack other fields as well, yet the error must name the bad value:
    /// 1.5 coins is reported as not a whole number.
    /// </summary>
    [Theory]
    [InlineData("not json", "not valid JSON")]
    [InlineData("[1, 2]", "one object")]
    [InlineData("""{"totalCoinsEarned": 1}""", "is missing")]
    [InlineData("""{"coins": 1}""", "unknown field \"coins\"")]
    [InlineData("""{"totalCoinsEarned": 1.5}""", "must be a whole number from -2147483648 to 2147483647")]
    [InlineData("""{"totalCoinsEarned": 99999999999}""", "must be a whole number from -2147483648 to 2147483647")]
    [InlineData("""{"totalTime": "lots"}""", "must be a number, \"NaN\", \"Infinity\" or \"-Infinity\"")]
    [InlineData("""{"unlockedItems": [1]}""", "only names")]
    [InlineData("""{"accuracy": true}""", "must be a number, \"NaN\"")]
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
        // This replaces a field that exists but would add one under a misspelt name, and the
        // import would then refuse the record for an unknown field.
        node[field] = System.Text.Json.Nodes.JsonNode.Parse(value);
        return node.ToJsonString();
    }

    /// <summary>
    /// Values out of range are corrected and reported, not refused. A multiplier is held between 1
    /// and 3, so 0 becomes 1 and 2147483647 becomes 3; negative counts and times, and floats that
    /// are not finite, become 0. The largest float, 3.4028235E+38, is finite and passes unchanged.
    /// </summary>
    [Theory]
    // field, value in the JSON => value stored, and whether the import says it was clamped
    [InlineData("totalCurrentCoins", "-1", "-1", false)] // a purchase may leave the balance below 0
    [InlineData("totalCurrentCoins", "2147483647", "2147483647", false)]
    [InlineData("totalKills", "-5", "0", true)]
    [InlineData("shieldRoundsLeft", "-2147483648", "0", true)]
    [InlineData("multiplier", "0", "1", true)]
    [InlineData("multiplier", "2147483647", "3", true)]
    [InlineData("accuracy", "\"NaN\"", "0", true)]
    [InlineData("totalTime", "\"Infinity\"", "0", true)]
    [InlineData("highestTimeSurived", "\"-Infinity\"", "0", true)]
    [InlineData("highestTimeSurived", "-0.5", "0", true)]
    [InlineData("totalTime", "3.4028235E+38", "3.4028235E+38", false)]
    public void Import_takes_every_value_a_save_file_can_hold_and_stores_it_as_a_read_save_would_be(
        string field, string value, string stored, bool clamped)
    {
        var path = _folder.File("edited.json");
        File.WriteAllText(path, SampleWith(field, value));

        var (code, _, error) = Run("save", "import", path);

        Assert.Equal(SaveCommand.Ok, code);
        var json = System.Text.Json.Nodes.JsonNode.Parse(SaveInfoJson.Write(new SaveFile(SavePath, NullLogger.Instance).Read()))!;
        Assert.Equal(stored, json[field]!.ToJsonString());
        // The report names a clamped field followed by a space. The check works both ways: a value
        // stored as given must not be mentioned.
        Assert.Equal(clamped, error.Contains(field + " ", StringComparison.Ordinal));
        // The import clamps before it stores, so the read just above found nothing to correct and
        // had no reason to set a copy aside.
        Assert.Empty(Directory.GetFiles(_folder.Path, SaveFile.FileName + ".out-of-range-*"));
    }

    [Fact]
    public void Export_then_import_always_stores_what_the_game_reads_from_the_exported_save()
    {
        var export = _folder.File("out.json");
        var other = Path.Combine(_folder.Path, "other");
        // The samples share the same save, export and target paths, so they must run on one thread
        // or they would overwrite each other's files.
        SaveRecords.Record.Sample(record =>
        {
            File.WriteAllBytes(SavePath, SaveInfoWriter.Write(record));
            var expected = SaveInfoJson.Write(SaveInfoLimitsApplied(record));

            Assert.Equal(SaveCommand.Ok, SaveCommand.Export(export, _folder.Path, TextWriter.Null, TextWriter.Null));
            var error = new StringWriter();
            // From the second sample on, the target folder already holds a save and the clock
            // shows the same time again, so replacing a save repeatedly at one moment must also
            // succeed.
            Assert.Equal(SaveCommand.Ok, SaveCommand.Import(export, other, new ManualWallClock(DateTime.UnixEpoch), error));

            Assert.Equal(expected, SaveInfoJson.Write(SaveInfoReader.Read(File.ReadAllBytes(Path.Combine(other, SaveFile.FileName)))));
        }, iter: 60, threads: 1);
    }

    [Fact]
    public void The_json_form_reads_back_every_record_the_save_file_can_hold()
    {
        SaveRecords.Record.Sample(record =>
        {
            var json = SaveInfoJson.Write(record);
            // Comparing the text of a second write finds any value that reading lost or changed,
            // and it works for NaN as well. No files are involved, so these samples may run in
            // parallel.
            Assert.Equal(json, SaveInfoJson.Write(SaveInfoJson.Read(json)));
        }, iter: 400);
    }

    private static SaveInfo SaveInfoLimitsApplied(SaveInfo record)
    {
        // Writing and reading back gives a separate copy, so the clamp does not alter the
        // generated record.
        var copy = SaveInfoReader.Read(SaveInfoWriter.Write(record));
        SaveInfoLimits.Clamp(copy);
        return copy;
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
    public void Floats_json_cannot_hold_are_shown_as_text_and_read_back()
    {
        var record = new SaveInfo { accuracy = float.NaN, totalTime = float.PositiveInfinity, highestTimeSurived = float.NegativeInfinity };
        var json = SaveInfoJson.Write(record);
        Assert.Contains("\"accuracy\": \"NaN\"", json);
        Assert.Contains("\"totalTime\": \"Infinity\"", json);
        var read = SaveInfoJson.Read(json);
        // Tuple equality goes through Equals, by which NaN equals NaN; the == operator would say
        // they differ.
        Assert.Equal((float.NaN, float.PositiveInfinity, float.NegativeInfinity), (read.accuracy, read.totalTime, read.highestTimeSurived));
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
        // The live save is named by a detour through ".", so comparing path texts alone would not
        // recognise it. The symlink leads to a file with known content, and the last arm is a path
        // whose folders do not exist.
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
        // A refused export must not leave behind the folders it would have needed.
        Assert.False(Directory.Exists(_folder.File("no")));
        // Replacing the link by a regular file would leave the linked text intact and pass the
        // check above, so the link itself must still be one.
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
            // Setting the length gives the file its size without writing content. The sum of both
            // limits plus one byte is more than either limit, so the same file is too large for
            // show and for import.
            stream.SetLength(SaveCommand.MaxJsonBytes + SaveFile.MaxBytes + 1);
        }
        // The device has no end, so a read without a bound would not finish; the regular file
        // shows that size alone is reason enough to refuse.
        foreach (var input in new[] { "/dev/zero", big })
        {
            var (code, _, error) = command == "show" ? Run("save", "show", "--file", input) : Run("save", "import", input);

            Assert.Equal(SaveCommand.Failed, code);
            Assert.StartsWith("error: cannot read", error);
        }
        Assert.False(File.Exists(SavePath));
    }

    /// <summary>A record of <paramref name="count"/> different items, each a name of <paramref name="nameLength"/> characters like <paramref name="letter"/>.</summary>
    private static SaveInfo WithItems(int count, int nameLength, char letter)
    {
        var record = Sample();
        record.unlockedItems = new List<string>(count);
        // The last seven characters are the item's index, so the length must be at least 7 and the
        // names stay distinct. With length 16 and 'a', item 12 is nine times 'a' followed by
        // 0000012.
        var stem = new string(letter, nameLength - 7);
        for (var i = 0; i < count; i++)
        {
            record.unlockedItems.Add(stem + i.ToString("D7", System.Globalization.CultureInfo.InvariantCulture));
        }
        return record;
    }

    /// <summary>
    /// In the second row an item takes 207 bytes of the save: 200 for the name and 7 for the record
    /// type, the object id and the length prefix. The 4096 bytes taken off leave room for the rest
    /// of the record.
    /// </summary>
    public static TheoryData<int, int, char> LargeSaves => new()
    {
        // count, name length, letter
        { 49_999, 16, 'a' },
        // Nearly the largest save the game reads, of names that JSON must escape: its JSON is several times the save.
        { (SaveFile.MaxBytes - 4096) / 207, 200, '<' },
    };

    [Theory]
    [MemberData(nameof(LargeSaves))]
    public void Export_then_import_is_a_round_trip_for_saves_up_to_the_largest_the_game_reads(int count, int nameLength, char letter)
    {
        var saved = SaveInfoWriter.Write(WithItems(count, nameLength, letter));
        // This guards the row itself: a save over the limit would test the refusal and not the
        // round trip.
        Assert.InRange(saved.Length, 1, SaveFile.MaxBytes);
        File.WriteAllBytes(SavePath, saved);
        var json = _folder.File("out.json");

        var export = Run("save", "export", json);
        // With the save gone, the bytes compared at the end can only come from the import.
        File.Delete(SavePath);
        var import = Run("save", "import", json);

        Assert.True(export.Code == SaveCommand.Ok, export.Error);
        Assert.True(import.Code == SaveCommand.Ok, import.Error);
        Assert.Equal(saved, File.ReadAllBytes(SavePath));
    }

    [Fact]
    public void Import_refuses_a_record_larger_than_the_game_reads_and_leaves_the_save_alone()
    {
        var before = SaveInfoWriter.Write(Sample());
        File.WriteAllBytes(SavePath, before);
        var json = _folder.File("huge.json");
        // The count is one more than MaxBytes / 200, so the names of 200 characters alone exceed
        // the limit before anything else in the record is counted.
        File.WriteAllText(json, SaveInfoJson.Write(WithItems(SaveFile.MaxBytes / 200 + 1, 200, 'x')));

        var (code, _, error) = Run("save", "import", json);

        Assert.Equal(SaveCommand.Failed, code);
        Assert.Contains($"the game reads saves of at most {SaveFile.MaxBytes} bytes", error);
        Assert.Equal(before, File.ReadAllBytes(SavePath));
        // The exact listing shows that neither a copy of the save nor a temporary file was left.
        Assert.Equal([SavePath, json], Directory.GetFiles(_folder.Path).Order(StringComparer.Ordinal).ToArray());
    }

    public static TheoryData<string> FullDiskMoments => new() { "the copy of the save", "the imported save" };

    [SkippableTheory]
    [MemberData(nameof(FullDiskMoments))]
    public void An_import_that_fills_the_disk_leaves_the_save_as_it_was_and_no_copy_or_temporary_file(string failing)
    {
        // Where no such disk can be mounted, the test is skipped with the reason and does not
        // fail.
        using var disk = SmallDisk.TryMount(200, out var whyNot);
        Skip.If(disk is null, whyNot);
        var save = disk.File(SaveFile.FileName);
        var before = SaveInfoWriter.Write(WithItems(2000, 24, 's'));
        File.WriteAllBytes(save, before);
        // The JSON lies outside the small disk, so it takes none of the space being measured out
        // there.
        var json = _folder.File("in.json");
        File.WriteAllText(json, SaveInfoJson.Write(WithItems(2000, 24, 'i')));
        // Room for nothing, or for the copy of the save and not for the import beside it.
        disk.Fill(leaveFree: failing == "the copy of the save" ? 0 : before.Length + 8192);
        // Listed after the disk is filled, so whatever the filling added is in both listings.
        var files = Directory.GetFiles(disk.Path).Order(StringComparer.Ordinal).ToArray();

        // Run is tied to the test's folder, so the command is built again here for the small disk.
        var dataDir = new Option<string?>("--data-dir") { Recursive = true };
        var root = new RootCommand { dataDir };
        root.Add(SaveCommand.Create(dataDir));
        var error = new StringWriter();
        var code = root.Parse(["--data-dir", disk.Path, "save", "import", json]).Invoke(new InvocationConfiguration { Output = new StringWriter(), Error = error });

        Assert.Equal(SaveCommand.Failed, code);
        Assert.Contains("nothing was imported", error.ToString());
        // The message must not promise a copy, since none is left behind, even when the disk had
        // room for it.
        Assert.DoesNotContain("kept as", error.ToString());
        Assert.Equal(before, File.ReadAllBytes(save));
        // Lock files are left out of the comparison; any other file added or removed fails it.
        Assert.Equal(files, Directory.GetFiles(disk.Path).Where(f => !f.EndsWith(".lock", StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToArray());
    }

    [Fact]
    public void Import_refuses_while_the_game_holds_the_data_folder()
    {
        var json = _folder.File("in.json");
        File.WriteAllText(json, SaveInfoJson.Write(Sample()));
        // Holding the lock here stands for a running game, and it is kept until the test ends. A
        // null would mean the lock was not obtained, and the refusal below would prove nothing.
        using var running = Plorvex.Platform.Storage.DataFolderLock.TryAcquire(_folder.Path);
        Assert.NotNull(running);

        var (code, _, error) = Run("save", "import", json);

        Assert.Equal(SaveCommand.Failed, code);
        Assert.Contains("running", error);
        Assert.False(File.Exists(SavePath));
    }
}
