using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Plorvex.Platform.Hosting.Raylib;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Plorvex.Bench;

/// <summary>
/// Cost of one windowed frame with N enemy-sized meshes: our whole world frame (collection, batching, instanced
/// lit drawing, sky) against raw Raylib drawing the same meshes one by one with its default material.
/// Run under a display (or xvfb-run) with: dotnet run -c Release --project bench/Plorvex.Bench -- --filter *Windowed*
/// </summary>
[Config(typeof(WindowConfig))]
[MemoryDiagnoser]
public class WindowedRenderBenchmarks
{
    private RenderBenchScene _scene = null!;
    private Raylib_cs.Mesh[] _rawMeshes = [];
    private Dictionary<Platform.Rendering.Mesh, int> _meshIndex = new();
    private Raylib_cs.Material _rawMaterial;

    [Params(200, 500)]
    public int Enemies { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _scene = new RenderBenchScene(Enemies);
        _rawMeshes = new Raylib_cs.Mesh[_scene.Meshes.Length];
        for (var i = 0; i < _scene.Meshes.Length; i++)
        {
            _rawMeshes[i] = RaylibMeshUpload.Upload(_scene.Meshes[i]);
            _meshIndex[_scene.Meshes[i]] = i;
        }
        _rawMaterial = Raylib.LoadMaterialDefault();
        // Meshes upload on the first frame; keep that out of the measurement.
        _scene.World.RunFrame(1f / 60f);
    }

    [Benchmark(Baseline = true)]
    public unsafe void RawRaylib()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RlColor(255, 216, 204, 255));
        var camera = new Camera3D(new Vector3(0f, 14f, -30f), new Vector3(0f, 0f, 10f), Vector3.UnitY, 60f, CameraProjection.Perspective);
        Raylib.BeginMode3D(camera);
        foreach (var (mesh, color, world) in _scene.Poses)
        {
            _rawMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = new RlColor(color.R8, color.G8, color.B8, color.A8);
            Raylib.DrawMesh(_rawMeshes[_meshIndex[mesh]], _rawMaterial, Matrix4x4.Transpose(world));
        }
        Raylib.EndMode3D();
        Raylib.EndDrawing();
    }

    [Benchmark]
    public void OurRenderer() => _scene.World.RunFrame(1f / 60f);

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var mesh in _rawMeshes)
        {
            Raylib.UnloadMesh(mesh);
        }
        _scene.Dispose();
    }

    /// <summary>
    /// Its own process per case: run inside the BenchmarkDotNet host, the host's own allocations during the long
    /// windowed iterations were counted as a few hundred bytes per frame that the frame never made.
    /// </summary>
    private sealed class WindowConfig : ManualConfig
    {
        public WindowConfig()
        {
            AddJob(Job.Default.WithWarmupCount(3).WithIterationCount(10).WithId("Window"));
        }
    }
}
