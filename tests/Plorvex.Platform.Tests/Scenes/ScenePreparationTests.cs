/*
 * Tests loading work that is spread over frames and the progress it reports. ArenaScene.Prepare
 * starts a navigation bake, chains it with a warm-up and a pool fill in a ScenePreparation, and
 * passes the fractions on to the scene loader; Build then applies the finished bake. The first
 * test loads that scene frame by frame and checks progress, step order and what is left in the
 * world. The second feeds made-up fractions to a single step and compares the resulting bar.
 */
using System.Numerics;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Navigation;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Physics;
using Plorvex.Platform.Scenes;
using Plorvex.Platform.Tests.Support;

namespace Plorvex.Platform.Tests.Scenes;

[Collection("World")]
public sealed class ScenePreparationTests
{
    private sealed class Marker : Component
    {
        /// <summary>
        /// Static, because the warmed-up copies are gone by the time the test looks. It outlives a
        /// test, so a test that reads it must set it to zero first.
        /// </summary>
        public static int Made;
        protected internal override void Awake() => Made++;
    }

    private static readonly Template Bullet = new("Bullet", w =>
    {
        var bullet = w.CreateObject();
        bullet.AddComponent<SphereCollider>(c => c.Radius = 0.1f);
        return bullet;
    });

    private static readonly Template Enemy = new("Enemy", w =>
    {
        var enemy = w.CreateObject();
        enemy.AddComponent<Marker>();
        return enemy;
    });

    /// <summary>An arena whose loading bakes its floor plan, warms up its enemy and fills its bullet pool.</summary>
    private sealed class ArenaScene : SceneBuilder
    {
        public ScenePreparation Preparation { get; } = new();
        public List<string?> Steps { get; } = new();
        /// <summary>
        /// Set in Prepare and read in Build, so Build depends on Prepare having been run through
        /// first.
        /// </summary>
        private NavigationBakeOperation? _bake;

        public override IEnumerable<float> Prepare(World world)
        {
            // A level ground from -30 to 30 with a block of 4 by 4 around the origin, which is why
            // the test finds (0, 0, 0) blocked and (10, 0, 10) walkable.
            var layout = new NavigationGeometry()
                .AddGround(new Vector2(-30f), new Vector2(30f), 0f)
                .AddObstacle(new Bounds(new Vector3(-2f, 0f, -2f), new Vector3(2f, 2f, 2f)));
            _bake = NavigationSurface.BakeAsync(layout);
            // The weights add up to 7, so the bake fills the bar to 4/7, the warm-up to 5/7 and
            // the pool the rest. Two warm-ups and six slices of ten bullets give the eight values
            // above 4/7 that the test asks for.
            Preparation
                .Add("Baking", 4f, _bake.Wait())
                .WarmUp(world, "Warming up", 1f, [Enemy, Enemy])
                .Add("Filling pools", 2f, world.Pools.For(Bullet).FillOverFrames(60, perFrame: 10));
            foreach (var fraction in Preparation.Run())
            {
                // Recorded before the yield, so the name belongs to the fraction the loader is
                // about to receive.
                Steps.Add(Preparation.CurrentStep);
                yield return fraction;
            }
        }

        public override void Build(World world)
        {
            world.CreateObject("Arena floor");
            world.Navigation.Apply(_bake!);
        }
    }

    [Fact]
    public void An_arena_load_spreads_bake_warm_up_and_pool_fill_over_frames_and_reports_honest_progress()
    {
        using var t = new TestWorld();
        var arena = new ArenaScene();
        t.World.Scenes.Register(0, "Menu", () => new ArenaScene());
        t.World.Scenes.Register(1, "Arena", () => arena);
        Marker.Made = 0;

        var load = t.World.Scenes.LoadSceneAsync(1);
        var seen = new List<float>();
        // The bake runs beside the frames: on a loaded machine it can outlast any number of quick headless frames.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Gives up only when 2000 frames have run and 60 seconds have passed, so neither fast
        // frames nor a slow bake alone ends the wait.
        for (var frame = 0; !load.IsDone && (frame < 2000 || watch.Elapsed < TimeSpan.FromSeconds(60)); frame++)
        {
            t.RunFrames(1);
            seen.Add(load.Progress);
            Assert.True(load.Progress < 1f || t.World.Pools.For(Bullet).FreeCount == 60, $"1 before the pool was full, frame {frame}");
        }

        Assert.True(load.IsDone);
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.Second >= p.First), string.Join(" ", seen));
        Assert.Equal(1f, seen[^1]);
        // The loop stops with the load, so a single 1 at the end means full progress was not shown
        // on an earlier frame.
        Assert.Single(seen, p => p == 1f);
        // The bar moves through the warm-up and the six pool slices, not in one jump.
        Assert.True(seen.Count(p => p > 4f / 7f && p < 1f) >= 8, string.Join(" ", seen));
        Assert.Equal(["Baking", "Warming up", "Filling pools"], arena.Steps.Distinct());
        // Enemy is listed twice in the warm-up and its Awake ran once for each; the search for a
        // Marker below shows that neither copy stayed in the world.
        Assert.Equal(2, Marker.Made);
        Assert.Equal(60, t.World.Pools.For(Bullet).FreeCount);
        Assert.Equal(1, t.World.Scenes.ActiveScene.BuildIndex);
        Assert.NotNull(t.World.Navigation.Surface);
        Assert.False(t.World.Navigation.Surface!.IsWalkable(new Vector3(0f, 0f, 0f)));
        Assert.True(t.World.Navigation.Surface.IsWalkable(new Vector3(10f, 0f, 10f)));
        Assert.Null(t.World.FindObjectOfType<Marker>(includeInactive: true));
    }

    /// <summary>
    /// In the second row 0.2 would fall back and NaN is no number, so both repeat 0.5, while 7 is
    /// cut to 0.999. A reported 1 is shown as 0.999 too.
    /// </summary>
    public static TheoryData<string, float[], float[]> Reports => new()
    {
        // description, what one step reports, the bar shown
        { "steady", [0.25f, 0.5f, 1f], [0.25f, 0.5f, 0.999f] },
        { "backwards and nonsense are held", [0.5f, 0.2f, float.NaN, 7f], [0.5f, 0.5f, 0.5f, 0.999f] },
    };

    [Theory]
    [MemberData(nameof(Reports))]
    public void The_bar_never_falls_and_stays_short_of_one_until_the_work_has_ended(string description, float[] reported, float[] shown)
    {
        // With one step the weight cancels out, so the bar should equal the reported fraction
        // after holding and capping.
        var preparation = new ScenePreparation().Add("only", 1f, reported);

        var bar = preparation.Run().ToArray();

        Assert.True(shown.SequenceEqual(bar), $"{description}: {string.Join(" ", bar)}");
        // A step without weight is refused when it is added, before anything runs.
        Assert.Throws<ArgumentOutOfRangeException>(() => preparation.Add("weightless", 0f, () => { }));
    }
}
