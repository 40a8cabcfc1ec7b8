using System.Numerics;
using Plorvex.Platform.Objects;
using Plorvex.Platform.UI;

namespace Plorvex.Arena;

/// <summary>
/// The results screen's timeline of the round just played: kills climbing over the round's time, a red tick at
/// each blow the player took. The results page's flow puts it beside the card, or under it where the window is
/// too narrow for both, never on it (the Statistics screen has the whole history).
/// </summary>
public sealed class ResultsTimeline : Component
{
    [SceneValue] public Chart? chart;
    [SceneValue] public RectTransform? panel;
    [SceneValue] public RectTransform? card;

    /// <summary>Clear space between the panel and the card, in canvas units.</summary>
    public const float SideMargin = 12f;

    private Vector2[] _points = new Vector2[64];
    private float _shownFor = -1f;
    private int _shownKills = -1;

    protected override void OnEnable() => _shownFor = -1f;

    protected override void LateUpdate()
    {
        if (chart is null || panel is null || card is null)
        {
            return;
        }
        if (World.FindObjectOfType<ScoreManager>() is { } score && (score.timer != _shownFor || score.kills != _shownKills))
        {
            Show(score);
        }
    }

    private void Show(ScoreManager score)
    {
        _shownFor = score.timer;
        _shownKills = score.kills;
        var kills = score.KillTimes;
        if (_points.Length < kills.Length + 2)
        {
            Array.Resize(ref _points, kills.Length + 2);
        }
        // A step up at each kill, from the start to the end of the round.
        var count = 0;
        _points[count++] = Vector2.Zero;
        for (var i = 0; i < kills.Length; i++)
        {
            _points[count++] = new Vector2(kills[i], i + 1);
        }
        _points[count++] = new Vector2(score.timer, kills.Length);
        chart!.SetPoints(_points.AsSpan(0, count), Math.Max(1f, score.timer), "0:00", MenuManager.ClockText(score.timer));
        chart.SetTicks(score.HitTimes);
    }
}
