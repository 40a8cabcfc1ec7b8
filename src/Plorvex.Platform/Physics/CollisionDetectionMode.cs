namespace Plorvex.Platform.Physics;

/// <summary>How a dynamic body finds what it hits.</summary>
public enum CollisionDetectionMode
{
    /// <summary>While the body moves a good part of its own size in a step, its path is swept, so it cannot pass through thin things.</summary>
    ContinuousWhenFast,

    /// <summary>Only where the body is after each step: cheaper among many shapes, for bodies that move less in a step than what they must hit is thick.</summary>
    Discrete,
}
