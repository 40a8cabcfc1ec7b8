using System.Buffers;
using System.Numerics;
using Plorvex.Platform.Objects;

namespace Plorvex.Platform.Rendering;

/// <summary>
/// A small still picture of a model, drawn on the CPU (no window or render target needed, so it looks the same
/// headless): the meshes under a root seen from the front, turned by a rotation, fitted to a square, each triangle
/// lit by one light from the upper left. Meant to be made once (a list's thumbnails), not every frame; the working
/// buffers (triangles, depth, the finer colour grid: about a megabyte) come from the shared pools, so a list's
/// pictures drawn one after another allocate little more than their own pixels.
/// </summary>
public static class ModelPicture
{
    private const int Samples = 2;
    /// <summary>The share of the side left free round the model.</summary>
    private const float Margin = 0.06f;
    private static readonly Vector3 Light = Vector3.Normalize(new Vector3(-0.45f, 0.65f, 0.6f));

    // Pools of their own: the shared ones keep arrays per thread and per core, so a picture drawn on another core
    // (or after the pools were trimmed) could miss the arrays the last one gave back and make new ones.
    private static readonly ArrayPool<Triangle> TrianglePool = ArrayPool<Triangle>.Create();
    private static readonly ArrayPool<float> DepthPool = ArrayPool<float>.Create();
    private static readonly ArrayPool<Vector4> ColourPool = ArrayPool<Vector4>.Create();

    /// <summary>
    /// A square of <paramref name="side"/> pixels (rows top to bottom, R, G, B, A a pixel; clear where there is no
    /// model) of every enabled mesh under <paramref name="root"/>, turned by <paramref name="rotation"/> about its
    /// middle and seen along -z (a model's front, +z, faces the viewer).
    /// </summary>
    public static byte[] Draw(Transform root, int side, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentOutOfRangeException.ThrowIfLessThan(side, 1);
        var pixels = new byte[side * side * 4];
        var triangles = new Triangles(TrianglePool.Rent(1024));
        try
        {
            Collect(root, rotation, ref triangles);
            if (triangles.Count > 0)
            {
                Rasterise(triangles.Items.AsSpan(0, triangles.Count), side, pixels);
            }
        }
        finally
        {
            TrianglePool.Return(triangles.Items);
        }
        return pixels;
    }

    private static void Rasterise(ReadOnlySpan<Triangle> triangles, int side, byte[] pixels)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var t in triangles)
        {
            min = Vector2.Min(min, Vector2.Min(Flat(t.A), Vector2.Min(Flat(t.B), Flat(t.C))));
            max = Vector2.Max(max, Vector2.Max(Flat(t.A), Vector2.Max(Flat(t.B), Flat(t.C))));
        }
        var big = side * Samples;
        var extent = MathF.Max(1e-4f, MathF.Max(max.X - min.X, max.Y - min.Y));
        var scale = big * (1f - 2f * Margin) / extent;
        var middle = (min + max) * 0.5f;
        var depth = DepthPool.Rent(big * big);
        var colour = ColourPool.Rent(big * big);
        try
        {
            depth.AsSpan(0, big * big).Fill(float.MinValue);
            colour.AsSpan(0, big * big).Clear();
            foreach (var t in triangles)
            {
                Fill(t, ToPixels(t.A), ToPixels(t.B), ToPixels(t.C), big, depth, colour);
            }
            Resolve(colour, side, pixels);
        }
        finally
        {
            DepthPool.Return(depth);
            ColourPool.Return(colour);
        }
        Vector3 ToPixels(Vector3 p) => new((p.X - middle.X) * scale + big * 0.5f, (middle.Y - p.Y) * scale + big * 0.5f, p.Z);
    }

    /// <summary>Averages each pixel's samples of the finer grid into <paramref name="pixels"/>.</summary>
    private static void Resolve(Vector4[] colour, int side, byte[] pixels)
    {
        var big = side * Samples;

        for (var y = 0; y < side; y++)
        {
            for (var x = 0; x < side; x++)
            {
                var sum = Vector4.Zero;
                for (var sy = 0; sy < Samples; sy++)
                {
                    for (var sx = 0; sx < Samples; sx++)
                    {
                        sum += colour[(y * Samples + sy) * big + x * Samples + sx];
                    }
                }
                // Colours are kept premultiplied while averaged, so edges blend into the clear background.
                sum /= Samples * Samples;
                var at = (y * side + x) * 4;
                var a = sum.W;
                pixels[at] = Byte(a > 0f ? sum.X / a : 0f);
                pixels[at + 1] = Byte(a > 0f ? sum.Y / a : 0f);
                pixels[at + 2] = Byte(a > 0f ? sum.Z / a : 0f);
                pixels[at + 3] = Byte(a);
            }
        }
    }

    private readonly record struct Triangle(Vector3 A, Vector3 B, Vector3 C, Vector3 Rgb);

    /// <summary>A growing run of triangles in an array rented from the pool.</summary>
    private struct Triangles(Triangle[] items)
    {
        public Triangle[] Items = items;
        public int Count;

        public void Add(in Triangle triangle)
        {
            if (Count == Items.Length)
            {
                var larger = TrianglePool.Rent(Items.Length * 2);
                Array.Copy(Items, larger, Count);
                TrianglePool.Return(Items);
                Items = larger;
            }
            Items[Count++] = triangle;
        }
    }

    [ThreadStatic] private static List<MeshRenderer>? _renderers;

    private static void Collect(Transform root, Quaternion rotation, ref Triangles triangles)
    {
        var renderers = _renderers ??= new List<MeshRenderer>();
        renderers.Clear();
        root.GameObject.GetComponentsInChildren(renderers);
        var centre = Centre(renderers);
        foreach (var renderer in renderers)
        {
            if (!renderer.Enabled || renderer.Mesh is not { } mesh)
            {
                continue;
            }
            var matrix = renderer.Transform.LocalToWorldMatrix;
            if (mesh.SubMeshCount == 0)
            {
                Add(mesh, renderer.MaterialFor(0), ref triangles);
            }
            for (var s = 0; s < mesh.SubMeshCount; s++)
            {
                Add(mesh.SubMeshes[s], renderer.MaterialFor(s), ref triangles);
            }

            void Add(Mesh part, Material? material, ref Triangles added)
            {
                var color = material?.Color ?? Color.White;
                var rgb = new Vector3(color.R, color.G, color.B);
                var positions = part.Positions;
                var indices = part.Indices;
                for (var i = 0; i + 2 < indices.Length; i += 3)
                {
                    var a = View(positions[indices[i]]);
                    var b = View(positions[indices[i + 1]]);
                    var c = View(positions[indices[i + 2]]);
                    var normal = Vector3.Cross(b - a, c - a);
                    if (!(normal.LengthSquared() > 1e-14f))
                    {
                        continue;
                    }
                    // Both sides lit alike: which side faces the viewer is settled by the depth test, not the winding.
                    var light = 0.42f + 0.58f * MathF.Abs(Vector3.Dot(Vector3.Normalize(normal), Light));
                    added.Add(new Triangle(a, b, c, rgb * light));
                }
            }

            // The viewer looks along -z from in front: screen right is -x, nearer is larger z.
            Vector3 View(Vector3 local)
            {
                var p = Vector3.Transform(Vector3.Transform(local, matrix) - centre, rotation);
                return new Vector3(-p.X, p.Y, p.Z);
            }
        }
        renderers.Clear();
    }

    private static Vector3 Centre(List<MeshRenderer> renderers)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var renderer in renderers)
        {
            if (!renderer.Enabled || renderer.Mesh is not { } mesh)
            {
                continue;
            }
            var matrix = renderer.Transform.LocalToWorldMatrix;
            min = Vector3.Min(min, Vector3.Transform(mesh.BoundsMin, matrix));
            min = Vector3.Min(min, Vector3.Transform(mesh.BoundsMax, matrix));
            max = Vector3.Max(max, Vector3.Transform(mesh.BoundsMin, matrix));
            max = Vector3.Max(max, Vector3.Transform(mesh.BoundsMax, matrix));
        }
        return min.X > max.X ? Vector3.Zero : (min + max) * 0.5f;
    }

    /// <summary>Fills one triangle (pixel coordinates, depth in z) where it is nearer than what is there.</summary>
    private static void Fill(Triangle t, Vector3 a, Vector3 b, Vector3 c, int side, float[] depth, Vector4[] colour)
    {
        var area = Edge(a, b, c);
        if (MathF.Abs(area) < 1e-8f)
        {
            return;
        }
        var x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        var x1 = Math.Min(side - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        var y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        var y1 = Math.Min(side - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        var rgb = new Vector4(Math.Clamp(t.Rgb.X, 0f, 1f), Math.Clamp(t.Rgb.Y, 0f, 1f), Math.Clamp(t.Rgb.Z, 0f, 1f), 1f);
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var p = new Vector3(x + 0.5f, y + 0.5f, 0f);
                var wa = Edge(b, c, p) / area;
                var wb = Edge(c, a, p) / area;
                var wc = 1f - wa - wb;
                if (wa < 0f || wb < 0f || wc < 0f)
                {
                    continue;
                }
                var z = wa * a.Z + wb * b.Z + wc * c.Z;
                var at = y * side + x;
                if (z <= depth[at])
                {
                    continue;
                }
                depth[at] = z;
                colour[at] = rgb;
            }
        }
    }

    private static float Edge(Vector3 a, Vector3 b, Vector3 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Y);

    private static byte Byte(float value) => (byte)Math.Clamp((int)MathF.Round(value * 255f), 0, 255);
}
