using System.Numerics;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Physics;

namespace Plorvex.Arena;

/// <summary>
/// An enemy's reach: a sphere that tells the enemy when the player's capsule enters it, as a trigger would. It
/// tests the one player each step instead of the crowd around it, so a thousand enemies packed round the player
/// cost a thousand tests, not a million.
/// </summary>
public sealed class EnemyReach : Component, IPoolReset
{
    public float radius = 1f;
    /// <summary>The sphere's centre, relative to the enemy.</summary>
    public Vector3 center;

    private Enemy? _enemy;
    private CapsuleCollider? _player;
    private bool _inside;

    public bool Inside => _inside;

    /// <summary>Taken again, perhaps in another scene: out of reach, and the player is found afresh.</summary>
    public void ResetForReuse()
    {
        _inside = false;
        _player = null;
    }

    protected override void FixedUpdate()
    {
        if (_inside)
        {
            return;
        }
        _enemy ??= GetComponent<Enemy>();
        if (_player is null || _player.IsDestroyed)
        {
            _player = World.FindWithTag(GameTags.Player)?.GetComponent<CapsuleCollider>();
        }
        if (_player is null || _enemy is null)
        {
            return;
        }
        if (Overlaps(Transform.TransformPoint(center), radius, _player))
        {
            _inside = true;
            _enemy.OnTriggerEnter(_player);
        }
    }

    /// <summary>Whether a sphere touches an upright capsule.</summary>
    public static bool Overlaps(Vector3 sphere, float sphereRadius, CapsuleCollider capsule)
    {
        var middle = capsule.Transform.TransformPoint(capsule.Center);
        var half = MathF.Max(0f, capsule.Height / 2f - capsule.Radius);
        var closest = new Vector3(middle.X, Math.Clamp(sphere.Y, middle.Y - half, middle.Y + half), middle.Z);
        var reach = sphereRadius + capsule.Radius;
        return Vector3.DistanceSquared(sphere, closest) <= reach * reach;
    }
}
