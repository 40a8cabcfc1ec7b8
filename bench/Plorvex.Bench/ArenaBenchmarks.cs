using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Microsoft.Extensions.Logging.Abstractions;
using Plorvex.Arena;
using Plorvex.Content.Characters;
using Plorvex.Content.Enemies;
using Plorvex.Content.Scenes;
using Plorvex.Content.Weapons;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Scenes;
using Plorvex.Platform.Timing;
using Plorvex.PlayerData;

namespace Plorvex.Bench;

/// <summary>
/// One headless frame of a Gummy round held at a number of living enemies: the whole game as composed, the spawner
/// held back and no bullets flying, so the crowd chases, settles round the player and attacks.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class ArenaBenchmarks
{
    private World _world = null!;
    private string _folder = null!;

    [Params(100, 250, 500, 1000)]
    public int Enemies { get; set; }

    // ARENA_RUNS sets how many measured runs the quick look takes the median of.
    private static readonly int RunCount = int.TryParse(Environment.GetEnvironmentVariable("ARENA_RUNS"), out var n) && n > 0 ? n : 5;

    /// <summary>
    /// Outside BenchmarkDotNet: at each count, the frame's simulation and draw-list time (the world's own split of
    /// the frame) and the bytes allocated, each the median of several runs of <paramref name="frames"/> frames.
    /// </summary>
    public static void Quick(int frames, IReadOnlyList<int> counts)
    {
        foreach (var count in counts)
        {
            var bench = new ArenaBenchmarks { Enemies = count };
            bench.Setup();
            // One unmeasured run first: the first count of a process otherwise pays for compiling the frame.
            for (var i = 0; i < frames; i++)
            {
                bench.Frame();
            }
            // The median of the runs, so a busy moment on a shared machine does not make the figure.
            var runs = new (double Simulation, double Render, double Bytes)[RunCount];
            for (var run = 0; run < runs.Length; run++)
            {
                var bytes = GC.GetAllocatedBytesForCurrentThread();
                double simulation = 0, render = 0;
                for (var i = 0; i < frames; i++)
                {
                    bench.Frame();
                    simulation += bench._world.LastFrameTiming.SimulationMs;
                    render += bench._world.LastFrameTiming.RenderMs;
                }
                runs[run] = (simulation / frames, render / frames, (GC.GetAllocatedBytesForCurrentThread() - bytes) / (double)frames);
            }
            double Median(Func<(double Simulation, double Render, double Bytes), double> pick) => runs.Select(pick).Order().ElementAt(runs.Length / 2);
            var each = string.Join(" ", runs.Select(r => r.Simulation.ToString("F2", CultureInfo.InvariantCulture)));
            Console.WriteLine($"{count,5} enemies: simulation {Median(r => r.Simulation),7:F3} ms/frame (runs: {each}), draw list {Median(r => r.Render),6:F3} ms, {Median(r => r.Bytes),7:F1} B/frame");
            bench.Cleanup();
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("plorvex-arena-bench-").FullName;
        _world = GameSetup.CreateWorld(new WorldOptions
        {
            DataDirectory = _folder,
            LoggerFactory = NullLoggerFactory.Instance,
            WallClock = new ManualWallClock(new DateTime(2026, 12, 23, 12, 0, 0, DateTimeKind.Local)),
            Seed = 5,
        });
        var hub = Settings.Find(_world)!;
        hub.characterName = CharacterTemplates.RegularJoe;
        hub.gunName = GunTemplates.Pistol;
        hub.levelName = LevelName.Gummy;
        _world.Scenes.LoadImmediately(SceneIndex.Arena);
        _world.Objects.Find(ArenaSceneBuilder.GameManagerName)!.GetComponent<EnemySpawner>()!.Enabled = false;
        // The player outlives the benchmark, so the crowd keeps attacking.
        _world.FindWithTag(GameTags.Player)!.GetComponent<CharacterMover>()!.maxHealth = float.MaxValue;

        var templates = new List<Template>(EnemyTemplates.For(_world).Gummy);
        var random = _world.Random;
        for (var i = 0; i < Enemies; i++)
        {
            var angle = random.Range(0f, MathF.Tau);
            var radius = random.Range(6f, 27f);
            _world.Instantiate(templates[i % templates.Count], new Vector3(MathF.Cos(angle) * radius, 0f, MathF.Sin(angle) * radius), Quaternion.Identity);
        }
        // Long enough for the crowd to reach the player and settle into its attack rhythm.
        for (var i = 0; i < 60 * 15; i++)
        {
            _world.RunFrame(1f / 60f);
        }
    }

    [Benchmark]
    public void Frame() => _world.RunFrame(1f / 60f);

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Dispose();
        Directory.Delete(_folder, true);
    }
}
