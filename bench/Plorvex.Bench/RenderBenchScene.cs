/*
 * Builds the windowed scene that the draw-call report and the render benchmark share. The
 * constructor sets up the camera, light, sky and fog, then places the enemies and notes each one's
 * mesh, colour and world matrix in Poses, from which the raw Raylib run draws the same crowd
 * without the engine. Whoever creates the scene must dispose it, which disposes the test world
 * behind it.
 */
using System.Numerics;
using Plorvex.Content.DebugScenes;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Hosting.Raylib;
using Plorvex.Platform.Rendering;

namespace Plorvex.Bench;

/// <summary>A window with N enemy-sized candy meshes in rows, a camera, light, sky and fog.</summary>
internal sealed class RenderBenchScene : IDisposable
{
    private readonly TestWorld _test;

    public RenderBenchScene(int enemies)
    {
        _test = TestWorlds.Windowed(antiAlias: true, keepLogs: false);
        Window = _test.Window!;
        World = _test.World;
        // Waiting for a frame limit would count as frame time, so both the clock and the window
        // get 0.
        World.Clock.TargetFrameRate = 0;
        Window.ApplyFrameRate(0);
        World.Rendering.Sky = new Material(new Color(1f, 0.85f, 0.8f), ShaderKind.Sky) { SecondaryColor = new Color(0.4f, 0.6f, 1f) };
        World.Rendering.FogStart = 15f;
        World.Rendering.FogEnd = 70f;
        var camera = World.CreateObject("Camera");
        camera.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 14f, -30f);
        camera.Transform.LookAt(new Vector3(0f, 0f, 10f));
        World.CreateObject("Sun").AddComponent<DirectionalLight>().Transform.LookAt(new Vector3(-0.4f, -1f, 0.3f));

        Meshes = [RenderTestSceneBuilder.GummyBear(), MeshFactory.Capsule(0.5f, 1.8f), MeshFactory.RoundedBox(new Vector3(1.2f, 1.6f, 1f), 0.3f)];
        var looks = new[] { new Material(Color.White) { Glossiness = 0.6f }, new Material(Color.White) { Glossiness = 0.1f } };
        for (var i = 0; i < enemies; i++)
        {
            var enemy = World.CreateObject($"Enemy {i}");
            var mesh = Meshes[i % Meshes.Length];
            var renderer = enemy.AddComponent<MeshRenderer>();
            renderer.Mesh = mesh;
            // The look changes after each full round of meshes: enemies 0 to 2 get the glossy one,
            // 3 to 5 the dull one, and 6 starts over.
            renderer.SharedMaterial = looks[i / Meshes.Length % looks.Length];
            // The three channels repeat after 7, 5 and 3 enemies, so a colour comes back only
            // after 105.
            renderer.Material.Color = new Color(0.3f + 0.7f * (i % 7) / 7f, 0.4f + 0.6f * (i % 5) / 5f, 0.5f + 0.5f * (i % 3) / 3f);
            enemy.Transform.Position = new Vector3((i % 25 - 12) * 1.8f, 0f, i / 25 * 2.2f);
            // The matrix is read after the position is set and is not refreshed later, so enemies
            // must stay where they are.
            Poses.Add((mesh, renderer.Material.Color, enemy.Transform.LocalToWorldMatrix));
        }
    }

    public RaylibBackend Window { get; }
    public World World { get; }
    public Mesh[] Meshes { get; }
    public List<(Mesh Mesh, Color Color, Matrix4x4 World)> Poses { get; } = new();

    public void Dispose() => _test.Dispose();
}
