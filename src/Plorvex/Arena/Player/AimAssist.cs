using System.Numerics;
using Plorvex.Controls;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Physics;

namespace Plorvex.Arena;

/// <summary>
/// A slight aim assist, on the player character: while the stored choice applies (see <see cref="AimAssistSetting"/>)
/// and the round runs, the nearest live enemy ahead within a few degrees of the gun's line turns the player towards
/// it, at most <see cref="DegreesPerSecond"/> of game time so every frame rate turns alike. Only an enemy the shot
/// could reach counts: a wall or another enemy in the way gives no pull. Far slower than the player's own turning,
/// so it never fights a turn away.
/// </summary>
public sealed class AimAssist : Component
{
    /// <summary>How far (degrees either side of the gun's line, seen from the muzzle) an enemy still pulls the aim.</summary>
    public const float ConeDegrees = 6f;
    /// <summary>The fastest the assist turns the player.</summary>
    public const float DegreesPerSecond = 30f;
    /// <summary>Enemies farther than this from the muzzle give no pull.</summary>
    public const float Reach = 40f;
    /// <summary>Nearer than this the muzzle's own offset makes the bearing meaningless: the shot is on the enemy anyway.</summary>
    public const float NearestPull = 0.5f;

    /// <summary>What the line of sight meets: walls, props and enemies, not the player or the shots in the air.</summary>
    [SceneValue] public LayerMask sightMask = LayerMask.All;

    private readonly List<GameObject> _enemies = new(256);
    private CharacterMover? _mover;
    private Transform? _muzzle;

    /// <summary>The enemy the aim is pulled to now, if any (for tests).</summary>
    public Enemy? Target { get; private set; }

    protected override void Start() => _mover = GetComponent<CharacterMover>();

    protected override void Update()
    {
        Target = null;
        var delta = World.Clock.DeltaTime;
        if (!(delta > 0f) || _mover is not { gameOver: false } || !AimAssistSetting.Active(World))
        {
            return;
        }
        if (_muzzle is null || _muzzle.GameObject.IsDestroyed)
        {
            _muzzle = World.FindWithTag(GameTags.Gun)?.Transform.Find(Guns.MuzzleName);
        }
        var from = _muzzle?.Position ?? Transform.Position + Vector3.UnitY;
        var facing = Transform.Forward;
        var forward = Vector2.Normalize(new Vector2(facing.X, facing.Z));
        if (!float.IsFinite(forward.X))
        {
            return;
        }
        var bearing = Nearest(from, forward, out var target);
        if (target is null)
        {
            return;
        }
        Target = target;
        var step = MathF.Min(MathF.Abs(bearing), DegreesPerSecond * delta);
        Transform.Rotate(new Vector3(0f, MathF.CopySign(step, bearing), 0f));
    }

    /// <summary>
    /// The nearest live enemy in the cone that the line of sight reaches, and its bearing from the gun's line in
    /// degrees (positive clockwise from above, the way a positive turn goes).
    /// </summary>
    private float Nearest(Vector3 from, Vector2 forward, out Enemy? target)
    {
        target = null;
        var bearing = 0f;
        var nearest = Reach;
        Transform? nearestTransform = null;
        var cone = MathF.Cos(ConeDegrees * (MathF.PI / 180f));
        _enemies.Clear();
        World.Objects.FindAllWithTag(GameTags.Enemy, _enemies);
        foreach (var enemy in _enemies)
        {
            if (!enemy.ActiveInHierarchy || enemy.GetComponent<Enemy>() is not { dead: false } live)
            {
                continue;
            }
            var position = enemy.Transform.Position;
            var offset = new Vector2(position.X - from.X, position.Z - from.Z);
            var distance = offset.Length();
            if (!(distance > NearestPull) || distance >= nearest || Vector2.Dot(offset, forward) < cone * distance)
            {
                continue;
            }
            nearest = distance;
            nearestTransform = enemy.Transform;
            target = live;
            // Clockwise from above: the right of +z facing is +x.
            var right = new Vector2(forward.Y, -forward.X);
            bearing = MathF.Atan2(Vector2.Dot(offset, right), Vector2.Dot(offset, forward)) * (180f / MathF.PI);
        }
        _enemies.Clear();
        if (nearestTransform is not null && !InSight(from, nearestTransform, nearest))
        {
            // Behind a wall or another enemy: a shot would stop short, so the aim is not drawn there.
            target = null;
        }
        return bearing;
    }

    private bool InSight(Vector3 from, Transform enemy, float distance)
    {
        var to = enemy.Position;
        var direction = new Vector3(to.X - from.X, 0f, to.Z - from.Z);
        if (!World.Physics.Raycast(from, direction, distance + 1f, sightMask, out var hit))
        {
            // Nothing met at the muzzle's height: the enemy has no body to block with, and nothing stands before it.
            return true;
        }
        for (var t = hit.Collider.Transform; t is not null; t = t.Parent)
        {
            if (t == enemy)
            {
                return true;
            }
        }
        return false;
    }
}
