using System.Diagnostics;
using Plorvex.Platform.Desktop.GameServices;

namespace Plorvex.Platform.Desktop.Tests.GameServices;

public sealed class RequestPacerTests
{
    private static long Ticks(double seconds) => (long)(seconds * Stopwatch.Frequency);

    /// <summary>
    /// The server's bucket per player as it behaves at its worst: 30 at once, then 10 more only once a period has
    /// passed, and its timer looks only every tenth of a second, so a period is up to 1.1 s.
    /// </summary>
    private sealed class ServerBucket
    {
        private double _tokens = 30;
        private double _last;

        public bool Take(double now)
        {
            while (now - _last >= 1.1)
            {
                _last += 1.1;
                _tokens = Math.Min(30, _tokens + 10);
            }
            if (_tokens < 1)
            {
                return false;
            }
            _tokens--;
            return true;
        }
    }

    public static TheoryData<double> Gaps => new() { 0, 0.01, 0.13, 0.5 };

    [Theory]
    [MemberData(nameof(Gaps))]
    public void A_backlog_sent_as_fast_as_it_is_allowed_never_runs_the_servers_bucket_dry(double thinkSeconds)
    {
        var now = 0L;
        var defaults = new OnlineGameServiceOptions();
        var pacer = new RequestPacer(defaults.SendBurst, defaults.SendsPerSecond, () => now);
        var server = new ServerBucket();
        var sent = 0;
        // Two minutes of requests, one after another, each as soon as its turn comes, with a pause between some.
        while (now < Ticks(120))
        {
            now += pacer.Reserve().Ticks * Stopwatch.Frequency / TimeSpan.TicksPerSecond;
            Assert.True(server.Take((double)now / Stopwatch.Frequency), $"request {sent} at {(double)now / Stopwatch.Frequency:0.00} s was over the server's limit");
            sent++;
            if (sent % 7 == 0)
            {
                now += Ticks(thinkSeconds);
            }
        }
        // And it still uses most of what the server allows.
        Assert.True(sent > 120 * defaults.SendsPerSecond * 0.9, $"only {sent} requests in two minutes");
    }

    [Fact]
    public void A_pause_the_server_asks_for_holds_every_turn_until_it_has_passed_then_the_pace_starts_from_empty()
    {
        var now = Ticks(10);
        var pacer = new RequestPacer(20, 8, () => now);
        Assert.Equal(TimeSpan.Zero, pacer.Reserve());

        pacer.Pause(TimeSpan.FromSeconds(3));
        Assert.Equal(3, pacer.Reserve().TotalSeconds, 3);
        Assert.Equal(3 + 1 / 8.0, pacer.Reserve().TotalSeconds, 3);

        // Long after the pause the burst is back, and no more than it.
        now += Ticks(60);
        for (var i = 0; i < 20; i++)
        {
            Assert.Equal(TimeSpan.Zero, pacer.Reserve());
        }
        Assert.Equal(1 / 8.0, pacer.Reserve().TotalSeconds, 3);
    }
}
