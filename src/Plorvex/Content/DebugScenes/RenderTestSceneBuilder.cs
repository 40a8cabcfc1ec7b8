/*
 * Lays out a fixed test picture in one pass of Build: sky, fog and shadow plane on the world's
 * rendering settings, then the sun, two cameras, the ground and a grid of shapes. Six meshes, two
 * materials and six colours are cycled by the shape's index, so neighbours differ while the grid
 * stays the same from run to run. The cameras are made early and kept in locals because the
 * director, created last, is handed both of them. After Build returns, that director does the
 * rest.
 */
using System.Numerics;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Rendering;
using Plorvex.Platform.Scenes;

namespace Plorvex.Content.DebugScenes;

/// <summary>
/// A hidden scene for looking at the renderer (<c>--scene 90</c>): 200 lit candy shapes on a field under a
/// gradient sky with fog, a far and a close camera, and <see cref="RenderTestDirector"/> switching cameras and
/// quality on a fixed frame schedule so screenshots can be compared.
/// </summary>
public sealed class RenderTestSceneBuilder : SceneBuilder
{
    public const int BuildIndex = 90;
    public const int ShapeCount = 200;

    public override void Build(World world)
    {
        world.Rendering.Sky = new Material(new Color(1f, 0.84f, 0.78f), ShaderKind.Sky, "Candy Sky")
        {
            SecondaryColor = new Color(0.42f, 0.62f, 0.98f),
        };
        world.Rendering.FogColor = new Color(1f, 0.84f, 0.78f);
        world.Rendering.FogStart = 12f;
        world.Rendering.FogEnd = 55f;
        // The ground is never moved from its default height, and the shapes' lift is also counted
        // from 0, so a change here has to be matched in both.
        world.Rendering.ShadowPlaneHeight = 0f;

        var sun = world.CreateObject("Sun");
        sun.AddComponent<DirectionalLight>(l => l.Ambient = new Color(0.45f, 0.42f, 0.5f));
        // The sun is not positioned, so only the direction towards this point matters: steeply
        // down, leaning to -X and +Z.
        sun.Transform.LookAt(new Vector3(-0.45f, -1f, 0.35f));

        var far = world.CreateObject("Far Camera");
        far.AddComponent<Camera>(c => c.FieldOfView = 55f);
        far.Transform.Position = new Vector3(0f, 9f, -24f);
        far.Transform.LookAt(new Vector3(0f, 0f, 6f));
        var close = world.CreateObject("Close Camera");
        close.AddComponent<Camera>(c => c.FieldOfView = 50f);
        close.Transform.Position = new Vector3(3.5f, 2.2f, -6f);
        close.Transform.LookAt(new Vector3(0f, 0.6f, 0f));
        // Leaves the far camera as the one active view until the director switches.
        close.SetActive(false);

        var ground = world.CreateObject("Ground");
        ground.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = MeshFactory.Plane(120f, 120f);
            r.SharedMaterial = new Material(new Color(0.55f, 0.36f, 0.24f), name: "Chocolate Ground") { Glossiness = 0.05f };
            r.CastShadows = false;
        });

        Mesh[] meshes =
        [
            MeshFactory.Capsule(0.45f, 1.6f),
            MeshFactory.RoundedBox(new Vector3(1f, 1.1f, 0.8f), 0.25f),
            MeshFactory.Sphere(0.6f),
            MeshFactory.Cone(0.55f, 1.3f),
            MeshFactory.Torus(0.5f, 0.2f),
            GummyBear(),
        ];
        var candy = new Material(Color.White, name: "Candy") { Glossiness = 0.6f };
        var matte = new Material(Color.White, name: "Marshmallow") { Glossiness = 0.1f };
        Color[] palette =
        [
            new(1f, 0.42f, 0.6f), new(0.45f, 0.85f, 0.7f), new(1f, 0.8f, 0.3f),
            new(0.6f, 0.5f, 1f), new(0.95f, 0.55f, 0.3f), new(0.98f, 0.96f, 0.92f),
        ];
        var random = world.Random;
        for (var i = 0; i < ShapeCount; i++)
        {
            // Index 45 is row 2, column 5; 200 shapes fill ten rows of twenty.
            var row = i / 20;
            var column = i % 20;
            var shape = world.CreateObject($"Shape {i}");
            var mesh = meshes[i % meshes.Length];
            shape.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = mesh;
                // Swaps material after each full run of six meshes: indices 0 to 5 are glossy, 6
                // to 11 matte, so every mesh shows with both finishes.
                r.SharedMaterial = (i / meshes.Length) % 2 == 0 ? candy : matte;
                // Adding the row shifts the colours from one row to the next, as otherwise a mesh
                // would keep one colour everywhere. Index 20 is mesh 2 in row 1 and takes colour
                // (140 + 1) % 6 = 3.
                r.Material.Color = palette[(i * 7 + row) % palette.Length];
            });
            // Raises a mesh that reaches below its own origin, so a lowest point of -0.6 gives a
            // lift of 0.6; one that starts at or above the origin stays put. The extra 0.02 below
            // keeps the underside just clear of the ground.
            var lift = mesh.BoundsMin.Y < 0f ? -mesh.BoundsMin.Y : 0f;
            // Subtracting 9.5 centres the twenty columns on X, from -19.95 to 19.95; the rows run
            // from Z -2 to 21.4, away from the cameras.
            shape.Transform.Position = new Vector3((column - 9.5f) * 2.1f, lift + 0.02f, row * 2.6f - 2f);
            // The one random value in the scene, drawn once per shape in index order, so an added
            // draw before or inside this loop turns the later shapes differently.
            shape.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, random.Range(0f, MathF.PI * 2f));
        }

        world.CreateObject("Director").AddComponent<RenderTestDirector>(d =>
        {
            d.FarCamera = far;
            d.CloseCamera = close;
        });
    }

    /// <summary>A little bear of spheres and capsules: the kind of combined shape the enemies are made of.</summary>
    internal static Mesh GummyBear() => MeshFactory.Combine("Gummy Bear",
        MeshPart.At(MeshFactory.Capsule(0.38f, 1f), new Vector3(0f, 0.5f, 0f)),
        MeshPart.At(MeshFactory.Sphere(0.3f, 16, 12), new Vector3(0f, 1.15f, 0f)),
        MeshPart.At(MeshFactory.Sphere(0.11f, 10, 8), new Vector3(-0.2f, 1.4f, 0f)),
        MeshPart.At(MeshFactory.Sphere(0.11f, 10, 8), new Vector3(0.2f, 1.4f, 0f)),
        MeshPart.At(MeshFactory.Capsule(0.1f, 0.5f), new Vector3(-0.38f, 0.7f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.6f)),
        MeshPart.At(MeshFactory.Capsule(0.1f, 0.5f), new Vector3(0.38f, 0.7f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.6f)));
}
