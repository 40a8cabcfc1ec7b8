using System.Numerics;
using Plorvex.Platform.Objects;

namespace Plorvex.Content.DebugScenes;

/// <summary>Turns its object steadily on game time; props and the title candy use it.</summary>
public sealed class Spinner : Component
{
    public Vector3 DegreesPerSecond { get; set; } = new(0f, 30f, 0f);

    protected override void Update() => Transform.Rotate(DegreesPerSecond * World.Clock.DeltaTime);
}
