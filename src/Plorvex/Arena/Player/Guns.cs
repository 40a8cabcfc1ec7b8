using System.Numerics;
using Plorvex.Controls;
using Plorvex.Platform.Audio;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Input;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Physics;
using Plorvex.Platform.Scenes;

namespace Plorvex.Arena;

/// <summary>
/// The player's weapon, on the gun model in the character's hand (tagged "Gun"). Fires one bullet per press or
/// repeatedly while the button is held, counts the scene's shots and announces each shot in the tutorial.
/// </summary>
public sealed class Guns : Component
{
    public const string MuzzleName = "PointToShootFrom";
    /// <summary>What a scene speed of 0 stands for.</summary>
    public const float DefaultBulletSpeed = 4f;
    public const float ForcePerSpeed = 1000f;

    [SceneValue] public Template? bullet;
    public Transform? pointToShootFrom;
    [SceneValue] public float timeBetweenShots;
    [SceneValue] public bool singleShot;
    public bool singleShotFired;
    [SceneValue] public float bulletSpeed;
    public AudioSource? aud;
    public PlayerInput? playerInputActions;
    public int shotsFired;
    public bool isTutorial;

    private RoundControls? _controls;
    private bool _held;
    private bool _pressed;
    private float _cooldown;

    static Guns() => WorldStatics.Register(static () => TutorialShotFired = null);

    /// <summary>Raised after every shot in the tutorial scene.</summary>
    public static event Action? TutorialShotFired;

    protected override void Awake()
    {
        playerInputActions = ControlBindings.CreatePlayerInput(World);
        var shoot = playerInputActions.PlayerInputMap.Shoot;
        shoot.Performed += OnShootPerformed;
        shoot.Canceled += OnShootCanceled;
    }

    protected override void OnEnable() => playerInputActions?.Enable();

    protected override void OnDisable() => playerInputActions?.Disable();

    protected override void OnDestroy() => playerInputActions?.Dispose();

    protected override void Start()
    {
        isTutorial = GameObject.Scene.BuildIndex == SceneIndex.Tutorial;
        aud = GetComponent<AudioSource>();
        pointToShootFrom = FindChild(Transform, MuzzleName);
        if (bulletSpeed == 0f)
        {
            bulletSpeed = DefaultBulletSpeed;
        }
        _controls = GameObject.GetComponentInParent<CharacterMover>()?.Controls;
    }

    /// <summary>
    /// Shots leave on fixed steps only: one on the step after a press (single shot), or one then and one every
    /// <see cref="timeBetweenShots"/> of steps while the trigger is held, so the shots of a round follow from its
    /// steps' controls whatever the frame rate.
    /// </summary>
    protected override void FixedUpdate()
    {
        bool held, pressed;
        if (_controls is { } controls)
        {
            var step = controls.Current;
            (held, pressed) = (step.FireHeld, step.FirePressed);
        }
        else
        {
            (held, pressed) = (_held, _pressed);
            _pressed = false;
        }
        if (pressed)
        {
            FireShot();
            _cooldown = timeBetweenShots;
            return;
        }
        if (!held || singleShot)
        {
            return;
        }
        _cooldown -= World.Clock.FixedDeltaTime;
        if (_cooldown <= 1e-6f)
        {
            FireShot();
            _cooldown += Math.Max(timeBetweenShots, World.Clock.FixedDeltaTime);
        }
    }

    /// <summary>The fire button went down.</summary>
    public void Shoot()
    {
        if (World.Clock.TimeScale == 0f)
        {
            // Paused or on the results: a press then is dropped, or it would fire (and count) once time runs again.
            return;
        }
        // Both kinds of fire wait for a fixed step, so nothing leaves the gun while time stands still.
        if (singleShot && singleShotFired)
        {
            return;
        }
        singleShotFired = singleShot;
        _held = true;
        _pressed = true;
        _controls?.FireDown();
    }

    /// <summary>The fire button came up.</summary>
    public void Release()
    {
        singleShotFired = false;
        _held = false;
        _controls?.FireUp();
    }

    /// <summary>One bullet out of the muzzle, pushed once along its own forward after a quarter turn.</summary>
    public void FireShot()
    {
        aud?.Play();
        if (bullet is not null && pointToShootFrom is not null)
        {
            var shot = ArenaObjects.Spawn(World, bullet, pointToShootFrom.Position, pointToShootFrom.Rotation);
            shot.Transform.Rotate(new Vector3(0f, -90f, 0f));
            shot.GetComponent<Rigidbody>()?.AddForce(shot.Transform.Forward * (bulletSpeed * ForcePerSpeed), ForceMode.Force);
        }
        shotsFired += 1;
        if (isTutorial)
        {
            TutorialShotFired?.Invoke();
        }
    }

    private void OnShootPerformed(InputAction.CallbackContext context) => Shoot();

    private void OnShootCanceled(InputAction.CallbackContext context) => Release();

    private static Transform? FindChild(Transform parent, string name)
    {
        for (var i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (child.GameObject.Name == name)
            {
                return child;
            }
        }
        return null;
    }
}
