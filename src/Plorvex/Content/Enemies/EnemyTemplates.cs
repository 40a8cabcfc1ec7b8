/*
 * Turns six Kind records into spawnable templates, and into still figures for menus. The
 * constructor first merges each kind's body, sheen and face into meshes stored by Kind, then wraps
 * Build in a Template per kind, grouped by world. Build later assembles an enemy from those shared
 * meshes and materials and adds physics, navigation, animation, sound and the Enemy behaviour,
 * while Figure uses the same meshes for a body and face alone. Mesh groups and material arrays are
 * matched by position, so the part methods and FaceMesh must stay in step with Build, Figure and
 * FaceLooks.
 */
using System.Numerics;
using Plorvex.Arena;
using Plorvex.Content.Arena;
using Plorvex.Platform.Animation;
using Plorvex.Platform.Audio;
using Plorvex.Platform.Effects;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Navigation;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Physics;
using Plorvex.Platform.Rendering;
using Plorvex.Platform.Scenes;
using static Plorvex.Content.Arena.ModelKit;

namespace Plorvex.Content.Enemies;

/// <summary>
/// The enemies of the three worlds, a melee and a ranged kind each, made once per run: gummy bears and worms in
/// random bright colours, puffy marshmallow "mellow dudes" in pastels, and dark chocolate brutes. Each is one
/// coloured body (what the enemy tints) with its face as a separate, untinted part.
/// </summary>
public sealed class EnemyTemplates
{
    /// <summary>The navigation agent's room in a crowd.</summary>
    public const float AgentRadius = 0.5f;
    /// <summary>
    /// Melee reach, measured from the enemy's centre: the first ring stops at <see cref="MeleeStoppingDistance"/>
    /// from the player and the ring behind it one agent diameter further out, and both must still be in range.
    /// </summary>
    public const float MeleeReach = MeleeStoppingDistance + 2f * AgentRadius + 0.6f;
    /// <summary>
    /// Feeds MeleeReach: 0.9 + 2 * 0.5 + 0.6 = 2.5. The second ring stands at about 1.9 from the
    /// player, which leaves 0.6 to spare; raising this distance or AgentRadius raises the reach
    /// with it.
    /// </summary>
    public const float MeleeStoppingDistance = 0.9f;
    /// <summary>Ranged enemies stop and throw from about this far.</summary>
    public const float ThrowRange = 9f;

    /// <summary>What tells one kind from another in play.</summary>
    public sealed record Kind(string Name, bool Melee, float Speed, float Damage, float AttackInterval, float MeleeDelay,
        float Height, float Radius, Enemy.EnemyType Type, bool MellowDude);

    /// <summary>
    /// The name is more than a label: FaceMesh and KindMark switch on it, and an unknown name
    /// silently gets the Truffle Tosser's face and mark. Kind is a record, so equality and
    /// dictionary lookups compare all of its values, not the instance.
    /// </summary>
    public static readonly Kind GummyBear = new("Gummy Bear", true, 3.2f, 1f, 2f, 0.3f, 1.4f, 0.5f, Enemy.EnemyType.Gummy, false);
    public static readonly Kind GummyWorm = new("Gummy Worm", false, 2.6f, 1f, 2.5f, 0f, 1.5f, 0.45f, Enemy.EnemyType.Gummy, false);
    /// <summary>
    /// Type picks the body material and colour list, while the MellowDude flag picks white trim,
    /// flattened eyes and blush. A marshmallow kind needs both set.
    /// </summary>
    public static readonly Kind MellowDude = new("Mellow Dude", true, 2.3f, 1f, 2f, 0.35f, 1.5f, 0.6f, Enemy.EnemyType.Marhsmallow, true);
    public static readonly Kind MallowStack = new("Mallow Stack", false, 2.1f, 1f, 2.5f, 0f, 1.9f, 0.5f, Enemy.EnemyType.Marhsmallow, true);
    /// <summary>
    /// The one kind that deals 2 damage, and the one that gets the heavier animation and the
    /// glowing orange eyes; both are chosen by comparing against this record.
    /// </summary>
    public static readonly Kind ChocoBrute = new("Choco Brute", true, 2.7f, 2f, 2f, 0.4f, 2f, 0.7f, Enemy.EnemyType.Chocolate, false);
    public static readonly Kind TruffleTosser = new("Truffle Tosser", false, 2.8f, 1f, 2.2f, 0f, 1.4f, 0.55f, Enemy.EnemyType.Chocolate, false);

    private static readonly Color Ink = new(0.1f, 0.06f, 0.1f);

    /// <summary>
    /// This list, like the chocolate one, is handed to enemies by reference, so changing it at run
    /// time would change the choices of all enemies holding it.
    /// </summary>
    private static readonly List<Color> MarshmallowPastels =
    [
        new(1f, 0.97f, 0.94f), new(1f, 0.82f, 0.88f), new(0.82f, 0.92f, 1f), new(0.86f, 1f, 0.88f), new(1f, 0.95f, 0.75f),
        new(0.92f, 0.85f, 1f),
    ];

    private static readonly List<Color> ChocolatePalette =
    [
        new(0.24f, 0.12f, 0.06f), new(0.36f, 0.19f, 0.09f), new(0.47f, 0.27f, 0.13f), new(0.3f, 0.16f, 0.1f),
    ];

    /// <summary>
    /// Body materials are white so that a tint shows as its own colour. One instance serves all
    /// enemies of a look through the shared material slots, so editing it here alters them
    /// together.
    /// </summary>
    private readonly Material _candy = Candy(Color.White, "Enemy Body", 0.75f);
    private readonly Material _puff = Matte(Color.White, "Marshmallow Body");
    private readonly Material _puffTrim = Matte(new Color(0.99f, 0.97f, 0.95f), "Marshmallow Trim");
    private readonly Material _cocoa = Candy(Color.White, "Chocolate Body", 0.55f);
    /// <summary>
    /// Alpha 0.18 lets the body colour show through the second layer that gummies wear.
    /// </summary>
    private readonly Material _jelly = new(new Color(1f, 1f, 1f, 0.18f), name: "Jelly Shine") { Glossiness = 1f };
    private readonly Material _eye = Candy(Ink, "Enemy Eye", 0.9f);
    private readonly Material _eyeShine = Matte(Color.White, "Eye Shine");
    private readonly Material _blush = Matte(new Color(1f, 0.6f, 0.7f), "Blush");
    private readonly Material _angry = Candy(new Color(1f, 0.35f, 0.2f), "Brute Eye", 1f);
    // One light colour for every kind's mark, so the shape alone tells the kinds apart.
    private readonly Material _emblem = Candy(new Color(1f, 0.98f, 0.9f), "Kind Mark", 0.8f);
    /// <summary>
    /// Field initialisers run before the constructor body, so this mesh and the shine mesh are
    /// ready when the constructor builds the faces. The blush reuses this one, stretched.
    /// </summary>
    private readonly Mesh _eyeMesh = MeshFactory.Sphere(0.07f, 10, 8);
    private readonly Mesh _shineMesh = MeshFactory.Sphere(0.025f, 6, 4);
    /// <summary>
    /// Filled by AddBody in the constructor and only read afterwards. Looking up a kind that was
    /// not added there throws, and sheens exist for gummies only.
    /// </summary>
    private readonly Dictionary<Kind, Mesh> _bodies = new();
    private readonly Dictionary<Kind, Mesh> _sheens = new();
    private readonly Dictionary<Kind, Mesh> _faces = new();
    private readonly AnimatorController _controller = EnemyAnimations.CreateController();
    private readonly AnimatorController _heavyController = EnemyAnimations.CreateController(waddle: 5f, pace: 0.9f);
    private readonly AudioClip _death;
    private readonly Template _shot;

    private EnemyTemplates(World world)
    {
        _death = GameSounds.For(world).EnemyDeath;
        _shot = ProjectileTemplates.Shot(world);
        // Meshes come before the templates, because Build reads them from the dictionaries. A new
        // kind needs a line here as well as a place in one of the lists below.
        AddBody(GummyBear, BearParts());
        AddBody(GummyWorm, WormParts());
        AddBody(MellowDude, MellowParts());
        AddBody(MallowStack, StackParts());
        AddBody(ChocoBrute, BruteParts());
        AddBody(TruffleTosser, TruffleParts());
        // Each list holds the melee kind at index 0 and the ranged kind at index 1.
        Gummy = [Make(GummyBear), Make(GummyWorm)];
        Marshmallow = [Make(MellowDude), Make(MallowStack)];
        Chocolate = [Make(ChocoBrute), Make(TruffleTosser)];
    }

    public IReadOnlyList<Template> Gummy { get; }
    public IReadOnlyList<Template> Marshmallow { get; }
    public IReadOnlyList<Template> Chocolate { get; }

    public static EnemyTemplates For(World world) => world.RunState(static w => new EnemyTemplates(w));

    /// <summary>
    /// The template's own world argument is passed on to Build, so the enemy is created in the
    /// world that asks for it.
    /// </summary>
    private Template Make(Kind kind) => new(kind.Name, world => Build(world, kind));

    // Every part an enemy draws costs each frame, a thousand times over in a big round: the body is one mesh in
    // three colour groups, its jelly sheen one mesh in one group, and the whole face one mesh.
    private void AddBody(Kind kind, MeshPart[][] groups)
    {
        _bodies[kind] = Layered(kind.Name, groups);
        if (kind.Type == Enemy.EnemyType.Gummy)
        {
            // Flattening the groups into a single array gives the sheen one submesh, so the one
            // jelly material covers the whole body.
            _sheens[kind] = Layered(kind.Name + " Sheen", [.. groups.SelectMany(g => g)]);
        }
        _faces[kind] = FaceMesh(kind);
    }

    private GameObject Build(World world, Kind kind)
    {
        var root = world.CreateObject(kind.Name);
        root.Tag = GameTags.Enemy;
        var look = kind.Type switch
        {
            Enemy.EnemyType.Gummy => _candy,
            Enemy.EnemyType.Marhsmallow => _puff,
            _ => _cocoa,
        };
        // The posed joint draws the body itself: one object fewer per enemy.
        var body = Part(root.Transform, EnemyAnimations.Body, _bodies[kind], look, Vector3.Zero);
        var parts = _bodies[kind].SubMeshCount;
        var renderer = body.GetComponent<MeshRenderer>()!;
        var looks = new Material[parts];
        for (var i = 0; i < parts; i++)
        {
            // Group 0 keeps the main look; later groups turn to white trim for mellow dudes only.
            // A Mellow Dude gets puff and trim, a Choco Brute cocoa three times. The array needs
            // one entry per submesh.
            looks[i] = i > 0 && kind.MellowDude ? _puffTrim : look;
        }
        renderer.SetSharedMaterials(looks);
        // The sheen is slightly larger than the body, 3.5% sideways and 2% in height, so the two
        // surfaces don't coincide. As a child of the body it follows the animated pose.
        if (kind.Type == Enemy.EnemyType.Gummy)
        {
            // A clear sheen over the colour reads as jelly.
            Part(body.Transform, "Shine", _sheens[kind], _jelly, new Vector3(0f, -0.01f, 0f), scale: new Vector3(1.035f, 1.02f, 1.035f));
        }
        // A child of the body so it moves with the pose, yet a separate renderer so that tinting
        // the body leaves the eyes and mark alone.
        var face = Part(body.Transform, "Face", _faces[kind], _eye, Vector3.Zero);
        face.GetComponent<MeshRenderer>()!.SetSharedMaterials(FaceLooks(kind));

        root.AddComponent<Rigidbody>(r =>
        {
            // Kinematic, so physics forces don't push the enemy about while the navigation agent
            // moves it.
            r.IsKinematic = true;
            r.Mass = 1f;
        });
        root.AddComponent<CapsuleCollider>(c =>
        {
            c.Radius = kind.Radius;
            // Short kinds still get a collider 1.9 tall, and the centre is half the height so its
            // foot rests at the root's origin. A Gummy Bear of 1.4 gets height 1.9 and centre
            // 0.95; a Choco Brute keeps 2 and gets centre 1.
            c.Height = MathF.Max(kind.Height, 1.9f);
            c.Center = new Vector3(0f, MathF.Max(kind.Height, 1.9f) / 2f, 0f);
        });
        root.AddComponent<EnemyReach>(r =>
        {
            // Reach is 2.5 for melee and 9 for ranged kinds, measured around a point 1 above the
            // feet.
            r.radius = kind.Melee ? MeleeReach : ThrowRange;
            r.center = new Vector3(0f, 1f, 0f);
        });
        root.AddComponent<NavigationAgent>(n =>
        {
            n.Speed = kind.Speed;
            // The same agent radius for all kinds, although their colliders differ from 0.45 to
            // 0.7, because MeleeReach is worked out from this one value.
            n.Radius = AgentRadius;
            n.Acceleration = 12f;
            n.StoppingDistance = kind.Melee ? MeleeStoppingDistance : 1f;
            // The agent only moves the enemy; turning it to face something is left to other code.
            n.UpdateRotation = false;
        });
        root.AddComponent<Animator>(a => a.Controller = kind == ChocoBrute ? _heavyController : _controller);
        root.AddComponent<AudioSource>(a => a.Clip = _death);
        var burst = Joint(root.Transform, "Burst", new Vector3(0f, kind.Height * 0.6f, 0f));
        var effect = burst.AddComponent<ParticleSystem>(p =>
        {
            p.BurstCount = 26;
            p.StartLifetime = 0.9f;
            p.StartSpeed = 5.5f;
            p.StartSize = 0.2f;
            p.GravityModifier = 1.2f;
            p.Duration = 0.1f;
        });
        burst.AddComponent<CalmParticles>();
        // Only throwers have a shoot point, under the name constant that Enemy declares. It lies
        // 0.45 beyond the collider's radius so a shot starts outside the thrower: for a Gummy Worm
        // at height 1.2 and 0.9 forward.
        if (!kind.Melee)
        {
            Joint(root.Transform, Enemy.ShootPointName, new Vector3(0f, kind.Height * 0.8f, kind.Radius + 0.45f));
        }
        // Added after the body, burst and shoot point, since it is given references to the first
        // two and the third should exist by then. Melee kinds get a null shot, in line with having
        // no shoot point.
        root.AddComponent<Enemy>(e =>
        {
            e.materializedTransform = body.Transform;
            e.isMelee = kind.Melee;
            e.meleeDamageTime = kind.MeleeDelay;
            e.timeBetweenAttacks = kind.AttackInterval;
            e.damageDealt = kind.Damage;
            e.gummyShot = kind.Melee ? null : _shot;
            e.ps = effect;
            e.enemyType = kind.Type;
            e.isMellowDude = kind.MellowDude;
            e.colorSelector = kind.Type == Enemy.EnemyType.Marhsmallow ? MarshmallowPastels : ChocolatePalette;
        });
        ArenaLayers.Enemy(root);
        return root;
    }

    /// <summary>
    /// A still <paramref name="kind"/> under <paramref name="parent"/>, body and face only (no behaviour), its body
    /// parts in <paramref name="colors"/> in turn: a menu's picture of the world it lives in.
    /// </summary>
    public GameObject Figure(Transform parent, Kind kind, IReadOnlyList<Color> colors)
    {
        // Null arguments are refused, but an empty colour list is allowed and gives white. The
        // kind must be one that the constructor registered, or the mesh lookup below throws.
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(kind);
        ArgumentNullException.ThrowIfNull(colors);
        var look = kind.Type switch
        {
            Enemy.EnemyType.Gummy => _candy,
            Enemy.EnemyType.Marhsmallow => _puff,
            _ => _cocoa,
        };
        var body = Part(parent, kind.Name, _bodies[kind], look, Vector3.Zero);
        var looks = new Material[_bodies[kind].SubMeshCount];
        for (var i = 0; i < looks.Length; i++)
        {
            // Makes new materials so that colouring a figure leaves the enemies' shared ones
            // untouched; only name and glossiness are carried over. Colours repeat when they run
            // out: three parts with two colours take 0, 1, 0. A mellow dude uses just the first
            // colour, as its other parts are trim.
            looks[i] = i > 0 && kind.MellowDude ? _puffTrim
                : new Material(colors.Count > 0 ? colors[i % colors.Count] : Color.White, name: look.Name) { Glossiness = look.Glossiness };
        }
        body.GetComponent<MeshRenderer>()!.SetSharedMaterials(looks);
        var face = Part(body.Transform, "Face", _faces[kind], _eye, Vector3.Zero);
        face.GetComponent<MeshRenderer>()!.SetSharedMaterials(FaceLooks(kind));
        return body;
    }

    // Eyes first, then the eye shines (gummies) or the blush (mellow dudes).
    private Mesh FaceMesh(Kind kind)
    {
        // Eye height, distance forward, half the gap between the eyes, and eye size, matched by
        // hand to each head. Moving a head in the part methods means changing its row here too.
        // The last row serves the Truffle Tosser.
        var (y, z, spread, scale) = kind.Name switch
        {
            "Gummy Bear" => (1.12f, 0.3f, 0.12f, 0.9f),
            "Gummy Worm" => (1.3f, 0.36f, 0.12f, 0.9f),
            "Mellow Dude" => (0.95f, 0.5f, 0.17f, 1f),
            "Mallow Stack" => (1.62f, 0.36f, 0.13f, 0.9f),
            "Choco Brute" => (1.5f, 0.5f, 0.2f, 1f),
            _ => (0.85f, 0.55f, 0.17f, 1.1f),
        };
        // Mellow dudes' eyes are squashed to 45% of their height, which gives them a sleepy look.
        var size = new Vector3(scale, kind.MellowDude ? scale * 0.45f : scale, scale);
        MeshPart[] eyes =
        [
            MeshPart.At(_eyeMesh, new Vector3(-spread, y, z), Quaternion.Identity, size),
            MeshPart.At(_eyeMesh, new Vector3(spread, y, z), Quaternion.Identity, size),
        ];
        // The mark is the second group for all kinds. Eyes, mark, then the optional extra is the
        // order FaceLooks uses for its materials, so both must change together.
        var mark = KindMark(kind);
        if (kind.Type == Enemy.EnemyType.Gummy)
        {
            return Layered(kind.Name + " Face", eyes, mark,
            [
                MeshPart.At(_shineMesh, new Vector3(-spread + 0.025f, y + 0.03f, z + 0.055f)),
                MeshPart.At(_shineMesh, new Vector3(spread + 0.025f, y + 0.03f, z + 0.055f)),
            ]);
        }
        if (kind.MellowDude)
        {
            // Flattens the round eye mesh into a wide oval cheek, placed a little outside and
            // below the eye.
            var blush = new Vector3(1.2f, 0.5f, 0.6f);
            return Layered(kind.Name + " Face", eyes, mark,
            [
                MeshPart.At(_eyeMesh, new Vector3(-spread - 0.1f, y - 0.12f, z - 0.02f), Quaternion.Identity, blush),
                MeshPart.At(_eyeMesh, new Vector3(spread + 0.1f, y - 0.12f, z - 0.02f), Quaternion.Identity, blush),
            ]);
        }
        return Layered(kind.Name + " Face", eyes, mark);
    }

    /// <summary>
    /// Each kind's mark on a candy stick above its head, one shape per kind so the kinds differ by silhouette as
    /// well as colour: a gumdrop ball, a candy ring, a sugar cube, a stack of mints, a spike and a diamond.
    /// </summary>
    private static MeshPart[] KindMark(Kind kind)
    {
        // For a Gummy Bear of height 1.4 the top is 1.95: the stick spans 1.4 to 1.9 and the ball,
        // centred at 2.07 with radius 0.19, starts at 1.88, so the two overlap slightly and no gap
        // shows.
        var top = kind.Height + 0.55f;
        var stick = MeshPart.At(MeshFactory.Cylinder(0.035f, 0.5f, 8), new Vector3(0f, top - 0.3f, 0f));
        var at = new Vector3(0f, top + 0.12f, 0f);
        // Shapes sit around the same point just above the stick. The diamond of the last case is
        // two four-sided cones base to base, the lower one turned upside down.
        MeshPart[] shape = kind.Name switch
        {
            "Gummy Bear" => [MeshPart.At(MeshFactory.Sphere(0.19f, 14, 10), at)],
            "Gummy Worm" => [MeshPart.At(MeshFactory.Torus(0.17f, 0.06f, 18, 8), at, Degrees(90f, 0f, 0f))],
            "Mellow Dude" => [MeshPart.At(MeshFactory.RoundedBox(new Vector3(0.32f, 0.32f, 0.32f), 0.05f), at, Degrees(0f, 45f, 0f))],
            "Mallow Stack" =>
            [
                MeshPart.At(MeshFactory.Cylinder(0.2f, 0.09f, 16), at - new Vector3(0f, 0.1f, 0f)),
                MeshPart.At(MeshFactory.Cylinder(0.2f, 0.09f, 16), at + new Vector3(0f, 0.04f, 0f)),
                MeshPart.At(MeshFactory.Cylinder(0.2f, 0.09f, 16), at + new Vector3(0f, 0.18f, 0f)),
            ],
            "Choco Brute" => [MeshPart.At(MeshFactory.Cone(0.2f, 0.42f, 12), at - new Vector3(0f, 0.1f, 0f))],
            _ =>
            [
                MeshPart.At(MeshFactory.Cone(0.2f, 0.24f, 4), at + new Vector3(0f, 0.12f, 0f)),
                MeshPart.At(MeshFactory.Cone(0.2f, 0.24f, 4), at - new Vector3(0f, 0.12f, 0f), Degrees(180f, 0f, 0f)),
            ],
        };
        // Stick and shape go into one array, so they form a single submesh with the one emblem
        // material.
        return [stick, .. shape];
    }

    /// <summary>
    /// One material per group of FaceMesh, in the same order: three for gummies and mellow dudes,
    /// two for chocolates.
    /// </summary>
    private Material[] FaceLooks(Kind kind)
    {
        var eyes = kind == ChocoBrute ? _angry : _eye;
        return kind.Type == Enemy.EnemyType.Gummy ? [eyes, _emblem, _eyeShine] : kind.MellowDude ? [eyes, _emblem, _blush] : [eyes, _emblem];
    }

    // Three parts each: body, head, limbs; a gummy takes three colours, a chocolate three picks of its palette,
    // a mellow dude colours its body and keeps the rest white.
    private static MeshPart[][] BearParts() =>
    [
        [
            MeshPart.At(MeshFactory.Capsule(0.4f, 0.95f, 18, 12), new Vector3(0f, 0.6f, 0f)),
            MeshPart.At(MeshFactory.Capsule(0.15f, 0.4f, 10, 6), new Vector3(-0.2f, 0.16f, 0.05f)),
            MeshPart.At(MeshFactory.Capsule(0.15f, 0.4f, 10, 6), new Vector3(0.2f, 0.16f, 0.05f)),
        ],
        [
            MeshPart.At(MeshFactory.Sphere(0.32f, 18, 12), new Vector3(0f, 1.12f, 0.02f)),
            MeshPart.At(MeshFactory.Sphere(0.13f, 10, 8), new Vector3(0f, 1.04f, 0.28f), Quaternion.Identity, new Vector3(1.1f, 0.8f, 0.8f)),
        ],
        [
            MeshPart.At(MeshFactory.Sphere(0.12f, 10, 8), new Vector3(-0.24f, 1.38f, 0f)),
            MeshPart.At(MeshFactory.Sphere(0.12f, 10, 8), new Vector3(0.24f, 1.38f, 0f)),
            MeshPart.At(MeshFactory.Capsule(0.13f, 0.5f, 10, 6), new Vector3(-0.42f, 0.72f, 0.08f), Degrees(-30f, 0f, 35f)),
            MeshPart.At(MeshFactory.Capsule(0.13f, 0.5f, 10, 6), new Vector3(0.42f, 0.72f, 0.08f), Degrees(-30f, 0f, -35f)),
        ],
    ];

    private static MeshPart[][] WormParts()
    {
        // Rears up like a cobra: a run of beads curving up from the tail behind to the head in front, in three stripes.
        var groups = new MeshPart[3][];
        for (var g = 0; g < 3; g++)
        {
            groups[g] = new MeshPart[3];
            for (var k = 0; k < 3; k++)
            {
                // Numbers the beads 0 to 8 across the three stripes, so t runs from 0 at the tail
                // to 1 at the head; 8 is the last index, not the count. Changing the number of
                // beads means changing both factors and the divisor.
                var i = g * 3 + k;
                var t = i / 8f;
                // Thickest, at 0.3, around 60% of the way up, thinning to about 0.25 at the tail
                // and 0.27 at the head.
                var radius = 0.3f - 0.08f * MathF.Abs(t - 0.6f);
                // The power of 1.6 keeps the tail low and lifts the front steeply: height goes
                // from 0.22 to 1.27 while z moves from -0.7 to 0.35. The sine adds a sideways
                // wriggle of at most 0.12.
                var position = new Vector3(MathF.Sin(t * 5f) * 0.12f, 0.22f + MathF.Pow(t, 1.6f) * 1.05f, -0.7f + t * 1.05f);
                groups[g][k] = MeshPart.At(MeshFactory.Sphere(radius, 14, 10), position);
            }
        }
        return groups;
    }

    /// <summary>
    /// Only the large box is in group 0 and takes the tint; feet and arms are in group 1, which
    /// Build paints with the white trim. Moving a part between groups changes its colour.
    /// </summary>
    private static MeshPart[][] MellowParts() =>
    [
        [MeshPart.At(MeshFactory.RoundedBox(new Vector3(1.05f, 1.25f, 1f), 0.38f, 6), new Vector3(0f, 0.78f, 0f))],
        [
            MeshPart.At(MeshFactory.Sphere(0.16f, 12, 8), new Vector3(-0.28f, 0.1f, 0.12f), Quaternion.Identity, new Vector3(1.2f, 0.6f, 1.5f)),
            MeshPart.At(MeshFactory.Sphere(0.16f, 12, 8), new Vector3(0.28f, 0.1f, 0.12f), Quaternion.Identity, new Vector3(1.2f, 0.6f, 1.5f)),
            MeshPart.At(MeshFactory.Capsule(0.12f, 0.45f, 10, 6), new Vector3(-0.6f, 0.7f, 0f), Degrees(0f, 0f, 25f)),
            MeshPart.At(MeshFactory.Capsule(0.12f, 0.45f, 10, 6), new Vector3(0.6f, 0.7f, 0f), Degrees(0f, 0f, -25f)),
        ],
    ];

    /// <summary>
    /// The bottom cushion alone is group 0 and tinted, while the two upper ones and the single arm
    /// stay white. The small turns and offsets make the pile look uneven.
    /// </summary>
    private static MeshPart[][] StackParts() =>
    [
        [MeshPart.At(MeshFactory.RoundedBox(new Vector3(0.85f, 0.6f, 0.85f), 0.26f, 5), new Vector3(0f, 0.32f, 0f))],
        [
            MeshPart.At(MeshFactory.RoundedBox(new Vector3(0.75f, 0.55f, 0.75f), 0.24f, 5), new Vector3(0.04f, 0.9f, 0f), Degrees(0f, 20f, 4f)),
            MeshPart.At(MeshFactory.RoundedBox(new Vector3(0.7f, 0.55f, 0.7f), 0.24f, 5), new Vector3(-0.02f, 1.45f, 0f), Degrees(0f, -15f, -3f)),
            MeshPart.At(MeshFactory.Capsule(0.1f, 0.5f, 10, 6), new Vector3(0.45f, 1.25f, 0.1f), Degrees(-40f, 0f, -60f)),
        ],
    ];

    private static MeshPart[][] BruteParts()
    {
        var body = new List<MeshPart>
        {
            MeshPart.At(MeshFactory.RoundedBox(new Vector3(1.3f, 1.35f, 0.9f), 0.14f), new Vector3(0f, 1.05f, 0f)),
        };
        // The bar's squares, raised on the chest.
        for (var row = 0; row < 3; row++)
        {
            for (var column = 0; column < 2; column++)
            {
                // Six squares at x -0.28 and 0.28 and heights 0.62, 1.04 and 1.46. The chest's
                // front is at z 0.45 and a square reaches 0.52, so it stands out by 0.07. They
                // join the body's group and share its colour.
                body.Add(MeshPart.At(MeshFactory.RoundedBox(new Vector3(0.5f, 0.36f, 0.12f), 0.05f),
                    new Vector3(-0.28f + column * 0.56f, 0.62f + row * 0.42f, 0.46f)));
            }
        }
        return
        [
            [.. body],
            [
                MeshPart.At(MeshFactory.RoundedBox(new Vector3(0.8f, 0.55f, 0.7f), 0.12f), new Vector3(0f, 1.95f, 0.05f)),
                MeshPart.At(MeshFactory.Cone(0.1f, 0.3f, 10), new Vector3(-0.3f, 2.3f, 0f), Degrees(0f, 0f, 20f)),
                MeshPart.At(MeshFactory.Cone(0.1f, 0.3f, 10), new Vector3(0.3f, 2.3f, 0f), Degrees(0f, 0f, -20f)),
            ],
            [
                MeshPart.At(MeshFactory.RoundedBox(new Vector3(0.38f, 1.05f, 0.42f), 0.12f), new Vector3(-0.88f, 0.85f, 0.1f), Degrees(-10f, 0f, 10f)),
                MeshPart.At(MeshFactory.RoundedBox(new Vector3(0.38f, 1.05f, 0.42f), 0.12f), new Vector3(0.88f, 0.85f, 0.1f), Degrees(-10f, 0f, -10f)),
                MeshPart.At(MeshFactory.RoundedBox(new Vector3(0.4f, 0.45f, 0.45f), 0.1f), new Vector3(-0.33f, 0.22f, 0f)),
                MeshPart.At(MeshFactory.RoundedBox(new Vector3(0.4f, 0.45f, 0.45f), 0.1f), new Vector3(0.33f, 0.22f, 0f)),
            ],
        ];
    }

    /// <summary>
    /// Three groups, so three separately coloured submeshes: the slightly flattened ball, the ring
    /// and knob on top, and the legs with a single raised arm.
    /// </summary>
    private static MeshPart[][] TruffleParts() =>
    [
        [MeshPart.At(MeshFactory.Sphere(0.62f, 20, 14), new Vector3(0f, 0.85f, 0f), Quaternion.Identity, new Vector3(1f, 0.92f, 1f))],
        [
            MeshPart.At(MeshFactory.Torus(0.42f, 0.1f, 20, 8), new Vector3(0f, 1.3f, 0f)),
            MeshPart.At(MeshFactory.Sphere(0.14f, 10, 8), new Vector3(0f, 1.5f, 0f)),
        ],
        [
            MeshPart.At(MeshFactory.Capsule(0.11f, 0.4f, 10, 6), new Vector3(-0.25f, 0.17f, 0f)),
            MeshPart.At(MeshFactory.Capsule(0.11f, 0.4f, 10, 6), new Vector3(0.25f, 0.17f, 0f)),
            MeshPart.At(MeshFactory.Capsule(0.1f, 0.5f, 10, 6), new Vector3(0.62f, 1.05f, 0.1f), Degrees(-50f, 0f, -50f)),
        ],
    ];
}
