/*
 * Plays one challenge round with the bot, then feeds the recorded controls back at other frame
 * rates to test whether the simulation depends on frame rate. The command action parses the day,
 * builds one loadout and calls Play four times: the first call fills a list of controls, and the
 * next three read that same list. Play builds a new world in its own temporary folder each time,
 * so the runs share only the loadout and the controls. The traces are compared step by step, while
 * the printed digests let separate builds be compared by eye or script.
 */
using System.CommandLine;
using System.Globalization;
using System.Security.Cryptography;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Plorvex.Arena;
using Plorvex.Autoplay;
using Plorvex.Content.Menus;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Timing;
using Plorvex.Server.Wire;

namespace Plorvex.Hosting;

/// <summary>
/// The hidden <c>replay-check</c> command: the bot plays a day's challenge headless at 60 frames a second with its
/// controls kept per fixed step, then those steps are played again at 30, 60 and 144; each run prints its figures
/// and a digest of every step. Two builds (the JIT and the Native AOT one) must print the same lines.
/// </summary>
internal static class ReplayCheckCommand
{
    public const int Steps = 2000;

    public static Command Create()
    {
        var date = new Option<string?>("--date") { Description = "The challenge's day, YYYY-MM-DD (default 2027-01-05)" };
        var command = new Command("replay-check", "Play a challenge round and replay it at three frame rates") { Hidden = true };
        command.Options.Add(date);
        command.SetAction(result =>
        {
            var text = result.GetValue(date) ?? "2027-01-05";
            if (!DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day))
            {
                result.InvocationConfiguration.Error.WriteLine($"--date takes YYYY-MM-DD, not {text}");
                // Exit codes: 2 for an unreadable date, 1 when a replay differs, 0 when the
                // replays agree.
                return 2;
            }
            var output = result.InvocationConfiguration.Output;
            var loadout = ChallengeLoadout.For(DailyChallenge.For(day));
            output.WriteLine($"challenge {day:yyyy-MM-dd}: {loadout.Described}, seed {loadout.Challenge.Seed}");
            // With no replay given, the bot plays and the controls list is filled; this run has to
            // come first because the loop below feeds on that list.
            var recorded = Play(loadout, 1f / 60f, null, out var controls);
            output.WriteLine(Line("recorded at 60", recorded));
            var agree = true;
            foreach (var fps in new[] { 30, 60, 144 })
            {
                var replayed = Play(loadout, 1f / fps, controls, out _);
                output.WriteLine(Line($"replayed at {fps}", replayed));
                // A negative index means no differing step. The counts are compared as well, so a
                // run that stops early cannot pass by matching only the beginning.
                agree &= RoundTrace.FirstDifference(recorded, replayed) < 0 && replayed.Count == recorded.Count;
            }
            output.WriteLine(agree ? "replays agree" : "replays DIFFER");
            return agree ? 0 : 1;
        });
        return command;
    }

    private static string Line(string what, IReadOnlyList<RoundTrace.Step> trace)
    {
        // An empty trace prints zeros from the default step instead of failing on the index.
        var last = trace.Count > 0 ? trace[^1] : default;
        return string.Create(CultureInfo.InvariantCulture,
            $"{what}: {trace.Count} steps, {last.Kills} kills, {last.Shots} shots, {(last.Dead ? 1 : 0)} deaths, {last.Seconds:0.00} s, digest {Digest(trace)}");
    }

    /// <summary>SHA-256 of every step's fields, bit for bit.</summary>
    public static string Digest(IReadOnlyList<RoundTrace.Step> trace)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var bytes = new byte[4];
        void Add(int value)
        {
            BitConverter.TryWriteBytes(bytes, value);
            hash.AppendData(bytes);
        }
        // Hashes the raw bits, so the smallest rounding difference changes the digest; 1.0 goes in
        // as 0x3F800000.
        void AddFloat(float value) => Add(BitConverter.SingleToInt32Bits(value));
        foreach (var step in trace)
        {
            // Each step adds 14 values of 4 bytes, 56 in all. Their order and number are part of
            // the digest, so a change here makes it incomparable with earlier output.
            Add(step.Index);
            Add(step.Kills);
            Add(step.Shots);
            AddFloat(step.Health);
            AddFloat(step.Shield);
            Add(step.Dead ? 1 : 0);
            AddFloat(step.Seconds);
            Add(step.Enemies);
            AddFloat(step.EnemySum.X);
            AddFloat(step.EnemySum.Y);
            AddFloat(step.EnemySum.Z);
            AddFloat(step.Aim.X);
            AddFloat(step.Aim.Y);
            AddFloat(step.Aim.Z);
        }
        // Keeps the first 16 hex digits, which are 8 of the hash's 32 bytes.
        return Convert.ToHexStringLower(hash.GetHashAndReset())[..16];
    }

    private static List<RoundTrace.Step> Play(ChallengeLoadout loadout, float frameSeconds, IReadOnlyList<RoundControls.Step>? replay, out List<RoundControls.Step> recorded)
    {
        var folder = Directory.CreateTempSubdirectory("plorvex-replay-");
        try
        {
            // Disposed on leaving the try block, before the finally deletes the folder the world
            // uses. Seed and clock are fixed, so neither varies between runs.
            using var world = GameSetup.CreateWorld(new WorldOptions
            {
                DataDirectory = folder.FullName,
                Seed = 1,
                WallClock = new ManualWallClock(loadout.Challenge.Day.ToDateTime(new TimeOnly(12, 0))),
                LoggerFactory = NullLoggerFactory.Instance,
                MinimumLogLevel = LogLevel.None,
            });
            var host = new HeadlessHost(world, frameSeconds);
            // One frame lets the main menu make the settings hub looked up next; the loadout is
            // then applied before the arena loads.
            host.RunFrames(1);
            var hub = PlayerData.Settings.Find(world) ?? throw new InvalidOperationException("The main menu made no settings hub.");
            loadout.ApplyTo(hub, counted: false);
            world.Scenes.LoadImmediately(loadout.World == PlayerData.LevelName.Rumble ? SceneIndex.RumbleArena : SceneIndex.Arena);
            var controls = world.FindWithTag(GameTags.Player)?.GetComponent<CharacterMover>()?.Controls
                ?? throw new InvalidOperationException("The arena has no player.");
            // Stays empty in a replay, where the caller discards it.
            recorded = new List<RoundControls.Step>(Steps);
            if (replay is null)
            {
                controls.Recording = recorded;
                world.AddSystem(new AutoplayBot(null, new ArenaBotBehaviour()));
            }
            else
            {
                controls.Replay = replay;
            }
            var trace = world.AddSystem(new RoundTrace());
            // Ends at 2000 steps or at death. The frame limit stops a stalled run: 40 s of play
            // plus 600 frames, so about 3000 frames at 60 and 1800 at 30.
            host.RunUntil(() => trace.Steps.Count >= Steps || (trace.Steps.Count > 0 && trace.Steps[^1].Dead), (int)(Steps * 0.02f / frameSeconds) + 600);
            return [.. trace.Steps];
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
