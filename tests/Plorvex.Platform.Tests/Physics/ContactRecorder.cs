/*
 * Keeps what physics reports to one object in call order and drops nothing, so a test can count
 * repeated entries as well as look up who was met.
 */
using Plorvex.Platform.Objects;
using Plorvex.Platform.Physics;

namespace Plorvex.Platform.Tests.Physics;

/// <summary>Remembers every contact and trigger entry its object hears about.</summary>
public sealed class ContactRecorder : Component, ICollisionListener, ITriggerListener
{
    public List<Collision> Collisions { get; } = new();
    public List<Collider> TriggerEntries { get; } = new();

    public void OnCollisionEnter(Collision collision) => Collisions.Add(collision);

    public void OnTriggerEnter(Collider other) => TriggerEntries.Add(other);
}
