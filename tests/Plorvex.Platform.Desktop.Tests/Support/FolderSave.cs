using System.Text;
using Plorvex.Platform.GameServices;
using Plorvex.Server.Wire;

namespace Plorvex.Platform.Desktop.Tests.Support;

/// <summary>
/// A save kept as its JSON in one file of a data folder, standing in for the game's save (which this assembly
/// cannot reach): what cloud saves need of it, and nothing more. Records kept aside are files beside it.
/// </summary>
internal sealed class FolderSave(string folder) : ICloudSaveHost
{
    public string Path => System.IO.Path.Combine(folder, "save.json");

    public List<string> Aside { get; } = [];

    public static string Record(int coins, int kills, params string[] items)
    {
        var record = new SaveRecord { Items = [.. items] };
        record.SetInt(SaveRecordFields.IndexOf("totalCurrentCoins"), coins);
        record.SetInt(SaveRecordFields.IndexOf("totalKills"), kills);
        record.SetInt(SaveRecordFields.IndexOf("multiplier"), 1);
        return SaveRecordJson.Write(record);
    }

    public static readonly string Fresh = Record(0, 0);

    public int Coins => SaveRecordJson.Read(File.ReadAllBytes(Path)).GetInt("totalCurrentCoins");

    public string? CurrentRecord() => File.Exists(Path) ? File.ReadAllText(Path) : null;

    public DateTime? LastPlayed() => File.Exists(Path) ? File.GetLastWriteTime(Path) : null;

    public bool IsFresh(string json) => SaveRecordJson.Write(SaveRecordJson.Read(Encoding.UTF8.GetBytes(json))) == Fresh;

    public bool Adopt(string json, string asideTag)
    {
        if (File.Exists(Path))
        {
            KeepAside(File.ReadAllText(Path), asideTag);
        }
        File.WriteAllText(Path, json);
        return true;
    }

    public string? KeepAside(string json, string asideTag)
    {
        var aside = System.IO.Path.Combine(folder, $"save.json.{Aside.Count}.{asideTag}");
        File.WriteAllText(aside, json);
        Aside.Add(json);
        return aside;
    }
}
