using System.Numerics;
using Plorvex.Platform.Objects;

namespace Plorvex.Platform.Physics;

/// <summary>What a body touched: the other object, its first solid collider and body, and how fast they met.</summary>
public readonly struct Collision
{
    internal Collision(GameObject gameObject, Collider? collider, Rigidbody? rigidbody, Vector3 relativeVelocity)
    {
        GameObject = gameObject;
        Collider = collider;
        Rigidbody = rigidbody;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other object.</summary>
    public GameObject GameObject { get; }
    public Transform Transform => GameObject.Transform;
    public Collider? Collider { get; }
    public Rigidbody? Rigidbody { get; }
    /// <summary>The other body's velocity minus this one's, at the moment contact began.</summary>
    public Vector3 RelativeVelocity { get; }
}
