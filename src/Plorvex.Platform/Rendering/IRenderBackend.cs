namespace Plorvex.Platform.Rendering;

/// <summary>Draws a collected frame. Only the backends know the graphics library.</summary>
public interface IRenderBackend : IDisposable
{
    void Render(RenderFrame frame);

    /// <summary>Saves the next drawn frame as a PNG at <paramref name="path"/>; false where nothing is drawn.</summary>
    bool CaptureNextFrame(string path);

    /// <summary>Where the last capture went, once it has been written.</summary>
    string? LastCapture { get; }

    /// <summary>Draw calls the last frame took (or would have taken): one per batch, the sky, the shadows and each text or UI call.</summary>
    int DrawCallsLastFrame { get; }
}
