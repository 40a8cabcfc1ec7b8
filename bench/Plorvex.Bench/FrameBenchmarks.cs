/*
 * Measures what the engine spends on calling components over one frame. Setup fills a world with
 * objects that each carry a Turner, a Follower and a Ticker, and runs it for 120 frames so that
 * start-up work stays out of the figures; Frame then advances that same world by a sixtieth of a
 * second per call. Cleanup releases the world and its folder.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Microsoft.Extensions.Logging.Abstractions;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Objects;

namespace Plorvex.Bench;

/// <summary>One headless frame of 1,000 objects with three components each (update, late update, fixed update).</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private World _world = null!;
    private string _folder = null!;

    [Params(1000)]
    public int Objects { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("plorvex-bench-").FullName;
        _world = TestWorlds.Engine(dataDirectory: _folder, keepLogs: false).World;
        for (var i = 0; i < Objects; i++)
        {
            var go = _world.CreateObject($"o{i}");
            // Remainder and integer division lay the objects out 40 to a row: object 85 stands at
            // x 5, z 2.
            go.Transform.Position = new Vector3(i % 40, 0, i / 40);
            go.AddComponent<Turner>();
            go.AddComponent<Follower>();
            go.AddComponent<Ticker>();
        }
        // Warm up: starts run, lists settle.
        for (var i = 0; i < 120; i++)
        {
            _world.RunFrame(1f / 60f);
        }
    }

    [Benchmark]
    public void Frame() => _world.RunFrame(1f / 60f);

    [GlobalCleanup]
    public void Cleanup()
    {
        // The world is disposed first, because it may still hold files open in the folder deleted
        // next.
        _world.Dispose();
        Directory.Delete(_folder, true);
    }

    private sealed class Turner : Component
    {
        protected internal override void Update() => Transform.Rotate(new Vector3(0f, 30f * World.Clock.DeltaTime, 0f));
    }

    private sealed class Follower : Component
    {
        private Vector3 _anchor;
        protected internal override void Start() => _anchor = Transform.Position;
        /// <summary>
        /// The height is computed from the anchor taken in Start, not added to the current
        /// position, so the movement cannot build up from frame to frame.
        /// </summary>
        protected internal override void LateUpdate() => Transform.LocalPosition = _anchor + new Vector3(0f, MathF.Sin(World.Clock.Time), 0f);
    }

    private sealed class Ticker : Component
    {
        public int Steps;
        protected internal override void FixedUpdate() => Steps++;
    }
}
