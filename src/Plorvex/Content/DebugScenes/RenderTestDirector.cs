using Microsoft.Extensions.Logging;
using Plorvex.Platform.Objects;

namespace Plorvex.Content.DebugScenes;

/// <summary>
/// Drives the render test scene by frame count: far camera at quality 2, then the close camera, then quality
/// 0; saves screenshots at fixed frames into the data folder's "render-test" folder and logs the draw calls.
/// </summary>
public sealed class RenderTestDirector : Component
{
    /// <summary>Frames at which a screenshot is saved as frame-NNN.png.</summary>
    public static readonly int[] CaptureFrames = [30, 45, 90, 150];
    public const int CloseCameraFrom = 60;
    public const int LowQualityFrom = 120;

    private int _frame;

    public GameObject? FarCamera { get; set; }
    public GameObject? CloseCamera { get; set; }

    protected override void Start() => World.Rendering.SetQualityLevel(2);

    protected override void LateUpdate()
    {
        _frame++;
        if (_frame == CloseCameraFrom)
        {
            FarCamera?.SetActive(false);
            CloseCamera?.SetActive(true);
        }
        if (_frame == LowQualityFrom)
        {
            World.Rendering.SetQualityLevel(0);
        }
        if (Array.IndexOf(CaptureFrames, _frame) >= 0)
        {
            World.Rendering.Screenshot(Path.Combine(World.Data.Path, "render-test", $"frame-{_frame:000}.png"));
        }
        if (_frame % 30 == 0)
        {
            World.Log.LogInformation("Render test frame {Frame}: {DrawCalls} draw calls, {Items} items",
                _frame, World.Rendering.Backend.DrawCallsLastFrame, World.Rendering.LastFrame.Items.Count);
        }
    }
}
