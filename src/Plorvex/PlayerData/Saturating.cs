namespace Plorvex.PlayerData;

/// <summary>
/// Arithmetic for stored counters (coins, totals, kills, shots, times): a result past the type's range stops at
/// its end instead of wrapping round, so a total never jumps backwards or turns negative.
/// </summary>
public static class Saturating
{
    public static int Add(int a, int b) => Clamp((long)a + b);

    public static int Subtract(int a, int b) => Clamp((long)a - b);

    public static int Multiply(int a, int b) => Clamp((long)a * b);

    /// <summary>Seconds and other stored floats: an overflow to infinity stops at the largest finite value.</summary>
    public static float Add(float a, float b)
    {
        var sum = a + b;
        return float.IsInfinity(sum) && float.IsFinite(a) && float.IsFinite(b) ? float.CopySign(float.MaxValue, sum) : sum;
    }

    /// <summary>A whole number already rounded as the caller wants it, as an int: the range's end past it, 0 for NaN.</summary>
    public static int ToInt(double whole) =>
        double.IsNaN(whole) ? 0 : whole >= int.MaxValue ? int.MaxValue : whole <= int.MinValue ? int.MinValue : (int)whole;

    private static int Clamp(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);
}
