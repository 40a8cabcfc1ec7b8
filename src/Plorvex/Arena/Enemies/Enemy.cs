using System.Numerics;
using Plorvex.Platform.Animation;
using Plorvex.Platform.Audio;
using Plorvex.Platform.Effects;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Navigation;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Physics;
using Plorvex.Platform.Rendering;
using Plorvex.Platform.Scenes;
using Plorvex.PlayerData;
using Plorvex.Services;

namespace Plorvex.Arena;

/// <summary>
/// Every enemy of the arenas: colours itself, chases the player with its navigation agent, stops where its
/// trigger reaches the player and then attacks at a fixed rhythm, in melee or by throwing a projectile. One player
/// bullet kills it. It talks to the player and the score keeper only through <see cref="DealDamage"/> and
/// <see cref="KillConfirm"/>.
/// </summary>
public sealed class Enemy : Component, ITriggerListener, ICollisionListener, IPoolReset
{
    public const string ShootPointName = "PointToShoot";
    public const float RumbleSpeed = 7f;
    /// <summary>Enemies look a little above the player's feet.</summary>
    public const float LookHeight = 0.2f;
    /// <summary>Projectiles are aimed this far above the player, so they arc in.</summary>
    public const float ThrowAimHeight = 5f;
    public const float ThrowForce = 1000f;
    /// <summary>A killed enemy lies this long before it is removed.</summary>
    public const float CorpseLifetime = 2f;

    public Transform? target;
    public Animator? anim;
    public NavigationAgent? nav;
    [SceneValue] public float timeBetweenAttacks = 2f;
    public float timer;
    public bool playerInRange;
    [SceneValue] public float damageDealt = 1f;
    [SceneValue] public Transform? materializedTransform;
    [SceneValue] public bool isMelee;
    [SceneValue] public Template? gummyShot;
    public Transform? shootPoint;
    public bool dead;
    [SceneValue] public float meleeDamageTime;
    [SceneValue] public ParticleSystem? ps;
    public AudioSource? SFX;
    public bool isRumble;
    [SceneValue] public EnemyType enemyType;
    [SceneValue] public List<Color> colorSelector = new();
    [SceneValue] public bool isMellowDude;

    /// <summary>The enemy's own material copies on <see cref="materializedTransform"/>.</summary>
    public readonly List<Material> mats = new(4);

    /// <summary>Thrown by the continue blast: it flies where physics takes it and neither chases nor attacks.</summary>
    public bool thrown;

    /// <summary>Game seconds until the blow being wound up lands, counted in fixed steps; below 0 when none is.</summary>
    private float _meleeIn = -1f;
    private float _templateSpeed = -1f;

    static Enemy() => WorldStatics.Register(static () =>
    {
        DealDamage = null;
        KillConfirm = null;
    });

    /// <summary>Damage dealt to the player: a melee hit or a projectile hit.</summary>
    public static event Action<float>? DealDamage;

    /// <summary>One enemy was killed by a player bullet.</summary>
    public static event Action? KillConfirm;

    /// <summary>The kinds of enemy; only <see cref="Gummy"/> changes behaviour (random colours).</summary>
    public enum EnemyType
    {
        Gummy = 0,
        Marhsmallow = 1,
        Chocolate = 2,
    }

    protected override void Start() => SetUp();

    /// <summary>
    /// An enemy taken from its pool again: back on its feet, out of reach, kinematic again after a blast, with no
    /// blow still to land and the template's speed, then set up as at start (new colours too).
    /// </summary>
    public void ResetForReuse()
    {
        _meleeIn = -1f;
        timer = 0f;
        playerInRange = false;
        thrown = false;
        if (GetComponent<Rigidbody>() is { } body)
        {
            body.IsKinematic = true;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        if (nav is not null)
        {
            nav.Enabled = true;
            nav.Speed = _templateSpeed;
        }
        if (anim is not null)
        {
            anim.SetBool(AnimatorNames.Attack, false);
            anim.SetBool(AnimatorNames.Dead, false);
            anim.Play(AnimatorNames.Idle);
        }
        ps?.Clear();
        SetUp();
    }

    private void SetUp()
    {
        dead = false;
        var player = World.FindWithTag(GameTags.Player);
        target = player?.Transform;
        isRumble = player?.GetComponent<CharacterMover>() is { isRumble: true };
        anim = GetComponent<Animator>();
        nav = GetComponent<NavigationAgent>();
        if (nav is not null && _templateSpeed < 0f)
        {
            _templateSpeed = nav.Speed;
        }
        if (isRumble && nav is not null)
        {
            nav.Speed = RumbleSpeed;
        }
        mats.Clear();
        RendererMaterials.OwnMaterials(materializedTransform?.GameObject, mats);
        SFX = GetComponent<AudioSource>();
        if (!isMelee)
        {
            shootPoint = Transform.Find(ShootPointName);
        }
        Colour();
    }

    protected override void FixedUpdate()
    {
        if (_meleeIn >= 0f)
        {
            _meleeIn -= World.Clock.FixedDeltaTime;
            if (_meleeIn <= 1e-6f)
            {
                _meleeIn = -1f;
                MeleeDamage();
            }
        }
        if (anim is not null && anim.IsInState(AnimatorNames.Idle))
        {
            anim.SetBool(AnimatorNames.Attack, false);
        }
        if (target is null || thrown)
        {
            return;
        }
        var goal = target.Position;
        var look = goal + new Vector3(0f, LookHeight, 0f) - Transform.Position;
        if (look.LengthSquared() > 1e-12f)
        {
            // Only a real turn is written: an unchanged pose leaves the body where physics has it.
            var facing = Transform.LookRotation(look, Vector3.UnitY);
            if (MathF.Abs(Quaternion.Dot(facing, Transform.Rotation)) < 0.999999f)
            {
                Transform.Rotation = facing;
            }
        }
        if (playerInRange)
        {
            timer += World.Clock.FixedDeltaTime;
            if (timer >= timeBetweenAttacks)
            {
                Attack();
            }
        }
        if (nav is { Enabled: true })
        {
            nav.SetDestination(goal);
        }
    }

    public void OnTriggerEnter(Collider other)
    {
        if (!other.GameObject.CompareTag(GameTags.Player))
        {
            return;
        }
        playerInRange = true;
        if (nav is not null)
        {
            nav.Enabled = false;
        }
    }

    public void OnCollisionEnter(Collision collision)
    {
        if (!dead && collision.GameObject.CompareTag(GameTags.Bullet))
        {
            Dead();
        }
    }

    public void Attack()
    {
        anim?.SetBool(AnimatorNames.Attack, true);
        timer = 0f;
        if (isMelee)
        {
            if (meleeDamageTime > 0f)
            {
                _meleeIn = meleeDamageTime;
            }
            else
            {
                MeleeDamage();
            }
        }
        else
        {
            DistanceAttack();
        }
    }

    /// <summary>Whether a melee blow is wound up and still to land.</summary>
    public bool WindingUp => _meleeIn >= 0f;

    /// <summary>The melee blow lands, unless the enemy died while winding up.</summary>
    public void MeleeDamage()
    {
        if (!dead)
        {
            HitOrigin.Of(World).Note(Transform.Position);
            DealDamage?.Invoke(damageDealt);
        }
    }

    /// <summary>Throws a projectile in an arc at the player.</summary>
    public void DistanceAttack()
    {
        if (gummyShot is null || shootPoint is null || target is null)
        {
            return;
        }
        var shot = ArenaObjects.Spawn(World, gummyShot, shootPoint.Position, Quaternion.Identity);
        shot.Transform.LookAt(target.Position + new Vector3(0f, ThrowAimHeight, 0f));
        shot.Transform.Rotate(new Vector3(0f, -90f, 0f));
        shot.GetComponent<Rigidbody>()?.AddForce(shot.Transform.Right * ThrowForce, ForceMode.Force);
        if (shot.GetComponent<GummyBullet>() is { } projectile)
        {
            projectile.enemy = this;
        }
    }

    /// <summary>
    /// The continue blast caught it: the blow it was winding up is dropped and it stops chasing, facing and
    /// attacking, so it tumbles as it flies and cannot hit the player from the air.
    /// </summary>
    public void Thrown()
    {
        thrown = true;
        _meleeIn = -1f;
        playerInRange = false;
        if (nav is not null)
        {
            nav.Enabled = false;
        }
    }

    /// <summary>The projectile of this enemy hit the player.</summary>
    public void BulletHit() => DealDamage?.Invoke(damageDealt);

    /// <summary>Killed by a player bullet: effect, sound, kill count, death pose, then gone after two seconds.</summary>
    public void Dead()
    {
        ps?.Play();
        SFX?.Play();
        dead = true;
        KillConfirm?.Invoke();
        if (nav is not null)
        {
            nav.Enabled = false;
        }
        playerInRange = false;
        anim?.SetBool(AnimatorNames.Dead, true);
        GPSAuthentication.gps?.UnlockRegular(GPGSIds.achievement_first_kill);
        ArenaObjects.Despawn(GameObject, CorpseLifetime);
    }

    private void Colour()
    {
        var random = World.Random;
        if (enemyType == EnemyType.Gummy)
        {
            foreach (var material in mats)
            {
                var colour = new Color(random.Value, random.Value, random.Value, 1f);
                Tint(material, colour);
            }
        }
        else if (isMellowDude)
        {
            if (mats.Count > 0 && colorSelector.Count > 0)
            {
                Tint(mats[0], colorSelector[random.Range(0, colorSelector.Count)]);
            }
        }
        else if (colorSelector.Count > 0)
        {
            foreach (var material in mats)
            {
                Tint(material, colorSelector[random.Range(0, colorSelector.Count)]);
            }
        }
    }

    private void Tint(Material material, Color colour)
    {
        material.Color = colour;
        if (ps is not null)
        {
            ps.StartColor = colour;
        }
    }
}
