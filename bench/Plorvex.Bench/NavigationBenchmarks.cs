/*
 * Times the steering of a crowd towards a moving target. Setup lays the ground and a ring of
 * pillars, bakes the walkable surface from them, places the agents and runs 300 steps; Step moves
 * the target, hands it to each agent and advances the navigation system directly, without a whole
 * world frame. The target's time carries on from the warm-up into the measured calls.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Navigation;
using Plorvex.Platform.Physics;

namespace Plorvex.Bench;

/// <summary>One navigation step: chasers told every step where a moving target is, over a baked arena with obstacles.</summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class NavigationBenchmarks
{
    private TestWorld _test = null!;
    private World _world = null!;
    private NavigationSystem _navigation = null!;
    private NavigationAgent[] _agents = [];
    private float _time;

    [Params(100, 250, 500, 1000)]
    public int Chasers { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _test = TestWorlds.Engine(seed: 7, keepLogs: false);
        _world = _test.World;
        var ground = _world.CreateObject("Ground");
        ground.AddComponent<GroundCollider>(g => g.Size = new Vector2(120f, 120f));
        for (var i = 0; i < 8; i++)
        {
            var pillar = _world.CreateObject("Pillar");
            var a = i * MathF.PI / 4f;
            pillar.Transform.Position = new Vector3(MathF.Cos(a) * 25f, 1f, MathF.Sin(a) * 25f);
            pillar.AddComponent<BoxCollider>(b => b.Size = new Vector3(4f, 2f, 4f));
        }
        _navigation = _world.Navigation;
        // The bake reads its geometry from the scene, so the ground and pillars must be in place
        // before this line.
        _navigation.Surface = NavigationSurface.Bake(NavigationGeometry.FromScene(_world));
        _agents = new NavigationAgent[Chasers];
        for (var i = 0; i < Chasers; i++)
        {
            var chaser = _world.CreateObject("Chaser");
            var a = i * 2.399f;
            // The radius cycles from 30 to 49, which starts each chaser outside the pillars, whose
            // centres stand at 25.
            var r = 30f + i % 20;
            chaser.Transform.Position = new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r);
            chaser.AddComponent<NavigationAgent>(n =>
            {
                n.Speed = 7f;
                n.StoppingDistance = 1.5f;
            });
            _agents[i] = chaser.GetComponent<NavigationAgent>()!;
        }
        for (var i = 0; i < 300; i++)
        {
            Step();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _test.Dispose();

    [Benchmark]
    public void Step()
    {
        _time += 0.02f;
        // The target circles the centre at radius 8, covering about 2.4 units per second of _time,
        // well below the agents' speed of 7, so they can catch up with it.
        var target = new Vector3(MathF.Cos(_time * 0.3f) * 8f, 0f, MathF.Sin(_time * 0.3f) * 8f);
        for (var i = 0; i < _agents.Length; i++)
        {
            _agents[i].SetDestination(target);
        }
        _navigation.FixedStep();
    }
}
