/*
 * Covers scene switching in the world: deferred loads, objects that outlive a load, asynchronous
 * loads held before activation, refused scene names and numbers, and templates placed under a
 * parent. WithScenes registers a menu without loading work and an arena with ten slices of it, and
 * starts in the menu. The tests then request a load or an instance, run frames where the change is
 * deferred, and inspect the active scene and its objects.
 */
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Scenes;
using Plorvex.Platform.Tests.Support;

namespace Plorvex.Platform.Tests.Scenes;

[Collection("World")]
public sealed class SceneTests
{
    private sealed class NamedScene(string objectName, int workSlices = 0) : SceneBuilder
    {
        public override IEnumerable<float> Prepare(World world)
        {
            // Ten slices yield 0, 0.1 and so on up to 0.9; with zero slices nothing is yielded.
            // The cast keeps the division from being done in integers, which would give 0
            // throughout.
            for (var i = 0; i < workSlices; i++)
            {
                yield return (float)i / workSlices;
            }
        }

        public override void Build(World world) => world.CreateObject(objectName);
    }

    /// <summary>
    /// The caller owns the returned world and has to dispose it.
    /// </summary>
    private static TestWorld WithScenes()
    {
        var t = new TestWorld();
        t.World.Scenes.Register(0, "Menu", () => new NamedScene("menu thing"));
        t.World.Scenes.Register(1, "Arena", () => new NamedScene("arena thing", workSlices: 10));
        t.World.Scenes.LoadImmediately(0);
        return t;
    }

    [Fact]
    public void A_load_replaces_everything_but_the_survivors_at_the_end_of_the_frame()
    {
        using var t = WithScenes();
        var survivor = t.World.CreateObject("hub");
        t.World.DontDestroyOnLoad(survivor);
        var local = t.World.Objects.Find("menu thing")!;

        t.World.Scenes.LoadScene("Arena");
        // LoadScene only files the request: the menu stays active until a frame has run.
        Assert.Equal(0, t.World.Scenes.ActiveScene.BuildIndex);
        t.RunFrames(1);

        Assert.Equal(1, t.World.Scenes.ActiveScene.BuildIndex);
        Assert.Equal("Arena", t.World.Scenes.ActiveScene.Name);
        Assert.True(local.IsDestroyed);
        Assert.False(survivor.IsDestroyed);
        Assert.NotNull(t.World.Objects.Find("arena thing"));
        // The survivor is not among the arena's roots, although it is still alive.
        Assert.Equal(["arena thing"], t.World.Scenes.ActiveScene.RootObjects.Select(o => o.Name));
    }

    [Fact]
    public void An_asynchronous_load_reports_rising_progress_and_waits_for_activation()
    {
        using var t = WithScenes();
        var load = t.World.Scenes.LoadSceneAsync(1);
        load.AllowSceneActivation = false;
        var seen = new List<float>();
        // Twenty frames are more than the ten slices need, so the load has finished its work and
        // is held back by the activation flag alone.
        for (var i = 0; i < 20; i++)
        {
            t.RunFrames(1);
            seen.Add(load.Progress);
        }
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.Second >= p.First), string.Join(" ", seen));
        Assert.True(seen.Distinct().Count() >= 5, "progress should move over several frames");
        // Progress of 1 means the work is finished, not that the scene is in place; IsDone turns
        // true after activation.
        Assert.Equal(1f, load.Progress);
        Assert.False(load.IsDone);
        Assert.Equal(0, t.World.Scenes.ActiveScene.BuildIndex);

        load.AllowSceneActivation = true;
        t.RunFrames(1);
        Assert.True(load.IsDone);
        Assert.Equal(1, t.World.Scenes.ActiveScene.BuildIndex);
    }

    [Fact]
    public void Unknown_scenes_are_refused()
    {
        using var t = WithScenes();
        // Assert.Throws wants the exact exception type, so an unknown number and an unknown name
        // must keep failing differently.
        Assert.Throws<ArgumentOutOfRangeException>(() => t.World.Scenes.LoadScene(7));
        Assert.Throws<ArgumentException>(() => t.World.Scenes.LoadScene("Nowhere"));
    }

    [Fact]
    public void Templates_instantiate_at_a_pose_under_a_parent()
    {
        using var t = WithScenes();
        var template = new Template("Characters/Test", w =>
        {
            var root = w.CreateObject("x");
            w.CreateObject("arm", root.Transform).Transform.LocalPosition = new System.Numerics.Vector3(1, 0, 0);
            return root;
        });
        t.World.Resources.Register(template.Name, template);
        var parent = t.World.CreateObject("holder");
        parent.Transform.Position = new System.Numerics.Vector3(0, 5, 0);

        var copy = t.World.Instantiate(t.World.Resources.Load("Characters/Test")!, new System.Numerics.Vector3(2, 0, 0), System.Numerics.Quaternion.Identity, parent.Transform);

        // The copy takes the template's name, not the "x" its builder gave the root.
        Assert.Equal("Characters/Test", copy.Name);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        // The pose is in world space: the root lands at x 2 and the arm one further, at 3. A pose
        // relative to the holder would have put the arm at height 5.
        Assert.Equal(new System.Numerics.Vector3(3, 0, 0), copy.Transform.GetChild(0).Position);
        Assert.Null(t.World.Resources.Load("Characters/Missing"));
        Assert.Equal(["Characters/Test"], t.World.Resources.PathsUnder("Characters"));
    }
}
