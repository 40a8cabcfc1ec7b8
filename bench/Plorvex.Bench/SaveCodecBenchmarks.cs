/*
 * Measures the save codec on one fixed record. Setup fills the record and encodes it once with
 * SaveInfoWriter, and both read benchmarks decode those same bytes. Writing is measured twice,
 * once returning an array and once into a buffer kept between calls.
 */
using System.Buffers;
using System.Formats.Nrbf;
using BenchmarkDotNet.Attributes;
using Plorvex.PlayerData;
using Plorvex.Testing;

namespace Plorvex.Bench;

/// <summary>Writing and reading a save record with 100 items: our codec beside System.Formats.Nrbf on the same bytes.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class SaveCodecBenchmarks
{
    private SaveInfo _record = null!;
    private byte[] _bytes = null!;
    private readonly ArrayBufferWriter<byte> _buffer = new(16 * 1024);

    [GlobalSetup]
    public void Setup()
    {
        _record = new SaveInfo
        {
            totalCoinsEarned = 52_000, totalCoinsSpent = 48_000, totalCurrentCoins = 4_000, highestKills = 212,
            highestTimeSurived = 431.5f, totalKills = 9_120, totalShotsTaken = 20_400, accuracy = 44.7f, totalTime = 36_000f,
            purchasedHealth = 60, currentShieldDamage = 5, shieldRoundsLeft = 3, multiplier = 2, multiplierRoundsLeft = 4,
        };
        for (var i = 0; i < 100; i++)
        {
            // a few repeats, as bought extra health and login rewards give
            _record.unlockedItems.Add(i % 10 == 9 ? "Heart0" : (i % 3) switch { 0 => "Skin", 1 => "Gun", _ => "World" } + i);
        }
        _bytes = SaveInfoWriter.Write(_record);
    }

    [Benchmark]
    public byte[] Save_write_ours() => SaveInfoWriter.Write(_record);

    [Benchmark]
    public int Save_write_ours_into_buffer()
    {
        // Rewinds the buffer but keeps its memory; without this, each call would append and the
        // buffer would keep growing.
        _buffer.ResetWrittenCount();
        return SaveInfoWriter.Write(_record, _buffer);
    }

    [Benchmark(Baseline = true)]
    public SaveInfo Save_read_ours() => SaveInfoReader.Read(_bytes);

    [Benchmark]
    public SaveInfo Save_read_System_Formats_Nrbf()
    {
        using var stream = new MemoryStream(_bytes, writable: false);
        // The decoder yields a general class record, so FromRecord is part of the timing: both
        // reads must end in a SaveInfo.
        var root = NrbfDecoder.DecodeClassRecord(stream);
        return NrbfSaveInfo.FromRecord(root);
    }
}
