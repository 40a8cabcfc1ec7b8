/*
 * Runs one operator command from the command line and turns its outcome into an exit code. Run
 * splits the arguments into configuration settings, flags and plain words, builds the
 * configuration, brings the database schema up to date, and then picks the command by its first
 * word and the number of words. The work itself is done by Moderation; this class resolves the
 * player, prints the result and maps failures. AdminException becomes Refused and an unavailable
 * database Unreachable, while other exceptions pass on to the caller.
 */
using System.Globalization;
using Plorvex.Server.Database;

namespace Plorvex.Server.Admin;

/// <summary>
/// <c>Plorvex.Server admin …</c>: the operator's commands, run against the database the server uses (the same
/// connection settings: <c>--ConnectionStrings:Plorvex=…</c>, the environment or appsettings.json). Whoever can reach
/// that database can run them, so there is no credential of its own to keep; each change is written to the audit
/// table under the operator's name (<c>--operator</c>, else the system user).
/// </summary>
public static class AdminCommand
{
    /// <summary>
    /// Process exit codes. Usage also covers a missing connection string and malformed option
    /// values, whereas Refused means the command was understood but could not be carried out.
    /// </summary>
    public const int Ok = 0;
    public const int Usage = 1;
    public const int Refused = 2;
    public const int Unreachable = 3;

    public const string Help = """
        usage: Plorvex.Server admin COMMAND [options] [--ConnectionStrings:Plorvex=...]
          hide PLAYER --reason TEXT [--tell]   hide a player from every board (they still play; their own view is
                                               unchanged unless --tell)
          show PLAYER --reason TEXT            put a hidden player back on the boards
          rename PLAYER NAME --reason TEXT     give a player another name
          remove-round ROUND --reason TEXT     take one accepted round back, as if it had never been accepted
          best-rounds [--day YYYY-MM-DD] [--top N]
                                               the day's best rounds (UTC) and how close each came to the most the
                                               spawner allows
          rounds PLAYER [--top N]              a player's rounds, newest first
          audit [PLAYER] [--top N]             the operator actions, newest first
        PLAYER is a player's number or name; --operator NAME says who acts (default: the system user).
        """;

    /// <summary>
    /// The first plain word is taken as the command, so args must not include the word admin
    /// itself. Results go to output, complaints to error.
    /// </summary>
    public static async Task<int> Run(string[] args, TextWriter output, TextWriter error, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        // An argument is a configuration setting when it starts with -- and has both = and a
        // colon, as --ConnectionStrings:Plorvex=… does. Something like --top=5 has no colon, so it
        // is left for the loop below, which rejects it as unknown.
        var settings = args.Where(a => a.StartsWith("--", StringComparison.Ordinal) && a.Contains('=', StringComparison.Ordinal) && a.Contains(':', StringComparison.Ordinal)).ToArray();
        var words = new List<string>();
        var flags = new Dictionary<string, string?>(StringComparer.Ordinal);
        var rest = args.Except(settings).ToList();
        for (var i = 0; i < rest.Count; i++)
        {
            var arg = rest[i];
            if (arg is "--tell")
            {
                // Stored with a null value, so its presence has to be tested with ContainsKey;
                // GetValueOrDefault would give null either way.
                flags[arg] = null;
            }
            else if (arg is "--reason" or "--operator" or "--top" or "--day")
            {
                // The next argument is not taken as a value if it starts with --, so "--reason
                // --tell" is reported as a missing reason instead of recording --tell as the
                // reason.
                if (i + 1 >= rest.Count || rest[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    return Fail(error, $"{arg} needs a value");
                }
                flags[arg] = rest[++i];
            }
            else if (arg.StartsWith("--", StringComparison.Ordinal))
            {
                return Fail(error, $"unknown option {arg}");
            }
            else
            {
                words.Add(arg);
            }
        }
        // Handled before any configuration is read, so help works without a database. -h arrives
        // among the words because it has a single dash. No command at all prints the same text but
        // returns Usage, so a script sees a failure.
        if (words.Count == 0 || words[0] is "help" or "-h")
        {
            output.Write(Help);
            return words.Count == 0 ? Usage : Ok;
        }

        // Later sources override earlier ones: a setting on the command line beats the
        // environment, which beats appsettings.json.
        var configuration = new ConfigurationBuilder()
            .AddJsonFile("appsettings.json", optional: true)
            .AddEnvironmentVariables()
            .AddCommandLine(settings)
            .Build();
        var connectionString = configuration.GetConnectionString(ServerApp.ConnectionStringName);
        if (string.IsNullOrWhiteSpace(connectionString))
        {
            return Fail(error, $"no database: set ConnectionStrings:{ServerApp.ConnectionStringName} as for the server");
        }
        // Moderation needs the server's own options: the spawner limits to judge rounds and the
        // file of refused words for renames.
        var options = new ServerOptions();
        configuration.GetSection("Server").Bind(options);
        var operatorName = flags.GetValueOrDefault("--operator") ?? Environment.UserName;
        var reason = flags.GetValueOrDefault("--reason");
        var top = 20;
        // NumberStyles.None admits digits alone, so "-5", "+5" and " 5" fail, as does a number too
        // large for int; 0 fails the second test. Without --top the left side is false, nothing is
        // parsed and 20 stands.
        if (flags.GetValueOrDefault("--top") is { } topText && (!int.TryParse(topText, NumberStyles.None, CultureInfo.InvariantCulture, out top) || top < 1))
        {
            return Fail(error, "--top takes a whole number above 0");
        }

        await using var database = ServerApp.Database(connectionString, options, "admin");
        try
        {
            // Comes before the command is chosen, so every query below can count on the migrated
            // schema. The null logger keeps the migrator's log lines out of the command's output.
            await new Migrator(database, Microsoft.Extensions.Logging.Abstractions.NullLogger<Migrator>.Instance).MigrateAsync(cancel);
            var moderation = new Moderation(database, options, Players.RefusedWords.FromFile(options.Names.RefusedWordsFile));
            switch (words[0])
            {
                // Has to stay the first case: the changing commands below pass reason! and rely on
                // a blank or missing one having been turned away here.
                case "hide" or "show" or "rename" or "remove-round" when string.IsNullOrWhiteSpace(reason):
                    return Fail(error, $"{words[0]} needs --reason TEXT: the audit keeps why");
                case "hide" when words.Count == 2:
                    // The player is looked up first, so an unknown one raises AdminException
                    // before any change is begun.
                    output.WriteLine(await moderation.Hide((await Player(moderation, words[1], cancel)).PlayerId, flags.ContainsKey("--tell"), operatorName, reason!, cancel));
                    return Ok;
                case "show" when words.Count == 2:
                    output.WriteLine(await moderation.Show((await Player(moderation, words[1], cancel)).PlayerId, operatorName, reason!, cancel));
                    return Ok;
                case "rename" when words.Count == 3:
                    output.WriteLine(await moderation.Rename((await Player(moderation, words[1], cancel)).PlayerId, words[2], operatorName, reason!, cancel));
                    return Ok;
                case "remove-round" when words.Count == 2:
                    if (!Guid.TryParse(words[1], out var round))
                    {
                        return Fail(error, $"{words[1]} is not a round id");
                    }
                    output.WriteLine(await moderation.RemoveRound(round, operatorName, reason!, cancel));
                    return Ok;
                case "best-rounds" when words.Count == 1:
                    // Today's date in UTC, not the operator's local date; --day replaces it when
                    // given.
                    var day = DateOnly.FromDateTime(DateTime.UtcNow);
                    if (flags.GetValueOrDefault("--day") is { } dayText && !DateOnly.TryParseExact(dayText, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out day))
                    {
                        return Fail(error, "--day takes a date as YYYY-MM-DD");
                    }
                    WriteRounds(output, await moderation.BestRounds(day, top, cancel));
                    return Ok;
                case "rounds" when words.Count == 2:
                    WriteRounds(output, await moderation.Rounds((await Player(moderation, words[1], cancel)).PlayerId, top, cancel));
                    return Ok;
                case "audit" when words.Count <= 2:
                    // Null asks for the actions on all players.
                    long? who = words.Count == 2 ? (await Player(moderation, words[1], cancel)).PlayerId : null;
                    foreach (var row in await moderation.AuditTrail(who, top, cancel))
                    {
                        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                            $"{row.At:yyyy-MM-dd HH:mm:ss}Z  {row.Operator}  {row.Action}  player {row.PlayerId?.ToString(CultureInfo.InvariantCulture) ?? "-"}  round {row.RoundId?.ToString() ?? "-"}  \"{row.Reason}\"  {row.Before ?? "{}"} -> {row.After ?? "{}"}"));
                    }
                    return Ok;
                // Also reached by a known command with the wrong number of words, such as rename
                // without the new name.
                default:
                    error.Write(Help);
                    return Usage;
            }
        }
        catch (AdminException ex)
        {
            error.WriteLine("refused: " + ex.Message);
            return Refused;
        }
        catch (Exception ex) when (Http.ErrorHandling.IsDatabaseUnavailable(ex))
        {
            error.WriteLine("the database cannot be reached: " + ex.Message);
            return Unreachable;
        }
    }

    /// <summary>
    /// Turns the null of FindPlayer into a refusal, so the commands can use the row without a check
    /// of their own.
    /// </summary>
    private static async Task<PlayerRow> Player(Moderation moderation, string who, CancellationToken cancel) =>
        await moderation.FindPlayer(who, cancel) ?? throw new AdminException($"There is no player \"{who}\".");

    /// <summary>
    /// The header's spacing follows the widths in the row format, so change them together. P0
    /// multiplies by 100: a ratio of 0.9 is shown as 90 %. With no rounds the header still appears.
    /// </summary>
    private static void WriteRounds(TextWriter output, IReadOnlyList<RoundRow> rounds)
    {
        output.WriteLine("round                                 player  name                  accepted (UTC)       kills  seconds  shots  world  of most possible");
        foreach (var r in rounds)
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{r.RoundId}  {r.PlayerId,6}  {r.Name,-20}  {r.AcceptedAt:yyyy-MM-dd HH:mm:ss}  {r.Kills,5}  {r.Seconds,7:0.0}  {r.Shots,5}  {(r.Rumble ? "Rumble" : r.World.ToString(CultureInfo.InvariantCulture)),5}  {r.OfMostPossible,6:P0}"));
        }
    }

    /// <summary>
    /// Gives back Usage so that a caller can report and leave in one return statement.
    /// </summary>
    private static int Fail(TextWriter error, string message)
    {
        error.WriteLine("error: " + message);
        return Usage;
    }
}
