using System.Numerics;

namespace Plorvex.Platform.Rendering;

/// <summary>
/// Collects vertices and triangles into a <see cref="Mesh"/>. <see cref="BeginSubMesh"/> starts a new part that a
/// renderer gives its own material; vertex numbers passed to <see cref="Triangle"/> count within the current part.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<ushort> _indices = new();
    private readonly List<(Vector3[] Positions, Vector3[] Normals, ushort[] Indices)> _done = new();

    /// <summary>Vertices in the current part.</summary>
    public int Count => _positions.Count;

    public int Add(Vector3 position, Vector3 normal)
    {
        _positions.Add(position);
        _normals.Add(normal);
        return _positions.Count - 1;
    }

    public void Triangle(int a, int b, int c)
    {
        _indices.Add((ushort)a);
        _indices.Add((ushort)b);
        _indices.Add((ushort)c);
    }

    /// <summary>Quads between consecutive rings of <paramref name="segments"/> + 1 vertices from <paramref name="start"/>, the first ring on top.</summary>
    public void Grid(int start, int segments, int rings)
    {
        var row = segments + 1;
        for (var ring = 0; ring < rings; ring++)
        {
            for (var s = 0; s < segments; s++)
            {
                var a = start + ring * row + s;
                var below = a + row;
                Triangle(a, a + 1, below);
                Triangle(below, a + 1, below + 1);
            }
        }
    }

    /// <summary>Adds a flat quad; corners go counter-clockwise seen from the side <paramref name="normal"/> points to.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal)
    {
        var start = Add(a, normal);
        Add(b, normal);
        Add(c, normal);
        Add(d, normal);
        Triangle(start, start + 1, start + 2);
        Triangle(start, start + 2, start + 3);
    }

    /// <summary>Adds a placed copy of <paramref name="part"/>'s mesh (every sub-mesh of it) to the current part.</summary>
    public void Append(MeshPart part)
    {
        Matrix4x4.Invert(part.Transform, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        // A mirroring transform turns the triangles inside out; flip them back.
        var flip = part.Transform.GetDeterminant() < 0f;
        var mesh = part.Mesh;
        var start = Count;
        for (var i = 0; i < mesh.Positions.Length; i++)
        {
            var n = Vector3.TransformNormal(mesh.Normals[i], normalMatrix);
            Add(Vector3.Transform(mesh.Positions[i], part.Transform), n.LengthSquared() > 0f ? Vector3.Normalize(n) : n);
        }
        var indices = mesh.Indices;
        for (var i = 0; i < indices.Length; i += 3)
        {
            if (flip)
            {
                Triangle(start + indices[i], start + indices[i + 2], start + indices[i + 1]);
            }
            else
            {
                Triangle(start + indices[i], start + indices[i + 1], start + indices[i + 2]);
            }
        }
    }

    /// <summary>Closes the current part (if it has triangles) so what follows is drawn with the next material.</summary>
    public void BeginSubMesh()
    {
        if (_indices.Count == 0)
        {
            return;
        }
        CheckVertexCount("a mesh part", _positions.Count);
        _done.Add((_positions.ToArray(), _normals.ToArray(), _indices.ToArray()));
        _positions.Clear();
        _normals.Clear();
        _indices.Clear();
    }

    /// <summary>The mesh so far: one part, or the parts begun with <see cref="BeginSubMesh"/> in order.</summary>
    public Mesh Build(string name)
    {
        if (_done.Count == 0)
        {
            CheckVertexCount(name, _positions.Count);
            var single = new Mesh(name, _positions.ToArray(), _normals.ToArray(), _indices.ToArray());
            _positions.Clear();
            _normals.Clear();
            _indices.Clear();
            return single;
        }
        BeginSubMesh();
        var parts = new Mesh[_done.Count];
        for (var i = 0; i < parts.Length; i++)
        {
            parts[i] = new Mesh($"{name} [{i}]", _done[i].Positions, _done[i].Normals, _done[i].Indices);
        }
        _done.Clear();
        return new Mesh(name, parts);
    }

    private static void CheckVertexCount(string name, int count)
    {
        if (count > ushort.MaxValue + 1)
        {
            throw new InvalidOperationException($"Mesh '{name}' has {count} vertices; at most 65536 fit 16-bit indices.");
        }
    }
}
