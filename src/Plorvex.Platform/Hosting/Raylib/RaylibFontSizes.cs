using Microsoft.Extensions.Logging;
using Raylib_cs;

namespace Plorvex.Platform.Hosting.Raylib;

/// <summary>
/// The game's font baked at each whole pixel size the UI draws, so small text is drawn from glyphs made for that size
/// (even and sharp) rather than shrunk from a large atlas. The font file is read once at start; baking a size is work
/// in memory only, done the first frame the size is shown. Past <see cref="MaxSizes"/> sizes, or outside the range,
/// the nearest baked size stands in.
/// </summary>
internal sealed class RaylibFontSizes : IDisposable
{
    public const int MinSize = 6;
    public const int MaxSize = 200;
    public const int MaxSizes = 48;

    private readonly byte[]? _file;
    private readonly string _fileType;
    private readonly Font _fallback;
    private readonly Dictionary<int, Font> _baked = new(MaxSizes);
    private readonly ILogger _log;
    private bool _failed;

    private RaylibFontSizes(byte[]? file, string fileType, Font fallback, ILogger log)
    {
        _file = file;
        _fileType = fileType;
        _fallback = fallback;
        _log = log;
    }

    /// <summary>The font at <paramref name="path"/>, or Raylib's built-in one when there is none.</summary>
    public static RaylibFontSizes Load(string? path, ILogger log)
    {
        if (path is not null)
        {
            try
            {
                var bytes = File.ReadAllBytes(path);
                var sizes = new RaylibFontSizes(bytes, Path.GetExtension(path).ToLowerInvariant(), Raylib_cs.Raylib.GetFontDefault(), log);
                log.LogInformation("Font {Path}", path);
                return sizes;
            }
            catch (IOException e)
            {
                log.LogWarning("Font {Path} could not be read ({Reason}); using the built-in font", path, e.Message);
            }
            catch (UnauthorizedAccessException e)
            {
                log.LogWarning("Font {Path} could not be read ({Reason}); using the built-in font", path, e.Message);
            }
        }
        else
        {
            log.LogWarning("No TrueType font found; using the built-in font");
        }
        return new RaylibFontSizes(null, "", Raylib_cs.Raylib.GetFontDefault(), log);
    }

    /// <summary>How many sizes are baked now.</summary>
    public int BakedCount => _baked.Count;

    /// <summary>The font to draw text of <paramref name="fontSize"/> pixels with, baked at <see cref="PixelSize"/> of it.</summary>
    public Font For(float fontSize)
    {
        if (_file is null || _failed)
        {
            return _fallback;
        }
        var size = PixelSize(fontSize);
        if (_baked.TryGetValue(size, out var font))
        {
            return font;
        }
        if (_baked.Count >= MaxSizes)
        {
            return Nearest(size);
        }
        font = Bake(size);
        if (font.Texture.Id == 0)
        {
            _failed = _baked.Count == 0;
            _log.LogError("The font could not be baked at {Size} px; text of that size uses the nearest one", size);
            return _baked.Count > 0 ? Nearest(size) : _fallback;
        }
        _baked[size] = font;
        return font;
    }

    /// <summary>The whole pixel size text of <paramref name="fontSize"/> is baked and drawn at.</summary>
    public static int PixelSize(float fontSize) => Math.Clamp((int)MathF.Round(fontSize), MinSize, MaxSize);

    // 32 upwards, through Latin-1 (the multiplication sign, the degree sign, accented names in a folder path), and the
    // punctuation the game's texts use (dashes, quotes, the ellipsis): anything else shows as "?". The pad pictures are
    // sprites, not glyphs.
    private static readonly int[] Codepoints = BuildCodepoints();

    private static int[] BuildCodepoints()
    {
        var codepoints = new List<int>(240);
        for (var c = 32; c < 256; c++)
        {
            codepoints.Add(c);
        }
        codepoints.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2212]);
        return codepoints.ToArray();
    }

    private Font Bake(int size)
    {
        var font = Raylib_cs.Raylib.LoadFontFromMemory(_fileType, _file!, size, Codepoints, Codepoints.Length);
        if (font.Texture.Id != 0)
        {
            // Drawn at the size it was baked: nothing to filter between texels.
            Raylib_cs.Raylib.SetTextureFilter(font.Texture, TextureFilter.Point);
        }
        return font;
    }

    private Font Nearest(int size)
    {
        var best = -1;
        foreach (var baked in _baked.Keys)
        {
            if (best < 0 || Math.Abs(baked - size) < Math.Abs(best - size))
            {
                best = baked;
            }
        }
        return best < 0 ? _fallback : _baked[best];
    }

    public void Dispose()
    {
        foreach (var font in _baked.Values)
        {
            Raylib_cs.Raylib.UnloadFont(font);
        }
        _baked.Clear();
    }
}
