using System.Diagnostics;
using Plorvex.Platform.Storage;
using Plorvex.PlayerData;
using SharpFuzz;

namespace Plorvex.Fuzz;

/// <summary>
/// <c>save</c> / <c>prefs</c>: one reader under afl++ (persistent mode), where any exception but the reader's own
/// refusal is a crash. <c>replay save|prefs DIR...</c>: every file through the reader once, printing the slowest
/// input, the heap high-water mark and any foreign exception. <c>seed save|prefs DIR</c>: the starting corpus.
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        switch (args)
        {
            case ["save"]:
                Fuzzer.Run(stream => ReadSave(Bytes(stream)));
                return 0;
            case ["prefs"]:
                Fuzzer.Run(stream => ReadPrefs(Bytes(stream)));
                return 0;
            case ["replay", var target, .. var folders] when folders.Length > 0:
                return Replay(Target(target), folders);
            case ["seed", var target, var folder]:
                Seeds.Write(target, folder);
                return 0;
            default:
                Console.Error.WriteLine("usage: Plorvex.Fuzz save|prefs | replay save|prefs DIR... | seed save|prefs DIR");
                return 2;
        }
    }

    private static Action<byte[]> Target(string name) => name switch
    {
        "save" => static bytes => ReadSave(bytes),
        "prefs" => static bytes => ReadPrefs(bytes),
        _ => throw new ArgumentException($"unknown target {name}"),
    };

    private static readonly MemoryStream Input = new();

    private static ReadOnlySpan<byte> Bytes(Stream stream)
    {
        Input.SetLength(0);
        stream.CopyTo(Input);
        return Input.GetBuffer().AsSpan(0, (int)Input.Length);
    }

    internal static void ReadSave(ReadOnlySpan<byte> bytes)
    {
        try
        {
            SaveInfoReader.Read(bytes);
        }
        catch (SaveFileFormatException)
        {
            // the reader's own refusal: what damaged bytes should get
        }
    }

    // The preference reader never throws: a refusal is part of what it returns.
    internal static void ReadPrefs(ReadOnlySpan<byte> bytes) => PreferenceFile.Read(bytes.ToArray());

    private static int Replay(Action<byte[]> read, string[] folders)
    {
        var files = folders.SelectMany(f => Directory.EnumerateFiles(f, "*", SearchOption.AllDirectories))
            .Where(f => !Path.GetFileName(f).StartsWith('.') && !f.EndsWith("README.txt", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal).ToList();
        var slowest = (Ms: 0.0, File: "");
        var failures = 0;
        long peakHeap = 0;
        var watch = Stopwatch.StartNew();
        // Once through first, so the times below are the reader's and not the JIT's.
        foreach (var file in files)
        {
            try
            {
                read(File.ReadAllBytes(file));
            }
            catch (Exception)
            {
                // counted in the timed pass
            }
        }
        foreach (var file in files)
        {
            var bytes = File.ReadAllBytes(file);
            var start = Stopwatch.GetTimestamp();
            try
            {
                read(bytes);
            }
            catch (Exception ex)
            {
                failures++;
                Console.WriteLine($"FAIL {file}: {ex}");
            }
            var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (ms > slowest.Ms)
            {
                slowest = (ms, file);
            }
            peakHeap = Math.Max(peakHeap, GC.GetTotalMemory(forceFullCollection: false));
        }
        Console.WriteLine($"{files.Count} inputs in {watch.Elapsed.TotalSeconds:F2} s, {failures} foreign exceptions, " +
            $"slowest {slowest.Ms:F2} ms ({Path.GetFileName(slowest.File)}), managed heap high-water {peakHeap / 1024 / 1024.0:F1} MiB, " +
            $"peak working set {Process.GetCurrentProcess().PeakWorkingSet64 / 1024 / 1024.0:F1} MiB");
        return failures == 0 ? 0 : 1;
    }
}
