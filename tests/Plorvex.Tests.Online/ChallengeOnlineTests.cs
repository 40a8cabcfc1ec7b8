using System.Net;
using System.Text;
using System.Text.Json;
using Plorvex.Autoplay;
using Plorvex.Platform.Storage;
using Plorvex.PlayerData;
using Plorvex.Server;
using Plorvex.Server.Wire;
using Plorvex.Testing.Postgres;

namespace Plorvex.Tests.Online;

/// <summary>
/// The bot plays the day's challenge from the main menu against the real game server on this machine: the counted
/// round shows on the day's and the week's boards, the practice round on neither, and a second counted result for
/// the same day is refused.
/// </summary>
[Collection("World")]
public sealed class ChallengeOnlineTests
{
    [SkippableFact]
    public async Task The_bots_counted_challenge_is_on_the_days_and_weeks_boards_and_a_second_is_refused()
    {
        var bin = PostgresCluster.FindBinaries();
        Skip.If(bin is null, "No PostgreSQL server binaries (initdb, pg_ctl, postgres): install Debian's postgresql package or set PLORVEX_PG_BIN");
        await using var cluster = await PostgresCluster.StartNew(bin!);
        var database = await cluster.CreateDatabase("challenge_online");
        await using var server = await ServerApp.StartAsync([
            "--urls=http://127.0.0.1:0", $"--ConnectionStrings:Plorvex={database}", "--Logging:Console:LogLevel:Default=None",
            // A headless game plays far faster than the wall clock, and this test reads the boards as often as it likes.
            "--Server:ClockAllowanceSeconds=100000",
            "--Server:RateLimits:PerAddressPerSecond=100000", "--Server:RateLimits:PerAddressBurst=100000",
            "--Server:RateLimits:PerPlayerPerSecond=100000", "--Server:RateLimits:PerPlayerBurst=100000",
            "--Server:RateLimits:NewPlayersPerAddressPerMinute=100000",
        ]);
        var address = new Uri(server.Urls.Single());
        using var http = new HttpClient { BaseAddress = address };

        // The game's clock is this machine's, as a player's is: its day is the server's day.
        using var game = TestWorlds.Game(now: DateTime.UtcNow.ToLocalTime(), arguments: new Dictionary<string, string> { ["game-server"] = address.ToString() },
            beforeMenu: w => w.Prefs.SetFloat(PreferenceKeys.TutorialComplete, 1f));
        var bot = game.World.AddSystem(new AutoplayBot(null, AutoplayBot.PlayerBehaviours(LevelName.Gummy)));
        Assert.True(game.RunUntil(() => bot.Report().Challenges.Count >= 2, 200_000), string.Join("; ", bot.Report().MenuActions));
        var counted = bot.Report().Challenges[0];
        Assert.Contains(" Daily: ", counted, StringComparison.Ordinal);
        var kills = int.Parse(counted[(counted.IndexOf(": ", StringComparison.Ordinal) + 2)..counted.IndexOf(" kills", StringComparison.Ordinal)],
            System.Globalization.CultureInfo.InvariantCulture);

        // The server's day is the day the round was opened there; the game's own clock is a test's.
        var challenge = DailyChallenge.For(DailyChallenge.DayOf(DateTimeOffset.UtcNow));
        BoardPage? day = null;
        BoardPage? week = null;
        var deadline = DateTime.UtcNow.AddMinutes(2);
        while (DateTime.UtcNow < deadline)
        {
            game.RunFrames(30);
            day = await Read(http, challenge.BoardId);
            week = await Read(http, challenge.WeekBoardId);
            if (day.Top.Count > 0 && week.Top.Count > 0)
            {
                break;
            }
        }
        Assert.True(day is { Top.Count: 1 } && week is { Top.Count: 1 }, "the counted round did not reach the day's and the week's boards");
        Assert.Equal(kills, day!.Top[0].Score);
        Assert.Equal(kills, week!.Top[0].Score);

        // A second counted result for the same day, sent as the game would, is refused.
        var token = PlayerToken(game.World.Data.File("gameserver-players.json"));
        var round = Guid.NewGuid();
        Assert.Equal(HttpStatusCode.Created, (await Send(http, HttpMethod.Post, WireRoutes.Rounds, token,
            JsonSerializer.Serialize(new OpenRoundRequest(round), WireJsonContext.Default.OpenRoundRequest))).StatusCode);
        var again = await Send(http, HttpMethod.Post, WireRoutes.RoundResult(round), token,
            JsonSerializer.Serialize(new RoundResult(0, 1, 0, challenge.World, challenge.Rumble, challenge.Day), WireJsonContext.Default.RoundResult));
        Assert.Equal(HttpStatusCode.Conflict, again.StatusCode);
        Assert.Equal(kills, (await Read(http, challenge.BoardId)).Top[0].Score);
    }

    private static async Task<BoardPage> Read(HttpClient http, string board)
    {
        using var response = await http.GetAsync(WireRoutes.Board(board));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return JsonSerializer.Deserialize(await response.Content.ReadAsStringAsync(), WireJsonContext.Default.BoardPage)!;
    }

    private static Task<HttpResponseMessage> Send(HttpClient http, HttpMethod method, string path, string token, string json)
    {
        var request = new HttpRequestMessage(method, path) { Content = new StringContent(json, Encoding.UTF8, "application/json") };
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        return http.SendAsync(request);
    }

    private static string PlayerToken(string path)
    {
        using var document = JsonDocument.Parse(FileEntry.ReadSmall(path, 1 << 20));
        return document.RootElement.GetProperty("players")[0].GetProperty("token").GetString()!;
    }
}
