namespace Plorvex.PlayerData;

/// <summary>The world of the next round, or Rumble mode.</summary>
public enum LevelName
{
    Chocolate = 0,
    Marshmallow = 1,
    Gummy = 2,
    Rumble = 3,
}
