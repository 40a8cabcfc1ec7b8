/*
 * Turns a sprite into icon files held in memory. Png rasterizes the sprite at one size and
 * EncodePng wraps the pixels in PNG chunks; Ico and Icns call Png for each of their sizes and put
 * a container with a size table or per-image heads around the results. The byte order differs by
 * format: ICO fields are little-endian, PNG and ICNS fields big-endian.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Plorvex.Platform.UI;

namespace Plorvex.Platform.Rendering;

/// <summary>
/// An application icon as each desktop wants it, drawn from a sprite: a PNG (Linux), an ICO (Windows; its
/// images stored as PNG, as Windows Vista and later read them) and an ICNS (macOS; PNG images too).
/// </summary>
public static class IconFiles
{
    public static readonly int[] IcoSides = [16, 32, 48, 256];
    public static readonly (string Type, int Side)[] IcnsImages = [("ic07", 128), ("ic08", 256), ("ic09", 512)];

    public static byte[] Png(Sprite sprite, int side) => EncodePng(SpriteRasterizer.Rasterize(sprite, side), side, side);

    public static byte[] Ico(Sprite sprite)
    {
        var images = IcoSides.Select(side => Png(sprite, side)).ToArray();
        using var file = new MemoryStream();
        Span<byte> header = stackalloc byte[6];
        BinaryPrimitives.WriteUInt16LittleEndian(header[2..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(header[4..], (ushort)images.Length);
        file.Write(header);
        // The first image follows the 6-byte header and one 16-byte entry per image, so four
        // images start at byte 70.
        var offset = 6 + 16 * images.Length;
        Span<byte> entry = stackalloc byte[16];
        for (var i = 0; i < images.Length; i++)
        {
            // The buffer is reused and bytes 2 and 3 are not written below, so clearing keeps them
            // 0.
            entry.Clear();
            // 0 stands for 256 in the one-byte width and height.
            entry[0] = (byte)(IcoSides[i] & 0xFF);
            entry[1] = (byte)(IcoSides[i] & 0xFF);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[4..], 1);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[6..], 32);
            BinaryPrimitives.WriteUInt32LittleEndian(entry[8..], (uint)images[i].Length);
            BinaryPrimitives.WriteUInt32LittleEndian(entry[12..], (uint)offset);
            file.Write(entry);
            offset += images[i].Length;
        }
        // Same order as the entries, or their offsets would point at the wrong image.
        foreach (var image in images)
        {
            file.Write(image);
        }
        return file.ToArray();
    }

    public static byte[] Icns(Sprite sprite)
    {
        var images = IcnsImages.Select(i => (i.Type, Bytes: Png(sprite, i.Side))).ToArray();
        using var file = new MemoryStream();
        Span<byte> head = stackalloc byte[8];
        "icns"u8.CopyTo(head);
        // Lengths count their own 8-byte heads: three images of 100 bytes give 8 + 3 * 108 = 332.
        BinaryPrimitives.WriteUInt32BigEndian(head[4..], (uint)(8 + images.Sum(i => 8 + i.Bytes.Length)));
        file.Write(head);
        foreach (var (type, bytes) in images)
        {
            System.Text.Encoding.ASCII.GetBytes(type, head);
            BinaryPrimitives.WriteUInt32BigEndian(head[4..], (uint)(8 + bytes.Length));
            file.Write(head);
            file.Write(bytes);
        }
        return file.ToArray();
    }

    /// <summary>A truecolour-with-alpha PNG of <paramref name="rgba"/> (rows top to bottom).</summary>
    public static byte[] EncodePng(byte[] rgba, int width, int height)
    {
        // The buffer must hold at least width * height * 4 bytes; a shorter one makes the row
        // write throw.
        ArgumentNullException.ThrowIfNull(rgba);
        using var file = new MemoryStream();
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Eight bits per channel, colour type 6 (RGBA); the remaining bytes stay 0, which means no
        // interlacing.
        header[8] = 8;
        header[9] = 6;
        Chunk(file, "IHDR", header);
        using var data = new MemoryStream();
        // Disposed before the data is read, because closing writes the last compressed bytes and
        // the checksum.
        using (var z = new ZLibStream(data, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (var y = 0; y < height; y++)
            {
                // Each row starts with its filter type; 0 leaves the row unfiltered.
                z.WriteByte(0);
                z.Write(rgba, y * width * 4, width * 4);
            }
        }
        Chunk(file, "IDAT", data.ToArray());
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    private static void Chunk(Stream file, string type, byte[] body)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, body.Length);
        file.Write(four);
        // The checksum covers type and body but not the length, so those two are joined first.
        var typed = new byte[4 + body.Length];
        System.Text.Encoding.ASCII.GetBytes(type, typed);
        body.CopyTo(typed, 4);
        file.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(four, Crc32(typed));
        file.Write(four);
    }

    /// <summary>
    /// Bitwise CRC-32 as PNG requires it, lowest bit first; the bytes of "IEND" alone give
    /// 0xAE426082.
    /// </summary>
    private static uint Crc32(byte[] bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
            }
        }
        return ~crc;
    }
}
