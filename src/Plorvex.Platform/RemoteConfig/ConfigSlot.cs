/*
 * Holds one int, bool or string with a kind that tells which field counts; the factories leave the
 * other fields at 0, false or null.
 */
namespace Plorvex.Platform.RemoteConfig;

internal enum ConfigKind : byte
{
    Int,
    Bool,
    String,
}

/// <summary>One validated value of a configuration.</summary>
internal readonly record struct ConfigSlot(ConfigKind Kind, int Int, bool Bool, string? String)
{
    public static ConfigSlot OfInt(int value) => new(ConfigKind.Int, value, false, null);
    public static ConfigSlot OfBool(bool value) => new(ConfigKind.Bool, 0, value, null);
    public static ConfigSlot OfString(string value) => new(ConfigKind.String, 0, false, value);
}
