/*
 * Sends account requests through GameServerApi and hands the replies back unread, so a caller has
 * to look at the reply's Kind itself. A device-list reply then goes through Devices, and one that
 * did not succeed through Failure, which picks a sentence to show. No state is kept between calls,
 * and nothing here stores an identity that a redeemed secret brings back.
 */
using System.Text.Json;
using Plorvex.Platform.GameServices;
using Plorvex.Server.Wire;

namespace Plorvex.Platform.Desktop.GameServices;

/// <summary>The account requests (link codes, recovery key, devices) and what their answers mean for the player. Worker threads.</summary>
internal static class ServerAccount
{
    public static Task<ServerReply> CreateLinkCodeAsync(GameServerApi api, ServerPlayer player, CancellationToken stop) =>
        api.SendAsync(HttpMethod.Post, WireRoutes.MyLinkCodes, player.Token, null, stop);

    public static Task<ServerReply> CreateRecoveryKeyAsync(GameServerApi api, ServerPlayer player, CancellationToken stop) =>
        api.SendAsync(HttpMethod.Post, WireRoutes.MyRecoveryKey, player.Token, null, stop);

    /// <summary>
    /// No player token goes with this request: the secret in the JSON body stands in for it, so it
    /// works before this machine has a player. The caller's route decides which kind of secret is
    /// redeemed.
    /// </summary>
    public static Task<ServerReply> RedeemAsync(GameServerApi api, string route, string secret, CancellationToken stop) =>
        api.SendAsync(HttpMethod.Post, route, null, JsonSerializer.Serialize(new SignInRequest(secret, ServerSignIn.ThisDevice), WireJsonContext.Default.SignInRequest), stop);

    public static Task<ServerReply> ListDevicesAsync(GameServerApi api, ServerPlayer player, CancellationToken stop) =>
        api.SendAsync(HttpMethod.Get, WireRoutes.MyDevices, player.Token, null, stop);

    /// <summary>
    /// The route names the device to sign out, while the token only says who asks.
    /// </summary>
    public static Task<ServerReply> SignOutAsync(GameServerApi api, ServerPlayer player, long deviceId, CancellationToken stop) =>
        api.SendAsync(HttpMethod.Delete, WireRoutes.MyDevice(deviceId), player.Token, null, stop);

    /// <summary>
    /// Null means the reply gave no device list, which callers must tell apart from an empty one.
    /// Last-used times become local time here.
    /// </summary>
    public static IReadOnlyList<OnlineDevice>? Devices(ServerReply reply) =>
        GameServerApi.Parse(reply, WireJsonContext.Default.DeviceList) is { } list
            ? [.. list.Devices.Select(d => new OnlineDevice(d.DeviceId, d.Name, d.LastUsedAt.LocalDateTime, d.Current))]
            : null;

    /// <summary>Why a request did not go through, for the player.</summary>
    public static string Failure(ServerReply reply, string refused) => reply.Kind switch
    {
        ReplyKind.Retry => "The game server cannot be reached; try again later.",
        ReplyKind.SlowDown => "Too many tries; wait a minute and try again.",
        ReplyKind.Unauthorized => "This computer is signed out of the game server.",
        _ when reply.Status == 404 => refused,
        _ => reply.Reason ?? refused,
    };
}
