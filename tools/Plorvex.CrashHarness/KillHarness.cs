using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Plorvex.Platform.Storage;
using Plorvex.PlayerData;

namespace Plorvex.CrashHarness;

/// <summary>
/// Starts <c>plorvex --headless --autoplay</c> on one data folder again and again and SIGKILLs it at a random
/// moment: half the kills just after the player dies, as the round's totals are saved, a quarter at any time from
/// the start and a quarter at any time once the game is up. The phase is chosen by turns, not left to how fast the
/// machine starts the game, so a loaded machine still kills mostly in play. After each kill the save must read, its
/// lifetime totals must not have gone backwards and nothing may be kept aside as damaged; once the next start is up,
/// no temporary file of a killed writer may be left, and a kill that landed once the game was up must have been
/// noticed: the next start writes its crash report.
/// </summary>
public sealed partial class KillHarness
{
    private readonly string _gameDll;
    private readonly string _folder;
    private readonly TimeSpan _maxDelay;
    /// <summary>
    /// Drawn from in a fixed order for each kill: the aim, the delay, then the game's own seed. An
    /// extra draw anywhere shifts all later choices for the same seed.
    /// </summary>
    private readonly Random _random;
    private readonly TextWriter _progress;
    /// <summary>
    /// Totals from the last save that could be read; the default value means no save with a nonzero
    /// figure has been seen.
    /// </summary>
    private Totals _highest;

    private readonly CloudServer? _cloud;
    private int _cloudChecks;
    private long _cloudVersion;

    private readonly bool _duringUploads;
    private int _uploadsAtKill;
    private int _uploadsLanded;

    // With duringUploads every kill lands as a round's save goes up: once the player has died, as soon as the
    // pending file holds the round's save upload (it is written there before it is sent), a few milliseconds later.
    public KillHarness(string gameDll, string folder, TimeSpan maxDelay, int seed, TextWriter? progress = null, CloudServer? cloud = null, bool duringUploads = false)
    {
        _cloud = cloud;
        _duringUploads = duringUploads;
        _gameDll = gameDll;
        _folder = Directory.CreateDirectory(folder).FullName;
        _maxDelay = maxDelay;
        _random = new Random(seed);
        _progress = progress ?? TextWriter.Null;
    }

    /// <summary>The longest wait for a death before a kill aimed at one lands anyway.</summary>
    private static readonly TimeSpan DeathWait = TimeSpan.FromSeconds(15);

    /// <summary>The longest wait for the start before a kill aimed at a running game lands anyway.</summary>
    private static readonly TimeSpan StartWait = TimeSpan.FromSeconds(30);

    /// <summary>What one folder's kills came to; <see cref="Failures"/> is empty when everything held.</summary>
    public sealed record Result(int Kills, int BeforeStart, int InPlay, int AfterDeath, int SaveChanges, int TempFilesCleaned, Totals Final, IReadOnlyList<string> Failures)
    {
        /// <summary>Kills the next start found and wrote a crash report for.</summary>
        public int Noticed { get; init; }

        /// <summary>Kills after which the game server held a save to check, and its newest version at the end.</summary>
        public int CloudChecks { get; init; }

        /// <summary>Kills that landed while a save upload waited in the pending file (sent, or about to be).</summary>
        public int UploadsAtKill { get; init; }

        /// <summary>Kills after which the server's newest version was newer than after the kill before.</summary>
        public int UploadsLanded { get; init; }

        public long CloudVersion { get; init; }
    }

    /// <summary>What a start says when it finds a run that ended without closing.</summary>
    private const string NoticeLine = "ended without closing; a crash report was saved";

    private bool _noticeDue;
    private int _noticed;

    /// <summary>The save's lifetime figures, which only grow.</summary>
    public readonly record struct Totals(int CoinsEarned, int CoinsSpent, int Kills, int Shots, float Time, int HighestKills, float HighestTime)
    {
        public static Totals Of(SaveInfo s) =>
            new(s.totalCoinsEarned, s.totalCoinsSpent, s.totalKills, s.totalShotsTaken, s.totalTime, s.highestKills, s.highestTimeSurived);

        /// <summary>The figures that are lower here than in <paramref name="before"/>.</summary>
        public IEnumerable<string> BelowOf(Totals before)
        {
            (string Name, double Before, double Now)[] figures =
            [
                ("coins earned", before.CoinsEarned, CoinsEarned), ("coins spent", before.CoinsSpent, CoinsSpent),
                ("kills", before.Kills, Kills), ("shots", before.Shots, Shots), ("time", before.Time, Time),
                ("highest kills", before.HighestKills, HighestKills), ("highest time", before.HighestTime, HighestTime),
            ];
            // Equal figures pass; 120 kills before and 118 now gives "kills 120 -> 118".
            return figures.Where(f => f.Now < f.Before).Select(f => $"{f.Name} {f.Before} -> {f.Now}");
        }
    }

    public Result Run(int kills)
    {
        var failures = new List<string>();
        int done = 0, beforeStart = 0, inPlay = 0, afterDeath = 0, saveChanges = 0, cleaned = 0;
        var leftByKilled = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 1; i <= kills && failures.Count == 0; i++)
        {
            var aimAtDeath = _duringUploads || i % 2 == 0;
            var onceUp = !_duringUploads && i % 4 == 3;
            var delay = aimAtDeath
                ? TimeSpan.FromMilliseconds(_random.NextDouble() * 60)
                : TimeSpan.FromMilliseconds(_random.NextDouble() * _maxDelay.TotalMilliseconds);
            using var game = Start(out var started, out var died, out var output);
            var killAt = Stopwatch.StartNew();
            var checkedStart = false;
            var deathWait = _duringUploads ? UploadDeathWait : DeathWait;
            while (((aimAtDeath && !died.IsSet && killAt.Elapsed < deathWait) || (onceUp && !started.IsSet && killAt.Elapsed < StartWait))
                && !game.HasExited)
            {
                if (!checkedStart && started.IsSet)
                {
                    checkedStart = true;
                    cleaned += CheckStartCleaned(leftByKilled, failures, i, output);
                }
                Thread.Sleep(1);
            }
            if (_duringUploads && died.IsSet)
            {
                // The round's save reaches the disk, then waits in the pending file while it goes up.
                killAt.Restart();
                while (!SaveUploadPending() && killAt.Elapsed < TimeSpan.FromSeconds(5) && !game.HasExited)
                {
                    Thread.Sleep(1);
                }
                delay = TimeSpan.FromMilliseconds(_random.NextDouble() * 20);
            }
            killAt.Restart();
            while (killAt.Elapsed < delay && !game.HasExited)
            {
                if (!checkedStart && started.IsSet)
                {
                    checkedStart = true;
                    cleaned += CheckStartCleaned(leftByKilled, failures, i, output);
                }
                Thread.Sleep(5);
            }
            if (game.HasExited)
            {
                failures.Add($"kill {i}: the game ended by itself (exit {game.ExitCode}) after {killAt.Elapsed.TotalSeconds:F2} s: {Tail(output)}");
                break;
            }
            if (!checkedStart && started.IsSet)
            {
                checkedStart = true;
                cleaned += CheckStartCleaned(leftByKilled, failures, i, output);
            }
            var uploading = _duringUploads && SaveUploadPending();
            game.Kill();
            game.WaitForExit();
            done++;
            if (uploading)
            {
                _uploadsAtKill++;
            }
            // Up means past the marker: the next start must tell of this kill (one killed sooner may not have got there).
            _noticeDue = started.IsSet;
            if (died.IsSet && aimAtDeath)
            {
                afterDeath++;
            }
            else if (started.IsSet)
            {
                inPlay++;
            }
            else
            {
                beforeStart++;
                if (killAt.Elapsed > TimeSpan.FromSeconds(10))
                {
                    failures.Add($"kill {i}: the save was not read after {delay.TotalSeconds:F1} s: {Tail(output)}");
                }
            }
            foreach (var temp in Temporaries())
            {
                leftByKilled.Add(temp);
            }
            if (CheckAfterKill(failures, i))
            {
                saveChanges++;
            }
            _progress.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"kill {i}/{kills} {delay.TotalSeconds:F3} s {(aimAtDeath ? "after a death" : onceUp ? "once up" : "after the start")} ({(started.IsSet ? "in play" : "starting")}{(uploading ? ", a save upload waiting" : "")}): {_highest.Kills} kills, {_highest.CoinsEarned} coins, {leftByKilled.Count} temporaries left"));
        }
        if (failures.Count == 0)
        {
            // The last start after the last kill: it must come up and clean what the killed runs left.
            cleaned += FinalStart(leftByKilled, failures);
        }
        return new Result(done, beforeStart, inPlay, afterDeath, saveChanges, cleaned, _highest, failures) { Noticed = _noticed, CloudChecks = _cloudChecks, CloudVersion = _cloudVersion, UploadsAtKill = _uploadsAtKill, UploadsLanded = _uploadsLanded };
    }

    private Process Start(out ManualResetEventSlim started, out ManualResetEventSlim died, out List<string> output)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[] { _gameDll, "--headless", "--autoplay", "--data-dir", _folder, "--seed", _random.Next().ToString(CultureInfo.InvariantCulture) })
        {
            start.ArgumentList.Add(argument);
        }
        if (_cloud is not null)
        {
            start.ArgumentList.Add("--game-server");
            start.ArgumentList.Add(_cloud.Address.ToString());
        }
        var up = new ManualResetEventSlim();
        var death = new ManualResetEventSlim();
        var lines = new List<string>();
        var process = new Process { StartInfo = start };
        DataReceivedEventHandler read = (_, e) =>
        {
            if (e.Data is not { } line)
            {
                return;
            }
            lock (lines)
            {
                lines.Add(line);
                if (lines.Count > 40)
                {
                    lines.RemoveAt(0);
                }
            }
            // The hub logs the balance once it has read the save, the last file a start cleans up after.
            if (line.Contains("Save: Coin balance", StringComparison.Ordinal))
            {
                up.Set();
            }
            else if (line.Contains("Autoplay: the player died", StringComparison.Ordinal))
            {
                death.Set();
            }
        };
        process.ErrorDataReceived += read;
        process.OutputDataReceived += read;
        process.Start();
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        started = up;
        died = death;
        output = lines;
        return process;
    }

    /// <summary>True when the save's totals changed since the last kill.</summary>
    private bool CheckAfterKill(List<string> failures, int kill)
    {
        foreach (var aside in KeptAside())
        {
            failures.Add($"kill {kill}: {Path.GetFileName(aside)} was kept aside");
        }
        var prefs = Path.Combine(_folder, PreferenceStore.FileName);
        if (File.Exists(prefs))
        {
            var file = PreferenceFile.Read(File.ReadAllBytes(prefs));
            if (file.Refusal is not null || file.Dropped.Count > 0)
            {
                failures.Add($"kill {kill}: the preferences do not read: {file.Refusal ?? file.Dropped[0].Problem}");
            }
        }
        var save = Path.Combine(_folder, SaveFile.FileName);
        if (!File.Exists(save))
        {
            if (_highest != default)
            {
                failures.Add($"kill {kill}: the save file is gone");
            }
            return false;
        }
        Totals now;
        try
        {
            now = Totals.Of(SaveInfoReader.Read(File.ReadAllBytes(save)));
        }
        catch (SaveFileFormatException ex)
        {
            failures.Add($"kill {kill}: the save does not read: {ex.Message}");
            return false;
        }
        foreach (var loss in now.BelowOf(_highest))
        {
            failures.Add($"kill {kill}: a lifetime total went backwards: {loss}");
        }
        if (_cloud?.Newest(_folder) is { } newest)
        {
            // A whole record, and none newer than the disk: an upload leaves only after its save is on disk.
            try
            {
                var held = Totals.Of(SaveInfoJson.Read(newest.Record));
                foreach (var ahead in now.BelowOf(held))
                {
                    failures.Add($"kill {kill}: the server's version {newest.Version} is newer than the disk: {ahead}");
                }
                _cloudChecks++;
                if (newest.Version > _cloudVersion && kill > 1)
                {
                    _uploadsLanded++;
                }
                _cloudVersion = newest.Version;
            }
            catch (FormatException ex)
            {
                failures.Add($"kill {kill}: the server's version {newest.Version} is not a whole record: {ex.Message}");
            }
        }
        var changed = now != _highest;
        _highest = now;
        return changed;
    }

    /// <summary>Once a start is up, the temporaries of every killed writer must be gone; returns how many went.</summary>
    private int CheckStartCleaned(HashSet<string> leftByKilled, List<string> failures, int kill, List<string> output)
    {
        if (_noticeDue)
        {
            _noticeDue = false;
            bool told;
            lock (output)
            {
                told = output.Any(line => line.Contains(NoticeLine, StringComparison.Ordinal));
            }
            if (told)
            {
                _noticed++;
            }
            else
            {
                failures.Add($"start {kill}: the kill before it, once the game was up, was not noticed: {Tail(output)}");
            }
        }
        var present = Temporaries().ToHashSet(StringComparer.Ordinal);
        var cleaned = 0;
        foreach (var temp in leftByKilled)
        {
            if (present.Contains(temp))
            {
                failures.Add($"start {kill}: {Path.GetFileName(temp)} outlived the start");
            }
            else
            {
                cleaned++;
            }
        }
        leftByKilled.Clear();
        return cleaned;
    }

    private int FinalStart(HashSet<string> leftByKilled, List<string> failures)
    {
        using var game = Start(out var started, out _, out var output);
        var up = started.Wait(TimeSpan.FromSeconds(30));
        var cleaned = up ? CheckStartCleaned(leftByKilled, failures, 0, output) : 0;
        if (!up)
        {
            failures.Add($"the last start did not read the save: {Tail(output)}");
        }
        game.Kill();
        game.WaitForExit();
        CheckAfterKill(failures, 0);
        return cleaned;
    }

    /// <summary>The longest wait for a death when every kill is aimed at the round's upload.</summary>
    private static readonly TimeSpan UploadDeathWait = TimeSpan.FromSeconds(120);

    /// <summary>Whether the pending file holds a save upload or a kept save (kinds 7 and 8) that the server has not answered.</summary>
    private bool SaveUploadPending()
    {
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(_folder, "gameserver-pending.json")));
            return document.RootElement.GetProperty("reports").EnumerateArray().Any(r => r.GetProperty("kind").GetInt32() is 7 or 8);
        }
        catch (Exception ex) when (ex is IOException or JsonException or KeyNotFoundException or InvalidOperationException)
        {
            // Not there (nothing waits), or being replaced.
            return false;
        }
    }

    /// <summary>
    /// Matches names that begin with a dot and end in .tmp, in the folder itself and not below it.
    /// </summary>
    private IEnumerable<string> Temporaries() =>
        Directory.EnumerateFiles(_folder, ".*.tmp");

    private IEnumerable<string> KeptAside() =>
        Directory.EnumerateFiles(_folder).Where(f => AsideName().IsMatch(Path.GetFileName(f)));

    // "<name>.<reason>-yyyyMMdd-HHmmss[-n]", as the game names what it keeps aside
    [GeneratedRegex(@"\.[a-z-]+-\d{8}-\d{6}(-\d+)?$")]
    private static partial Regex AsideName();

    /// <summary>
    /// Takes the same lock as the output handler, which may still be adding lines.
    /// </summary>
    private static string Tail(List<string> output)
    {
        lock (output)
        {
            return string.Join('\n', output.TakeLast(8));
        }
    }
}
