namespace Plorvex.Platform.Physics;

/// <summary>How a force given to <see cref="Rigidbody.AddForce"/> changes the body's velocity.</summary>
public enum ForceMode
{
    /// <summary>A force acting for one fixed step: velocity changes by force × step ÷ mass.</summary>
    Force,
    /// <summary>An acceleration acting for one fixed step, ignoring mass: velocity changes by value × step.</summary>
    Acceleration,
    /// <summary>An instant push: velocity changes by impulse ÷ mass.</summary>
    Impulse,
    /// <summary>An instant velocity change, ignoring mass.</summary>
    VelocityChange,
}
