/*
 * Serves a player's saves over five routes: two return one snapshot, one lists versions without
 * their records, and two write. The player filter stands before each handler, which takes the
 * player from CurrentPlayer.Of and limits its queries to that id. Both writes call BasedOn first,
 * then gather the bytes to keep and end in Store; when its insert yields no row or hits the unique
 * key, Stale builds the 412. Nothing is remembered here between requests, so the order of versions
 * rests on the database alone.
 */
using System.Globalization;
using System.Text;
using Microsoft.Net.Http.Headers;
using Npgsql;
using Plorvex.Server.Http;
using Plorvex.Server.Wire;

namespace Plorvex.Server.Saves;

/// <summary>
/// The player's save on the server, in versions numbered from 1 (the newest <see cref="KeptVersions"/> kept). A
/// write names the version it was based on (<c>If-Match: "N"</c>, or <c>If-None-Match: *</c> for the first); one
/// based on anything but the newest is refused with 412 and the newest's tag, never written over it. A record is
/// checked and clamped by the game's own rules; one the clamp leaves alone is stored byte for byte as sent.
/// </summary>
public static class SaveEndpoints
{
    /// <summary>
    /// Store's cutoff is the new version minus this: once 12 is written on base 11, versions 1 and
    /// 2 go and 3 to 12 stay.
    /// </summary>
    public const int KeptVersions = 10;

    /// <summary>
    /// The handlers pass http.RequestAborted to their database calls because that token also fires
    /// when the route's request timeout runs out; a call without it would run on past the limit.
    /// </summary>
    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet(WireRoutes.MySave, Newest).AddEndpointFilter(CurrentPlayer.RequirePlayer).WithRequestTimeout(DatabaseTimeouts.Read);
        app.MapPut(WireRoutes.MySave, Upload).RequireRateLimiting(RateLimits.SaveUploadPolicy).AddEndpointFilter(CurrentPlayer.RequirePlayer).WithRequestTimeout(DatabaseTimeouts.Write);
        app.MapGet(WireRoutes.MySaveVersions, Versions).AddEndpointFilter(CurrentPlayer.RequirePlayer).WithRequestTimeout(DatabaseTimeouts.Read);
        app.MapGet(WireRoutes.MySaveVersions + "/{version:long}", OneVersion).AddEndpointFilter(CurrentPlayer.RequirePlayer).WithRequestTimeout(DatabaseTimeouts.Read);
        // Restore inserts a version just as an upload does, so it shares the upload's rate limit
        // and the write timeout.
        app.MapPost(WireRoutes.MySaveVersions + "/{version:long}/restore", Restore)
            .RequireRateLimiting(RateLimits.SaveUploadPolicy).AddEndpointFilter(CurrentPlayer.RequirePlayer).WithRequestTimeout(DatabaseTimeouts.Write);
    }

    /// <summary>
    /// Snapshot reads these columns by position, so their order must match its ordinals. The text
    /// has to end inside the WHERE clause, since callers append either a further condition or an
    /// ORDER BY.
    /// </summary>
    private const string SnapshotColumns =
        "SELECT s.version, s.saved_at, s.device_id, d.name, s.record FROM saves s JOIN devices d USING (device_id) WHERE s.player_id = $1";

    private static Task<IResult> Newest(HttpContext http, NpgsqlDataSource database) =>
        Snapshot(http, database, SnapshotColumns + " ORDER BY s.version DESC LIMIT 1", null, "No save is stored yet.");

    /// <summary>
    /// A version already pruned and one that never existed both give no row, hence the same 404.
    /// </summary>
    private static Task<IResult> OneVersion(HttpContext http, long version, NpgsqlDataSource database) =>
        Snapshot(http, database, SnapshotColumns + " AND s.version = $2", version, "You have no kept save version with this number.");

    /// <summary>
    /// The sql must use $2 exactly when a version is passed, because the second parameter is bound
    /// only then.
    /// </summary>
    private static async Task<IResult> Snapshot(HttpContext http, NpgsqlDataSource database, string sql, long? version, string missing)
    {
        var player = CurrentPlayer.Of(http);
        await using var select = database.CreateCommand(sql);
        select.Parameters.Add(new NpgsqlParameter { Value = player.PlayerId });
        if (version is { } number)
        {
            select.Parameters.Add(new NpgsqlParameter { Value = number });
        }
        await using var reader = await select.ExecuteReaderAsync(http.RequestAborted);
        if (!await reader.ReadAsync(http.RequestAborted))
        {
            return Problem.NotFound(missing);
        }
        var snapshot = new SaveSnapshot(reader.GetInt64(0), reader.GetFieldValue<DateTimeOffset>(1), reader.GetInt64(2), reader.GetString(3),
            Encoding.UTF8.GetString(reader.GetFieldValue<byte[]>(4)));
        // A client sends this tag back as If-Match to base its next write on the version it has
        // just read.
        http.Response.Headers.ETag = WireRoutes.SaveTag(snapshot.Version);
        return Results.Json(snapshot, WireJsonContext.Default.SaveSnapshot);
    }

    /// <summary>
    /// Leaves the record column out so the list stays small however large the saves are. A player
    /// with no saves gets an empty list, not a 404.
    /// </summary>
    private static async Task<IResult> Versions(HttpContext http, NpgsqlDataSource database)
    {
        var player = CurrentPlayer.Of(http);
        await using var select = database.CreateCommand(
            "SELECT s.version, s.saved_at, s.device_id, d.name FROM saves s JOIN devices d USING (device_id) WHERE s.player_id = $1 ORDER BY s.version DESC");
        select.Parameters.Add(new NpgsqlParameter { Value = player.PlayerId });
        var versions = new List<SaveVersionInfo>();
        await using var reader = await select.ExecuteReaderAsync(http.RequestAborted);
        while (await reader.ReadAsync(http.RequestAborted))
        {
            versions.Add(new SaveVersionInfo(reader.GetInt64(0), reader.GetFieldValue<DateTimeOffset>(1), reader.GetInt64(2), reader.GetString(3)));
        }
        return Results.Json(new SaveVersionList(versions), WireJsonContext.Default.SaveVersionList);
    }

    private static async Task<IResult> Upload(HttpContext http, NpgsqlDataSource database)
    {
        // The test is for null, not for a positive number: 0 is a valid base, the first save's. It
        // comes before the body is read, so a write without a usable base costs no upload.
        if (BasedOn(http.Request, out var refusal) is not { } basedOn)
        {
            return refusal!;
        }
        var (body, problem) = await JsonBody.ReadBytes(http, SaveRecordLimits.MaxJsonBytes);
        if (problem is not null)
        {
            return problem;
        }
        SaveRecord record;
        try
        {
            record = SaveRecordJson.Read(body);
        }
        catch (FormatException ex)
        {
            // The reader's messages name fields and kinds, never the input beyond a quoted field name.
            return Problem.Unprocessable($"Not a save record: {ex.Message}.");
        }
        var clamped = SaveRecordLimits.Clamp(record).Count > 0;
        // Only a record the clamp changed is serialised again; otherwise the client's own bytes
        // are kept, less a leading byte order mark.
        var stored = clamped ? Encoding.UTF8.GetBytes(SaveRecordJson.Write(record)) : WithoutBom(body);
        return await Store(http, database, basedOn, stored, clamped);
    }

    /// <summary>
    /// Puts an old record on top as a new version instead of winding history back: restoring 3 on
    /// base 7 stores version 8 with 3's bytes, under the device that asked. If another write lands
    /// between the read and the insert, the base is no longer the newest and Store answers 412.
    /// </summary>
    private static async Task<IResult> Restore(HttpContext http, long version, NpgsqlDataSource database)
    {
        if (BasedOn(http.Request, out var refusal) is not { } basedOn)
        {
            return refusal!;
        }
        var player = CurrentPlayer.Of(http);
        await using var select = database.CreateCommand("SELECT record FROM saves WHERE player_id = $1 AND version = $2");
        select.Parameters.Add(new NpgsqlParameter { Value = player.PlayerId });
        select.Parameters.Add(new NpgsqlParameter { Value = version });
        if (await select.ExecuteScalarAsync(http.RequestAborted) is not byte[] record)
        {
            return Problem.NotFound("You have no kept save version with this number.");
        }
        return await Store(http, database, basedOn, record, clamped: false);
    }

    /// <summary>Stores <paramref name="record"/> as the version after <paramref name="basedOn"/> if that is still the newest.</summary>
    private static async Task<IResult> Store(HttpContext http, NpgsqlDataSource database, long basedOn, byte[] record, bool clamped)
    {
        var player = CurrentPlayer.Of(http);
        await using var batch = database.CreateBatch();
        // Two uploads on the same base both see it as the newest; the key on (player, version) lets one through.
        batch.BatchCommands.Add(Command(
            "INSERT INTO saves (player_id, version, device_id, record, saved_at) SELECT $1, $2 + 1, $3, $4, now() " +
            "WHERE $2 = coalesce((SELECT max(version) FROM saves WHERE player_id = $1), 0) RETURNING saved_at",
            player.PlayerId, basedOn, player.DeviceId, record));
        batch.BatchCommands.Add(Command("DELETE FROM saves WHERE player_id = $1 AND version <= $2 + 1 - $3", player.PlayerId, basedOn, (long)KeptVersions));
        object? savedAt;
        try
        {
            // The scalar is the first column of the first result, the insert's saved_at, so the
            // insert must stay first in the batch. It is null when the base was not the newest.
            savedAt = await batch.ExecuteScalarAsync(http.RequestAborted);
        }
        catch (PostgresException ex) when (ex.SqlState == PostgresErrorCodes.UniqueViolation)
        {
            // Losing the race for the key is treated like an outdated base, so both end in the
            // same 412.
            savedAt = null;
        }
        if (savedAt is not DateTime at)
        {
            return await Stale(http, database, player);
        }
        // The insert went through only because basedOn was the newest, so the stored number is
        // known without reading it back. Base 0 means a first save, answered 201 instead of 200.
        var version = basedOn + 1;
        http.Response.Headers.ETag = WireRoutes.SaveTag(version);
        return Results.Json(new SaveStored(version, new DateTimeOffset(at, TimeSpan.Zero), clamped), WireJsonContext.Default.SaveStored,
            statusCode: basedOn == 0 ? StatusCodes.Status201Created : StatusCodes.Status200OK);
    }

    /// <summary>
    /// Asks for the newest version afresh after the refused write, so the tag names what is newest
    /// now, which may be later than the write that won.
    /// </summary>
    private static async Task<IResult> Stale(HttpContext http, NpgsqlDataSource database, CurrentPlayer player)
    {
        await using var newest = database.CreateCommand("SELECT coalesce(max(version), 0) FROM saves WHERE player_id = $1");
        newest.Parameters.Add(new NpgsqlParameter { Value = player.PlayerId });
        var version = (long)(await newest.ExecuteScalarAsync(http.RequestAborted))!;
        // Versions start at 1, so 0 means nothing is stored and there is no tag to give.
        if (version > 0)
        {
            http.Response.Headers.ETag = WireRoutes.SaveTag(version);
        }
        return new Problem(StatusCodes.Status412PreconditionFailed, "The save changed",
            version == 0
                ? "No save is stored yet: send the first with If-None-Match: *."
                : string.Create(CultureInfo.InvariantCulture, $"Version {version} is the newest: read it, compare, and send yours based on it."));
    }

    /// <summary>The version a write is based on: <c>If-Match: "N"</c>, or 0 for <c>If-None-Match: *</c>; null with the refusal otherwise.</summary>
    private static long? BasedOn(HttpRequest request, out Problem? refusal)
    {
        refusal = null;
        var match = request.Headers.IfMatch;
        var noneMatch = request.Headers.IfNoneMatch;
        if (match.Count == 0 && noneMatch.Count == 1 && noneMatch[0] == "*")
        {
            return 0;
        }
        // Takes exactly one strong, quoted tag holding plain digits: "7" gives 7, while W/"7",
        // "+7", "0", a bare 7, a list of tags or a number too big for a long is refused.
        if (match.Count == 1 && noneMatch.Count == 0 && EntityTagHeaderValue.TryParse(match[0], out var tag) && !tag.IsWeak
            && long.TryParse(tag.Tag.AsSpan().Trim('"'), NumberStyles.None, CultureInfo.InvariantCulture, out var version) && version >= 1)
        {
            return version;
        }
        // Sending neither header gets 428; any other unusable combination gets 400.
        refusal = match.Count == 0 && noneMatch.Count == 0
            ? new Problem(StatusCodes.Status428PreconditionRequired, "The base version is required",
                "Send If-Match with the tag of the version this save is based on, or If-None-Match: * for the first save.")
            : Problem.BadRequest("If-Match must be one version's tag, as ETag gave it, or If-None-Match: * alone.");
        return null;
    }

    /// <summary>
    /// Binds values by position, the first to $1 and so on, so their order must follow the
    /// placeholders.
    /// </summary>
    private static NpgsqlBatchCommand Command(string sql, params object[] values)
    {
        var command = new NpgsqlBatchCommand(sql);
        foreach (var value in values)
        {
            command.Parameters.Add(new NpgsqlParameter { Value = value });
        }
        return command;
    }

    /// <summary>
    /// Decoding with Encoding.UTF8.GetString keeps a byte order mark as a character, so one left
    /// here would open the record's text in every snapshot.
    /// </summary>
    private static byte[] WithoutBom(byte[] body) => body.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? body[3..] : body;
}
