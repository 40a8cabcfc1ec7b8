using System.Text.Json;
using Microsoft.Extensions.Logging;
using Plorvex.Platform.Diagnostics;
using Plorvex.Platform.Storage;
using Plorvex.Platform.Timing;

namespace Plorvex.Platform.Desktop.GameServices;

/// <summary>
/// The player's identity on each game server it has played on: id, name and bearer token, in one file in the data
/// folder that only its owner may read (0600), replaced atomically. The token is a secret: it is never logged.
/// </summary>
internal sealed class PlayerTokenFile(string path, ILogger log, IWallClock clock)
{
    public const string FileName = "gameserver-players.json";
    private const int MaxBytes = 256 * 1024;
    private const UnixFileMode GroupOrOther = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
        | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    private readonly Dictionary<string, ServerPlayer> _players = new(StringComparer.Ordinal);
    private bool _loaded;

    public ServerPlayer? Find(string server)
    {
        Load();
        return _players.GetValueOrDefault(server);
    }

    public void Store(string server, ServerPlayer player)
    {
        Load();
        _players[server] = player;
        Save();
    }

    public void Forget(string server)
    {
        Load();
        if (_players.Remove(server))
        {
            Save();
        }
    }

    private void Load()
    {
        if (_loaded)
        {
            return;
        }
        _loaded = true;
        if (!FileEntry.Exists(path))
        {
            return;
        }
        try
        {
            Tighten();
            using var document = JsonDocument.Parse(FileEntry.ReadSmall(path, MaxBytes));
            foreach (var item in document.RootElement.GetProperty("players").EnumerateArray())
            {
                var server = item.GetProperty("server").GetString();
                var token = item.GetProperty("token").GetString();
                if (string.IsNullOrEmpty(server) || string.IsNullOrEmpty(token))
                {
                    continue;
                }
                _players[server] = new ServerPlayer(item.GetProperty("playerId").GetInt64(), item.GetProperty("name").GetString() ?? string.Empty, token,
                    item.TryGetProperty("nameChosen", out var chosen) && chosen.GetBoolean());
            }
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or FormatException
            or IOException or UnauthorizedAccessException)
        {
            _players.Clear();
            // The message says where parsing failed, never what the file holds.
            AtomicFile.KeepAside(path, clock.Now,
                aside => log.LogError("Game-server players file {Path} could not be read ({Reason}); kept aside as {Aside}, a new player is made",
                    path, LogText.Quote(ex.GetType().Name), aside),
                keep => log.LogError("Game-server players file {Path} could not be read nor kept aside ({Reason})", path, LogText.Quote(keep.Message)));
        }
    }

    /// <summary>A copy someone made readable to others is put back to owner-only before the token is read.</summary>
    private void Tighten()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        var mode = File.GetUnixFileMode(path);
        if ((mode & GroupOrOther) != 0)
        {
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            log.LogWarning("Game-server players file {Path} was readable by others; it is owner-only again", path);
        }
    }

    private void Save()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("version", 1);
            json.WriteStartArray("players");
            foreach (var (server, player) in _players)
            {
                json.WriteStartObject();
                json.WriteString("server", server);
                json.WriteNumber("playerId", player.PlayerId);
                json.WriteString("name", player.Name);
                json.WriteString("token", player.Token);
                if (player.NameChosen)
                {
                    json.WriteBoolean("nameChosen", true);
                }
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        try
        {
            AtomicFile.WriteAllBytes(path, buffer.GetBuffer().AsSpan(0, (int)buffer.Length), ownerOnly: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // This run still knows the player; the next one makes a new one.
            log.LogError("Could not write the game-server players file {Path} ({Reason})", path, LogText.Quote(ex.Message));
        }
    }
}

/// <summary>
/// Who the player is on one server. <see cref="Token"/> is a secret: it never reaches the log.
/// <see cref="NameChosen"/>: the player picked the name, rather than taking the one the server gave.
/// </summary>
internal sealed record ServerPlayer(long PlayerId, string Name, string Token, bool NameChosen = false)
{
    public override string ToString() => $"player {PlayerId} ({Name})";
}
