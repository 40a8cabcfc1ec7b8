using System.Numerics;

namespace Plorvex.Platform.Rendering;

/// <summary>Everything one frame draws, collected by <see cref="RenderSystem"/>; its lists are reused every frame.</summary>
public sealed class RenderFrame
{
    public bool HasCamera { get; internal set; }
    public Matrix4x4 CameraPose { get; internal set; }
    public Vector3 CameraPosition { get; internal set; }
    public Vector3 CameraForward { get; internal set; }
    public Vector3 CameraUp { get; internal set; }
    public float FieldOfView { get; internal set; }
    public float NearClip { get; internal set; }
    public float FarClip { get; internal set; }
    public Color Background { get; internal set; }

    public Vector3 LightDirection { get; internal set; } = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f));
    public Color LightColor { get; internal set; } = Color.White;
    public Color Ambient { get; internal set; } = new(0.4f, 0.4f, 0.45f);

    /// <summary>The scene's sky, if it has one.</summary>
    public Material? Sky { get; internal set; }
    public Color FogColor { get; internal set; } = new(0.7f, 0.75f, 0.85f);
    /// <summary>Fog starts and reaches full strength at these distances; 0 and 0 for none.</summary>
    public float FogStart { get; internal set; }
    public float FogEnd { get; internal set; }
    public int QualityLevel { get; internal set; }

    /// <summary>Shadows fall on this height (quality 2 draws a soft contact shadow there under each caster).</summary>
    public float ShadowPlaneHeight { get; internal set; }

    public List<RenderItem> Items { get; } = new(1024);
    /// <summary>One entry per shadow-casting renderer, with its whole mesh (not its parts).</summary>
    public List<RenderItem> ShadowCasters { get; } = new(1024);
    /// <summary>The items grouped for instanced drawing; built after collection.</summary>
    public RenderBatcher Batcher { get; } = new();
    public UiDrawList Ui { get; } = new();
}
