/*
 * Checks the life of a world: state made for one run, the end of its objects, the reset of static
 * state, the ban on two live worlds, link opening and quitting. Static fields outlive a world, so
 * the class registers a callback that zeroes its counter, and the tests see from the counter
 * whether ending a world ran it. The tests share these statics and the one permitted world, so
 * they must not run side by side.
 */
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Tests.Support;

namespace Plorvex.Platform.Tests.Hosting;

[Collection("World")]
public sealed class WorldTests
{
    private static int _registeredInstances;

    /// <summary>
    /// Runs once per process, while worlds come and go, so this single registration has to serve
    /// every world that ends.
    /// </summary>
    static WorldTests() => WorldStatics.Register(() => _registeredInstances = 0);

    private sealed class Single : Component
    {
        /// <summary>
        /// Not covered by the registered reset, so names from another test can still be here; a
        /// test that reads the list clears it first.
        /// </summary>
        public static List<string> Torn { get; } = new();
        protected internal override void Awake() => _registeredInstances++;
        protected internal override void OnDestroy() => Torn.Add(GameObject.Name);
    }

    private sealed class Kept : IDisposable
    {
        public bool Disposed;

        public void Dispose() => Disposed = true;
    }

    [Fact]
    public void Run_state_is_made_once_per_world_and_ends_with_it()
    {
        var first = new TestWorld();
        var made = 0;
        var kept = first.World.RunState(_ => { made++; return new Kept(); });
        Assert.Same(kept, first.World.RunState(_ => { made++; return new Kept(); }));
        // Without a factory the call must still find the instance made above.
        Assert.Same(kept, first.World.RunState<Kept>());
        Assert.Equal(1, made);

        first.Dispose();
        Assert.True(kept.Disposed);

        using var next = new TestWorld();
        var fresh = next.World.RunState<Kept>();
        Assert.NotSame(kept, fresh);
        Assert.False(fresh.Disposed);
    }

    [Fact]
    public void Ending_a_world_destroys_every_object_and_resets_class_wide_state()
    {
        Single.Torn.Clear();
        var t = new TestWorld();
        var hub = t.World.CreateObject("hub");
        hub.AddComponent<Single>();
        t.World.DontDestroyOnLoad(hub);
        t.World.CreateObject("local").AddComponent<Single>();
        // No frame has run, so both components woke as they were added.
        Assert.Equal(2, _registeredInstances);

        t.Dispose();

        Assert.Equal(0, _registeredInstances);
        // Sorted before comparing, so the order in which objects are destroyed is left open.
        Assert.Equal(["hub", "local"], Single.Torn.Order());
        Assert.True(hub.IsDestroyed);
        Assert.Throws<ObjectDisposedException>(() => t.World.RunFrame(1f / 60f));
    }

    [Fact]
    public void A_second_live_world_fails_loudly_and_the_next_one_after_it_ends_starts_fresh()
    {
        var first = new TestWorld();
        first.World.CreateObject("local").AddComponent<Single>();

        var error = Assert.Throws<InvalidOperationException>(() => new TestWorld());
        Assert.Contains("already running", error.Message);
        Assert.False(first.World.IsEnded);
        // The refused second world must leave the first one usable, not merely not ended.
        first.World.RunFrame(1f / 60f);

        first.Dispose();
        using var next = new TestWorld();
        Assert.Equal(0, _registeredInstances);
        next.RunFrames(1);
    }

    [Theory]
    [InlineData("https://example.org/plorvex", true)]
    [InlineData("market://details?id=com.plorvex.game", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("; rm -rf ~", false)]
    public void Only_web_and_store_links_are_opened(string url, bool opened)
    {
        using var t = new TestWorld();
        var received = new List<string>();
        // Stands in for the real opener, so no link leaves the test and a refused one shows up as
        // an empty list.
        t.World.Application.UrlOpener = received.Add;
        Assert.Equal(opened, t.World.Application.OpenUrl(url));
        Assert.Equal(opened ? [url] : [], received);
        Assert.Equal("com.plorvex.game", t.World.Application.PackageIdentifier);
    }

    [Fact]
    public void Quitting_stops_a_headless_run()
    {
        using var t = new TestWorld();
        t.RunFrames(2);
        t.World.Application.Quit();
        t.RunFrames(100);
        // Still 2 after 100 more frames were asked for, so no frame ran after Quit.
        Assert.Equal(2, t.World.Clock.FrameCount);
    }
}
