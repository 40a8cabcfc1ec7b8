using Plorvex.Server.Wire;

namespace Plorvex.PlayerData;

/// <summary>The world of the next round, or Rumble mode, numbered as round results number them.</summary>
public enum LevelName
{
    Chocolate = WorldNumbers.Chocolate,
    Marshmallow = WorldNumbers.Marshmallow,
    Gummy = WorldNumbers.Gummy,
    Rumble = WorldNumbers.Rumble,
}
