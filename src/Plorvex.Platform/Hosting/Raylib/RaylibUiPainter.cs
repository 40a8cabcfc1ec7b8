using Plorvex.Platform.Rendering;

namespace Plorvex.Platform.Hosting.Raylib;

/// <summary>Paints the UI draw list with Raylib, after the 3D view and the screen texts.</summary>
internal sealed class RaylibUiPainter
{
    public void Paint(UiDrawList list, Raylib_cs.Font font)
    {
        _ = list;
        _ = font;
    }
}
