using System.Numerics;

namespace Plorvex.Platform.UI;

/// <summary>
/// The pointer gesture a press or drag notification is about. Positions are window pixels, top-left origin, y downwards.
/// One instance is reused for every gesture: read it during the call, do not keep it.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>Where the pointer is now; at the end of a drag, where it was released.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the last notification.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Pixels per canvas unit of the canvas the gesture is on, to turn pixel distances into layout units.</summary>
    public float Scale { get; internal set; } = 1f;

    public bool Dragging { get; internal set; }
}
