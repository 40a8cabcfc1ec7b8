using System.Globalization;
using System.Text.RegularExpressions;
using Plorvex.Arena;
using Plorvex.Content.DebugScenes;
using Plorvex.Controls;
using Plorvex.PlayerData;
using Xunit.Abstractions;

namespace Plorvex.Tests;

/// <summary>
/// Aiming with the mouse in the real game, by real pointer motion under a window manager: a sweep of the mouse
/// turns the character as far when the game is held to 30 frames a second as at 120.
/// </summary>
/// <remarks>
/// How the motion reaches a held pointer: Raylib's DisableCursor hides the cursor, warps it to the window's centre
/// and, as the X server has XInput2, turns on GLFW's raw mouse motion. From then on GLFW reads only XI_RawMotion
/// events (the device's own deltas) and ignores core MotionNotify, and it no longer warps the pointer back. xdotool's
/// <c>mousemove_relative</c> (XTestFakeRelativeMotionEvent) produces raw motion with exactly the pixels asked for,
/// so it turns the character as a real mouse does; an absolute <c>mousemove</c> turns nothing at all while the
/// pointer is held (tried: three jumps across the window, 0.00°), so these tests never use it in a round.
/// </remarks>
[Collection("World")]
public sealed partial class RealEventAimWindowedTests(ITestOutputHelper output) : IDisposable
{
    // Small enough that the software renderer is not what holds the frame rate down.
    private const string Window = "640x360";
    private const string Screen = "1280x720x24";
    private const int StepPixels = 10;
    private const int Steps = 24;
    // The sweep stays inside the window from its centre, so not even the pointer's confinement could clip it.
    private const double StepInterval = 0.04;

    private readonly string _root = Directory.CreateTempSubdirectory("plorvex-aim-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [GeneratedRegex(@"Mouse aim let go of the pointer after (\d+) frames in ([0-9.]+) s; the character turned (-?[0-9.]+)° meanwhile")]
    private static partial Regex LetGoLine();

    [SkippableFact]
    public void A_sweep_of_the_real_mouse_turns_the_character_as_far_at_30_as_at_120_frames_a_second()
    {
        var reason = WhyNot();
        Skip.If(reason is not null, reason);

        var slow = Sweep(30);
        var fast = Sweep(120);

        var expected = Steps * StepPixels * InputPreferenceKeys.MouseSensitivityDefault * MouseAimSettings.DegreesPerPixelPerStep;
        output.WriteLine($"30 cap: {slow.Degrees:0.00}° at {slow.Rate:0.0} fps; 120 cap: {fast.Degrees:0.00}° at {fast.Rate:0.0} fps; {expected:0.00}° expected");
        // The cap is what this run got: no more than 30 frames a second (a little over, for the measuring).
        Assert.True(slow.Rate <= 33, $"the 30 cap ran at {slow.Rate:0.0} frames a second");
        Assert.Equal(expected, slow.Degrees, 0.5);
        Assert.Equal(expected, fast.Degrees, 0.5);
        Assert.Equal(slow.Degrees, fast.Degrees, 0.3);
        // Equal turns prove something only when the frame rates differed. A turn tied to frames would differ by as
        // much as the rates do: at a tenth apart that is 3.6°, far past the tolerance. A machine too busy to run the
        // second game even that much faster than the first cannot show it.
        Skip.If(fast.Rate < slow.Rate * 1.1, $"this machine was too busy: the 120 cap ran at {fast.Rate:0.0} frames a second, the 30 cap at {slow.Rate:0.0}");
    }

    /// <summary>One run of a round at the cap: the sweep once the pointer is held, then F12, whose log line says every motion before it was read.</summary>
    private (double Degrees, double Rate) Sweep(int cap)
    {
        var data = Path.Combine(_root, cap.ToString(CultureInfo.InvariantCulture));
        var log = Path.Combine(data, "plorvex.log");
        var script = new XdoScript().WithWindowManager().WaitForWindow()
            .WaitForLog(log, "Mouse aim holds the pointer")
            .MoveBy(StepPixels, 0, Steps, StepInterval)
            .KeyUntil(log, "Screenshot saved", "F12")
            .Quit();
        var result = GameProcess.Run(script,
            ["--data-dir", data, "--scene", AfterMenuDebugSceneBuilder.ArenaIndex.ToString(CultureInfo.InvariantCulture), "--window", Window,
             "--frame-cap", cap.ToString(CultureInfo.InvariantCulture)],
            TimeSpan.FromMinutes(4), Screen);
        output.WriteLine(result.Output);
        Assert.Equal(0, result.ExitCode);
        KeepScreenshot(data, $"aim-{cap}");

        var lines = LetGoLine().Matches(File.ReadAllText(log));
        var line = Assert.Single(lines);
        var frames = int.Parse(line.Groups[1].Value, CultureInfo.InvariantCulture);
        var seconds = double.Parse(line.Groups[2].Value, CultureInfo.InvariantCulture);
        var degrees = double.Parse(line.Groups[3].Value, CultureInfo.InvariantCulture);
        Assert.True(seconds > 0, line.Value);
        return (degrees, (frames - 1) / seconds);
    }

    private void KeepScreenshot(string data, string name)
    {
        var folder = Path.Combine(data, "screenshots");
        if (!Directory.Exists(folder))
        {
            return;
        }
        var keep = KeptScreenshots.Folder;
        Directory.CreateDirectory(keep);
        foreach (var shot in Directory.GetFiles(folder, "*.png"))
        {
            var copy = Path.Combine(keep, name + ".png");
            File.Copy(shot, copy, overwrite: true);
            output.WriteLine($"screenshot: {copy}");
        }
    }

    internal static string? WhyNot()
    {
        if (GameProcess.WindowUnavailableReason is { } reason)
        {
            return reason;
        }
        foreach (var tool in new[] { "xdotool", "openbox", "Xvfb" })
        {
            if (GameProcess.FindOnPath(tool) is null)
            {
                return $"no {tool} here: .ci/run installs it";
            }
        }
        return null;
    }
}
