/*
 * Checks that NaN and the two infinities, which a JSON number cannot express, go into an autoplay
 * report as quoted invariant-culture text, match the text SaveInfoJson writes for the same value,
 * and come back through FromJson as equal round figures.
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
        Assert.Equal(report.Round, AutoplayReport.FromJson(json)!.Round);
    }
}
