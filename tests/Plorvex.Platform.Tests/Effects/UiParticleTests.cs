/*
 * Checks particles drawn on the UI canvas instead of in the 3D world. The constructor lays a
 * full-size panel on the canvas, and Burst then adds a node carrying a ParticleSystem in UI space
 * together with UiParticles. After frames have run, the tests pick the particles out of the UI
 * draw list by colour and check their position, size and paint order. Both tests freeze game time,
 * so the choice between real and game time decides whether the burst moves.
 */
using System.Numerics;
using Plorvex.Platform.Effects;
using Plorvex.Platform.Rendering;
using Plorvex.Platform.Tests.UI;
using Plorvex.Platform.UI;

namespace Plorvex.Platform.Tests.Effects;

[Collection("World")]
public sealed class UiParticleTests : IDisposable
{
    private static readonly Color Gold = new(1f, 0.85f, 0.2f);

    private readonly TestWorld _ui = new();
    private readonly Image _panel;

    public UiParticleTests()
    {
        _panel = UiFactory.Panel(_ui.Root, "Results", new Color(0.2f, 0.1f, 0.3f));
        _panel.GetComponent<RectTransform>()!.Stretch();
    }

    public void Dispose() => _ui.Dispose();

    /// <summary>A new-best burst placed at (900, 200) on the canvas, on top of the results panel.</summary>
    private ParticleSystem Burst(bool realTime)
    {
        var node = UiFactory.Node(_ui.Root, "Best burst");
        // The pivot and position put the emitter's centre at (900, 200), the point the tests
        // measure from.
        node.Place(Vector2.Zero, new Vector2(10f, 10f), new Vector2(900f, 200f), new Vector2(0.5f, 0.5f));
        var system = node.GameObject.AddComponent<ParticleSystem>(p =>
        {
            p.Space = ParticleSpace.Ui;
            // With true the burst keeps moving while TimeScale is zero; with false it stands
            // still.
            p.UseUnscaledTime = realTime;
            p.BurstCount = 16;
            p.StartSpeed = 300f;
            p.StartSize = 24f;
            p.StartLifetime = 1f;
            p.GravityModifier = 0f;
            p.StartColor = Gold;
        });
        node.GameObject.AddComponent<UiParticles>();
        return system;
    }

    /// <summary>
    /// Finds particles by exact red and blue. The panel's colour (0.2, 0.1, 0.3) differs in both,
    /// so it is not counted.
    /// </summary>
    private List<UiDrawCommand> ParticleCommands() =>
        _ui.DrawList.Commands.ToArray().Where(c => c.Kind == UiDrawKind.Sprite && c.Color.R == Gold.R && c.Color.B == Gold.B).ToList();

    [Fact]
    public void A_real_time_burst_plays_over_the_canvas_while_the_time_scale_is_zero()
    {
        _ui.World.Clock.TimeScale = 0f;
        var burst = Burst(realTime: true);
        burst.Play();

        _ui.RunFrames(30);

        Assert.Equal(16, burst.ParticleCount);
        var particles = ParticleCommands();
        Assert.Equal(16, particles.Count);
        // Half a second at 300 canvas units per second: every particle is 150 units out from the emitter.
        var centre = new Vector2(900f, 200f);
        Assert.All(particles, c => Assert.Equal(150f, Vector2.Distance(c.Rect.Center, centre), 0));
        Assert.All(particles, c => Assert.Equal(24f, c.Rect.Width, 2));
        // Painted after (so over) the panel that fills the canvas.
        var commands = _ui.DrawList.Commands.ToArray();
        var panelAt = Array.FindIndex(commands, c => c.Color == _panel.Color);
        // FindIndex gives -1 when the panel is not drawn at all, which would otherwise pass as
        // being painted earlier.
        Assert.True(panelAt >= 0 && commands.ToList().IndexOf(particles[0]) > panelAt);

        // 61 frames in all, one more than the lifetime of one second.
        _ui.RunFrames(31);

        Assert.False(burst.IsAlive);
        Assert.Empty(ParticleCommands());
    }

    [Fact]
    public void On_game_time_a_canvas_burst_waits_at_time_scale_zero_and_the_canvas_scale_applies()
    {
        // The scale of 0.5 takes the centre (900, 200) to (450, 100) and the size 24 to 12.
        _ui.ScreenSize = new Vector2(640f, 360f);
        _ui.World.Clock.TimeScale = 0f;
        var burst = Burst(realTime: false);
        burst.Play();

        _ui.RunFrames(30);

        var particles = ParticleCommands();
        Assert.Equal(16, particles.Count);
        // Half-size window: the canvas is drawn at 0.5 pixels per unit, and nothing has moved yet.
        Assert.All(particles, c => Assert.Equal(new Vector2(450f, 100f), c.Rect.Center));
        Assert.All(particles, c => Assert.Equal(12f, c.Rect.Width, 2));
    }
}
