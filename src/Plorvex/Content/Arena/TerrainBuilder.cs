/*
 * Assembles a world's ground as one terrain object and supplies the candy pieces that stand on it.
 * Build lays the floor and ring, then walks a spiral of positions and hands each to the caller's
 * prop callback, which usually answers by calling the piece methods here; the optional skyline
 * callback runs last. Pieces are parented to the transform they are given and scaled from
 * unit-size meshes in SharedMeshes, so one mesh serves many sizes. Angles from Build are in
 * radians, while piece rotations are in degrees.
 */
using System.Numerics;
using Plorvex.Arena;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Rendering;
using static Plorvex.Content.Arena.ModelKit;

namespace Plorvex.Content.Arena;

/// <summary>
/// The ground and scenery of each world: a floor with a ring where the fight happens, candy props around the
/// edge (the small ones take a random colour through <see cref="BackgroundObject"/>) and big shapes on the
/// skyline. Props stand outside the arena's wall, so they never block a shot.
/// </summary>
public static class TerrainBuilder
{
    /// <summary>
    /// Distances from the arena's centre between which Build scatters props; the callers' skylines
    /// stand beyond the outer one.
    /// </summary>
    public const float PropRingInner = 35f;
    public const float PropRingOuter = 52f;

    private static readonly Color White = new(0.98f, 0.97f, 0.95f);

    /// <summary>
    /// Calls prop once per index with the terrain's transform, the angle and a position at floor
    /// height, so any lift is up to the callback. A propCount of zero leaves bare ground, as the
    /// loop that divides by it never runs.
    /// </summary>
    public static GameObject Build(World world, WorldLook look, DirectionalLight sun, Action<Transform, int, float, Vector3> prop,
        int propCount, Action<Transform>? skyline = null)
    {
        var terrain = world.CreateObject(look.Name + " Terrain");
        // WorldMood reads both values in OnEnable and does nothing without a look, so they are set
        // while the component is being added.
        terrain.AddComponent<WorldMood>(m =>
        {
            m.look = look;
            m.sun = sun;
        });
        var floor = Part(terrain.Transform, "Floor", MeshFactory.Disc(120f, 48), new Material(look.Ground, name: look.Name + " Floor") { Glossiness = look.GroundGloss }, Vector3.Zero);
        floor.GetComponent<MeshRenderer>()!.CastShadows = false;
        // Squashing the height to 0.05 turns the 0.6 tube into a low band reaching about 0.03
        // above the floor.
        var ring = Part(terrain.Transform, "Ring", MeshFactory.Torus(22f, 0.6f, 64, 6), new Material(look.GroundRing, name: look.Name + " Ring") { Glossiness = 0.6f },
            new Vector3(0f, 0f, 0f), scale: new Vector3(1f, 0.05f, 1f));
        ring.GetComponent<MeshRenderer>()!.CastShadows = false;
        for (var i = 0; i < propCount; i++)
        {
            // A golden-angle scatter fills the band evenly without any two props on one spot.
            var angle = i * 2.39996f;
            // The half step keeps t strictly between 0 and 1: with 42 props it runs from about
            // 0.012 to 0.988, giving radii from about 36.9 to 51.9.
            var t = (i + 0.5f) / propCount;
            // A ring's area grows with its radius, so the square root pushes more props outward; a
            // plain t would crowd the inner edge.
            var radius = PropRingInner + (PropRingOuter - PropRingInner) * MathF.Sqrt(t);
            var position = new Vector3(MathF.Cos(angle) * radius, 0f, MathF.Sin(angle) * radius);
            prop(terrain.Transform, i, angle, position);
        }
        skyline?.Invoke(terrain.Transform);
        return terrain;
    }

    /// <summary>A prop part that takes one colour of the scenery table when the scene starts.</summary>
    public static GameObject Tinted(Transform parent, string name, Mesh mesh, Material look, Vector3 position, Quaternion? rotation = null, Vector3? scale = null)
    {
        var part = Part(parent, name, mesh, look, position, rotation, scale);
        part.AddComponent<BackgroundObject>();
        return part;
    }

    public static GameObject Lollipop(Transform parent, Vector3 position, float size, Material stick, Material candy)
    {
        var lolly = Joint(parent, "Lollipop", position);
        // The stick is 3 long and centred on its origin, so lifting it by 1.5 sizes puts its foot
        // on the ground.
        Part(lolly.Transform, "Stick", SharedMeshes.Stick, stick, new Vector3(0f, 1.5f * size, 0f), scale: new Vector3(size, size, size));
        // The swirl is modelled lying flat; the quarter turn about x stands it upright,
        // overlapping the stick's top at 3 sizes.
        Tinted(lolly.Transform, "Candy", SharedMeshes.Swirl, candy, new Vector3(0f, 3.2f * size, 0f), Degrees(90f, 0f, 0f), new Vector3(size, size, size));
        return lolly;
    }

    public static GameObject Gumdrop(Transform parent, Vector3 position, float size, Material candy) =>
        Tinted(parent, "Gumdrop", SharedMeshes.Gumdrop, candy, position, scale: new Vector3(size, size, size));

    /// <summary>
    /// The body's radius is 0.5, so the lift of half a size rests it on the ground at any size.
    /// </summary>
    public static GameObject Bonbon(Transform parent, Vector3 position, float size, float yaw, Material candy) =>
        Tinted(parent, "Bonbon", SharedMeshes.Bonbon, candy, position + new Vector3(0f, 0.5f * size, 0f), Degrees(0f, yaw, 0f), new Vector3(size, size, size));

    public static GameObject CandyCane(Transform parent, Vector3 position, float size, float yaw, Material red, Material white)
    {
        var cane = Joint(parent, "Candy Cane", position, Degrees(0f, yaw, 0f));
        for (var s = 0; s < 8; s++)
        {
            // Segments are 0.5 tall and centred at 0.25, 0.75 and so on, so eight stack without
            // gaps from the ground to 4 sizes. Even ones are red, which makes the top one white
            // beneath the red hook.
            Part(cane.Transform, "Stripe", SharedMeshes.CaneSegment, s % 2 == 0 ? red : white, new Vector3(0f, (0.25f + s * 0.5f) * size, 0f),
                Degrees(0f, 0f, 0f), new Vector3(size, size, size));
        }
        // The sideways shift equals the ring's 0.45 radius, so its edge, not its centre, meets the
        // top of the stem.
        Part(cane.Transform, "Hook", SharedMeshes.CaneHook, red, new Vector3(0.45f * size, 4f * size, 0f), Degrees(90f, 0f, 0f), new Vector3(size, size, size));
        return cane;
    }

    public static GameObject Cloud(Transform parent, Vector3 position, float size, Material puff)
    {
        var cloud = Joint(parent, "Cloud", position);
        Part(cloud.Transform, "Puff", SharedMeshes.Cloud, puff, Vector3.Zero, scale: new Vector3(size, size * 0.8f, size));
        return cloud;
    }

    /// <summary>
    /// The dome is a sphere of radius 1, so size holds half-extents and position is the centre: at
    /// y -2 with height 9 the peak stands at 7.
    /// </summary>
    public static GameObject Hill(Transform parent, Vector3 position, Vector3 size, Material look)
    {
        var hill = Part(parent, "Hill", SharedMeshes.Dome, look, position, scale: size);
        hill.GetComponent<MeshRenderer>()!.CastShadows = false;
        return hill;
    }

    /// <summary>Meshes every world's props share.</summary>
    private static class SharedMeshes
    {
        /// <summary>
        /// Held in static fields, so each mesh is built once and reused by every terrain; changing
        /// one reshapes that prop in all worlds.
        /// </summary>
        public static readonly Mesh Stick = MeshFactory.Cylinder(0.12f, 3f, 10);
        public static readonly Mesh Swirl = MeshFactory.Combine("Swirl",
            MeshPart.At(MeshFactory.Cylinder(0.95f, 0.3f, 28), Vector3.Zero),
            MeshPart.At(MeshFactory.Torus(0.95f, 0.18f, 28, 8), Vector3.Zero));
        public static readonly Mesh Gumdrop = MeshFactory.Combine("Gumdrop",
            MeshPart.At(MeshFactory.Cone(0.9f, 1.4f, 20), new Vector3(0f, 0.7f, 0f)),
            MeshPart.At(MeshFactory.Sphere(0.45f, 16, 10), new Vector3(0f, 1.3f, 0f)));
        public static readonly Mesh Bonbon = MeshFactory.Combine("Bonbon",
            MeshPart.At(MeshFactory.Sphere(0.5f, 18, 12), Vector3.Zero),
            MeshPart.At(MeshFactory.Cone(0.3f, 0.45f, 12), new Vector3(0.62f, 0f, 0f), Degrees(0f, 0f, 90f)),
            MeshPart.At(MeshFactory.Cone(0.3f, 0.45f, 12), new Vector3(-0.62f, 0f, 0f), Degrees(0f, 0f, -90f)));
        public static readonly Mesh CaneSegment = MeshFactory.Cylinder(0.22f, 0.5f, 14);
        public static readonly Mesh CaneHook = MeshFactory.Torus(0.45f, 0.22f, 20, 10);
        public static readonly Mesh Cloud = MeshFactory.Combine("Cloud",
            MeshPart.At(MeshFactory.Sphere(1f, 16, 10), Vector3.Zero),
            MeshPart.At(MeshFactory.Sphere(0.75f, 14, 10), new Vector3(1.1f, -0.2f, 0.2f)),
            MeshPart.At(MeshFactory.Sphere(0.8f, 14, 10), new Vector3(-1.05f, -0.15f, -0.1f)),
            MeshPart.At(MeshFactory.Sphere(0.6f, 12, 8), new Vector3(0.3f, 0.55f, -0.3f)));
        public static readonly Mesh Dome = MeshFactory.Sphere(1f, 24, 12);
    }

    /// <summary>
    /// Makes a new material on each call, so a terrain asks once and passes it to all its
    /// lollipops.
    /// </summary>
    public static Material StickLook() => Matte(White, "Stick");
}
