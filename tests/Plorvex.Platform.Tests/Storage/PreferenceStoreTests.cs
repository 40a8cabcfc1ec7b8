/*
 * Tests the preference store: typed values, persistence between worlds, and what happens to files
 * it cannot use. A file that is damaged, newer or not a file at all is moved or copied aside under
 * a telling suffix, and the store goes on with what it could read. Most of these tests write a
 * file, open a store on its folder, check values and the file set aside, then open a second store
 * to see that later changes reached the disk. The last one kills writing processes again and again
 * and requires a readable file each time.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Plorvex.Platform.Storage;
using Plorvex.Platform.Tests.Support;
using Plorvex.Platform.Timing;

namespace Plorvex.Platform.Tests.Storage;

[Collection("World")]
public sealed class PreferenceStoreTests
{
    [Fact]
    public void Values_keep_their_type_and_absent_keys_read_as_zero_or_empty()
    {
        using var t = new TestWorld();
        var prefs = t.World.Prefs;
        prefs.SetInt("coins", 42);
        prefs.SetFloat("volume", 0.5f);
        prefs.SetString("date", "2026-12-23");

        Assert.Equal(42, prefs.GetInt("coins"));
        Assert.Equal(0.5f, prefs.GetFloat("volume"));
        Assert.Equal("2026-12-23", prefs.GetString("date"));
        Assert.True(prefs.HasKey("coins"));
        Assert.False(prefs.HasKey("missing"));
        // Reading an absent key returns the type's zero value instead of throwing, so HasKey is
        // the way to tell a stored 0 from none.
        Assert.Equal(0, prefs.GetInt("missing"));
        Assert.Equal(0f, prefs.GetFloat("missing"));
        Assert.Equal("", prefs.GetString("missing"));
        // A key read as another type than it holds gives the default, not a conversion.
        Assert.Equal(0, prefs.GetInt("volume"));
        Assert.Equal(7, prefs.GetInt("missing", 7));

        prefs.DeleteAll();
        Assert.False(prefs.HasKey("coins"));
        Assert.Empty(prefs.Keys);
    }

    [Fact]
    public void Values_survive_into_the_next_world_on_the_same_folder()
    {
        var folder = Directory.CreateTempSubdirectory("plorvex-prefs-").FullName;
        try
        {
            // The first world must be disposed before the second opens, so that what it held is on
            // disk by then.
            using (var first = new TestWorld(folder))
            {
                first.World.Prefs.SetInt("gamecount", 3);
                first.World.Prefs.SetString("name", "Ünïcode \"quoted\"");
                // A small number in exponent form; the exact comparison below fails if writing
                // rounds it.
                first.World.Prefs.SetFloat("tiny", 1e-7f);
            }
            using var second = new TestWorld(folder);
            Assert.Equal(3, second.World.Prefs.GetInt("gamecount"));
            Assert.Equal("Ünïcode \"quoted\"", second.World.Prefs.GetString("name"));
            Assert.Equal(1e-7f, second.World.Prefs.GetFloat("tiny"));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// The cases are damaged at different levels: text that is no JSON, a value that does not fit
    /// its type, an unknown type, missing entries, a version given as a string, and an empty file.
    /// None leaves a usable entry, so the store must come up empty.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"version\":1,\"entries\":{\"a\":{\"type\":\"int\",\"value\":\"text\"}}}")]
    [InlineData("{\"version\":1,\"entries\":{\"a\":{\"type\":\"blob\",\"value\":1}}}")]
    [InlineData("{\"version\":1}")]
    [InlineData("{\"version\":\"1\",\"entries\":{\"a\":{\"type\":\"int\",\"value\":1}}}")]
    [InlineData("")]
    public void A_damaged_file_is_kept_aside_and_the_store_starts_empty(string content)
    {
        var folder = Directory.CreateTempSubdirectory("plorvex-prefs-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, PreferenceStore.FileName), content);
            var clock = new ManualWallClock(new DateTime(2026, 12, 23, 9, 30, 0));
            var store = new PreferenceStore(new DataFolder(folder), NullLogger.Instance, clock);
            Assert.Empty(store.Keys);
            var aside = Directory.GetFiles(folder, PreferenceStore.FileName + ".damaged-*");
            Assert.Single(aside);
            // The copy set aside has to match the content exactly, so that the values can still be
            // recovered by hand.
            Assert.Equal(content, File.ReadAllText(aside[0]));

            store.SetInt("fresh", 1);
            // There is no save call and no dispose in between, so a store built this way must have
            // its change on disk once SetInt returns.
            Assert.Equal(1, new PreferenceStore(new DataFolder(folder), NullLogger.Instance, clock).GetInt("fresh"));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    private static readonly ManualWallClock Clock = new(new DateTime(2026, 12, 23, 9, 30, 0));

    private static PreferenceStore Open(string folder) => new(new DataFolder(folder), NullLogger.Instance, Clock);

    [Fact]
    public void One_bad_entry_is_dropped_and_the_good_ones_are_kept_with_the_original_beside_them()
    {
        using var folder = new TempFolder(new DateTime(2026, 3, 14, 12, 0, 0));
        var path = Path.Combine(folder.Path, PreferenceStore.FileName);
        // Of the eight entries five are bad: a text where a float belongs, an unknown type, and
        // three with half of a surrogate pair as key, property name or type. Those escapes are
        // correct JSON but not valid text, so they fail when the string is decoded and not when
        // the file is parsed. The raw literal passes them to the file as written.
        const string content = """
            {"version":1,"entries":{
              "gamecount":{"type":"int","value":12},
              "volume":{"type":"float","value":"loud"},
              "\ud800":{"type":"int","value":1},
              "lone name inside":{"\udd6ctype":"int","value":1},
              "lone type":{"type":"\udd6c","value":1},
              "name":{"type":"string","value":"Joe"},
              "odd":{"type":"blob","value":1},
              "rate":{"type":"float","value":0.25}}}
            """;
        File.WriteAllText(path, content);

        var store = Open(folder.Path);

        // Sorted first, so the test does not depend on the order in which the store lists its
        // keys.
        Assert.Equal(["gamecount", "name", "rate"], store.Keys.Order());
        Assert.Equal(12, store.GetInt("gamecount"));
        Assert.Equal("Joe", store.GetString("name"));
        Assert.Equal(0.25f, store.GetFloat("rate"));
        Assert.Equal(content, File.ReadAllText(Assert.Single(Directory.GetFiles(folder.Path, PreferenceStore.FileName + ".damaged-*"))));

        store.SetInt("gamecount", 13);
        var reopened = Open(folder.Path);
        // The save after the repair must carry over the kept entries along with the changed one,
        // or "Joe" would be lost here.
        Assert.Equal((13, "Joe"), (reopened.GetInt("gamecount"), reopened.GetString("name")));
    }

    [Fact]
    public void A_file_that_starts_with_a_byte_order_mark_is_read_as_it_is()
    {
        using var folder = new TempFolder(new DateTime(2026, 3, 14, 12, 0, 0));
        var path = Path.Combine(folder.Path, PreferenceStore.FileName);
        // As an editor that saves "UTF-8 with BOM" writes it.
        File.WriteAllText(path, """{"version":1,"entries":{"gamecount":{"type":"int","value":12},"name":{"type":"string","value":"Zoë"}}}""",
            new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));

        var store = Open(folder.Path);

        Assert.Equal((12, "Zoë"), (store.GetInt("gamecount"), store.GetString("name")));
        // The file is alone in its folder, so the mark was not taken for damage and nothing was
        // set aside.
        Assert.Equal([PreferenceStore.FileName], Directory.GetFiles(folder.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void A_file_of_a_newer_version_is_kept_aside_not_downgraded()
    {
        using var folder = new TempFolder(new DateTime(2026, 3, 14, 12, 0, 0));
        var path = Path.Combine(folder.Path, PreferenceStore.FileName);
        // Version 2 with entries of another shape: the version has to be judged before the
        // entries, otherwise this would count as damaged.
        const string newer = """{"version":2,"entries":{"gamecount":{"kind":"i32","v":12}},"profiles":[]}""";
        File.WriteAllText(path, newer);

        var store = Open(folder.Path);
        // This saves a file in the store's own format at the same path, which would destroy the
        // newer one had it not been moved away.
        store.SetInt("gamecount", 1);

        Assert.Equal(newer, File.ReadAllText(Assert.Single(Directory.GetFiles(folder.Path, PreferenceStore.FileName + ".newer-*"))));
        Assert.Equal(1, Open(folder.Path).GetInt("gamecount"));
    }

    /// <summary>
    /// A FIFO is the dangerous case: opening one for reading normally blocks until something opens
    /// it for writing, so the store must look at what the path is before it opens it.
    /// </summary>
    [Theory]
    [InlineData("a folder")]
    [InlineData("a FIFO")]
    public void Something_that_is_not_a_file_in_its_place_does_not_stop_the_world_or_hang_it(string what)
    {
        using var folder = new TempFolder(new DateTime(2026, 3, 14, 12, 0, 0));
        var path = Path.Combine(folder.Path, PreferenceStore.FileName);
        if (what == "a folder")
        {
            Directory.CreateDirectory(path);
            // Gives the folder some content, to show that it is moved whole and not emptied or
            // recreated.
            File.WriteAllText(Path.Combine(path, "inside"), "kept");
        }
        else
        {
            Fifo.Make(path);
        }

        // The block ends the world before the checks, so its preferences have been written out.
        using (var world = new TestWorld(folder.Path))
        {
            Assert.Empty(world.World.Prefs.Keys);
            world.World.Prefs.SetInt("fresh", 1);
        }

        // Looks for entries of any kind, since a search for files alone would miss the folder that
        // was set aside.
        var aside = Assert.Single(Directory.GetFileSystemEntries(folder.Path, PreferenceStore.FileName + ".unreadable-*"));
        if (what == "a folder")
        {
            Assert.Equal("kept", File.ReadAllText(Path.Combine(aside, "inside")));
        }
        Assert.Equal(1, Open(folder.Path).GetInt("fresh"));
    }

    [Fact]
    public void A_writer_killed_at_any_moment_never_leaves_an_unreadable_file()
    {
        // 320 kills, sixteen writers at a time.
        const int Rounds = 20;
        // This constant hides the Parallel class inside the method, which is why the loop below
        // spells out its full name.
        const int Parallel = 16;
        var root = Directory.CreateTempSubdirectory("plorvex-kill-").FullName;
        try
        {
            // Each writer keeps its folder through the rounds, so from the second round on it
            // starts from what a killed writer left behind.
            var folders = Enumerable.Range(0, Parallel).Select(i => Directory.CreateDirectory(Path.Combine(root, $"w{i}")).FullName).ToArray();
            // The fixed seed repeats the same delays in each run; the exact point of a kill still
            // varies with the machine.
            var random = new System.Random(20261223);
            var kills = 0;
            for (var round = 0; round < Rounds; round++)
            {
                // Drawn before the parallel part, because a Random with a seed must not be used
                // from several threads at once. The delays run from 0 to 39 milliseconds.
                var delays = folders.Select(_ => random.Next(0, 40)).ToArray();
                System.Threading.Tasks.Parallel.For(0, Parallel, i =>
                {
                    using var probe = CrashProbe.StartWriting("prefs", folders[i]);
                    Thread.Sleep(delays[i]);
                    probe.Kill();
                    // The process must be gone before the folder is read, or it could still change
                    // the file during the check.
                    probe.WaitForExit();
                });
                kills += Parallel;
                foreach (var folder in folders)
                {
                    var store = new PreferenceStore(new DataFolder(folder), NullLogger.Instance, new SystemWallClock());
                    // A delay may be 0 even in the first round, so this relies on StartWriting
                    // returning only once a counter has been saved.
                    Assert.True(store.HasKey("counter"), $"round {round}: counter lost in {folder}");
                    // Opening the store above would have set a damaged file aside, so the absence
                    // of such a file shows that the content was read as it stood.
                    Assert.Empty(Directory.GetFiles(folder, "*.damaged-*"));
                }
            }
            Assert.Equal(Rounds * Parallel, kills);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
