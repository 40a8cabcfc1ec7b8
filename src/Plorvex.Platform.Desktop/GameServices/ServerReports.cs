using System.Text.Json;
using Plorvex.Platform.GameServices;
using Plorvex.Server.Wire;

namespace Plorvex.Platform.Desktop.GameServices;

/// <summary>
/// What the game has to tell the game server, put in the pump's queue: a round's opening when it starts and its
/// result under the round's id (held back while a continue may still change it), and achievements as the progress
/// the player holds, merged into one waiting report where they can be. Main thread only.
/// </summary>
internal sealed class ServerReports(ServerReportPump pump, GameServiceCatalog catalog)
{
    private readonly Dictionary<string, (AchievementStatus State, int Steps)> _progress = new(StringComparer.Ordinal);
    private Guid? _round;

    /// <summary>The progress the local store holds, so only what is new goes to the server.</summary>
    public void Load(IReadOnlyList<AchievementProgress> achievements)
    {
        foreach (var achievement in achievements)
        {
            _progress[achievement.Id] = ((AchievementStatus)achievement.State, achievement.CurrentSteps);
        }
    }

    public void RoundStarted()
    {
        var id = Guid.NewGuid();
        _round = id;
        Keep(new PendingReport(ReportKind.OpenRound, id.ToString("D"), 0,
            JsonSerializer.Serialize(new OpenRoundRequest(id), WireJsonContext.Default.OpenRoundRequest)));
    }

    public void RoundEnded(RoundOutcome outcome, bool final)
    {
        if (_round is not { } id)
        {
            return;
        }
        var report = new PendingReport(ReportKind.RoundResult, id.ToString("D"), 0,
            JsonSerializer.Serialize(new RoundResult(outcome.Kills, outcome.SecondsSurvived, outcome.Shots, outcome.World, outcome.Rumble, outcome.ChallengeDay),
                WireJsonContext.Default.RoundResult),
            Held: !final);
        var held = FindHeld(report.Id);
        if (held >= 0)
        {
            pump.Replace(held, report);
        }
        else
        {
            pump.Keep(report);
        }
        if (final)
        {
            _round = null;
        }
        pump.Pump();
    }

    /// <summary>The round is over for good: a result held for a continue is final now.</summary>
    public void RoundClosed()
    {
        _round = null;
        if (ReleaseHeld())
        {
            pump.Pump();
        }
    }

    /// <summary>The achievement reached at least <paramref name="state"/> and <paramref name="steps"/>.</summary>
    public void Track(string id, AchievementStatus state, int steps)
    {
        if (catalog.FindAchievement(id) is null)
        {
            return;
        }
        var had = _progress.GetValueOrDefault(id);
        var next = ((AchievementStatus)Math.Max((int)had.State, (int)state), Math.Max(had.Steps, steps));
        if (next == had)
        {
            // Unlocking the first-kill achievement at every kill sends nothing new.
            return;
        }
        _progress[id] = next;
        var last = pump.Count - 1;
        if (last >= pump.InFlight && pump[last] is { Kind: ReportKind.Achievements, Held: false } tail
            && GameServerApi.Parse(new ServerReply(ReplyKind.Ok, 200, tail.Body, null, null), WireJsonContext.Default.AchievementMerge) is { } merge)
        {
            // Achievements merge as a union, so one waiting report can carry every change since.
            var list = new List<AchievementReport>(merge.Achievements.Count + 1);
            foreach (var item in merge.Achievements)
            {
                if (item.Id != id)
                {
                    list.Add(item);
                }
            }
            list.Add(new AchievementReport(id, next.Item1, next.Item2));
            pump.Replace(last, AchievementsReport(list));
            pump.Pump();
            return;
        }
        Keep(AchievementsReport([new AchievementReport(id, next.Item1, next.Item2)]));
    }

    /// <summary>An incremental achievement moved on by <paramref name="steps"/>.</summary>
    public void Increment(string id, int steps)
    {
        if (steps > 0 && catalog.FindAchievement(id) is { IsIncremental: true } definition)
        {
            var current = _progress.GetValueOrDefault(id);
            var total = (int)Math.Min(definition.TotalSteps, (long)current.Steps + steps);
            Track(id, total >= definition.TotalSteps ? AchievementStatus.Unlocked : AchievementStatus.Revealed, total);
        }
    }

    /// <summary>Everything the player holds here, so the server's union has it (sent at every sign-in; a replay changes nothing).</summary>
    public void KeepAllProgress()
    {
        var list = new List<AchievementReport>();
        foreach (var (id, progress) in _progress)
        {
            if (progress.State != AchievementStatus.Hidden || progress.Steps > 0)
            {
                list.Add(new AchievementReport(id, progress.State, progress.Steps));
            }
        }
        if (list.Count > 0)
        {
            Keep(AchievementsReport(list));
        }
    }

    /// <summary>Makes every held result final; true when there was one.</summary>
    public bool ReleaseHeld()
    {
        var released = false;
        for (var i = 0; i < pump.Count; i++)
        {
            if (pump[i].Held)
            {
                pump.Replace(i, pump[i] with { Held = false });
                released = true;
            }
        }
        return released;
    }

    private void Keep(PendingReport report)
    {
        pump.Keep(report);
        pump.Pump();
    }

    private int FindHeld(string roundId)
    {
        for (var i = pump.InFlight; i < pump.Count; i++)
        {
            if (pump[i] is { Kind: ReportKind.RoundResult, Held: true } held && held.Id == roundId)
            {
                return i;
            }
        }
        return -1;
    }

    private static PendingReport AchievementsReport(IReadOnlyList<AchievementReport> list) =>
        new(ReportKind.Achievements, list.Count == 1 ? list[0].Id : $"{list.Count} achievements", list.Count,
            JsonSerializer.Serialize(new AchievementMerge(list), WireJsonContext.Default.AchievementMerge));
}
