/*
 * Tests how achievements are merged from what a player reports and what accepted rounds prove, by
 * sending HTTP requests to a running server backed by PostgreSQL. xUnit creates an instance per
 * test case, so InitializeAsync gives every case a new database and server, and DisposeAsync stops
 * that server again. Where the fixture has a reason to skip, no server is started; each test
 * therefore calls postgres.Require() before it touches _server. Merge sends a report, and the list
 * is then read back with a separate request to see what the server holds.
 */
using System.Net;
using Plorvex.Server.Tests.Support;
using Plorvex.Server.Wire;

namespace Plorvex.Server.Tests;

[Collection(PostgresCollections.Rounds)]
public sealed class AchievementTests(PostgresFixture postgres) : IAsyncLifetime
{
    /// <summary>
    /// Stays null when the fixture has a skip reason, which is why DisposeAsync checks it.
    /// </summary>
    private RunningServer _server = null!;

    public async Task InitializeAsync()
    {
        if (postgres.SkipReason is not null)
        {
            return;
        }
        // The tests submit rounds of 65 and 400 seconds right after opening them. The clock
        // allowance is far above both, so the time a round claims does not decide whether it is
        // accepted.
        _server = await RunningServer.Start(await postgres.NewDatabase(), [.. RunningServer.Unlimited, "Server:ClockAllowanceSeconds=100000"]);
    }

    public async Task DisposeAsync()
    {
        // xUnit also calls this after a skipped test, when there is no server to stop.
        if (_server is not null)
        {
            await _server.DisposeAsync();
        }
    }

    /// <summary>
    /// A plain achievement without steps, and one a player's own report can unlock.
    /// </summary>
    private const string FirstKill = "achievement_first_kill";
    /// <summary>
    /// Has a target of 50 steps that only rounds can fill. A report of 75 steps in state hidden
    /// therefore ends as revealed with 0 steps.
    /// </summary>
    private const string Fifty = "achievement_50_kills";

    /// <summary>Reports sent one after another, and what the server must hold afterwards for that achievement.</summary>
    public static TheoryData<string, AchievementReport[][], AchievementStatus, int> Merges => new()
    {
        { "an unlock is not undone by a later reveal", [[new(FirstKill, AchievementStatus.Unlocked, 0)], [new(FirstKill, AchievementStatus.Revealed, 0)]], AchievementStatus.Unlocked, 0 },
        { "an unlock is not undone by a report of hidden", [[new(FirstKill, AchievementStatus.Unlocked, 0)], [new(FirstKill, AchievementStatus.Hidden, 0)]], AchievementStatus.Unlocked, 0 },
        { "the same id twice in one report keeps the further one", [[new(FirstKill, AchievementStatus.Revealed, 0), new(FirstKill, AchievementStatus.Hidden, 0)]], AchievementStatus.Revealed, 0 },
        { "a replay changes nothing", [[new(FirstKill, AchievementStatus.Revealed, 0)], [new(FirstKill, AchievementStatus.Revealed, 0)]], AchievementStatus.Revealed, 0 },
        { "an empty report changes nothing", [[]], AchievementStatus.Hidden, 0 },
        // Kills are counted from accepted rounds: a report reveals, never counts or unlocks.
        { "a report's steps do not count", [[new(Fifty, AchievementStatus.Revealed, 30)]], AchievementStatus.Revealed, 0 },
        { "a report's steps at the target do not unlock", [[new(Fifty, AchievementStatus.Hidden, 75)]], AchievementStatus.Revealed, 0 },
        { "a report of unlocked does not unlock", [[new("achievement_1000_kills", AchievementStatus.Unlocked, 1000)]], AchievementStatus.Revealed, 0 },
    };

    /// <summary>
    /// Each row needs at least one report, since reports[0] names the achievement to check. That
    /// report may itself be empty.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Merges))]
    public async Task Progress_is_merged_as_a_union(string why, AchievementReport[][] reports, AchievementStatus state, int steps)
    {
        postgres.Require();
        var player = await _server.CreatePlayer();
        // Sends nothing, so any progress found on this player at the end would have leaked from
        // the other one.
        var bystander = await _server.CreatePlayer();
        AchievementList? last = null;
        DateTimeOffset? firstUnlock = null;
        foreach (var report in reports)
        {
            var response = await Merge(player.Token, report);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            last = await RunningServer.Read(response, WireJsonContext.Default.AchievementList);
            // Keeps the first unlock time that any answer shows; later answers cannot replace it
            // because of ??=. For an empty first report the id is null, no achievement matches,
            // and the value stays null.
            firstUnlock ??= last.Achievements.SingleOrDefault(a => a.Id == reports[0].FirstOrDefault()?.Id)?.UnlockedAt;
        }
        // An empty report names no achievement, so the first kill stands in and must still be
        // hidden with 0 steps.
        var id = reports[0].FirstOrDefault()?.Id ?? FirstKill;
        var record = last!.Achievements.Single(a => a.Id == id);
        Assert.True(state == record.State && steps == record.Steps, $"{why}: {record}");
        // An unlock time is present exactly when the state is unlocked; a revealed or hidden
        // achievement must have none.
        Assert.Equal(state == AchievementStatus.Unlocked, record.UnlockedAt is not null);
        // The time of the first unlock stays.
        Assert.Equal(firstUnlock ?? record.UnlockedAt, record.UnlockedAt);

        var read = await RunningServer.Read(await _server.Send(HttpMethod.Get, WireRoutes.MyAchievements, player.Token), WireJsonContext.Default.AchievementList);
        // The answer to the last report must equal a fresh read, entry by entry and in the same
        // order, so the answer shows the stored state.
        Assert.Equal(last.Achievements, read.Achievements);
        // Only the sender's own progress moved.
        var others = await RunningServer.Read(await _server.Send(HttpMethod.Get, WireRoutes.MyAchievements, bystander.Token), WireJsonContext.Default.AchievementList);
        Assert.All(others.Achievements, a => Assert.Equal((AchievementStatus.Hidden, 0, (DateTimeOffset?)null), (a.State, a.Steps, a.UnlockedAt)));
    }

    /// <summary>
    /// Sent as raw JSON, so that the server's own parsing is tested too. A plain achievement takes
    /// 0 steps, as the merge rows show, but 3 is refused.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "an id the game does not have", """{"achievements":[{"id":"achievement_fly","state":"unlocked","steps":0}]}""" },
        { "negative steps", """{"achievements":[{"id":"achievement_50_kills","state":"revealed","steps":-1}]}""" },
        { "steps on a plain achievement", """{"achievements":[{"id":"achievement_first_kill","state":"revealed","steps":3}]}""" },
        { "a state by number out of range", """{"achievements":[{"id":"achievement_first_kill","state":7,"steps":0}]}""" },
    };

    [SkippableTheory]
    [MemberData(nameof(Refused))]
    public async Task A_report_with_anything_unknown_is_refused_whole(string why, string body)
    {
        postgres.Require();
        var player = await _server.CreatePlayer();
        // Puts a valid entry in front of the bad one: [{"id":"achievement_fly" becomes
        // [{"id":"achievement_10_kills", ...},{"id":"achievement_fly". The replacement ends in an
        // opening brace because the match has consumed the bad entry's own. A new body must
        // contain "[{" exactly once for this to work.
        var withGood = body.Replace("[{", """[{"id":"achievement_10_kills","state":"revealed","steps":4},{""", StringComparison.Ordinal);
        var response = await _server.Send(HttpMethod.Post, WireRoutes.MyAchievements, player.Token, withGood);
        // Either status will do, since a body may fail while it is being parsed or when its values
        // are checked.
        Assert.True(response.StatusCode is HttpStatusCode.UnprocessableEntity or HttpStatusCode.BadRequest, why);
        await Problems.Expect(response, response.StatusCode);
        var list = await RunningServer.Read(await _server.Send(HttpMethod.Get, WireRoutes.MyAchievements, player.Token), WireJsonContext.Default.AchievementList);
        Assert.Equal(0, list.Achievements.Single(a => a.Id == "achievement_10_kills").Steps);
    }

    [SkippableFact]
    public async Task The_list_is_the_games_catalogue_in_order_with_the_step_targets()
    {
        postgres.Require();
        var player = await _server.CreatePlayer();
        var list = await RunningServer.Read(await _server.Send(HttpMethod.Get, WireRoutes.MyAchievements, player.Token), WireJsonContext.Default.AchievementList);
        Assert.Equal(15, list.Achievements.Count);
        Assert.Equal(FirstKill, list.Achievements[0].Id);
        // Compares as a sequence, so a changed order fails as well as a changed target. Seven of
        // the 15 entries count steps; the other eight are filtered out here.
        Assert.Equal(
            [("achievement_10_kills", 10), ("achievement_50_kills", 50), ("achievement_100_kills", 100), ("achievement_250_kills", 250),
             ("achievement_500_kills", 500), ("achievement_750_kills", 750), ("achievement_1000_kills", 1000)],
            list.Achievements.Where(a => a.TotalSteps > 0).Select(a => (a.Id, a.TotalSteps)));
    }

    [SkippableFact]
    public async Task What_rounds_prove_comes_from_accepted_rounds_alone_and_the_list_says_which_is_which()
    {
        postgres.Require();
        var player = await _server.CreatePlayer();
        // A new player claims everything at once.
        var claimed = await Merge(player.Token, [.. AchievementCatalogIds().Select(a => new AchievementReport(a.Id, AchievementStatus.Unlocked, a.Total))]);
        var list = await RunningServer.Read(claimed, WireJsonContext.Default.AchievementList);
        // The claim asked for unlocked with full steps throughout. Only the first kill is granted;
        // the rest are merely revealed, and the claimed steps are dropped.
        Assert.All(list.Achievements, a => Assert.Equal(a.Id == FirstKill ? AchievementStatus.Unlocked : AchievementStatus.Revealed, a.State));
        Assert.All(list.Achievements, a => Assert.Equal(0, a.Steps));
        Assert.Equal([FirstKill], list.Achievements.Where(a => a.Source == AchievementSource.Player).Select(a => a.Id));

        // A round refused as impossible proves nothing.
        var refused = await _server.OpenRound(player.Token);
        // 5000 kills in 400 seconds is more than 12 a second, and the server must answer 422.
        await Problems.Expect(await _server.Submit(player.Token, refused, new RoundResult(5000, 400, 5000, 0, false)), HttpStatusCode.UnprocessableEntity);
        // The first kill is already unlocked by the claim, so the test looks only at achievements
        // whose source is rounds.
        Assert.DoesNotContain(await Read(player.Token), a => a.Source == AchievementSource.Rounds && a.State == AchievementStatus.Unlocked);

        // An accepted regular round of 12 kills in 65 s proves the first game, a minute survived and 12 kills.
        var round = await _server.OpenRound(player.Token);
        Assert.Equal(HttpStatusCode.OK, (await _server.Submit(player.Token, round, new RoundResult(12, 65, 20, 1, false))).StatusCode);
        var proven = (await Read(player.Token)).ToDictionary(a => a.Id);
        Assert.Equal(AchievementStatus.Unlocked, proven["achievement_first_game"].State);
        Assert.Equal(AchievementStatus.Unlocked, proven["achievement_1_minute_survived"].State);
        Assert.NotNull(proven["achievement_1_minute_survived"].UnlockedAt);
        // 65 seconds pass the one minute mark but not the two minute one. The revealed state dates
        // from the claim at the start.
        Assert.Equal(AchievementStatus.Revealed, proven["achievement_2_minutes_survived"].State);
        Assert.Equal(AchievementStatus.Revealed, proven["achievement_first_rumble"].State);
        // Steps stop at the target: 12 kills count as 10 of 10 here, but as 12 towards the next
        // achievement, which stays revealed.
        Assert.Equal((AchievementStatus.Unlocked, 10), (proven["achievement_10_kills"].State, proven["achievement_10_kills"].Steps));
        Assert.Equal((AchievementStatus.Revealed, 12), (proven["achievement_50_kills"].State, proven["achievement_50_kills"].Steps));

        // On the wire the states and sources are lower case, as documented.
        var raw = await (await _server.Send(HttpMethod.Get, WireRoutes.MyAchievements, player.Token)).Content.ReadAsStringAsync();
        Assert.Contains("\"state\":\"unlocked\"", raw, StringComparison.Ordinal);
        Assert.Contains("\"source\":\"rounds\"", raw, StringComparison.Ordinal);
        // The comparison is case-sensitive, so a capitalised state is caught while the lower case
        // spelling passes.
        Assert.DoesNotContain("Unlocked", raw, StringComparison.Ordinal);
        // A report written before states were lower case still reads.
        Assert.Equal(HttpStatusCode.OK, (await _server.Send(HttpMethod.Post, WireRoutes.MyAchievements, player.Token,
            """{"achievements":[{"id":"achievement_first_kill","state":"Unlocked","steps":0}]}""")).StatusCode);
    }

    /// <summary>
    /// Taken from the server's own catalogue, so the claim covers a newly added achievement without
    /// a change here. The catalogue test above uses literal ids and targets instead, since
    /// comparing the catalogue with itself would show nothing.
    /// </summary>
    private static IEnumerable<(string Id, int Total)> AchievementCatalogIds() =>
        Achievements.AchievementCatalog.Achievements.Select(a => (a.Id, a.TotalSteps));

    /// <summary>
    /// Asks the server again on every call, so a test sees the state after its latest round and not
    /// an earlier copy.
    /// </summary>
    private async Task<IReadOnlyList<AchievementRecord>> Read(string token) =>
        (await RunningServer.Read(await _server.Send(HttpMethod.Get, WireRoutes.MyAchievements, token), WireJsonContext.Default.AchievementList)).Achievements;

    /// <summary>
    /// Returns the raw response, leaving it to the caller to check the status or read the merged
    /// list from the body.
    /// </summary>
    private Task<HttpResponseMessage> Merge(string token, AchievementReport[] reports) =>
        _server.Send(HttpMethod.Post, WireRoutes.MyAchievements, token, new AchievementMerge(reports), WireJsonContext.Default.AchievementMerge);
}
