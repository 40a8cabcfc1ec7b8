/*
 * Creates the sound set once and measures the raw samples of its clips: length, loudness, likeness
 * to each other and the timbre of the music loops. The static `Sounds` is shared by the tests,
 * which only read it; the last test creates a second set to compare with it. Two helpers turn
 * sample arrays into the numbers that the tests put limits on.
 */
using Plorvex.Content;
using Plorvex.Platform.Audio;

namespace Plorvex.Tests.Arena;

public sealed class GameSoundsTests
{
    private static readonly GameSounds Sounds = GameSounds.Create();

    public static TheoryData<string, float> Lengths => new()
    {
        { "Shot", GameSounds.ShotSeconds },
        { "Hit", GameSounds.HitSeconds },
        { "Last Hit", GameSounds.LastHitSeconds },
        { "Explosion", GameSounds.ExplosionSeconds },
        { "Enemy Death", GameSounds.EnemyDeathSeconds },
        { "Menu Click", GameSounds.MenuClickSeconds },
        { "Coin", GameSounds.CoinSeconds },
        { "Menu Music", GameSounds.MusicSeconds(GameSounds.MenuTempo, GameSounds.MenuBeats) },
        { "Game Music", GameSounds.MusicSeconds(GameSounds.GameTempo, GameSounds.GameBeats) },
        { "Rumble Music", GameSounds.MusicSeconds(GameSounds.RumbleTempo, GameSounds.RumbleBeats) },
    };

    /// <summary>
    /// `Single` throws when a name is missing or used twice, so a lookup also guards the names
    /// listed in `Lengths`.
    /// </summary>
    private static AudioClip Clip(string name) => Sounds.All.Single(c => c.Name == name);

    [Theory]
    [MemberData(nameof(Lengths))]
    public void Every_clip_is_audible_unclipped_and_of_its_intended_length(string name, float seconds)
    {
        var clip = Clip(name);
        Assert.Equal(AudioClip.DefaultSampleRate, clip.SampleRate);
        // Compared at two decimals, which leaves room for a length rounded to whole samples.
        Assert.Equal(seconds, clip.Length, 2);
        var rms = Math.Sqrt(clip.Samples.Average(s => (double)s * s));
        Assert.True(rms > 0.02, $"{name} is nearly silent (RMS {rms:0.0000})");
        Assert.InRange(clip.Samples.Max(Math.Abs), 0.5f, 1f);
        // Sound across the clip, not one click at the start: the last quarter still moves for music.
        if (name.EndsWith("Music", StringComparison.Ordinal))
        {
            var tail = clip.Samples.AsSpan(clip.Samples.Length * 3 / 4).ToArray();
            Assert.True(tail.Max(Math.Abs) > 0.1f, $"{name} fades out before its loop ends");
        }
    }

    [Fact]
    public void Every_clip_is_distinct_from_every_other()
    {
        var clips = Sounds.All;
        Assert.Equal(10, clips.Select(c => c.Name).Distinct().Count());
        for (var i = 0; i < clips.Count; i++)
        {
            // Starting at i + 1 compares each pair once and no clip with itself: 45 pairs for 10
            // clips.
            for (var j = i + 1; j < clips.Count; j++)
            {
                var similarity = Correlation(clips[i].Samples, clips[j].Samples);
                Assert.True(similarity < 0.5, $"{clips[i]} and {clips[j]} are too alike ({similarity:0.00})");
            }
        }
    }

    [Fact]
    public void The_three_music_loops_differ_in_tempo_and_timbre_from_each_other()
    {
        var loops = new[] { Sounds.MenuMusic, Sounds.GameMusic, Sounds.RumbleMusic };
        var brightness = loops.Select(c => ZeroCrossingsPerSecond(c.Samples, c.SampleRate)).ToArray();
        for (var i = 0; i < 3; i++)
        {
            for (var j = i + 1; j < 3; j++)
            {
                var ratio = Math.Max(brightness[i], brightness[j]) / Math.Min(brightness[i], brightness[j]);
                // 1000 against 1200 crossings per second gives 1.2 and passes; 1000 against 1100
                // gives 1.1 and fails.
                Assert.True(ratio > 1.15, $"{loops[i]} and {loops[j]} have nearly the same timbre ({brightness[i]:0} vs {brightness[j]:0} crossings/s)");
            }
        }
        Assert.Equal(3, new[] { GameSounds.MenuTempo, GameSounds.GameTempo, GameSounds.RumbleTempo }.Distinct().Count());
    }

    [Fact]
    public void The_sound_set_is_the_same_every_start()
    {
        var again = GameSounds.Create();
        // Equal sample for sample: noise from an unseeded random source would fail here.
        Assert.Equal(Sounds.Explosion.Samples, again.Explosion.Samples);
        Assert.Equal(Sounds.RumbleMusic.Samples, again.RumbleMusic.Samples);
    }

    /// <summary>
    /// Cosine likeness over the shorter clip's length, with both aligned at their starts: 0 is
    /// unrelated, 1 is the same shape at any volume or sign. A silent stretch returns 1, so it
    /// fails the caller's limit instead of dividing by zero.
    /// </summary>
    private static double Correlation(float[] a, float[] b)
    {
        var n = Math.Min(a.Length, b.Length);
        double ab = 0, aa = 0, bb = 0;
        for (var i = 0; i < n; i++)
        {
            ab += a[i] * b[i];
            aa += a[i] * a[i];
            bb += b[i] * b[i];
        }
        return aa == 0 || bb == 0 ? 1 : Math.Abs(ab) / Math.Sqrt(aa * bb);
    }

    /// <summary>
    /// Counts sign changes as a measure of brightness, with zero taken as positive. A pure 440 Hz
    /// tone crosses twice a cycle, so it gives about 880 per second.
    /// </summary>
    private static double ZeroCrossingsPerSecond(float[] samples, int rate)
    {
        var crossings = 0;
        for (var i = 1; i < samples.Length; i++)
        {
            if ((samples[i - 1] < 0f) != (samples[i] < 0f))
            {
                crossings++;
            }
        }
        return crossings * (double)rate / samples.Length;
    }
}
