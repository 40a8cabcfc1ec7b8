using System.Diagnostics;
using System.Globalization;
using Plorvex.CrashHarness;

// plorvex-crash-harness [--kills N] [--folders F] [--max-delay SECONDS] [--seed N] [--dir DIR] [--game-server] [--quiet]
// N kills on each of F data folders (run side by side); prints the figures and exits 1 on any failure.
// --during-uploads (implies --game-server): every kill lands as a round's save is going up, once the player died.
// plorvex-crash-harness --thread-failures N [--folders F] [--dir DIR] [--quiet]
// N runs on each folder whose failure on another thread comes at frame 10 and whose end at frame 10 to 15.
// plorvex-crash-harness --two-machines [--windowed] [--dir DIR]
// two data folders as two computers of one player against one server (see TwoMachines); --windowed (under a
// display, e.g. xvfb-run) also shows the cloud-save question in a window and saves a screenshot of it.
var kills = 60;
var folders = 1;
var maxDelay = 3.0;
var seed = Environment.TickCount;
string? dir = null;
var quiet = false;
int? threadFailures = null;
var withServer = false;
var twoMachines = false;
var duringUploads = false;
var windowed = false;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--kills": kills = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--folders": folders = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--max-delay": maxDelay = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--seed": seed = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--dir": dir = args[++i]; break;
        case "--quiet": quiet = true; break;
        case "--thread-failures": threadFailures = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--game-server": withServer = true; break;
        case "--two-machines": twoMachines = true; break;
        case "--during-uploads": duringUploads = withServer = true; break;
        case "--windowed": windowed = true; break;
        default:
            Console.Error.WriteLine("usage: Plorvex.CrashHarness [--kills N | --thread-failures N] [--folders F] [--max-delay SECONDS] [--seed N] [--dir DIR] [--game-server | --during-uploads] [--quiet] | --two-machines [--windowed] [--dir DIR]");
            return 2;
    }
}
var root = dir ?? Directory.CreateTempSubdirectory("plorvex-kills-").FullName;
var game = Path.Combine(AppContext.BaseDirectory, "plorvex.dll");
if (twoMachines)
{
    var machines = new TwoMachines(game, root, Console.Out);
    await machines.Run(windowed);
    return machines.Failures.Count > 0 ? 1 : 0;
}
if (threadFailures is { } runs)
{
    Console.WriteLine($"{runs} runs failing on another thread on each of {folders} folders under {root}");
    var threadWatch = Stopwatch.StartNew();
    var found = new IReadOnlyList<string>[folders];
    Parallel.For(0, folders, new ParallelOptions { MaxDegreeOfParallelism = folders }, f =>
        found[f] = new ThreadFailureRuns(game, Path.Combine(root, $"folder{f}"), quiet ? null : Console.Out).Run(runs));
    foreach (var failure in found.SelectMany(f => f))
    {
        Console.WriteLine("  FAIL " + failure);
    }
    var bad = found.Sum(f => f.Count);
    Console.WriteLine($"{runs * folders} runs in {threadWatch.Elapsed.TotalSeconds:F0} s: {(bad > 0 ? $"{bad} FAILED" : "every one ended with 70, one report and the notice at the next start")}");
    return bad > 0 ? 1 : 0;
}
// With --game-server the game uploads its save to a real server on loopback while it is killed.
// During uploads every run ends a round and saves within seconds, far more often than a person: the upload limit is opened.
await using var cloud = withServer ? await (duringUploads ? CloudServer.Start("--Server:RateLimits:SaveUploadsPerDevicePerMinute=600") : CloudServer.Start()) : null;
Console.WriteLine($"{kills} kills on each of {folders} folders under {root}, delays 0-{maxDelay} s, seed {seed}{(cloud is null ? "" : ", saves uploaded to " + cloud.Address)}");
var watch = Stopwatch.StartNew();
var results = new KillHarness.Result[folders];
Parallel.For(0, folders, new ParallelOptions { MaxDegreeOfParallelism = folders }, f =>
{
    var harness = new KillHarness(game, Path.Combine(root, $"folder{f}"), TimeSpan.FromSeconds(maxDelay), seed + f, quiet ? null : Console.Out, cloud, duringUploads);
    results[f] = harness.Run(kills);
});
var failed = false;
for (var f = 0; f < folders; f++)
{
    var r = results[f];
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"folder{f}: {r.Kills} kills ({r.BeforeStart} before the start had read the save, {r.InPlay} later, {r.AfterDeath} just after a death), the save changed between {r.SaveChanges} kills, {r.TempFilesCleaned} temporaries of killed writers cleaned at the next start, {r.Noticed} kills told by the next start's crash report, {r.CloudChecks} kills checked against the server's newest save (version {r.CloudVersion} at the end){(duringUploads ? $", {r.UploadsAtKill} kills while a save upload waited in the pending file, {r.UploadsLanded} kills after which the server held a newer version" : "")}; totals at the end: {r.Final.Kills} kills, {r.Final.Shots} shots, {r.Final.CoinsEarned} coins earned, {r.Final.Time:F0} s; {r.Failures.Count} failures"));
    foreach (var failure in r.Failures)
    {
        Console.WriteLine("  FAIL " + failure);
        failed = true;
    }
}
Console.WriteLine($"{results.Sum(r => r.Kills)} kills in {watch.Elapsed.TotalSeconds:F0} s: {(failed ? "FAILED" : "nothing lost, nothing damaged, no total went backwards, no temporary file outlived a start")}");
return failed ? 1 : 0;
