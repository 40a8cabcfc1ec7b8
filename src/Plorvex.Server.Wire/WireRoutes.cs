/*
 * Keeps the server's URL paths as constants and builds from them the paths that carry an id, a
 * version or a query. Endpoint code maps a constant as it is or appends its own route template, so
 * a changed path format here must be matched in that template.
 */
namespace Plorvex.Server.Wire;

/// <summary>The server's paths, so client and server cannot drift apart.</summary>
public static class WireRoutes
{
    public const string Players = "/v1/players";
    public const string Me = "/v1/players/me";
    public const string MyName = "/v1/players/me/name";
    public const string MyAchievements = "/v1/players/me/achievements";
    public const string MyLinkCodes = "/v1/players/me/link-codes";
    public const string RedeemLinkCode = "/v1/link-codes/redeem";
    public const string MyRecoveryKey = "/v1/players/me/recovery-key";
    public const string RedeemRecoveryKey = "/v1/recovery-key/redeem";
    public const string MyDevices = "/v1/players/me/devices";
    public const string MySave = "/v1/players/me/save";
    public const string MySaveVersions = "/v1/players/me/save/versions";
    public const string Rounds = "/v1/rounds";
    public const string Boards = "/v1/boards";
    public const string Health = "/healthz";
    public const string Ready = "/readyz";

    /// <summary>
    /// DeviceEndpoints maps this shape as its own template, MyDevices plus "/{deviceId:long}"; id 7
    /// gives /v1/players/me/devices/7.
    /// </summary>
    public static string MyDevice(long deviceId) => $"{MyDevices}/{deviceId}";

    public static string MySaveVersion(long version) => $"{MySaveVersions}/{version}";

    public static string RestoreMySaveVersion(long version) => $"{MySaveVersions}/{version}/restore";

    /// <summary>The entity tag of a save version, as ETag and If-Match carry it.</summary>
    public static string SaveTag(long version) => $"\"{version}\"";

    public static string RoundResult(Guid roundId) => $"{Rounds}/{roundId:D}/result";

    /// <summary>
    /// The id is escaped so that a slash, space or question mark in it stays inside one path
    /// segment: "a b" gives /v1/boards/a%20b?top=10&amp;around=2. The two counts are written as
    /// given, with no range check.
    /// </summary>
    public static string Board(string boardId, int top = 10, int around = 2) =>
        $"{Boards}/{Uri.EscapeDataString(boardId)}?top={top}&around={around}";
}
