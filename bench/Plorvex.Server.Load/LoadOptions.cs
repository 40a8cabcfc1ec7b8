using System.Globalization;

namespace Plorvex.Server.Load;

/// <summary>What the run does: how many players, for how long, and whether the faults are injected.</summary>
public sealed record LoadOptions(int Players, double Seconds, bool Faults, int Instances)
{
    public static LoadOptions Parse(string[] args)
    {
        var options = new LoadOptions(1000, 40, true, 2);
        for (var i = 0; i < args.Length; i++)
        {
            options = args[i] switch
            {
                "--players" => options with { Players = Math.Clamp(int.Parse(args[++i], CultureInfo.InvariantCulture), 1, 20_000) },
                "--seconds" => options with { Seconds = Math.Clamp(double.Parse(args[++i], CultureInfo.InvariantCulture), 5, 600) },
                "--no-faults" => options with { Faults = false },
                _ => throw new ArgumentException($"unknown option {args[i]}; use --players N, --seconds S, --no-faults"),
            };
        }
        return options;
    }
}
