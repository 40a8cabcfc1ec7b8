/*
 * Checks two parts of the autoplay report that need no game: how saved times that are not finite
 * pass through JSON, and how close the frame time histogram comes to exact percentiles.
 */
using Plorvex.Autoplay;
using Plorvex.PlayerData;

namespace Plorvex.Tests.Autoplay;

public sealed class AutoplayReportTests
{
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void Non_finite_saved_times_are_written_as_save_show_writes_them_and_read_back(float time)
    {
        var report = new AutoplayReport { Round = new RoundFigures { SavedTotalTime = time, SavedHighestTime = time } };
        var shown = SaveInfoJson.Write(new SaveInfo { totalTime = time });

        var json = report.ToJson();

        var text = time.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Contains($"\"savedTotalTime\": \"{text}\"", json);
        Assert.Contains($"\"totalTime\": \"{text}\"", shown);
        // Equals on a float takes NaN as equal to itself, unlike the == operator, so the NaN row
        // can pass too.
        Assert.Equal(report.Round, AutoplayReport.FromJson(json)!.Round);
    }

    [Theory]
    [InlineData(0.50)]
    [InlineData(0.95)]
    [InlineData(0.99)]
    public void Frame_time_percentiles_come_within_one_percent_of_the_exact_ones_in_fixed_memory(double p)
    {
        var histogram = new FrameTimeHistogram();
        // Rises with the square of i from about 0.01 to 100.01 ms, so the array is already sorted
        // for the exact lookup below.
        var times = Enumerable.Range(1, 100_000).Select(i => 0.01 + (double)i * i / 1e8).ToArray();
        foreach (var ms in times)
        {
            histogram.Add(ms);
        }

        // The nearest rank: for 0.50 it is index 49,999, where i is 50,000 and the time 25.01 ms.
        var exact = times[(int)Math.Ceiling(p * times.Length) - 1];

        Assert.InRange(histogram.Percentile(p), exact * 0.99, exact * 1.01);
        Assert.Equal(0, new FrameTimeHistogram().Percentile(p));
    }
}
