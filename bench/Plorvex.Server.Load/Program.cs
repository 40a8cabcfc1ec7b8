// The game server under load, on loopback: a throwaway PostgreSQL, two server processes on it, and simulated
// players that create themselves (all at once: the start burst), then play short rounds and read boards, paced
// so that all of them together send --rate requests a second (open loop: a late answer does not delay the next
// request's planned time, and a request's time counts from when it was planned). Mid-run one server is killed
// (its players move to the other) and PostgreSQL is restarted (everyone retries); afterwards every acknowledged
// round result must be in the database exactly once. Bounded in players and time; stops by itself.
//
//   dotnet run -c Release --project bench/Plorvex.Server.Load -- [--players 1000] [--seconds 40] [--rate 2500] [--no-faults]
using Plorvex.Server.Load;

if (args is ["--help"] or ["-h"])
{
    Console.WriteLine(LoadOptions.Usage);
    return 0;
}
LoadOptions options;
try
{
    options = LoadOptions.Parse(args);
}
catch (Exception ex) when (ex is ArgumentException or FormatException or OverflowException)
{
    Console.Error.WriteLine(ex.Message);
    return 64;
}
return await LoadRun.Run(options);
