using System.Text.Json.Serialization;

namespace Plorvex.Server.Wire;

/// <summary>
/// Who stands behind an achievement's progress: <see cref="Rounds"/> the server, from the player's accepted rounds
/// (a report can reveal it but neither unlock it nor move its steps); <see cref="Player"/> the player's own report.
/// </summary>
[JsonConverter(typeof(LowerCaseEnumConverter<AchievementSource>))]
public enum AchievementSource
{
    Rounds = 0,
    Player = 1,
}
