namespace Plorvex.Platform.Physics;

/// <summary>How a body takes part in the simulation.</summary>
internal enum BodyKind
{
    /// <summary>Colliders without a rigid body: scenery that follows its transform if moved.</summary>
    Static,
    /// <summary>Follows its transform and pushes dynamic bodies, but is never pushed.</summary>
    Kinematic,
    /// <summary>Moved by the simulation; drives its transform.</summary>
    Dynamic,
}
