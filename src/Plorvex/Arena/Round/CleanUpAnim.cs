using System.Numerics;
using Plorvex.Platform.Objects;
using Plorvex.Platform.UI;

namespace Plorvex.Arena;

/// <summary>
/// A reward that flies to <see cref="target"/> while shrinking, then goes back to where it started and hides.
/// On a UI object the flight is drawn in canvas units (its drawn position and scale), towards where the target is drawn.
/// </summary>
public sealed class CleanUpAnim : Component
{
    /// <summary>The frame rate the speeds were set for.</summary>
    public const float TunedFrameRate = 60f;

    [SceneValue] public Transform? target;
    [SceneValue] public float speed;
    [SceneValue] public float scaleSpeed;
    public Vector3 originalScale;
    public Vector3 originalPosition;
    [SceneValue] public float timeSpeed;

    private RectTransform? _rect;

    protected override void Start()
    {
        _rect = GetComponent<RectTransform>();
        // A UI object's place comes from its layout; what the flight changes, and puts back, is the offset from it.
        originalPosition = _rect is null ? Transform.Position : new Vector3(_rect.Offset, 0f);
        originalScale = Transform.LocalScale;
    }

    protected override void Update()
    {
        if (target is null || _rect is { Rect.Width: 0f, Rect.Height: 0f })
        {
            // A UI reward waits for its first layout, which says where it is drawn.
            return;
        }
        // The flight was tuned as amounts per frame at 60 frames a second; taken per real second, so every frame
        // rate flies alike, also on a menu at time scale 0.
        var frames = World.Clock.UnscaledDeltaTime * TunedFrameRate;
        var step = timeSpeed * speed * 100f * frames;
        Transform.LocalScale = Motion.MoveTowards(Transform.LocalScale, Vector3.Zero, timeSpeed * scaleSpeed * frames);
        if (_rect is not null && target.GameObject.GetComponent<RectTransform>() is { } goalRect)
        {
            var goal = goalRect.Position;
            _rect.Position = Motion.MoveTowards(_rect.Position, goal, step);
            if (Vector2.Distance(_rect.Position, goal) < 1e-5f)
            {
                HideReward();
            }
            return;
        }
        var world = target.Position;
        Transform.Position = Motion.MoveTowards(Transform.Position, world, step);
        if (Vector3.Distance(Transform.Position, world) < 1e-5f)
        {
            HideReward();
        }
    }

    public void HideReward()
    {
        if (_rect is not null)
        {
            _rect.Offset = new Vector2(originalPosition.X, originalPosition.Y);
        }
        else
        {
            Transform.Position = originalPosition;
        }
        Transform.LocalScale = originalScale;
        GameObject.SetActive(false);
    }
}
