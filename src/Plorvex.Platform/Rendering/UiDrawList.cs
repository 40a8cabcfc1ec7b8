namespace Plorvex.Platform.Rendering;

/// <summary>The UI's drawing for one frame, painted over the 3D view in order. Filled by the UI toolkit.</summary>
public sealed class UiDrawList
{
    public void Clear() { }
}
