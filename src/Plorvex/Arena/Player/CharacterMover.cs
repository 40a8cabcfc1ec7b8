using System.Numerics;
using Microsoft.Extensions.Logging;
using Plorvex.Controls;
using Plorvex.Platform.Animation;
using Plorvex.Platform.Audio;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Input;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Physics;
using Plorvex.PlayerData;
using Plorvex.Services;

namespace Plorvex.Arena;

/// <summary>
/// The player character of an arena: stands at a fixed point and turns by the movement input, holds health and
/// shield, takes the damage enemies announce and, after a rewarded continue, comes back with an explosion that
/// throws every enemy away. At creation it builds the loadout's character and gun and picks its camera.
/// </summary>
public sealed class CharacterMover : Component
{
    public const string CharactersFolder = "Characters/";
    /// <summary>The explosion lifts what it throws, so enemies fly up and away rather than skid.</summary>
    public const float ExplosionUpwardsModifier = 3f;
    /// <summary>Thrown enemies are gone this long after the explosion.</summary>
    public const float ExplodedEnemyLifetime = 0.5f;
    /// <summary>Radians per second a thrown enemy spins at most about a random axis, so it tumbles as it flies.</summary>
    public const float ThrownSpin = 9f;

    private readonly List<GameObject> _enemies = new(256);

    public Animator? anim;
    [SceneValue] public float maxHealth;
    [SceneValue] public float maxShield;
    public float health;
    public float shield;
    public bool gameOver;
    /// <summary>Degrees per second at full turning input.</summary>
    [SceneValue] public float movingSpeed;
    public AudioSource? aud;
    [SceneValue] public AudioClip? normalHit;
    [SceneValue] public AudioClip? lastHit;
    [SceneValue] public float continueHealth;
    [SceneValue] public bool isRumble;
    public PlayerInput? playerInputActions;
    public Vector2 movement;
    [SceneValue] public float explosionRadius;
    [SceneValue] public float explosionForce;
    [SceneValue] public GameObject? explosionObject;
    [SceneValue] public AudioClip? explosion;
    public bool readyForExplosion;
    public Settings? settingsValues;
    [SceneValue] public GameObject? closeCam;
    [SceneValue] public GameObject? farCam;

    static CharacterMover() => WorldStatics.Register(static () =>
    {
        GameOver = null;
        UpdateHealth = null;
    });

    /// <summary>Raised when a hit brings health to 0 or below.</summary>
    public static event Action? GameOver;

    /// <summary>Raised after every hit with the health and shield left.</summary>
    public static event Action<float, float>? UpdateHealth;

    protected override void Awake()
    {
        settingsValues = Settings.Find(World);
        playerInputActions = ControlBindings.CreatePlayerInput(World);
        playerInputActions.PlayerInputMap.Move.Performed += OnMovePerformed;
        BuildCharacter();
        aud = GetComponent<AudioSource>();
        readyForExplosion = false;
        if (isRumble)
        {
            maxHealth = 1f;
        }
        else if (settingsValues is { challenge: null })
        {
            // A challenge is played alike by everyone: nothing bought in the shop comes along.
            var record = settingsValues.saveGame;
            maxHealth += record.purchasedHealth;
            maxShield = record.currentShieldDamage;
        }
        SetCamera();
    }

    protected override void OnEnable()
    {
        playerInputActions?.Enable();
        AdManager.ContinueGame += ContinueGame;
        MusicManager.CameraChanged += SetCamera;
    }

    protected override void OnDisable()
    {
        playerInputActions?.Disable();
        Enemy.DealDamage -= TakeDamage;
        AdManager.ContinueGame -= ContinueGame;
        MusicManager.CameraChanged -= SetCamera;
    }

    protected override void OnDestroy() => playerInputActions?.Dispose();

    protected override void Start()
    {
        anim = GameObject.GetComponentInChildren<Animator>();
        Enemy.DealDamage += TakeDamage;
        health = maxHealth;
        shield = maxShield;
    }

    protected override void FixedUpdate()
    {
        // Read every step, dead or not, so a replay's steps stay in line with the round's.
        var step = Controls.Current;
        if (gameOver)
        {
            return;
        }
        // Degrees per second of game time, turned step by step, so every frame rate turns alike and a paused round
        // (no steps) stands still. Positive is clockwise from above.
        var degrees = step.Turn * movingSpeed * World.Clock.FixedDeltaTime + step.AimDegrees;
        if (degrees != 0f)
        {
            Transform.Rotate(new Vector3(0f, degrees, 0f));
        }
    }

    protected override void LateUpdate()
    {
        if (readyForExplosion)
        {
            Explode();
        }
        if (gameOver || World.Clock.TimeScale == 0f)
        {
            // Dead, or the round stands still (paused, settings): the arrow keys move the highlight, not the player.
            return;
        }
        anim?.SetBool(AnimatorNames.Walk, movement.X != 0f);
    }

    /// <summary>The controls the round's steps read (see <see cref="RoundControls"/>).</summary>
    public RoundControls Controls => _controls ??= GetComponent<RoundControls>() ?? AddComponent<RoundControls>();

    private RoundControls? _controls;

    /// <summary>One hit: the shield takes it while it lasts, else the health; a hit never spills over.</summary>
    public void TakeDamage(float damage)
    {
        // Hits that land in the same frame as the fatal one must not end the round a second time.
        if (gameOver)
        {
            return;
        }
        if (!(damage > 0f))
        {
            // A harmless swing (the tutorial's practice gummy): no hit to sound or to show.
            return;
        }
        if (shield > 0f)
        {
            shield -= damage;
        }
        else
        {
            health -= damage;
        }
        UpdateHealth?.Invoke(health, shield);
        if (health > 0f)
        {
            Play(normalHit);
        }
        else
        {
            Play(lastHit);
            GameOver?.Invoke();
            gameOver = true;
        }
    }

    /// <summary>{maximum health, maximum shield}, for the score keeper's bars.</summary>
    public float[] StartingHealth() => [maxHealth, maxShield];

    /// <summary>The continue video was watched: health back, alive again, the explosion at the next late update.</summary>
    public void ContinueGame()
    {
        health = continueHealth;
        gameOver = false;
        readyForExplosion = true;
    }

    /// <summary>Applies the stored camera choice: 0 the far camera, anything else the close one; none stored, as the scene set them.</summary>
    public void SetCamera()
    {
        var prefs = World.Prefs;
        if (!prefs.HasKey(PreferenceKeys.Camera))
        {
            return;
        }
        var close = prefs.GetFloat(PreferenceKeys.Camera) != 0f;
        closeCam?.SetActive(close);
        farCam?.SetActive(!close);
    }

    /// <summary>Throws every enemy that has a body away from the player; they leave half a second later, not as kills.</summary>
    public void Explode()
    {
        readyForExplosion = false;
        explosionObject?.SetActive(true);
        _enemies.Clear();
        World.Objects.FindAllWithTag(GameTags.Enemy, _enemies);
        var origin = Transform.Position;
        foreach (var enemy in _enemies)
        {
            if (enemy.GetComponent<Rigidbody>() is not { } body)
            {
                continue;
            }
            enemy.GetComponent<Enemy>()?.Thrown();
            body.IsKinematic = false;
            body.AddExplosionForce(explosionForce, origin, explosionRadius, ExplosionUpwardsModifier);
            body.AngularVelocity = Tumble(RoundRandom.Of(World).Play);
            ArenaObjects.Despawn(enemy, ExplodedEnemyLifetime);
        }
        _enemies.Clear();
        if (aud is not null)
        {
            aud.Clip = explosion;
            aud.Play();
        }
    }

    private static Vector3 Tumble(RandomSource random)
    {
        var axis = new Vector3(random.Range(-1f, 1f), random.Range(-0.3f, 0.3f), random.Range(-1f, 1f));
        // Mostly end over end: a spin about the upright alone would read as a turn, not a tumble.
        return axis.LengthSquared() < 1e-4f ? new Vector3(ThrownSpin, 0f, 0f) : Vector3.Normalize(axis) * (ThrownSpin * random.Range(0.6f, 1f));
    }

    private void OnMovePerformed(InputAction.CallbackContext context) => movement = context.ReadValue<Vector2>();

    private void BuildCharacter()
    {
        if (settingsValues is null)
        {
            World.Log.LogWarning("No settings hub in this scene; the player has no character");
            return;
        }
        var path = CharactersFolder + settingsValues.characterName;
        if (World.Resources.Load(path) is not { } template)
        {
            World.Log.LogError("No character template at {Path}; the player has no character", path);
            return;
        }
        var model = World.Instantiate(template, Transform);
        model.GetComponent<PlayerIntiator>()?.SetupCharacter(settingsValues.characterColor, settingsValues.gunName, settingsValues.gunColor);
    }

    private void Play(AudioClip? clip)
    {
        if (aud is null)
        {
            return;
        }
        aud.Clip = clip;
        aud.Play();
    }
}
