using Microsoft.Extensions.Logging.Abstractions;
using Plorvex.PlayerData;

namespace Plorvex.SaveKiller;

/// <summary>
/// Saves a record over and over in the given data folder, growing and shrinking it, until killed. Every saved
/// record holds as many coins as items, so the parent can tell a whole record from a torn one.
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        var file = new SaveFile(Path.Combine(args[0], SaveFile.FileName), NullLogger.Instance);
        var record = file.Exists ? file.Read() : new SaveInfo(file);
        record.File = file;
        var announced = false;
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
            if (!announced)
            {
                Console.Out.WriteLine("saving");
                Console.Out.Flush();
                announced = true;
            }
        }
    }
}
