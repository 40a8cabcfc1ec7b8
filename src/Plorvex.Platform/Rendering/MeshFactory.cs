using System.Numerics;

namespace Plorvex.Platform.Rendering;

/// <summary>Procedural meshes centred on the origin, with outward normals and counter-clockwise front faces.</summary>
public static class MeshFactory
{
    /// <summary>An axis-aligned box of the given full size, flat-shaded.</summary>
    public static Mesh Box(Vector3 size)
    {
        var h = size / 2f;
        var positions = new List<Vector3>(24);
        var normals = new List<Vector3>(24);
        var indices = new List<ushort>(36);
        void Face(Vector3 normal, Vector3 u, Vector3 v)
        {
            var start = (ushort)positions.Count;
            var centre = normal * h;
            var du = u * h;
            var dv = v * h;
            positions.Add(centre - du - dv);
            positions.Add(centre + du - dv);
            positions.Add(centre + du + dv);
            positions.Add(centre - du + dv);
            for (var i = 0; i < 4; i++)
            {
                normals.Add(normal);
            }
            indices.AddRange([start, (ushort)(start + 1), (ushort)(start + 2), start, (ushort)(start + 2), (ushort)(start + 3)]);
        }
        Face(Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        return new Mesh($"Box {size}", positions.ToArray(), normals.ToArray(), indices.ToArray());
    }

    /// <summary>A UV sphere, smooth-shaded.</summary>
    public static Mesh Sphere(float radius, int slices = 24, int stacks = 16)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new List<ushort>();
        for (var stack = 0; stack <= stacks; stack++)
        {
            var phi = MathF.PI * stack / stacks;
            for (var slice = 0; slice <= slices; slice++)
            {
                var theta = 2f * MathF.PI * slice / slices;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                positions.Add(n * radius);
                normals.Add(n);
            }
        }
        var row = slices + 1;
        for (var stack = 0; stack < stacks; stack++)
        {
            for (var slice = 0; slice < slices; slice++)
            {
                var a = (ushort)(stack * row + slice);
                var b = (ushort)(a + row);
                indices.AddRange([a, (ushort)(a + 1), b, b, (ushort)(a + 1), (ushort)(b + 1)]);
            }
        }
        return new Mesh($"Sphere {radius}", positions.ToArray(), normals.ToArray(), indices.ToArray());
    }

    /// <summary>A ring in the XZ plane: <paramref name="radius"/> to the tube's centre, <paramref name="tube"/> its thickness.</summary>
    public static Mesh Torus(float radius, float tube, int segments = 32, int sides = 16)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new List<ushort>();
        for (var s = 0; s <= segments; s++)
        {
            var u = 2f * MathF.PI * s / segments;
            var centre = new Vector3(MathF.Cos(u), 0f, MathF.Sin(u)) * radius;
            for (var t = 0; t <= sides; t++)
            {
                var v = 2f * MathF.PI * t / sides;
                var n = new Vector3(MathF.Cos(u) * MathF.Cos(v), MathF.Sin(v), MathF.Sin(u) * MathF.Cos(v));
                positions.Add(centre + n * tube);
                normals.Add(n);
            }
        }
        var row = sides + 1;
        for (var s = 0; s < segments; s++)
        {
            for (var t = 0; t < sides; t++)
            {
                var a = (ushort)(s * row + t);
                var b = (ushort)(a + row);
                indices.AddRange([a, (ushort)(a + 1), b, (ushort)(a + 1), (ushort)(b + 1), b]);
            }
        }
        return new Mesh($"Torus {radius}/{tube}", positions.ToArray(), normals.ToArray(), indices.ToArray());
    }
}
