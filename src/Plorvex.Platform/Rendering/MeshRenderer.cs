using Plorvex.Platform.Objects;

namespace Plorvex.Platform.Rendering;

/// <summary>
/// Draws a mesh at its object's pose with a list of materials, one per sub-mesh in order; a sub-mesh past the end of
/// the list takes the last material, so one material colours a whole mesh.
/// <para>Materials are shared (with the template and other renderers) until this renderer asks for its own: the
/// first access through <see cref="Material"/>, <see cref="GetMaterial"/> or <see cref="Materials"/> copies that
/// material, so tinting it never tints another object.</para>
/// </summary>
public sealed class MeshRenderer : Component
{
    private readonly List<Material> _materials = new(1);
    private readonly List<bool> _owned = new(1);

    /// <summary>Where the render system holds this renderer while it is drawn; -1 while not.</summary>
    internal int RenderSlot = -1;

    public Mesh? Mesh { get; set; }

    public bool CastShadows { get; set; } = true;

    /// <summary>How many materials the renderer holds.</summary>
    public int MaterialCount => _materials.Count;

    /// <summary>The first material as set, possibly shared; changing it changes every renderer that shares it. Setting it replaces the first.</summary>
    public Material? SharedMaterial
    {
        get => _materials.Count > 0 ? _materials[0] : null;
        set
        {
            if (value is null)
            {
                _materials.Clear();
                _owned.Clear();
            }
            else
            {
                Put(0, value, owned: false);
            }
        }
    }

    /// <summary>The materials as set (own copies where made), in sub-mesh order.</summary>
    public IReadOnlyList<Material> SharedMaterials => _materials;

    /// <summary>Replaces the whole list with shared materials, one per sub-mesh.</summary>
    public void SetSharedMaterials(params ReadOnlySpan<Material> materials)
    {
        _materials.Clear();
        _owned.Clear();
        foreach (var material in materials)
        {
            _materials.Add(material);
            _owned.Add(false);
        }
    }

    /// <summary>This renderer's own copy of the first material (a white one if it has none).</summary>
    public Material Material
    {
        get
        {
            if (_materials.Count == 0)
            {
                Put(0, new Material(Color.White), owned: true);
            }
            return GetMaterial(0);
        }
        set => Put(0, value, owned: true);
    }

    /// <summary>This renderer's own copy of every material, in sub-mesh order.</summary>
    public IReadOnlyList<Material> Materials
    {
        get
        {
            for (var i = 0; i < _materials.Count; i++)
            {
                GetMaterial(i);
            }
            return _materials;
        }
    }

    /// <summary>This renderer's own copy of material <paramref name="index"/>, made on first access.</summary>
    public Material GetMaterial(int index)
    {
        if (!_owned[index])
        {
            _materials[index] = _materials[index].Clone();
            _owned[index] = true;
        }
        return _materials[index];
    }

    /// <summary>Sets material <paramref name="index"/> as this renderer's own (the list grows by one at most).</summary>
    public void SetMaterial(int index, Material material) => Put(index, material, owned: true);

    /// <summary>Whether this renderer has made its own copy of its first material.</summary>
    public bool HasOwnMaterial => _owned.Count > 0 && _owned[0];

    /// <summary>Whether material <paramref name="index"/> is this renderer's own.</summary>
    public bool IsOwnMaterial(int index) => _owned[index];

    /// <summary>The material sub-mesh <paramref name="subMesh"/> is drawn with, or null if there is none.</summary>
    public Material? MaterialFor(int subMesh) =>
        _materials.Count == 0 ? null : _materials[Math.Min(subMesh, _materials.Count - 1)];

    private void Put(int index, Material material, bool owned)
    {
        ArgumentNullException.ThrowIfNull(material);
        if (index == _materials.Count)
        {
            _materials.Add(material);
            _owned.Add(owned);
            return;
        }
        _materials[index] = material;
        _owned[index] = owned;
    }

    protected internal override void OnEnable() => World.Rendering.Register(this);

    protected internal override void OnDisable() => World.Rendering.Unregister(this);
}
