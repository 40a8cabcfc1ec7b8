namespace Plorvex.Platform.Storage;

/// <summary>Why a file could not be written, as far as the player can do something about it.</summary>
public enum FileWriteProblem
{
    /// <summary>No room left on the disk (or the player's quota): freeing space lets the write through.</summary>
    DiskFull,

    /// <summary>The folder or file refuses writes (read-only, no permission, gone, or any other failure).</summary>
    NotWritable,
}
