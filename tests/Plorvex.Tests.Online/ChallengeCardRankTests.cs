using Plorvex.Arena;
using Plorvex.Content.Menus;
using Plorvex.Platform.Objects;
using Plorvex.PlayerData;
using Plorvex.Server;
using Plorvex.Testing;
using Plorvex.Testing.Postgres;

namespace Plorvex.Tests.Online;

/// <summary>
/// The challenge card's rank line against the real game server on this machine: no rank before the day's counted
/// try, the player's rank on the day's board once the try has reached the server, and "Offline" for a server that
/// does not answer.
/// </summary>
[Collection("World")]
public sealed class ChallengeCardRankTests
{
    [SkippableFact]
    public async Task The_card_shows_the_players_rank_on_the_days_board_once_the_counted_try_has_reached_the_server()
    {
        var bin = PostgresCluster.FindBinaries();
        Skip.If(bin is null, "No PostgreSQL server binaries (initdb, pg_ctl, postgres): install Debian's postgresql package or set PLORVEX_PG_BIN");
        await using var cluster = await PostgresCluster.StartNew(bin!);
        var database = await cluster.CreateDatabase("challenge_card_rank");
        await using var server = await ServerApp.StartAsync([
            "--urls=http://127.0.0.1:0", $"--ConnectionStrings:Plorvex={database}", "--Logging:Console:LogLevel:Default=None",
            // A headless game runs far faster than the wall clock the server times rounds by.
            "--Server:ClockAllowanceSeconds=100000",
        ]);
        var address = new Uri(server.Urls.Single());

        // The game's clock is this machine's, as a player's is: its day is the server's day.
        using var game = TestWorlds.Game(now: DateTime.UtcNow.ToLocalTime(), arguments: new Dictionary<string, string> { ["game-server"] = address.ToString() },
            beforeMenu: w => w.Prefs.SetFloat(PreferenceKeys.TutorialComplete, 1f));
        ChallengeCard Card() => game.World.FindObjectOfType<ChallengeCard>()!;
        Assert.True(RunUntilByClock(game, () => Card().rank!.Text == ChallengeCard.NoRankText), $"before the counted try the card said '{Card().rank!.Text}'");

        Card().Play();
        Assert.True(game.RunUntil(() => game.World.FindObjectOfType<ScoreManager>() is { timeRunning: true }, 60 * 30), "the challenge round began");
        var player = game.World.FindWithTag(GameTags.Player)!.GetComponent<CharacterMover>()!;
        while (!player.gameOver)
        {
            player.TakeDamage(1f);
        }
        game.RunFrames(2);
        game.World.FindObjectOfType<ScoreManager>()!.GetComponent<MenuManager>()!.MainMenu();
        Assert.True(game.RunUntil(() => game.World.Scenes.ActiveScene.BuildIndex == SceneIndex.MainMenu && game.World.FindObjectOfType<ChallengeCard>() is not null, 60 * 30));
        game.World.FindObjectOfType<Plorvex.Menus.MainMenu>()!.CloseLoginReward();

        // The result goes to the server after the menu is back; the card asks again until its rank is there.
        Assert.True(RunUntilByClock(game, () => Card().rank!.Text == "Rank 1 today"), $"after the counted try the card said '{Card().rank!.Text}'");
        Assert.True(Card().rank!.GameObject.ActiveInHierarchy);
        Assert.Equal(ChallengeCard.PracticeText, Card().action!.Text);
    }

    [Fact]
    public void A_server_that_does_not_answer_shows_offline_and_the_frames_go_on()
    {
        // A loopback port nothing listens on: the connection is refused at once.
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        using var game = TestWorlds.Game(arguments: new Dictionary<string, string> { ["game-server"] = $"http://127.0.0.1:{port}/" },
            beforeMenu: w => w.Prefs.SetFloat(PreferenceKeys.TutorialComplete, 1f));
        var card = game.World.FindObjectOfType<ChallengeCard>()!;
        Assert.True(RunUntilByClock(game, () => card.rank!.Text == ChallengeCard.OfflineText), $"the card said '{card.rank!.Text}'");
        Assert.Equal(ChallengeCard.CountsText, card.action!.Text);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds, for answers that come over the network; false after two minutes.</summary>
    private static bool RunUntilByClock(TestWorld game, Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddMinutes(2);
        while (!condition() && DateTime.UtcNow < deadline)
        {
            game.RunFrames(1);
            Thread.Sleep(5);
        }
        return condition();
    }
}
