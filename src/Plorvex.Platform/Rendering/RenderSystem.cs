using System.Numerics;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.UI;

namespace Plorvex.Platform.Rendering;

/// <summary>Collects the active camera's view, the light and every visible renderer into a frame, and hands it to the backend.</summary>
public sealed class RenderSystem(IRenderBackend backend) : WorldSystem
{
    private readonly RenderFrame _frame = new();
    private readonly List<MeshRenderer> _renderers = new(1024);
    private readonly List<ScreenText> _texts = new(64);

    public IRenderBackend Backend { get; } = backend;

    /// <summary>The last frame handed to the backend.</summary>
    public RenderFrame LastFrame => _frame;

    /// <summary>0 (cheapest) to 2 (anti-aliasing and richer effects).</summary>
    public int QualityLevel { get; set; } = 2;

    /// <summary>The scene's sky material; scenes set it when they build.</summary>
    public Material? Sky { get; set; }

    public float FogStart { get; set; }
    public float FogEnd { get; set; }
    public Color FogColor { get; set; } = new(0.7f, 0.75f, 0.85f);

    protected internal override void Render()
    {
        Collect();
        Backend.Render(_frame);
    }

    private void Collect()
    {
        var frame = _frame;
        frame.Items.Clear();
        frame.Texts.Clear();
        var camera = World.Objects.FindObjectOfType<Camera>();
        frame.HasCamera = camera is not null;
        if (camera is not null)
        {
            var t = camera.Transform;
            frame.CameraPose = t.LocalToWorldMatrix;
            frame.CameraPosition = t.Position;
            frame.CameraForward = t.Forward;
            frame.CameraUp = t.Up;
            frame.FieldOfView = camera.FieldOfView;
            frame.NearClip = camera.NearClip;
            frame.FarClip = camera.FarClip;
            frame.Background = camera.BackgroundColor;
        }
        var light = World.Objects.FindObjectOfType<DirectionalLight>();
        if (light is not null)
        {
            frame.LightDirection = Vector3.Normalize(light.Transform.Forward);
            frame.LightColor = light.Color with { R = light.Color.R * light.Intensity, G = light.Color.G * light.Intensity, B = light.Color.B * light.Intensity };
            frame.Ambient = light.Ambient;
        }
        frame.Sky = Sky;
        frame.FogStart = FogStart;
        frame.FogEnd = FogEnd;
        frame.FogColor = FogColor;
        frame.QualityLevel = QualityLevel;

        _renderers.Clear();
        World.Objects.FindObjectsOfType(_renderers);
        foreach (var renderer in _renderers)
        {
            if (renderer.Mesh is { } mesh && renderer.SharedMaterial is { } material)
            {
                frame.Items.Add(new RenderItem(mesh, material, renderer.Transform.LocalToWorldMatrix));
            }
        }

        _texts.Clear();
        World.Objects.FindObjectsOfType(_texts);
        var screen = World.ScreenSize;
        foreach (var text in _texts)
        {
            var scale = screen.Y / 720f;
            frame.Texts.Add(new ScreenTextItem(text.Text, text.Anchor * screen + text.Offset * scale, text.FontSize * scale, text.Color, text.Centered));
        }
    }

    public override void Dispose()
    {
        Backend.Dispose();
        base.Dispose();
    }
}
