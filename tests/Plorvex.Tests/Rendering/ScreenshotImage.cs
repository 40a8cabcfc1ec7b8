using Raylib_cs;

namespace Plorvex.Tests.Rendering;

/// <summary>A PNG read back as a coarse grid of pixels, enough to tell views apart.</summary>
internal sealed class ScreenshotImage
{
    private const int Step = 8;

    private ScreenshotImage(int width, int height, (byte R, byte G, byte B)[] samples)
    {
        Width = width;
        Height = height;
        Samples = samples;
    }

    public int Width { get; }
    public int Height { get; }
    public (byte R, byte G, byte B)[] Samples { get; }

    public static ScreenshotImage Load(string path)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            Assert.True(image.Width > 0, $"{path} could not be read as an image");
            var samples = new List<(byte, byte, byte)>();
            for (var y = Step / 2; y < image.Height; y += Step)
            {
                for (var x = Step / 2; x < image.Width; x += Step)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    samples.Add((c.R, c.G, c.B));
                }
            }
            return new ScreenshotImage(image.Width, image.Height, samples.ToArray());
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The share of sampled pixels that differ noticeably between two images of the same size.</summary>
    public double DifferenceFrom(ScreenshotImage other)
    {
        Assert.Equal((Width, Height), (other.Width, other.Height));
        var differing = 0;
        for (var i = 0; i < Samples.Length; i++)
        {
            var (a, b) = (Samples[i], other.Samples[i]);
            if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 24)
            {
                differing++;
            }
        }
        return (double)differing / Samples.Length;
    }

    /// <summary>How many distinct coarse colours the image holds (a blank frame has one or two).</summary>
    public int DistinctColours() => Samples.Select(s => (s.R / 16, s.G / 16, s.B / 16)).Distinct().Count();
}
