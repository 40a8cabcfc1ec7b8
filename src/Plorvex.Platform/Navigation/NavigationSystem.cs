using System.Numerics;
using Microsoft.Extensions.Logging;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Scenes;

namespace Plorvex.Platform.Navigation;

/// <summary>
/// Moves the world's navigation agents each fixed step over the current walkable surface. Neighbours come from a
/// <see cref="CrowdNeighbourIndex"/> and are capped in number, so a step costs time in proportion to the number of
/// agents.
/// A scene's builder sets <see cref="Surface"/> (see <see cref="NavigationSurface.BakeAsync"/>); without one,
/// agents walk straight to their destinations.
/// </summary>
public sealed class NavigationSystem : WorldSystem
{
    /// <summary>At most this many neighbours are weighed per agent.</summary>
    public const int MaxNeighbours = CrowdNeighbourIndex.MaxNeighbours;

    private readonly List<NavigationAgent> _agents = new();
    private readonly PathFinder _paths = new();
    private readonly CrowdNeighbourIndex _neighbours = new();
    private NavigationSurface? _surface;
    private CrowdSlot[] _crowd = new CrowdSlot[64];
    private NavigationBakeOperation? _pendingBake;

    /// <summary>The walkable surface agents walk on; null for straight walking. Cleared when a scene unloads.</summary>
    public NavigationSurface? Surface
    {
        get => _surface;
        set
        {
            _surface = value;
            foreach (var agent in _agents)
            {
                agent.PathDirty = agent.HasDestination;
            }
        }
    }

    /// <summary>Full path searches allowed per step; agents with a clear straight line need none.</summary>
    public int MaxSearchesPerStep { get; set; } = 8;

    public int AgentCount => _agents.Count;

    /// <summary>Full path searches run so far (a diagnostic for tuning).</summary>
    internal long SearchCount { get; private set; }

    /// <summary>Straight-line checks run so far (a diagnostic for tuning).</summary>
    internal long LineChecks { get; private set; }

    /// <summary>Takes the surface of a finished bake; a failed bake is logged and agents walk straight.</summary>
    public void Apply(NavigationBakeOperation bake)
    {
        ArgumentNullException.ThrowIfNull(bake);
        if (bake.TryGetSurface(out var surface, out var error))
        {
            Surface = surface;
            return;
        }
        World.Log.LogError(error, "The walkable surface could not be baked; agents will walk straight to their targets");
        Surface = null;
    }

    /// <summary>
    /// Takes the surface of a bake still running (e.g. one started in a scene's build from
    /// <see cref="NavigationGeometry.FromScene"/>) as soon as it is done, and at the latest at the first fixed step
    /// that has an agent: agents never walk without the surface, so where they go never depends on how long the
    /// bake took on this machine.
    /// </summary>
    public void ApplyWhenReady(NavigationBakeOperation bake)
    {
        ArgumentNullException.ThrowIfNull(bake);
        _pendingBake = bake;
    }

    protected internal override void BeginFrame()
    {
        if (_pendingBake is { IsDone: true } bake)
        {
            _pendingBake = null;
            Apply(bake);
        }
    }

    /// <summary>Finds a path on the current surface; the corners are written to <paramref name="corners"/>, the goal last.</summary>
    public bool FindPath(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        corners.Clear();
        var planar = new List<Vector2>();
        var found = _surface is null
            ? AddStraight(planar, to)
            : _paths.FindPath(_surface, new Vector2(from.X, from.Z), new Vector2(to.X, to.Z), planar);
        foreach (var corner in planar)
        {
            corners.Add(new Vector3(corner.X, from.Y, corner.Y));
        }
        return found;
    }

    private static bool AddStraight(List<Vector2> corners, Vector3 to)
    {
        corners.Add(new Vector2(to.X, to.Z));
        return true;
    }

    protected internal override void Attached() => World.Scenes.SceneUnloading += OnSceneUnloading;

    private void OnSceneUnloading(Scene scene)
    {
        _pendingBake = null;
        Surface = null;
    }

    internal void Register(NavigationAgent agent)
    {
        if (agent.Slot >= 0)
        {
            return;
        }
        agent.Slot = _agents.Count;
        _agents.Add(agent);
        agent.PathDirty = agent.HasDestination;
    }

    internal void Unregister(NavigationAgent agent)
    {
        if (agent.Slot < 0)
        {
            return;
        }
        var last = _agents[^1];
        _agents[agent.Slot] = last;
        last.Slot = agent.Slot;
        _agents.RemoveAt(_agents.Count - 1);
        agent.Slot = -1;
    }

    protected internal override void FixedStep()
    {
        if (_agents.Count == 0)
        {
            return;
        }
        if (_pendingBake is { } bake)
        {
            _pendingBake = null;
            bake.Finish();
            Apply(bake);
        }
        var step = World.Clock.FixedDeltaTime;
        var budget = MaxSearchesPerStep;
        if (_crowd.Length < _agents.Count)
        {
            _crowd = new CrowdSlot[Math.Max(_agents.Count, _crowd.Length * 2)];
        }
        for (var i = 0; i < _agents.Count; i++)
        {
            var agent = _agents[i];
            agent.WasSettled = agent.Settled;
            Plan(agent, ref budget);
            var moves = Moves(agent);
            _crowd[i] = new CrowdSlot
            {
                Position = agent.Planar,
                Target = agent.Target,
                Radius = agent.Radius,
                Remaining = agent.Remaining,
                Settled = agent.Settled,
                WasSettled = agent.Settled,
                Moves = moves,
                Holds = !moves || agent.IsStopped,
            };
        }
        IndexCrowd();
        for (var i = 0; i < _agents.Count; i++)
        {
            Steer(i, step);
        }
        for (var i = 0; i < _agents.Count; i++)
        {
            Separate(i);
        }
        for (var i = 0; i < _agents.Count; i++)
        {
            Apply(_agents[i], step);
        }
    }

    private static bool Moves(NavigationAgent agent) => agent.Body is not { IsKinematic: false } || agent.Body.IsDestroyed;

    private void Plan(NavigationAgent agent, ref int budget)
    {
        var position = WorldPosition(agent.Transform);
        agent.Planar = new Vector2(position.X, position.Z);
        if (!agent.HasDestination || !agent.PathDirty)
        {
            return;
        }
        LineChecks++;
        if (_surface is null || _surface.IsEmpty || _surface.IsLineWalkable(agent.Planar, agent.Target))
        {
            agent.Corners.Clear();
            agent.Corners.Add(agent.Target);
        }
        else if (budget > 0)
        {
            budget--;
            SearchCount++;
            if (!_paths.FindPath(_surface, agent.Planar, agent.Target, agent.Corners))
            {
                agent.Corners.Clear();
            }
        }
        else
        {
            return;
        }
        agent.CornerIndex = 0;
        agent.PathTarget = agent.Target;
        agent.PathDirty = false;
    }

    private void Steer(int index, float step)
    {
        var agent = _agents[index];
        var desired = Vector2.Zero;
        agent.Settled = false;
        if (agent.HasDestination && agent.Corners.Count > 0 && !agent.IsStopped && Moves(agent))
        {
            var corner = agent.Corners[agent.CornerIndex];
            while (agent.CornerIndex < agent.Corners.Count - 1
                && Vector2.Distance(agent.Planar, corner) < MathF.Max(0.2f, agent.Speed * step * 1.5f))
            {
                agent.CornerIndex++;
                corner = agent.Corners[agent.CornerIndex];
            }
            var remaining = Vector2.Distance(agent.Planar, corner);
            for (var c = agent.CornerIndex + 1; c < agent.Corners.Count; c++)
            {
                remaining += Vector2.Distance(agent.Corners[c - 1], agent.Corners[c]);
            }
            agent.Remaining = remaining;
            _crowd[index].Remaining = remaining;
            var left = remaining - agent.StoppingDistance;
            agent.Settled = left <= 0.01f || TouchesSettledAhead(index);
            if (!agent.Settled)
            {
                var toCorner = corner - agent.Planar;
                var distance = toCorner.Length();
                var braking = MathF.Max(agent.Speed * agent.Speed / MathF.Max(2f * agent.Acceleration, 0.01f), 0.05f);
                var speed = agent.Speed * MathF.Min(1f, left / braking);
                if (distance > 1e-5f)
                {
                    desired = toCorner / distance * speed;
                }
                desired += Avoidance(index) * agent.Speed;
                if (desired.LengthSquared() > agent.Speed * agent.Speed)
                {
                    desired = Vector2.Normalize(desired) * agent.Speed;
                }
            }
        }
        else if (agent.HasDestination)
        {
            agent.Remaining = Vector2.Distance(agent.Planar, agent.Target);
        }
        var change = desired - agent.PlanarVelocity;
        var maxChange = agent.Acceleration * step;
        if (change.LengthSquared() > maxChange * maxChange)
        {
            change = Vector2.Normalize(change) * maxChange;
        }
        agent.PlanarVelocity += change;
        if (agent.Settled && agent.PlanarVelocity.LengthSquared() < 0.01f)
        {
            agent.PlanarVelocity = Vector2.Zero;
        }
        agent.Planar += agent.PlanarVelocity * step;
        ref var slot = ref _crowd[index];
        slot.Position = agent.Planar;
        _neighbours.Moved(index, slot.Position);
        slot.Settled = agent.Settled;
        slot.Remaining = agent.Remaining;
    }

    // An agent that walks into the back of agents already stopped at the same target stops too, so a crowd
    // forms rings around its target instead of shoving forever.
    private bool TouchesSettledAhead(int index)
    {
        ref readonly var self = ref _crowd[index];
        foreach (var j in _neighbours.Neighbours(index))
        {
            ref readonly var other = ref _crowd[j];
            if (!other.WasSettled || Vector2.DistanceSquared(other.Target, self.Target) > 1f || other.Remaining >= self.Remaining)
            {
                continue;
            }
            var reach = self.Radius + other.Radius + 0.05f;
            if (Vector2.DistanceSquared(other.Position, self.Position) <= reach * reach)
            {
                return true;
            }
        }
        return false;
    }

    private Vector2 Avoidance(int index)
    {
        ref readonly var self = ref _crowd[index];
        var push = Vector2.Zero;
        foreach (var j in _neighbours.Neighbours(index))
        {
            ref readonly var other = ref _crowd[j];
            var away = self.Position - other.Position;
            var range = (self.Radius + other.Radius) * 1.3f;
            var distance = away.Length();
            if (distance >= range)
            {
                continue;
            }
            away = distance > 1e-5f ? away / distance : Sideways(index, j);
            push += away * (1f - distance / range);
        }
        return push;
    }

    // Resolves overlaps by moving agents apart. Whoever is further from being done gives way: a walking agent
    // yields to a stopped one, and of two stopped agents the one further from the target yields, so the crowd's
    // pressure runs outward and never squeezes the front rank onto the target.
    private void Separate(int index)
    {
        ref var self = ref _crowd[index];
        if (!self.Moves)
        {
            return;
        }
        var shift = Vector2.Zero;
        foreach (var j in _neighbours.Neighbours(index))
        {
            ref readonly var other = ref _crowd[j];
            var away = self.Position - other.Position;
            var reach = self.Radius + other.Radius;
            var distanceSquared = away.LengthSquared();
            if (distanceSquared >= reach * reach)
            {
                continue;
            }
            var distance = MathF.Sqrt(distanceSquared);
            away = distance > 1e-5f ? away / distance : Sideways(index, j);
            shift += away * ((reach - distance) * ShareOfOverlap(self, other));
        }
        self.Position += shift;
        _agents[index].Planar = self.Position;
        _neighbours.Moved(index, self.Position);
    }

    private static float ShareOfOverlap(in CrowdSlot agent, in CrowdSlot other)
    {
        if (other.Holds)
        {
            return 1f;
        }
        if (agent.Settled != other.Settled)
        {
            return agent.Settled ? 0f : 1f;
        }
        if (agent.Settled && MathF.Abs(agent.Remaining - other.Remaining) > 0.05f)
        {
            return agent.Remaining > other.Remaining ? 1f : 0f;
        }
        return 0.5f;
    }

    private static Vector2 Sideways(int a, int b)
    {
        var angle = (a * 7919 + b * 104729) % 628 / 100f;
        return new Vector2(MathF.Cos(angle), MathF.Sin(angle));
    }

    private void Apply(NavigationAgent agent, float step)
    {
        if (!Moves(agent))
        {
            agent.PlanarVelocity = Vector2.Zero;
            return;
        }
        var transform = agent.Transform;
        var old = WorldPosition(transform);
        var from = new Vector2(old.X, old.Z);
        var to = agent.Planar;
        if (_surface is { IsEmpty: false } surface && !surface.IsWalkable(new Vector3(to.X, 0f, to.Y))
            && surface.IsWalkable(old))
        {
            // Slide along the blocked edge rather than stopping dead.
            if (surface.IsWalkable(new Vector3(to.X, 0f, from.Y)))
            {
                to = new Vector2(to.X, from.Y);
                agent.PlanarVelocity.Y = 0f;
            }
            else if (surface.IsWalkable(new Vector3(from.X, 0f, to.Y)))
            {
                to = new Vector2(from.X, to.Y);
                agent.PlanarVelocity.X = 0f;
            }
            else
            {
                to = from;
                agent.PlanarVelocity = Vector2.Zero;
            }
        }
        agent.Planar = to;
        if (to != from)
        {
            var moved = new Vector3(to.X, old.Y, to.Y);
            if (transform.Parent is null)
            {
                transform.LocalPosition = moved;
            }
            else
            {
                transform.Position = moved;
            }
        }
        if (agent.UpdateRotation && agent.PlanarVelocity.LengthSquared() > 0.01f)
        {
            Turn(agent, transform, step);
        }
    }

    private static void Turn(NavigationAgent agent, Objects.Transform transform, float step)
    {
        var wanted = MathF.Atan2(agent.PlanarVelocity.X, agent.PlanarVelocity.Y);
        var forward = transform.Forward;
        var current = MathF.Atan2(forward.X, forward.Z);
        var delta = wanted - current;
        while (delta > MathF.PI)
        {
            delta -= 2f * MathF.PI;
        }
        while (delta < -MathF.PI)
        {
            delta += 2f * MathF.PI;
        }
        var maxTurn = agent.AngularSpeed * (MathF.PI / 180f) * step;
        var yaw = current + Math.Clamp(delta, -maxTurn, maxTurn);
        transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
    }

    private void IndexCrowd()
    {
        var count = _agents.Count;
        _neighbours.Begin(count);
        var largest = 0.01f;
        for (var i = 0; i < count; i++)
        {
            ref readonly var slot = ref _crowd[i];
            largest = MathF.Max(largest, slot.Radius);
            _neighbours.SetPosition(i, slot.Position);
        }
        _neighbours.Build(largest);
    }

    // A root object's world position is its local one; skipping the matrix adds up over a thousand agents.
    internal static Vector3 WorldPosition(Objects.Transform transform) => transform.Parent is null ? transform.LocalPosition : transform.Position;

    /// <summary>What neighbours need to know of one agent, packed together so the crowd passes stay in cache.</summary>
    private struct CrowdSlot
    {
        public Vector2 Position;
        public Vector2 Target;
        public float Radius;
        public float Remaining;
        public bool Settled;
        public bool WasSettled;
        /// <summary>This system moves it (no dynamic body); fixed for the step.</summary>
        public bool Moves;
        /// <summary>Does not give way: physics owns its body, or it was told to stand still.</summary>
        public bool Holds;
    }
}
