/*
 * Tests how the ad manager turns the outcome of a rewarded video into a reward: fifty coins, a
 * shield for one game, or the chance to continue. Start runs a game on the test's own folder and
 * records the manager's three static events; Watch shows a video and runs a frame; the tests then
 * compare the events, the hub's live record and the save file. Most use a video service that
 * reports a preset result, while the last one plays the desktop video in full or skips it.
 */
using Plorvex.Platform.Ads;
using Plorvex.Platform.Desktop.Ads;
using Plorvex.PlayerData;
using Plorvex.Services;
using Plorvex.Tests.PlayerData;

namespace Plorvex.Tests.Services;

[Collection("World")]
public sealed class AdManagerTests : IDisposable
{
    /// <summary>
    /// Holds the save the game writes; it outlives the run inside a test and is removed when xUnit
    /// disposes the class.
    /// </summary>
    private readonly TempFolder _folder = new();
    /// <summary>
    /// Names of the events in the order they were raised, so both a surplus reward and a wrong
    /// order show up.
    /// </summary>
    private readonly List<string> _events = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The beforeMenu action runs ahead of the menu, early enough to seed preferences the manager
    /// reads when it starts. With realVideo the desktop video service is used in place of the
    /// preset one behind run.Video. The event handlers are attached once the game is up, when
    /// adInstance exists.
    /// </summary>
    private TestWorld Start(Action<Platform.Hosting.World>? beforeMenu = null, bool realVideo = false)
    {
        var run = TestWorlds.Game(folder: _folder, realVideo: realVideo, beforeMenu: beforeMenu);
        AdManager.ContinueGame += () => _events.Add("continue");
        AdManager.CoinsVideoWatched += () => _events.Add("coins");
        AdManager.ShieldVideoWatched += () => _events.Add("shield");
        return run;
    }

    /// <summary>
    /// The frame after the call gives the result time to reach the manager before the test looks at
    /// it.
    /// </summary>
    private static void Watch(TestWorld run, Action<AdManager> show)
    {
        show(AdManager.adInstance!);
        run.Host.RunFrames(1);
    }

    public static TheoryData<string, ShowResult> UnfinishedVideos => new()
    {
        { "rewardedVideo", ShowResult.Skipped },
        { "rewardedVideo", ShowResult.Failed },
        { "shieldVideo", ShowResult.Skipped },
        { "shieldVideo", ShowResult.Failed },
        { "50CoinsVideo", ShowResult.Skipped },
        { "50CoinsVideo", ShowResult.Failed },
    };

    [Theory]
    [MemberData(nameof(UnfinishedVideos))]
    public void A_skipped_or_failed_video_grants_nothing_and_raises_no_event(string placement, ShowResult result)
    {
        using var run = Start();
        run.Video!.SetResult(placement, result);
        // The whole file is kept as bytes, so a change to any field of the save would be noticed,
        // not just to coins and shield.
        var before = File.ReadAllBytes(run.World.Data.File(SaveFile.FileName));

        Watch(run, ads => run.Video.Show(placement));

        Assert.Empty(_events);
        Assert.Equal(0, run.Hub.saveGame.totalCurrentCoins);
        Assert.Equal((0, 0), (run.Hub.saveGame.currentShieldDamage, run.Hub.saveGame.shieldRoundsLeft));
        Assert.Equal(before, File.ReadAllBytes(run.World.Data.File(SaveFile.FileName)));
    }

    [Fact]
    public void A_placement_that_is_not_ready_fails_and_grants_nothing()
    {
        using var run = Start();
        run.Video!.SetNotReady("50CoinsVideo");

        Watch(run, ads => ads.ShowCoinsAd());

        // The request still reaches the service; it is the failed result that withholds the
        // reward.
        Assert.Equal(["50CoinsVideo"], run.Video.Shown);
        Assert.Empty(_events);
        Assert.Equal(0, run.Hub.saveGame.totalCurrentCoins);
    }

    [Fact]
    public void The_coins_video_adds_exactly_fifty_and_writes_the_file_before_its_event()
    {
        using var run = Start();
        run.Hub.AddCoins(7);
        // Nullable, so an event that never fires leaves null and cannot pass for a total.
        int? fileAtEvent = null, recordAtEvent = null;
        // Reads the file from inside the event: finding 7 + 50 = 57 there proves that the save was
        // written before listeners heard of it.
        AdManager.CoinsVideoWatched += () =>
        {
            fileAtEvent = run.ReadFile().totalCurrentCoins;
            recordAtEvent = run.Hub.saveGame.totalCurrentCoins;
        };

        Watch(run, ads => ads.ShowCoinsAd());

        Assert.Equal(["coins"], _events);
        Assert.Equal(57, fileAtEvent);
        Assert.Equal(57, recordAtEvent);
        Assert.Equal(57, run.ReadFile().totalCurrentCoins);
        Assert.Equal((0, 0), (run.Hub.saveGame.currentShieldDamage, run.Hub.saveGame.shieldRoundsLeft));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(5, 3)]
    [InlineData(1, 1)]
    public void The_shield_video_sets_a_shield_of_one_for_one_game_whatever_was_there(int damage, int rounds)
    {
        using var run = Start();
        // Seeds the shield already held. Even 5 damage for 3 rounds must give way to 1 for 1,
        // neither kept nor added to.
        run.Hub.PurchaseItem("Shield0", 0, damage, rounds);

        Watch(run, ads => ads.ShowShieldAd());

        Assert.Equal(["shield"], _events);
        Assert.Equal((1, 1), (run.Hub.saveGame.currentShieldDamage, run.Hub.saveGame.shieldRoundsLeft));
        Assert.True(run.Hub.HasShield());
        // kept even if the player quits before the next save
        var stored = run.ReadFile();
        Assert.Equal((1, 1), (stored.currentShieldDamage, stored.shieldRoundsLeft));
    }

    [Fact]
    public void The_shield_from_a_video_lasts_one_regular_game()
    {
        using var run = Start();
        Watch(run, ads => ads.ShowShieldAd());

        // One regular game uses up the single round, and with no rounds left the damage is cleared
        // as well.
        run.Hub.SaveGameInfo(3, 2, 40f, 5, isRumble: false);

        Assert.False(run.Hub.HasShield());
        Assert.Equal((0, 0), (run.ReadFile().currentShieldDamage, run.ReadFile().shieldRoundsLeft));
    }

    [Fact]
    public void The_continue_video_raises_only_the_continue()
    {
        using var run = Start();

        Watch(run, ads => ads.ShowRewardAd());

        Assert.Equal(["continue"], _events);
        Assert.Equal(0, run.Hub.saveGame.totalCurrentCoins);
        Assert.Equal(0, run.Hub.saveGame.shieldRoundsLeft);
    }

    /// <summary>
    /// The three placement checks are independent of each other, so one finished video can match
    /// two of them. Rewards come in the order continue, coins, shield, whatever the order of the
    /// columns.
    /// </summary>
    [Theory]
    [InlineData("rewardAdID", "coinsVideoAd", "continue coins")]
    [InlineData("coinsVideoAd", "shieldVideoAd", "coins shield")]
    [InlineData("rewardAdID", "shieldVideoAd", "continue shield")]
    public void A_placement_configured_twice_grants_both_rewards_in_order(string first, string second, string expected)
    {
        using var run = Start();
        var ads = AdManager.adInstance!;
        Set(ads, first, "bonusVideo");
        Set(ads, second, "bonusVideo");

        Watch(run, _ => run.Video!.Show("bonusVideo"));

        Assert.Equal(expected, string.Join(" ", _events));
        Assert.Equal(expected.Contains("coins") ? 50 : 0, run.ReadFile().totalCurrentCoins);
        Assert.Equal(expected.Contains("shield") ? 1 : 0, run.Hub.saveGame.shieldRoundsLeft);
    }

    [Fact]
    public void A_second_main_menu_load_keeps_the_first_instance_and_initialises_once()
    {
        using var run = Start();
        var first = AdManager.adInstance!;

        run.ReloadMainMenu();

        Assert.Same(first, Assert.Single(run.All<AdManager>()));
        Assert.Same(first, AdManager.adInstance);
        Assert.Same(first, run.World.FindWithTag("Ads")!.GetComponent<AdManager>());
        Assert.Single(run.Video!.Initializations);
        // A second registration as listener would pay the video below twice, giving 100 coins
        // instead of 50.
        Assert.Same(first, Assert.Single(run.Video.Listeners));

        Watch(run, ads => ads.ShowCoinsAd());
        Assert.Equal(["coins"], _events);
        Assert.Equal(50, run.ReadFile().totalCurrentCoins);
    }

    /// <summary>
    /// With nothing stored, test mode is on; a stored 0 turns it off and 1 turns it on.
    /// </summary>
    [Theory]
    [InlineData(null, null, "", true)]
    [InlineData("4711123", 0, "4711123", false)]
    [InlineData("4711123", 1, "4711123", true)]
    public void The_service_is_initialised_with_the_configured_android_identifier_and_test_mode(
        string? gameId, int? testMode, string expectedId, bool expectedTestMode)
    {
        // The identifiers have to be stored before the menu loads, because the service is
        // initialised during that load.
        using var run = Start(world =>
        {
            if (gameId is not null)
            {
                world.Prefs.SetString(PreferenceKeys.AdsAndroidGameId, gameId);
                world.Prefs.SetString(PreferenceKeys.AdsIosGameId, "ios-" + gameId);
            }
            if (testMode is { } mode)
            {
                world.Prefs.SetInt(PreferenceKeys.AdsTestMode, mode);
            }
        });

        Assert.Equal([(expectedId, expectedTestMode)], run.Video!.Initializations);
        // The iOS identifier is read too but not passed on; the "ios-" prefix makes a mix-up of
        // the two visible.
        Assert.Equal(gameId is null ? "" : "ios-" + gameId, AdManager.adInstance!.iosAdvertID);
    }

    [Theory]
    [InlineData(false, 50, "coins")]
    [InlineData(true, 0, "")]
    public void With_the_desktop_video_watching_to_the_end_pays_and_skipping_does_not(bool skip, int coins, string events)
    {
        using var run = Start(realVideo: true);
        var video = (DesktopRewardedVideo)run.World.Services.Get<IRewardedVideoService>()!;
        // The desktop video takes time to become ready, unlike the preset one.
        Assert.True(run.Host.RunUntil(() => video.IsReady("50CoinsVideo"), 120));

        AdManager.adInstance!.ShowCoinsAd();
        run.Host.RunFrames(2);
        Assert.True(video.IsShowing);
        if (skip)
        {
            video.Skip();
        }
        // Runs past the full length of the video even after a skip, so a late payment would still
        // be caught.
        run.Host.RunFor(video.VideoSeconds + 0.5f);

        Assert.False(video.IsShowing);
        Assert.Equal(events, string.Join(" ", _events));
        Assert.Equal(coins, run.ReadFile().totalCurrentCoins);
    }

    /// <summary>
    /// Lets the rows of the double-placement test name a field as text. Any name other than the
    /// first two sets shieldVideoAd.
    /// </summary>
    private static void Set(AdManager ads, string field, string value)
    {
        switch (field)
        {
            case "rewardAdID":
                ads.rewardAdID = value;
                break;
            case "coinsVideoAd":
                ads.coinsVideoAd = value;
                break;
            default:
                ads.shieldVideoAd = value;
                break;
        }
    }
}
