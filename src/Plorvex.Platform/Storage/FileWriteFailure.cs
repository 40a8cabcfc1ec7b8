namespace Plorvex.Platform.Storage;

/// <summary>A file whose newest content could not be written: where, why in a word the player understands, and the system's own words.</summary>
public sealed record FileWriteFailure(string Path, FileWriteProblem Problem, string Message)
{
    /// <summary>The folder the file is written in (the one that is full or cannot be written).</summary>
    public string Folder => System.IO.Path.GetDirectoryName(Path) ?? Path;

    /// <summary>What a failed write's exception says about the disk.</summary>
    public static FileWriteProblem ProblemOf(Exception failure)
    {
        ArgumentNullException.ThrowIfNull(failure);
        // The system's error number is the low word: ENOSPC and EDQUOT on Unix, a full disk's two codes on Windows.
        return failure is IOException && (failure.HResult & 0xFFFF) is 28 or 122 or 0x70 or 0x27
            ? FileWriteProblem.DiskFull
            : FileWriteProblem.NotWritable;
    }
}
