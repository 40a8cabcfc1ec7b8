using System.Globalization;
using System.Text.RegularExpressions;
using Plorvex.Arena;
using Plorvex.Content;
using Plorvex.Content.DebugScenes;
using Plorvex.Content.Screens;
using Plorvex.Controls;
using Plorvex.Platform.UI;
using Plorvex.PlayerData;
using Xunit.Abstractions;

namespace Plorvex.Tests;

/// <summary>
/// A key rebound on the Controls page with real presses under a window manager is the key after the game has been
/// quit and started again on the same data folder, and the key it replaced does nothing any more.
/// </summary>
[Collection("World")]
public sealed partial class RebindRestartWindowedTests(ITestOutputHelper output) : IDisposable
{
    private const string Screen = "1600x900x24";
    private const int MenuWidth = 1280;
    private const int MenuHeight = 720;
    // How long a turn key is down before the pause is asked for: many degrees at any frame rate. It stays down until
    // the pause is seen, so a slow frame cannot lose it.
    private const double TurnHold = 0.5;

    private readonly string _data = Directory.CreateTempSubdirectory("plorvex-rebind-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    private string Log => Path.Combine(_data, "plorvex.log");

    [GeneratedRegex(@"Mouse aim let go of the pointer after \d+ frames in [0-9.]+ s; the character turned (-?[0-9.]+)° meanwhile")]
    private static partial Regex LetGoLine();

    [SkippableFact]
    public void Turn_left_rebound_to_J_turns_left_after_a_restart_and_A_no_longer_does()
    {
        var reason = RealEventAimWindowedTests.WhyNot();
        Skip.If(reason is not null, reason);

        // The Controls page over the menu (the hidden scene opens it), its Turn left key clicked and J pressed.
        var (x, y) = CellCentre(BindableAction.TurnLeft, 0);
        Run(new XdoScript().WithWindowManager().WaitForWindow().WaitForFirstFrame(Log)
            .Until(Log, "Controls: waiting for a key for Turn left", s => s.ClickAt(x, y))
            .Until(Log, "Controls: Turn left takes J now", s => s.Key("j"))
            .Quit(), "--scene", ControlsDebugSceneBuilder.BuildIndex, "--window", $"{MenuWidth}x{MenuHeight}");
        Assert.Contains(InputPreferenceKeys.ControlBindings, File.ReadAllText(Path.Combine(_data, "preferences.json")));

        // Started again on the same folder, in a round: the new key held, pause, resume, the old key held, pause. The
        // new key first, so the old one is pressed only once keys are known to reach the round. Each pause ends a
        // hold of the pointer, and the game logs how far the character turned during it. P resumes: a second Escape
        // straight after the first one's release could fall into the same frame and be no press.
        Run(new XdoScript().WithWindowManager().WaitForWindow()
            .WaitForLog(Log, "Mouse aim holds the pointer").KeyDown("j").Sleep(TurnHold).KeyUntil(Log, "Round paused", "Escape").KeyUp("j")
            .WaitForLog(Log, "Mouse aim let go").KeyUntil(Log, "Round resumed", "p")
            .WaitForLog(Log, "Mouse aim holds the pointer", count: 2).KeyDown("a").Sleep(TurnHold).KeyUntil(Log, "Round paused", "Escape").KeyUp("a")
            .WaitForLog(Log, "Mouse aim let go", count: 2)
            .Quit(), "--scene", AfterMenuDebugSceneBuilder.ArenaIndex, "--window", "640x360");

        var turns = LetGoLine().Matches(File.ReadAllText(Log)).Select(m => double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(2, turns.Length);
        // Turn left is anticlockwise: the facing's angle goes down.
        Assert.True(turns[0] < -10, $"J turned the character {turns[0]:0.00}°, not to the left");
        Assert.Equal(0.0, turns[1], 0.5);
    }

    /// <summary>
    /// Where the cell is in a window of the menu's size: the same scene laid out headless, so the click follows the
    /// page wherever its layout puts the cell.
    /// </summary>
    private static (int X, int Y) CellCentre(BindableAction action, int slot)
    {
        using var menu = TestWorlds.Game(firstScene: ControlsDebugSceneBuilder.BuildIndex, width: MenuWidth, height: MenuHeight);
        menu.RunFrames(3);
        var cell = menu.World.Objects.Find(ControlsScreen.CellName(action, slot))
            ?? throw new InvalidOperationException($"scene {ControlsDebugSceneBuilder.BuildIndex} shows no {ControlsScreen.CellName(action, slot)} cell");
        var centre = cell.GetComponent<RectTransform>()!.ScreenRect.Center;
        return ((int)centre.X, (int)centre.Y);
    }

    private void Run(XdoScript script, params object[] arguments)
    {
        var result = GameProcess.Run(script,
            ["--data-dir", _data, .. arguments.Select(a => Convert.ToString(a, CultureInfo.InvariantCulture)!)],
            TimeSpan.FromMinutes(4), Screen);
        output.WriteLine(result.Output);
        Assert.Equal(0, result.ExitCode);
    }
}
