namespace Plorvex.PlayerData;

/// <summary>
/// The one error for save bytes that are not a save record: damaged, cut short, hostile, or another kind of
/// file. Callers catch this alone and treat the file as unreadable.
/// </summary>
public sealed class SaveFileFormatException : Exception
{
    public SaveFileFormatException()
        : base("The save file is damaged or is not a save file.")
    {
    }

    public SaveFileFormatException(string message)
        : base(message)
    {
    }

    public SaveFileFormatException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    public SaveFileFormatException(string detail, long offset, Exception? innerException = null)
        : base($"The save file is damaged or is not a save file: {detail} (at byte {offset}).", innerException)
    {
        Offset = offset;
    }

    /// <summary>Where in the bytes the reader gave up.</summary>
    public long Offset { get; }
}
