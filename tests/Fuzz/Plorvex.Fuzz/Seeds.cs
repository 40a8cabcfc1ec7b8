/*
 * Fills a folder with starting inputs for a fuzz target. Write picks one of two generators by the
 * target name and stores each byte array it yields as its own numbered file. Save seeds go through
 * SaveInfoWriter, so they are in its format, while preference seeds are JSON text spelled out by
 * hand, which lets some of them break the expected shape.
 */
using System.Text;
using Plorvex.PlayerData;

namespace Plorvex.Fuzz;

/// <summary>The starting corpus: a few records and preference files as the game writes them.</summary>
internal static class Seeds
{
    public static void Write(string target, string folder)
    {
        Directory.CreateDirectory(folder);
        // Any target other than "save" gets the preference seeds.
        var seeds = target == "save" ? Saves() : Preferences();
        var n = 0;
        foreach (var bytes in seeds)
        {
            // The names run seed-00, seed-01 and so on, so a second run into the same folder
            // overwrites the same files.
            File.WriteAllBytes(Path.Combine(folder, $"seed-{n++:D2}"), bytes);
        }
    }

    private static IEnumerable<byte[]> Saves()
    {
        yield return SaveInfoWriter.Write(new SaveInfo());
        yield return SaveInfoWriter.Write(new SaveInfo
        {
            totalCoinsEarned = 1200, totalCurrentCoins = 350, totalCoinsSpent = 850, highestKills = 41, highestTimeSurived = 152.5f,
            totalKills = 509, totalShotsTaken = 1287, accuracy = 39.5f, totalTime = 600f, purchasedHealth = 2,
            currentShieldDamage = 1, shieldRoundsLeft = 3, multiplier = 2, multiplierRoundsLeft = 4,
            unlockedItems = ["Skin0", "Gun0", "World2", "Shield0", "Multiplier0"],
        });
        // Floats that are not finite, an empty item name and one outside ASCII.
        yield return SaveInfoWriter.Write(new SaveInfo { totalTime = float.NaN, highestTimeSurived = float.PositiveInfinity, unlockedItems = ["", "é✓"] });
        yield return SaveInfoWriter.Write(new SaveInfo { unlockedItems = Enumerable.Range(0, 40).Select(i => "Skin" + i).ToList() });
    }

    private static IEnumerable<byte[]> Preferences()
    {
        yield return Encoding.UTF8.GetBytes("""{"version":1,"entries":{}}""");
        yield return Encoding.UTF8.GetBytes("""
            {
              "version": 1,
              "entries": {
                "gamecount": { "type": "int", "value": 41 },
                "tutorialComplete": { "type": "float", "value": 1 },
                "RumblePlayed": { "type": "string", "value": "2026-12-23T15:00:00.0000000" },
                "musicVolume": { "type": "float", "value": 0.35 },
                "name\u00e9": { "type": "string", "value": "\ud83c\udf6c" }
              }
            }
            """);
        // No version, a fraction typed as int, text typed as float, and a bare number where an
        // entry object belongs.
        yield return Encoding.UTF8.GetBytes("""{"entries":{"a":{"type":"int","value":1.5},"b":{"type":"float","value":"x"},"c":7}}""");
        yield return Encoding.UTF8.GetBytes("""{"version":2,"entries":{"a":{"type":"int","value":1}}}""");
    }
}
