using Plorvex.Platform.Objects;

namespace Plorvex.Arena;

/// <summary>Marks an object that animations fly to; it has no behaviour of its own.</summary>
public sealed class AnimationTarget : Component
{
}
