namespace Plorvex.Autoplay;

/// <summary>
/// Frame times in logarithmic bins 1 % wide (1 µs to about 20 s), so percentiles of a run of any length take a
/// fixed few kilobytes: a soak of millions of frames must not grow the heap it measures.
/// </summary>
public sealed class FrameTimeHistogram
{
    private const double SmallestMs = 0.001;
    private static readonly double Step = Math.Log(1.01);
    private readonly long[] _bins = new long[1700];

    public long Count { get; private set; }

    public void Add(double ms)
    {
        var bin = ms <= SmallestMs ? 0 : (int)(Math.Log(ms / SmallestMs) / Step);
        _bins[Math.Clamp(bin, 0, _bins.Length - 1)]++;
        Count++;
    }

    /// <summary>The time below which a share <paramref name="p"/> of the frames fell, to within 1 %; 0 with no frames.</summary>
    public double Percentile(double p)
    {
        if (Count == 0)
        {
            return 0;
        }
        var rank = Math.Max(1, (long)Math.Ceiling(p * Count));
        long seen = 0;
        for (var i = 0; i < _bins.Length; i++)
        {
            seen += _bins[i];
            if (seen >= rank)
            {
                // the middle of the bin, on the log scale
                return Math.Round(SmallestMs * Math.Exp((i + 0.5) * Step), 4);
            }
        }
        return Math.Round(SmallestMs * Math.Exp(_bins.Length * Step), 4);
    }
}
