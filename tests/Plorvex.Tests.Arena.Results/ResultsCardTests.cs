/*
 * Checks the results card at the end of a round: its coin rows, its buttons, its layout and the
 * order it is drawn in. Each test enters an arena through RoundWorld and opens the card either by
 * calling GameOverMenu with chosen figures or by killing the player, which takes the real path
 * through the round's end. It then runs a few frames before reading what needs layout, focus or
 * animation. Named finds parts of the card by object name, and Paid reads back the coins a row
 * promises.
 */
using System.Globalization;
using Plorvex.Arena;
using Plorvex.Content;
using Plorvex.Content.Screens;
using Plorvex.Platform.Scenes;
using Plorvex.Platform.UI;

namespace Plorvex.Tests.Arena;

/// <summary>What the results card shows: coin rows that read as the sums they pay, and its layout in each case.</summary>
[Collection("World")]
public sealed class ResultsCardTests
{
    /// <summary>
    /// Products round to whole coins with halves to the even neighbour: 0.5 pays 0, 1.5 pays 2,
    /// 30.5 pays 30. A row shows the arrow when rounding changed the product, and the product
    /// itself is cut, not rounded, to two decimals: 59.99 × 0.5 = 29.995 reads 29.99. The note is
    /// expected where a product is an exact half, so 11.6 -&gt; 12 goes without it.
    /// </summary>
    public static TheoryData<int, float, float, string, string, bool> Rows => new()
    {
        // kills, time, coins per action -> kill row, time row, rounding note shown
        { 4, 30f, 0.5f, "4 x 0.5 = +2", "30 s x 0.5 = +15", false },
        { 1, 40f, 0.5f, "1 x 0.5 = 0.5 -> +0", "40 s x 0.5 = +20", true },
        { 3, 61f, 0.5f, "3 x 0.5 = 1.5 -> +2", "61 s x 0.5 = 30.5 -> +30", true },
        { 2, 11.6f, 1f, "2 x 1 = +2", "11.6 s x 1 = 11.6 -> +12", false },
        { 6, 61.43f, 0.5f, "6 x 0.5 = +3", "61.43 s x 0.5 = 30.71 -> +31", false },
        { 0, 59.99f, 0.5f, "0 x 0.5 = +0", "59.99 s x 0.5 = 29.99 -> +30", false },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_coin_row_shows_the_sum_it_pays(int kills, float time, float perAction, string killRow, string timeRow, bool note)
    {
        using var round = new RoundWorld();
        round.Enter();
        var menu = round.Menu;
        // Coins rounds the kill and time parts separately, which is what lets the two rows add up:
        // 3 kills and 61 s give 2 + 30 = 32.
        var coins = ScoreManager.Coins(perAction, kills, time);

        menu.GameOverMenu(kills, time, coins, perAction, 1, 0, 0f, 1);

        Assert.Equal(killRow, menu.killCoinsText!.Text);
        Assert.Equal(timeRow, menu.timeCoinsText!.Text);
        Assert.Equal(note, menu.roundingNote!.ActiveSelf);
        // The two rows add up to what the round pays.
        Assert.Equal(coins, Paid(killRow) + Paid(timeRow));
    }

    [Fact]
    public void The_results_offer_play_again_focused_so_one_key_starts_the_same_loadout_again()
    {
        using var round = new RoundWorld();
        round.Hub.characterName = "Sir Sprinkles";
        round.Hub.gunName = "Pistol";
        round.Enter();
        // Kept to tell a reload from no change: after Enter the active scene must be a different
        // object with the same name.
        var scene = round.World.Scenes.ActiveScene;
        round.Kill();
        round.RunFrames(3);

        var again = round.Menu.resultsPlayAgain!;
        Assert.Equal(RoundScreens.PlayAgainText, again.GameObject.GetComponentInChildren<Label>()!.Text);
        // Enter acts on the selected control, so the button must have the focus without any
        // navigation first.
        Assert.Same(again, round.World.Ui.Selected);
        // The key is held for one frame so that the input is read, then released; the three frames
        // after that leave time for the scene to load.
        round.World.Input.Virtual.Press(Platform.Input.Key.Enter);
        round.RunFrames(1);
        round.World.Input.Virtual.Release(Platform.Input.Key.Enter);
        round.RunFrames(3);

        Assert.NotSame(scene, round.World.Scenes.ActiveScene);
        Assert.Equal(scene.Name, round.World.Scenes.ActiveScene.Name);
        Assert.False(round.Player.gameOver);
        Assert.Equal(("Sir Sprinkles", "Pistol"), (round.Hub.characterName, round.Hub.gunName));
    }

    [Fact]
    public void The_coin_total_ends_on_the_rows_sum_when_the_pause_opens_over_it_while_it_counts()
    {
        using var round = new RoundWorld();
        round.Enter();
        var menu = round.Menu;
        menu.GameOverMenu(0, 20f, 10, 0.5f, 1, 0, 0f, 1);
        round.RunFrames(3);
        // Guards the test itself: if the total had already landed, pausing would interrupt
        // nothing.
        Assert.NotEqual("10", menu.coinsEarned!.Text);

        // Pausing in the middle of the count must not leave a partial number behind. After
        // resuming, 120 frames are more than the count needs, so the text read below is its final
        // one.
        menu.PauseGame();
        round.RunFrames(2);
        menu.ResumeGame();
        round.RunFrames(120);

        Assert.True(menu.coinsEarned.GameObject.ActiveInHierarchy);
        Assert.Equal("10", menu.coinsEarned.Text);
        Assert.Equal(10, Paid(menu.killCoinsText!.Text) + Paid(menu.timeCoinsText!.Text));
    }

    /// <summary>
    /// Runs the same call in both arenas. The best figures and their heading must vanish together
    /// in Rumble, while the round's own kills stay in both.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Rumble_results_leave_out_the_best_column_the_save_does_not_keep(bool rumble)
    {
        using var round = new RoundWorld();
        round.Enter(rumble ? SceneIndex.RumbleArena : SceneIndex.Arena);
        var menu = round.Menu;

        menu.GameOverMenu(5, 70f, 10, 0.5f, 1, 9, 120f, 1);
        round.RunFrames(2);

        Assert.Equal(!rumble, menu.highKillsText!.GameObject.ActiveInHierarchy);
        Assert.Equal(!rumble, menu.highTimeText!.GameObject.ActiveInHierarchy);
        Assert.Equal(!rumble, Named(menu.gameOverPanel!, "Best Heading").ActiveInHierarchy);
        Assert.True(menu.killsText!.GameObject.ActiveInHierarchy);
    }

    /// <summary>
    /// The three ways into the card: a first death in the regular arena, a death after the continue
    /// was spent, and a death in Rumble. A continue is offered in the first.
    /// </summary>
    public static TheoryData<string> Continues => ["offered", "used", "rumble"];

    [Theory]
    [MemberData(nameof(Continues))]
    public void The_card_closes_up_when_no_continue_is_offered(string continueState)
    {
        using var round = new RoundWorld();
        round.Enter(continueState == "rumble" ? SceneIndex.RumbleArena : SceneIndex.Arena);
        var menu = round.Menu;
        // The first death and its continue use up the offer, so the death below is the round's
        // second.
        if (continueState == "used")
        {
            round.Kill();
            round.WatchContinue();
        }
        round.Kill();
        round.RunFrames(2);

        var offered = continueState == "offered";
        Assert.Equal(offered, menu.AdButton!.ActiveSelf);
        var total = Named(menu.gameOverPanel!, "Coins Total").GetComponent<RectTransform>()!.ScreenRect;
        // the buttons' row: Main Menu shows in every mode, Restart not after a Rumble round
        var restart = Named(menu.gameOverPanel!, RoundScreens.ResultsMainMenuName).GetComponent<RectTransform>()!.ScreenRect;
        // Y grows downwards, so this is the empty height between the coin total and the button
        // row. With the continue offered, its button must fit inside it; without, at most 24 px
        // may remain, which fails if the hidden button still takes up room.
        var gap = restart.Y - total.Bottom;
        if (offered)
        {
            var ad = menu.AdButton.GetComponent<RectTransform>()!.ScreenRect;
            Assert.True(ad.Y >= total.Bottom && ad.Bottom <= restart.Y, $"continue at {ad} between {total} and {restart}");
        }
        else
        {
            Assert.True(gap is >= 0f and <= 24f, $"a {gap} px gap under the coins");
        }
    }

    [Fact]
    public void The_new_best_burst_is_drawn_under_the_card_s_text()
    {
        using var round = new RoundWorld();
        round.Enter();
        var menu = round.Menu;

        menu.GameOverMenu(5, 70f, 10, 0.5f, 1, 0, 0f, 1);
        // The burst needs some frames to emit particles before there is anything to find in the
        // draw list.
        round.RunFrames(20);

        Assert.True(menu.highscoreParticles!.ParticleCount > 0);
        // Commands are drawn in list order, so a lower index lies underneath. The particles are
        // told apart from other star sprites by their pure white colour.
        var commands = round.World.Rendering.LastFrame.Ui.Commands.ToArray();
        var title = Array.FindIndex(commands, c => c.Kind == UiDrawKind.Text && c.Text == "Round Over");
        var lastText = Array.FindLastIndex(commands, c => c.Kind == UiDrawKind.Text && c.Text == menu.coinsEarned!.Text);
        var particles = Enumerable.Range(0, commands.Length).Where(i => commands[i].Kind == UiDrawKind.Sprite && commands[i].Color.R == 1f
            && commands[i].Color.G == 1f && commands[i].Color.B == 1f && commands[i].Sprite?.Name == SpriteLibrary.Star).ToList();
        // Assert.All passes on an empty list, so without this check the test would succeed with no
        // particle drawn.
        Assert.NotEmpty(particles);
        // FindIndex gives -1 for a missing text, which this rejects. It also confirms that the
        // title comes before the coin total, so being under the title means being under both.
        Assert.True(title > 0 && lastText > title);
        Assert.All(particles, i => Assert.True(i < title, $"a particle is drawn at {i}, after the card's first text at {title}"));
    }

    /// <summary>
    /// Searches inactive objects too, because tests ask for parts that are expected to be hidden.
    /// The first match wins, and a name that is not there throws.
    /// </summary>
    private static Platform.Objects.GameObject Named(Platform.Objects.GameObject root, string name)
    {
        var all = new List<RectTransform>();
        root.GetComponentsInChildren(all, includeInactive: true);
        return all.First(r => r.GameObject.Name == name).GameObject;
    }

    /// <summary>
    /// Reads the number after the last plus sign: "61 s x 0.5 = 30.5 -&gt; +30" gives 30. A row
    /// without a plus is parsed whole and throws.
    /// </summary>
    private static int Paid(string row) => int.Parse(row[(row.LastIndexOf('+') + 1)..], CultureInfo.InvariantCulture);
}
