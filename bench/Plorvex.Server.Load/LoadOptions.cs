using System.Globalization;

namespace Plorvex.Server.Load;

/// <summary>
/// What the run does: how many players, for how long, at what request rate (0: every player as fast as its own
/// pauses allow), and whether the faults are injected.
/// </summary>
public sealed record LoadOptions(int Players, double Seconds, double Rate, bool Faults, int Instances)
{
    public const string Usage =
        "usage: Plorvex.Server.Load [--players N (1000)] [--seconds S (40), the steady part] [--rate R (2500) requests/s over all players, 0: closed loop] [--no-faults]";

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
                _ => throw new ArgumentException($"unknown option {args[i]}; {Usage}"),
            };
        }
        return options;
    }

    private static string Value(string[] args, int i) => i < args.Length ? args[i] : throw new ArgumentException($"{args[i - 1]} needs a value; {Usage}");
}
