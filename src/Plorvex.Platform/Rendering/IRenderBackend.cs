namespace Plorvex.Platform.Rendering;

/// <summary>Draws a collected frame. Only the backends know the graphics library.</summary>
public interface IRenderBackend : IDisposable
{
    void Render(RenderFrame frame);

    /// <summary>Saves the last drawn frame as a PNG; false where there is nothing to save.</summary>
    bool SaveScreenshot(string path);
}
