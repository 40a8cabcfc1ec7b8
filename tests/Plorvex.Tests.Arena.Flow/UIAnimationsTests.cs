/*
 * Checks a counter that rolls a label's number towards a target, stepping a headless world frame
 * by frame. The constructor builds a world with a fixed date and its own data directory, then puts
 * a Label and the counter on one object; xUnit makes a new instance for each test case, so no
 * label or count carries over. A test sets the label's text, calls ChangeValue or AddValue, which
 * writes the first step before it returns, and runs frames on the host. _world.Routines.Count
 * tells whether a count is still going.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Plorvex.Arena;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Timing;
using Plorvex.Platform.UI;

namespace Plorvex.Tests.Arena;

[Collection("World")]
public sealed class UIAnimationsTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "plorvex-counter-" + Guid.NewGuid().ToString("N"));
    private readonly World _world;
    private readonly HeadlessHost _host;
    private readonly Label _label;
    private readonly UIAnimations _counter;

    public UIAnimationsTests()
    {
        _world = TestWorlds.Engine(dataDirectory: _dataDir, now: new DateTime(2026, 5, 1, 12, 0, 0)).World;
        _host = new HeadlessHost(_world);
        var gameObject = _world.CreateObject("Coins Earned");
        _label = gameObject.AddComponent<Label>();
        // The Label has to be on the object before the counter, which takes it while being
        // created.
        _counter = gameObject.AddComponent<UIAnimations>(c => c.animationTime = 3f);
    }

    /// <summary>
    /// Each step adds 5% of (current + target) to an unrounded running value. From 0 to 50: 2.5
    /// shows as 3, then 2.5 + 52.5 × 0.05 = 5.125 shows as 5, and so on to 53.9, after which 50 is
    /// written. The step is positive even towards a smaller target: 500 to 100 shows 530 first.
    /// </summary>
    public static TheoryData<string, bool, float, string[]> Counts => new()
    {
        // label, add (else change), value, every text the label shows in turn
        { "0", false, 50f, ["3", "5", "8", "11", "14", "17", "20", "24", "28", "31", "36", "40", "44", "49", "54", "50"] },
        { "1000", true, 50f, ["1103", "1050"] },
        { "500", false, 100f, ["530", "100"] },
        { "7", false, 7f, [] },
        { "0", false, 0f, [] },
        { "20", true, 0.4f, ["22", "20"] },
    };

    [Theory]
    [MemberData(nameof(Counts))]
    public void Counts_step_by_five_percent_of_the_sum_overshoot_then_land_while_time_stands_still(string start, bool add, float value, string[] expected)
    {
        _world.Clock.TimeScale = 0f;
        _label.Text = start;
        var shown = new List<string>();
        var frames = new List<int>();
        var version = _label.Version;
        var startVersion = version;

        if (add)
        {
            _counter.AddValue(value);
        }
        else
        {
            _counter.ChangeValue(value);
        }
        var frame = 0;
        // The version is read before each frame runs, so the step written inside AddValue or
        // ChangeValue is recorded at frame 0. The landing text is seen too, because the routine
        // lives one frame longer than its last write. The cap of 1000 turns a count that never
        // ends into a failure instead of a hang.
        while (_world.Routines.Count > 0 && frame < 1000)
        {
            if (_label.Version != version)
            {
                version = _label.Version;
                shown.Add(_label.Text);
                frames.Add(frame);
            }
            _host.RunFrames(1);
            frame++;
        }

        Assert.Equal(expected, shown);
        // Every step stays up for 0.1 s of real time (six frames at 60 per second).
        for (var i = 1; i < frames.Count; i++)
        {
            Assert.InRange(frames[i] - frames[i - 1], 6, 7);
        }
        // The count ends one frame after it lands (or after it found nothing to do).
        var landed = frames.Count > 0 ? frames[^1] : 0;
        Assert.Equal(landed + 1, frame);
        Assert.Equal(expected.Length == 0 ? start : expected[^1], _label.Text);
        // Each shown number is one write: a count with nothing to do leaves the label untouched.
        Assert.Equal(expected.Length, _label.Version - startVersion);
    }

    [Fact]
    public void The_pace_is_the_same_at_time_scale_zero_and_one()
    {
        // Resetting the label to 0 gives both runs the same 16 texts. The 15 waits between them
        // take at least 6 frames each, and one frame more ends the routine: 15 × 6 + 1 = 91,
        // inside the range checked below.
        int FramesToLand(float timeScale)
        {
            _world.Clock.TimeScale = timeScale;
            _label.Text = "0";
            _counter.ChangeValue(50f);
            var frames = 0;
            while (_world.Routines.Count > 0)
            {
                _host.RunFrames(1);
                frames++;
            }
            return frames;
        }

        var paused = FramesToLand(0f);
        var running = FramesToLand(1f);
        Assert.Equal(running, paused);
        Assert.InRange(paused, 90, 95);
    }

    [Fact]
    public void A_second_count_starts_from_whatever_the_label_shows_and_both_write_until_they_land()
    {
        _label.Text = "0";
        _counter.ChangeValue(50f);
        // Two waits of 0.1 s fit into 13 frames, so the third text is up: 3, 5, 8.
        _host.RunFrames(13);
        Assert.Equal("8", _label.Text);

        _counter.AddValue(10f);
        // 8 + (8 + 18) × 0.05 = 9.3
        Assert.Equal("9", _label.Text);
        // Starting a second count does not stop the first. The second lands on 18 within a few
        // steps while the first still has 13 to go, so the last write is the first count's 50.
        Assert.Equal(2, _world.Routines.Count);

        _host.RunUntil(() => _world.Routines.Count == 0);
        Assert.Equal("50", _label.Text);
    }

    [Fact]
    public void A_count_whose_label_is_hidden_midway_lands_on_its_value_and_stays_there()
    {
        _label.Text = "0";
        _counter.ChangeValue(10f);
        // Three frames are less than one 0.1 s wait, so the first step, (0 + 10) × 0.05 = 0.5
        // shown as 1, is still up.
        _host.RunFrames(3);
        Assert.Equal("1", _label.Text);

        // Deactivating the object must write the target at once, before another frame runs. The 30
        // frames after reactivation show that no leftover step overwrites it.
        _counter.GameObject.SetActive(false);
        Assert.Equal("10", _label.Text);
        _counter.GameObject.SetActive(true);
        _host.RunFrames(30);
        Assert.Equal("10", _label.Text);
        Assert.Equal(0, _world.Routines.Count);
    }

    [Fact]
    public void A_label_without_a_number_counts_from_zero_instead_of_failing()
    {
        _label.Text = "lots";
        _counter.ChangeValue(2f);
        _host.RunUntil(() => _world.Routines.Count == 0);
        Assert.Equal("2", _label.Text);

        // Adding 0 makes start and target equal, so nothing is written and the text keeps its
        // comma.
        _label.Text = "1,000";
        _counter.AddValue(0f);
        _host.RunUntil(() => _world.Routines.Count == 0);
        Assert.Equal("1,000", _label.Text);
    }

    [Fact]
    public void The_label_on_the_same_object_is_taken_at_creation()
    {
        Assert.Same(_label, _counter.text);
        Assert.Equal(3f, _counter.animationTime);
    }

    public void Dispose()
    {
        // The world goes before the directory it was given. A directory that was never created is
        // no failure.
        _world.Dispose();
        try
        {
            Directory.Delete(_dataDir, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }
}
