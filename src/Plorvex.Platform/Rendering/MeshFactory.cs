using System.Numerics;

namespace Plorvex.Platform.Rendering;

/// <summary>
/// Procedural meshes centred on the origin, with outward normals and counter-clockwise front faces; the candy
/// models are these shapes and their combinations.
/// </summary>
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
        CheckVertexCount($"Sphere {radius}", positions.Count);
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
        CheckVertexCount($"Torus {radius}/{tube}", positions.Count);
        return new Mesh($"Torus {radius}/{tube}", positions.ToArray(), normals.ToArray(), indices.ToArray());
    }

    /// <summary>A flat-capped cylinder along Y, <paramref name="height"/> tall, smooth sides.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 24)
    {
        var b = new Builder();
        var half = height / 2f;
        for (var ring = 0; ring < 2; ring++)
        {
            var y = ring == 0 ? half : -half;
            for (var s = 0; s <= segments; s++)
            {
                var n = Around(s, segments);
                b.Add(n * radius + new Vector3(0f, y, 0f), n);
            }
        }
        b.Grid(0, segments, 1);
        Cap(b, radius, half, segments, up: true);
        Cap(b, radius, -half, segments, up: false);
        return b.Build($"Cylinder {radius}x{height}");
    }

    /// <summary>A cone along Y with its base at -height/2 and its tip at +height/2.</summary>
    public static Mesh Cone(float radius, float height, int segments = 24)
    {
        var b = new Builder();
        var half = height / 2f;
        var slope = radius / height;
        for (var s = 0; s < segments; s++)
        {
            var mid = Around(s + 0.5f, segments);
            var n0 = Vector3.Normalize(Around(s, segments) + new Vector3(0f, slope, 0f));
            var n1 = Vector3.Normalize(Around(s + 1, segments) + new Vector3(0f, slope, 0f));
            var apex = b.Add(new Vector3(0f, half, 0f), Vector3.Normalize(mid + new Vector3(0f, slope, 0f)));
            var p1 = b.Add(Around(s + 1, segments) * radius - new Vector3(0f, half, 0f), n1);
            var p0 = b.Add(Around(s, segments) * radius - new Vector3(0f, half, 0f), n0);
            b.Triangle(apex, p1, p0);
        }
        Cap(b, radius, -half, segments, up: false);
        return b.Build($"Cone {radius}x{height}");
    }

    /// <summary>A capsule along Y: <paramref name="height"/> is the full length including both rounded ends.</summary>
    public static Mesh Capsule(float radius, float height, int slices = 24, int stacks = 16)
    {
        var b = new Builder();
        var offset = MathF.Max(0f, height / 2f - radius);
        var halfStacks = Math.Max(1, stacks / 2);
        var rows = 0;
        for (var hemisphere = 0; hemisphere < 2; hemisphere++)
        {
            var lift = hemisphere == 0 ? offset : -offset;
            for (var stack = 0; stack <= halfStacks; stack++)
            {
                var phi = MathF.PI / 2f * (hemisphere + (float)stack / halfStacks);
                for (var slice = 0; slice <= slices; slice++)
                {
                    var theta = 2f * MathF.PI * slice / slices;
                    var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                    b.Add(n * radius + new Vector3(0f, lift, 0f), n);
                }
                rows++;
            }
        }
        b.Grid(0, slices, rows - 1);
        return b.Build($"Capsule {radius}x{height}");
    }

    /// <summary>A box of the given full size whose edges and corners are rounded with <paramref name="radius"/>.</summary>
    public static Mesh RoundedBox(Vector3 size, float radius, int segments = 4)
    {
        var h = size / 2f;
        radius = Math.Clamp(radius, 0f, MathF.Min(h.X, MathF.Min(h.Y, h.Z)));
        var inner = h - new Vector3(radius);
        var b = new Builder();
        void Face(Vector3 normal, Vector3 u, Vector3 v)
        {
            var uc = Steps(Vector3.Dot(Vector3.Abs(u), h), radius, segments);
            var vc = Steps(Vector3.Dot(Vector3.Abs(v), h), radius, segments);
            var start = b.Count;
            foreach (var y in vc)
            {
                foreach (var x in uc)
                {
                    var p = normal * h + u * x + v * y;
                    var core = Vector3.Clamp(p, -inner, inner);
                    var n = p - core;
                    n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : normal;
                    b.Add(core + n * radius, n);
                }
            }
            for (var row = 0; row < vc.Length - 1; row++)
            {
                for (var col = 0; col < uc.Length - 1; col++)
                {
                    var a = start + row * uc.Length + col;
                    var c = a + uc.Length;
                    b.Triangle(a, a + 1, c + 1);
                    b.Triangle(a, c + 1, c);
                }
            }
        }
        Face(Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        return b.Build($"RoundedBox {size}/{radius}");
    }

    /// <summary>A flat rectangle in the XZ plane facing up.</summary>
    public static Mesh Plane(float sizeX, float sizeZ)
    {
        var b = new Builder();
        var hx = sizeX / 2f;
        var hz = sizeZ / 2f;
        b.Add(new Vector3(-hx, 0f, hz), Vector3.UnitY);
        b.Add(new Vector3(hx, 0f, hz), Vector3.UnitY);
        b.Add(new Vector3(hx, 0f, -hz), Vector3.UnitY);
        b.Add(new Vector3(-hx, 0f, -hz), Vector3.UnitY);
        b.Triangle(0, 1, 2);
        b.Triangle(0, 2, 3);
        return b.Build($"Plane {sizeX}x{sizeZ}");
    }

    /// <summary>A flat disc in the XZ plane facing up.</summary>
    public static Mesh Disc(float radius, int segments = 24)
    {
        var b = new Builder();
        Cap(b, radius, 0f, segments, up: true);
        return b.Build($"Disc {radius}");
    }

    /// <summary>One mesh made of several placed meshes (normals follow each part's transform).</summary>
    public static Mesh Combine(string name, params MeshPart[] parts)
    {
        var b = new Builder();
        foreach (var part in parts)
        {
            Matrix4x4.Invert(part.Transform, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            var start = b.Count;
            var mesh = part.Mesh;
            for (var i = 0; i < mesh.Positions.Length; i++)
            {
                var n = Vector3.TransformNormal(mesh.Normals[i], normalMatrix);
                b.Add(Vector3.Transform(mesh.Positions[i], part.Transform), n.LengthSquared() > 0f ? Vector3.Normalize(n) : n);
            }
            // A mirroring transform turns the triangles inside out; flip them back.
            var flip = part.Transform.GetDeterminant() < 0f;
            for (var i = 0; i < mesh.Indices.Length; i += 3)
            {
                var a = start + mesh.Indices[i];
                var c1 = start + mesh.Indices[i + 1];
                var c2 = start + mesh.Indices[i + 2];
                if (flip)
                {
                    b.Triangle(a, c2, c1);
                }
                else
                {
                    b.Triangle(a, c1, c2);
                }
            }
        }
        return b.Build(name);
    }

    private static void CheckVertexCount(string name, int count)
    {
        if (count > ushort.MaxValue + 1)
        {
            throw new InvalidOperationException($"Mesh '{name}' has {count} vertices; at most 65536 fit 16-bit indices.");
        }
    }

    private static float[] Steps(float half, float radius, int segments)
    {
        var inner = half - radius;
        if (radius <= 0f || segments <= 0)
        {
            return [-half, half];
        }
        var values = new List<float>();
        for (var i = 0; i <= segments; i++)
        {
            values.Add(-half + radius * i / segments);
        }
        if (inner > 0f)
        {
            for (var i = 0; i <= segments; i++)
            {
                values.Add(inner + radius * i / segments);
            }
        }
        else
        {
            for (var i = 1; i <= segments; i++)
            {
                values.Add(radius * i / segments);
            }
        }
        return values.ToArray();
    }

    private static Vector3 Around(float step, int segments)
    {
        var theta = 2f * MathF.PI * step / segments;
        return new Vector3(MathF.Cos(theta), 0f, MathF.Sin(theta));
    }

    private static void Cap(Builder b, float radius, float y, int segments, bool up)
    {
        var normal = up ? Vector3.UnitY : -Vector3.UnitY;
        var centre = b.Add(new Vector3(0f, y, 0f), normal);
        var first = b.Count;
        for (var s = 0; s <= segments; s++)
        {
            b.Add(Around(s, segments) * radius + new Vector3(0f, y, 0f), normal);
        }
        for (var s = 0; s < segments; s++)
        {
            if (up)
            {
                b.Triangle(centre, first + s + 1, first + s);
            }
            else
            {
                b.Triangle(centre, first + s, first + s + 1);
            }
        }
    }

    private sealed class Builder
    {
        private readonly List<Vector3> _positions = new();
        private readonly List<Vector3> _normals = new();
        private readonly List<ushort> _indices = new();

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

        /// <summary>Quads between consecutive rings of <paramref name="segments"/> + 1 vertices, the upper ring first.</summary>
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

        public Mesh Build(string name)
        {
            CheckVertexCount(name, _positions.Count);
            return new Mesh(name, _positions.ToArray(), _normals.ToArray(), _indices.ToArray());
        }
    }
}
