using System.Numerics;
using Plorvex.Platform.Objects;
using Plorvex.Platform.UI;

namespace Plorvex.Arena;

/// <summary>
/// The results screen's timeline of the round just played: kills climbing over the round's time, a red tick at
/// each blow the player took. It sits beside the results card and stands aside while the window leaves no room
/// for it there (the Statistics screen has the whole history).
/// </summary>
public sealed class ResultsTimeline : Component
{
    [SceneValue] public Chart? chart;
    [SceneValue] public RectTransform? panel;
    [SceneValue] public RectTransform? card;

    /// <summary>Clear space between the panel, the card and the window's edge, in canvas units.</summary>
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
        // Side by side or not at all: over the card it would hide the figures the player came for. Hidden until
        // the layout says there is room, so it never widens a screen that has none.
        var screen = panel.Parent;
        var room = screen is not null && card.Rect.Width > 0f
            && screen.Rect.Width >= card.Rect.Width + 2f * (panel.SizeDelta.X + 2f * SideMargin);
        if (panel.GameObject.ActiveSelf != room)
        {
            panel.GameObject.SetActive(room);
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
