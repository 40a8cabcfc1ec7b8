using Plorvex.Platform.Objects;

namespace Plorvex.Arena;

/// <summary>
/// The player's controls as each fixed step of the round reads them: the turn held, the aim moved since the last
/// step and the trigger (held, or pressed and let go between two steps). The mover and the gun act on
/// <see cref="Current"/> in their fixed steps only, so what a round does follows from these values step by step,
/// never from how the frames fell. A round can be played from a <see cref="Replay"/> of them instead of the live
/// controls, and its steps kept in a <see cref="Recording"/>.
/// </summary>
public sealed class RoundControls : Component
{
    /// <summary>One fixed step's controls.</summary>
    public readonly record struct Step(float Turn, float AimDegrees, bool FireHeld, bool FirePressed);

    private CharacterMover? _mover;
    private float _aim;
    private bool _held;
    private bool _pressed;
    private long _readAt = -1;
    private Step _current;

    /// <summary>Steps to play instead of the live controls; past its end the player stands still and holds fire.</summary>
    public IReadOnlyList<Step>? Replay { get; set; }

    /// <summary>Where every step's controls go as they are read; null keeps none.</summary>
    public List<Step>? Recording { get; set; }

    /// <summary>Steps of the round read so far.</summary>
    public int StepsRead { get; private set; }

    protected override void Awake() => _mover = GetComponent<CharacterMover>();

    /// <summary>Mouse aim: degrees to turn at the next step.</summary>
    public void Aim(float degrees) => _aim += degrees;

    public void FireDown()
    {
        _held = true;
        _pressed = true;
    }

    public void FireUp() => _held = false;

    /// <summary>This fixed step's controls; the first read in a step takes them, every later one in it sees the same.</summary>
    public Step Current
    {
        get
        {
            var step = World.Clock.FixedStepCount;
            if (step == _readAt)
            {
                return _current;
            }
            _readAt = step;
            _current = Replay is { } replay
                ? StepsRead < replay.Count ? replay[StepsRead] : default
                : new Step(_mover?.movement.X ?? 0f, _aim, _held, _pressed);
            _aim = 0f;
            _pressed = false;
            StepsRead++;
            Recording?.Add(_current);
            return _current;
        }
    }
}
