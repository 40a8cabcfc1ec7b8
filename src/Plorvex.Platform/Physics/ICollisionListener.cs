namespace Plorvex.Platform.Physics;

/// <summary>Implemented by components that want to hear when their object's body starts touching another.</summary>
public interface ICollisionListener
{
    void OnCollisionEnter(Collision collision);
}
