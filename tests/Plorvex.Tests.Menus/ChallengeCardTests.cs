using Plorvex.Arena;
using Plorvex.Content.Arena;
using Plorvex.Content.Menus;
using Plorvex.Content.Weapons;
using Plorvex.Content.Characters;
using Plorvex.Platform.Objects;
using Plorvex.PlayerData;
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
        while (DailyChallenge.For(day).Rumble != rumble)
        {
            day = day.AddDays(1);
        }
        return day;
    }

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
        using var menu = new MenuWorld(
            p => p.SetFloat(PreferenceKeys.TutorialComplete, 1f),
            save: s =>
            {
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
        for (var attempt = 0; attempt < 2; attempt++)
        {
            Use(menu, input, "Challenge Button");
            Assert.True(menu.Game.RunUntil(() => menu.World.FindObjectOfType<ScoreManager>() is { timeRunning: true }, 60 * 30), "the challenge round began");
            Assert.Equal(rumble ? SceneIndex.RumbleArena : SceneIndex.Arena, menu.World.Scenes.ActiveScene.BuildIndex);
            var hub = menu.Hub;
            Assert.Equal((loadout.World, loadout.Character, loadout.Gun, loadout.CharacterColour, loadout.GunColour),
                (hub.levelName, hub.characterName, hub.gunName, hub.characterColor, hub.gunColor));
            Assert.Equal(loadout.Challenge.Seed, RoundRandom.Of(menu.World).Seed);
            var player = menu.World.FindWithTag(GameTags.Player)!.GetComponent<CharacterMover>()!;
            // None of the shop's hearts, shield or multiplier: everyone meets the same round, as the mode is tuned.
            var tuning = rumble ? ArenaTuning.Rumble : ArenaTuning.Regular;
            Assert.Equal((tuning.MaxHealth, tuning.MaxShield), (player.maxHealth, player.maxShield));
            var score = menu.World.FindObjectOfType<ScoreManager>()!;
            Assert.Equal(1, score.multiplier);

            while (!player.gameOver)
            {
                player.TakeDamage(1f);
            }
            menu.RunFrames(2);
            var manager = score.GetComponent<MenuManager>()!;
            Assert.True(manager.challengeMark!.ActiveInHierarchy);
            results.Add((score.Counted, score.Mode, manager.challengeModeText!.Text));
            manager.MainMenu();
            Assert.True(menu.Game.RunUntil(() => menu.World.Scenes.ActiveScene.BuildIndex == SceneIndex.MainMenu && menu.World.FindObjectOfType<ChallengeCard>() is not null, 60 * 30));
            menu.Menu.CloseLoginReward();
            menu.RunFrames(2);
            card = menu.World.FindObjectOfType<ChallengeCard>()!;
            Assert.True(card.Practice);
        }

        Assert.Equal([(true, RoundSummary.DailyMode, "Counted today"), (false, RoundSummary.PracticeMode, "Practice")], results);
        Assert.Equal([RoundSummary.DailyMode, RoundSummary.PracticeMode], menu.Hub.History.Rounds.Select(r => r.Mode));
        // The challenge used up none of the shop's rounds and closed no Rumble gate.
        var saved = menu.ReadSave();
        Assert.Equal((2, 2), (saved.shieldRoundsLeft, saved.multiplierRoundsLeft));
        Assert.Equal(string.Empty, menu.Prefs.GetString(PreferenceKeys.RumblePlayed));
        Assert.StartsWith("Best today: ", menu.World.FindObjectOfType<ChallengeCard>()!.best!.Text, StringComparison.Ordinal);

        // The next day is a new challenge, counted again.
        menu.Clock.Advance(TimeSpan.FromDays(1));
        menu.RunFrames(2);
        Assert.Equal(DailyChallenge.For(day.AddDays(1)), card.Loadout!.Challenge);
        Assert.False(card.Practice);
        Assert.Equal("Not played today", card.best!.Text);
    }

    [Fact]
    public void Four_hundred_days_of_challenges_each_name_a_loadout_the_game_has_in_the_world_the_server_checks()
    {
        using var menu = new MenuWorld();
        var from = new DateOnly(2027, 1, 5);
        for (var i = 0; i < 400; i++)
        {
            var challenge = DailyChallenge.For(from.AddDays(i));
            var loadout = ChallengeLoadout.For(challenge);
            Assert.Equal(challenge.World, (int)loadout.World);
            Assert.Equal(challenge.Rumble, loadout.World == LevelName.Rumble);
            Assert.NotNull(menu.World.Resources.Load(CharacterMover.CharactersFolder + loadout.Character));
            Assert.NotNull(menu.World.Resources.Load(PlayerIntiator.GunsFolder + loadout.Gun));
            Assert.Contains(loadout.CharacterShade, LoadoutScreenBuilder.CharacterSwatches);
            Assert.Contains(loadout.GunShade, LoadoutScreenBuilder.GunSwatches);
        }
        // The rule's counts are the game's own lists.
        Assert.Equal(DailyChallenge.Characters, CharacterTemplates.Names.Count);
        Assert.Equal(DailyChallenge.Guns, GunTemplates.Names.Count);
        Assert.Equal(DailyChallenge.CharacterColours, LoadoutScreenBuilder.CharacterSwatches.Count);
        Assert.Equal(DailyChallenge.GunColours, LoadoutScreenBuilder.GunSwatches.Count);
        Assert.Equal(Enum.GetValues<LevelName>().Length, WorldNumbers.Names.Count);
    }
}
