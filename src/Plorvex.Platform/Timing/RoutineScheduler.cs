/*
 * Drives iterators from one wait to the next. Start runs the first step inside the call, and a
 * routine that yields goes into a list. ResumeFrame walks _running, steps those whose wait is over
 * and collects the ones still going in _next, then swaps the two lists. Routines waiting on
 * WaitForFixedUpdate move to _fixedWaiters, and ResumeFixed steps them and returns them to
 * _running. Stopping only clears IsRunning; the list walks drop the routine later.
 */
using Microsoft.Extensions.Logging;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Scenes;

namespace Plorvex.Platform.Timing;

/// <summary>Runs stepwise routines: each starts at once up to its first wait, then resumes in frame step 4.</summary>
public sealed class RoutineScheduler
{
    private readonly World _world;
    private List<Routine> _running = new(64);
    private List<Routine> _next = new(64);
    private readonly List<Routine> _fixedWaiters = new(16);
    /// <summary>
    /// Tells Start that _running is being walked, so a new routine must go to _next and is not
    /// reached in the same pass.
    /// </summary>
    private bool _resuming;

    internal RoutineScheduler(World world) => _world = world;

    public int Count => _running.Count + (_resuming ? _next.Count : 0);

    internal Routine Start(Component owner, IEnumerator<object?> steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        var routine = new Routine(owner, steps) { StartedFrame = _world.Clock.FrameCount };
        // The caller still gets a routine, already not running, so another routine that yields it
        // is not held up.
        if (!owner.GameObject.ActiveInHierarchy || owner.IsDestroyed)
        {
            _world.Log.LogWarning("Routine not started: '{Object}' is inactive", owner.GameObject.Name);
            routine.IsRunning = false;
            return routine;
        }
        // A routine that ends or fails before its first yield is never listed.
        if (Step(routine))
        {
            (_resuming ? _next : _running).Add(routine);
        }
        return routine;
    }

    internal void Stop(Routine? routine)
    {
        if (routine is not null)
        {
            // This also releases any routine waiting on this one, since IsWaitOver looks only at
            // IsRunning.
            routine.IsRunning = false;
        }
    }

    internal void StopAll(Component owner)
    {
        StopWhere(owner);
    }

    /// <summary>Stops every routine owned by a component on <paramref name="root"/> or below it.</summary>
    internal void StopAllUnder(GameObject root)
    {
        foreach (var list in (ReadOnlySpan<List<Routine>>)[_running, _next, _fixedWaiters])
        {
            for (var i = 0; i < list.Count; i++)
            {
                if (list[i].Owner.GameObject.IsSelfOrBelow(root))
                {
                    list[i].IsRunning = false;
                }
            }
        }
    }

    private void StopWhere(Component owner)
    {
        // During ResumeFrame a routine already handled sits in _next, so looking through _running
        // alone would miss it.
        foreach (var list in (ReadOnlySpan<List<Routine>>)[_running, _next, _fixedWaiters])
        {
            for (var i = 0; i < list.Count; i++)
            {
                if (list[i].Owner == owner)
                {
                    list[i].IsRunning = false;
                }
            }
        }
    }

    /// <summary>Frame step 4: resumes every routine whose wait is over.</summary>
    internal void ResumeFrame()
    {
        _resuming = true;
        var frame = _world.Clock.FrameCount;
        for (var i = 0; i < _running.Count; i++)
        {
            var routine = _running[i];
            if (!routine.IsRunning || !OwnerAlive(routine))
            {
                // An inactive owner ends its routines for good; activating the object again does
                // not bring them back.
                routine.IsRunning = false;
                continue;
            }
            if (routine.StartedFrame == frame && routine.Wait is null)
            {
                // Started during this frame's updates: a bare frame wait means the next frame.
                _next.Add(routine);
                continue;
            }
            if (!IsWaitOver(routine))
            {
                _next.Add(routine);
                continue;
            }
            // IsWaitOver lets this wait through by its default case, so the routine is handed over
            // here without being stepped.
            if (routine.Wait is WaitForFixedUpdate)
            {
                _fixedWaiters.Add(routine);
                continue;
            }
            if (Step(routine))
            {
                _next.Add(routine);
            }
        }
        // Cleared before the swap so that the next pass starts with an empty _next. Both lists
        // keep their capacity.
        _running.Clear();
        (_running, _next) = (_next, _running);
        _resuming = false;
    }

    /// <summary>Resumes routines that waited for a fixed step.</summary>
    internal void ResumeFixed()
    {
        if (_fixedWaiters.Count == 0)
        {
            return;
        }
        // A routine that yields WaitForFixedUpdate again goes back through _running, so it needs
        // another ResumeFrame before it can resume here.
        var waiting = _fixedWaiters.ToArray();
        _fixedWaiters.Clear();
        foreach (var routine in waiting)
        {
            if (routine.IsRunning && OwnerAlive(routine) && Step(routine))
            {
                _running.Add(routine);
            }
        }
    }

    private static bool OwnerAlive(Routine routine) =>
        !routine.Owner.IsDestroyed && routine.Owner.GameObject.ActiveInHierarchy;

    private bool IsWaitOver(Routine routine)
    {
        switch (routine.Wait)
        {
            case null:
                return true;
            case WaitForSeconds:
                return _world.Clock.PreciseTime >= routine.ResumeAt;
            case WaitForSecondsRealtime:
                return _world.Clock.PreciseUnscaledTime >= routine.ResumeAt;
            case WaitUntil until:
                return until.Condition();
            case Routine inner:
                // Finished, failed and stopped routines all count as over. If the inner one ends
                // earlier in this same pass, the outer one resumes in it too; otherwise it resumes
                // a pass later.
                return !inner.IsRunning;
            case SceneLoadOperation load:
                return load.IsDone;
            default:
                // Any other yielded object holds the routine only until the next pass.
                return true;
        }
    }

    /// <summary>Runs the routine to its next wait; false when it has finished.</summary>
    private bool Step(Routine routine)
    {
        bool more;
        try
        {
            more = routine.Steps.MoveNext();
        }
        catch (Exception ex)
        {
            // A failure ends this routine alone; the others in the list still get their turn.
            _world.Log.LogError(ex, "Routine of {Component} on '{Object}' failed", routine.Owner.GetType().Name, routine.Owner.GameObject.Name);
            more = false;
        }
        // The routine may have been stopped by its own code during MoveNext, and what it yielded
        // is then ignored.
        if (!more || !routine.IsRunning)
        {
            routine.IsRunning = false;
            return false;
        }
        var wait = routine.Steps.Current;
        routine.Wait = wait;
        switch (wait)
        {
            case WaitForSeconds seconds:
                // Counted from the current game time, with no carry-over: a 0.5 s wait begun at
                // 10.0 and resumed by a frame at 10.6 makes the next one end at 11.1.
                routine.ResumeAt = _world.Clock.PreciseTime + seconds.Seconds;
                break;
            case WaitForSecondsRealtime real:
                // The clock adds at most a third of a second per frame, so a long stall stretches
                // this wait.
                routine.ResumeAt = _world.Clock.PreciseUnscaledTime + real.Seconds;
                break;
        }
        routine.StartedFrame = -1;
        return true;
    }
}
