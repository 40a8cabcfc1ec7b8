/*
 * Checks the geometry that the mesh factory and the mesh builder produce, with no world or
 * renderer involved. Make turns a shape name into a mesh, so the theories can run the same checks
 * over many shapes: normals of unit length, triangles wound to match them, and bounds of the
 * requested size. The remaining tests cover sub-meshes and the vertex limit. Positions are
 * compared through Near, since the computed coordinates carry rounding errors.
 */
using System.Numerics;
using Plorvex.Platform.Rendering;

namespace Plorvex.Platform.Tests.Rendering;

public sealed class MeshFactoryTests
{
    /// <summary>
    /// Each name needs a matching case in Make, which throws for a name it doesn't know.
    /// </summary>
    public static TheoryData<string> Shapes => new() { "box", "sphere", "torus", "cylinder", "cone", "capsule", "rounded", "plane", "disc", "combined", "mirrored", "parts", "puffed", "puffed star" };

    /// <summary>
    /// The composite cases are there for the transforms: "combined" rotates and scales a part
    /// unevenly, which bends normals unless they are corrected, and "mirrored" scales by -1 on x,
    /// which turns the winding round. The star puts ten points 36 degrees apart at radius 1 and
    /// 0.45 in turn, and its negative angles run clockwise.
    /// </summary>
    private static Mesh Make(string shape) => shape switch
    {
        "box" => MeshFactory.Box(new Vector3(1f, 2f, 3f)),
        "sphere" => MeshFactory.Sphere(0.7f),
        "torus" => MeshFactory.Torus(1f, 0.3f),
        "cylinder" => MeshFactory.Cylinder(0.5f, 2f),
        "cone" => MeshFactory.Cone(0.5f, 1.5f),
        "capsule" => MeshFactory.Capsule(0.4f, 2f),
        "rounded" => MeshFactory.RoundedBox(new Vector3(1f, 1.5f, 0.8f), 0.2f),
        "plane" => MeshFactory.Plane(4f, 2f),
        "disc" => MeshFactory.Disc(1f),
        "combined" => MeshFactory.Combine("pair",
            MeshPart.At(MeshFactory.Sphere(0.5f), new Vector3(2f, 0f, 0f)),
            MeshPart.At(MeshFactory.Capsule(0.2f, 1f), Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1f), new Vector3(1f, 2f, 1f))),
        "mirrored" => MeshFactory.Combine("mirror", new MeshPart(MeshFactory.Cone(0.5f, 1f), Matrix4x4.CreateScale(-1f, 1f, 1f))),
        "parts" => TwoParts(),
        "puffed" => MeshFactory.Puffed("tile", [new(-0.5f, -0.75f), new(0.5f, -0.75f), new(0.5f, 0.75f), new(-0.5f, 0.75f)], 0.8f, 0.2f),
        // Concave and clockwise.
        "puffed star" => MeshFactory.Puffed("star", [.. Enumerable.Range(0, 10).Select(i =>
            new Vector2(MathF.Cos(-i * MathF.PI / 5f), MathF.Sin(-i * MathF.PI / 5f)) * (i % 2 == 0 ? 1f : 0.45f))], 0.3f, 0.1f),
        _ => throw new ArgumentOutOfRangeException(nameof(shape)),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Normals_are_unit_length_and_triangles_face_the_way_their_normals_point(string shape)
    {
        var mesh = Make(shape);
        Assert.NotEmpty(mesh.Indices);
        Assert.All(mesh.Normals, n => Assert.InRange(n.Length(), 0.999f, 1.001f));
        var inward = 0;
        for (var i = 0; i < mesh.Indices.Length; i += 3)
        {
            var a = mesh.Positions[mesh.Indices[i]];
            var b = mesh.Positions[mesh.Indices[i + 1]];
            var c = mesh.Positions[mesh.Indices[i + 2]];
            // The cross product points to the side from which a, b, c run counter-clockwise:
            // (0,0,0), (1,0,0), (0,1,0) gives (0,0,1). Its length is twice the triangle's area, so
            // the check below drops triangles too thin to have a reliable direction.
            var face = Vector3.Cross(b - a, c - a);
            if (face.LengthSquared() < 1e-12f)
            {
                continue; // poles and cone tips have zero-area triangles
            }
            // The sum needs no normalising, because only the sign of its dot product with the face
            // is used. A result of exactly zero counts as wrong too.
            var normal = mesh.Normals[mesh.Indices[i]] + mesh.Normals[mesh.Indices[i + 1]] + mesh.Normals[mesh.Indices[i + 2]];
            if (Vector3.Dot(face, normal) <= 0f)
            {
                inward++;
            }
        }
        Assert.Equal(0, inward);
    }

    [Theory]
    [InlineData("capsule", 0.4f, 1f, 0.4f)]
    [InlineData("cylinder", 0.5f, 1f, 0.5f)]
    [InlineData("rounded", 0.5f, 0.75f, 0.4f)]
    [InlineData("cone", 0.5f, 0.75f, 0.5f)]
    [InlineData("puffed", 0.5f, 0.75f, 0.4f)]
    public void Shapes_have_the_size_asked_for(string shape, float x, float y, float z)
    {
        var mesh = Make(shape);
        // The expected values are half the full size, since these shapes are centred on the
        // origin. The capsule's height of 2 includes its round caps, giving 1 and not 1.4, and the
        // puffed tile's depth of 0.8 gives 0.4.
        Assert.Equal(new Vector3(x, y, z), mesh.BoundsMax, new Near());
        Assert.Equal(-new Vector3(x, y, z), mesh.BoundsMin, new Near());
    }

    /// <summary>A body and a hat on top of it, each its own sub-mesh.</summary>
    private static Mesh TwoParts()
    {
        var b = new MeshBuilder();
        b.Append(MeshPart.At(MeshFactory.Capsule(0.4f, 2f), Vector3.Zero));
        b.BeginSubMesh();
        b.Append(MeshPart.At(MeshFactory.Cone(0.5f, 1f), new Vector3(0f, 1.5f, 0f)));
        return b.Build("Dude");
    }

    [Fact]
    public void A_built_mesh_keeps_its_parts_in_order_and_the_whole_holds_them_all()
    {
        var capsule = MeshFactory.Capsule(0.4f, 2f);
        var cone = MeshFactory.Cone(0.5f, 1f);
        var mesh = TwoParts();

        Assert.Equal(2, mesh.SubMeshCount);
        var parts = mesh.SubMeshes.ToArray();
        Assert.Equal(capsule.TriangleCount, parts[0].TriangleCount);
        Assert.Equal(cone.TriangleCount, parts[1].TriangleCount);
        // The cone alone reaches (0.5, 0.5, 0.5), so moved up by 1.5 its top corner is at (0.5, 2,
        // 0.5).
        Assert.Equal(new Vector3(0f, 1.5f, 0f) + cone.BoundsMax, parts[1].BoundsMax, new Near());
        Assert.Equal(capsule.TriangleCount + cone.TriangleCount, mesh.TriangleCount);
        // The upper corner comes from the cone and the lowest y from the capsule, so the bounds
        // are right only if both parts count.
        Assert.Equal(new Vector3(0.5f, 2f, 0.5f), mesh.BoundsMax, new Near());
        Assert.Equal(new Vector3(-0.5f, -1f, -0.5f), mesh.BoundsMin, new Near());
        // The whole's second part is the cone's triangles, moved past the capsule's vertices.
        Assert.Equal(parts[1].Positions[parts[1].Indices[0]], mesh.Positions[mesh.Indices[capsule.Indices.Length]]);

        // A plain mesh is its own only part; an empty part between two begins is skipped.
        var plain = MeshFactory.Sphere(1f);
        Assert.Same(plain, Assert.Single(plain.SubMeshes.ToArray()));
        // Begins before the first append, and twice in a row, must not leave empty parts: four
        // possible parts come out as two.
        var b = new MeshBuilder();
        b.BeginSubMesh();
        b.Append(MeshPart.At(plain, Vector3.Zero));
        b.BeginSubMesh();
        b.BeginSubMesh();
        b.Append(MeshPart.At(plain, Vector3.One));
        Assert.Equal(2, b.Build("two").SubMeshCount);
    }

    [Fact]
    public void Too_many_vertices_for_16_bit_indices_fail_clearly()
    {
        // 400 times 400 is 160,000, far past the 65,536 vertices that a 16-bit index can tell
        // apart.
        var error = Assert.Throws<InvalidOperationException>(() => MeshFactory.Sphere(1f, 400, 400));
        Assert.Contains("65536", error.Message);
    }

    private sealed class Near : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;
        /// <summary>
        /// Points within the tolerance count as equal and so must hash alike; a constant is the
        /// simple way to keep that rule.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
