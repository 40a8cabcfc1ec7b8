using Plorvex.Tests.Support;
using System.Text.RegularExpressions;
using Plorvex.Content.DebugScenes;

namespace Plorvex.Tests.Rendering;

/// <summary>
/// Runs the hidden render test scene in a real window: 200 instanced lit shapes under sky and fog, a camera
/// switch at frame 60 and a switch to quality 0 at frame 120, with screenshots on the way.
/// </summary>
public sealed partial class RenderSceneWindowedTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("plorvex-render-window-").FullName;

    [WindowedFact]
    public void Camera_and_quality_switches_change_the_picture_and_shapes_draw_in_few_calls()
    {
        var (exitCode, output) = GameProcess.Run(["--data-dir", _dir, "--scene", RenderTestSceneBuilder.BuildIndex.ToString(), "--frames", "160"], windowed: true, TimeSpan.FromMinutes(3));
        Assert.True(exitCode == 0, output);

        var shots = RenderTestDirector.CaptureFrames.ToDictionary(f => f, f => ScreenshotImage.Load(Path.Combine(_dir, "render-test", $"frame-{f:000}.png")));
        var far = shots[30];
        Assert.Equal((1280, 720), (far.Width, far.Height));
        Assert.True(far.DistinctColours() > 40, "the far view should show many shaded shapes, not a blank frame");

        // The scene holds still, so the same camera gives the same picture...
        Assert.True(far.DifferenceFrom(shots[45]) < 0.01, "frames 30 and 45 use the same camera and should match");
        // ...and switching the camera object changes the view.
        Assert.True(far.DifferenceFrom(shots[90]) > 0.2, "the close camera should show a different view");
        // Quality 0 drops highlights and contact shadows.
        Assert.True(shots[90].DifferenceFrom(shots[150]) > 0.01, "quality 0 should look different from quality 2");

        var log = File.ReadAllText(Path.Combine(_dir, "plorvex.log"));
        var drawCalls = DrawCallsLine().Matches(log).Select(m => int.Parse(m.Groups[1].Value)).ToList();
        Assert.NotEmpty(drawCalls);
        // 6 meshes × 2 looks + the ground, plus sky and shadows: far fewer than 201 items.
        Assert.All(drawCalls, calls => Assert.InRange(calls, 1, 16));
    }

    [GeneratedRegex(@"Render test frame \d+: (\d+) draw calls, 201 items")]
    private static partial Regex DrawCallsLine();

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
