using System.Numerics;
using Plorvex.Platform.Hosting;

namespace Plorvex.Platform.Rendering;

/// <summary>
/// Collects the active camera's view, the light, the sky, fog and every visible renderer into a frame, groups
/// the renderers into instanced batches and hands the frame to the backend.
/// </summary>
public sealed class RenderSystem(IRenderBackend backend) : WorldSystem
{
    /// <summary>Quality levels: 0 is the cheapest, 2 adds anti-aliasing, highlights and contact shadows.</summary>
    public const int LowestQuality = 0;
    public const int HighestQuality = 2;

    private readonly RenderFrame _frame = new();
    private readonly List<MeshRenderer> _renderers = new(1024);
    private readonly List<Camera> _cameras = new(8);

    public IRenderBackend Backend { get; } = backend;

    /// <summary>The last frame handed to the backend.</summary>
    public RenderFrame LastFrame => _frame;

    /// <summary>0 (cheapest) to 2 (anti-aliasing and richer effects); takes effect from the next frame drawn.</summary>
    public int QualityLevel { get; private set; } = HighestQuality;

    /// <summary>Switches the quality level (clamped to 0..2), at run time.</summary>
    /// <param name="level">The level to use.</param>
    /// <param name="applyExpensiveChanges">Kept for callers that distinguish it; changes always apply at the next frame.</param>
    public void SetQualityLevel(int level, bool applyExpensiveChanges = true)
    {
        _ = applyExpensiveChanges;
        QualityLevel = Math.Clamp(level, LowestQuality, HighestQuality);
    }

    /// <summary>The scene's sky material (gradient from <see cref="Material.Color"/> at the horizon to <see cref="Material.SecondaryColor"/> above).</summary>
    public Material? Sky { get; set; }

    public float FogStart { get; set; }
    public float FogEnd { get; set; }
    public Color FogColor { get; set; } = new(0.7f, 0.75f, 0.85f);

    /// <summary>The ground height contact shadows fall on.</summary>
    public float ShadowPlaneHeight { get; set; }

    /// <summary>The camera that renders now, or null.</summary>
    public Camera? ActiveCamera { get; private set; }

    /// <summary>Saves the next drawn frame as a PNG; false where nothing is drawn (headless).</summary>
    public bool Screenshot(string path) => Backend.CaptureNextFrame(path);

    protected internal override void Render()
    {
        Collect();
        Backend.Render(_frame);
    }

    private void Collect()
    {
        var frame = _frame;
        frame.Items.Clear();
        var camera = PickCamera();
        ActiveCamera = camera;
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
        frame.ShadowPlaneHeight = ShadowPlaneHeight;

        _renderers.Clear();
        World.Objects.FindObjectsOfType(_renderers);
        foreach (var renderer in _renderers)
        {
            if (renderer.Mesh is { } mesh && renderer.SharedMaterial is { } material && material.Shader != ShaderKind.Sky)
            {
                frame.Items.Add(new RenderItem(mesh, material, renderer.Transform.LocalToWorldMatrix, renderer.CastShadows));
            }
        }
        frame.Batcher.Build(frame.Items);
    }

    private Camera? PickCamera()
    {
        _cameras.Clear();
        World.Objects.FindObjectsOfType(_cameras);
        Camera? best = null;
        foreach (var camera in _cameras)
        {
            if (best is null || camera.Depth > best.Depth)
            {
                best = camera;
            }
        }
        return best;
    }

    public override void Dispose()
    {
        Backend.Dispose();
        base.Dispose();
    }
}
