using Microsoft.Extensions.Logging.Abstractions;
using Plorvex.Platform.Desktop.GameServices;
using Plorvex.PlayerData;
using Plorvex.Services;
using Plorvex.Platform.Storage;
using Plorvex.Platform.Timing;

namespace Plorvex.CrashProbe;

/// <summary>
/// Writes player files in an endless loop until it is killed: <c>prefs DIR</c> hammers the preference store,
/// <c>save DIR</c> the save file, <c>gameservice DIR</c> the game-service store. Prints "ready" once the first write
/// is done, so the killer knows the loop runs.
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Length != 2)
        {
            Console.Error.WriteLine("usage: Plorvex.CrashProbe prefs|save|gameservice DIR");
            return 2;
        }
        var folder = new DataFolder(args[1]);
        switch (args[0])
        {
            case "prefs":
                var store = new PreferenceStore(folder, NullLogger.Instance, new SystemWallClock());
                for (var i = store.GetInt("counter"); ; i++)
                {
                    store.SetInt("counter", i);
                    store.SetString("text", new string((char)('a' + i % 26), i % 700));
                    store.SetFloat("ratio", i / 7f);
                    if (i == store.GetInt("counter") && i % 50 == 0)
                    {
                        Console.Out.WriteLine("ready");
                        Console.Out.Flush();
                    }
                }
            case "save":
                SaveForever(args[1]);
                return 0;
            case "gameservice":
                ReportForever(folder);
                return 0;
            default:
                Console.Error.WriteLine($"unknown mode {args[0]}");
                return 2;
        }
    }

    /// <summary>Every saved record holds as many coins as items, so the parent can tell a whole record from a torn one.</summary>
    private static void SaveForever(string dataDirectory)
    {
        var file = new SaveFile(Path.Combine(dataDirectory, SaveFile.FileName), NullLogger.Instance);
        var record = file.Exists ? file.Read() : new SaveInfo(file);
        record.File = file;
        for (var round = 0; ; round++)
        {
            if (record.unlockedItems.Count >= 300)
            {
                record.unlockedItems.RemoveRange(0, 290);
            }
            record.unlockedItems.Add("Skin" + (round % 37));
            record.totalCurrentCoins = record.unlockedItems.Count;
            record.totalCoinsEarned = round;
            record.SaveToFile();
            if (round == 0)
            {
                Console.Out.WriteLine("ready");
                Console.Out.Flush();
            }
        }
    }

    /// <summary>
    /// Scores 1, 2, 3, … on one board, each after the last one stored, through the background writer; after every
    /// twentieth it waits for the writer and prints "flushed N", so the parent knows what must survive the kill.
    /// </summary>
    private static void ReportForever(DataFolder folder)
    {
        var client = new SqliteGameServiceClient(folder, NullLogger.Instance, new SystemWallClock(), GPGSCatalog.Create());
        client.Initialize();
        client.Authenticate(null);
        var stored = client.LoadScores(GPGSIds.leaderboard_all_time_kills, 1);
        var ready = false;
        for (var score = stored.Count == 0 ? 1 : stored[0].Score + 1; ; score++)
        {
            client.ReportScore(GPGSIds.leaderboard_all_time_kills, score);
            client.IncrementAchievement(GPGSIds.achievement_1000_kills, 1);
            if (score % 20 == 0 && client.Flush(TimeSpan.FromSeconds(30)))
            {
                if (!ready)
                {
                    ready = true;
                    Console.Out.WriteLine("ready");
                }
                Console.Out.WriteLine("flushed " + score.ToString(System.Globalization.CultureInfo.InvariantCulture));
                Console.Out.Flush();
            }
        }
    }
}
