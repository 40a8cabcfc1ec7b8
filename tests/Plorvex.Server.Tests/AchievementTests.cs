/*
 * Tests the achievements route of a running server against a Postgres database: how reports are
 * merged, which are refused, and what the list contains. InitializeAsync starts a server on a new
 * database for each test case, and DisposeAsync stops it. Tests create players, send reports with
 * a player's token and read the list back over HTTP. Without Postgres no server is started, so
 * each test must call postgres.Require before it touches the server.
 */
using System.Net;
using Plorvex.Server.Tests.Support;
using Plorvex.Server.Wire;

namespace Plorvex.Server.Tests;

[Collection(PostgresCollection.Name)]
public sealed class AchievementTests(PostgresFixture postgres) : IAsyncLifetime
{
    /// <summary>
    /// Stays null when Postgres is unavailable, in spite of the null-forgiving mark.
    /// </summary>
    private RunningServer _server = null!;

    public async Task InitializeAsync()
    {
        // Returns quietly here and leaves the skipping to the Require call in the test itself.
        if (postgres.SkipReason is not null)
        {
            return;
        }
        _server = await RunningServer.Start(await postgres.NewDatabase());
    }

    public async Task DisposeAsync()
    {
        // Cleanup also runs after a skipped test, when there is no server to stop.
        if (_server is not null)
        {
            await _server.DisposeAsync();
        }
    }

    /// <summary>
    /// A plain achievement without steps, next to one with a target of 50; the merge cases need
    /// both kinds.
    /// </summary>
    private const string FirstKill = "achievement_first_kill";
    private const string Fifty = "achievement_50_kills";

    /// <summary>Reports sent one after another, and what the server must hold afterwards for that achievement.</summary>
    public static TheoryData<string, AchievementReport[][], AchievementStatus, int> Merges => new()
    {
        { "an unlock is not undone by a later reveal", [[new(FirstKill, AchievementStatus.Unlocked, 0)], [new(FirstKill, AchievementStatus.Revealed, 0)]], AchievementStatus.Unlocked, 0 },
        { "an unlock is not undone by a report of hidden", [[new(FirstKill, AchievementStatus.Unlocked, 0)], [new(FirstKill, AchievementStatus.Hidden, 0)]], AchievementStatus.Unlocked, 0 },
        { "steps never go down", [[new(Fifty, AchievementStatus.Revealed, 30)], [new(Fifty, AchievementStatus.Revealed, 10)]], AchievementStatus.Revealed, 30 },
        { "reaching the target unlocks", [[new(Fifty, AchievementStatus.Revealed, 30)], [new(Fifty, AchievementStatus.Revealed, 50)]], AchievementStatus.Unlocked, 50 },
        { "steps past the target are the target", [[new(Fifty, AchievementStatus.Hidden, 75)]], AchievementStatus.Unlocked, 50 },
        { "the same id twice in one report keeps the further one", [[new(Fifty, AchievementStatus.Revealed, 40), new(Fifty, AchievementStatus.Hidden, 12)]], AchievementStatus.Revealed, 40 },
        { "a replay changes nothing", [[new(Fifty, AchievementStatus.Revealed, 20)], [new(Fifty, AchievementStatus.Revealed, 20)]], AchievementStatus.Revealed, 20 },
        { "an empty report changes nothing", [[]], AchievementStatus.Hidden, 0 },
    };

    [SkippableTheory]
    [MemberData(nameof(Merges))]
    public async Task Progress_is_merged_as_a_union(string why, AchievementReport[][] reports, AchievementStatus state, int steps)
    {
        postgres.Require();
        var player = await _server.CreatePlayer();
        // A second player who reports nothing, to show that a merge stays with the sender.
        var bystander = await _server.CreatePlayer();
        AchievementList? last = null;
        DateTimeOffset? firstUnlock = null;
        foreach (var report in reports)
        {
            var response = await Merge(player.Token, report);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            last = await RunningServer.Read(response, WireJsonContext.Default.AchievementList);
            // Keeps the first unlock time seen and ignores later ones. With an empty report the id
            // is null, matches no achievement, and the time stays null.
            firstUnlock ??= last.Achievements.SingleOrDefault(a => a.Id == reports[0].FirstOrDefault()?.Id)?.UnlockedAt;
        }
        // The empty report names no achievement, so that case looks at the first-kill one and
        // expects it untouched.
        var id = reports[0].FirstOrDefault()?.Id ?? FirstKill;
        var record = last!.Achievements.Single(a => a.Id == id);
        Assert.True(state == record.State && steps == record.Steps, $"{why}: {record}");
        // An unlock time must be present exactly when the state is unlocked. Steps alone can cause
        // that: 75 reported as hidden against a target of 50 ends as unlocked with 50.
        Assert.Equal(state == AchievementStatus.Unlocked, record.UnlockedAt is not null);
        // The time of the first unlock stays.
        Assert.Equal(firstUnlock ?? record.UnlockedAt, record.UnlockedAt);

        // Reading the list again must give what the last merge answered, which shows the answer
        // was stored and not just computed for the reply.
        var read = await RunningServer.Read(await _server.Send(HttpMethod.Get, WireRoutes.MyAchievements, player.Token), WireJsonContext.Default.AchievementList);
        Assert.Equal(last.Achievements, read.Achievements);
        // Only the sender's own progress moved.
        var others = await RunningServer.Read(await _server.Send(HttpMethod.Get, WireRoutes.MyAchievements, bystander.Token), WireJsonContext.Default.AchievementList);
        Assert.All(others.Achievements, a => Assert.Equal((AchievementStatus.Hidden, 0, (DateTimeOffset?)null), (a.State, a.Steps, a.UnlockedAt)));
    }

    /// <summary>
    /// Every body holds one bad entry; the test adds a good one in front of it.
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
        // Puts a valid entry ahead of the bad one by replacing the array's opening, so
        // [{"id":"achievement_fly" becomes [{the good entry},{"id":"achievement_fly". Each body
        // contains that opening once.
        var withGood = body.Replace("[{", """[{"id":"achievement_10_kills","state":"revealed","steps":4},{""", StringComparison.Ordinal);
        var response = await _server.Send(HttpMethod.Post, WireRoutes.MyAchievements, player.Token, withGood);
        // Either status counts as a refusal, since a body can fail while being parsed or when its
        // values are checked. The problem body is then matched against the status that came.
        Assert.True(response.StatusCode is HttpStatusCode.UnprocessableEntity or HttpStatusCode.BadRequest, why);
        await Problems.Expect(response, response.StatusCode);
        var list = await RunningServer.Read(await _server.Send(HttpMethod.Get, WireRoutes.MyAchievements, player.Token), WireJsonContext.Default.AchievementList);
        // The good entry came first with 4 steps, so finding 0 proves that nothing of the report
        // was kept.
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
        // Plain achievements have a target of 0 and drop out of the filter, leaving 7 of the 15.
        // The comparison also checks their order.
        Assert.Equal(
            [("achievement_10_kills", 10), ("achievement_50_kills", 50), ("achievement_100_kills", 100), ("achievement_250_kills", 250),
             ("achievement_500_kills", 500), ("achievement_750_kills", 750), ("achievement_1000_kills", 1000)],
            list.Achievements.Where(a => a.TotalSteps > 0).Select(a => (a.Id, a.TotalSteps)));
    }

    /// <summary>
    /// Sends the reports as one request body, so entries in the same array are merged together,
    /// while separate calls come one after another.
    /// </summary>
    private Task<HttpResponseMessage> Merge(string token, AchievementReport[] reports) =>
        _server.Send(HttpMethod.Post, WireRoutes.MyAchievements, token, new AchievementMerge(reports), WireJsonContext.Default.AchievementMerge);
}
