namespace Plorvex.Platform.GameServices;

/// <summary>
/// The save kept on the game server. After each save that reached the disk the record goes up through the durable
/// queue; at start and when another device saved later the two are compared: one side changed, it wins silently;
/// both changed, <see cref="Conflict"/> asks the player once. Main thread only.
/// </summary>
public interface ICloudSaves
{
    /// <summary>Whether the save goes to the server; off, nothing is uploaded or compared.</summary>
    bool Enabled { get; set; }

    /// <summary>When the save last reached the server, in local time; null when it never has.</summary>
    DateTime? LastReachedServer { get; }

    /// <summary>The question waiting for the player; null when there is none.</summary>
    CloudSaveConflict? Conflict { get; }

    /// <summary>Raised on the main thread when <see cref="Conflict"/> or <see cref="LastReachedServer"/> changed.</summary>
    event Action? Changed;

    /// <summary>Answers <see cref="Conflict"/>: this computer's save, or the cloud's. The other is kept aside locally and as a server version.</summary>
    void Resolve(bool keepThisComputers);
}
