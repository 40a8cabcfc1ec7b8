/*
 * Checks that a component meant to exist once lives through scene loads while later copies give
 * way. KeeperScene builds a numbered keeper whose Awake asks FirstInstance.Survives before writing
 * itself into the shared Registry, and EmptyScene is the scene without one. The test switches
 * between the two scenes, then destroys the survivor to see the next keeper take the place.
 */
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Scenes;
using Plorvex.Platform.Tests.Support;

namespace Plorvex.Platform.Tests.Scenes;

[Collection("World")]
public sealed class FirstInstanceTests
{
    /// <summary>
    /// Lives outside the world, so the reference and the build count outlast the scenes that are
    /// torn down.
    /// </summary>
    private sealed class Registry
    {
        public Keeper? Registered;
        public int Created;
    }

    private sealed class Keeper : Component
    {
        public Registry? registry;

        /// <summary>
        /// Needs registry set beforehand, which the callback given to AddComponent does. A copy
        /// that loses leaves Registered untouched.
        /// </summary>
        protected internal override void Awake()
        {
            if (FirstInstance.Survives(this, registry!.Registered, "keeper"))
            {
                registry.Registered = this;
            }
        }
    }

    private sealed class KeeperScene(Registry registry) : SceneBuilder
    {
        /// <summary>
        /// The counter rises before the name is made, so the builds give "keeper 1", "keeper 2" and
        /// "keeper 3".
        /// </summary>
        public override void Build(World world) =>
            world.CreateObject("keeper " + ++registry.Created).AddComponent<Keeper>(k => k.registry = registry);
    }

    private sealed class EmptyScene : SceneBuilder
    {
        public override void Build(World world) => world.CreateObject("arena thing");
    }

    private static void Load(TestWorld t, int index)
    {
        t.World.Scenes.LoadScene(index);
        t.RunFrames(2);
    }

    [Fact]
    public void The_first_instance_survives_scene_loads_and_later_copies_remove_themselves()
    {
        var registry = new Registry();
        using var t = new TestWorld();
        t.World.Scenes.Register(0, "Menu", () => new KeeperScene(registry));
        t.World.Scenes.Register(1, "Arena", () => new EmptyScene());
        t.World.Scenes.LoadImmediately(0);
        var first = registry.Registered!;

        Load(t, 1);
        Load(t, 0);

        Assert.Equal(2, registry.Created);
        Assert.Same(first, registry.Registered);
        Assert.False(first.IsDestroyed);
        Assert.Same(t.World.Scenes.SurvivorScene, first.GameObject.Scene);
        Assert.Null(t.World.Objects.Find("keeper 2"));

        // A registered instance that is gone no longer counts: the next one takes its place.
        t.World.Destroy(first.GameObject);
        Load(t, 0);

        Assert.NotSame(first, registry.Registered);
        Assert.Equal("keeper 3", registry.Registered!.GameObject.Name);
        Assert.False(registry.Registered.IsDestroyed);
    }
}
