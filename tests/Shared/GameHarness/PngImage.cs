/*
 * Reads a PNG file into a flat byte array and answers questions about its colours. Load checks the
 * signature, walks the chunks, joins and inflates the compressed data, then undoes each row's
 * filter, with Paeth serving filter type 4. Only then does it call the private constructor, so an
 * instance always holds fully decoded rows, top row first, without filter bytes. The indexer and
 * DistinctColours read that array and ignore alpha.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Plorvex.Tests.Support;

/// <summary>Just enough of a PNG reader for screenshot checks: 8-bit RGB or RGBA, not interlaced.</summary>
public sealed class PngImage
{
    private PngImage(int width, int height, int channels, byte[] pixels)
    {
        Width = width;
        Height = height;
        Channels = channels;
        Pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }
    public int Channels { get; }
    public byte[] Pixels { get; }

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            // Rows follow each other without padding. In an RGB image 10 pixels wide, pixel (2, 1)
            // starts at (1 * 10 + 2) * 3 = 36.
            var i = (y * Width + x) * Channels;
            return (Pixels[i], Pixels[i + 1], Pixels[i + 2]);
        }
    }

    /// <summary>How many distinct colours the image holds (sampled on a grid for speed).</summary>
    public int DistinctColours(int step = 4)
    {
        var seen = new HashSet<int>();
        for (var y = 0; y < Height; y += step)
        {
            for (var x = 0; x < Width; x += step)
            {
                var (r, g, b) = this[x, y];
                // Packs the three bytes into one int, so equal colours give equal keys: (1, 2, 3)
                // becomes 0x010203.
                seen.Add(r << 16 | g << 8 | b);
            }
        }
        return seen.Count;
    }

    public static PngImage Load(string path)
    {
        var bytes = File.ReadAllBytes(path);
        ReadOnlySpan<byte> signature = [137, 80, 78, 71, 13, 10, 26, 10];
        if (!bytes.AsSpan(0, 8).SequenceEqual(signature))
        {
            throw new InvalidDataException("not a PNG");
        }
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        var offset = 8;
        // A chunk is a 4-byte length, a 4-byte type, the data and a 4-byte checksum, hence the
        // step of 12 + length. A 13-byte IHDR at offset 8 puts the next chunk at 33.
        while (offset + 8 <= bytes.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(offset));
            var type = System.Text.Encoding.ASCII.GetString(bytes, offset + 4, 4);
            var data = bytes.AsSpan(offset + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    channels = data[9] switch
                    {
                        2 => 3,
                        6 => 4,
                        _ => throw new InvalidDataException($"colour type {data[9]} not supported"),
                    };
                    if (data[8] != 8 || data[12] != 0)
                    {
                        throw new InvalidDataException("only 8-bit, non-interlaced images");
                    }
                    break;
                case "IDAT":
                    // One zlib stream may be split over several IDAT chunks at any byte, so they
                    // are joined in file order before inflating.
                    idat.Write(data);
                    break;
            }
            offset += 12 + length;
        }
        idat.Position = 0;
        using var inflater = new ZLibStream(idat, CompressionMode.Decompress);
        var stride = width * channels;
        // Each inflated row carries one filter byte before its pixels: 2 RGB pixels give a stride
        // of 6 and 7 raw bytes.
        var raw = new byte[(stride + 1) * height];
        inflater.ReadExactly(raw);
        var pixels = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            var source = raw.AsSpan(y * (stride + 1) + 1, stride);
            var row = pixels.AsSpan(y * stride, stride);
            var previous = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : default;
            for (var x = 0; x < stride; x++)
            {
                // Neighbours come from rows already decoded, not from the raw bytes, so the loops
                // must run top down and left to right. Left means the same channel one pixel back;
                // neighbours outside the image count as 0.
                int left = x >= channels ? row[x - channels] : 0;
                int up = y > 0 ? previous[x] : 0;
                int upLeft = y > 0 && x >= channels ? previous[x - channels] : 0;
                // The cast keeps the low eight bits, as the filters work modulo 256: 200 + 100 is
                // stored as 44.
                row[x] = (byte)(source[x] + filter switch
                {
                    0 => 0,
                    1 => left,
                    2 => up,
                    3 => (left + up) / 2,
                    4 => Paeth(left, up, upLeft),
                    _ => throw new InvalidDataException($"filter {filter}"),
                });
            }
        }
        return new PngImage(width, height, channels, pixels);
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c, with ties going to a, then b. For 10, 20, 12
        // the estimate is 18 and the distances 8, 2 and 6, so 20 wins.
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
