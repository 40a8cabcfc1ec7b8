using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Microsoft.Extensions.Logging;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Objects;
using JitterWorld = Jitter2.World;

namespace Plorvex.Platform.Physics;

/// <summary>
/// The physics simulation of one world. Each fixed step, after the components' fixed updates, it takes kinematic
/// and moved bodies from their transforms, steps the simulation, writes dynamic bodies back to their transforms,
/// then tells the components of both objects about new contacts and trigger entries. Which objects meet is
/// decided by their layers (<see cref="Layers"/>); ray casts and sphere overlaps answer into the caller's storage.
/// </summary>
public sealed class PhysicsSystem : WorldSystem
{
    private readonly JitterWorld _simulation;
    private readonly Dictionary<GameObject, PhysicsBody> _byObject = new();
    private readonly List<PhysicsBody> _bodies = new();
    private readonly Dictionary<RigidBodyShape, Collider> _shapeOwners = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<RigidBodyShape> _triggerShapes = new(ReferenceEqualityComparer.Instance);
    private readonly List<Collider> _triggers = new();
    private readonly List<(PhysicsBody A, PhysicsBody B)> _collisions = new();
    private readonly List<(Collider Trigger, Collider Other)> _entries = new();
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private readonly List<Component> _listeners = new();
    private HashSet<long> _overlaps = new();
    private HashSet<long> _previousOverlaps = new();
    private readonly Lock _collisionLock = new();
    private readonly SphereShape _probe = new(1f);
    private readonly DynamicTree.RayCastFilterPre _rayFilter;
    private readonly LayerFilter _layerFilter;
    private int _filterVersion;
    private bool _pairsStale;
    private LayerMask _queryMask;
    private bool _queryTriggers;

    /// <summary>The physics library's own code, for <see cref="Diagnostics.CodeWarmer"/>.</summary>
    public static System.Reflection.Assembly LibraryAssembly => typeof(JitterWorld).Assembly;

    public PhysicsSystem()
    {
        _simulation = new JitterWorld();
        _layerFilter = new LayerFilter(_triggerShapes, Layers);
        // Filtering when the broadphase makes its pairs keeps a packed crowd that never collides (enemies among
        // themselves) out of the pair list; otherwise every step pays for each of those pairs in the narrow phase.
        _simulation.DynamicTree.Filter = _layerFilter.Filter;
        _simulation.BroadPhaseFilter = _layerFilter;
        _simulation.ThreadModel = JitterWorld.ThreadModelType.Regular;
        // Two passes catch a fast body that glances off one shape into another; the library's four cost a
        // crowd's worth of sweeps for every thrown gummy.
        _simulation.CcdIterations = 2;
        _rayFilter = AcceptsQueryProxy;
    }

    /// <summary>The named layers and which pairs collide; contacts, trigger entries and queries follow it.</summary>
    public PhysicsLayers Layers { get; } = new();

    /// <summary>Acceleration applied to bodies that use gravity.</summary>
    public Vector3 Gravity
    {
        get => _simulation.Gravity.ToNumerics();
        set => _simulation.Gravity = value.ToJ();
    }

    /// <summary>
    /// Whether a step uses the physics library's worker threads. Off by default: at the arena's body counts the
    /// hand-off costs more than it saves (see the physics benchmarks).
    /// </summary>
    public bool MultiThreaded { get; set; }

    /// <summary>Bodies in the simulation (one per object with a rigid body or collider).</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>The underlying simulation, for benchmarks and diagnostics.</summary>
    internal JitterWorld Simulation => _simulation;

    /// <summary>Every enabled collider on objects without a rigid body (static scenery), appended to <paramref name="results"/>.</summary>
    public void GetStaticColliders(List<Collider> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        foreach (var body in _bodies)
        {
            if (body.Kind == BodyKind.Static)
            {
                results.AddRange(body.Colliders);
            }
        }
    }

    protected internal override void FixedStep()
    {
        var step = World.Clock.FixedDeltaTime;
        if (_pairsStale || _filterVersion != Layers.Version)
        {
            // Pairs refused under the old layers would otherwise stay missing while their shapes keep overlapping.
            _pairsStale = false;
            _filterVersion = Layers.Version;
            _simulation.DynamicTree.Filter = _layerFilter.Filter;
        }
        for (var i = 0; i < _bodies.Count; i++)
        {
            _bodies[i].BeforeStep(step);
        }
        _simulation.Step(step, MultiThreaded);
        for (var i = 0; i < _bodies.Count; i++)
        {
            _bodies[i].AfterStep();
        }
        FindTriggerEntries();
        DeliverCollisions();
        DeliverTriggerEntries();
    }

    /// <summary>
    /// The nearest enabled collider on a layer in <paramref name="mask"/> that the ray from <paramref name="origin"/>
    /// along <paramref name="direction"/> meets within <paramref name="maxDistance"/>. Triggers only if asked.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, LayerMask mask, out RaycastHit hit, bool hitTriggers = false)
    {
        hit = default;
        var length = direction.Length();
        if (!(length > 1e-12f) || !(maxDistance > 0f) || !float.IsFinite(length) || !float.IsFinite(origin.X + origin.Y + origin.Z))
        {
            return false;
        }
        var unit = direction / length;
        _queryMask = mask;
        _queryTriggers = hitTriggers;
        var reach = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        if (!_simulation.DynamicTree.RayCast(origin.ToJ(), unit.ToJ(), reach, _rayFilter, null, out var proxy, out var normal, out var lambda)
            || proxy is not RigidBodyShape shape || !_shapeOwners.TryGetValue(shape, out var collider))
        {
            return false;
        }
        hit = new RaycastHit(collider, origin + unit * lambda, normal.ToNumerics(), lambda);
        return true;
    }

    /// <summary>
    /// Writes the enabled colliders on layers in <paramref name="mask"/> that overlap the sphere into
    /// <paramref name="results"/> (in no particular order) and returns how many; stops when the span is full.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, Span<Collider> results, LayerMask mask, bool hitTriggers = false)
    {
        if (!(radius > 0f) || results.IsEmpty || !float.IsFinite(radius) || !float.IsFinite(center.X + center.Y + center.Z))
        {
            return 0;
        }
        _queryMask = mask;
        _queryTriggers = hitTriggers;
        _probe.Radius = radius;
        var at = center.ToJ();
        var box = new JBoundingBox(at - new JVector(radius), at + new JVector(radius));
        _candidates.Clear();
        _simulation.DynamicTree.Query(_candidates, box);
        var found = 0;
        var orientation = JQuaternion.Identity;
        for (var c = 0; c < _candidates.Count && found < results.Length; c++)
        {
            if (!AcceptsQueryProxy(_candidates[c]) || _candidates[c] is not RigidBodyShape shape || shape.RigidBody is not { } body)
            {
                continue;
            }
            if (NarrowPhase.Overlap(_probe, shape, orientation, body.Orientation, at, body.Position))
            {
                results[found++] = _shapeOwners[shape];
            }
        }
        _candidates.Clear();
        return found;
    }

    private bool AcceptsQueryProxy(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape shape && _shapeOwners.TryGetValue(shape, out var collider)
        && (_queryTriggers || !collider.IsTrigger) && _queryMask.Contains(collider.GameObject.Layer);

    internal PhysicsBody AttachCollider(Collider collider)
    {
        var body = GetOrCreate(collider.GameObject);
        var shape = collider.Shape!;
        body.Colliders.Add(collider);
        _shapeOwners[shape] = collider;
        if (collider.IsTrigger)
        {
            _triggerShapes.Add(shape);
            _triggers.Add(collider);
        }
        body.Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        body.ApplySettings();
        return body;
    }

    internal void DetachCollider(Collider collider)
    {
        var body = collider.Body!;
        var shape = collider.Shape!;
        body.Colliders.Remove(collider);
        _shapeOwners.Remove(shape);
        if (_triggerShapes.Remove(shape))
        {
            _triggers.Remove(collider);
        }
        if (!body.Removed)
        {
            body.Body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            if (!ReleaseIfEmpty(body))
            {
                body.ApplySettings();
            }
        }
    }

    internal void AttachRigidbody(Rigidbody rigidbody)
    {
        // Read before the body is linked: until then the component holds what was set on it.
        var velocity = rigidbody.Velocity;
        var body = GetOrCreate(rigidbody.GameObject);
        body.Component = rigidbody;
        rigidbody.Body = body;
        body.ApplySettings();
        body.Teleport();
        if (body.Kind == BodyKind.Dynamic && velocity != Vector3.Zero)
        {
            body.SetVelocity(velocity);
        }
    }

    internal void DetachRigidbody(Rigidbody rigidbody)
    {
        if (rigidbody.Body is not { } body)
        {
            return;
        }
        rigidbody.Body = null;
        rigidbody.PendingVelocityChange = Vector3.Zero;
        body.Component = null;
        if (!body.Removed && !ReleaseIfEmpty(body))
        {
            body.ApplySettings();
        }
    }

    internal void LayerChanged(GameObject owner)
    {
        if (_byObject.TryGetValue(owner, out var body) && body.Stepped && body.Colliders.Count > 0)
        {
            _pairsStale = true;
        }
    }

    internal void QueueCollision(Arbiter arbiter)
    {
        if (arbiter.Body1.Tag is PhysicsBody a && arbiter.Body2.Tag is PhysicsBody b)
        {
            lock (_collisionLock)
            {
                _collisions.Add((a, b));
            }
        }
    }

    private PhysicsBody GetOrCreate(GameObject owner)
    {
        if (_byObject.TryGetValue(owner, out var body))
        {
            if (body.Parked)
            {
                body.Parked = false;
                body.Index = _bodies.Count;
                _bodies.Add(body);
                body.Teleport();
            }
            return body;
        }
        body = new PhysicsBody(this, owner, _simulation.CreateRigidBody()) { Index = _bodies.Count };
        _byObject.Add(owner, body);
        _bodies.Add(body);
        return body;
    }

    private bool ReleaseIfEmpty(PhysicsBody body)
    {
        if (body.Colliders.Count > 0 || body.Component is not null)
        {
            return false;
        }
        var last = _bodies[^1];
        _bodies[body.Index] = last;
        last.Index = body.Index;
        _bodies.RemoveAt(_bodies.Count - 1);
        if (body.Owner.IsDestroyed || body.Owner.DestroyRequested)
        {
            Remove(body);
        }
        else
        {
            // An object switched off (a pooled one, say) keeps its empty body out of the step, ready to come back
            // without allocating; the body goes for good when the object is destroyed.
            body.Parked = true;
            if (body.Body.MotionType != MotionType.Static)
            {
                // The library refuses velocities on static bodies, so they are cleared first.
                body.Body.Velocity = JVector.Zero;
                body.Body.AngularVelocity = JVector.Zero;
                body.Body.MotionType = MotionType.Static;
            }
        }
        return true;
    }

    private void Remove(PhysicsBody body)
    {
        body.Removed = true;
        body.Parked = false;
        _simulation.Remove(body.Body);
        _byObject.Remove(body.Owner);
    }

    /// <summary>Drops the parked body of an object whose last physics component is being destroyed.</summary>
    internal void Forget(GameObject owner)
    {
        if (_byObject.TryGetValue(owner, out var body) && body.Parked && body.Colliders.Count == 0 && body.Component is null)
        {
            Remove(body);
        }
    }

    // Triggers take no part in contacts, so their overlaps are found here: every trigger against the solid
    // shapes near it, reporting pairs that were not overlapping the step before.
    private void FindTriggerEntries()
    {
        (_previousOverlaps, _overlaps) = (_overlaps, _previousOverlaps);
        _overlaps.Clear();
        if (_triggers.Count == 0)
        {
            return;
        }
        var tree = _simulation.DynamicTree;
        for (var t = 0; t < _triggers.Count; t++)
        {
            var trigger = _triggers[t];
            var shape = trigger.Shape!;
            var triggerBody = trigger.Body!;
            _candidates.Clear();
            var box = shape.WorldBoundingBox;
            tree.Query(_candidates, box);
            for (var c = 0; c < _candidates.Count; c++)
            {
                if (_candidates[c] is not RigidBodyShape other || other == shape
                    || !_shapeOwners.TryGetValue(other, out var otherCollider) || otherCollider.IsTrigger)
                {
                    continue;
                }
                var otherBody = otherCollider.Body!;
                if (otherBody == triggerBody || (triggerBody.Kind == BodyKind.Static && otherBody.Kind == BodyKind.Static)
                    || !Layers.Collide(triggerBody.Owner.Layer, otherBody.Owner.Layer))
                {
                    continue;
                }
                var a = triggerBody.Body;
                var b = otherBody.Body;
                if (!NarrowPhase.Overlap(shape, other, a.Orientation, b.Orientation, a.Position, b.Position))
                {
                    continue;
                }
                var key = ((long)trigger.Id << 32) | (uint)otherCollider.Id;
                if (_overlaps.Add(key) && !_previousOverlaps.Contains(key))
                {
                    _entries.Add((trigger, otherCollider));
                }
            }
        }
    }

    private void DeliverCollisions()
    {
        for (var i = 0; i < _collisions.Count; i++)
        {
            var (a, b) = _collisions[i];
            if (a.Removed || b.Removed || a.Parked || b.Parked)
            {
                continue;
            }
            var va = a.Velocity;
            var vb = b.Velocity;
            Deliver(a.Owner, new Collision(b.Owner, b.FirstSolidCollider, b.Component, vb - va));
            Deliver(b.Owner, new Collision(a.Owner, a.FirstSolidCollider, a.Component, va - vb));
        }
        _collisions.Clear();
    }

    private void DeliverTriggerEntries()
    {
        for (var i = 0; i < _entries.Count; i++)
        {
            var (trigger, other) = _entries[i];
            if (trigger.IsDestroyed || other.IsDestroyed)
            {
                continue;
            }
            DeliverTrigger(trigger.GameObject, other);
            DeliverTrigger(other.GameObject, trigger);
        }
        _entries.Clear();
    }

    private void Deliver(GameObject target, Collision collision) =>
        Deliver<ICollisionListener, Collision>(target, collision, static (listener, c) => listener.OnCollisionEnter(c));

    private void DeliverTrigger(GameObject target, Collider other) =>
        Deliver<ITriggerListener, Collider>(target, other, static (listener, o) => listener.OnTriggerEnter(o));

    private void Deliver<TListener, TArgument>(GameObject target, TArgument argument, Action<TListener, TArgument> call)
        where TListener : class
    {
        if (!CollectListeners<TListener>(target))
        {
            return;
        }
        for (var i = 0; i < _listeners.Count; i++)
        {
            var component = _listeners[i];
            if (component.IsDestroyed)
            {
                continue;
            }
            try
            {
                call((TListener)(object)component, argument);
            }
            catch (Exception ex)
            {
                Report(component, ex);
            }
        }
    }

    // Listeners are copied first: a handler may add or destroy components on the same object.
    private bool CollectListeners<T>(GameObject target) where T : class
    {
        _listeners.Clear();
        if (target.IsDestroyed || !target.ActiveInHierarchy)
        {
            return false;
        }
        var components = target.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T && !components[i].IsDestroyed)
            {
                _listeners.Add(components[i]);
            }
        }
        return _listeners.Count > 0;
    }

    private void Report(Component component, Exception ex)
    {
        World.Log.LogError(ex, "Contact handler of {Component} failed", component);
        World.RaiseComponentFailure(component, ex);
    }

    public override void Dispose()
    {
        _simulation.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Keeps triggers and pairs of layers that ignore each other out of contact generation; everything else goes
    /// through the library's own filter.
    /// </summary>
    private sealed class LayerFilter(HashSet<RigidBodyShape> triggers, PhysicsLayers layers) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is RigidBodyShape a && proxyB is RigidBodyShape b)
            {
                // Layers first: continuous collision asks about every shape a fast body sweeps past, and in a crowd
                // nearly all of them are on layers that never meet.
                if (a.RigidBody?.Tag is PhysicsBody bodyA && b.RigidBody?.Tag is PhysicsBody bodyB
                    && !layers.Collide(bodyA.Owner.Layer, bodyB.Owner.Layer))
                {
                    return false;
                }
                if (triggers.Contains(a) || triggers.Contains(b))
                {
                    return false;
                }
            }
            else if ((proxyA is RigidBodyShape s && triggers.Contains(s)) || (proxyB is RigidBodyShape t && triggers.Contains(t)))
            {
                return false;
            }
            return JitterWorld.DefaultDynamicTreeFilter(proxyA, proxyB);
        }
    }
}
