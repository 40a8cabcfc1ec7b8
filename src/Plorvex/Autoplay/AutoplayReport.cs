using System.Text.Json;

namespace Plorvex.Autoplay;

/// <summary>What one autoplayed run did and what it cost, written as JSON at exit.</summary>
public sealed record AutoplayReport
{
    public long Frames { get; init; }
    public int Rounds { get; init; }
    public int Kills { get; init; }
    public int Shots { get; init; }
    public int Deaths { get; init; }
    public double FrameMsP50 { get; init; }
    public double FrameMsP95 { get; init; }
    public double FrameMsP99 { get; init; }
    /// <summary>The longest frame in which no scene was loading.</summary>
    public double MaxFrameMs { get; init; }
    /// <summary>The first <see cref="AutoplayBot.SlowFramesKept"/> frames outside loading over 16 ms, in order.</summary>
    public IReadOnlyList<SlowFrame> SlowFrames { get; init; } = [];
    /// <summary>How many frames outside loading took over 16 ms, all of them.</summary>
    public long SlowFrameCount { get; init; }
    /// <summary>Bytes allocated per frame, averaged over the frames in which no scene was loading.</summary>
    public double BytesPerFrame { get; init; }
    public long SteadyFrames { get; init; }
    public int Gen0Collections { get; init; }
    public int Gen1Collections { get; init; }
    public int Gen2Collections { get; init; }
    public int LiveObjects { get; init; }
    public IReadOnlyList<string> Errors { get; init; } = [];
    /// <summary>The world as the bot came to the main menu, each time, in order.</summary>
    public IReadOnlyList<MenuVisit> MenuVisits { get; init; } = [];
    /// <summary>What the bot did on the menus (rewards claimed, items bought, games started), in order.</summary>
    public IReadOnlyList<string> MenuActions { get; init; } = [];
    /// <summary>The daily challenge rounds played, in order: the day, Daily (the counted try) or Practice, kills and seconds.</summary>
    public IReadOnlyList<string> Challenges { get; init; } = [];
    /// <summary>Results, continues and coins of the rounds, with the saved totals at exit (as on disk).</summary>
    public RoundFigures? Round { get; init; }
    /// <summary>The files whose newest content could not be written before the end (a full disk): lost with this run.</summary>
    public IReadOnlyList<string> NotWritten { get; init; } = [];

    public string ToJson() => JsonSerializer.Serialize(this, AutoplayReportJson.Default.AutoplayReport);

    public static AutoplayReport? FromJson(string json) => JsonSerializer.Deserialize(json, AutoplayReportJson.Default.AutoplayReport);
}
