using System.Numerics;

namespace Plorvex.Platform.Rendering;

/// <summary>
/// Triangles with per-vertex normals, kept on the CPU; a backend uploads it once on first draw. A mesh may be made
/// of sub-meshes (built with <see cref="MeshBuilder.BeginSubMesh"/>), each drawn with its own material of the
/// renderer; then <see cref="Positions"/>, <see cref="Normals"/> and <see cref="Indices"/> hold all of them together.
/// </summary>
public sealed class Mesh
{
    private static int _nextId;

    private readonly Mesh[] _subMeshes;

    public Mesh(string name, Vector3[] positions, Vector3[] normals, ushort[] indices)
    {
        if (positions.Length != normals.Length)
        {
            throw new ArgumentException("Every vertex needs a normal.", nameof(normals));
        }
        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException("Indices must come in triangles.", nameof(indices));
        }
        Name = name;
        Positions = positions;
        Normals = normals;
        Indices = indices;
        Id = Interlocked.Increment(ref _nextId);
        (BoundsMin, BoundsMax) = Bounds(positions);
        _subMeshes = [this];
    }

    /// <summary>A mesh of several parts, in material order.</summary>
    public Mesh(string name, Mesh[] subMeshes)
    {
        if (subMeshes.Length == 0)
        {
            throw new ArgumentException("A mesh needs at least one part.", nameof(subMeshes));
        }
        var vertices = 0;
        var indices = 0;
        foreach (var part in subMeshes)
        {
            if (part.SubMeshCount != 1)
            {
                throw new ArgumentException("Parts cannot have parts of their own.", nameof(subMeshes));
            }
            vertices += part.Positions.Length;
            indices += part.Indices.Length;
        }
        if (vertices > ushort.MaxValue + 1)
        {
            throw new InvalidOperationException($"Mesh '{name}' has {vertices} vertices; at most 65536 fit 16-bit indices.");
        }
        Positions = new Vector3[vertices];
        Normals = new Vector3[vertices];
        Indices = new ushort[indices];
        var v = 0;
        var n = 0;
        foreach (var part in subMeshes)
        {
            part.Positions.CopyTo(Positions, v);
            part.Normals.CopyTo(Normals, v);
            foreach (var index in part.Indices)
            {
                Indices[n++] = (ushort)(index + v);
            }
            v += part.Positions.Length;
        }
        Name = name;
        Id = Interlocked.Increment(ref _nextId);
        (BoundsMin, BoundsMax) = Bounds(Positions);
        _subMeshes = [.. subMeshes];
    }

    public int Id { get; }
    public string Name { get; }
    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public ushort[] Indices { get; }
    public int TriangleCount => Indices.Length / 3;
    public Vector3 BoundsMin { get; }
    public Vector3 BoundsMax { get; }

    /// <summary>The parts drawn one by one, each with its own material; a mesh without parts is its own only part.</summary>
    public ReadOnlySpan<Mesh> SubMeshes => _subMeshes;
    public int SubMeshCount => _subMeshes.Length;

    public override string ToString() => Name;

    private static (Vector3 Min, Vector3 Max) Bounds(Vector3[] positions)
    {
        if (positions.Length == 0)
        {
            return (Vector3.Zero, Vector3.Zero);
        }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }
}
