using System.Numerics;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Objects;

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
    // What draws, kept as components switch on and off, so a frame never scans every object of the world.
    private readonly List<MeshRenderer> _renderers = new(1024);
    private readonly List<Camera> _cameras = new(8);
    private readonly List<DirectionalLight> _lights = new(2);
    private readonly List<TrailRenderer> _trails = new(64);
    private readonly Mesh _trailQuad = MeshFactory.Plane(1f, 1f);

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
        frame.ShadowCasters.Clear();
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
        var light = First(_lights);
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

        foreach (var renderer in _renderers)
        {
            if (renderer.Mesh is not { } mesh || renderer.MaterialCount == 0)
            {
                continue;
            }
            var world = renderer.Transform.LocalToWorldMatrix;
            var parts = mesh.SubMeshes;
            for (var i = 0; i < parts.Length; i++)
            {
                var material = renderer.MaterialFor(i)!;
                if (material.Shader != ShaderKind.Sky)
                {
                    frame.Items.Add(new RenderItem(parts[i], material, world, material.Color));
                }
            }
            var first = renderer.SharedMaterial!;
            if (renderer.CastShadows && first.Shader != ShaderKind.Sky)
            {
                frame.ShadowCasters.Add(new RenderItem(mesh, first, world, first.Color));
            }
        }
        if (camera is not null)
        {
            for (var i = 0; i < _trails.Count; i++)
            {
                _trails[i].Collect(frame.Items, _trailQuad, frame.CameraPosition);
            }
        }
        frame.Batcher.Build(frame.Items);
    }

    internal void Register(MeshRenderer renderer)
    {
        if (renderer.RenderSlot < 0)
        {
            renderer.RenderSlot = _renderers.Count;
            _renderers.Add(renderer);
        }
    }

    internal void Unregister(MeshRenderer renderer)
    {
        var slot = renderer.RenderSlot;
        if (slot < 0)
        {
            return;
        }
        // The order of renderers means nothing to the batcher, so the last one fills the gap.
        var last = _renderers[^1];
        _renderers[slot] = last;
        last.RenderSlot = slot;
        _renderers.RemoveAt(_renderers.Count - 1);
        renderer.RenderSlot = -1;
    }

    internal void Register(Camera camera) => AddOnce(_cameras, camera);

    internal void Unregister(Camera camera) => _cameras.Remove(camera);

    internal void Register(DirectionalLight light) => AddOnce(_lights, light);

    internal void Unregister(DirectionalLight light) => _lights.Remove(light);

    internal void Register(TrailRenderer trail) => AddOnce(_trails, trail);

    internal void Unregister(TrailRenderer trail) => _trails.Remove(trail);

    private static void AddOnce<T>(List<T> components, T component)
    {
        if (!components.Contains(component))
        {
            components.Add(component);
        }
    }

    // Among equals the oldest object wins, as it always has.
    private Camera? PickCamera()
    {
        Camera? best = null;
        foreach (var camera in _cameras)
        {
            if (best is null || camera.Depth > best.Depth
                || (camera.Depth == best.Depth && camera.GameObject.Sequence < best.GameObject.Sequence))
            {
                best = camera;
            }
        }
        return best;
    }

    private static T? First<T>(List<T> components) where T : Component
    {
        T? first = null;
        foreach (var component in components)
        {
            if (first is null || component.GameObject.Sequence < first.GameObject.Sequence)
            {
                first = component;
            }
        }
        return first;
    }

    public override void Dispose()
    {
        Backend.Dispose();
        base.Dispose();
    }
}
