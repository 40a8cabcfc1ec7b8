namespace Plorvex.Platform.Storage;

/// <summary>UTF-8 files as editors leave them.</summary>
public static class Utf8Text
{
    /// <summary>
    /// <paramref name="bytes"/> without a leading byte-order mark: editors that save "UTF-8 with BOM" put one
    /// there, and the JSON reader takes it for a stray character.
    /// </summary>
    public static ReadOnlySpan<byte> WithoutBom(ReadOnlySpan<byte> bytes) =>
        bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes[3..] : bytes;
}
