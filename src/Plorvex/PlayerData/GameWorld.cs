namespace Plorvex.PlayerData;

/// <summary>
/// One world a regular round is played in: its level, the name the menus and the loadout list show, and its place
/// in the loadout's world list (entry 0 is free, entry i ≥ 1 is the world item i − 1).
/// </summary>
public sealed record GameWorld(LevelName Level, string Name, int LoadoutEntry)
{
    /// <summary>The world's place in <see cref="GameWorlds.All"/>, which the arena's lists of skies, terrains and enemies follow.</summary>
    public int Dressing => GameWorlds.DressingOf(this);
}
