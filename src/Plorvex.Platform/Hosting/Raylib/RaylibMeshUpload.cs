using System.Numerics;

namespace Plorvex.Platform.Hosting.Raylib;

/// <summary>Copies one of our meshes into a Raylib mesh and uploads it to the GPU.</summary>
internal static class RaylibMeshUpload
{
    public static Raylib_cs.Mesh Upload(Rendering.Mesh source)
    {
        var mesh = new Raylib_cs.Mesh { VertexCount = source.Positions.Length, TriangleCount = source.TriangleCount };
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocIndices();
        source.Positions.AsSpan().CopyTo(mesh.VerticesAs<Vector3>());
        source.Normals.AsSpan().CopyTo(mesh.NormalsAs<Vector3>());
        source.Indices.AsSpan().CopyTo(mesh.IndicesAs<ushort>());
        Raylib_cs.Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
