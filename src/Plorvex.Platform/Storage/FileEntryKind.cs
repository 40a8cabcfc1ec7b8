namespace Plorvex.Platform.Storage;

/// <summary>What a path names on disk.</summary>
public enum FileEntryKind
{
    Missing,
    RegularFile,
    Directory,
    SymbolicLink,
    /// <summary>Its folder cannot be searched by this account.</summary>
    Inaccessible,
    /// <summary>A FIFO or device node: never read or written as a data file.</summary>
    Other,
    /// <summary>A local socket: never read or written as a data file either.</summary>
    Socket,
}
