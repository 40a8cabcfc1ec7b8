using Plorvex.Platform.Objects;

namespace Plorvex.Platform.UI;

/// <summary>Clips the object's children (drawing and pointer hits) to its rectangle, e.g. a carousel's viewport.</summary>
public sealed class RectMask : Component
{
}
