/*
 * Checks the PlayerInput wrapper and its Move and Shoot actions against a world stepped by a
 * headless host. A test builds a wrapper, subscribes to its actions, enables it, presses keys or
 * pad controls on the virtual device and runs frames, after which the recorded events are
 * compared. Subscribing comes before the first frame and enabling before the input is expected to
 * count, as the actions start disabled. Further tests cover the bindings, construction from a text
 * that lacks a name, and the handover between callback listeners.
 */
using System.Numerics;
using Microsoft.Extensions.Logging.Abstractions;
using Plorvex.Arena;
using Plorvex.Controls;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Input;

namespace Plorvex.Tests.Arena;

[Collection("World")]
public sealed class PlayerInputTests : IDisposable
{
    /// <summary>
    /// A temporary directory of its own for each test case, so no data is shared between cases;
    /// Dispose deletes it.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("plorvex-input-").FullName;
    private readonly World _world;
    private readonly HeadlessHost _host;

    public PlayerInputTests()
    {
        _world = TestWorlds.Engine(dataDirectory: _dir).World;
        _host = new HeadlessHost(_world);
    }

    private VirtualDevice Pad => _world.Input.Virtual;

    /// <summary>
    /// Collects the values in the order they are reported. The list fills while frames run, so call
    /// this before the input whose reports are wanted.
    /// </summary>
    private static List<Vector2> RecordMoves(PlayerInput input)
    {
        var moves = new List<Vector2>();
        input.PlayerInputMap.Move.Performed += ctx => moves.Add(ctx.ReadValue<Vector2>());
        return moves;
    }

    /// <summary>
    /// Opposite keys cancel out, a diagonal is scaled to length 1 (1 / √2 ≈ 0.7071 on each axis),
    /// and two keys for the same direction count once: A with the left arrow gives -1, not -2.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.A }, -1f, 0f)]
    [InlineData(new[] { Key.D }, 1f, 0f)]
    [InlineData(new[] { Key.W, Key.D }, 0.70710677f, 0.70710677f)]
    [InlineData(new[] { Key.S, Key.A }, -0.70710677f, -0.70710677f)]
    [InlineData(new[] { Key.A, Key.D }, 0f, 0f)]
    [InlineData(new[] { Key.LeftArrow }, -1f, 0f)]
    [InlineData(new[] { Key.RightArrow }, 1f, 0f)]
    [InlineData(new[] { Key.A, Key.LeftArrow }, -1f, 0f)]
    [InlineData(new[] { Key.LeftArrow, Key.D }, 0f, 0f)]
    [InlineData(new[] { Key.W, Key.RightArrow }, 0.70710677f, 0.70710677f)]
    public void Keys_give_the_normalised_composite_value(Key[] keys, float x, float y)
    {
        using var input = new PlayerInput();
        var moves = RecordMoves(input);
        input.Enable();
        foreach (var key in keys)
        {
            Pad.Press(key);
        }
        _host.RunFrames(2);

        var expected = new Vector2(x, y);
        Assert.Equal(expected, input.PlayerInputMap.Move.ReadValue<Vector2>(), new Tolerance());
        // All keys go down before the first frame, so W with D gives one diagonal report and no
        // separate one for W. A pair that cancels out leaves the value at zero and reports
        // nothing.
        if (expected != Vector2.Zero)
        {
            Assert.Equal(expected, Assert.Single(moves), new Tolerance());
        }
        else
        {
            Assert.Empty(moves);
        }
    }

    [Fact]
    public void Releasing_the_keys_reports_zero_once_more()
    {
        using var input = new PlayerInput();
        var moves = RecordMoves(input);
        input.Enable();
        Pad.Press(Key.W);
        Pad.Press(Key.D);
        _host.RunFrames(1);
        Pad.ReleaseAll();
        _host.RunFrames(3);

        // One report for the diagonal and one for zero, although three frames ran after the
        // release.
        Assert.Equal(2, moves.Count);
        Assert.Equal(Vector2.Zero, moves[1]);
    }

    [Fact]
    public void Stick_and_keys_each_report_their_own_value_and_the_last_report_wins()
    {
        using var input = new PlayerInput();
        var moves = RecordMoves(input);
        input.Enable();
        Pad.SetAxis(GamepadAxis.LeftX, 0.4f);
        _host.RunFrames(1);
        Pad.Press(Key.A);
        _host.RunFrames(1);
        // A is still held here, yet letting the stick return to centre reports zero: the values
        // are neither added nor ranked, and the latest change stands.
        Pad.SetAxis(GamepadAxis.LeftX, 0f);
        _host.RunFrames(1);

        Assert.Equal([new Vector2(0.4f, 0f), new Vector2(-1f, 0f), Vector2.Zero], moves);
    }

    [Theory]
    [InlineData(Key.F, null)]
    [InlineData(Key.Space, null)]
    [InlineData(null, GamepadButton.South)]
    public void Fire_press_and_release_give_one_performed_and_one_canceled(Key? key, GamepadButton? button)
    {
        using var input = new PlayerInput();
        var events = new List<string>();
        input.PlayerInputMap.Shoot.Performed += _ => events.Add("performed");
        input.PlayerInputMap.Shoot.Canceled += _ => events.Add("canceled");
        input.Enable();
        // Each row gives either a key or a button and leaves the other null.
        if (key is { } k) { Pad.Press(k); } else { Pad.Press(button!.Value); }
        _host.RunFrames(5);
        Pad.ReleaseAll();
        _host.RunFrames(5);

        // Holding for five frames does not repeat the performed event.
        Assert.Equal(["performed", "canceled"], events);
    }

    [Fact]
    public void Two_wrappers_from_the_same_text_are_independent()
    {
        using var first = new PlayerInput();
        using var second = new PlayerInput();
        var firstShots = 0;
        var secondShots = 0;
        first.PlayerInputMap.Shoot.Performed += _ => firstShots++;
        second.PlayerInputMap.Shoot.Performed += _ => secondShots++;
        first.Enable();
        second.Enable();
        // Disabled after both were enabled, so a state shared by the two wrappers would silence
        // the second one as well.
        first.Disable();

        Pad.Press(Key.F);
        _host.RunFrames(1);

        Assert.NotSame(first.PlayerInputMap.Shoot, second.PlayerInputMap.Shoot);
        Assert.False(first.PlayerInputMap.enabled);
        Assert.True(second.PlayerInputMap.enabled);
        Assert.Equal(0, firstShots);
        Assert.Equal(1, secondShots);
    }

    [Fact]
    public void Actions_start_disabled_and_the_asset_matches_the_embedded_text()
    {
        using var input = new PlayerInput();
        Assert.Equal("PlayerInput", input.asset.Name);
        Assert.Empty(input.controlSchemes);
        Assert.False(input.PlayerInputMap.enabled);
        Assert.Equal(InputActionType.PassThrough, input.PlayerInputMap.Move.Type);
        Assert.Equal("Vector2", input.PlayerInputMap.Move.ExpectedControlType);
        Assert.Equal(InputActionType.Button, input.PlayerInputMap.Shoot.Type);
        // The list is compared in order and holds the bindings of both actions, so adding,
        // removing or moving one in the asset text means changing it here too.
        Assert.Equal(["<GamePad>/leftStick", "2DVector", "<Keyboard>/w", "<Keyboard>/s", "<Keyboard>/a", "<Keyboard>/d", "<Keyboard>/leftArrow",
                "<Keyboard>/rightArrow", "<GamePad>/buttonSouth", "<Keyboard>/f", "<Keyboard>/space"],
            input.PlayerInputMap.Get().Bindings.Select(b => b.Path));
        Assert.All(input, a => Assert.Empty(a.UnresolvedPaths));
        Assert.True(input.Contains(input.PlayerInputMap.Move));
        // Membership goes by the action object and not its name: the Move of another wrapper is
        // not contained.
        Assert.False(input.Contains(new PlayerInput().PlayerInputMap.Move));
    }

    [Theory]
    [InlineData("PlayerInputMap", "Other", "Shoot", "Cannot find action map 'PlayerInputMap'")]
    [InlineData("Other", "Move", "Fire", "Cannot find action 'Shoot'")]
    [InlineData("Other", "Walk", "Shoot", "Cannot find action 'Move'")]
    public void A_text_without_the_map_or_an_action_fails_construction(string rename, string move, string shoot, string message)
    {
        // The quotes keep the replacement to whole names. Replacing a name with itself changes
        // nothing, so a row breaks just what it names. The first row renames both the map and
        // Move, and the message shows that the map is looked up first.
        var json = PlayerInput.AssetJson
            .Replace("\"PlayerInputMap\"", rename == "PlayerInputMap" ? "\"SomeOtherMap\"" : "\"PlayerInputMap\"")
            .Replace("\"Move\"", $"\"{move}\"")
            .Replace("\"Shoot\"", $"\"{shoot}\"");
        var error = Assert.Throws<ArgumentException>(() => new PlayerInput(json));
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void SetCallbacks_moves_all_notifications_to_the_new_listener()
    {
        using var input = new PlayerInput();
        var a = new Listener();
        var b = new Listener();
        input.PlayerInputMap.SetCallbacks(a);
        // Replaces the first listener and does not add to it; were both kept, a.Seen would fill up
        // too.
        input.PlayerInputMap.SetCallbacks(b);
        input.Enable();
        Pad.Press(Key.F);
        Pad.Press(Key.A);
        _host.RunFrames(1);
        Pad.ReleaseAll();
        _host.RunFrames(1);
        // With null no listener is left, so the next press of F must add nothing to b.Seen.
        input.PlayerInputMap.SetCallbacks(null);
        Pad.Press(Key.F);
        _host.RunFrames(1);

        Assert.Empty(a.Seen);
        // Move comes first although F was pressed before A. As a pass-through action it reports
        // its release as another Performed, while the Shoot button goes through Started, Performed
        // and Canceled.
        Assert.Equal(["Move Performed", "Shoot Started", "Shoot Performed", "Move Performed", "Shoot Canceled"], b.Seen);
    }

    private sealed class Listener : PlayerInput.IPlayerInputMapActions
    {
        public List<string> Seen { get; } = new();
        public void OnMove(InputAction.CallbackContext context) => Seen.Add($"Move {context.Phase}");
        public void OnShoot(InputAction.CallbackContext context) => Seen.Add($"Shoot {context.Phase}");
    }

    /// <summary>
    /// Compares by distance, because the normalised diagonals are rounded floats.
    /// </summary>
    private sealed class Tolerance : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-4f;
        /// <summary>
        /// Two vectors within the tolerance count as equal and so must share a hash code; a
        /// constant guarantees that.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }

    public void Dispose()
    {
        // The world was given this directory as its data directory, so it is closed before the
        // directory is deleted.
        _world.Dispose();
        Directory.Delete(_dir, recursive: true);
    }
}
