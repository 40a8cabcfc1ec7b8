using System.Numerics;
using Plorvex.Arena;
using Plorvex.Controls;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Input;
using Plorvex.Platform.Objects;

namespace Plorvex.Autoplay;

/// <summary>
/// In an arena: turns toward the nearest living enemy with the turn keys (or the mouse, while mouse aim holds the
/// pointer) and taps fire once the gun lines up, at a rate a quick player manages; with <see cref="BotSkill.Novice"/>
/// as a newcomer plays: late to notice a new enemy, turning in short taps and firing slowly.
/// </summary>
public sealed class ArenaBotBehaviour(BotSkill? skill = null) : BotBehaviour
{
    private readonly BotSkill _skill = skill ?? BotSkill.Quick;

    /// <summary>Closer than this the shot goes even when the aim is a little off: the target is wide at that range.</summary>
    public const float PointBlank = 4f;
    /// <summary>Half the angle inside which the bot stops turning.</summary>
    public const float DeadbandDegrees = 2f;
    public const float FireConeDegrees = 4f;
    /// <summary>Frames from one press of fire to the next: about seven shots a second.</summary>
    public const int FirePeriod = 8;

    private readonly List<GameObject> _enemies = new(256);
    private Transform? _player;
    private Transform? _muzzle;
    private long _lastShot = -FirePeriod;
    private GameObject? _noticed;
    private double _noticedAt;

    public override bool Applies(World world)
    {
        if (_player is null || _player.GameObject.IsDestroyed)
        {
            _player = world.FindWithTag(GameTags.Player)?.Transform;
            _muzzle = null;
        }
        return _player is not null;
    }

    public override void Act(World world, VirtualDevice device, long frame)
    {
        if (_muzzle is null || _muzzle.GameObject.IsDestroyed)
        {
            _muzzle = FindMuzzle(world);
        }
        if (frame < _lastShot)
        {
            // The frame count starts again each time the arena is the bot's again (after the results, a restart).
            _lastShot = frame - FirePeriod;
        }
        var player = _player!;
        var nearest = NearestLivingEnemy(world, player.Position);
        device.Release(Key.A);
        device.Release(Key.D);
        device.Release(Key.F);
        device.Release(PointerButton.Left);
        if (nearest is null)
        {
            return;
        }
        var now = world.Clock.PreciseTime;
        if (nearest != _noticed)
        {
            _noticed = nearest;
            _noticedAt = now;
        }
        if (now - _noticedAt < _skill.ReactionSeconds || (_skill.TurnEvery > 1 && frame % _skill.TurnEvery != 0))
        {
            // Not yet taken in, or between two taps of the key.
            return;
        }
        Vector3? target = nearest.Transform.Position;
        // With mouse aim on, the pointer is captured in a running round: the bot aims and fires with the mouse then.
        var mouse = world.Input.PointerCaptured;
        var error = AimError(player, _muzzle, target.Value);
        if (mouse)
        {
            var perPixel = MouseAimSettings.Load(world).DegreesPerPixel;
            if (MathF.Abs(error) > DeadbandDegrees && perPixel != 0f)
            {
                // No quicker than the keys turn (degrees a second), so a round plays the same whichever the bot uses.
                var step = (player.GameObject.GetComponent<CharacterMover>()?.movingSpeed ?? 180f) * world.Clock.DeltaTime;
                var pixels = Math.Clamp(error, -step, step) / perPixel;
                device.PointerPosition = (device.PointerPosition ?? world.Input.PointerPosition) + new Vector2(pixels, 0f);
            }
        }
        else if (error > DeadbandDegrees)
        {
            device.Press(Key.D);
        }
        else if (error < -DeadbandDegrees)
        {
            device.Press(Key.A);
        }
        var distance = Vector2.Distance(Flat(player.Position), Flat(target.Value));
        var lined = MathF.Abs(error) < FireConeDegrees || (distance < PointBlank && MathF.Abs(error) < 20f);
        if (lined && frame - _lastShot >= _skill.FirePeriod)
        {
            if (mouse)
            {
                device.Press(PointerButton.Left);
            }
            else
            {
                device.Press(Key.F);
            }
            _lastShot = frame;
        }
    }

    /// <summary>
    /// Degrees the player must still turn, positive clockwise seen from above, for the muzzle's line (parallel to the
    /// player's facing, offset to its side) to pass through <paramref name="target"/>.
    /// </summary>
    public static float AimError(Transform player, Transform? muzzle, Vector3 target)
    {
        var forward = Vector2.Normalize(Flat(player.Forward));
        var right = new Vector2(forward.Y, -forward.X);
        var offset = Flat(target - player.Position);
        var distance = offset.Length();
        if (distance < 1e-3f)
        {
            return 0f;
        }
        var bearing = MathF.Atan2(Vector2.Dot(offset, right), Vector2.Dot(offset, forward));
        var side = muzzle is null ? 0f : Vector2.Dot(Flat(muzzle.Position - player.Position), right);
        var lead = MathF.Asin(Math.Clamp(side / distance, -1f, 1f));
        return (bearing - lead) * (180f / MathF.PI);
    }

    private GameObject? NearestLivingEnemy(World world, Vector3 from)
    {
        _enemies.Clear();
        world.Objects.FindAllWithTag(GameTags.Enemy, _enemies);
        GameObject? best = null;
        var bestDistance = float.MaxValue;
        foreach (var enemy in _enemies)
        {
            if (enemy.GetComponent<Enemy>() is not { dead: false })
            {
                continue;
            }
            var d = Vector3.DistanceSquared(enemy.Transform.Position, from);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = enemy;
            }
        }
        _enemies.Clear();
        return best;
    }

    private static Transform? FindMuzzle(World world) =>
        world.FindWithTag(GameTags.Gun)?.Transform.Find(Guns.MuzzleName);

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
