using System.Text.Json.Serialization;

namespace Plorvex.Server.Wire;

/// <summary>
/// Source-generated JSON for every wire type (no reflection, so it works under Native AOT). Property names are
/// camelCase, enums are strings, and a missing constructor field is an error rather than a silent zero.
/// </summary>
[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    UseStringEnumConverter = true,
    RespectRequiredConstructorParameters = true,
    RespectNullableAnnotations = true)]
[JsonSerializable(typeof(CreatePlayerRequest))]
[JsonSerializable(typeof(PlayerCredentials))]
[JsonSerializable(typeof(PlayerProfile))]
[JsonSerializable(typeof(RenameRequest))]
[JsonSerializable(typeof(OpenRoundRequest))]
[JsonSerializable(typeof(RoundOpened))]
[JsonSerializable(typeof(RoundResult))]
[JsonSerializable(typeof(RoundAccepted))]
[JsonSerializable(typeof(BoardList))]
[JsonSerializable(typeof(BoardPage))]
[JsonSerializable(typeof(AchievementMerge))]
[JsonSerializable(typeof(AchievementList))]
[JsonSerializable(typeof(LinkCodeIssued))]
[JsonSerializable(typeof(RecoveryKeyIssued))]
[JsonSerializable(typeof(SignInRequest))]
[JsonSerializable(typeof(DeviceList))]
[JsonSerializable(typeof(SaveSnapshot))]
[JsonSerializable(typeof(SaveStored))]
[JsonSerializable(typeof(SaveVersionList))]
[JsonSerializable(typeof(ProblemReply))]
public sealed partial class WireJsonContext : JsonSerializerContext;
