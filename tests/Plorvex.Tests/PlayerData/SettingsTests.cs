/*
 * Runs the settings hub in a test world over a temporary folder and compares three views of its
 * state: the live record, the save file read back from disk and the preference store. A restart is
 * played by disposing one world and opening another on the same folder, so what the second one
 * sees must have come from disk. Tests that need a particular save write the file before the world
 * is created, because the hub loads it while starting. The hub registration and the coin event are
 * static, which is why worlds must not overlap.
 */
using Plorvex.PlayerData;
using Plorvex.Services;

namespace Plorvex.Tests.PlayerData;

/// <summary>
/// xUnit runs the tests of one collection one after another. Settings.Instance and
/// additionalCoinsCollected are static, so a world running in parallel would replace the hub or
/// raise the event in the middle of another test.
/// </summary>
[Collection("World")]
public sealed class SettingsTests
{
    [Fact]
    public void A_fresh_install_creates_the_save_file_with_defaults_and_fixes_the_frame_rate()
    {
        using var run = TestWorlds.Hub();
        var hub = run.Hub;

        Assert.Same(hub, Settings.Instance);
        Assert.Equal(0, hub.gameCount);
        Assert.Equal(0, hub.saveGame.totalCurrentCoins);
        Assert.Equal(1, hub.saveGame.multiplier);
        // The comparison is byte for byte with what the writer makes of a new record, so a default
        // changed in SaveInfo moves both sides together; the literal values above pin the defaults
        // themselves.
        Assert.Equal(SaveInfoWriter.Write(new SaveInfo()), File.ReadAllBytes(run.SavePath));
        Assert.Equal(60, run.World.Clock.TargetFrameRate);
        Assert.Equal(0, run.World.Clock.VSyncCount);
        // The hub sits in the survivor scene, not in the menu scene that created it, and so
        // outlives later scene loads.
        Assert.True(run.Hub.GameObject.Scene == run.World.Scenes.SurvivorScene);
    }

    [Fact]
    public void The_game_count_comes_from_the_preference_store_when_present()
    {
        using var folder = new TempFolder();
        // The inner block disposes the first world before the second opens the same folder, so 17
        // can only arrive through the stored preferences.
        using (var first = TestWorlds.Hub(folder))
        {
            first.World.Prefs.SetInt(PreferenceKeys.GameCount, 17);
        }
        using var second = TestWorlds.Hub(folder);
        Assert.Equal(17, second.Hub.gameCount);
    }

    [Fact]
    public void Loading_the_main_menu_again_leaves_one_hub_and_placed_references_reach_it()
    {
        using var run = TestWorlds.Hub();
        var hub = run.Hub;
        hub.gameCount = 4;
        hub.AddCoins(30);
        var record = hub.saveGame;

        // Leaving for scene 1 and coming back to scene 0 makes the menu scene create its own hub
        // again while the first is still alive. The frames in between let the loads and the
        // removal of the extra copy finish before anything is checked.
        run.World.Scenes.LoadScene(1);
        run.Host.RunFrames(1);
        run.World.Scenes.LoadScene(0);
        run.Host.RunFrames(2);

        Assert.Single(run.AllHubs());
        Assert.Same(hub, run.Hub);
        Assert.Same(hub, Settings.Instance);
        // The record must be the same object, not an equal one reloaded from the file; gameCount
        // was set in memory only and would be lost by a reload.
        Assert.Same(record, hub.saveGame);
        Assert.Equal(4, hub.gameCount);
        Assert.Equal("Regular Joe", hub.characterName);

        // the reloaded scene's own reference points at its discarded copy, which stands for the hub
        var placed = run.World.FindObjectOfType<HubHolder>()!.hub!;
        Assert.NotSame(hub, placed);
        Assert.True(placed.IsDestroyed);
        Assert.Same(hub, placed.Hub);
        Assert.Same(hub.saveGame, placed.saveGame);
        // Both changes go through the destroyed copy and must land on the surviving hub: 30 coins
        // less the price of 10 leaves 20, in memory and in the file.
        placed.PurchaseItem("Skin1", 10, 0, 0);
        placed.levelName = LevelName.Gummy;
        Assert.Equal(20, hub.saveGame.totalCurrentCoins);
        Assert.Equal(["Skin1"], hub.saveGame.unlockedItems);
        Assert.Equal(LevelName.Gummy, hub.levelName);
        Assert.Equal(20, run.ReadFile().totalCurrentCoins);
    }

    [Fact]
    public void A_shield_bought_for_two_rounds_lasts_two_regular_games_and_rumble_uses_none()
    {
        using var run = TestWorlds.Hub();
        var hub = run.Hub;
        // The second argument is the price, here 0 so that the coin total below comes from the
        // games alone, and the last is the number of rounds bought.
        hub.PurchaseItem("Shield0", 0, 5, 2);
        hub.PurchaseItem("Multiplier0", 0, 3, 2);

        // A rumble game leaves both counters at 2, though its coins and its kill still enter the
        // totals checked at the end.
        hub.SaveGameInfo(10, 1, 5f, 2, isRumble: true);
        Assert.Equal((2, 2), (hub.saveGame.shieldRoundsLeft, hub.saveGame.multiplierRoundsLeft));

        hub.SaveGameInfo(10, 1, 5f, 2, isRumble: false);
        Assert.True(hub.HasShield());
        Assert.Equal((1, 1), (run.ReadFile().shieldRoundsLeft, run.ReadFile().multiplierRoundsLeft));

        hub.SaveGameInfo(10, 1, 5f, 2, isRumble: false);
        Assert.False(hub.HasShield());
        // The last round used up must reset the memory and the file alike, with the multiplier
        // going back to 1, not 0. Three games of 10 coins and 1 kill give 30 and 3, so the rumble
        // game is counted and the bought multiplier is not applied to the coins passed in.
        foreach (var record in new[] { hub.saveGame, run.ReadFile() })
        {
            Assert.Equal((0, 0, 1, 0), (record.currentShieldDamage, record.shieldRoundsLeft, record.multiplier, record.multiplierRoundsLeft));
            Assert.Equal(30, record.totalCurrentCoins);
            Assert.Equal(3, record.totalKills);
        }
    }

    [Fact]
    public void Use_shield_and_multiplier_change_the_live_record_without_writing()
    {
        using var run = TestWorlds.Hub();
        run.Hub.PurchaseItem("Shield0", 0, 5, 1);
        // Using the only round ends the shield in memory, while the file keeps the 1 written by
        // the purchase until something saves again.
        run.Hub.UseShield();
        run.Hub.UseMultiplier();

        Assert.False(run.Hub.HasShield());
        Assert.Equal(1, run.ReadFile().shieldRoundsLeft);
    }

    [Fact]
    public void Every_hub_operation_announces_the_change_with_the_new_balance_already_in_memory_and_on_disk()
    {
        using var run = TestWorlds.Hub();
        var hub = run.Hub;
        var seen = new List<(int Memory, int File)>();
        // The handler reads the file while the event is being raised, so an announcement made
        // before the write would record the old balance in the second number. It also fetches
        // hub.saveGame anew each time, because the record object can be replaced.
        Settings.additionalCoinsCollected += () => seen.Add((hub.saveGame.totalCurrentCoins, run.ReadFile().totalCurrentCoins));

        var before = hub.saveGame;
        hub.AddCoins(50);
        hub.TestAddCoins();
        hub.PurchaseItem("Gun2", 70, 0, 0);
        hub.SaveGameInfo(5, 0, 1f, 0, isRumble: false);

        // From 0 the balances run +50, +200 from TestAddCoins, -70 for the purchase and +5 from
        // the game. Four pairs also show that each operation announces exactly once.
        Assert.Equal([(50, 50), (250, 250), (180, 180), (185, 185)], seen);
        // The operations swap in a new record, so a reference to saveGame kept across them goes
        // stale.
        Assert.NotSame(before, hub.saveGame);
        Assert.Equal(185, run.ReadFile().totalCurrentCoins);
    }

    [Fact]
    public void Buying_above_the_balance_leaves_it_negative()
    {
        using var run = TestWorlds.Hub();
        // The balance starts at 0 and the hub does not refuse the purchase, so the full price is
        // taken: 0 - 500 = -500.
        run.Hub.PurchaseItem("World1", 500, 0, 0);
        Assert.Equal(-500, run.Hub.saveGame.totalCurrentCoins);
        Assert.Equal(-500, run.ReadFile().totalCurrentCoins);
    }

    [Fact]
    public void A_saved_game_reports_totals_and_the_games_kills_to_the_game_service()
    {
        using var run = TestWorlds.Hub();
        var service = run.World.CreateObject("GPG");
        service.Tag = "GPG";
        var reporter = service.AddComponent<RecordingGameService>();
        // Starting totals are set straight on the live record to tell totals from single-game
        // figures: the boards get 40 + 6 = 46 kills and 99.5 + 20.75 = 120.25 seconds, cut to 120,
        // while the achievement steps get only this game's 6 kills.
        run.Hub.saveGame.totalKills = 40;
        run.Hub.saveGame.totalTime = 99.5f;

        run.Hub.SaveGameInfo(10, 6, 20.75f, 9, isRumble: true);

        Assert.Equal(
        [
            "board leaderboard_all_time_kills 46", "board leaderboard_total_time_survived 120",
            "step achievement_10_kills 6", "step achievement_50_kills 6", "step achievement_100_kills 6",
            "step achievement_250_kills 6", "step achievement_500_kills 6", "step achievement_750_kills 6",
            "step achievement_1000_kills 6",
        ], reporter.Calls);
    }

    [Fact]
    public void Totals_at_their_limit_report_the_largest_score_not_a_wrapped_one()
    {
        using var run = TestWorlds.Hub();
        var service = run.World.CreateObject("GPG");
        service.Tag = "GPG";
        var reporter = service.AddComponent<RecordingGameService>();
        // Adding 6 to int.MaxValue would wrap to a negative number, and 3e9 seconds does not fit
        // an int. Both must stop at 2147483647, and the kill total must also reach the file
        // unwrapped.
        run.Hub.saveGame.totalKills = int.MaxValue;
        run.Hub.saveGame.totalTime = 3e9f;

        run.Hub.SaveGameInfo(10, 6, 20.75f, 9, isRumble: true);

        Assert.Equal(["board leaderboard_all_time_kills 2147483647", "board leaderboard_total_time_survived 2147483647"], reporter.Calls[..2]);
        Assert.Equal(int.MaxValue, run.ReadFile().totalKills);
    }

    /// <summary>
    /// The values travel as double because it holds every int exactly and can also carry NaN and
    /// the infinities, which are read as 0 whatever their sign. The multiplier is the exception to
    /// the zero floor, with a range of 1 to 3. totalCurrentCoins has no row, since a negative
    /// balance is a legal result of a purchase.
    /// </summary>
    [Theory]
    // field, value stored in the file => value the game reads: each clamped to the nearest one the game can produce
    [InlineData("purchasedHealth", -90d, 0d)]
    [InlineData("totalCoinsEarned", -1d, 0d)]
    [InlineData("totalCoinsSpent", -5d, 0d)]
    [InlineData("highestKills", -3d, 0d)]
    [InlineData("totalKills", int.MinValue, 0d)]
    [InlineData("totalShotsTaken", -1d, 0d)]
    [InlineData("currentShieldDamage", -4d, 0d)]
    [InlineData("shieldRoundsLeft", -2d, 0d)]
    [InlineData("multiplier", -3d, 1d)]
    [InlineData("multiplier", 0d, 1d)]
    [InlineData("multiplier", int.MaxValue, 3d)]
    [InlineData("multiplierRoundsLeft", -1d, 0d)]
    [InlineData("highestTimeSurived", double.NaN, 0d)]
    [InlineData("highestTimeSurived", -0.5d, 0d)]
    [InlineData("totalTime", double.PositiveInfinity, 0d)]
    [InlineData("totalTime", double.NegativeInfinity, 0d)]
    [InlineData("accuracy", double.NaN, 0d)]
    public void Stored_values_the_game_never_produces_are_clamped_logged_and_the_original_is_kept_aside(string name, double stored, double read)
    {
        using var folder = new TempFolder();
        var field = SaveRecordLayout.Fields[SaveRecordLayout.IndexOf(name)];
        var record = new SaveInfo { totalCurrentCoins = 75, unlockedItems = ["Skin1"] };
        Set(field, record, stored);
        // The writer stores the bad value as it is, giving a readable save with one field out of
        // range beside good coins and items that must survive the clamping.
        var original = SaveInfoWriter.Write(record);
        File.WriteAllBytes(Path.Combine(folder.Path, SaveFile.FileName), original);

        using var run = TestWorlds.Hub(folder);

        Assert.Equal(read, Get(field, run.Hub.saveGame));
        // The clamped value is already in the file although nothing has been saved by the test, so
        // the load itself writes the repaired record back.
        Assert.Equal(read, Get(field, run.ReadFile()));
        Assert.Equal(75, run.Hub.saveGame.totalCurrentCoins);
        Assert.Equal(["Skin1"], run.Hub.saveGame.unlockedItems);
        Assert.Contains(run.Logs.Errors, e => e.Contains(name, StringComparison.Ordinal));
        // The pattern asks for a dot, some word and a hyphen after the save's name, so it finds a
        // file kept aside under any label and skips the live save, which has no such suffix.
        var aside = Assert.Single(Directory.GetFiles(folder.Path, SaveFile.FileName + ".*-*"));
        Assert.Equal(original, File.ReadAllBytes(aside));
        // Clamping is logged only; SaveProblem, the text shown to the player, stays null.
        Assert.Null(run.Hub.SaveProblem);

        // read once: the next start finds nothing to clamp and keeps nothing more aside
        run.Dispose();
        // Still one file aside means that this start loaded the repaired save. The first world is
        // disposed again when the method ends, so its Dispose has to tolerate a second call.
        using var again = TestWorlds.Hub(folder);
        Assert.Single(Directory.GetFiles(folder.Path, SaveFile.FileName + ".*-*"));
        Assert.DoesNotContain(again.Logs.Errors, e => e.Contains(name, StringComparison.Ordinal));
    }

    /// <summary>
    /// The casts rely on the theory's rows: values for Int32 fields are whole and within int range,
    /// and NaN and the infinities keep their meaning when narrowed to float.
    /// </summary>
    private static void Set(SaveRecordLayout.Field field, SaveInfo record, double value)
    {
        if (field.Kind == SaveRecordLayout.FieldKind.Int32)
        {
            field.SetInt(record, (int)value);
        }
        else
        {
            field.SetFloat(record, (float)value);
        }
    }

    /// <summary>
    /// With an int and a float branch the conditional is of type float, so an int passes through
    /// float before it becomes a double. The expected 0, 1 and 3 are exact there; a whole number
    /// above 16777216 might not be.
    /// </summary>
    private static double Get(SaveRecordLayout.Field field, SaveInfo record) =>
        field.Kind == SaveRecordLayout.FieldKind.Int32 ? field.GetInt(record) : field.GetFloat(record);

    [Theory]
    [InlineData("absolute")]
    [InlineData("relative")]
    public void A_save_and_preferences_kept_elsewhere_through_a_link_are_written_to_the_links_target(string how)
    {
        using var folder = new TempFolder();
        using var elsewhere = new TempFolder();
        var save = elsewhere.File(SaveFile.FileName);
        var prefs = elsewhere.File(Plorvex.Platform.Storage.PreferenceStore.FileName);
        // Both targets hold valid data before the links are made, so the coins and the count show
        // that the load followed the link: 10 + 5 must give 15.
        File.WriteAllBytes(save, SaveInfoWriter.Write(new SaveInfo { totalCurrentCoins = 10 }));
        File.WriteAllText(prefs, """{"version":1,"entries":{"gamecount":{"type":"int","value":3}}}""");
        foreach (var target in new[] { save, prefs })
        {
            var link = folder.File(Path.GetFileName(target));
            // A relative link target is resolved from the folder holding the link, hence the path
            // is computed from that folder and not from the working directory.
            File.CreateSymbolicLink(link, how == "absolute" ? target : Path.GetRelativePath(folder.Path, target));
        }

        using (var run = TestWorlds.Hub(folder))
        {
            run.Hub.AddCoins(5);
            run.World.Prefs.SetInt(PreferenceKeys.GameCount, 4);
        }

        // Renaming a finished temporary file over the link's own path would turn the link into an
        // ordinary file, and LinkTarget would then be null.
        foreach (var target in new[] { save, prefs })
        {
            Assert.NotNull(new FileInfo(folder.File(Path.GetFileName(target))).LinkTarget);
        }
        Assert.Equal(15, SaveInfoReader.Read(File.ReadAllBytes(save)).totalCurrentCoins);
        // The seeded text has no space after the colon, so this match can come only from a file
        // the store has rewritten.
        Assert.Contains("\"value\": 4", File.ReadAllText(prefs));
        // Both folders are searched because a temporary file could be left beside the link as well
        // as beside its target.
        Assert.Empty(Directory.GetFiles(folder.Path, ".*.tmp"));
        Assert.Empty(Directory.GetFiles(elsewhere.Path, ".*.tmp"));
    }

    [Fact]
    public void Without_a_game_service_the_reports_are_skipped_and_the_game_is_saved()
    {
        using var run = TestWorlds.Hub();
        run.Hub.SaveGameInfo(10, 6, 20f, 9, isRumble: false);
        Assert.Equal(6, run.ReadFile().totalKills);
    }

    [Fact]
    public void A_damaged_save_is_kept_aside_the_hub_plays_on_with_defaults_and_the_next_save_writes_a_good_file()
    {
        using var folder = new TempFolder();
        // Keeping only the first 150 bytes gives a file cut off partway. The full save must be at
        // least that long, or the range itself throws.
        var damaged = SaveInfoWriter.Write(new SaveInfo { totalCurrentCoins = 1234, unlockedItems = ["Skin0"] })[..150];
        File.WriteAllBytes(Path.Combine(folder.Path, SaveFile.FileName), damaged);

        using var run = TestWorlds.Hub(folder);
        Assert.Equal(0, run.Hub.saveGame.totalCurrentCoins);
        var aside = Assert.Single(Directory.GetFiles(folder.Path, SaveFile.FileName + ".damaged-*"));
        // The suffix is a date and a time of day, which can be compared with a fixed text only
        // because the test world's clock does not follow the real one.
        Assert.EndsWith(".damaged-20261223-093000", aside);
        Assert.Equal(damaged, File.ReadAllBytes(aside));

        // a fresh file takes its place at once, so a reward right away finds a file to write
        Assert.Equal(SaveInfoWriter.Write(new SaveInfo()), File.ReadAllBytes(run.SavePath));
        run.Hub.AddCoins(25);
        Assert.Equal(25, run.ReadFile().totalCurrentCoins);
    }

    [Theory]
    [InlineData("a folder")]
    [InlineData("a FIFO")]
    [InlineData("damaged bytes")]
    public void Whatever_stops_the_load_the_players_bytes_are_kept_and_the_player_is_told_once_on_screen(string what)
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, SaveFile.FileName);
        // Each case stops the load in a different way. Opening a FIFO for reading normally blocks
        // until a writer appears, so a loader that simply opened the path would hang instead of
        // failing.
        switch (what)
        {
            case "a folder":
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "inside"), "the player's");
                break;
            case "a FIFO":
                Fifo.Make(path);
                break;
            default:
                File.WriteAllBytes(path, [1, 2, 3]);
                break;
        }

        var run = TestWorlds.Hub(folder);
        run.Host.RunFrames(1);

        // File system entries are listed, not files, because what was moved aside may be a folder
        // or a FIFO.
        var aside = Assert.Single(Directory.GetFileSystemEntries(folder.Path, SaveFile.FileName + ".damaged-*"));
        if (what == "a folder")
        {
            Assert.Equal("the player's", File.ReadAllText(Path.Combine(aside, "inside")));
        }
        var problem = run.Hub.SaveProblem!;
        Assert.Contains(Path.GetFileName(aside), problem);
        // The predicate form of Assert.Single demands exactly one active label with this text, so
        // a notice shown twice fails as well.
        Assert.Single(Labels(run), l => l.Text == problem && l.IsActiveAndEnabled);
        run.Hub.AddCoins(25);
        Assert.Equal(25, run.ReadFile().totalCurrentCoins);

        // The half second past the notice's own duration keeps the check clear of the frame on
        // which it disappears.
        run.Host.RunFor(SaveProblemNotice.Seconds + 0.5f);
        Assert.DoesNotContain(Labels(run), l => l.Text == problem);
        run.Dispose();
        // The reward above has put a good save in place, so the next start has nothing to report
        // and the player is not told again.
        using var next = TestWorlds.Hub(folder);
        Assert.Null(next.Hub.SaveProblem);
    }

    [SkippableTheory]
    [InlineData("immutable")]
    [InlineData("read-only folder")]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_damaged_save_that_cannot_be_moved_aside_is_left_as_it_is_with_at_most_one_copy_however_often_the_game_starts(string how)
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, SaveFile.FileName);
        byte[] damaged = [1, 2, 3];
        File.WriteAllBytes(path, damaged);
        // The lock has to be in place before the first world starts, since the hub tries to move
        // the damaged file while loading.
        var locked = Lock(folder.Path, path, how);
        try
        {
            // Three starts would expose a copy made on each one, and the coins added each time
            // would expose a save written over the player's bytes.
            for (var start = 0; start < 3; start++)
            {
                using var run = TestWorlds.Hub(folder);
                run.Hub.AddCoins(25);
                Assert.Contains("left untouched", run.Hub.SaveProblem);
            }

            Assert.Equal(damaged, File.ReadAllBytes(path));
            var copies = Directory.GetFiles(folder.Path, SaveFile.FileName + ".damaged-*");
            Assert.True(copies.Length <= 1, string.Join(", ", copies));
            Assert.All(copies, copy => Assert.Equal(damaged, File.ReadAllBytes(copy)));
            // An immutable file still lies in a writable folder, so exactly one copy is required
            // there. In a read-only folder no copy can be created, so zero is accepted.
            Assert.True(how != "immutable" || copies.Length == 1, "a copy of an immutable save is kept beside it once");
        }
        finally
        {
            // The lock is lifted before the method ends, because the temporary folder is disposed
            // after this block and could not be deleted while locked.
            locked.Dispose();
        }
    }

    /// <summary>Makes the save impossible to move: chattr +i (root on ext4), else a read-only folder.</summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static IDisposable Lock(string folder, string path, string how)
    {
        if (how == "immutable" && Run("chattr", "+i", path))
        {
            return new Undo(() => Run("chattr", "-i", path));
        }
        // Reached with "immutable" only when chattr failed or is missing. Skip.If then throws, so
        // just the read-only case goes on below.
        Skip.If(how == "immutable", "chattr +i does not work here");
        var mode = File.GetUnixFileMode(folder);
        // Read and execute still allow listing the folder and opening the save, while creating,
        // renaming and deleting entries need the missing write bit.
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        var undo = new Undo(() => File.SetUnixFileMode(folder, mode));
        // Permission bits do not bind every account, root being the usual exception, so the lock
        // is tried out before it is relied on.
        if (CanWrite(folder))
        {
            // The skip leaves by an exception and the caller never receives the undo, so the
            // folder's mode must be restored first.
            undo.Dispose();
            Skip.If(true, "this account writes into read-only folders");
        }
        return undo;
    }

    private static bool CanWrite(string folder)
    {
        try
        {
            File.WriteAllText(Path.Combine(folder, "probe"), "");
            File.Delete(Path.Combine(folder, "probe"));
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Reports success as exit code 0. Process.Start throws Win32Exception when the program cannot
    /// be started, and that counts as a plain false so that the caller can skip the test.
    /// </summary>
    private static bool Run(string program, params string[] args)
    {
        try
        {
            using var process = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(program, args) { RedirectStandardError = true })!;
            process.WaitForExit();
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    /// <summary>
    /// Runs its action on every Dispose with no guard against repeats, so Lock either disposes it
    /// or hands it to the caller, not both.
    /// </summary>
    private sealed class Undo(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }

    private static List<Plorvex.Platform.UI.Label> Labels(TestWorld run)
    {
        var labels = new List<Plorvex.Platform.UI.Label>();
        run.World.Objects.FindObjectsOfType(labels);
        return labels;
    }

    [Fact]
    public void After_a_damaged_save_the_next_full_save_writes_a_readable_file()
    {
        using var folder = new TempFolder();
        File.WriteAllBytes(Path.Combine(folder.Path, SaveFile.FileName), [1, 2, 3]);

        using var run = TestWorlds.Hub(folder);
        // SaveGameInfo is the first write after the damaged load here, so its 15 coins must be
        // added to the default 0 and not depend on an earlier AddCoins.
        run.Hub.SaveGameInfo(15, 2, 3f, 4, isRumble: false);

        Assert.Equal(15, run.ReadFile().totalCurrentCoins);
        Assert.Single(Directory.GetFiles(folder.Path, SaveFile.FileName + ".damaged-*"));
    }

    [Fact]
    public void The_debug_clear_empties_the_preference_store_and_keeps_the_save()
    {
        using var folder = new TempFolder();
        using (var run = TestWorlds.Hub(folder))
        {
            // Every known key gets a value of its declared type, so that the empty key list after
            // the clear really proves a removal.
            foreach (var (key, type) in PreferenceKeys.All)
            {
                switch (type)
                {
                    case PreferenceValueType.Int:
                        run.World.Prefs.SetInt(key, 1);
                        break;
                    case PreferenceValueType.Float:
                        run.World.Prefs.SetFloat(key, 1f);
                        break;
                    default:
                        run.World.Prefs.SetString(key, "x");
                        break;
                }
            }
            run.Hub.AddCoins(75);
            run.Hub.TestClearDB();

            Assert.Empty(run.World.Prefs.Keys);
            Assert.Equal(75, run.Hub.saveGame.totalCurrentCoins);
            Assert.Equal(75, run.ReadFile().totalCurrentCoins);
        }
        // A second start on the same folder shows that the clear reached the disk and not just the
        // store in memory.
        using var next = TestWorlds.Hub(folder);
        Assert.Equal(0, next.Hub.gameCount);
        Assert.All(PreferenceKeys.All, k => Assert.False(next.World.Prefs.HasKey(k.Key)));
    }

    [Fact]
    public void Quitting_asks_the_hubs_own_notifier_once()
    {
        using var run = TestWorlds.Hub();
        // Reloading the menu scene first creates and discards a second hub, which must not make
        // the surviving hub's notifier send twice on quitting.
        run.World.Scenes.LoadScene(0);
        run.Host.RunFrames(1);
        run.World.NotifyQuit();

        Assert.Equal(1, run.Hub.GetComponent<RecordingNotifier>()!.Sent);
    }

    [Fact]
    public void A_new_world_is_a_fresh_run_for_the_registration_and_the_event()
    {
        using var folder = new TempFolder();
        var heard = 0;
        using (var first = TestWorlds.Hub(folder))
        {
            // The handler is deliberately left subscribed. Disposing the world has to clear the
            // static event, or the second world's AddCoins would raise heard to 2.
            Settings.additionalCoinsCollected += () => heard++;
            first.Hub.AddCoins(1);
        }
        Assert.Null(Settings.Instance);

        using var second = TestWorlds.Hub(folder);
        second.Hub.AddCoins(1);
        Assert.Equal(1, heard);
        Assert.Same(second.Hub, Settings.Instance);
        // Only the static state starts afresh; the save in the shared folder carries over, so 1 +
        // 1 gives 2.
        Assert.Equal(2, second.Hub.saveGame.totalCurrentCoins);
    }
}
