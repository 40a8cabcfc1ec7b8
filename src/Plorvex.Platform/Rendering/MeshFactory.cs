/*
 * Generates meshes by computing points and normals on a shape's surface and feeding them to a
 * fresh MeshBuilder, whose Build makes the Mesh and throws above 65536 vertices. Curved surfaces
 * are rows of vertices joined by Grid, which expects one more vertex per row than segments, so the
 * last column repeats the first. Around supplies circle directions, Cap the flat ends and Steps
 * the sampling of rounded boxes. Angles run from +X towards +Z, and the triangle order relies on
 * it: reversing one alone turns faces inside out.
 */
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
        var b = new MeshBuilder();
        // Builds one face from three axis vectors; multiplying by h picks the half size along that
        // axis. u cross v has to equal normal, or the corners would run clockwise seen from
        // outside. For size (2, 4, 6) the +X face has centre (1, 0, 0), du (0, 0, -3) and dv (0,
        // 2, 0), so it starts at (1, -2, 3).
        void Face(Vector3 normal, Vector3 u, Vector3 v)
        {
            var centre = normal * h;
            var du = u * h;
            var dv = v * h;
            b.Quad(centre - du - dv, centre + du - dv, centre + du + dv, centre - du + dv, normal);
        }
        // Faces share no vertices, 24 in total, so a corner keeps three separate normals and the
        // edges look sharp.
        Face(Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        return b.Build($"Box {size}");
    }

    /// <summary>A UV sphere, smooth-shaded.</summary>
    public static Mesh Sphere(float radius, int slices = 24, int stacks = 16)
    {
        var b = new MeshBuilder();
        for (var stack = 0; stack <= stacks; stack++)
        {
            // Runs from 0 at the top pole to pi at the bottom, the top-first ring order Grid
            // needs.
            var phi = MathF.PI * stack / stacks;
            // The extra slice closes the surface without wrapping indices; the defaults give 17
            // rings of 25 vertices, 425 in all.
            for (var slice = 0; slice <= slices; slice++)
            {
                var theta = 2f * MathF.PI * slice / slices;
                // Around the origin the unit normal is also the direction of the vertex, so
                // scaling it by the radius gives the position.
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                b.Add(n * radius, n);
            }
        }
        b.Grid(0, slices, stacks);
        return b.Build($"Sphere {radius}");
    }

    /// <summary>A ring in the XZ plane: <paramref name="radius"/> to the tube's centre, <paramref name="tube"/> its thickness.</summary>
    public static Mesh Torus(float radius, float tube, int segments = 32, int sides = 16)
    {
        var b = new MeshBuilder();
        for (var s = 0; s <= segments; s++)
        {
            var u = 2f * MathF.PI * s / segments;
            var centre = new Vector3(MathF.Cos(u), 0f, MathF.Sin(u)) * radius;
            for (var t = 0; t <= sides; t++)
            {
                var v = 2f * MathF.PI * t / sides;
                var n = new Vector3(MathF.Cos(u) * MathF.Cos(v), MathF.Sin(v), MathF.Sin(u) * MathF.Cos(v));
                // tube acts as the tube's radius: radius 1 and tube 0.25 reach 1.25 from the axis
                // and stand 0.5 tall.
                b.Add(centre + n * tube, n);
            }
        }
        // A row is one circle around the tube, so sides counts the columns and segments the bands;
        // swapping them would join the wrong vertices.
        b.Grid(0, sides, segments);
        return b.Build($"Torus {radius}/{tube}");
    }

    /// <summary>A flat-capped cylinder along Y, <paramref name="height"/> tall, smooth sides.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 24)
    {
        var b = new MeshBuilder();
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
        // The caps add rim vertices of their own, because the rim needs a vertical normal as well
        // as the sideways one to look like a hard edge.
        Cap(b, radius, half, segments, up: true);
        Cap(b, radius, -half, segments, up: false);
        return b.Build($"Cylinder {radius}x{height}");
    }

    /// <summary>A cone along Y with its base at -height/2 and its tip at +height/2.</summary>
    public static Mesh Cone(float radius, float height, int segments = 24)
    {
        var b = new MeshBuilder();
        var half = height / 2f;
        // The side widens by radius while it falls by height, so its normal rises by this much per
        // unit outwards: radius 1 and height 2 give 0.5. height has to be non-zero.
        var slope = radius / height;
        for (var s = 0; s < segments; s++)
        {
            var mid = Around(s + 0.5f, segments);
            var n0 = Vector3.Normalize(Around(s, segments) + new Vector3(0f, slope, 0f));
            var n1 = Vector3.Normalize(Around(s + 1, segments) + new Vector3(0f, slope, 0f));
            // The tip has no single normal, so each segment gets its own tip vertex, facing the
            // way the segment's middle does.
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
        var b = new MeshBuilder();
        // Half the length of the straight middle: radius 0.5 and height 3 give 1. A height of
        // twice the radius or less gives 0 and leaves a plain sphere.
        var offset = MathF.Max(0f, height / 2f - radius);
        var halfStacks = Math.Max(1, stacks / 2);
        var rows = 0;
        for (var hemisphere = 0; hemisphere < 2; hemisphere++)
        {
            var lift = hemisphere == 0 ? offset : -offset;
            for (var stack = 0; stack <= halfStacks; stack++)
            {
                // The upper half covers 0 to pi / 2 and the lower pi / 2 to pi, so the equator is
                // sampled twice, once at each lift. The band between those two rings forms the
                // straight side.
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
        // There is one band fewer than rings: 16 stacks make 2 * 9 = 18 rings and 17 bands.
        b.Grid(0, slices, rows - 1);
        return b.Build($"Capsule {radius}x{height}");
    }

    /// <summary>A box of the given full size whose edges and corners are rounded with <paramref name="radius"/>.</summary>
    public static Mesh RoundedBox(Vector3 size, float radius, int segments = 4)
    {
        var h = size / 2f;
        // A radius beyond the smallest half size would make inner negative and put the minimum of
        // the clamp in Face above its maximum.
        radius = Math.Clamp(radius, 0f, MathF.Min(h.X, MathF.Min(h.Y, h.Z)));
        var inner = h - new Vector3(radius);
        var b = new MeshBuilder();
        void Face(Vector3 normal, Vector3 u, Vector3 v)
        {
            // The dot product reads the half size along the axis of u, whichever way u points.
            var uc = Steps(Vector3.Dot(Vector3.Abs(u), h), radius, segments);
            var vc = Steps(Vector3.Dot(Vector3.Abs(v), h), radius, segments);
            var start = b.Count;
            foreach (var y in vc)
            {
                foreach (var x in uc)
                {
                    var p = normal * h + u * x + v * y;
                    // The nearest point of the inner box. Going out from it by radius rounds edges
                    // and corners, while points over the flat middle stay on the face: with half
                    // sizes 1 and radius 0.25, the corner (1, 1, 1) has core 0.75 on each axis and
                    // moves to about 0.894.
                    var core = Vector3.Clamp(p, -inner, inner);
                    var n = p - core;
                    // With radius 0 the point and its core coincide, which leaves no direction to
                    // normalize, so the face normal is used.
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
        // As in Box, u cross v equals normal. Neighbouring faces compute matching positions and
        // normals along their common edge, so the shading runs on smoothly although the vertices
        // are separate.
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
        var b = new MeshBuilder();
        var hx = sizeX / 2f;
        var hz = sizeZ / 2f;
        // The corners go counter-clockwise seen from above, so the front face is the top one.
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
        var b = new MeshBuilder();
        Cap(b, radius, 0f, segments, up: true);
        return b.Build($"Disc {radius}");
    }

    /// <summary>
    /// A flat shape with softly rounded edges, like a cookie cut from <paramref name="outline"/>: the outline lies
    /// in the XY plane (either winding, star-shaped around the mean of its points), the shape is
    /// <paramref name="depth"/> thick along Z and its edges are rounded by <paramref name="bevel"/>.
    /// </summary>
    public static Mesh Puffed(string name, IReadOnlyList<Vector2> outline, float depth, float bevel, int bevelSegments = 4)
    {
        ArgumentNullException.ThrowIfNull(outline);
        if (outline.Count < 3)
        {
            throw new ArgumentException("An outline needs at least three points.", nameof(outline));
        }
        var count = outline.Count;
        var area = 0f;
        var centre = Vector2.Zero;
        for (var i = 0; i < count; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % count];
            // Shoelace sum, twice the signed area; just its sign matters, positive for
            // counter-clockwise. The square (0, 0), (1, 0), (1, 1), (0, 1) gives 2.
            area += a.X * b.Y - b.X * a.Y;
            centre += a;
        }
        // The mean serves as the target of the insets and the hub of the caps; the outline itself
        // is not moved to the origin.
        centre /= count;
        // Built as a solid of the Y axis, as the cylinder is (outline counter-clockwise in XZ, first ring on top),
        // then stood up so the outline faces Z.
        var points = new Vector2[count];
        for (var i = 0; i < count; i++)
        {
            points[i] = outline[area > 0f ? i : count - 1 - i];
        }
        var outward = new Vector2[count];
        for (var i = 0; i < count; i++)
        {
            // The direction from the previous to the next point, turned a quarter right, faces
            // outwards on a counter-clockwise outline. In the unit square the corner (1, 0) has t
            // (1, 1) and so faces (1, -1), normalized. If both neighbours coincide there is no
            // direction and zero is kept.
            var t = points[(i + 1) % count] - points[(i + count - 1) % count];
            outward[i] = t.LengthSquared() > 0f ? Vector2.Normalize(new Vector2(t.Y, -t.X)) : Vector2.Zero;
        }
        // At half the depth the upper and lower roundings meet; more would make them overlap.
        bevel = Math.Clamp(bevel, 0f, depth / 2f);
        var half = depth / 2f;
        // The profile from the top face round the edge to the bottom face: how far in, how high, which way it faces.
        var profile = new List<(float Inset, float Y, float Angle)>();
        // A quarter circle from the top face to the side: depth 1 and bevel 0.2 go from inset 0.2
        // at height 0.5 to inset 0 at height 0.3. bevelSegments has to be at least 1, since the
        // angle divides by it.
        for (var k = 0; k <= bevelSegments; k++)
        {
            var angle = MathF.PI / 2f * (1f - (float)k / bevelSegments);
            profile.Add((bevel * (1f - MathF.Cos(angle)), half - bevel + bevel * MathF.Sin(angle), angle));
        }
        // Angle 0 is repeated at the lower height, so the band between the two loops is the flat
        // wall, 0.3 down to -0.3 in that example.
        for (var k = 0; k <= bevelSegments; k++)
        {
            var angle = -MathF.PI / 2f * k / bevelSegments;
            profile.Add((bevel * (1f - MathF.Cos(angle)), -half + bevel + bevel * MathF.Sin(angle), angle));
        }
        var build = new MeshBuilder();
        foreach (var (inset, y, angle) in profile)
        {
            for (var i = 0; i <= count; i++)
            {
                var p = points[i % count];
                var n = outward[i % count];
                var reach = (p - centre).Length();
                // Pulls the point towards the centre by inset: at distance 2 an inset of 0.5
                // scales by 0.75. The floor of 0 stops points closer than inset at the centre
                // instead of carrying them past it.
                var placed = reach > 0f ? centre + (p - centre) * MathF.Max(0f, 1f - inset / reach) : p;
                var normal = new Vector3(n.X * MathF.Cos(angle), MathF.Sin(angle), n.Y * MathF.Cos(angle));
                // The normal is zero where a point has no outward direction and the angle is 0; up
                // is used there, as a zero vector cannot be normalized.
                build.Add(new Vector3(placed.X, y, placed.Y), normal.LengthSquared() > 0f ? Vector3.Normalize(normal) : Vector3.UnitY);
            }
        }
        build.Grid(0, count, profile.Count - 1);
        for (var side = 0; side < 2; side++)
        {
            var up = side == 0;
            // The outermost profile entries put the cap's rim exactly on the first or last ring,
            // so no gap opens.
            var (inset, y, _) = up ? profile[0] : profile[^1];
            var normal = up ? Vector3.UnitY : -Vector3.UnitY;
            var middle = build.Add(new Vector3(centre.X, y, centre.Y), normal);
            var first = build.Count;
            for (var i = 0; i <= count; i++)
            {
                var p = points[i % count];
                var reach = (p - centre).Length();
                var placed = reach > 0f ? centre + (p - centre) * MathF.Max(0f, 1f - inset / reach) : p;
                build.Add(new Vector3(placed.X, y, placed.Y), normal);
            }
            for (var i = 0; i < count; i++)
            {
                // The points run clockwise seen from above, so the top fan takes them in reverse
                // to face up.
                if (up)
                {
                    build.Triangle(middle, first + i + 1, first + i);
                }
                else
                {
                    build.Triangle(middle, first + i, first + i + 1);
                }
            }
        }
        // (x, y, z) -> (x, z, -y): the outline's second coordinate becomes Y, the thickness Z.
        return Combine(name, MeshPart.At(build.Build(name), Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f)));
    }

    /// <summary>One mesh made of several placed meshes (normals follow each part's transform), drawn with one material.</summary>
    public static Mesh Combine(string name, params MeshPart[] parts)
    {
        // Append puts everything into one current part, so sub-meshes of the inputs merge and
        // their vertices count together towards the limit. No parts give an empty mesh.
        var b = new MeshBuilder();
        foreach (var part in parts)
        {
            b.Append(part);
        }
        return b.Build(name);
    }

    /// <summary>
    /// Sample positions from -half to half, dense in the rounded margins and with none inside the
    /// flat middle: half 1, radius 0.25 and 2 segments give -1, -0.875, -0.75, 0.75, 0.875, 1.
    /// </summary>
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
            // The margins meet at 0, which the first loop has already added, so this one starts at
            // 1 to avoid a column of no width: half 0.5, radius 0.5 and 2 segments give -0.5,
            // -0.25, 0, 0.25, 0.5.
            for (var i = 1; i <= segments; i++)
            {
                values.Add(radius * i / segments);
            }
        }
        return values.ToArray();
    }

    /// <summary>
    /// Unit direction in the XZ plane: step 6 of 24 is a quarter turn, (0, 0, 1). step may be
    /// fractional, which the cone uses for the middle of a segment.
    /// </summary>
    private static Vector3 Around(float step, int segments)
    {
        var theta = 2f * MathF.PI * step / segments;
        return new Vector3(MathF.Cos(theta), 0f, MathF.Sin(theta));
    }

    /// <summary>
    /// Adds a fan of triangles around a centre vertex; the up flag sets both the normal and the
    /// triangle order, which have to agree.
    /// </summary>
    private static void Cap(MeshBuilder b, float radius, float y, int segments, bool up)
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
}
