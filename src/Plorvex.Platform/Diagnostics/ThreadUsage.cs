using System.Runtime.InteropServices;

namespace Plorvex.Platform.Diagnostics;

/// <summary>
/// The calling thread's processor time and context switches so far, as the kernel counts them (Linux only): a
/// slow frame that used little processor time either waited on something (voluntary switches: the disk, a lock)
/// or was pushed off the processor by other work on the machine (involuntary switches).
/// </summary>
public static partial class ThreadUsage
{
    private const int RusageThread = 1;

    /// <summary>False where the counts are not available.</summary>
    public static bool TryRead(out Sample sample)
    {
        sample = default;
        if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess)
        {
            return false;
        }
        Span<long> usage = stackalloc long[18];
        if (GetRusage(RusageThread, ref MemoryMarshal.GetReference(usage)) != 0)
        {
            return false;
        }
        // struct rusage on 64-bit Linux: two timevals (seconds, microseconds), then fourteen longs; the voluntary
        // and involuntary switch counts are the last two.
        var cpuMicros = (usage[0] + usage[2]) * 1_000_000 + usage[1] + usage[3];
        sample = new Sample(cpuMicros, usage[16], usage[17]);
        return true;
    }

    [LibraryImport("libc", EntryPoint = "getrusage", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static partial int GetRusage(int who, ref long usage);

    /// <summary>Processor time (user and system) in microseconds, and the switches away from the processor.</summary>
    public readonly record struct Sample(long CpuMicros, long Voluntary, long Involuntary);
}
