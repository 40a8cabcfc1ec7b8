using System.Numerics;
using BenchmarkDotNet.Attributes;
using Plorvex.Content.Characters;
using Plorvex.Content.Menus;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Objects;
using Plorvex.Platform.Rendering;
using Plorvex.PlayerData;
using Plorvex.Testing;

namespace Plorvex.Bench;

/// <summary>
/// One shop row's picture: the largest models the shop lists (a character, a world's diorama) drawn on the CPU at
/// the rows' size. A row draws at most one a frame, so this is the most a section's opening adds to a frame.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class ShopRowPictureBenchmarks
{
    private TestWorld _test = null!;
    private GameObject _model = null!;
    private string _folder = null!;

    [Params("character", "world")]
    public string Model { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("plorvex-bench-").FullName;
        _test = TestWorlds.Engine(dataDirectory: _folder, keepLogs: false);
        var world = _test.World;
        CharacterTemplates.Register(world);
        ShopModels.Register(world);
        _model = PreviewModels.Create(world, Model == "world"
            ? ShopModels.Folder + ItemKind.World.ItemName(0)
            : PreviewModels.CharacterFolder + CharacterTemplates.RegularJoe);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _test.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark]
    public byte[] Draw() => ModelPicture.Draw(_model.Transform, ShopRowPicture.Side, Quaternion.CreateFromYawPitchRoll(0.5f, 0f, 0f));
}
