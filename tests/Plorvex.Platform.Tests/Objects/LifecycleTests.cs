/*
 * Pins down the order in which the engine calls components over their life: creation, frames,
 * activation, pooling, destruction and quitting. A Recorder component writes each call it receives
 * into a list, and each entry of Cases pairs a scenario with the exact list it has to produce. One
 * theory runs them all, each with a new world and an empty log. Scenarios may add plain words such
 * as "returned" to the log to show where their own code stood between the engine's calls. Two
 * separate tests cover delayed destruction and components that throw.
 */
using System.Numerics;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Scenes;
using Plorvex.Platform.Tests.Support;

namespace Plorvex.Platform.Tests.Objects;

[Collection("World")]
public sealed class LifecycleTests
{
    /// <summary>
    /// Records the calls it gets. Log and Label are set in the callback given to AddComponent,
    /// which runs before Awake; set any later, the first entries would go to the default list and
    /// be lost to the test.
    /// </summary>
    private sealed class Recorder : Component, IPoolReset
    {
        public List<string> Log { get; set; } = new();
        public string Label { get; set; } = "r";
        /// <summary>
        /// Runs inside Awake, after the entry is logged, so a scenario can act while the component
        /// is still being created.
        /// </summary>
        public Action<Recorder>? OnAwake { get; set; }

        protected internal override void Awake()
        {
            Log.Add($"{Label}.Awake");
            OnAwake?.Invoke(this);
        }

        protected internal override void OnEnable() => Log.Add($"{Label}.OnEnable");
        protected internal override void Start() => Log.Add($"{Label}.Start");
        protected internal override void FixedUpdate() => Log.Add($"{Label}.FixedUpdate");
        protected internal override void Update() => Log.Add($"{Label}.Update");
        protected internal override void LateUpdate() => Log.Add($"{Label}.LateUpdate");
        protected internal override void OnDisable() => Log.Add($"{Label}.OnDisable");
        protected internal override void OnDestroy() => Log.Add($"{Label}.OnDestroy");
        protected internal override void OnApplicationQuit() => Log.Add($"{Label}.OnApplicationQuit");
        public void ResetForReuse() => Log.Add($"{Label}.ResetForReuse");
    }

    /// <summary>Each case acts on a fresh world and names the exact calls it expects, in order.</summary>
    public static TheoryData<string, Action<TestWorld, List<string>>, string[]> Cases => new()
    {
        {
            "creation runs Awake and OnEnable before AddComponent returns",
            (w, log) =>
            {
                w.World.CreateObject("a").AddComponent<Recorder>(r => r.Log = log);
                // Marks the moment AddComponent has returned; both creation calls have to stand
                // before it.
                log.Add("returned");
            },
            ["r.Awake", "r.OnEnable", "returned"]
        },
        {
            "start runs once, before the first fixed step and update; a frame is fixed steps, update, late update",
            (w, log) =>
            {
                w.World.CreateObject("a").AddComponent<Recorder>(r => r.Log = log);
                // Drops the creation entries, which the case above already covers.
                log.Clear();
                w.RunFrames(3);
            },
            [
                // 1/60 s per frame against a 0.02 s step: frame 1 has no step, frames 2 and 3 one each.
                "r.Start", "r.Update", "r.LateUpdate",
                "r.FixedUpdate", "r.Update", "r.LateUpdate",
                "r.FixedUpdate", "r.Update", "r.LateUpdate",
            ]
        },
        {
            "an inactive object gets no callbacks until it is activated",
            (w, log) =>
            {
                // The three frames before activation leave no entry at all. They still advance the
                // clock, so the fourth frame contains a fixed step, and FixedUpdate appears
                // between Start and Update, unlike in a world's first frame.
                var go = w.World.CreateObject("a");
                go.SetActive(false);
                go.AddComponent<Recorder>(r => r.Log = log);
                w.RunFrames(3);
                log.Add("activate");
                go.SetActive(true);
                w.RunFrames(1);
            },
            ["activate", "r.Awake", "r.OnEnable", "r.Start", "r.FixedUpdate", "r.Update", "r.LateUpdate"]
        },
        {
            "a disabled component wakes but is never enabled, started or updated",
            (w, log) =>
            {
                var go = w.World.CreateObject("a");
                // The scope holds back Awake and OnEnable until it closes, by which time Enabled
                // is already false. Without it, AddComponent would have called OnEnable before the
                // assignment ran.
                using (w.World.BeginConstruction())
                {
                    go.AddComponent<Recorder>(r => r.Log = log).Enabled = false;
                }
                w.RunFrames(3);
            },
            ["r.Awake"]
        },
        {
            "an inactive parent silences its children, and waking it wakes them after it",
            (w, log) =>
            {
                var parent = w.World.CreateObject("p");
                parent.SetActive(false);
                var child = w.World.CreateObject("c", parent.Transform);
                parent.AddComponent<Recorder>(r => { r.Log = log; r.Label = "p"; });
                child.AddComponent<Recorder>(r => { r.Log = log; r.Label = "c"; });
                w.RunFrames(2);
                // Activation goes from parent to child and deactivation from child to parent, so a
                // child is only ever enabled while its parent is. No frame follows, hence no
                // Start.
                parent.SetActive(true);
                log.Add("deactivate");
                parent.SetActive(false);
            },
            ["p.Awake", "p.OnEnable", "c.Awake", "c.OnEnable", "deactivate", "c.OnDisable", "p.OnDisable"]
        },
        {
            "destruction waits for the end of the frame and disables first",
            (w, log) =>
            {
                var go = w.World.CreateObject("a");
                go.AddComponent<Recorder>(r => r.Log = log);
                w.RunFrames(1);
                log.Clear();
                // Only requests the destruction, so nothing is logged before "requested". The
                // object gets no further updates in the frame that follows, just OnDisable and
                // OnDestroy at its end.
                w.World.Destroy(go);
                log.Add("requested");
                w.RunFrames(2);
            },
            ["requested", "r.OnDisable", "r.OnDestroy"]
        },
        {
            "a second copy that removes itself at creation never starts or updates",
            (w, log) =>
            {
                Recorder? first = null;
                // The first caller is remembered and kept across scene loads; any later one
                // destroys itself from within its own Awake. As destruction waits for the end of
                // the frame, the second copy still gets OnEnable, but neither Start nor Update.
                void Single(Recorder r)
                {
                    if (first is null)
                    {
                        first = r;
                        r.World.DontDestroyOnLoad(r.GameObject);
                    }
                    else
                    {
                        r.World.Destroy(r.GameObject);
                    }
                }
                w.World.CreateObject("one").AddComponent<Recorder>(r => { r.Log = log; r.Label = "one"; r.OnAwake = Single; });
                w.World.CreateObject("two").AddComponent<Recorder>(r => { r.Log = log; r.Label = "two"; r.OnAwake = Single; });
                w.RunFrames(1);
            },
            [
                "one.Awake", "one.OnEnable", "two.Awake", "two.OnEnable",
                "one.Start", "one.Update", "one.LateUpdate", "two.OnDisable", "two.OnDestroy",
            ]
        },
        {
            "construction scopes hold creation steps until the tree is complete",
            (w, log) =>
            {
                // Closing the scope releases the held calls, parent first and each object's Awake
                // and OnEnable together. So a component can find the whole tree in place when it
                // wakes.
                using (w.World.BeginConstruction())
                {
                    var root = w.World.CreateObject("root");
                    root.AddComponent<Recorder>(r => { r.Log = log; r.Label = "root"; });
                    var child = w.World.CreateObject("child", root.Transform);
                    child.AddComponent<Recorder>(r => { r.Log = log; r.Label = "child"; });
                    log.Add("built");
                }
            },
            ["built", "root.Awake", "root.OnEnable", "child.Awake", "child.OnEnable"]
        },
        {
            "the engine's systems exist from the start, in the one declared order the frame calls them",
            (w, log) =>
            {
                // Logs the type names in list order, so adding, removing or moving a system means
                // changing the expected list as well.
                foreach (var system in w.World.Systems)
                {
                    log.Add(system.GetType().Name);
                }
            },
            ["InputSystem", "PhysicsSystem", "NavigationSystem", "AudioSystem", "UiSystem", "RenderSystem"]
        },
        {
            "a pooled copy wakes when the pool fills, starts on its first use and is reset instead on later uses",
            (w, log) =>
            {
                var template = new Template("pooled", world =>
                {
                    var root = world.CreateObject();
                    root.AddComponent<Recorder>(r => r.Log = log);
                    return root;
                });
                var pool = w.World.Pools.For(template);
                // Builds one copy in advance. It is woken and enabled like any new object, then
                // disabled to wait in the pool, which is why OnDisable comes before "filled".
                pool.Fill(1);
                log.Add("filled");
                var copy = pool.Take(Vector3.One, Quaternion.Identity);
                w.RunFrames(1);
                pool.Return(copy);
                log.Add("returned");
                // The pool's only copy comes back. ResetForReuse runs before OnEnable and takes
                // the place of Start, which is not called a second time, so state left from the
                // earlier use has to be cleared there.
                pool.Take(Vector3.Zero, Quaternion.Identity);
                w.RunFrames(1);
            },
            [
                "r.Awake", "r.OnEnable", "r.OnDisable", "filled",
                "r.OnEnable", "r.Start", "r.Update", "r.LateUpdate",
                "r.OnDisable", "returned",
                // The second frame holds the first fixed step.
                "r.ResetForReuse", "r.OnEnable", "r.FixedUpdate", "r.Update", "r.LateUpdate",
            ]
        },
        {
            "quitting notifies every live component, then ending destroys them",
            (w, log) =>
            {
                w.World.CreateObject("a").AddComponent<Recorder>(r => r.Log = log);
                w.RunFrames(1);
                log.Clear();
                // Gives live components their quit call while they are still enabled; disabling
                // and destroying follow only with Dispose.
                w.World.NotifyQuit();
                w.World.Dispose();
            },
            ["r.OnApplicationQuit", "r.OnDisable", "r.OnDestroy"]
        },
    };

    /// <summary>
    /// Runs one entry of Cases. The log is compared before the world is disposed at the end of the
    /// method, so the calls made by that clean-up never show up in a result. Both lists are printed
    /// in full on failure, because a bare mismatch would not show which call moved.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Lifecycle_calls_come_in_the_documented_order(string description, Action<TestWorld, List<string>> act, string[] expected)
    {
        using var world = new TestWorld();
        var log = new List<string>();
        act(world, log);
        Assert.True(expected.SequenceEqual(log), $"{description}\nexpected: {string.Join(", ", expected)}\nactual:   {string.Join(", ", log)}");
    }

    /// <summary>
    /// At 1/60 s per frame, 5 frames are 0.083 s, short of the delay of 0.1. The 60 frames at time
    /// scale 0 add nothing, though they would be a full second of real time. Two more frames bring
    /// the total to 0.117 s and the object goes.
    /// </summary>
    [Fact]
    public void Destroying_after_a_delay_counts_game_time_and_waits_while_time_stands_still()
    {
        using var t = new TestWorld();
        var go = t.World.CreateObject("a");
        t.World.Destroy(go, 0.1f);
        t.RunFrames(5);
        Assert.False(go.IsDestroyed);
        t.World.Clock.TimeScale = 0f;
        t.RunFrames(60);
        Assert.False(go.IsDestroyed);
        t.World.Clock.TimeScale = 1f;
        t.RunFrames(2);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void A_throwing_component_is_logged_and_does_not_stop_the_others()
    {
        using var world = new TestWorld();
        var failures = 0;
        // Counts one failure per frame: the component is called again after it has thrown, so two
        // frames have to give exactly two.
        world.World.ComponentFailed += (_, _) => failures++;
        var log = new List<string>();
        world.World.CreateObject("bad").AddComponent<Thrower>();
        world.World.CreateObject("good").AddComponent<Recorder>(r => r.Log = log);
        world.RunFrames(2);
        Assert.Equal(2, failures);
        // Two updates in two frames show that the exception thrown by the other object never cut
        // the update round short.
        Assert.Equal(2, log.Count(e => e == "r.Update"));
    }

    private sealed class Thrower : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }
}
