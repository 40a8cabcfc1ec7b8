using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using Microsoft.Extensions.Logging;
using Plorvex.Platform.Diagnostics;
using Plorvex.Server.Wire;

namespace Plorvex.Platform.Desktop.GameServices;

/// <summary>
/// Who the player is on one game server: made on the first contact, checked at every start, renamed when the
/// player asks. A new player goes under the name the player chose, when there is one (a player the server no
/// longer knows keeps the name they picked), else under the name the server gives; a chosen name the server
/// refuses never keeps the player from signing in. The requests run on worker threads; what they bring back
/// is applied on the main thread, where everything else here runs.
/// </summary>
internal sealed class ServerSignIn(PlayerTokenFile players, string serverKey, ILogger log)
{
    /// <summary>Tries with a made-up name, for a server that wants the game to name every player.</summary>
    private const int MadeUpNameTries = 3;

    private string? _chosenName;

    public ServerPlayer? Player { get; private set; }

    public bool SignedIn { get; private set; }

    /// <summary>The player this machine holds for the server, from the players file.</summary>
    public void Load() => Player = players.Find(serverKey);

    // ---- worker threads ----

    public async Task<SignUp> SignUpAsync(GameServerApi api, CancellationToken stop)
    {
        var chosen = Volatile.Read(ref _chosenName);
        var reply = await CreateAsync(api, chosen, stop).ConfigureAwait(false);
        ServerReply? refusal = null;
        if (chosen is not null && reply.Kind is ReplyKind.Refused or ReplyKind.Gone)
        {
            refusal = reply;
            reply = await CreateAsync(api, null, stop).ConfigureAwait(false);
        }
        if (reply is { Kind: ReplyKind.Refused, Status: (int)HttpStatusCode.UnprocessableEntity })
        {
            // A server that names no one itself: a name from a space no number of players fills.
            for (var attempt = 0; attempt < MadeUpNameTries; attempt++)
            {
                reply = await CreateAsync(api, MadeUpName(), stop).ConfigureAwait(false);
                if (reply.Status != (int)HttpStatusCode.Conflict)
                {
                    break;
                }
            }
        }
        return new SignUp(reply, chosen, refusal);
    }

    public static Task<ServerReply> CheckAsync(GameServerApi api, ServerPlayer player, CancellationToken stop) =>
        api.SendAsync(HttpMethod.Get, WireRoutes.Me, player.Token, null, stop);

    public static Task<ServerReply> RenameAsync(GameServerApi api, ServerPlayer player, string name, CancellationToken stop) =>
        api.SendAsync(HttpMethod.Put, WireRoutes.MyName, player.Token, new RenameRequest(name), WireJsonContext.Default.RenameRequest, stop);

    private static Task<ServerReply> CreateAsync(GameServerApi api, string? name, CancellationToken stop) =>
        api.SendAsync(HttpMethod.Post, WireRoutes.Players, null, new CreatePlayerRequest(name, ThisDevice), WireJsonContext.Default.CreatePlayerRequest, stop);

    /// <summary>What this computer is called on the devices page: its kind, never its host name unless the player says so.</summary>
    public static string ThisDevice =>
        OperatingSystem.IsWindows() ? "Windows desktop" : OperatingSystem.IsMacOS() ? "Mac desktop" : OperatingSystem.IsLinux() ? "Linux desktop" : "Desktop";

    private static string MadeUpName() =>
        "Player " + RandomNumberGenerator.GetInt32(10_000_000, 100_000_000).ToString(CultureInfo.InvariantCulture);

    // ---- main thread ----

    /// <summary>Takes the player a sign-up made; false when the server made none.</summary>
    public bool SignedUp(SignUp result)
    {
        if (result.Refusal is { } refusal)
        {
            log.LogInformation("The game server refused the name {Name} ({Status} {Reason}); the player signs up under the name the server gives",
                LogText.Quote(result.Chosen), refusal.Status, LogText.Quote(refusal.Reason));
        }
        if (result.Reply.Kind == ReplyKind.Ok && GameServerApi.Parse(result.Reply, WireJsonContext.Default.PlayerCredentials) is { Token.Length: > 0 } made)
        {
            Player = new ServerPlayer(made.PlayerId, made.Name, made.Token, NameChosen: result.Refusal is null && made.Name == result.Chosen);
            players.Store(serverKey, Player);
            Volatile.Write(ref _chosenName, null);
            SignedIn = true;
            log.LogInformation("Signed in to the game server as {Player}", Player);
            return true;
        }
        if (result.Reply.Kind is not (ReplyKind.Retry or ReplyKind.SlowDown))
        {
            log.LogWarning("The game server did not make a player ({Status} {Reason}); reports are kept and it is asked again later",
                result.Reply.Status, LogText.Quote(result.Reply.Reason));
        }
        return false;
    }

    /// <summary>What the last profile said: hidden from the boards by the operators, and told so.</summary>
    public bool HiddenFromBoards { get; private set; }

    /// <summary>This computer is now the player a link code or recovery key belongs to, with a token of its own.</summary>
    public void Linked(PlayerCredentials made)
    {
        Player = new ServerPlayer(made.PlayerId, made.Name, made.Token, NameChosen: true);
        players.Store(serverKey, Player);
        Volatile.Write(ref _chosenName, null);
        SignedIn = true;
        log.LogInformation("This computer is signed in to the game server as {Player}", Player);
    }

    /// <summary>Follows the server's answer about <paramref name="player"/>; true when it knows them.</summary>
    public bool Checked(ServerPlayer player, ServerReply reply)
    {
        if (reply.Kind == ReplyKind.Ok)
        {
            var profile = GameServerApi.Parse(reply, WireJsonContext.Default.PlayerProfile);
            if (profile?.HiddenFromBoards is { } hidden && hidden != HiddenFromBoards)
            {
                HiddenFromBoards = hidden;
                if (hidden)
                {
                    log.LogWarning("The game server's operators have hidden this player from the boards");
                }
            }
            if (profile is not null && profile.Name != player.Name)
            {
                // Renamed on the server (by another copy of the game, or by its operators).
                Player = player with { Name = profile.Name };
                players.Store(serverKey, Player);
            }
            SignedIn = true;
            log.LogInformation("Signed in to the game server as {Player}", Player);
            return true;
        }
        if (reply.Kind == ReplyKind.Unauthorized)
        {
            Unknown();
        }
        else if (reply.Kind is ReplyKind.Refused or ReplyKind.Gone)
        {
            log.LogWarning("The game server refused the sign-in ({Status} {Reason}); it is asked again later", reply.Status, LogText.Quote(reply.Reason));
        }
        return false;
    }

    /// <summary>Follows the answer to a rename: null when the server took the name, else why not, for the player.</summary>
    public string? Renamed(ServerPlayer player, ServerReply reply)
    {
        if (reply.Kind == ReplyKind.Ok && GameServerApi.Parse(reply, WireJsonContext.Default.PlayerProfile) is { } profile)
        {
            Player = player with { Name = profile.Name, NameChosen = true };
            players.Store(serverKey, Player);
            log.LogInformation("Renamed on the game server to {Name}", LogText.Quote(profile.Name));
            return null;
        }
        return reply.Kind switch
        {
            ReplyKind.Retry => "The game server cannot be reached; try again later.",
            ReplyKind.SlowDown => "The game server is busy; try again in a moment.",
            ReplyKind.Unauthorized => "The game server no longer knows this player.",
            _ => reply.Reason ?? "The game server refused the name.",
        };
    }

    /// <summary>The server does not know the token (its database was replaced): a new player is made, under the name the player chose.</summary>
    public void Unknown()
    {
        if (Player is null)
        {
            return;
        }
        log.LogWarning("The game server does not know this player any more; a new one is made");
        Volatile.Write(ref _chosenName, Player.NameChosen ? Player.Name : null);
        players.Forget(serverKey);
        Player = null;
        SignedIn = false;
    }
}

/// <summary>What a sign-up came to: the last answer, the name the player chose (if any) and the server's refusal of it.</summary>
internal readonly record struct SignUp(ServerReply Reply, string? Chosen, ServerReply? Refusal);
