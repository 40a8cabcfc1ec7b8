/*
 * Plays a fixed script of game runs on two data folders against one server, and gathers whatever
 * does not hold. The folders and the server carry the state from one step to the next, so the
 * steps cannot be reordered or run alone. Each step starts a run, waits for lines in its output,
 * stops it, and then compares the save on disk with the server's versions. A missing line or a
 * failed comparison is added to a shared failure list and the script goes on, so one early failure
 * can bring later ones with it.
 */
using System.Globalization;
using Plorvex.Autoplay;
using Plorvex.PlayerData;

namespace Plorvex.CrashHarness;

/// <summary>
/// Two data folders as two computers of one player, each a real autoplay run of the game against one real server
/// on loopback: A plays and buys; A's Settings > Account makes a link code, which B's enters; B takes A's save
/// silently and plays on; A's next start takes B's newer save silently; both play offline, A comes back first and
/// B's start asks which save to keep (windowed, with a screenshot, when a display is there); then each answer in
/// a run of its own, and the save not chosen must be kept beside the save and as a server version. Every run's
/// output is kept in the folder; what each step showed is printed.
/// </summary>
public sealed class TwoMachines(string gameDll, string root, TextWriter output)
{
    /// <summary>
    /// Bounds each wait for one line, not a whole run, so a run with three waits can take three
    /// times this long.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(240);

    /// <summary>
    /// These four texts are matched against what the game prints, so a change of wording there has
    /// to be made here too.
    /// </summary>
    private const string Reached = "The save reached the game server as version ";
    private const string Taken = "is newer; it is taken";
    private const string Asked = "both changed; the player is asked";
    private const string Died = "Autoplay: the player died";

    private readonly string _a = Directory.CreateDirectory(Path.Combine(root, "A")).FullName;
    private readonly string _b = Directory.CreateDirectory(Path.Combine(root, "B")).FullName;
    private readonly List<string> _failures = new();
    /// <summary>
    /// Counts the runs started on both folders together; the number leads each log's name, which
    /// keeps the logs in the order they were played.
    /// </summary>
    private int _runs;

    public IReadOnlyList<string> Failures => _failures;

    public async Task Run(bool windowed)
    {
        // Autoplay saves every few seconds, a person every few minutes: the per-device upload limit is opened.
        await using var cloud = await CloudServer.Start("--Server:RateLimits:SaveUploadsPerDevicePerMinute=600");
        var server = cloud.Address.ToString();
        output.WriteLine($"server {server}, folders {_a} and {_b}");

        Step("(a) A plays, buys and uploads");
        string bought;
        using (var a = Game(_a, "--game-server", server))
        {
            var buy = Expect(a, ": bought ");
            bought = buy?.Line ?? "";
            // Searching from the purchase onwards keeps an upload made before it from counting,
            // since that one would not hold the item.
            Expect(a, Reached, after: buy?.Index ?? 0);
            a.Stop();
        }
        // Takes the first word after the marker: "x: bought Hat for 50" gives "Hat". With no
        // purchase line the split has no second part and the item becomes "?".
        var item = bought.Split(": bought ").ElementAtOrDefault(1)?.Split(' ')[0] ?? "?";
        var afterA = cloud.Newest(_a);
        Check(afterA is not null && SaveInfoJson.Read(afterA.Record).unlockedItems.Contains(item),
            $"the server's newest (version {afterA?.Version}) holds {item}");

        Step("A's Settings > Account makes a link code (the bot presses Link another computer)");
        string code;
        using (var a = Game(_a, "--game-server", server, "--autoplay-link", AccountBotBehaviour.MakeCode))
        {
            var line = Expect(a, AccountBotBehaviour.CodeLine)?.Line ?? "";
            code = line[(line.IndexOf(AccountBotBehaviour.CodeLine, StringComparison.Ordinal) + AccountBotBehaviour.CodeLine.Length)..].Trim();
            a.Stop();
        }
        output.WriteLine("  code read from A's log: " + code);

        Step("(b) B enters the code on its Account page, takes A's save and plays on");
        long bVersion;
        using (var b = Game(_b, "--game-server", server, "--autoplay-link", code))
        {
            Expect(b, Taken);
            // The inner wait runs first: B must finish a round of its own, and only an upload
            // logged after that death counts.
            Expect(b, Reached, after: Expect(b, Died)?.Index ?? 0);
            b.Stop();
            // Read after the stop, so that the number covers what B sent up to then.
            bVersion = cloud.Newest(_b)?.Version ?? 0;
        }
        Check(cloud.Player(_b)?.PlayerId == cloud.Player(_a)?.PlayerId, $"B is A's player ({cloud.Player(_a)?.Name})");
        Check(Disk(_b).unlockedItems.Contains(item), $"B's save holds A's {item}");
        // A higher version alone could have come from A; the differing device id shows that B sent
        // it.
        Check(bVersion > (afterA?.Version ?? 0) && cloud.Newest(_b)?.DeviceId != afterA?.DeviceId, $"B uploaded version {bVersion} from its own device");

        Step("(c) A restarts and takes B's newer save without a question");
        using (var a = Game(_a, "--game-server", server))
        {
            Expect(a, Taken);
            // The balance is logged once the save has been read, so the absence of the question is
            // judged only after the start has got that far.
            a.WaitFor("Save: Coin balance", Wait);
            Check(a.Lines(Asked).Count == 0, "A was not asked");
            a.Stop();
        }
        // At least, not equal: A plays on by itself after taking the save, and lifetime kills only
        // grow.
        Check(Totals(_a).Kills >= TotalsOf(cloud.Version(_b, bVersion)).Kills, "A's save is B's version " + bVersion + " or newer");

        foreach (var keep in new[] { true, false })
        {
            Step($"(d) both play offline, A comes back first, then B (to answer {(keep ? "Keep this computer's" : "Use the cloud save")})");
            if (!keep)
            {
                // B's answer went up last: A agrees with it first, or A would be asked too.
                using var a = Game(_a, "--game-server", server);
                Expect(a, Taken);
                a.Stop();
            }
            // Each side now has progress the other lacks. A connects first and its save becomes
            // the server's newest, which leaves B as the one with a conflict.
            PlayOffline(_a);
            PlayOffline(_b);
            using (var a = Game(_a, "--game-server", server))
            {
                Expect(a, Reached);
                Check(a.Lines(Asked).Count == 0, "A, back first, went up without a question");
                a.Stop();
            }
            // Both are noted before B starts again, because B's answer and further play change its
            // save and the server's newest. They are the two sides that the checks below look for.
            var aVersion = cloud.Newest(_a)!.Version;
            var bLocal = Totals(_b);
            if (keep && windowed)
            {
                var shot = Path.Combine(root, "question-800x600.png");
                // The question waits for a person; the frame limit ends the run with it on screen.
                using var shown = Game(_b, "--game-server", server, "--window", "800x600", "--frames", "1500", "--screenshot", shot);
                Expect(shown, Asked);
                // Nobody answers in this run, so the conflict stays open and the next start of B
                // must ask again.
                Check(shown.WaitForExit(Wait) && File.Exists(shot), "B's start showed the question: " + shot);
            }
            Step($"(e) B answers {(keep ? "Keep this computer's" : "Use the cloud save")}");
            using (var b = Game(_b, "--game-server", server, "--autoplay-cloud-answer", keep ? "keep" : "cloud"))
            {
                Expect(b, Asked);
                var answered = Expect(b, keep ? "The player keeps this computer's save" : "The player takes the cloud save");
                Expect(b, Reached, after: answered?.Index ?? 0);
                b.Stop();
            }
            var versions = cloud.Versions(_b)!.Versions;
            var newest = cloud.Newest(_b)!;
            // The save not chosen lies beside the live one: ".cloud-v" marks the server's copy,
            // ".before-cloud-" B's own. Of several, the name that sorts last is taken; null means
            // none was kept.
            var kept = Directory.EnumerateFiles(_b, SaveFile.FileName + (keep ? ".cloud-v" : ".before-cloud-") + "*").Order().LastOrDefault();
            if (keep)
            {
                // A kept copy is not played on, so its totals must match exactly, while the live
                // saves below are compared with "at least".
                Check(kept is not null && KillHarness.Totals.Of(SaveInfoReader.Read(File.ReadAllBytes(kept))) == TotalsOf(cloud.Version(_b, aVersion)),
                    $"A's version {aVersion} is kept aside in B as {Path.GetFileName(kept)}");
                Check(versions.Any(v => v.Version == aVersion), $"A's version {aVersion} is still a server version");
                Check(TotalsOf(newest).Kills >= bLocal.Kills && newest.Version > aVersion, $"B's own save is the newest, version {newest.Version}");
            }
            else
            {
                Check(kept is not null && KillHarness.Totals.Of(SaveInfoReader.Read(File.ReadAllBytes(kept))) == bLocal,
                    $"B's own save is kept aside as {Path.GetFileName(kept)}");
                // B's save has to go up after A's: if A's was version 12, a version 13 or later
                // must carry exactly the totals B had before answering.
                Check(versions.Any(v => v.Version > aVersion && TotalsOf(cloud.Version(_b, v.Version)) == bLocal),
                    "B's own save is a server version of its own");
                var chosen = TotalsOf(cloud.Version(_b, aVersion));
                Check(Totals(_b).Kills >= chosen.Kills && TotalsOf(newest).Kills >= chosen.Kills && newest.Version > aVersion,
                    $"A's save (or B's play on from it) is on B and the server's newest, version {newest.Version}");
            }
            output.WriteLine("  server versions: " + string.Join(", ", versions.Select(v => v.Version.ToString(CultureInfo.InvariantCulture) + " (device " + v.DeviceId.ToString(CultureInfo.InvariantCulture) + ")")));
        }
        output.WriteLine($"{_runs} game runs, {_failures.Count} failures");
    }

    /// <summary>
    /// Needs a save already in the folder, as the totals are read before the run too. Time is
    /// compared as well as kills, because a round without a kill still adds time.
    /// </summary>
    private void PlayOffline(string folder)
    {
        // No --game-server: the round's save stays on this computer.
        var before = Totals(folder);
        using var game = Game(folder);
        Expect(game, Died);
        game.Stop();
        Check(Totals(folder).Kills > before.Kills || Totals(folder).Time > before.Time, $"{Path.GetFileName(folder)} played a round offline");
    }

    private GameRun Game(string folder, params string[] arguments)
    {
        _runs++;
        var name = $"{_runs:00}-{Path.GetFileName(folder)}";
        // Runs are headless unless the caller asks for a window. The third run, on B, is named
        // "03-B" and logs to "03-B.log" under the root.
        string[] all = ["--autoplay", "--data-dir", folder, .. arguments.Contains("--window") ? [] : new[] { "--headless" }, .. arguments];
        output.WriteLine($"  run {name}: plorvex {string.Join(' ', all.Select(a => a == folder ? Path.GetFileName(folder) : a))}");
        return GameRun.Start(gameDll, Path.Combine(root, name + ".log"), all);
    }

    /// <summary>
    /// Waits for a line holding the text, searching from the one after the given index: after 12 it
    /// starts at 13, and the default of -1 starts at 0. A miss is recorded and gives null rather
    /// than throwing, so callers choose their own fallback.
    /// </summary>
    private (int Index, string Line)? Expect(GameRun game, string text, int after = -1)
    {
        var found = game.WaitFor(text, Wait, after + 1);
        if (found is { } hit)
        {
            output.WriteLine("  " + game.Name + ": " + hit.Line.Trim());
        }
        else
        {
            _failures.Add($"{game.Name}: no line with \"{text}\" (see {game.Name}.log)");
            output.WriteLine($"  FAIL {game.Name}: no line with \"{text}\"");
        }
        return found;
    }

    private void Step(string what) => output.WriteLine(what);

    /// <summary>
    /// Records a false result without throwing; the text states what should hold and doubles as the
    /// failure message.
    /// </summary>
    private void Check(bool held, string what)
    {
        output.WriteLine((held ? "  ok   " : "  FAIL ") + what);
        if (!held)
        {
            _failures.Add(what);
        }
    }

    /// <summary>
    /// Reads the file anew at each call, so the result depends on which runs came before; a missing
    /// save throws.
    /// </summary>
    private static SaveInfo Disk(string folder) => SaveInfoReader.Read(File.ReadAllBytes(Path.Combine(folder, SaveFile.FileName)));

    private static KillHarness.Totals Totals(string folder) => KillHarness.Totals.Of(Disk(folder));

    /// <summary>
    /// A missing snapshot counts as totals of zero instead of throwing.
    /// </summary>
    private static KillHarness.Totals TotalsOf(Plorvex.Server.Wire.SaveSnapshot? snapshot) =>
        snapshot is null ? default : KillHarness.Totals.Of(SaveInfoJson.Read(snapshot.Record));
}
