// The game server under load, on loopback: a throwaway PostgreSQL, two server processes on it, and simulated
// players that create themselves, play short rounds and read boards. Mid-run one server is killed (its players
// move to the other) and PostgreSQL is restarted (everyone retries); afterwards every acknowledged round result
// must be in the database exactly once. Bounded in players and time; stops by itself.
//
//   dotnet run -c Release --project bench/Plorvex.Server.Load -- [--players 1000] [--seconds 40] [--no-faults]
using Plorvex.Server.Load;

var options = LoadOptions.Parse(args);
return await LoadRun.Run(options);
