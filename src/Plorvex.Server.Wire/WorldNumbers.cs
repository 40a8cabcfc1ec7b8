namespace Plorvex.Server.Wire;

/// <summary>
/// The numbers a round result gives its world, shared by the game (whose world choice is numbered by them) and the
/// server (which accepts no other). The numbers are stored with every round: a number never changes its world.
/// </summary>
public static class WorldNumbers
{
    public const int Chocolate = 0;
    public const int Marshmallow = 1;
    public const int Gummy = 2;
    public const int Rumble = 3;

    /// <summary>Every world by its number, the index into this list.</summary>
    public static IReadOnlyList<string> Names { get; } = ["Chocolate", "Marshmallow", "Gummy", "Rumble"];

    /// <summary>Whether <paramref name="world"/> is the number of a world.</summary>
    public static bool IsKnown(int world) => world >= 0 && world < Names.Count;

    /// <summary>The numbers and their worlds in words: "0 (Chocolate), 1 (Marshmallow), … or 3 (Rumble)".</summary>
    public static string Described()
    {
        var parts = new string[Names.Count];
        for (var i = 0; i < parts.Length; i++)
        {
            parts[i] = $"{i} ({Names[i]})";
        }
        return string.Join(", ", parts[..^1]) + " or " + parts[^1];
    }
}
