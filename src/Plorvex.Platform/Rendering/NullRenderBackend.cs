namespace Plorvex.Platform.Rendering;

/// <summary>Draws nothing; counts what it was given so headless tests can see what would be drawn.</summary>
public sealed class NullRenderBackend : IRenderBackend
{
    public int FramesRendered { get; private set; }
    public int LastItemCount { get; private set; }
    /// <summary>The instanced draws the frame would have needed for its meshes.</summary>
    public int LastBatchCount { get; private set; }
    public int DrawCallsLastFrame => LastBatchCount;

    public void Render(RenderFrame frame)
    {
        FramesRendered++;
        LastItemCount = frame.Items.Count;
        LastBatchCount = frame.HasCamera ? frame.Batcher.Batches.Count : 0;
    }

    public bool CaptureNextFrame(string path) => false;
    public string? LastCapture => null;
    public void Dispose() { }
}
