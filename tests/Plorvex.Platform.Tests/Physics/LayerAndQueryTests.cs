/*
 * Checks which layers meet in the simulation and what ray and sphere queries return under a layer
 * mask. The constructor defines six named layers and switches some pairs off, and the tests read
 * that table through the shared world. Contact tests build kinematic capsules and gravity-free
 * balls, attach recorders, run a fixed number of steps and then read the recorders. Query tests
 * call QueryScene first and compare the answers with positions worked out from its geometry. Steps
 * last 0.02 s, so distances follow from speed × steps × 0.02.
 */
using System.Numerics;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Physics;
using Plorvex.Platform.Tests.Support;

namespace Plorvex.Platform.Tests.Physics;

/// <summary>
/// Test classes in one xUnit collection do not run in parallel with each other, so the worlds built
/// by the classes that share this name do not run side by side.
/// </summary>
[Collection("World")]
public sealed class LayerAndQueryTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so objects and matrix changes
    /// made by one case do not reach the next.
    /// </summary>
    private readonly TestWorld _test = new();
    /// <summary>
    /// The indexes returned by Define. Objects and SetCollides take these numbers, while Ignore and
    /// Mask take names.
    /// </summary>
    private readonly int _player;
    private readonly int _enemies;
    private readonly int _playerBullets;
    private readonly int _enemyProjectiles;
    private readonly int _scenery;
    private readonly int _triggers;

    public LayerAndQueryTests()
    {
        var layers = World.Physics.Layers;
        _player = layers.Define("Player");
        _enemies = layers.Define("Enemies");
        _playerBullets = layers.Define("PlayerBullets");
        _enemyProjectiles = layers.Define("EnemyProjectiles");
        _scenery = layers.Define("Scenery");
        _triggers = layers.Define("Triggers");
        // The first name is paired with each name after it, so this row also turns off bullet
        // against bullet. Pairs not listed here keep colliding, which the tests rely on for
        // bullets against enemies and scenery.
        layers.Ignore("PlayerBullets", "Player", "PlayerBullets", "EnemyProjectiles");
        layers.Ignore("EnemyProjectiles", "Enemies");
        layers.Ignore("Triggers", "PlayerBullets", "EnemyProjectiles");
    }

    private World World => _test.World;

    public void Dispose() => _test.Dispose();

    /// <summary>
    /// Builds a standing target that is kinematic, so a hit cannot push it away from the position
    /// the tests calculate with.
    /// </summary>
    private GameObject Capsule(string name, Vector3 position, int layer)
    {
        var body = World.CreateObject(name);
        body.Layer = layer;
        body.Transform.Position = position;
        body.AddComponent<CapsuleCollider>(c =>
        {
            c.Radius = 0.5f;
            c.Height = 2f;
        });
        body.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        return body;
    }

    /// <summary>
    /// Builds a ball without gravity, so until it hits something it stays on a straight line at
    /// constant speed and its position is start + velocity × time.
    /// </summary>
    private GameObject Ball(Vector3 position, int layer, Vector3 velocity, float radius = 0.1f)
    {
        var ball = World.CreateObject("Ball");
        ball.Layer = layer;
        ball.Transform.Position = position;
        ball.AddComponent<SphereCollider>(c => c.Radius = radius);
        ball.AddComponent<Rigidbody>(r =>
        {
            r.UseGravity = false;
            r.Velocity = velocity;
        });
        return ball;
    }

    [Fact]
    public void The_matrix_is_symmetric_unknown_names_fail_and_redefining_returns_the_same_layer()
    {
        var layers = World.Physics.Layers;
        Assert.False(layers.Collide("Player", "PlayerBullets"));
        // The constructor ignored this pair with PlayerBullets named first, so getting the same
        // answer in both orders shows the matrix is symmetric.
        Assert.False(layers.Collide("PlayerBullets", "Player"));
        Assert.True(layers.Collide("PlayerBullets", "Enemies"));
        Assert.True(layers.Collide("Player", "Player"));
        Assert.Equal(_player, layers.Define("Player"));
        Assert.Equal("Enemies", layers.NameOf(_enemies));
        // A misspelt name has to throw; a default index would quietly put objects on the wrong
        // layer.
        Assert.Throws<ArgumentException>(() => layers.IndexOf("Playr"));
        Assert.Throws<ArgumentException>(() => layers.Ignore("Player", "Nobody"));
        Assert.False(layers.CollidingWith(_playerBullets).Contains(_player));
        Assert.True(layers.CollidingWith(_playerBullets).Contains(_scenery));
    }

    [Fact]
    public void A_bullet_fired_from_inside_its_shooter_leaves_it_and_hits_the_enemy_once()
    {
        var shooter = Capsule("Player", new Vector3(0f, 1f, 0f), _player);
        var shooterContacts = shooter.AddComponent<ContactRecorder>();
        var enemy = Capsule("Enemy", new Vector3(0f, 1f, 8f), _enemies);
        var enemyContacts = enemy.AddComponent<ContactRecorder>();
        // Starts 0.2 from the shooter's axis, inside its 0.5 radius, so the two overlap from the
        // first step and just the layer matrix keeps them from touching.
        var bullet = Ball(new Vector3(0f, 1.2f, 0.2f), _playerBullets, new Vector3(0f, 0f, 40f));
        var bulletContacts = bullet.AddComponent<ContactRecorder>();

        // 30 steps at 40 m/s could cover 24 m, well past the enemy's near side at z = 7.5.
        _test.Steps(30);

        Assert.Empty(shooterContacts.Collisions);
        // A Collision names the other party, so the bullet's record holds the enemy and the
        // enemy's record holds the bullet. Single also fails if the same hit is reported twice.
        Assert.Same(enemy, Assert.Single(bulletContacts.Collisions).GameObject);
        Assert.Same(bullet, Assert.Single(enemyContacts.Collisions).GameObject);
    }

    [Theory]
    [InlineData("PlayerBullets", "PlayerBullets", false)]
    [InlineData("EnemyProjectiles", "PlayerBullets", false)]
    [InlineData("Enemies", "Enemies", true)]
    public void Two_bodies_crossing_meet_only_where_their_layers_collide(string first, string second, bool meet)
    {
        var layers = World.Physics.Layers;
        // The balls start 4 m apart and close at 20 m/s, 0.4 m a step. With radii adding up to 0.6
        // they overlap for several steps, so a colliding pair cannot slip by between steps.
        var a = Ball(new Vector3(-2f, 1f, 0f), layers.IndexOf(first), new Vector3(10f, 0f, 0f), radius: 0.3f);
        var b = Ball(new Vector3(2f, 1f, 0f), layers.IndexOf(second), new Vector3(-10f, 0f, 0f), radius: 0.3f);
        var contacts = a.AddComponent<ContactRecorder>();

        _test.Steps(30);

        Assert.Equal(meet, contacts.Collisions.Count > 0);
        if (!meet)
        {
            // Passed straight through each other at full speed.
            Assert.True(a.Transform.Position.X > 2f, $"{a.Transform.Position}");
            // Unhindered, each ball travels 10 × 30 × 0.02 = 6 m and ends at x = 4 or x = -4.
            // Passing the other's starting point shows that neither was held back.
            Assert.True(b.Transform.Position.X < -2f, $"{b.Transform.Position}");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Bodies_resting_together_start_colliding_once_their_layers_or_the_matrix_allow_it(bool changeMatrix)
    {
        var a = Ball(new Vector3(0f, 1f, 0f), _playerBullets, Vector3.Zero, radius: 0.5f);
        // Centres are 0.4 apart with radii adding up to 1, so the balls overlap from the start and
        // do not move. Nothing but the rule change below can then cause a contact.
        var b = Ball(new Vector3(0.4f, 1f, 0f), _playerBullets, Vector3.Zero, radius: 0.5f);
        var contacts = a.AddComponent<ContactRecorder>();
        _test.Steps(5);
        Assert.Empty(contacts.Collisions);

        // There are two ways to allow the pair: change the matrix for both balls, or move one ball
        // to a layer that bullets already hit. Both must take effect on bodies that exist and
        // already overlap.
        if (changeMatrix)
        {
            World.Physics.Layers.SetCollides(_playerBullets, _playerBullets, true);
        }
        else
        {
            b.Layer = _enemies;
        }
        _test.Steps(5);

        // Exactly one entry is expected although five steps ran after the change, because staying
        // in contact is not a new entry.
        Assert.Same(b, Assert.Single(contacts.Collisions).GameObject);
    }

    [Fact]
    public void A_thrown_projectile_does_not_hit_its_thrower_but_hits_the_player()
    {
        var thrower = Capsule("Thrower", new Vector3(0f, 1f, 0f), _enemies);
        var throwerContacts = thrower.AddComponent<ContactRecorder>();
        var player = Capsule("Player", new Vector3(0f, 1f, 6f), _player);
        // Starts inside the thrower and flies 20 × 40 × 0.02 = 16 m if nothing stops it. The
        // player's near side is at z = 5.5, so there is ample time to arrive.
        var projectile = Ball(new Vector3(0f, 1.5f, 0f), _enemyProjectiles, new Vector3(0f, 0f, 20f), radius: 0.2f);
        var projectileContacts = projectile.AddComponent<ContactRecorder>();

        _test.Steps(40);

        Assert.Empty(throwerContacts.Collisions);
        Assert.Same(player, Assert.Single(projectileContacts.Collisions).GameObject);
    }

    [Theory]
    [InlineData("Player", true)]
    [InlineData("PlayerBullets", false)]
    public void A_trigger_reports_only_layers_it_collides_with(string visitorLayer, bool reported)
    {
        var zone = World.CreateObject("Zone");
        zone.Layer = _triggers;
        zone.AddComponent<SphereCollider>(c =>
        {
            c.Radius = 2f;
            c.IsTrigger = true;
        });
        var zoneContacts = zone.AddComponent<ContactRecorder>();
        // Moves 10 × 60 × 0.02 = 12 m, from x = -5 to x = 7, right through the zone of radius 2. A
        // missing report therefore comes from the layers and not from a visitor that fell short.
        Ball(new Vector3(-5f, 0f, 0f), World.Physics.Layers.IndexOf(visitorLayer), new Vector3(10f, 0f, 0f), radius: 0.3f);

        _test.Steps(60);

        Assert.Equal(reported ? 1 : 0, zoneContacts.TriggerEntries.Count);
    }

    /// <summary>
    /// The rays start at z = -10 in the scene built by QueryScene. Along +Z the wall is 7.75 away,
    /// the zone 10 and the enemy 13.5, so a reach of 5 ends at z = -5 before any of them. The
    /// direction of length 7 must still find the enemy within a reach of 100.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, string[], bool, string?> RayCases => new()
    {
        // description, origin, direction, reach, layers, triggers, expected object
        { "nearest of two along the ray", new Vector3(0f, 1f, -10f), Vector3.UnitZ, 100f, ["Enemies", "Scenery"], false, "Wall" },
        { "mask skips the nearer wall", new Vector3(0f, 1f, -10f), Vector3.UnitZ, 100f, ["Enemies"], false, "Enemy" },
        { "too short", new Vector3(0f, 1f, -10f), Vector3.UnitZ, 5f, ["Enemies", "Scenery"], false, null },
        { "pointing away", new Vector3(0f, 1f, -10f), -Vector3.UnitZ, 100f, ["Enemies", "Scenery", "Triggers"], true, null },
        { "trigger only when asked", new Vector3(0f, 1f, -10f), Vector3.UnitZ, 100f, ["Enemies", "Triggers"], true, "Zone" },
        { "trigger skipped by default", new Vector3(0f, 1f, -10f), Vector3.UnitZ, 100f, ["Enemies", "Triggers"], false, "Enemy" },
        { "zero direction", new Vector3(0f, 1f, -10f), Vector3.Zero, 100f, ["Enemies", "Scenery"], false, null },
        { "unnormalised direction", new Vector3(0f, 1f, -10f), Vector3.UnitZ * 7f, 100f, ["Enemies"], false, "Enemy" },
    };

    /// <summary>
    /// Lines up wall, trigger zone and enemy along Z at x = 0, y = 1. Their near surfaces lie at z
    /// = -2.25, 0 and 3.5, and the case tables and the surface check depend on these numbers, so
    /// move them together.
    /// </summary>
    private void QueryScene()
    {
        var wall = World.CreateObject("Wall");
        wall.Layer = _scenery;
        wall.Transform.Position = new Vector3(0f, 1f, -2f);
        wall.AddComponent<BoxCollider>(c => c.Size = new Vector3(4f, 4f, 0.5f));
        Capsule("Enemy", new Vector3(0f, 1f, 4f), _enemies);
        var zone = World.CreateObject("Zone");
        zone.Layer = _triggers;
        zone.Transform.Position = new Vector3(0f, 1f, 1f);
        zone.AddComponent<SphereCollider>(c =>
        {
            c.Radius = 1f;
            c.IsTrigger = true;
        });
        // One step runs before any query, so the tests ask a world that has already simulated
        // these objects.
        _test.Steps(1);
    }

    [Theory]
    [MemberData(nameof(RayCases))]
    public void Ray_casts_find_the_nearest_collider_the_filter_lets_through(
        string description, Vector3 origin, Vector3 direction, float reach, string[] layers, bool triggers, string? expected)
    {
        QueryScene();
        var mask = World.Physics.Layers.Mask(layers);

        var found = World.Physics.Raycast(origin, direction, reach, mask, out var hit, triggers);

        // The pattern test binds tighter than ==, so this compares "a hit is expected" with "a hit
        // was found" and fails on both a missed hit and an unwanted one.
        Assert.True(expected is not null == found, description);
        if (expected is null)
        {
            // Without a hit there is nothing meaningful in the result to check.
            return;
        }
        Assert.Equal(expected, hit.Collider.GameObject.Name);
        // The distance is in world units whatever the length of the direction: with UnitZ * 7 it
        // must be 13.5, not 13.5 / 7.
        Assert.Equal(Vector3.Distance(origin, hit.Point), hit.Distance, 3);
        // The rays that hit travel along +Z and strike front faces, so the normal must point back
        // towards the origin, close to -Z.
        Assert.True(hit.Normal.Z < -0.9f, $"{description}: normal {hit.Normal}");
        var surface = expected switch { "Wall" => -2.25f, "Enemy" => 3.5f, _ => 0f };
        Assert.Equal(surface, hit.Point.Z, 2);
    }

    /// <summary>
    /// In the first row the sphere spans z from -1.8 to 0.8. The wall's back face at -1.75 is 1.25
    /// away, just inside the radius of 1.3, while the enemy starts at 3.5 and stays out. Expected
    /// names are listed in ordinal order, as the test sorts what it finds.
    /// </summary>
    public static TheoryData<string, Vector3, float, string[], bool, string[]> OverlapCases => new()
    {
        { "touches wall and zone", new Vector3(0f, 1f, -0.5f), 1.3f, ["Scenery", "Triggers", "Enemies"], true, ["Wall", "Zone"] },
        { "triggers left out", new Vector3(0f, 1f, -0.5f), 1.3f, ["Scenery", "Triggers", "Enemies"], false, ["Wall"] },
        { "layer left out", new Vector3(0f, 1f, -0.5f), 1.3f, ["Triggers"], true, ["Zone"] },
        { "box corner but not the sphere", new Vector3(3.2f, 1f, 4.9f), 0.5f, ["Enemies"], false, [] },
        { "everything", new Vector3(0f, 1f, 1f), 3.2f, ["Scenery", "Triggers", "Enemies"], true, ["Enemy", "Wall", "Zone"] },
        { "nothing near", new Vector3(40f, 1f, 0f), 2f, ["Scenery", "Triggers", "Enemies"], true, [] },
    };

    [Theory]
    [MemberData(nameof(OverlapCases))]
    public void Sphere_overlaps_list_the_colliders_the_filter_lets_through(
        string description, Vector3 center, float radius, string[] layers, bool triggers, string[] expected)
    {
        QueryScene();
        Span<Collider> results = new Collider[8];

        var count = World.Physics.OverlapSphere(center, radius, results, World.Physics.Layers.Mask(layers), triggers);

        var names = new List<string>();
        // The returned count says how much of the buffer was filled; the slots after it hold no
        // results.
        foreach (var collider in results[..count])
        {
            names.Add(collider.GameObject.Name);
        }
        // Sorting makes the comparison independent of the order in which the query finds
        // colliders.
        names.Sort(StringComparer.Ordinal);
        Assert.True(expected.SequenceEqual(names), $"{description}: {string.Join(", ", names)}");
    }

    [Fact]
    public void An_overlap_stops_at_the_end_of_the_buffer_and_queries_allocate_nothing()
    {
        QueryScene();
        // Room for one result although the sphere touches three colliders, so each overlap must
        // report 1. It is an array because a lambda cannot capture a span.
        var buffer = new Collider[1];
        var mask = LayerMask.All;
        // Both queries run once before measuring, so costs of a first call do not count as steady
        // allocation.
        World.Physics.Raycast(new Vector3(0f, 1f, -10f), Vector3.UnitZ, 50f, mask, out _);
        World.Physics.OverlapSphere(new Vector3(0f, 1f, 1f), 3.2f, buffer, mask, true);

        var hits = 0;
        var allocated = SteadyAllocation.Least(() =>
        {
            // Reset inside the measured action, so the total describes one run of it however often
            // the helper repeats it.
            hits = 0;
            for (var i = 0; i < 100; i++)
            {
                hits += World.Physics.Raycast(new Vector3(0f, 1f, -10f), Vector3.UnitZ, 50f, mask, out _) ? 1 : 0;
                hits += World.Physics.OverlapSphere(new Vector3(0f, 1f, 1f), 3.2f, buffer, mask, true);
            }
        });

        // 100 rounds of one ray hit plus one overlap result. An overlap that counted beyond the
        // buffer would add 3 a round and give 400.
        Assert.Equal(200, hits);
        Assert.Equal(0, allocated);
    }
}
