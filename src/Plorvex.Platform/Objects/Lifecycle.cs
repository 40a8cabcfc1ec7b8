/*
 * Drives components through their steps, using flags on each component to keep a step from running
 * twice. Attach puts a new component in the per-frame lists and the start queue, then wakes it at
 * once or leaves that to the closing construction scope. RunStarts has to come before the update
 * passes, because those skip a component that has not started. Destroy only queues a request, and
 * FlushDestroyed carries it out. Removal leaves null slots in the per-frame lists, so indexes stay
 * valid during a pass, and a later flush closes the gaps.
 */
using Microsoft.Extensions.Logging;
using Plorvex.Platform.Hosting;

namespace Plorvex.Platform.Objects;

/// <summary>
/// Runs the creation, enabling, start, per-frame, disabling and destruction steps of every component, in the
/// order documented on <see cref="World"/>. A component's exception is logged and does not stop the frame.
/// </summary>
public sealed class Lifecycle
{
    private readonly World _world;
    /// <summary>
    /// A null entry is a destroyed component's slot; each live component stores its own index in
    /// UpdateSlot, so removal needs no search.
    /// </summary>
    private readonly List<Component?> _updates = new(1024);
    private readonly List<Component?> _fixedUpdates = new(256);
    private readonly List<Component?> _lateUpdates = new(256);
    private List<Component> _startPending = new(256);
    /// <summary>
    /// Swapped with the pending list on each pass of RunStarts, so components attached by a Start
    /// go into a different list from the one being walked.
    /// </summary>
    private List<Component> _startSpare = new(256);
    private readonly List<Component> _constructionPending = new(256);
    private readonly List<GameObject> _destroyQueue = new(64);
    private readonly List<Component> _componentDestroyQueue = new(16);
    private readonly List<Component> _scratch = new(64);
    private int _constructionDepth;
    /// <summary>
    /// Null slots left in the three per-frame lists together since the last compaction.
    /// </summary>
    private int _holes;

    internal Lifecycle(World world) => _world = world;

    /// <summary>
    /// Opens a construction scope: components added inside it get their creation and enabling steps only when the
    /// outermost scope closes, after the builder has set their fields and wired the objects together.
    /// </summary>
    public ConstructionScope BeginConstruction()
    {
        _constructionDepth++;
        return new ConstructionScope(this);
    }

    internal void EndConstruction()
    {
        // With two scopes open, closing the inner one takes the depth from 2 to 1 and wakes
        // nothing; the outer one takes it to 0 and wakes everything collected.
        if (--_constructionDepth > 0)
        {
            return;
        }
        // New entries may arrive while we run (an Awake that creates objects); the index loop picks them up.
        for (var i = 0; i < _constructionPending.Count; i++)
        {
            var component = _constructionPending[i];
            // One skipped as inactive is not lost: activating its object later reaches Wake
            // through RefreshHierarchy and RefreshEnabled.
            if (component.Destroyed || !component.GameObject.ActiveInHierarchy)
            {
                continue;
            }
            Wake(component);
        }
        _constructionPending.Clear();
    }

    internal bool InConstruction => _constructionDepth > 0;

    internal Component Attach(GameObject gameObject, Component component)
    {
        if (gameObject.Destroyed)
        {
            throw new InvalidOperationException($"Cannot add {component.GetType().Name} to destroyed object '{gameObject.Name}'.");
        }
        // The owner and traits must be set before Wake, since Awake may use the object, its
        // transform or its world.
        component.GameObject = gameObject;
        component.Traits = ComponentTraits.Of(component.GetType());
        gameObject.ComponentList.Add(component);
        // Listed even while inactive or disabled; RunList filters on each pass, so switching a
        // component on or off never moves its slot.
        if (component.Traits.HasUpdate)
        {
            component.UpdateSlot = _updates.Count;
            _updates.Add(component);
        }
        if (component.Traits.HasFixedUpdate)
        {
            component.FixedSlot = _fixedUpdates.Count;
            _fixedUpdates.Add(component);
        }
        if (component.Traits.HasLateUpdate)
        {
            component.LateSlot = _lateUpdates.Count;
            _lateUpdates.Add(component);
        }
        _startPending.Add(component);
        if (_constructionDepth > 0)
        {
            _constructionPending.Add(component);
        }
        else if (gameObject.ActiveInHierarchy)
        {
            // On an active object a disabled component still gets Awake here, but its OnEnable
            // waits until it is enabled. On an inactive object both wait.
            Wake(component);
        }
        return component;
    }

    private void Wake(Component component)
    {
        if (!component.Awoken)
        {
            // Set before the call, so an Awake that throws, or that switches its own component or
            // object off and on, is not run a second time.
            component.Awoken = true;
            Call(component, static c => c.Awake());
        }
        // Tested again after Awake, which may have disabled the component, deactivated the object
        // or already caused OnEnable to run.
        if (component.IsActiveAndEnabled && !component.EnabledCalled)
        {
            component.EnabledCalled = true;
            Call(component, static c => c.OnEnable());
        }
    }

    internal void RefreshEnabled(Component component)
    {
        // Inside a construction scope a component that has not woken is left to EndConstruction,
        // so setting Enabled while building does not run Awake on half-wired objects.
        if (component.Destroyed || (!component.Awoken && _constructionDepth > 0))
        {
            return;
        }
        // Compares what should be true now with EnabledCalled, which records the last step sent,
        // so OnEnable and OnDisable alternate and a repeated refresh does nothing.
        var shouldRun = component.IsActiveAndEnabled;
        if (shouldRun && !component.Awoken)
        {
            Wake(component);
        }
        else if (shouldRun && !component.EnabledCalled)
        {
            component.EnabledCalled = true;
            Call(component, static c => c.OnEnable());
        }
        else if (!shouldRun && component.EnabledCalled)
        {
            component.EnabledCalled = false;
            Call(component, static c => c.OnDisable());
        }
    }

    internal void RefreshHierarchy(GameObject gameObject)
    {
        var parent = gameObject.Transform.Parent;
        var active = gameObject.ActiveSelf && !gameObject.Destroyed && (parent is null || parent.GameObject.ActiveInHierarchyCached);
        // No change ends the walk here. A child switched off by itself stays inactive when its
        // parent is activated, so its whole subtree is skipped.
        if (active == gameObject.ActiveInHierarchyCached)
        {
            return;
        }
        // Stored before the recursion because each child works out its own state from its parent's
        // cached value, and components read it through IsActiveAndEnabled.
        gameObject.ActiveInHierarchyCached = active;
        if (!active)
        {
            // Children go dark first, as their parent's disabling may tear down what they use.
            RefreshChildren(gameObject);
            RefreshComponents(gameObject);
        }
        else
        {
            RefreshComponents(gameObject);
            RefreshChildren(gameObject);
        }
    }

    private void RefreshChildren(GameObject gameObject)
    {
        var children = gameObject.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            RefreshHierarchy(children[i].GameObject);
        }
    }

    private void RefreshComponents(GameObject gameObject)
    {
        var components = gameObject.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            RefreshEnabled(components[i]);
        }
    }

    /// <summary>Runs <see cref="Component.Start"/> for every component that is active and has not started yet.</summary>
    internal void RunStarts()
    {
        // Each pass takes the whole queue, starts what it can and puts components that are
        // inactive or not yet woken back for a later call.
        while (_startPending.Count > 0)
        {
            var pending = _startPending;
            _startPending = _startSpare;
            var ranAny = false;
            for (var i = 0; i < pending.Count; i++)
            {
                var component = pending[i];
                if (component.Destroyed || component.Started)
                {
                    continue;
                }
                if (component.DestroyRequested || component.GameObject.DestroyRequested)
                {
                    // Removed before it ever ran (a second copy of a surviving object): it never starts.
                    continue;
                }
                if (!component.IsActiveAndEnabled || !component.Awoken)
                {
                    _startPending.Add(component);
                    continue;
                }
                // Set before the call, so a Start that throws is logged once and the component
                // still receives its updates afterwards.
                component.Started = true;
                ranAny = true;
                Call(component, static c => c.Start());
            }
            pending.Clear();
            _startSpare = pending;
            // A pass that started nothing would find the same entries again, such as active ones
            // still waiting for a construction scope to close, so stopping here prevents an
            // endless loop.
            if (!ranAny)
            {
                break;
            }
            // A Start that created objects: those start now too, before the first update, unless they are all waiting.
            var waitingOnly = true;
            for (var i = 0; i < _startPending.Count && waitingOnly; i++)
            {
                waitingOnly = !_startPending[i].IsActiveAndEnabled || _startPending[i].Started;
            }
            if (waitingOnly)
            {
                break;
            }
        }
    }

    internal void RunFixedUpdates() => RunList(_fixedUpdates, 0);
    internal void RunUpdates() => RunList(_updates, 1);
    internal void RunLateUpdates() => RunList(_lateUpdates, 2);

    private void RunList(List<Component?> list, int kind)
    {
        // The count is fixed up front, so a component attached during the pass is not reached
        // until a later one.
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var component = list[i];
            // Started keeps updates from arriving before Start. A null is a slot emptied by a
            // destruction, possibly earlier in this same pass.
            if (component is null || !component.Started || !component.IsActiveAndEnabled || component.GameObject.DestroyRequested)
            {
                continue;
            }
            try
            {
                switch (kind)
                {
                    case 0: component.FixedUpdate(); break;
                    case 1: component.Update(); break;
                    default: component.LateUpdate(); break;
                }
            }
            catch (Exception ex)
            {
                LogFailure(component, ex);
            }
        }
    }

    /// <summary>Marks an object for destruction at the end of this frame.</summary>
    internal void Destroy(GameObject gameObject)
    {
        if (gameObject.DestroyRequested || gameObject.Destroyed)
        {
            return;
        }
        // The flag makes repeated requests harmless and takes effect before the flush: the
        // object's components get no further Start or per-frame step.
        gameObject.DestroyRequested = true;
        _destroyQueue.Add(gameObject);
    }

    internal void Destroy(Component component)
    {
        if (component.DestroyRequested || component.Destroyed)
        {
            return;
        }
        component.DestroyRequested = true;
        _componentDestroyQueue.Add(component);
    }

    /// <summary>Carries out every destruction requested so far: disabling first, then destroying.</summary>
    internal void FlushDestroyed()
    {
        // Count is read on each turn, so a component removal requested by an OnDisable or
        // OnDestroy in this loop is carried out in the same flush. Objects queued here are handled
        // by the next loop.
        for (var i = 0; i < _componentDestroyQueue.Count; i++)
        {
            DestroyComponentNow(_componentDestroyQueue[i]);
        }
        _componentDestroyQueue.Clear();
        for (var i = 0; i < _destroyQueue.Count; i++)
        {
            DestroyNow(_destroyQueue[i]);
        }
        _destroyQueue.Clear();
        // Compaction waits until more than 64 slots are empty, to spread its cost. A component
        // overriding all three steps leaves 3, so 21 of them (63) do not trigger it and 22 (66)
        // do. It moves entries, so it must not run during a RunList pass.
        if (_holes > 64)
        {
            Compact(_updates, static (c, i) => c.UpdateSlot = i);
            Compact(_fixedUpdates, static (c, i) => c.FixedSlot = i);
            Compact(_lateUpdates, static (c, i) => c.LateSlot = i);
            _holes = 0;
        }
    }

    /// <summary>Destroys an object and its descendants now: every enabled component is disabled, then all are destroyed.</summary>
    internal void DestroyNow(GameObject gameObject)
    {
        if (gameObject.Destroyed)
        {
            return;
        }
        gameObject.DestroyRequested = true;
        // The whole tree is disabled before the first OnDestroy runs, so no component is destroyed
        // while another in the tree still counts as enabled. Detaching comes last because both
        // walks follow the child lists.
        DisableTree(gameObject);
        DestroyTree(gameObject);
        gameObject.Transform.DetachForDestroy();
    }

    private void DisableTree(GameObject gameObject)
    {
        var components = gameObject.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            // EnabledCalled limits OnDisable to components whose last such step was OnEnable;
            // those already off get no second call.
            if (component.EnabledCalled && !component.Destroyed)
            {
                component.EnabledCalled = false;
                Call(component, static c => c.OnDisable());
            }
        }
        var children = gameObject.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            DisableTree(children[i].GameObject);
        }
    }

    private void DestroyTree(GameObject gameObject)
    {
        var children = gameObject.Transform.Children;
        // Descendants are finished before their parent's components, so a parent's OnDestroy runs
        // when its children are already marked destroyed.
        for (var i = children.Count - 1; i >= 0; i--)
        {
            DestroyTree(children[i].GameObject);
        }
        var components = gameObject.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            FinishComponent(components[i]);
        }
        _world.Objects.Unregister(gameObject);
        // Set only after the components have finished, so during their OnDestroy the object does
        // not yet report itself destroyed.
        gameObject.Destroyed = true;
        gameObject.ActiveInHierarchyCached = false;
    }

    private void DestroyComponentNow(Component component)
    {
        if (component.Destroyed)
        {
            return;
        }
        if (component.EnabledCalled)
        {
            component.EnabledCalled = false;
            Call(component, static c => c.OnDisable());
        }
        FinishComponent(component);
        // Only a single removal takes the component out of its object's list; when the whole
        // object goes, the list is left as it is.
        component.GameObject.ComponentList.Remove(component);
    }

    private void FinishComponent(Component component)
    {
        if (component.Destroyed)
        {
            return;
        }
        // OnDestroy is the counterpart of Awake: a component whose object was never active gets
        // neither.
        if (component.Awoken)
        {
            Call(component, static c => c.OnDestroy());
        }
        component.Destroyed = true;
        // Stopped after OnDestroy, so routines and delayed calls that OnDestroy itself begins are
        // ended as well.
        _world.Routines.StopAll(component);
        _world.Calls.CancelAll(component);
        ClearSlot(_updates, component.UpdateSlot);
        ClearSlot(_fixedUpdates, component.FixedSlot);
        ClearSlot(_lateUpdates, component.LateSlot);
    }

    private void ClearSlot(List<Component?> list, int slot)
    {
        // A slot of -1 means the type does not override that step and was never in this list.
        if (slot >= 0 && slot < list.Count)
        {
            list[slot] = null;
            _holes++;
        }
    }

    /// <summary>
    /// Slides live entries down in their existing order, so update order is kept. From A, null, B
    /// it makes A, B, tells B its slot is now 1 and cuts the one spare entry at the end.
    /// </summary>
    private static void Compact(List<Component?> list, Action<Component, int> setSlot)
    {
        var write = 0;
        for (var read = 0; read < list.Count; read++)
        {
            var component = list[read];
            if (component is null)
            {
                continue;
            }
            list[write] = component;
            setSlot(component, write);
            write++;
        }
        list.RemoveRange(write, list.Count - write);
    }

    /// <summary>Sends the quit notification to every live component that has woken.</summary>
    internal void NotifyQuit()
    {
        _scratch.Clear();
        var all = _world.Objects.All;
        for (var i = 0; i < all.Count; i++)
        {
            var components = all[i].ComponentList;
            for (var c = 0; c < components.Count; c++)
            {
                // Inactive and disabled components are included; having woken is enough.
                if (components[c].Awoken && !components[c].Destroyed)
                {
                    _scratch.Add(components[c]);
                }
            }
        }
        // Handlers run from a collected list, so one that creates or destroys objects does not
        // disturb the walk over the world's objects.
        foreach (var component in _scratch)
        {
            Call(component, static c => c.OnApplicationQuit());
        }
        _scratch.Clear();
    }

    private void Call(Component component, Action<Component> step)
    {
        try
        {
            step(component);
        }
        catch (Exception ex)
        {
            LogFailure(component, ex);
        }
    }

    private void LogFailure(Component component, Exception ex)
    {
        // The exception goes no further than the log and the world's failure report, so callers
        // carry on with the next component.
        _world.Log.LogError(ex, "Component {Component} on '{Object}' failed", component.GetType().Name, component.GameObject?.Name);
        _world.RaiseComponentFailure(component, ex);
    }
}

/// <summary>Closes a construction scope opened by <see cref="Lifecycle.BeginConstruction"/>.</summary>
public readonly struct ConstructionScope : IDisposable
{
    private readonly Lifecycle? _lifecycle;
    internal ConstructionScope(Lifecycle lifecycle) => _lifecycle = lifecycle;
    /// <summary>
    /// Each call lowers the depth by one, so a scope must be disposed exactly once. A default value
    /// has no lifecycle and does nothing.
    /// </summary>
    public void Dispose() => _lifecycle?.EndConstruction();
}
