/*
 * Builds the playable characters out of primitive meshes and registers a factory for each in the
 * world's resources. A factory goes through Build to one method per character, which calls Bones
 * for the joints, hangs meshes on them, adds limbs and ends in Finish, where the animator and the
 * player component are attached. The joint names made in Bones must match the paths in
 * CharacterRig, because the clips address joints by those paths. Proportions are passed twice, to
 * Bones and to the limb meshes, and have to agree.
 */
using System.Numerics;
using Plorvex.Arena;
using Plorvex.Platform.Animation;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Rendering;
using Plorvex.Platform.Scenes;
using static Plorvex.Content.Arena.ModelKit;

namespace Plorvex.Content.Characters;

/// <summary>
/// The playable characters, registered as "Characters/" + name. <see cref="Names"/> is the loadout's carousel
/// order: entry 0 is free, entry i is the shop item "Skin" + (i − 1). Each stands on the origin facing +Z with
/// the gun arm raised forward, and is told apart by its outline, not only its colours.
/// </summary>
public static class CharacterTemplates
{
    /// <summary>
    /// Used both as the first entry of the carousel and as a case in Build, so the two cannot drift
    /// apart. The other names are repeated there as literals and must be changed in both places.
    /// </summary>
    public const string RegularJoe = "Regular Joe";

    /// <summary>Carousel order; "Skin2" (the login reward) is <see cref="Names"/>[3].</summary>
    public static readonly IReadOnlyList<string> Names =
        [RegularJoe, "Sir Sprinkles", "Gumdrop Wizard", "Bonbon Bot", "Cupcake Kid", "Licorice Ninja"];

    // The gun arm stays out of the poses, so the aim never swings while the character turns.
    private static readonly CharacterRig PlayerRig = new() { RightArm = null };

    private static readonly Color Skin = new(0.98f, 0.8f, 0.66f);
    private static readonly Color Ink = new(0.12f, 0.08f, 0.14f);

    public static void Register(World world)
    {
        for (var i = 0; i < Names.Count; i++)
        {
            // A fresh variable on each pass, so each factory keeps its own name. Reading Names[i]
            // inside the lambda would use the loop's shared counter, which stands at 6, past the
            // end, once the loop is done.
            var name = Names[i];
            world.Resources.Register(CharacterMover.CharactersFolder + name, new Template(name, w => Build(w, name)));
        }
    }

    /// <summary>
    /// A name added to the carousel needs its own arm here, since the last arm builds the ninja for
    /// whatever is not listed above it.
    /// </summary>
    private static GameObject Build(World world, string name) => name switch
    {
        RegularJoe => Joe(world),
        "Sir Sprinkles" => Knight(world),
        "Gumdrop Wizard" => Wizard(world),
        "Bonbon Bot" => Robot(world),
        "Cupcake Kid" => Cupcake(world),
        _ => Ninja(world),
    };

    /// <summary>The bones every character shares: hips at the root, a posed body with two arms, two legs.</summary>
    private sealed class Skeleton
    {
        public required GameObject Root;
        /// <summary>
        /// Both arms are children of the body and follow its lunge, bob and fall; the legs are
        /// children of the root and do not.
        /// </summary>
        public required Transform Body;
        public required Transform ArmL;
        public required Transform ArmR;
        /// <summary>
        /// Child of the right arm, at its far end; Finish hands it to the player component as the
        /// hand bone.
        /// </summary>
        public required Transform Hand;
        public required Transform LegL;
        public required Transform LegR;
    }

    /// <summary>
    /// Creates the joints without any mesh. The shoulder height is measured from the hip, not from
    /// the ground: a hip at 0.85 and a shoulder at 0.5 put the arms at 1.35. The arm length only
    /// places the hand, so the arm mesh must be given the same length or the hand will not sit at
    /// its end.
    /// </summary>
    private static Skeleton Bones(World world, float hip, float shoulderX, float shoulderY, float armLength)
    {
        var root = world.CreateObject("Character");
        var body = Joint(root.Transform, "Body", new Vector3(0f, hip, 0f)).Transform;
        var armL = Joint(body, "ArmL", new Vector3(-shoulderX, shoulderY, 0f)).Transform;
        // Raised forward: the arm hangs along -Y, a quarter turn about X points it along +Z.
        var armR = Joint(body, "ArmR", new Vector3(shoulderX, shoulderY, 0f), Degrees(-90f, 0f, 0f)).Transform;
        // The hand undoes the arm's turn, so a gun built facing +Z points where the character looks.
        var hand = Joint(armR, "Hand", new Vector3(0f, -armLength, 0f), Degrees(90f, 0f, 0f)).Transform;
        // The legs pivot at hip height but hang from the root, so the body's bob does not lift the
        // feet.
        var legL = Joint(root.Transform, "LegL", new Vector3(-0.16f, hip, 0f)).Transform;
        var legR = Joint(root.Transform, "LegR", new Vector3(0.16f, hip, 0f)).Transform;
        return new Skeleton { Root = root, Body = body, ArmL = armL, ArmR = armR, Hand = hand, LegL = legL, LegR = legR };
    }

    /// <summary>
    /// Last step of each character. The object passed as colored is the torso piece, such as the
    /// shirt or the robe, and reaches the player component as the part to colour; the head and
    /// limbs are not passed on.
    /// </summary>
    private static GameObject Finish(Skeleton s, GameObject colored, bool isColored = true)
    {
        // Each character built gets its own controller, with the default clip lengths. With the
        // right arm missing from the rig, only the body and the left arm take part in the attack.
        s.Root.AddComponent<Animator>(a => a.Controller = CharacterAnimations.CreateController(PlayerRig));
        s.Root.AddComponent<PlayerIntiator>(p =>
        {
            p.handBone = s.Hand.GameObject;
            p.goToColor = colored;
            p.isColored = isColored;
        });
        return s.Root;
    }

    /// <summary>
    /// Hangs one capsule from each limb joint, centred half its length below, so a turn of the
    /// joint swings the limb from its top end. The right arm uses the same offset as the left, as
    /// its joint is already turned forward.
    /// </summary>
    private static void Limbs(Skeleton s, Material arm, Material leg, float armLength, float legLength, float armRadius = 0.11f, float legRadius = 0.13f)
    {
        var armMesh = MeshFactory.Capsule(armRadius, armLength);
        Part(s.ArmL, "Arm", armMesh, arm, new Vector3(0f, -armLength / 2f, 0f));
        Part(s.ArmR, "Arm", armMesh, arm, new Vector3(0f, -armLength / 2f, 0f));
        var legMesh = MeshFactory.Capsule(legRadius, legLength);
        // Half a radius is added to push the leg's top up into the body. For a length of 0.85 and
        // a radius of 0.13 the centre lies at -0.425 + 0.065 = -0.36.
        Part(s.LegL, "Leg", legMesh, leg, new Vector3(0f, -legLength / 2f + legRadius * 0.5f, 0f));
        Part(s.LegR, "Leg", legMesh, leg, new Vector3(0f, -legLength / 2f + legRadius * 0.5f, 0f));
    }

    /// <summary>
    /// Positions are local to the head, so the eyes move with it. As characters face +Z, z has to
    /// bring them out to the front of whatever the head is made of.
    /// </summary>
    private static void Eyes(Transform head, float y, float z, float spread, float size = 0.045f)
    {
        var eye = MeshFactory.Sphere(size, 10, 8);
        var ink = Matte(Ink, "Eye");
        Part(head, "EyeL", eye, ink, new Vector3(-spread, y, z));
        Part(head, "EyeR", eye, ink, new Vector3(spread, y, z));
    }

    private static GameObject Joe(World world)
    {
        var s = Bones(world, 0.85f, 0.33f, 0.5f, 0.55f);
        var shirt = Part(s.Body, "Shirt", MeshFactory.Capsule(0.3f, 0.85f), Candy(new Color(0.95f, 0.3f, 0.3f), "Shirt", 0.3f), new Vector3(0f, 0.3f, 0f));
        var head = Part(s.Body, "Head", MeshFactory.Sphere(0.24f), Candy(Skin, "Skin", 0.3f), new Vector3(0f, 0.9f, 0f));
        Eyes(head.Transform, 0.03f, 0.21f, 0.08f);
        var cap = Candy(new Color(0.2f, 0.45f, 0.95f), "Cap", 0.4f);
        Part(head.Transform, "Cap", MeshFactory.Sphere(0.25f, 16, 10), cap, new Vector3(0f, 0.08f, 0f), scale: new Vector3(1f, 0.6f, 1f));
        Part(head.Transform, "Brim", MeshFactory.Cylinder(0.16f, 0.03f), cap, new Vector3(0f, 0.1f, 0.2f), scale: new Vector3(1f, 1f, 0.9f));
        // The 0.55 and 0.85 repeat the arm length and hip height given to Bones: the first keeps
        // the hand at the arm's end, the second lets the legs span from hip to ground.
        Limbs(s, Candy(Skin, "Skin", 0.3f), Matte(new Color(0.25f, 0.35f, 0.7f), "Jeans"), 0.55f, 0.85f);
        return Finish(s, shirt);
    }

    private static GameObject Knight(World world)
    {
        var s = Bones(world, 0.8f, 0.42f, 0.55f, 0.55f);
        var steel = Candy(new Color(0.85f, 0.88f, 0.95f), "Steel", 0.9f);
        var armour = Part(s.Body, "Armour", MeshFactory.RoundedBox(new Vector3(0.72f, 0.8f, 0.5f), 0.12f), Candy(new Color(0.55f, 0.4f, 0.95f), "Tabard", 0.5f), new Vector3(0f, 0.32f, 0f));
        Part(s.Body, "PadL", MeshFactory.Sphere(0.18f, 14, 10), steel, new Vector3(-0.42f, 0.62f, 0f), scale: new Vector3(1.2f, 0.7f, 1.1f));
        Part(s.Body, "PadR", MeshFactory.Sphere(0.18f, 14, 10), steel, new Vector3(0.42f, 0.62f, 0f), scale: new Vector3(1.2f, 0.7f, 1.1f));
        var helmet = Part(s.Body, "Helmet", MeshFactory.Cylinder(0.25f, 0.42f), steel, new Vector3(0f, 0.98f, 0f));
        // The helmet takes the place of a head, so Eyes is not called and a dark slit at the front
        // serves instead. Visor and plume are children of the helmet and move with it.
        Part(helmet.Transform, "Visor", MeshFactory.Box(new Vector3(0.36f, 0.06f, 0.05f)), Matte(Ink, "Slit"), new Vector3(0f, 0.04f, 0.24f));
        Part(helmet.Transform, "Plume", MeshFactory.Cone(0.1f, 0.5f), Candy(new Color(1f, 0.35f, 0.6f), "Plume"), new Vector3(0f, 0.42f, -0.05f), Degrees(-20f, 0f, 0f));
        Limbs(s, steel, steel, 0.55f, 0.8f, 0.13f, 0.15f);
        return Finish(s, armour);
    }

    private static GameObject Wizard(World world)
    {
        var s = Bones(world, 0.45f, 0.28f, 0.75f, 0.5f);
        var robe = Part(s.Body, "Robe", MeshFactory.Cone(0.5f, 1.2f, 20), Candy(new Color(0.35f, 0.75f, 0.95f), "Robe", 0.35f), new Vector3(0f, 0.4f, 0f));
        var head = Part(s.Body, "Head", MeshFactory.Sphere(0.22f), Candy(Skin, "Skin", 0.3f), new Vector3(0f, 1.12f, 0f));
        Eyes(head.Transform, 0.04f, 0.19f, 0.07f);
        // The half turn about X points the cone's tip downwards, where the hat's cone keeps its
        // tip up.
        Part(head.Transform, "Beard", MeshFactory.Cone(0.16f, 0.4f), Matte(new Color(0.98f, 0.97f, 0.95f), "Beard"), new Vector3(0f, -0.2f, 0.12f), Degrees(180f, 0f, 0f));
        var hat = Candy(new Color(0.98f, 0.8f, 0.25f), "Hat", 0.5f);
        Part(head.Transform, "Brim", MeshFactory.Cylinder(0.4f, 0.04f), hat, new Vector3(0f, 0.14f, 0f));
        Part(head.Transform, "Hat", MeshFactory.Cone(0.25f, 0.75f), hat, new Vector3(0f, 0.5f, -0.04f), Degrees(-12f, 0f, 0f));
        // The sleeves repeat the robe's starting colour in a material of their own; only the robe
        // is handed to Finish.
        Limbs(s, Candy(new Color(0.35f, 0.75f, 0.95f), "Sleeve", 0.35f), Matte(Ink, "Boot"), 0.5f, 0.45f, 0.1f, 0.1f);
        return Finish(s, robe);
    }

    private static GameObject Robot(World world)
    {
        var s = Bones(world, 0.75f, 0.45f, 0.45f, 0.5f);
        var chrome = Candy(new Color(0.75f, 0.8f, 0.88f), "Chrome", 0.95f);
        var chassis = Part(s.Body, "Chassis", MeshFactory.RoundedBox(new Vector3(0.8f, 0.75f, 0.6f), 0.06f), Candy(new Color(0.3f, 0.85f, 0.55f), "Paint", 0.7f), new Vector3(0f, 0.3f, 0f));
        var head = Part(s.Body, "Head", MeshFactory.RoundedBox(new Vector3(0.5f, 0.36f, 0.42f), 0.05f), chrome, new Vector3(0f, 0.9f, 0f));
        // Layered to avoid coplanar faces: the head's front is at 0.21, the screen reaches 0.21 +
        // 0.015 = 0.225, and the eyes reach 0.24.
        Part(head.Transform, "Screen", MeshFactory.Box(new Vector3(0.38f, 0.18f, 0.03f)), Candy(new Color(0.15f, 0.2f, 0.3f), "Screen", 0.9f), new Vector3(0f, 0f, 0.21f));
        var glow = Candy(new Color(0.4f, 1f, 0.95f), "Glow", 1f);
        Part(head.Transform, "EyeL", MeshFactory.Box(new Vector3(0.07f, 0.07f, 0.02f)), glow, new Vector3(-0.09f, 0.01f, 0.23f));
        Part(head.Transform, "EyeR", MeshFactory.Box(new Vector3(0.07f, 0.07f, 0.02f)), glow, new Vector3(0.09f, 0.01f, 0.23f));
        // The head is 0.36 tall, so its top is at 0.18. The antenna spans 0.18 to 0.48 and the
        // bulb at 0.5 caps it; changing the head's height means moving both.
        Part(head.Transform, "Antenna", MeshFactory.Cylinder(0.02f, 0.3f), chrome, new Vector3(0f, 0.33f, 0f));
        Part(head.Transform, "Bulb", MeshFactory.Sphere(0.07f, 12, 8), Candy(new Color(1f, 0.3f, 0.35f), "Bulb", 0.9f), new Vector3(0f, 0.5f, 0f));
        // Limbs makes capsules only, so the robot hangs its cylinders and boxes itself, by the
        // same rule of centring each about half its length below the joint.
        var armMesh = MeshFactory.Cylinder(0.09f, 0.5f);
        Part(s.ArmL, "Arm", armMesh, chrome, new Vector3(0f, -0.25f, 0f));
        Part(s.ArmR, "Arm", armMesh, chrome, new Vector3(0f, -0.25f, 0f));
        var legMesh = MeshFactory.RoundedBox(new Vector3(0.2f, 0.75f, 0.26f), 0.05f);
        Part(s.LegL, "Leg", legMesh, chrome, new Vector3(0f, -0.37f, 0f));
        Part(s.LegR, "Leg", legMesh, chrome, new Vector3(0f, -0.37f, 0f));
        return Finish(s, chassis);
    }

    private static GameObject Cupcake(World world)
    {
        var s = Bones(world, 0.45f, 0.42f, 0.45f, 0.45f);
        var wrapper = Part(s.Body, "Wrapper", MeshFactory.Cylinder(0.42f, 0.55f, 16), Candy(new Color(1f, 0.55f, 0.75f), "Wrapper", 0.3f), new Vector3(0f, 0.25f, 0f), scale: new Vector3(1f, 1f, 1f));
        var frosting = Candy(new Color(0.98f, 0.96f, 0.9f), "Frosting", 0.5f);
        Part(s.Body, "Frosting", MeshFactory.Sphere(0.5f, 20, 12), frosting, new Vector3(0f, 0.62f, 0f), scale: new Vector3(1f, 0.65f, 1f));
        Part(s.Body, "Swirl", MeshFactory.Torus(0.3f, 0.1f, 20, 10), frosting, new Vector3(0f, 0.85f, 0f));
        // There is no head to carry the eyes, so a tiny sphere at the front of the frosting acts
        // as their anchor. Eyes then puts them at 0.42 + 0.04 = 0.46 in front of the body's axis.
        var face = Part(s.Body, "Face", MeshFactory.Sphere(0.01f, 4, 3), frosting, new Vector3(0f, 0.58f, 0.42f));
        Eyes(face.Transform, 0.03f, 0.04f, 0.13f, 0.06f);
        Part(s.Body, "Cherry", MeshFactory.Sphere(0.13f, 14, 10), Candy(new Color(0.9f, 0.08f, 0.15f), "Cherry", 0.9f), new Vector3(0f, 1.02f, 0f));
        Limbs(s, frosting, Candy(new Color(1f, 0.55f, 0.75f), "Wrapper", 0.3f), 0.45f, 0.45f, 0.1f, 0.12f);
        return Finish(s, wrapper);
    }

    private static GameObject Ninja(World world)
    {
        var s = Bones(world, 1f, 0.26f, 0.55f, 0.6f);
        var black = Candy(new Color(0.14f, 0.12f, 0.18f), "Licorice", 0.7f);
        var suit = Part(s.Body, "Suit", MeshFactory.Capsule(0.21f, 0.95f), black, new Vector3(0f, 0.3f, 0f));
        var head = Part(s.Body, "Head", MeshFactory.Sphere(0.2f), black, new Vector3(0f, 0.95f, 0f));
        var band = Candy(new Color(1f, 0.2f, 0.3f), "Band", 0.6f);
        Part(head.Transform, "Band", MeshFactory.Torus(0.2f, 0.04f, 20, 8), band, new Vector3(0f, 0.05f, 0f));
        // Both tails sit behind the head and lean back, with opposite turns about Z so that they
        // spread apart.
        Part(head.Transform, "TailA", MeshFactory.Capsule(0.035f, 0.4f), band, new Vector3(-0.05f, 0.02f, -0.3f), Degrees(70f, 0f, 10f));
        Part(head.Transform, "TailB", MeshFactory.Capsule(0.035f, 0.35f), band, new Vector3(0.06f, -0.02f, -0.28f), Degrees(80f, 0f, -12f));
        Part(head.Transform, "Slit", MeshFactory.Box(new Vector3(0.26f, 0.07f, 0.04f)), Candy(Skin, "Skin", 0.3f), new Vector3(0f, 0f, 0.18f));
        // The slit's front face is at 0.18 + 0.02 = 0.2, so the eyes are centred just ahead of it
        // at 0.205, and a height of 0 keeps them in its middle.
        Eyes(head.Transform, 0f, 0.205f, 0.06f, 0.03f);
        Limbs(s, black, black, 0.6f, 1f, 0.08f, 0.1f);
        return Finish(s, suit);
    }
}
