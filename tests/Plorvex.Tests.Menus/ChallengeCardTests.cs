/*
 * Checks the daily challenge from the card on the main menu to the finished round and back. Each
 * test builds a menu world with a hand-set clock, closes the login reward that may cover the menu,
 * and then reads the card or presses its button. The expected world, loadout and seed come from
 * the same day rule the game uses, so the tests compare the card and the running round with that
 * rule and not with fixed names. Other tests cover the countdown and its allocations, the best
 * result of the day, the card's place in the window, and the rule's agreement with the game's
 * content lists. Days turn over at midnight UTC, which is why times are built in UTC and converted
 * to local time.
 */
using Plorvex.Arena;
using Plorvex.Content.Arena;
using Plorvex.Content.Menus;
using Plorvex.Content.Weapons;
using Plorvex.Content.Characters;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Storage;
using Plorvex.Platform.UI;
using Plorvex.PlayerData;
using Plorvex.Testing;
using Plorvex.Server.Wire;
using static Plorvex.Tests.Menus.MenuNavigationTests;

namespace Plorvex.Tests.Menus;

/// <summary>
/// The daily challenge's card: reached and pressed with each kind of input, its round is the day's world, loadout
/// and seed without anything bought in the shop; the first start counts, every later one that day is practice.
/// </summary>
[Collection("World")]
public sealed class ChallengeCardTests
{
    /// <summary>The first day from <paramref name="from"/> whose challenge is (or is not) in the Rumble world.</summary>
    private static DateOnly FirstDay(DateOnly from, bool rumble)
    {
        var day = from;
        // The challenge depends on the date alone, so the search steps day by day and gives the
        // same answer in every run. It returns the start day itself if that already fits.
        while (DailyChallenge.For(day).Rumble != rumble)
        {
            day = day.AddDays(1);
        }
        return day;
    }

    /// <summary>
    /// The second value picks the world: the mouse row plays a Rumble day and the other two a
    /// regular one, so both worlds are covered without running all six combinations.
    /// </summary>
    public static TheoryData<Input, bool> Starts => new()
    {
        { Input.Keyboard, false },
        { Input.Mouse, true },
        { Input.Gamepad, false },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void The_card_starts_the_days_round_once_counted_then_as_practice_with_nothing_from_the_shop(Input input, bool rumble)
    {
        var day = FirstDay(new DateOnly(2026, 12, 23), rumble);
        var loadout = ChallengeLoadout.For(DailyChallenge.For(day));
        // The tutorial is marked as done because a new player's start leads there. The time is
        // 10:00 on the chosen day, and the clock stands still until the test advances it, so both
        // attempts fall on one day.
        using var menu = new MenuWorld(
            p => p.SetFloat(PreferenceKeys.TutorialComplete, 1f),
            save: s =>
            {
                // These purchases are there to be ignored. If any leaked into the challenge, the
                // health, shield or multiplier checks in the round would differ from the mode's
                // tuning, and the rounds left would drop below 2 in the save read at the end.
                s.purchasedHealth = 4;
                s.currentShieldDamage = 3;
                s.shieldRoundsLeft = 2;
                s.multiplier = 3;
                s.multiplierRoundsLeft = 2;
            },
            now: day.ToDateTime(new TimeOnly(10, 0)));
        menu.Menu.CloseLoginReward();
        var card = menu.World.FindObjectOfType<ChallengeCard>()!;
        Assert.Equal(loadout, card.Loadout);
        Assert.False(card.Practice);

        var results = new List<(bool Counted, string Mode, string Mark)>();
        // Attempt 0 uses up the day's counted try and attempt 1 must then be practice. All the
        // checks inside the loop hold for both, since practice plays the same world, loadout and
        // seed.
        for (var attempt = 0; attempt < 2; attempt++)
        {
            Use(menu, input, "Challenge Button");
            Assert.True(menu.Game.RunUntil(() => menu.World.FindObjectOfType<ScoreManager>() is { timeRunning: true }, 60 * 30), "the challenge round began");
            Assert.Equal(rumble ? SceneIndex.RumbleArena : SceneIndex.Arena, menu.World.Scenes.ActiveScene.BuildIndex);
            var hub = menu.Hub;
            Assert.Equal((loadout.World, loadout.Character, loadout.Gun, loadout.CharacterColour, loadout.GunColour),
                (hub.levelName, hub.characterName, hub.gunName, hub.characterColor, hub.gunColor));
            // The same seed in both attempts is what makes a practice round a repeat of the
            // counted one.
            Assert.Equal(loadout.Challenge.Seed, RoundRandom.Of(menu.World).Seed);
            var player = menu.World.FindWithTag(GameTags.Player)!.GetComponent<CharacterMover>()!;
            // None of the shop's hearts, shield or multiplier: everyone meets the same round, as the mode is tuned.
            var tuning = rumble ? ArenaTuning.Rumble : ArenaTuning.Regular;
            Assert.Equal((tuning.MaxHealth, tuning.MaxShield), (player.maxHealth, player.maxShield));
            var score = menu.World.FindObjectOfType<ScoreManager>()!;
            Assert.Equal(1, score.multiplier);

            // Damage goes in one point at a time until the game itself reports the end, so the
            // loop needs no knowledge of the mode's health or shield.
            while (!player.gameOver)
            {
                player.TakeDamage(1f);
            }
            menu.RunFrames(2);
            var manager = score.GetComponent<MenuManager>()!;
            Assert.True(manager.challengeMark!.ActiveInHierarchy);
            // Read before leaving the arena, because the score and its labels belong to the scene
            // that is about to be unloaded.
            results.Add((score.Counted, score.Mode, manager.challengeModeText!.Text));
            manager.MainMenu();
            // Waits for the scene and for the card in it, so that the calls after it have
            // something to find.
            Assert.True(menu.Game.RunUntil(() => menu.World.Scenes.ActiveScene.BuildIndex == SceneIndex.MainMenu && menu.World.FindObjectOfType<ChallengeCard>() is not null, 60 * 30));
            menu.Menu.CloseLoginReward();
            menu.RunFrames(2);
            // The menu scene was loaded anew, so the card has to be looked up again; the earlier
            // reference belongs to the unloaded menu.
            card = menu.World.FindObjectOfType<ChallengeCard>()!;
            Assert.True(card.Practice);
        }

        Assert.Equal([(true, RoundSummary.DailyMode, "Counted today"), (false, RoundSummary.PracticeMode, "Practice")], results);
        // The history keeps the rounds in the order they were played, and files practice under its
        // own mode.
        Assert.Equal([RoundSummary.DailyMode, RoundSummary.PracticeMode], menu.Hub.History.Rounds.Select(r => r.Mode));
        // The challenge used up none of the shop's rounds and closed no Rumble gate.
        var saved = menu.ReadSave();
        Assert.Equal((2, 2), (saved.shieldRoundsLeft, saved.multiplierRoundsLeft));
        Assert.Equal(string.Empty, menu.Prefs.GetString(PreferenceKeys.RumblePlayed));
        Assert.StartsWith("Best today: ", menu.World.FindObjectOfType<ChallengeCard>()!.best!.Text, StringComparison.Ordinal);

        // The next day is a new challenge, counted again.
        menu.Clock.Advance(TimeSpan.FromDays(1));
        // From 10:00 to 10:00 the next day. The menu is not reloaded here: the card already on the
        // screen has to notice the new date within two frames.
        menu.RunFrames(2);
        Assert.Equal(DailyChallenge.For(day.AddDays(1)), card.Loadout!.Challenge);
        Assert.False(card.Practice);
        Assert.Equal("Not played today", card.best!.Text);
    }

    /// <summary>The machine's own time at <paramref name="hour"/>:<paramref name="minute"/>:<paramref name="second"/> UTC on <paramref name="day"/>, as the game's clock gives it.</summary>
    private static DateTime AtUtc(DateOnly day, int hour, int minute, int second) =>
        DateTime.SpecifyKind(day.ToDateTime(new TimeOnly(hour, minute, second)), DateTimeKind.Utc).ToLocalTime();

    /// <summary>
    /// The caller owns the returned menu and has to dispose it. The card is looked up only after
    /// the login reward is closed and two frames have run, so its texts are filled in.
    /// </summary>
    private static (MenuWorld Menu, ChallengeCard Card) OpenMenu(DateTime now)
    {
        var menu = new MenuWorld(p => p.SetFloat(PreferenceKeys.TutorialComplete, 1f), now: now);
        menu.Menu.CloseLoginReward();
        menu.RunFrames(2);
        return (menu, menu.World.FindObjectOfType<ChallengeCard>()!);
    }

    [Fact]
    public void The_card_shows_the_days_world_loadout_and_rule_and_counts_down_by_the_clock_not_the_frames()
    {
        var day = new DateOnly(2027, 1, 5);
        var (menu, card) = OpenMenu(AtUtc(day, 13, 59, 58));
        // A deconstructed tuple cannot be declared with using, so this second variable takes over
        // disposing the menu.
        using var _ = menu;
        var loadout = ChallengeLoadout.For(DailyChallenge.For(day));
        // The card is compared with the loadout worked out for the same date, so the test stays
        // valid if the rule starts picking other loadouts.
        Assert.Equal((loadout.WorldName, loadout.Character, loadout.Gun, $"Colours: {loadout.CharacterShade}, {loadout.GunShade}"),
            (card.world!.Text, card.character!.Text, card.gun!.Text, card.shades!.Text));
        Assert.Equal((loadout.CharacterColour, loadout.GunColour), (card.characterShade!.Color, card.gunShade!.Color));
        var rule = menu.Find<Label>("Challenge Rule");
        Assert.True(rule.GameObject.ActiveInHierarchy);
        Assert.Equal("No hearts, shield or multiplier", rule.Text);
        // No game server is set: the card says so instead of a rank.
        Assert.Equal("Offline: no rank", card.rank!.Text);
        Assert.Equal(("Not played today", "Play: counts today"), (card.best!.Text, card.action!.Text));

        // Frames alone move nothing; the clock does, across an hour's digit and the day's end.
        var steps = new (TimeSpan Advance, string Shown)[]
        {
            (TimeSpan.Zero, "Next in 10h 00m 02s"),
            (TimeSpan.FromSeconds(1), "Next in 10h 00m 01s"),
            (TimeSpan.FromSeconds(2), "Next in 9h 59m 59s"),
            (new TimeSpan(9, 59, 58), "Next in 0h 00m 01s"),
            (TimeSpan.FromSeconds(1), "Next in 24h 00m 00s"),
            (new TimeSpan(3, 25, 7), "Next in 20h 34m 53s"),
        };
        // The start at 13:59:58 UTC leaves 10:00:02 to midnight. One second and then two more
        // bring it to 9:59:59, another 9:59:58 leaves one second, and the last second lands on
        // midnight, where the card shows the full 24 hours of the new day. A further 3:25:07
        // leaves 20:34:53.
        foreach (var (advance, shown) in steps)
        {
            menu.Clock.Advance(advance);
            // Thirty frames follow each advance. In the first step the clock gets zero, so a
            // countdown that ran on frame time would show there.
            menu.RunFrames(30);
            Assert.Equal(shown, card.TimeLeftText);
        }
        // The steps crossed midnight, so the card must have swapped its challenge and its texts
        // too, not only restarted the countdown.
        Assert.Equal(DailyChallenge.For(day.AddDays(1)), card.Loadout!.Challenge);
        Assert.Equal(ChallengeLoadout.For(DailyChallenge.For(day.AddDays(1))).WorldName, card.world.Text);
    }

    [Fact]
    public void The_best_of_the_day_counts_todays_challenge_rounds_only_and_a_used_try_says_practice()
    {
        var day = new DateOnly(2027, 1, 5);
        var (menu, card) = OpenMenu(AtUtc(day, 9, 0, 0));
        using var _ = menu;
        RoundSummary Round(string mode, DateTime at, int kills) =>
            new(Guid.NewGuid(), StoredTime.WithOffset(at), card.Loadout!.World, mode, card.Loadout.Character, card.Loadout.Gun, kills, 30f, kills * 2, kills, 0);
        // Yesterday's challenge and today's regular round are no part of today's best.
        menu.Hub.History.Add(Round(RoundSummary.DailyMode, AtUtc(day.AddDays(-1), 20, 0, 0), 40));
        // Of these two rounds one has the right mode but the wrong day, the other the right day
        // but the wrong mode. Both have more kills than the later ones, so counting either would
        // show.
        menu.Hub.History.Add(Round(RoundSummary.RegularMode, AtUtc(day, 8, 0, 0), 30));
        menu.RunFrames(2);
        Assert.Equal(("Not played today", "Play: counts today"), (card.best!.Text, card.action!.Text));

        // The counted try is started as the card starts it, and filed as the round ends.
        menu.Prefs.SetString(PreferenceKeys.ChallengeCounted, day.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture));
        // Seven kills are fewer than the 40 and 30 filed before, so the best shown proves that
        // those were left out.
        menu.Hub.History.Add(Round(RoundSummary.DailyMode, AtUtc(day, 8, 30, 0), 7));
        menu.RunFrames(2);
        Assert.Equal(("Best today: 7 kills", "Play again: practice"), (card.best.Text, card.action.Text));
        Assert.True(card.Practice);
        // Practice rounds count towards the best of the day: 12 beats the counted 7. The round
        // with 3 kills added after it must not replace it, which tells the best from the latest.
        menu.Hub.History.Add(Round(RoundSummary.PracticeMode, AtUtc(day, 8, 45, 0), 12));
        menu.Hub.History.Add(Round(RoundSummary.PracticeMode, AtUtc(day, 8, 50, 0), 3));
        menu.RunFrames(2);
        Assert.Equal("Best today: 12 kills", card.best.Text);
    }

    [Fact]
    public void The_card_counting_down_every_frame_allocates_nothing()
    {
        var (menu, card) = OpenMenu(AtUtc(new DateOnly(2027, 1, 5), 12, 0, 0));
        using var _ = menu;
        void Frames()
        {
            for (var i = 0; i < 60; i++)
            {
                // A second a frame, so every frame shows a new time.
                menu.Clock.Advance(TimeSpan.FromSeconds(1));
                menu.RunFrames(1);
            }
        }
        // A first pass outside the measurement, so that one-time allocations of the first frames
        // do not count against the steady state.
        Frames();
        var shown = card.TimeLeftText;

        var bytes = SteadyAllocation.Least(Frames);

        Assert.Equal(0, bytes);
        // Guards the zero above: a card that had stopped updating would allocate nothing either.
        Assert.NotEqual(shown, card.TimeLeftText);
    }

    /// <summary>
    /// Taking the scale as the smaller of width / 1280 and height / 720 times the UI size, 640x360
    /// at 150 % is 0.75 and leaves a page about 853 units wide, still enough for both. The two rows
    /// at 200 % leave 640 units, and there the card goes under.
    /// </summary>
    public static TheoryData<int, int, int, bool, Input> Windows => new()
    {
        // Beside the big buttons wherever the page is wide enough for both, else under them.
        { 1920, 1080, 100, true, Input.Keyboard },
        { 800, 600, 100, true, Input.Gamepad },
        { 2560, 1080, 75, true, Input.Mouse },
        { 1280, 720, 200, false, Input.Gamepad },
        { 640, 360, 200, false, Input.Keyboard },
        { 640, 360, 150, true, Input.Mouse },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_card_stands_beside_the_big_buttons_or_under_them_and_starts_the_round_from_there(int width, int height, int uiScale, bool beside, Input input)
    {
        using var menu = new MenuWorld(p => p.SetFloat(PreferenceKeys.TutorialComplete, 1f), width: width, height: height);
        // The UI size is changed in the running world, so frames have to pass before the
        // rectangles are read.
        DesktopSettings.Of(menu.World)!.SetUiScale(uiScale);
        menu.Menu.CloseLoginReward();
        menu.RunFrames(2);
        var card = menu.World.FindObjectOfType<ChallengeCard>()!;
        var place = card.GetComponent<RectTransform>()!.Rect;
        var buttons = menu.Find("Big Buttons").GetComponent<RectTransform>()!.Rect;
        // Beside means to the right with the tops exactly level; under means starting at or below
        // the buttons' bottom edge, as Y grows downwards.
        Assert.True(beside ? place.X >= buttons.Right && place.Y == buttons.Y : place.Y >= buttons.Bottom,
            $"the card at {place} is not {(beside ? "beside" : "under")} the big buttons at {buttons}");

        // The press is repeated in each layout because the keyboard and the gamepad reach the card
        // by moving the focus, which depends on where it stands.
        Use(menu, input, "Challenge Button");
        Assert.True(menu.Game.RunUntil(() => menu.World.FindObjectOfType<ScoreManager>() is { timeRunning: true }, 60 * 30), "the challenge round began");
        Assert.Equal(card.Loadout!.Challenge, menu.Hub.challenge);
    }

    [Fact]
    public void Four_hundred_days_of_challenges_each_name_a_loadout_the_game_has_in_the_world_the_server_checks()
    {
        using var menu = new MenuWorld();
        var from = new DateOnly(2027, 1, 5);
        // Runs over more than a year of dates, so a loadout that only some days pick is likely to
        // turn up.
        for (var i = 0; i < 400; i++)
        {
            var challenge = DailyChallenge.For(from.AddDays(i));
            var loadout = ChallengeLoadout.For(challenge);
            // The challenge carries its world as a plain number, so the enum's numeric values must
            // keep matching it; reordering the enum would fail here.
            Assert.Equal(challenge.World, (int)loadout.World);
            Assert.Equal(challenge.Rumble, loadout.World == LevelName.Rumble);
            // The names are joined into resource paths, so a renamed character or gun shows up as
            // a null load.
            Assert.NotNull(menu.World.Resources.Load(CharacterMover.CharactersFolder + loadout.Character));
            Assert.NotNull(menu.World.Resources.Load(PlayerIntiator.GunsFolder + loadout.Gun));
            Assert.Contains(loadout.CharacterShade, LoadoutScreenBuilder.CharacterSwatches);
            Assert.Contains(loadout.GunShade, LoadoutScreenBuilder.GunSwatches);
        }
        // The rule's counts are the game's own lists.
        Assert.Equal(DailyChallenge.Characters, CharacterTemplates.Names.Count);
        // A weapon added to the game without raising the rule's count would never be drawn, and
        // one removed could be drawn without existing; comparing the two counts catches both.
        Assert.Equal(DailyChallenge.Guns, GunTemplates.Names.Count);
        Assert.Equal(DailyChallenge.CharacterColours, LoadoutScreenBuilder.CharacterSwatches.Count);
        Assert.Equal(DailyChallenge.GunColours, LoadoutScreenBuilder.GunSwatches.Count);
        Assert.Equal(Enum.GetValues<LevelName>().Length, WorldNumbers.Names.Count);
    }
}
