namespace Plorvex.Platform.GameServices;

/// <summary>
/// The game's side of cloud saves: its live save record as the JSON <c>save export</c> writes, and the two ways a
/// record from the server reaches the disk. Main thread only.
/// </summary>
public interface ICloudSaveHost
{
    /// <summary>The live record as JSON; null while the game has none (no save read yet, or one it must not write over).</summary>
    string? CurrentRecord();

    /// <summary>When the live record was last written, in local time; null when unknown.</summary>
    DateTime? LastPlayed();

    /// <summary>Whether <paramref name="json"/> is a record with no progress in it (a fresh start), so nothing of it is worth asking about.</summary>
    bool IsFresh(string json);

    /// <summary>Makes <paramref name="json"/> the live record, the one it replaces kept aside beside the save first; false when it could not.</summary>
    bool Adopt(string json, string asideTag);

    /// <summary>Keeps <paramref name="json"/> beside the save as a file of its own (the record not chosen); its name, or null when it could not.</summary>
    string? KeepAside(string json, string asideTag);
}
