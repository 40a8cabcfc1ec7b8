using Plorvex.Platform.Input;
using Plorvex.Platform.Objects;

namespace Plorvex.Arena;

/// <summary>
/// Aiming with the mouse, on the player character: while the round runs (and the player has not turned it off) the
/// pointer is captured, its sideways motion turns the character and the left button fires. On pause, on the results,
/// in the settings and on every other screen the time scale is 0 and the pointer is given back. Motion is counted in
/// pixels, not per frame, so a sweep of the mouse turns as far at 30 frames a second as at 120.
/// </summary>
public sealed class MouseAim : Component
{
    private CharacterMover? _mover;
    private Guns? _gun;
    private bool _capturing;
    private bool _firing;

    /// <summary>Whether the pointer is held for aiming now.</summary>
    public bool Capturing => _capturing;

    protected override void Start() => _mover = GetComponent<CharacterMover>();

    protected override void Update()
    {
        var input = World.Input;
        var settings = MouseAimSettings.Load(World);
        var running = World.Clock.TimeScale != 0f && _mover is { gameOver: false };
        var want = settings.Enabled && running;
        input.CapturePointer(want);
        if (!want)
        {
            _capturing = false;
            StopFiring();
            return;
        }
        if (!_capturing)
        {
            // The capture takes effect at the next poll; motion before it moved a free cursor, not the aim.
            _capturing = true;
            return;
        }
        var turn = input.PointerDelta.X * settings.DegreesPerPixel;
        if (turn != 0f)
        {
            Transform.Rotate(new System.Numerics.Vector3(0f, turn, 0f));
        }
        if (input.WasPressed(PointerButton.Left) && Gun() is { } gun)
        {
            gun.Shoot();
            _firing = true;
        }
        else if (_firing && !input.IsDown(PointerButton.Left))
        {
            StopFiring();
        }
    }

    protected override void OnDisable()
    {
        World.Input.CapturePointer(false);
        _capturing = false;
        StopFiring();
    }

    private void StopFiring()
    {
        if (_firing)
        {
            _firing = false;
            Gun()?.Release();
        }
    }

    private Guns? Gun()
    {
        if (_gun is null || _gun.IsDestroyed)
        {
            _gun = World.FindWithTag(GameTags.Gun)?.GetComponent<Guns>();
        }
        return _gun;
    }
}
