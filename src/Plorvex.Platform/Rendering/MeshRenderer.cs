using Plorvex.Platform.Objects;

namespace Plorvex.Platform.Rendering;

/// <summary>Draws a mesh with a material at its object's pose.</summary>
public sealed class MeshRenderer : Component
{
    private Material? _shared;
    private Material? _own;

    public Mesh? Mesh { get; set; }

    /// <summary>The material as set, possibly shared with other renderers; changing it changes them all.</summary>
    public Material? SharedMaterial
    {
        get => _own ?? _shared;
        set
        {
            _shared = value;
            _own = null;
        }
    }

    /// <summary>
    /// This renderer's own material: the first access copies the shared one, so tinting it never tints another
    /// object that shares the template's material.
    /// </summary>
    public Material Material
    {
        get
        {
            if (_own is null)
            {
                _own = _shared?.Clone() ?? new Material(Color.White);
            }
            return _own;
        }
        set => _own = value;
    }

    /// <summary>Whether this renderer has made its own copy.</summary>
    public bool HasOwnMaterial => _own is not null;

    public bool CastShadows { get; set; } = true;
}
