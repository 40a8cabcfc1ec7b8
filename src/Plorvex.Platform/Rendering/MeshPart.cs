/*
 * Pairs a mesh with the matrix that places it.
 */
using System.Numerics;

namespace Plorvex.Platform.Rendering;

/// <summary>A mesh placed by a transform, for <see cref="MeshFactory.Combine"/>.</summary>
public readonly record struct MeshPart(Mesh Mesh, Matrix4x4 Transform)
{
    public static MeshPart At(Mesh mesh, Vector3 position) => new(mesh, Matrix4x4.CreateTranslation(position));

    /// <summary>
    /// System.Numerics transforms row vectors, so the leftmost matrix acts first: scaling and
    /// rotation happen about the mesh's own origin, before the move.
    /// </summary>
    public static MeshPart At(Mesh mesh, Vector3 position, Quaternion rotation, Vector3? scale = null) =>
        new(mesh, Matrix4x4.CreateScale(scale ?? Vector3.One) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position));
}
