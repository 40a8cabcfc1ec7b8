using Microsoft.Extensions.Logging;
using Plorvex.Controls;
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
    // Each hold of the pointer is logged at its start and end, with how far the character really turned (read off
    // its facing, whatever turned it) and the frames it took: "the aim feels different on this machine" can be
    // checked in a player's log, and real mouse events can be checked against it.
    private int _heldFrames;
    private float _heldSeconds;
    private float _lastYaw;
    private float _turned;
    private bool _announced;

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
            LetGo();
            return;
        }
        if (!_capturing)
        {
            // The capture takes effect at the next poll; motion before it moved a free cursor, not the aim.
            _capturing = true;
            return;
        }
        NoteTurn();
        if (_heldFrames++ > 0)
        {
            _heldSeconds += World.Clock.UnscaledDeltaTime;
        }
        if (!_announced && input.PointerMotionCounts)
        {
            // The jump of the taking has been let go by: motion from now on turns the character.
            _announced = true;
            World.Log.LogInformation("Mouse aim holds the pointer");
        }
        var turn = input.PointerDelta.X * settings.DegreesPerPixel;
        if (turn != 0f && _mover is not null)
        {
            // Turned at the round's next step, as every control is.
            _mover.Controls.Aim(turn);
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
        LetGo();
    }

    private void LetGo()
    {
        if (_capturing && _heldFrames > 0)
        {
            NoteTurn();
            World.Log.LogInformation("Mouse aim let go of the pointer after {Frames} frames in {Seconds:0.00} s; the character turned {Degrees:0.00}° meanwhile",
                _heldFrames, _heldSeconds, _turned);
        }
        _capturing = false;
        _heldFrames = 0;
        _heldSeconds = 0f;
        _turned = 0f;
        _announced = false;
        StopFiring();
    }

    /// <summary>Adds the facing's change since the last look, frame by frame so that a whole turn or more still counts.</summary>
    private void NoteTurn()
    {
        var forward = Transform.Forward;
        var yaw = MathF.Atan2(forward.X, forward.Z) * (180f / MathF.PI);
        if (_heldFrames > 0)
        {
            var step = (yaw - _lastYaw) % 360f;
            _turned += step > 180f ? step - 360f : step < -180f ? step + 360f : step;
        }
        _lastYaw = yaw;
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
