/*
 * Checks how the world's clock drives fixed updates, delayed and repeating calls and coroutines,
 * and that seeded random sources repeat. Each clock test builds its own TestWorld, schedules work
 * on a component, runs frames or seconds by hand and then reads what the callbacks recorded. The
 * order of scheduling, running and asserting is what gives the expected counts. The random test
 * needs no world and compares two sources draw by draw.
 */
using Plorvex.Platform.Objects;
using Plorvex.Platform.Tests.Support;
using Plorvex.Platform.Timing;

namespace Plorvex.Platform.Tests.Timing;

/// <summary>
/// xUnit runs the classes of one collection one after another, so these tests do not overlap with
/// others in "World".
/// </summary>
[Collection("World")]
public sealed class TimeTests
{
    private sealed class Probe : Component
    {
        public int FixedSteps;
        public int Invoked;
        public int Repeats;
        public List<string> Resumed { get; } = new();

        protected internal override void FixedUpdate() => FixedSteps++;

        public void Tick() => Invoked++;
        public void Repeat() => Repeats++;

        /// <summary>
        /// Yields the wait once and adds the label only when resumed, so the order in Resumed is
        /// the order in which the waits ended.
        /// </summary>
        public IEnumerator<object?> Waits(object? wait, string label)
        {
            yield return wait;
            Resumed.Add(label);
        }
    }

    [Fact]
    public void At_time_scale_zero_game_time_stops_but_real_time_and_frames_go_on()
    {
        using var t = new TestWorld();
        var probe = t.World.CreateObject("probe").AddComponent<Probe>();
        t.World.Clock.TimeScale = 0f;
        probe.Invoke(probe.Tick, 0.1f);
        // With no first delay this call is due at time 0, yet it must not fire while game time
        // stands still.
        probe.InvokeRepeating(probe.Repeat, 0f, 0.1f);
        probe.StartCoroutine(probe.Waits(new WaitForSeconds(0.1f), "game seconds"));
        probe.StartCoroutine(probe.Waits(new WaitForSecondsRealtime(0.1f), "real seconds"));
        probe.StartCoroutine(probe.Waits(null, "next frame"));

        t.RunFrames(60);

        Assert.Equal(0, probe.FixedSteps);
        Assert.Equal(0, probe.Invoked);
        Assert.Equal(0, probe.Repeats);
        Assert.Equal(0f, t.World.Clock.Time);
        // The comparison is ordered and exact: the bare wait ends first, and "game seconds" must
        // still be missing.
        Assert.Equal(["next frame", "real seconds"], probe.Resumed);

        t.World.Clock.TimeScale = 1f;
        t.RunFrames(12);
        Assert.Equal(1, probe.Invoked);
        Assert.Contains("game seconds", probe.Resumed);
        Assert.True(probe.FixedSteps is >= 9 and <= 10);
    }

    [Fact]
    public void Delayed_calls_scheduled_every_frame_fire_once_each_and_allocate_nothing_once_warm()
    {
        using var t = new TestWorld();
        var probes = new List<Probe>();
        for (var i = 0; i < 50; i++)
        {
            probes.Add(t.World.CreateObject("probe " + i).AddComponent<Probe>());
        }
        // Turning p.Tick into an Action makes a new object, so it is done once here; doing it
        // inside Frame would show up as allocation.
        var ticks = probes.Select(p => (Action)p.Tick).ToList();
        var frames = 0;
        void Frame()
        {
            frames++;
            // As a crowd's blows: each schedules its damage a little later, again and again.
            for (var i = 0; i < probes.Count; i++)
            {
                probes[i].Invoke(ticks[i], 0.05f);
            }
            t.RunFrames(1);
        }
        for (var i = 0; i < 60; i++)
        {
            Frame();
        }
        Assert.Equal(0, SteadyAllocation.Least(() =>
        {
            for (var i = 0; i < 120; i++)
            {
                Frame();
            }
        }));
        // Calls from the last few frames are still waiting out their 0.05 s; these frames let them
        // fire before the counts are compared.
        t.RunFrames(10);
        // 60 warm-up frames plus at least one measured pass of 120 make 180.
        Assert.True(frames >= 180);
        Assert.All(probes, p => Assert.Equal(frames, p.Invoked));
    }

    [Fact]
    public void A_repeating_call_every_quarter_second_fires_five_times_in_one_second()
    {
        using var t = new TestWorld();
        var probe = t.World.CreateObject("probe").AddComponent<Probe>();
        // Due at 0, 0.25, 0.5, 0.75 and 1 s, which makes five calls with both ends counted.
        probe.InvokeRepeating(probe.Repeat, 0f, 0.25f);
        t.Host.RunFor(1.0f);
        Assert.Equal(5, probe.Repeats);
        // This probe.Repeat is a different delegate object from the one scheduled, but equal to it
        // by target and method.
        probe.CancelInvoke(probe.Repeat);
        t.Host.RunFor(1.0f);
        Assert.Equal(5, probe.Repeats);
    }

    [Fact]
    public void A_bare_wait_resumes_on_the_next_frame_and_routines_stop_with_their_object()
    {
        using var t = new TestWorld();
        var probe = t.World.CreateObject("probe").AddComponent<Probe>();
        var frames = new List<long>();
        IEnumerator<object?> EveryFrame()
        {
            while (true)
            {
                frames.Add(t.World.Clock.FrameCount);
                yield return null;
            }
        }
        var routine = probe.StartCoroutine(EveryFrame());
        t.RunFrames(3);
        // Four entries from three frames: the body runs up to its first yield inside
        // StartCoroutine, at frame 0.
        Assert.Equal([0L, 1L, 2L, 3L], frames);

        probe.GameObject.SetActive(false);
        t.RunFrames(2);
        Assert.False(routine.IsRunning);
        Assert.Equal(4, frames.Count);
    }

    [Fact]
    public void Stopping_one_routine_leaves_the_others()
    {
        using var t = new TestWorld();
        var probe = t.World.CreateObject("probe").AddComponent<Probe>();
        var a = probe.StartCoroutine(probe.Waits(new WaitForSeconds(0.05f), "a"));
        probe.StartCoroutine(probe.Waits(new WaitForSeconds(0.05f), "b"));
        probe.StopCoroutine(a);
        t.RunFrames(10);
        Assert.Equal(["b"], probe.Resumed);
        probe.StartCoroutine(probe.Waits(new WaitForSeconds(0.05f), "c"));
        // Stops "c" before its 0.05 s have passed, so its label must not appear.
        probe.StopAllCoroutines();
        t.RunFrames(10);
        Assert.Equal(["b"], probe.Resumed);
    }

    [Fact]
    public void Seeded_random_sources_repeat_and_stay_in_range()
    {
        var a = new Plorvex.Platform.Hosting.RandomSource(7);
        var b = new Plorvex.Platform.Hosting.RandomSource(7);
        for (var i = 0; i < 1000; i++)
        {
            var f = a.Range(-2f, 3f);
            Assert.Equal(f, b.Range(-2f, 3f));
            Assert.InRange(f, -2f, 3f);
            var n = a.Range(0, 4);
            Assert.Equal(n, b.Range(0, 4));
            // The upper bound of a whole-number range is exclusive: Range(0, 4) gives 0 to 3.
            Assert.InRange(n, 0, 3);
            Assert.InRange(a.Value, 0f, 1f);
            // Draws from b as well, because both sources must make the same calls in the same
            // order to stay in step.
            _ = b.Value;
        }
        Assert.Equal(5, a.Range(5, 5));
    }
}
