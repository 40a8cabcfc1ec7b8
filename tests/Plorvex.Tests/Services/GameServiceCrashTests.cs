/*
 * Checks that scores already reported as flushed survive a kill of the process writing them. Each
 * of twelve rounds starts a probe on the same folder, kills it after a random wait, takes the
 * highest flushed score from its output, reopens the store through the game's own client and then
 * reads the rows with plain SQL. The store and the flushed mark carry over between rounds, so
 * later kills hit a file that has been through earlier ones.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;
using Plorvex.Platform.Desktop.GameServices;
using Plorvex.PlayerData;
using Plorvex.Services;

namespace Plorvex.Tests.Services;

public sealed class GameServiceCrashTests
{
    [Fact]
    public void A_process_killed_while_its_writer_stores_reports_leaves_a_readable_store_with_every_flushed_report_in_order()
    {
        using var folder = new TempFolder();
        var random = new Random(20261225);
        long flushed = 0;
        for (var kill = 0; kill < 12; kill++)
        {
            using (var probe = CrashProbe.StartWriting("gameservice", folder.Path))
            {
                // The upper bound is exclusive: the kill comes 0 to 79 ms after StartWriting
                // returns.
                Thread.Sleep(random.Next(0, 80));
                probe.Kill();
                probe.WaitForExit();
                foreach (var line in probe.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries))
                {
                    if (line.StartsWith("flushed ", StringComparison.Ordinal))
                    {
                        // A round killed before its first flush prints no such line; the mark then
                        // stays where earlier rounds left it, and their scores are still required.
                        flushed = Math.Max(flushed, long.Parse(line["flushed ".Length..], CultureInfo.InvariantCulture));
                    }
                }
            }

            // The next start opens it as it is: nothing kept aside, signed in.
            using (var next = new SqliteGameServiceClient(folder.Data, NullLogger.Instance, folder.Clock, GPGSCatalog.Create()))
            {
                next.Initialize();
                var signedIn = false;
                next.Authenticate(ok => signedIn = ok);
                Assert.True(signedIn, $"kill {kill}: the store did not open");
            }
            Assert.Empty(Directory.GetFiles(folder.Path, SqliteGameServiceClient.FileName + ".damaged-*"));

            // Batches are whole and in order: the scores stored are 1, 2, 3, … with no gap, and hold every flushed one.
            var scores = StoredScores(folder.File(SqliteGameServiceClient.FileName));
            // With three rows the scores must be 1, 2, 3; a lost batch (1, 2, 4) or a swapped one
            // (1, 3, 2) fails.
            Assert.Equal(Enumerable.Range(1, scores.Count).Select(i => (long)i), scores);
            Assert.True(scores.Count >= flushed, $"kill {kill}: {scores.Count} scores stored, {flushed} were flushed");
        }
        // If flushed were still 0, every count would have passed the check above.
        Assert.True(flushed > 0, "the probe flushed before its kills");
    }

    private static List<long> StoredScores(string path)
    {
        // Without pooling, disposing the connection closes the file, so no handle stays open into
        // the next round.
        using var db = new SqliteConnection($"Data Source={path};Pooling=False");
        db.Open();
        using var check = db.CreateCommand();
        check.CommandText = "PRAGMA quick_check";
        Assert.Equal("ok", check.ExecuteScalar());
        using var select = db.CreateCommand();
        // Sorted by id and not by score, or rows stored out of order would go unseen.
        select.CommandText = "SELECT score FROM scores WHERE leaderboard_id = $board ORDER BY id";
        select.Parameters.AddWithValue("$board", GPGSIds.leaderboard_all_time_kills);
        var scores = new List<long>();
        using var reader = select.ExecuteReader();
        while (reader.Read())
        {
            scores.Add(reader.GetInt64(0));
        }
        return scores;
    }
}
