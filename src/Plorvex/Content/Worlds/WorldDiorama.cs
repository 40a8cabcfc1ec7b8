/*
 * Assembles small display models out of primitive meshes, one public method per world. Each method
 * starts with Ground, which creates the root object with its base, floor and ring, then adds props
 * in root coordinates and finishes with Enemy, which hangs a scaled figure on the same root. The
 * public methods share the signature WorldArt expects of its Diorama function, and the root they
 * return has no parent set here. Geometry comes from the nested Meshes class and is shared between
 * models, while the colours are chosen per call.
 */
using System.Numerics;
using Plorvex.Content.Arena;
using Plorvex.Content.Enemies;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Rendering;
using static Plorvex.Content.Arena.ModelKit;

namespace Plorvex.Content.Worlds;

/// <summary>
/// A world in miniature for the shop: a round slice of its ground in its colours with its ring, a few of its
/// props and one of its enemies standing in the middle.
/// </summary>
public static class WorldDiorama
{
    /// <summary>
    /// Outer radius of the base in root units. Props are placed by hand against this size, so
    /// changing it resizes base and floor but moves neither the props nor the ring.
    /// </summary>
    private const float Radius = 1.6f;

    /// <summary>
    /// Tall slabs and wafers stand at negative z and only low pieces at positive z, which leaves
    /// the enemy uncovered when seen from the positive side.
    /// </summary>
    public static GameObject Chocolate(World world, WorldLook look)
    {
        var root = Ground(world, look, new Color(0.33f, 0.17f, 0.08f));
        var dark = Candy(new Color(0.25f, 0.13f, 0.07f), "Dark Chocolate", 0.6f);
        var milk = Candy(new Color(0.5f, 0.3f, 0.16f), "Milk Chocolate", 0.5f);
        var wafer = Matte(new Color(0.93f, 0.78f, 0.5f), "Wafer");
        // Heights follow from mesh size: the slab is 1.2 tall, so a centre at 0.62 puts its foot
        // at about 0.02 before tilting, just inside the floor. The next one, scaled to 0.8, needs
        // only 0.5.
        Part(root.Transform, "Slab", Meshes.Slab, milk, new Vector3(-0.75f, 0.62f, -0.75f), Degrees(-10f, 35f, 8f));
        Part(root.Transform, "Slab", Meshes.Slab, dark, new Vector3(0.2f, 0.5f, -1.1f), Degrees(-14f, -10f, -6f), new Vector3(0.8f));
        Part(root.Transform, "Wafer", Meshes.Wafer, wafer, new Vector3(0.95f, 0.62f, -0.55f), Degrees(12f, 0f, 16f));
        Part(root.Transform, "Wafer", Meshes.Wafer, wafer, new Vector3(1.15f, 0.5f, -0.25f), Degrees(-8f, 0f, -12f));
        Part(root.Transform, "Bonbon", Meshes.Bonbon, Candy(new Color(1f, 0.45f, 0.65f), "Wrapper", 0.9f), new Vector3(1.0f, 0.3f, 0.6f), Degrees(0f, 30f, 0f));
        Part(root.Transform, "Bonbon", Meshes.Bonbon, Candy(new Color(0.45f, 0.8f, 1f), "Wrapper", 0.9f), new Vector3(-1.05f, 0.26f, 0.55f), Degrees(0f, -40f, 0f), new Vector3(0.8f));
        // A full sphere centred at y 0, so its lower half is hidden in the base and a mound 0.22
        // high remains.
        Part(root.Transform, "Hill", Meshes.Dome, dark, new Vector3(-0.3f, 0f, 1.0f), scale: new Vector3(0.35f, 0.22f, 0.3f));
        Enemy(world, root, EnemyTemplates.ChocoBrute, [new(0.42f, 0.23f, 0.11f), new(0.5f, 0.29f, 0.14f), new(0.27f, 0.14f, 0.07f)], 0.6f);
        return root;
    }

    public static GameObject Marshmallow(World world, WorldLook look)
    {
        var root = Ground(world, look, new Color(0.97f, 0.93f, 0.98f));
        Material[] pastels =
        [
            Matte(new Color(1f, 0.8f, 0.88f), "Pink Mallow"), Matte(new Color(0.8f, 0.9f, 1f), "Blue Mallow"),
            Matte(new Color(0.86f, 1f, 0.84f), "Mint Mallow"), Matte(new Color(1f, 0.95f, 0.74f), "Lemon Mallow"),
        ];
        // Stacks three mallows: each is 0.48 tall and the step is 0.5, giving centres at 0.28,
        // 0.78 and 1.28. Each is turned 25 degrees further than the one below. The index is not
        // wrapped, so the count must not exceed the number of pastels.
        for (var l = 0; l < 3; l++)
        {
            Part(root.Transform, "Mallow", Meshes.Mallow, pastels[l], new Vector3(-0.85f, 0.28f + l * 0.5f, -0.6f), Degrees(0f, l * 25f, 0f));
        }
        // Rests on the stack, whose top is at 1.28 + 0.24 = 1.52; the 70 degree tilt lays it
        // almost flat.
        Part(root.Transform, "Sprinkle", Meshes.Sprinkle, Candy(new Color(1f, 0.4f, 0.6f), "Sprinkle", 0.7f), new Vector3(-0.85f, 1.6f, -0.6f), Degrees(0f, 0f, 70f));
        for (var l = 0; l < 2; l++)
        {
            // Starting at index 2 gives this stack mint and then lemon, colours the first stack
            // doesn't use. The remainder only matters if the loop grows beyond two.
            Part(root.Transform, "Mallow", Meshes.Mallow, pastels[(l + 2) % pastels.Length], new Vector3(0.95f, 0.28f + l * 0.5f, -0.7f), Degrees(0f, 40f + l * 20f, 0f), new Vector3(0.85f));
        }
        Part(root.Transform, "Mallow", Meshes.Mallow, pastels[3], new Vector3(1.05f, 0.22f, 0.55f), Degrees(0f, 15f, 0f), new Vector3(0.7f));
        Part(root.Transform, "Cloud", Meshes.Cloud, Matte(new Color(1f, 0.99f, 0.98f), "Cloud Puff"), new Vector3(0.35f, 1.75f, -0.9f), scale: new Vector3(0.42f, 0.34f, 0.42f));
        Enemy(world, root, EnemyTemplates.MellowDude, [new(1f, 0.78f, 0.86f)], 0.68f);
        return root;
    }

    // The free world is never sold, but a stage asking for it still gets a picture.
    public static GameObject Gummy(World world, WorldLook look)
    {
        var root = Ground(world, look, new Color(0.35f, 0.68f, 0.3f));
        Part(root.Transform, "Bonbon", Meshes.Bonbon, Candy(new Color(1f, 0.5f, 0.7f), "Gumdrop", 0.85f), new Vector3(0.9f, 0.3f, -0.5f));
        Enemy(world, root, EnemyTemplates.GummyBear, [new(1f, 0.35f, 0.4f), new(1f, 0.75f, 0.3f), new(0.5f, 0.85f, 1f)], 0.7f);
        return root;
    }

    /// <summary>A slice of the world's floor on a thick base, its fight ring drawn on it.</summary>
    private static GameObject Ground(World world, WorldLook look, Color soil)
    {
        // The root stays at unit scale, so the offsets of all parts read directly as diorama
        // units, with y 0 where base and floor meet.
        var root = world.CreateObject(look.Name + " Diorama");
        // Half the base's 0.4 height below zero, so its top face lies at y 0; the floor's 0.04
        // height likewise sits on 0.02 and reaches up to 0.04.
        Part(root.Transform, "Base", Meshes.Base, Candy(soil, look.Name + " Base", 0.4f), new Vector3(0f, -0.2f, 0f));
        Part(root.Transform, "Floor", Meshes.Floor, new Material(look.Ground, name: look.Name + " Floor") { Glossiness = look.GroundGloss }, new Vector3(0f, 0.02f, 0f));
        // Flattened to 0.35 of its height, the 0.07 tube reaches about 0.025 either side of y
        // 0.06, so the ring dips slightly into the floor and shows as a low band.
        Part(root.Transform, "Ring", Meshes.Ring, Candy(look.GroundRing, look.Name + " Ring", 0.6f), new Vector3(0f, 0.06f, 0f), scale: new Vector3(1f, 0.35f, 1f));
        return root;
    }

    /// <summary>
    /// Adds the world's enemy as a child of root, inside the ring. The number of colours differs by
    /// kind: the callers pass three for the brute and the bear, one for the mallow figure.
    /// </summary>
    private static void Enemy(World world, GameObject root, EnemyTemplates.Kind kind, Color[] colors, float size)
    {
        var figure = EnemyTemplates.For(world).Figure(root.Transform, kind, colors);
        // The height matches the ring's centre line. Scaling the figure afterwards doesn't shift
        // this position, since a local scale acts only on what is inside the figure.
        figure.Transform.LocalPosition = new Vector3(0f, 0.06f, 0.15f);
        figure.Transform.LocalScale = new Vector3(size);
    }

    /// <summary>
    /// Static fields are initialised once, so all dioramas use the same mesh instances; altering
    /// one in place would change every model built from it. Size variations belong in the scale
    /// given to Part.
    /// </summary>
    private static class Meshes
    {
        public static readonly Mesh Base = MeshFactory.Cylinder(Radius, 0.4f, 40);
        /// <summary>
        /// Slightly narrower than the base, which leaves a rim of soil 0.04 wide around it.
        /// </summary>
        public static readonly Mesh Floor = MeshFactory.Cylinder(Radius - 0.04f, 0.04f, 40);
        public static readonly Mesh Ring = MeshFactory.Torus(1.05f, 0.07f, 40, 6);
        /// <summary>
        /// A bar with two columns and three rows of raised tiles. The body's face is at z 0.08 and
        /// the tiles span 0.06 to 0.14, so they overlap it by 0.02 and stand out by 0.06. Steps of
        /// 0.36 across and 0.38 down leave grooves of 0.03 both ways.
        /// </summary>
        public static readonly Mesh Slab = MeshFactory.Combine("Slab",
            MeshPart.At(MeshFactory.RoundedBox(new Vector3(0.8f, 1.2f, 0.16f), 0.04f), Vector3.Zero),
            MeshPart.At(MeshFactory.RoundedBox(new Vector3(0.33f, 0.35f, 0.08f), 0.03f), new Vector3(-0.18f, 0.38f, 0.1f)),
            MeshPart.At(MeshFactory.RoundedBox(new Vector3(0.33f, 0.35f, 0.08f), 0.03f), new Vector3(0.18f, 0.38f, 0.1f)),
            MeshPart.At(MeshFactory.RoundedBox(new Vector3(0.33f, 0.35f, 0.08f), 0.03f), new Vector3(-0.18f, 0f, 0.1f)),
            MeshPart.At(MeshFactory.RoundedBox(new Vector3(0.33f, 0.35f, 0.08f), 0.03f), new Vector3(0.18f, 0f, 0.1f)),
            MeshPart.At(MeshFactory.RoundedBox(new Vector3(0.33f, 0.35f, 0.08f), 0.03f), new Vector3(-0.18f, -0.38f, 0.1f)),
            MeshPart.At(MeshFactory.RoundedBox(new Vector3(0.33f, 0.35f, 0.08f), 0.03f), new Vector3(0.18f, -0.38f, 0.1f)));
        public static readonly Mesh Wafer = MeshFactory.Cylinder(0.08f, 1.25f, 12);
        /// <summary>
        /// The two cones get opposite quarter turns, so they mirror each other like the twisted
        /// ends of a sweet wrapper.
        /// </summary>
        public static readonly Mesh Bonbon = MeshFactory.Combine("Bonbon",
            MeshPart.At(MeshFactory.Sphere(0.24f, 16, 10), Vector3.Zero),
            MeshPart.At(MeshFactory.Cone(0.15f, 0.22f, 12), new Vector3(0.3f, 0f, 0f), Degrees(0f, 0f, 90f)),
            MeshPart.At(MeshFactory.Cone(0.15f, 0.22f, 12), new Vector3(-0.3f, 0f, 0f), Degrees(0f, 0f, -90f)));
        /// <summary>
        /// Unit radius, so the scale given at use is directly the half-size along each axis.
        /// </summary>
        public static readonly Mesh Dome = MeshFactory.Sphere(1f, 20, 10);
        public static readonly Mesh Mallow = MeshFactory.RoundedBox(new Vector3(0.55f, 0.48f, 0.55f), 0.2f, 4);
        public static readonly Mesh Sprinkle = MeshFactory.Capsule(0.06f, 0.32f, 8, 4);
        /// <summary>
        /// Built around a unit sphere and meant to be shrunk at use: the puffs span x from -1.85 to
        /// 1.85, about 1.55 wide at the 0.42 scale used above.
        /// </summary>
        public static readonly Mesh Cloud = MeshFactory.Combine("Cloud",
            MeshPart.At(MeshFactory.Sphere(1f, 16, 10), Vector3.Zero),
            MeshPart.At(MeshFactory.Sphere(0.75f, 14, 10), new Vector3(1.1f, -0.2f, 0.2f)),
            MeshPart.At(MeshFactory.Sphere(0.8f, 14, 10), new Vector3(-1.05f, -0.15f, -0.1f)));
    }
}
