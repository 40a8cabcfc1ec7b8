using Microsoft.Extensions.Logging;

namespace Plorvex.Platform.Desktop.GameServices;

/// <summary>
/// Where the game server is: named on the command line, in a preference or in the remote configuration, and
/// checked before the player's token may go there.
/// </summary>
public static class GameServerAddress
{
    /// <summary>The command-line value that names the server (filled from <c>--game-server URL</c>).</summary>
    public const string Argument = "game-server";
    /// <summary>The remote configuration key that may name the server when neither the command line nor the preference does.</summary>
    public const string ConfigKey = "game_server_address";

    /// <summary>The command-line value first, else <paramref name="preference"/>; null when neither names one.</summary>
    public static string? Resolve(IReadOnlyDictionary<string, string> arguments, string? preference)
    {
        if (arguments.TryGetValue(Argument, out var fromArguments) && !string.IsNullOrWhiteSpace(fromArguments))
        {
            return fromArguments;
        }
        return string.IsNullOrWhiteSpace(preference) ? null : preference;
    }

    /// <summary>
    /// An http(s) address, or null with the reason logged. Plain http only to this machine: the bearer token
    /// would travel in clear over any real network.
    /// </summary>
    public static Uri? Parse(string address, ILogger log)
    {
        if (!Uri.TryCreate(address.Trim(), UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            // The text may carry credentials, so only its scheme is logged.
            log.LogError("Game server address (scheme '{Scheme}') is not an http or https address; playing on the local store", uri?.Scheme ?? "none");
            return null;
        }
        if (uri.Scheme == Uri.UriSchemeHttp && !uri.IsLoopback)
        {
            log.LogError("Game server {Address} is plain http to another machine, which would send the player's token in clear; use https. Playing on the local store",
                Redacted(uri));
            return null;
        }
        if (!string.IsNullOrEmpty(uri.UserInfo) || !string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment))
        {
            log.LogError("Game server {Address} carries user information, a query or a fragment; give the plain address. Playing on the local store", Redacted(uri));
            return null;
        }
        // The API's paths are relative to the address, so it ends in a slash.
        return uri.AbsolutePath.EndsWith('/') ? uri : new Uri(uri.GetLeftPart(UriPartial.Path) + "/");
    }

    /// <summary>What the players file keys a server's player by: the address without its last slash.</summary>
    internal static string Key(Uri server) => server.GetLeftPart(UriPartial.Path).TrimEnd('/');

    /// <summary>The address without user information, query or fragment, which may hold secrets.</summary>
    internal static string Redacted(Uri address) => $"{address.Scheme}://{address.Authority}{address.AbsolutePath}";
}
