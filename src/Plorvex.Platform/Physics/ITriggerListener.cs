namespace Plorvex.Platform.Physics;

/// <summary>
/// Implemented by components that want to hear when a collider enters a trigger: the trigger's own object hears
/// about the entering collider, and the entering object hears about the trigger.
/// </summary>
public interface ITriggerListener
{
    void OnTriggerEnter(Collider other);
}
