/*
 * Checks path finding, agent movement and surface baking by stepping a simulated world and
 * comparing the result with bounds worked out from the scene. xUnit creates a new instance of the
 * class for each test, so every test gets its own world and disposes it afterwards. The helpers
 * lay down ground and walls, and BakeScene then turns the scene into a walkable surface, so
 * scenery has to exist before it is called. Two scene builders cover the ways a background bake
 * reaches the world: awaited while a scene is prepared, or handed over during the build and picked
 * up in a later frame.
 */
using System.Numerics;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Navigation;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Physics;
using Plorvex.Platform.Scenes;
using Plorvex.Platform.Tests.Support;

namespace Plorvex.Platform.Tests.Navigation;

/// <summary>
/// xUnit does not run classes of the same collection in parallel with each other, so worlds in
/// these test classes are not live at the same time.
/// </summary>
[Collection("World")]
public sealed class NavigationTests : IDisposable
{
    private readonly TestWorld _test = new();

    private World World => _test.World;

    public void Dispose() => _test.Dispose();

    /// <summary>
    /// Size is the full edge length and the ground is centred on the origin, so the default of 80
    /// reaches from -40 to 40 on X and Z.
    /// </summary>
    private void Ground(float size = 80f)
    {
        var ground = World.CreateObject("Ground");
        ground.AddComponent<GroundCollider>(g => g.Size = new Vector2(size, size));
    }

    /// <summary>
    /// The position is the middle of the box, not its foot: a wall 2 high has to sit at Y = 1 to
    /// stand on the ground.
    /// </summary>
    private GameObject Wall(Vector3 position, Vector3 size)
    {
        var wall = World.CreateObject("Wall");
        wall.Transform.Position = position;
        wall.AddComponent<BoxCollider>(b => b.Size = size);
        return wall;
    }

    /// <summary>
    /// Builds an agent whose transform sits at its feet: the capsule is 2 high and centred at Y =
    /// 1, so its lower end is at Y = 0. The agent's own radius repeats the capsule's 0.5, and the
    /// spacing limits in the crowd tests depend on that value. With an acceleration of 20, the
    /// default speed of 5 is reached in 0.25 s.
    /// </summary>
    private NavigationAgent Agent(Vector3 position, float speed = 5f, float stoppingDistance = 0f)
    {
        var chaser = World.CreateObject("Chaser");
        chaser.Transform.Position = position;
        chaser.AddComponent<CapsuleCollider>(c =>
        {
            c.Radius = 0.5f;
            c.Height = 2f;
            c.Center = new Vector3(0f, 1f, 0f);
        });
        chaser.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        return chaser.AddComponent<NavigationAgent>(a =>
        {
            a.Speed = speed;
            a.Acceleration = 20f;
            a.AngularSpeed = 360f;
            a.StoppingDistance = stoppingDistance;
            a.Radius = 0.5f;
        });
    }

    /// <summary>
    /// Captures the scene as it is now; a wall added later is not part of the surface. Agents may
    /// be added afterwards, because bodies with a Rigidbody are left out of the geometry anyway.
    /// </summary>
    private void BakeScene() =>
        World.Navigation.Surface = NavigationSurface.Bake(NavigationGeometry.FromScene(World));

    [Fact]
    public void An_agent_walks_around_an_obstacle_to_its_destination()
    {
        Ground();
        // Spans X from -5 to 5 and Z from -0.5 to 0.5, right across the straight line from start
        // to goal, so the agent has to detour round one end.
        var wall = Wall(new Vector3(0f, 1f, 0f), new Vector3(10f, 2f, 1f));
        BakeScene();
        var agent = Agent(new Vector3(0f, 0f, -5f));
        var goal = new Vector3(0f, 0f, 5f);
        agent.SetDestination(goal);
        var wallBox = wall.GetComponent<BoxCollider>()!.Bounds;
        var widest = 0f;

        // The loop ends on arrival; 1000 steps of 0.02 s give 20 s for a detour of roughly 15
        // units at speed 5, so running out means the agent is stuck.
        for (var i = 0; i < 1000 && !agent.HasArrived; i++)
        {
            _test.Steps(1);
            var at = agent.Transform.Position;
            widest = MathF.Max(widest, MathF.Abs(at.X));
            // Checked after every step, because a shortcut through the wall would not show in the
            // final position. The margin of 0.4 is just under the agent's radius of 0.5, which
            // leaves 0.1 for the cell size and rounding.
            Assert.False(at.X > wallBox.Min.X - 0.4f && at.X < wallBox.Max.X + 0.4f && at.Z > wallBox.Min.Z - 0.4f && at.Z < wallBox.Max.Z + 0.4f,
                $"agent walked into the wall at {at}");
        }

        Assert.True(agent.HasArrived);
        Assert.True(Vector3.Distance(agent.Transform.Position, goal) < 0.2f, $"stopped at {agent.Transform.Position}");
        // The wall ends at X = 5 or -5, so a smaller sideways reach would mean that the agent
        // passed through it.
        Assert.True(widest > 5f, "the agent should have gone round the end of the wall");
        Assert.Equal(0f, agent.Transform.Position.Y);
    }

    [Fact]
    public void A_path_search_goes_round_obstacles_and_reaches_an_enclosed_goal_only_if_open()
    {
        Ground(40f);
        Wall(new Vector3(0f, 1f, 0f), new Vector3(10f, 2f, 1f));
        BakeScene();
        var system = World.Navigation;
        var corners = new List<Vector3>();

        Assert.True(system.FindPath(new Vector3(0f, 0f, -5f), new Vector3(0f, 0f, 5f), corners));
        // The direct line is blocked, so the path needs at least one bend as well as the goal
        // itself.
        Assert.True(corners.Count >= 2);
        Assert.Equal(new Vector3(0f, 0f, 5f), corners[^1]);
        var surface = system.Surface!;
        // The walk along the legs begins at the start point, so the stretch from there to the
        // first corner is checked too.
        var previous = new Vector2(0f, -5f);
        foreach (var corner in corners)
        {
            var next = new Vector2(corner.X, corner.Z);
            Assert.True(surface.IsLineWalkable(previous, next), $"leg {previous} to {next} crosses the wall");
            previous = next;
        }

        // A goal one thousandth of a unit away still counts as a path. The same list is passed in
        // again, so a single entry also shows that the corners of the previous search were
        // cleared.
        Assert.True(system.FindPath(new Vector3(0f, 0f, -5f), new Vector3(0f, 0f, -5f + 1e-3f), corners));
        Assert.Single(corners);
    }

    [Fact]
    public void A_closed_box_cannot_be_reached()
    {
        // Four walls, each 12 long and 1 thick, are centred 4 units from the origin. They reach 6
        // units each way and so cross at the corners, closing off the space around the origin.
        var geometry = new NavigationGeometry()
            .AddGround(new Vector2(-20f), new Vector2(20f), 0f)
            .AddObstacle(Bounds.FromCenterSize(new Vector3(0f, 1f, 4f), new Vector3(12f, 2f, 1f)))
            .AddObstacle(Bounds.FromCenterSize(new Vector3(0f, 1f, -4f), new Vector3(12f, 2f, 1f)))
            .AddObstacle(Bounds.FromCenterSize(new Vector3(4f, 1f, 0f), new Vector3(1f, 2f, 12f)))
            .AddObstacle(Bounds.FromCenterSize(new Vector3(-4f, 1f, 0f), new Vector3(1f, 2f, 12f)));
        var system = World.Navigation;
        system.Surface = NavigationSurface.Bake(geometry);
        var corners = new List<Vector3>();

        // The list has to be empty after a failed search, so a caller cannot follow a partial
        // route by mistake.
        Assert.False(system.FindPath(new Vector3(10f, 0f, 10f), Vector3.Zero, corners));
        Assert.Empty(corners);
        // These three separate the possible causes: the wall itself is blocked, the goal inside is
        // walkable and so unreachable only because it is enclosed, and a point at X = 30 lies
        // beyond ground that ends at 20.
        Assert.False(system.Surface.IsWalkable(new Vector3(4f, 0f, 0f)));
        Assert.True(system.Surface.IsWalkable(Vector3.Zero));
        Assert.False(system.Surface.IsWalkable(new Vector3(30f, 0f, 0f)));
    }

    [Fact]
    public void Disabling_an_agent_stops_it_where_it_is()
    {
        Ground();
        BakeScene();
        var agent = Agent(new Vector3(-10f, 0f, 0f));
        agent.SetDestination(new Vector3(10f, 0f, 0f));
        // 40 steps are 0.8 s: 0.25 s of speeding up covers about 0.6 units and the rest at full
        // speed about 2.8, which puts the agent near X = -6.6, well past the -8 checked next.
        _test.Steps(40);
        Assert.True(agent.Transform.Position.X > -8f);

        agent.Enabled = false;
        var stoppedAt = agent.Transform.Position;
        _test.Steps(50);

        // Compared exactly, since a disabled agent may not coast even a little. It also has to
        // report zero velocity and refuse a new destination by returning false.
        Assert.Equal(stoppedAt, agent.Transform.Position);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.False(agent.SetDestination(Vector3.Zero));
    }

    [Fact]
    public void An_agent_told_every_step_where_a_moving_target_is_keeps_up_and_stops_short()
    {
        Ground();
        BakeScene();
        var agent = Agent(new Vector3(0f, 0f, -10f), speed: 7f, stoppingDistance: 2f);
        var target = new Vector3(0f, 0f, 0f);

        for (var i = 0; i < 400; i++)
        {
            // 0.04 units per 0.02 s step is 2 units per second, against the agent's 7. After 400
            // steps the target is at X = 16, still on the ground, which ends at 40.
            target += new Vector3(0.04f, 0f, 0f);
            agent.SetDestination(target);
            _test.Steps(1);
        }

        var distance = Vector3.Distance(agent.Transform.Position, target);
        // Allows a little on both sides of the stopping distance of 2, more on the far side
        // because the target keeps moving away while the agent follows.
        Assert.InRange(distance, 1.8f, 2.6f);
        Assert.True(Vector3.Dot(agent.Transform.Forward, Vector3.UnitX) > 0.9f, "the agent faces the way it walks");
    }

    [Fact]
    public void Three_hundred_agents_converging_on_one_point_settle_in_a_ring_without_overlapping()
    {
        Ground(120f);
        BakeScene();
        var agents = new List<NavigationAgent>();
        for (var i = 0; i < 300; i++)
        {
            var angle = World.Random.Range(0f, MathF.PI * 2f);
            var distance = World.Random.Range(20f, 40f);
            // Starts lie between 20 and 40 units from the centre, inside ground that reaches 60,
            // so the whole crowd has to walk in and compete for the same spot.
            agents.Add(Agent(new Vector3(MathF.Cos(angle) * distance, 0f, MathF.Sin(angle) * distance), stoppingDistance: 1.5f));
        }

        for (var i = 0; i < 1200; i++)
        {
            foreach (var agent in agents)
            {
                // The order is renewed for every agent on every step, so settling has to work even
                // when destinations keep being set again.
                agent.SetDestination(Vector3.Zero);
            }
            _test.Steps(1);
        }
        // Taken after 24 s of walking; the next 50 steps are one second without new orders, and
        // any movement in it counts as drift.
        var before = agents.Select(a => a.Transform.Position).ToArray();
        _test.Steps(50);

        var positions = agents.Select(a => new Vector2(a.Transform.Position.X, a.Transform.Position.Z)).ToArray();
        var closest = float.MaxValue;
        // Compares each pair once. Two agents of radius 0.5 touch at a distance of 1, so the limit
        // of 0.9 tolerates a slight squeeze but no real overlap.
        for (var i = 0; i < positions.Length; i++)
        {
            for (var j = i + 1; j < positions.Length; j++)
            {
                closest = MathF.Min(closest, Vector2.Distance(positions[i], positions[j]));
            }
        }
        Assert.True(closest >= 0.9f, $"two agents overlap: {closest:0.000} apart");
        var drift = agents.Select((a, i) => Vector3.Distance(a.Transform.Position, before[i])).Max();
        Assert.True(drift < 0.1f, $"the crowd still shuffles: {drift:0.000} in a second");
        var nearest = positions.Min(p => p.Length());
        // Agents stop 1.5 from the target, so one closer than 1.2 must have been shoved inwards by
        // those behind it.
        Assert.True(nearest > 1.2f, $"an agent was pushed into the middle: {nearest:0.000} from it");
        // 300 discs of radius 0.5 have the area of one disc with radius 8.7 (the square root of
        // 300 × 0.25), so 14 leaves room for gaps but not for stragglers.
        Assert.True(positions.Max(p => p.Length()) < 14f, "the crowd should pack round the target");
    }

    // A crowd spread too wide for the neighbour grid (the far-off agent) is found through the hash instead;
    // both ways must keep the agents apart.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_small_crowd_settles_apart_whether_or_not_an_agent_stands_far_away(bool farAgent)
    {
        Ground();
        BakeScene();
        if (farAgent)
        {
            // Not added to the list below: it gets no destination and would break the checks on
            // arrival and distance. Its presence alone changes how neighbours are found.
            Agent(new Vector3(4000f, 0f, -4000f));
        }
        var agents = new List<NavigationAgent>();
        for (var i = 0; i < 40; i++)
        {
            // Starting places are computed rather than random, so both cases begin with the same
            // crowd. Distances cycle from 10 to 16: agent 8, for example, starts at 10 + 8 % 7 =
            // 11.
            var angle = i * 2.399f;
            var distance = 10f + i % 7;
            agents.Add(Agent(new Vector3(MathF.Cos(angle) * distance, 0f, MathF.Sin(angle) * distance), stoppingDistance: 1f));
        }

        for (var i = 0; i < 600; i++)
        {
            foreach (var agent in agents)
            {
                agent.SetDestination(Vector3.Zero);
            }
            _test.Steps(1);
        }

        // Arrival is required of everyone, including agents held back from the target by those
        // already standing round it.
        Assert.All(agents, a => Assert.True(a.HasArrived, $"agent at {a.Transform.Position} still walking"));
        var closest = float.MaxValue;
        for (var i = 0; i < agents.Count; i++)
        {
            for (var j = i + 1; j < agents.Count; j++)
            {
                closest = MathF.Min(closest, Vector3.Distance(agents[i].Transform.Position, agents[j].Transform.Position));
            }
        }
        Assert.True(closest >= 0.9f, $"two agents overlap: {closest:0.000} apart");
        Assert.True(agents.Max(a => a.Transform.Position.Length()) < 6f, "the crowd should pack round the target");
    }

    [Fact]
    public void A_scene_bakes_its_surface_on_a_worker_during_an_asynchronous_load()
    {
        World.Scenes.Register(1, "Arena", () => new ArenaBuilder());
        var load = World.Scenes.LoadSceneAsync(1);

        // The bake runs on the thread pool, so frames go by until it is done (bounded, in case it never is).
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!load.IsDone && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            _test.Host.RunFrames(1);
        }

        // Reached after a timeout as well, so this is what turns a bake that never ends into a
        // failure.
        Assert.True(load.IsDone);

        var surface = World.Navigation.Surface;
        Assert.NotNull(surface);
        // The obstacle covers X from 2 to 4. The mirrored point at X = -3 has to stay open, which
        // also catches a surface with its X axis flipped.
        Assert.False(surface.IsWalkable(new Vector3(3f, 0f, 0f)));
        Assert.True(surface.IsWalkable(new Vector3(-3f, 0f, 0f)));
        // The marker is created after the bake is applied, so finding it shows that the build ran
        // to its end.
        Assert.NotNull(World.Objects.FindWithTag("Respawn"));
    }

    [Fact]
    public void A_failed_bake_is_logged_and_agents_walk_straight()
    {
        // A cell size of 0 is invalid, but the error does not surface here: it is kept in the
        // operation and read back through TryGetSurface below.
        var bake = NavigationSurface.BakeAsync(new NavigationGeometry().AddGround(Vector2.Zero, Vector2.One, 0f),
            new NavigationBakeSettings { CellSize = 0f });
        // Only runs the wait to its end; the progress values are of no interest, and the wait
        // finishes for a failed bake too.
        foreach (var _ in bake.Wait())
        {
        }
        var system = World.Navigation;
        // A valid surface is put in place first. Without it, the null check after Apply would also
        // pass if Apply had done nothing.
        system.Surface = NavigationSurface.Bake(new NavigationGeometry().AddGround(new Vector2(-1f), new Vector2(1f), 0f));

        system.Apply(bake);

        Assert.Null(system.Surface);
        Assert.False(bake.TryGetSurface(out _, out var error));
        Assert.IsType<ArgumentException>(error);
        var agent = Agent(Vector3.Zero);
        agent.SetDestination(new Vector3(0f, 0f, 5f));
        // 4 s, while 5 units at speed 5 take little more than one. With no surface set, the agent
        // has no path to follow and heads straight for the goal.
        _test.Steps(200);
        Assert.True(Vector3.Distance(agent.Transform.Position, new Vector3(0f, 0f, 5f)) < 0.2f);
    }

    [Fact]
    public void A_bake_started_from_a_scene_build_is_taken_once_it_is_done()
    {
        // The builder's bake is still running when Build returns, so the surface can only appear
        // in a later frame, and the loop below runs frames until it does.
        World.Scenes.Register(2, "Built", () => new BuiltArena());
        World.Scenes.LoadScene(2);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        _test.Host.RunFrames(1);
        while (World.Navigation.Surface is null && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            _test.Host.RunFrames(1);
        }

        var surface = World.Navigation.Surface;
        Assert.NotNull(surface);
        Assert.False(surface.IsWalkable(new Vector3(0f, 0f, 5f)));
        Assert.True(surface.IsWalkable(new Vector3(0f, 0f, -5f)));
        Assert.False(surface.IsWalkable(new Vector3(0f, 0f, 12f)), "the moving crate is not scenery, but the ground ends at 10");
        Assert.True(surface.IsWalkable(new Vector3(6f, 0f, 0f)), "a body with a rigid body is not an obstacle");
    }

    private sealed class BuiltArena : SceneBuilder
    {
        public override void Build(World world)
        {
            var ground = world.CreateObject("Ground");
            ground.AddComponent<GroundCollider>(g => g.Size = new Vector2(20f, 20f));
            var wall = world.CreateObject("Wall");
            wall.Transform.Position = new Vector3(0f, 1f, 5f);
            wall.AddComponent<BoxCollider>(b => b.Size = new Vector3(6f, 2f, 1f));
            var crate = world.CreateObject("Crate");
            crate.Transform.Position = new Vector3(6f, 0.5f, 0f);
            crate.AddComponent<BoxCollider>();
            crate.AddComponent<Rigidbody>();
            // Has to come last: the geometry is read from the world at this point, so colliders
            // created after it would be missing from the bake.
            world.Navigation.ApplyWhenReady(NavigationSurface.BakeAsync(NavigationGeometry.FromScene(world)));
        }
    }

    private sealed class ArenaBuilder : SceneBuilder
    {
        /// <summary>
        /// Carries the bake from Prepare to Build. Build relies on Prepare having run first and has
        /// no bake to apply otherwise.
        /// </summary>
        private NavigationBakeOperation? _bake;

        public override IEnumerable<float> Prepare(World world)
        {
            var geometry = new NavigationGeometry()
                .AddGround(new Vector2(-20f), new Vector2(20f), 0f)
                .AddObstacle(Bounds.FromCenterSize(new Vector3(3f, 1f, 0f), new Vector3(2f, 2f, 2f)));
            _bake = NavigationSurface.BakeAsync(geometry);
            // Yielding lets frames go by while the worker bakes. The range stops at 0.9, which
            // leaves the last tenth of the progress for the build.
            foreach (var progress in _bake.Wait(0f, 0.9f))
            {
                yield return progress;
            }
        }

        public override void Build(World world)
        {
            world.Navigation.Apply(_bake!);
            var marker = world.CreateObject("Marker");
            marker.Tag = "Respawn";
        }
    }
}
