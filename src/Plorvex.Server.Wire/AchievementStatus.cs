using System.Text.Json.Serialization;

namespace Plorvex.Server.Wire;

/// <summary>How far an achievement is; it only ever moves forward. On the wire in lower case.</summary>
[JsonConverter(typeof(LowerCaseEnumConverter<AchievementStatus>))]
public enum AchievementStatus
{
    Hidden = 0,
    Revealed = 1,
    Unlocked = 2,
}
