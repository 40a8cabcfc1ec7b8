using System.Numerics;
using Plorvex.Platform.Objects;

namespace Plorvex.Arena;

/// <summary>A reward that flies to <see cref="target"/> while shrinking, then goes back to where it started and hides.</summary>
public sealed class CleanUpAnim : Component
{
    public Transform? target;
    public float speed;
    public float scaleSpeed;
    public Vector3 originalScale;
    public Vector3 originalPosition;
    public float timeSpeed;

    protected override void Start()
    {
        originalPosition = Transform.Position;
        originalScale = Transform.LocalScale;
    }

    protected override void Update()
    {
        if (target is null)
        {
            return;
        }
        // Per frame, not per second: the flight is tuned for the fixed 60 frames per second.
        var goal = target.Position;
        Transform.Position = MoveTowards(Transform.Position, goal, timeSpeed * speed * 100f);
        Transform.LocalScale = MoveTowards(Transform.LocalScale, Vector3.Zero, timeSpeed * scaleSpeed);
        if (Vector3.Distance(Transform.Position, goal) < 1e-5f)
        {
            HideReward();
        }
    }

    public void HideReward()
    {
        Transform.Position = originalPosition;
        Transform.LocalScale = originalScale;
        GameObject.SetActive(false);
    }

    private static Vector3 MoveTowards(Vector3 current, Vector3 goal, float maxStep)
    {
        var delta = goal - current;
        var distance = delta.Length();
        return distance <= maxStep || distance == 0f ? goal : current + delta / distance * maxStep;
    }
}
