/*
 * Checks that calls and coroutines scheduled by a pooled copy die when the copy leaves play.
 * Winder schedules a one-off call, a repeating call and an endless routine, and counts what fires.
 * The theory arms the copy's winders, lets them run a quarter of a second, sends the copy away
 * along one of three paths and then runs a further second in which the counts must not move. The
 * second test arms the same copy twice and expects the effects of one arming.
 */
using System.Numerics;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Scenes;
using Plorvex.Platform.Timing;

namespace Plorvex.Platform.Tests.Scenes;

/// <summary>A copy that leaves its pool takes nothing it had scheduled with it: no call or routine of its last use runs later.</summary>
[Collection("World")]
public sealed class PoolPendingCallsTests : IDisposable
{
    private readonly TestWorld _test = new();

    private World World => _test.World;

    public void Dispose() => _test.Dispose();

    /// <summary>Schedules a blow, a ticking call and a routine the moment it is armed; counts what goes off.</summary>
    private sealed class Winder : Component
    {
        public int Blows;
        public int Ticks;
        public int RoutineSteps;

        /// <summary>
        /// The delays are picked around the theory's 0.25 seconds: by then the calls at 0.1 second
        /// intervals have fired, while the blow at 0.5 is still pending and has to be cancelled.
        /// </summary>
        public void Arm()
        {
            Invoke(Blow, 0.5f);
            InvokeRepeating(Tick, 0.1f, 0.1f);
            StartCoroutine(Steps());
        }

        private void Blow() => Blows++;

        private void Tick() => Ticks++;

        /// <summary>
        /// Never ends by itself, so it stops only if something outside stops it.
        /// </summary>
        private IEnumerator<object?> Steps()
        {
            while (true)
            {
                yield return new WaitForSeconds(0.1f);
                RoutineSteps++;
            }
        }
    }

    private static Template WinderTemplate() => new("Winder", world =>
    {
        var root = world.CreateObject();
        root.AddComponent<Winder>();
        // A part below the root schedules too: the pool clears the whole copy.
        world.CreateObject("Part", root.Transform).AddComponent<Winder>();
        return root;
    });

    public enum Leaving
    {
        Returned,
        ReturnedAndTakenAgainAtOnce,
        LeftOutWhenItsSceneUnloads,
    }

    [Theory]
    [InlineData(Leaving.Returned, false)]
    [InlineData(Leaving.Returned, true)]
    [InlineData(Leaving.ReturnedAndTakenAgainAtOnce, false)]
    [InlineData(Leaving.LeftOutWhenItsSceneUnloads, false)]
    [InlineData(Leaving.LeftOutWhenItsSceneUnloads, true)]
    public void Nothing_a_copy_scheduled_before_it_left_fires_after(Leaving leaving, bool whileTimeStandsStill)
    {
        World.Scenes.Register(0, "First", () => new EmptyScene());
        World.Scenes.Register(1, "Second", () => new EmptyScene());
        World.Scenes.LoadImmediately(0);
        var pool = World.Pools.For(WinderTemplate());
        var copy = pool.Take(Vector3.Zero, Quaternion.Identity);
        var winders = new List<Winder>();
        // Collects the winder on the root and the one on its part, so the later checks cover both.
        copy.GetComponentsInChildren(winders);
        _test.RunFrames(1);
        foreach (var winder in winders)
        {
            winder.Arm();
        }
        _test.RunFor(0.25f);
        // Snapshot of the counts just before the copy leaves; tuples compare by value, so the same
        // query can be compared with it at the end.
        var ticks = winders.Select(w => (w.Ticks, w.RoutineSteps)).ToArray();
        Assert.All(ticks, t => Assert.True(t.Ticks > 0 && t.RoutineSteps > 0, "the copy's calls run while it is out"));
        if (whileTimeStandsStill)
        {
            // With scaled time at zero no delay runs down, so the cancelling must not depend on
            // time moving. The scale goes back to 1 before the last run, otherwise surviving calls
            // would stay silent and the test would prove nothing.
            World.Clock.TimeScale = 0f;
        }

        switch (leaving)
        {
            case Leaving.Returned:
                pool.Return(copy);
                break;
            case Leaving.ReturnedAndTakenAgainAtOnce:
                pool.Return(copy);
                // Taking the copy straight back makes it active again, so calls that were merely
                // held back while it was inactive would show up here.
                Assert.Same(copy, pool.Take(Vector3.Zero, Quaternion.Identity));
                break;
            case Leaving.LeftOutWhenItsSceneUnloads:
                World.Scenes.LoadScene(1);
                _test.RunFrames(1);
                Assert.True(copy.InPool);
                break;
        }
        World.Clock.TimeScale = 1f;
        _test.RunFor(1f);

        Assert.Equal(ticks, winders.Select(w => (w.Ticks, w.RoutineSteps)).ToArray());
        Assert.All(winders, w => Assert.Equal(0, w.Blows));
        // Unchanged counts could also come from calls that are queued but skipped; an empty queue
        // rules that out.
        Assert.Equal(0, World.Calls.Count);
    }

    [Fact]
    public void A_copy_taken_again_schedules_afresh()
    {
        var pool = World.Pools.For(WinderTemplate());
        var copy = pool.Take(Vector3.Zero, Quaternion.Identity);
        var winder = copy.GetComponent<Winder>()!;
        winder.Arm();
        pool.Return(copy);
        // No frame runs between the two armings, so the first adds nothing to the counts unless
        // its calls outlive the return.
        pool.Take(Vector3.Zero, Quaternion.Identity).GetComponent<Winder>()!.Arm();

        _test.RunFor(0.55f);

        Assert.Equal(1, winder.Blows);
        // Ticks fall at 0.1, 0.2, 0.3, 0.4 and 0.5, which makes five, with one either way for
        // rounding to frames. Had the first arming survived, there would be about ten ticks and
        // two blows.
        Assert.InRange(winder.Ticks, 4, 6);
    }

    private sealed class EmptyScene : SceneBuilder
    {
        public override void Build(World world)
        {
        }
    }
}
