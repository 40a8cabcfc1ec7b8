namespace Plorvex.Platform.Rendering;

/// <summary>Draws nothing; counts what it was given so headless tests can see what would be drawn.</summary>
public sealed class NullRenderBackend : IRenderBackend
{
    public int FramesRendered { get; private set; }
    public int LastItemCount { get; private set; }

    public void Render(RenderFrame frame)
    {
        FramesRendered++;
        LastItemCount = frame.Items.Count;
    }

    public bool CaptureNextFrame(string path) => false;
    public string? LastCapture => null;
    public void Dispose() { }
}
