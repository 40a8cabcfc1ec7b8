/*
 * Turns the command line into one immutable options record. Parse starts from the defaults and
 * replaces one property per recognised argument, taking values through Value, so a repeated option
 * keeps its last value. Numbers out of range are clamped, while an unknown option or a missing
 * value throws with the usage text.
 */
using System.Globalization;

namespace Plorvex.Server.Load;

/// <summary>
/// What the run does: how many players, for how long, at what request rate (0: every player as fast as its own
/// pauses allow), and whether the faults are injected.
/// </summary>
public sealed record LoadOptions(int Players, double Seconds, double Rate, bool Faults, int Instances, bool Replica = false, bool Proxy = false)
{
    /// <summary>
    /// The numbers in brackets repeat the defaults set in Parse, and the ranges repeat its clamps,
    /// so both places must change together.
    /// </summary>
    public const string Usage = """
        usage: dotnet run -c Release --project bench/Plorvex.Server.Load -- [options]
          --players N   simulated players, 1-20000 (1000); all create themselves at once first (the start burst)
          --seconds S   length of the steady part, 5-600 (40); rounds under way then finish (the wind-down)
          --rate R      requests a second over all players, paced on a fixed timetable (2500); 0: closed loop,
                        each player waits for each answer and pauses 200-400 ms between reads
          --instances N server instances, 1 or 2 (2)
          --proxy       a forwarding proxy in front of the instances; each player sends from its own loopback
                        address, the server trusts the proxy's X-Forwarded-For, rate limits stay at their defaults
          --no-faults   no instance killed at 40 % (with 2 instances) and no PostgreSQL restart at 60 % of the steady part
          --replica     board reads from a streaming replica of the cluster; with faults, the replica is also
                        killed at 20 % and started again at 35 %
        A request's time runs from its planned start (closed loop: its first try) to its answer, retries included.
        """;

    /// <summary>
    /// Numbers are read with the invariant culture, so 2.5 means the same on every machine. Text
    /// that is no number throws from the parse call; --players 0 becomes 1 and --instances 5
    /// becomes 2.
    /// </summary>
    public static LoadOptions Parse(string[] args)
    {
        var options = new LoadOptions(1000, 40, 2500, true, 2);
        for (var i = 0; i < args.Length; i++)
        {
            options = args[i] switch
            {
                "--players" => options with { Players = Math.Clamp(int.Parse(Value(args, ++i), CultureInfo.InvariantCulture), 1, 20_000) },
                "--seconds" => options with { Seconds = Math.Clamp(double.Parse(Value(args, ++i), CultureInfo.InvariantCulture), 5, 600) },
                "--rate" => options with { Rate = Math.Clamp(double.Parse(Value(args, ++i), CultureInfo.InvariantCulture), 0, 100_000) },
                "--no-faults" => options with { Faults = false },
                "--replica" => options with { Replica = true },
                "--instances" => options with { Instances = Math.Clamp(int.Parse(Value(args, ++i), CultureInfo.InvariantCulture), 1, 2) },
                "--proxy" => options with { Proxy = true },
                _ => throw new ArgumentException($"unknown option {args[i]}\n{Usage}"),
            };
        }
        return options;
    }

    /// <summary>
    /// The caller has already advanced i past the option, so args[i - 1] is its name: for a lone
    /// --rate, i is 1, past the end, and the message names --rate.
    /// </summary>
    private static string Value(string[] args, int i) => i < args.Length ? args[i] : throw new ArgumentException($"{args[i - 1]} needs a value\n{Usage}");
}
