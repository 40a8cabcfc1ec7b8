/*
 * Builds the 3D models that shop items show on their detail stage and, through ShopRowPicture, in
 * their list rows. Register walks the catalog and stores one template per modelled item in a
 * world's resources; Stage later points a LoadoutPreview at the same key, so that world must have
 * been registered before the model is looked up. A template's factory runs Build, which picks a
 * builder by the section's kind. Build and Stage switch on the same kinds and clamp the same
 * amounts, so a new kind needs a branch in both. The builders take their geometry from the nested
 * Meshes class and differ in materials and placement.
 */
using System.Numerics;
using Plorvex.Content.Worlds;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Rendering;
using Plorvex.Platform.Scenes;
using Plorvex.PlayerData;
using static Plorvex.Content.Arena.ModelKit;

namespace Plorvex.Content.Menus;

/// <summary>
/// The models of the shop's items other than characters and guns, one template per item under "Shop/" + its
/// name: a world as a small diorama, extra health as hearts, a shield shaped by its strength, a multiplier as
/// coin stacks (one stack per coin factor, taller for more games).
/// </summary>
public static class ShopModels
{
    /// <summary>
    /// Joined straight onto the item's name, here and in ShopRowPicture, so the trailing slash has
    /// to stay part of it.
    /// </summary>
    public const string Folder = "Shop/";

    /// <summary>The sections whose items have a model here (the others show their loadout templates).</summary>
    public static bool HasModels(ShopSection section)
    {
        ArgumentNullException.ThrowIfNull(section);
        // Written as an exclusion: a kind added later counts as having a model, and until it gets
        // its own branches it is built and staged as coin stacks.
        return section.Kind is not (ItemKind.Character or ItemKind.Gun);
    }

    /// <summary>
    /// Goes once over the catalog for the given world. The sections share one folder, so item names
    /// have to differ across sections too, or two items would claim one key.
    /// </summary>
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        foreach (var section in ShopCatalog.Sections)
        {
            if (!HasModels(section))
            {
                continue;
            }
            for (var i = 0; i < section.Items.Count; i++)
            {
                // A for loop has a single i that its lambdas share; without this copy, a factory
                // run after the loop would see i equal to Items.Count and index past the end.
                var index = i;
                var name = section.ItemName(i);
                world.Resources.Register(Folder + name, new Template(name, w => Build(w, section, index)));
            }
        }
    }

    /// <summary>How the item's stage shows its model: flat things swing rather than turn, turntables lean towards the viewer.</summary>
    public static void Stage(LoadoutPreview preview, ShopSection section, int index)
    {
        ArgumentNullException.ThrowIfNull(preview);
        ArgumentNullException.ThrowIfNull(section);
        var item = section.Items[index];
        preview.FixedFolder = Folder;
        // Must be the same name Register used, since folder and name together form the lookup key.
        preview.FixedName = section.ItemName(index);
        switch (section.Kind)
        {
            case ItemKind.World:
                preview.Fill = 0.74f;
                // An angle in radians, as ShopRowPicture's use of it shows: 0.42 is about 24
                // degrees, which lets the viewer look down onto the diorama.
                preview.Lean = 0.42f;
                preview.DegreesPerSecond = 30f;
                break;
            case ItemKind.Heart:
                // More hearts, more of the stage.
                preview.Fill = 0.5f + 0.1f * Math.Clamp(item.Additive, 1, 3);
                // A Sway above zero also makes ShopRowPicture draw the row's still picture face on
                // instead of turned by 30 degrees, which suits flat shapes.
                preview.Sway = 35f;
                preview.DegreesPerSecond = 70f;
                break;
            case ItemKind.Shield:
                // Gives 0.63, 0.71 and 0.79 for strengths 1 to 3; an Additive of 0 counts as 1,
                // just as in Build.
                preview.Fill = 0.55f + 0.08f * Math.Clamp(item.Additive, 1, 3);
                preview.Sway = 35f;
                preview.DegreesPerSecond = 70f;
                break;
            default:
                // Swinging, so one stack never hides behind another: the stacks count the factor.
                preview.Fill = 0.74f;
                preview.Lean = 0.3f;
                preview.Sway = 30f;
                preview.DegreesPerSecond = 60f;
                break;
        }
    }

    private static GameObject Build(World world, ShopSection section, int index)
    {
        var item = section.Items[index];
        // A world item shows the loadout entry one past its own index, so item 0 takes entry 1,
        // and Math.Min holds later items on the last entry: with five entries, items 3 and 4 both
        // show entry 4.
        return section.Kind switch
        {
            ItemKind.World => WorldTable.Of(GameWorlds.InLoadout[Math.Min(index + 1, GameWorlds.InLoadout.Count - 1)]).BuildDiorama(world),
            ItemKind.Heart => Hearts(world, Math.Clamp(item.Additive, 1, 3)),
            ItemKind.Shield => Shield(world, Math.Clamp(item.Additive, 1, 3)),
            _ => CoinStacks(world, Math.Clamp(item.Additive, 1, 3), item.SecondaryAdditive),
        };
    }

    /// <summary>
    /// Expects a count already clamped to 1 to 3; anything but 1 or 2 gets the pyramid. The places
    /// array, not the count, decides how many hearts are made.
    /// </summary>
    private static GameObject Hearts(World world, int count)
    {
        var root = world.CreateObject("Hearts");
        Color[] reds = [new(1f, 0.22f, 0.38f), new(1f, 0.4f, 0.55f), new(0.93f, 0.14f, 0.3f)];
        var shine = Candy(new Color(1f, 0.95f, 0.97f), "Heart Shine", 0.9f);
        // One big heart; two side by side; three in a pyramid, the top one in front.
        (Vector3 At, float Size, float Roll)[] places = count switch
        {
            1 => [(Vector3.Zero, 1f, 0f)],
            2 => [(new Vector3(-0.62f, -0.05f, 0f), 0.85f, 12f), (new Vector3(0.62f, 0.08f, -0.12f), 0.85f, -12f)],
            _ => [(new Vector3(-0.78f, -0.42f, -0.1f), 0.75f, 14f), (new Vector3(0.78f, -0.42f, -0.1f), 0.75f, -14f), (new Vector3(0f, 0.5f, 0.18f), 0.9f, 0f)],
        };
        for (var i = 0; i < places.Length; i++)
        {
            var (at, size, roll) = places[i];
            var heart = Part(root.Transform, "Heart", Meshes.Heart, Candy(reds[i % reds.Length], "Heart", 0.85f), at, Degrees(0f, 0f, roll), new Vector3(size));
            // Parented to its heart rather than to the root, so one offset fits hearts of any
            // size, place and roll.
            Part(heart.Transform, "Shine", Meshes.Shine, shine, new Vector3(-0.42f, 0.38f, 0.21f), Degrees(0f, 0f, 35f), new Vector3(1f, 0.55f, 0.4f));
        }
        return root;
    }

    /// <summary>
    /// Each level is its own design rather than a scaled one, and parts stack along z, with larger
    /// values nearer the viewer.
    /// </summary>
    private static GameObject Shield(World world, int level)
    {
        var root = world.CreateObject("Shield");
        var gem = Meshes.Gem;
        switch (level)
        {
            case 1:
                // A round bubble-blue shield with a white rim, one gem and bubbles rising off it.
                Part(root.Transform, "Face", Meshes.RoundShield, Candy(new Color(0.55f, 0.86f, 1f), "Bubble", 0.95f), Vector3.Zero);
                Part(root.Transform, "Rim", Meshes.RoundRim, Candy(new Color(0.98f, 0.97f, 1f), "Rim", 0.8f), Vector3.Zero);
                Part(root.Transform, "Gem", gem, Candy(new Color(1f, 0.85f, 0.3f), "Gem", 1f), new Vector3(0f, 0f, 0.2f), scale: new Vector3(1.8f));
                var bubble = Candy(new Color(0.85f, 0.96f, 1f), "Bubble", 1f);
                Part(root.Transform, "Bubble", Meshes.Shine, bubble, new Vector3(0.95f, 0.95f, 0.1f), scale: new Vector3(1.5f));
                Part(root.Transform, "Bubble", Meshes.Shine, bubble, new Vector3(1.25f, 0.45f, 0f), scale: new Vector3(1f));
                Part(root.Transform, "Bubble", Meshes.Shine, bubble, new Vector3(-1.1f, 0.85f, 0f), scale: new Vector3(0.8f));
                break;
            case 2:
                // A pink candy shell on a white backing, two gems.
                Part(root.Transform, "Back", Meshes.Heater, Candy(new Color(0.99f, 0.97f, 0.98f), "Shell Back", 0.7f), new Vector3(0f, 0f, -0.06f), scale: new Vector3(1.08f, 1.08f, 1f));
                // Smaller than the backing (0.94 against 1.08) and in front of it, so a white
                // border of about 0.12 shows along the sides.
                Part(root.Transform, "Face", Meshes.Heater, Candy(new Color(1f, 0.45f, 0.68f), "Shell", 0.85f), new Vector3(0f, 0f, 0.06f), scale: new Vector3(0.94f, 0.94f, 1f));
                var mint = Candy(new Color(0.45f, 0.95f, 0.72f), "Gem", 1f);
                Part(root.Transform, "Gem", gem, mint, new Vector3(0f, 0.42f, 0.26f));
                Part(root.Transform, "Gem", gem, mint, new Vector3(0f, -0.28f, 0.26f));
                break;
            default:
                // A jawbreaker: layer on layer of colour, three gems.
                Color[] layers = [new(0.64f, 0.45f, 1f), new(1f, 0.85f, 0.3f), new(0.4f, 0.9f, 0.75f), new(1f, 0.5f, 0.7f)];
                for (var l = 0; l < layers.Length; l++)
                {
                    // Scales run 1.2, 1.0, 0.8, 0.6 while each layer sits 0.1 further forward, so
                    // the edge of every larger layer stays visible. A seventh layer would shrink
                    // to nothing.
                    var s = 1.2f - l * 0.2f;
                    Part(root.Transform, "Layer", Meshes.Heater, Candy(layers[l], "Jawbreaker", 0.9f), new Vector3(0f, l * 0.03f, l * 0.1f), scale: new Vector3(s, s, 1f));
                }
                var berry = Candy(new Color(0.9f, 0.15f, 0.4f), "Gem", 1f);
                // The gems' depth of 0.52 clears the front layer, which sits at 0.3; adding or
                // moving layers means moving the gems as well.
                Part(root.Transform, "Gem", gem, berry, new Vector3(-0.24f, 0.38f, 0.52f));
                Part(root.Transform, "Gem", gem, berry, new Vector3(0.24f, 0.38f, 0.52f));
                Part(root.Transform, "Gem", gem, berry, new Vector3(0f, -0.2f, 0.52f));
                break;
        }
        return root;
    }

    private static GameObject CoinStacks(World world, int stacks, int games)
    {
        var root = world.CreateObject("Coin Stacks");
        var gold = Candy(new Color(1f, 0.8f, 0.24f), "Coin", 0.9f);
        var edge = Candy(new Color(0.96f, 0.6f, 0.12f), "Coin Rim", 0.8f);
        // The order matches the two part lists of Meshes.Coin: disc first, then rim.
        Material[] looks = [gold, edge];
        // One more coin for every two games, rounded up by the integer division: 1 or 2 games give
        // 3 coins, 3 or 4 give 4, 10 give 7. Zero games count as one.
        var coins = 2 + (Math.Max(games, 1) + 1) / 2;
        Vector3[] spots = stacks switch
        {
            1 => [Vector3.Zero],
            2 => [new(-0.38f, 0f, 0.12f), new(0.38f, 0f, -0.12f)],
            _ => [new(-0.4f, 0f, 0.24f), new(0.4f, 0f, 0.24f), new(0f, 0f, -0.45f)],
        };
        foreach (var spot in spots)
        {
            // The offsets come from sines of the coin's number and the stack's spot, not from
            // random numbers, so stacks differ from each other yet a rebuilt model looks the same.
            for (var c = 0; c < coins; c++)
            {
                // A hand-stacked look: each coin a little off the one below.
                var wobble = new Vector3(MathF.Sin(c * 2.1f + spot.X) * 0.03f, 0.06f + c * 0.13f, MathF.Cos(c * 1.7f + spot.Z) * 0.03f);
                var coin = Part(root.Transform, "Coin", Meshes.Coin, gold, spot + wobble, Degrees(0f, c * 23f, 0f));
                // Part takes a single material, so the pair for disc and rim is set afterwards;
                // all coins share the one array.
                coin.GetComponent<MeshRenderer>()!.SetSharedMaterials(looks);
            }
        }
        return root;
    }

    /// <summary>Meshes every item of a kind shares.</summary>
    private static class Meshes
    {
        /// <summary>
        /// These static meshes are built once and shared by every model in every world, so changing
        /// one in place would alter them all.
        /// </summary>
        public static readonly Mesh Heart = MeshFactory.Puffed("Heart", HeartOutline(), 0.42f, 0.16f);
        /// <summary>
        /// Serves both as the hearts' highlight and, scaled, as the bubbles of the first shield;
        /// resizing it changes both.
        /// </summary>
        public static readonly Mesh Shine = MeshFactory.Sphere(0.16f, 12, 8);
        public static readonly Mesh RoundShield = MeshFactory.Puffed("Round Shield", CircleOutline(1f, 40), 0.3f, 0.12f);
        /// <summary>
        /// The ring has the round shield's radius of 1 and is turned 90 degrees about x to stand
        /// upright around its face; the coin's ring needs no turn because coins lie flat.
        /// </summary>
        public static readonly Mesh RoundRim = MeshFactory.Combine("Round Rim",
            MeshPart.At(MeshFactory.Torus(1f, 0.11f, 40, 10), Vector3.Zero, Degrees(90f, 0f, 0f)));
        public static readonly Mesh Heater = MeshFactory.Puffed("Heater Shield", HeaterOutline(), 0.26f, 0.1f);
        public static readonly Mesh Gem = MeshFactory.Combine("Gem",
            MeshPart.At(MeshFactory.Sphere(0.17f, 14, 10), Vector3.Zero, Quaternion.Identity, new Vector3(1f, 1f, 0.6f)));
        public static readonly Mesh Coin = Layered("Coin",
            [MeshPart.At(MeshFactory.Cylinder(0.36f, 0.11f, 28), Vector3.Zero)],
            [MeshPart.At(MeshFactory.Torus(0.36f, 0.045f, 28, 6), Vector3.Zero)]);

        private static Vector2[] HeartOutline()
        {
            const int points = 56;
            var outline = new Vector2[points];
            for (var i = 0; i < points; i++)
            {
                // Stops one step short of a full turn, so the first point is not repeated at the
                // end.
                var t = MathF.Tau * i / points;
                var s = MathF.Sin(t);
                // Dividing by 17 brings the curve to about unit size: the notch at t = 0 lands at
                // y = 0.44 and the tip at half a turn at y = -0.85, after the 0.15 lift that
                // centres it better.
                outline[i] = new Vector2(16f * s * s * s, 13f * MathF.Cos(t) - 5f * MathF.Cos(2f * t) - 2f * MathF.Cos(3f * t) - MathF.Cos(4f * t)) / 17f
                    + new Vector2(0f, 0.15f);
            }
            return outline;
        }

        private static Vector2[] CircleOutline(float radius, int points)
        {
            var outline = new Vector2[points];
            for (var i = 0; i < points; i++)
            {
                var a = MathF.Tau * i / points;
                outline[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
            }
            return outline;
        }

        // Flat top with a slight crown, straight sides, curving down to a point.
        private static Vector2[] HeaterOutline()
        {
            // Five curves of ten points make a closed outline of 50. Each must start where the one
            // before ended, and the last ends on the first point, which Curve leaves out.
            var outline = new List<Vector2>();
            Curve(outline, new Vector2(0f, -1.15f), new Vector2(0.85f, -0.55f), new Vector2(0.85f, 0.15f));
            Curve(outline, new Vector2(0.85f, 0.15f), new Vector2(0.85f, 0.5f), new Vector2(0.85f, 0.82f));
            // The control point pulls the top up without being reached: the middle of the crown is
            // at y = 0.935, not 1.05.
            Curve(outline, new Vector2(0.85f, 0.82f), new Vector2(0f, 1.05f), new Vector2(-0.85f, 0.82f));
            Curve(outline, new Vector2(-0.85f, 0.82f), new Vector2(-0.85f, 0.5f), new Vector2(-0.85f, 0.15f));
            Curve(outline, new Vector2(-0.85f, 0.15f), new Vector2(-0.85f, -0.55f), new Vector2(0f, -1.15f));
            return [.. outline];
        }

        // A quadratic curve's points from its start up to (not including) its end.
        private static void Curve(List<Vector2> into, Vector2 from, Vector2 control, Vector2 to)
        {
            const int steps = 10;
            for (var i = 0; i < steps; i++)
            {
                // The cast prevents integer division, which would give 0 at every step; t runs
                // from 0 to 0.9.
                var t = (float)i / steps;
                into.Add((1f - t) * (1f - t) * from + 2f * (1f - t) * t * control + t * t * to);
            }
        }
    }
}
