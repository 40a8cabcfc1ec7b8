/*
 * Keeps delayed and repeating calls in one list, in the order they were scheduled, and runs the
 * due ones when Fire is called. Cancelling only marks an entry Done; the sweep that ends Fire
 * removes it and hands it to _free, where Schedule picks it up again. Nothing else removes list
 * items, so an action may schedule or cancel calls while Fire walks the list.
 */
using Microsoft.Extensions.Logging;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Objects;

namespace Plorvex.Platform.Timing;

/// <summary>Delayed and repeating calls on game time: none fires while the time scale is 0.</summary>
public sealed class CallScheduler
{
    private readonly World _world;
    private readonly List<Entry> _entries = new(32);
    // Entries are reused: a crowd schedules hundreds of delayed blows a second.
    private readonly Stack<Entry> _free = new(32);

    internal CallScheduler(World world) => _world = world;

    public int Count => _entries.Count(static e => !e.Done);

    internal void Schedule(Component? owner, Action action, float delay, float rate)
    {
        ArgumentNullException.ThrowIfNull(action);
        var entry = _free.Count > 0 ? _free.Pop() : new Entry();
        entry.Owner = owner;
        entry.Action = action;
        // Negative delays count as zero. A zero-delay call scheduled from inside Fire runs in that
        // same pass, because it is appended and the loop there rereads the count.
        entry.Due = _world.Clock.PreciseTime + Math.Max(0f, delay);
        entry.Rate = rate;
        entry.Done = false;
        _entries.Add(entry);
    }

    internal void Cancel(Component owner, Action action)
    {
        for (var i = _entries.Count - 1; i >= 0; i--)
        {
            // Delegates are equal by target and method, so a newly made delegate for the same
            // method still matches.
            if (_entries[i].Owner == owner && _entries[i].Action.Equals(action))
            {
                _entries[i].Done = true;
            }
        }
    }

    internal void CancelAll(Component owner)
    {
        for (var i = _entries.Count - 1; i >= 0; i--)
        {
            if (_entries[i].Owner == owner)
            {
                _entries[i].Done = true;
            }
        }
    }

    /// <summary>Cancels every call owned by a component on <paramref name="root"/> or below it.</summary>
    internal void CancelAllUnder(GameObject root)
    {
        for (var i = 0; i < _entries.Count; i++)
        {
            if (_entries[i].Owner is { } owner && owner.GameObject.IsSelfOrBelow(root))
            {
                _entries[i].Done = true;
            }
        }
    }

    internal bool IsScheduled(Component owner, Action action)
    {
        foreach (var entry in _entries)
        {
            if (!entry.Done && entry.Owner == owner && entry.Action.Equals(action))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Frame step 4: fires every call that is due, repeating ones as often as their rate fits in the frame.</summary>
    internal void Fire()
    {
        if (_world.Clock.TimeScale == 0f)
        {
            // Stopped time holds every delayed and repeating call, even ones already due.
            return;
        }
        var now = _world.Clock.PreciseTime;
        for (var i = 0; i < _entries.Count; i++)
        {
            var entry = _entries[i];
            var guard = 0;
            // Missed repeats are caught up: due 1.0, rate 0.25 and now 1.6 give three calls and
            // leave Due at 1.75. The guard stops at 1000 calls per entry and pass.
            while (!entry.Done && entry.Due <= now && guard++ < 1000)
            {
                // Checked before each repeat, since an action can destroy its own owner; the sweep
                // below drops the entry.
                if (entry.Owner is { IsDestroyed: true })
                {
                    break;
                }
                try
                {
                    entry.Action();
                }
                catch (Exception ex)
                {
                    _world.Log.LogError(ex, "Delayed call on '{Object}' failed", entry.Owner?.GameObject.Name);
                }
                if (entry.Rate < 0f)
                {
                    entry.Done = true;
                    break;
                }
                // The floor keeps a zero rate moving: a 0.02 s frame then makes about 200 calls.
                entry.Due += Math.Max(entry.Rate, 1e-4f);
            }
        }
        // Recycling waits until the walk is over, or Schedule could refill an entry the loop above
        // still holds. Survivors keep their order.
        var kept = 0;
        for (var i = 0; i < _entries.Count; i++)
        {
            var entry = _entries[i];
            if (entry.Done || entry.Owner is { IsDestroyed: true })
            {
                entry.Owner = null;
                entry.Action = null!;
                _free.Push(entry);
            }
            else
            {
                _entries[kept++] = entry;
            }
        }
        _entries.RemoveRange(kept, _entries.Count - kept);
    }

    private sealed class Entry
    {
        public Component? Owner;
        public Action Action = null!;
        public double Due;
        public float Rate;
        public bool Done;
    }
}
