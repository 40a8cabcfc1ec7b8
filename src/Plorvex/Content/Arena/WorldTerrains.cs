/*
 * Builds the terrain of four arenas out of simple candy shapes. Each method makes its shared
 * materials, then hands Build two callbacks: one places a prop, choosing its kind and size from
 * remainders of the index i, the other sets a ring of large hills or clouds far out. Nothing is
 * random, so the same index gives the same prop in every run. No state is kept between calls; a
 * second call makes its own materials and meshes. Rumble alone goes on to add parts to the terrain
 * that Build returns.
 */
using System.Numerics;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Rendering;
using static Plorvex.Content.Arena.ModelKit;
using static Plorvex.Content.Arena.TerrainBuilder;

namespace Plorvex.Content.Arena;

/// <summary>The four grounds: gummy meadow, marshmallow clouds, chocolate canyon and the Rumble's rainbow bowl.</summary>
public static class WorldTerrains
{
    public static GameObject Gummy(World world, WorldLook look, DirectionalLight sun)
    {
        var stick = StickLook();
        var candy = Candy(Color.White, "Gummy Candy", 0.85f);
        var hills = Candy(new Color(0.4f, 0.82f, 0.55f), "Gummy Hills", 0.5f);
        var hillsFar = Candy(new Color(1f, 0.55f, 0.75f), "Gummy Far Hills", 0.5f);
        return Build(world, look, sun, (parent, i, angle, position) =>
        {
            switch (i % 3)
            {
                case 0:
                    // Here i is a multiple of 3, so i % 4 runs 0, 3, 2, 1 and the sizes go 1,
                    // 1.75, 1.5, 1.25 before repeating.
                    Lollipop(parent, position, 1f + i % 4 * 0.25f, stick, candy);
                    break;
                case 1:
                    Gumdrop(parent, position, 1.2f + i % 5 * 0.3f, candy);
                    break;
                default:
                    // The angle is in radians; 57.3 is roughly 180 / pi and turns it into the
                    // degrees that Degrees takes.
                    Tinted(parent, "Gummy Ring", MeshFactory.Torus(1.1f, 0.45f, 24, 12), candy, position + new Vector3(0f, 1.5f, 0f),
                        Degrees(0f, angle * 57.3f, 0f));
                    break;
            }
        }, 42, parent =>
        {
            // Fourteen hills share the full circle. The count is even, so the two colours still
            // alternate where the last hill meets the first; an odd count would put two alike side
            // by side.
            for (var h = 0; h < 14; h++)
            {
                var a = h * MathF.Tau / 14f + 0.2f;
                Hill(parent, new Vector3(MathF.Cos(a) * 75f, -2f, MathF.Sin(a) * 75f), new Vector3(14f + h % 3 * 4f, 9f + h % 4 * 3f, 12f), h % 2 == 0 ? hills : hillsFar);
            }
        });
    }

    public static GameObject Marshmallow(World world, WorldLook look, DirectionalLight sun)
    {
        var puff = Matte(new Color(1f, 0.98f, 0.97f), "Cloud Puff");
        var pastels = new[]
        {
            Matte(new Color(1f, 0.85f, 0.9f), "Pink Mallow"), Matte(new Color(0.85f, 0.93f, 1f), "Blue Mallow"),
            Matte(new Color(0.9f, 1f, 0.88f), "Mint Mallow"), Matte(new Color(1f, 0.96f, 0.8f), "Lemon Mallow"),
        };
        var sprinkle = Candy(Color.White, "Sprinkle", 0.7f);
        var pillar = MeshFactory.RoundedBox(new Vector3(1.6f, 1.4f, 1.6f), 0.55f, 5);
        return Build(world, look, sun, (parent, i, angle, position) =>
        {
            // Every third prop is a cloud, floating 1.2 to 3 above its position; the return keeps
            // a tower from being built there too.
            if (i % 3 == 2)
            {
                Cloud(parent, position + new Vector3(0f, 1.2f + i % 4 * 0.6f, 0f), 1.4f + i % 3 * 0.4f, puff);
                return;
            }
            // Stacked marshmallows with a sprinkle on top.
            var stack = Joint(parent, "Mallow Tower", position, Degrees(0f, angle * 40f, 0f));
            // Only remainders 0 and 1 get this far, so a tower has two or three levels.
            var levels = 2 + i % 3;
            for (var l = 0; l < levels; l++)
            {
                // Blocks are 1.4 tall but step up by 1.35, so they overlap slightly and show no
                // gap. With four pastels and at most three levels, no colour repeats within a
                // tower.
                Part(stack.Transform, "Mallow", pillar, pastels[(i + l) % pastels.Length], new Vector3(0f, 0.7f + l * 1.35f, 0f), Degrees(0f, l * 25f, 0f));
            }
            // The height follows the number of levels: 3.2 for two, 4.55 for three.
            Tinted(stack.Transform, "Sprinkle", MeshFactory.Capsule(0.12f, 0.6f, 8, 4), sprinkle, new Vector3(0f, 0.5f + levels * 1.35f, 0f), Degrees(0f, 0f, 70f));
        }, 40, parent =>
        {
            for (var h = 0; h < 16; h++)
            {
                var a = h * MathF.Tau / 16f;
                Cloud(parent, new Vector3(MathF.Cos(a) * 80f, 4f + h % 3 * 5f, MathF.Sin(a) * 80f), 9f + h % 4 * 2f, puff);
            }
        });
    }

    public static GameObject Chocolate(World world, WorldLook look, DirectionalLight sun)
    {
        var dark = Candy(new Color(0.25f, 0.13f, 0.07f), "Dark Chocolate", 0.6f);
        var milk = Candy(new Color(0.5f, 0.3f, 0.16f), "Milk Chocolate", 0.5f);
        var wafer = Matte(new Color(0.93f, 0.78f, 0.5f), "Wafer");
        var candy = Candy(Color.White, "Wrapper", 0.9f);
        // Merged once into a single mesh that all slabs share, so a slab is one part instead of
        // seven. The six squares stand in two columns and three rows; centred at 0.3 and 0.2 deep,
        // they reach into the slab's front face at 0.25 and stick out 0.15.
        var slab = MeshFactory.Combine("Chocolate Slab",
            MeshPart.At(MeshFactory.RoundedBox(new Vector3(2.4f, 3.6f, 0.5f), 0.08f), Vector3.Zero),
            MeshPart.At(MeshFactory.RoundedBox(new Vector3(1f, 1.05f, 0.2f), 0.06f), new Vector3(-0.55f, 1.15f, 0.3f)),
            MeshPart.At(MeshFactory.RoundedBox(new Vector3(1f, 1.05f, 0.2f), 0.06f), new Vector3(0.55f, 1.15f, 0.3f)),
            MeshPart.At(MeshFactory.RoundedBox(new Vector3(1f, 1.05f, 0.2f), 0.06f), new Vector3(-0.55f, 0f, 0.3f)),
            MeshPart.At(MeshFactory.RoundedBox(new Vector3(1f, 1.05f, 0.2f), 0.06f), new Vector3(0.55f, 0f, 0.3f)),
            MeshPart.At(MeshFactory.RoundedBox(new Vector3(1f, 1.05f, 0.2f), 0.06f), new Vector3(-0.55f, -1.15f, 0.3f)),
            MeshPart.At(MeshFactory.RoundedBox(new Vector3(1f, 1.05f, 0.2f), 0.06f), new Vector3(0.55f, -1.15f, 0.3f)));
        var waferStick = MeshFactory.Cylinder(0.25f, 4f, 12);
        return Build(world, look, sun, (parent, i, angle, position) =>
        {
            switch (i % 3)
            {
                // These indices are multiples of 3, which alternate between even and odd, so slabs
                // switch between dark and milk: 0 dark, 3 milk, 6 dark.
                case 0:
                    // Slabs lean outward, broken off the canyon walls.
                    Part(parent, "Slab", slab, i % 2 == 0 ? dark : milk, position + new Vector3(0f, 1.6f, 0f),
                        Degrees(-12f, 90f - angle * 57.3f, 8f), new Vector3(1f + i % 3 * 0.3f, 1f + i % 3 * 0.3f, 1f));
                    break;
                case 1:
                    Bonbon(parent, position, 1.3f + i % 4 * 0.3f, angle * 57.3f, candy);
                    break;
                default:
                    // Two sticks lean opposite ways. Their centres sit lower than half their
                    // length of 4, which sinks the lower ends instead of leaving them hovering.
                    Part(parent, "Wafer", waferStick, wafer, position + new Vector3(0f, 1.8f, 0f), Degrees(12f, 0f, 18f));
                    Part(parent, "Wafer", waferStick, wafer, position + new Vector3(0.7f, 1.5f, 0.3f), Degrees(-8f, 0f, -14f));
                    break;
            }
        }, 42, parent =>
        {
            // Twelve hills with heights of 14, 20 and 26 in turn, steeper than the meadow's, stand
            // in for canyon walls.
            for (var h = 0; h < 12; h++)
            {
                var a = h * MathF.Tau / 12f + 0.3f;
                Hill(parent, new Vector3(MathF.Cos(a) * 72f, -3f, MathF.Sin(a) * 72f), new Vector3(16f, 14f + h % 3 * 6f, 14f), h % 2 == 0 ? dark : milk);
            }
        });
    }

    /// <summary>
    /// Takes no look, unlike the other three: it always uses WorldLook.Rumble.
    /// </summary>
    public static GameObject Rumble(World world, DirectionalLight sun)
    {
        var stick = StickLook();
        var candy = Candy(Color.White, "Rumble Candy", 0.85f);
        var red = Candy(new Color(0.95f, 0.15f, 0.25f), "Cane Red", 0.6f);
        var white = Candy(new Color(0.98f, 0.96f, 0.95f), "Cane White", 0.6f);
        Color[] bands = [new(1f, 0.45f, 0.6f), new(1f, 0.75f, 0.3f), new(1f, 0.95f, 0.45f), new(0.5f, 0.9f, 0.55f), new(0.4f, 0.75f, 1f), new(0.7f, 0.55f, 1f)];
        // The result is kept because the floor bands below become its children, and so are shown
        // and hidden with it.
        var terrain = Build(world, WorldLook.Rumble, sun, (parent, i, angle, position) =>
        {
            switch (i % 4)
            {
                case 0:
                    CandyCane(parent, position, 1.2f + i % 3 * 0.3f, angle * 57.3f, red, white);
                    break;
                case 1:
                    Lollipop(parent, position, 1.2f, stick, candy);
                    break;
                case 2:
                    Gumdrop(parent, position, 1.5f, candy);
                    break;
                default:
                    Bonbon(parent, position, 1.6f, angle * 57.3f, candy);
                    break;
            }
        }, 44, parent =>
        {
            // Eighteen hills go three times through the six colours, so the rainbow closes without
            // a break; keep the count a multiple of the colours. Each hill makes its own material.
            for (var h = 0; h < 18; h++)
            {
                var a = h * MathF.Tau / 18f;
                Hill(parent, new Vector3(MathF.Cos(a) * 70f, -4f, MathF.Sin(a) * 70f), new Vector3(10f, 18f + h % 3 * 5f, 10f),
                    Candy(bands[h % bands.Length], "Rumble Hill", 0.6f));
            }
        });
        // Rainbow bands on the floor, the fight in the middle.
        for (var b = 0; b < bands.Length; b++)
        {
            // Full discs are stacked, not rings: radii shrink from 30 to 7.5 in steps of 4.5, and
            // each disc lies 0.004 above the wider one, which leaves only its rim visible. At
            // equal heights the surfaces would flicker through each other. An eighth colour would
            // make the radius negative.
            var band = Part(terrain.Transform, "Band", MeshFactory.Disc(30f - b * 4.5f, 48), new Material(bands[b], name: "Band") { Glossiness = 0.5f },
                new Vector3(0f, 0.01f + b * 0.004f, 0f));
            // Part has just added the renderer, so it cannot be null here. Discs lying almost on
            // the floor have no visible shadow to cast.
            band.GetComponent<MeshRenderer>()!.CastShadows = false;
        }
        return terrain;
    }
}
