/*
 * Plays clips on sources in a world that a headless host moves forward, and checks what the
 * sources and the audio backend report afterwards. xUnit makes a new instance for each test, so
 * the constructor gives every test its own data folder, world and host, and Dispose ends them.
 * Most cases add a source, set its clip, play it, run the host past or short of the clip's half
 * second and look at IsPlaying. The last two tests use the backend and the synthesizer directly.
 */
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Plorvex.Platform.Audio;
using Plorvex.Platform.Hosting;
using Plorvex.Platform.Hosting.Raylib;
using Plorvex.Platform.Scenes;

namespace Plorvex.Platform.Tests.Audio;

[Collection("World")]
public sealed class AudioSourceTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("plorvex-audio-").FullName;
    private readonly World _world;
    private readonly HeadlessHost _host;
    /// <summary>
    /// Half a second is the number the run times below are chosen around: 0.4 is still inside the
    /// clip, 0.6 is past its end.
    /// </summary>
    private readonly AudioClip _halfSecond = new SynthBuffer(0.5f).Note(0f, 0.5f, 440f, 0.5f).ToClip("beep");

    public AudioSourceTests()
    {
        _world = TestWorlds.Engine(dataDirectory: _dir).World;
        _host = new HeadlessHost(_world);
    }

    private AudioSource AddSource(string name = "Speaker") => _world.CreateObject(name).AddComponent<AudioSource>();

    [Fact]
    public void A_played_clip_sounds_for_its_length_then_stops()
    {
        var source = AddSource();
        source.Clip = _halfSecond;
        source.Play();
        Assert.True(source.IsPlaying);
        _host.RunFor(0.4f);
        Assert.True(source.IsPlaying);
        // Brings the total to 0.6 seconds, past the 0.5 of the clip, so a source that does not
        // loop must have ended by itself.
        _host.RunFor(0.2f);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_looping_source_plays_until_stopped()
    {
        var source = AddSource();
        source.Clip = _halfSecond;
        source.Loop = true;
        source.Play();
        // Four times the clip's length, so the sound can only still be playing if it started over.
        _host.RunFor(2f);
        Assert.True(source.IsPlaying);
        source.Stop();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Without_a_clip_or_while_inactive_play_does_nothing()
    {
        var source = AddSource();
        source.Play();
        Assert.False(source.IsPlaying);
        // From here the clip is set, so the inactive object is the one reason left for Play to do
        // nothing.
        source.Clip = _halfSecond;
        source.GameObject.SetActive(false);
        source.Play();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Deactivating_or_destroying_the_object_stops_the_sound()
    {
        var first = AddSource("First");
        var second = AddSource("Second");
        foreach (var s in new[] { first, second })
        {
            s.Clip = _halfSecond;
            s.Loop = true;
            s.Play();
        }
        first.GameObject.SetActive(false);
        _world.Destroy(second.GameObject);
        // The checks come after a frame, so neither sound is required to stop within the call that
        // ends its object.
        _host.RunFrames(1);
        Assert.False(first.IsPlaying);
        Assert.False(second.IsPlaying);
        // Asks the backend as well, because a source could report silence while its voice went on
        // looping. The cast holds only while the test world runs on the silent backend.
        Assert.Equal(0, ((SilentAudioBackend)_world.Audio.Backend).PlayingCount);
    }

    [Fact]
    public void A_finished_sound_no_longer_touches_the_voice_a_later_sound_plays_on()
    {
        var first = AddSource("First");
        first.Clip = _halfSecond;
        first.Play();
        _host.RunFor(0.6f);
        var second = AddSource("Second");
        second.Clip = _halfSecond;
        second.Loop = true;
        // The backend hands the finished voice to the new sound.
        second.Play();

        // These calls come from a source whose sound has ended. If it still held its old voice,
        // they would stop or mute the second source's sound.
        first.Stop();
        first.Volume = 0f;
        _host.RunFor(1f);

        Assert.False(first.IsPlaying);
        Assert.True(second.IsPlaying);
        Assert.Equal(1, ((SilentAudioBackend)_world.Audio.Backend).PlayingCount);
    }

    [Fact]
    public void Hit_after_hit_one_shots_allocate_nothing_once_their_voices_are_made()
    {
        var source = AddSource();
        void Hits(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                source.PlayOneShot(_halfSecond);
                _host.RunFrames(1);
            }
        }
        // The first 120 frames let the overlapping shots make the voices they need; only the hits
        // after that are measured and must allocate nothing.
        Hits(120);
        Assert.Equal(0, SteadyAllocation.Least(() => Hits(240)));
    }

    /// <summary>
    /// Values outside the range go to the nearer end, so 4 becomes 1. NaN needs its own rule: it
    /// compares false with both limits, so an ordinary clamp would let it through.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.3f)]
    [InlineData(-1f, 0f)]
    [InlineData(4f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Volume_stays_between_0_and_1(float asked, float expected)
    {
        var source = AddSource();
        source.Volume = asked;
        Assert.Equal(expected, source.Volume);
    }

    [Fact]
    public void The_music_keeps_playing_through_a_scene_load_when_its_object_survives()
    {
        _world.Scenes.Register(0, "Menu", () => new EmptyScene());
        _world.Scenes.Register(1, "Arena", () => new EmptyScene());
        _world.Scenes.LoadImmediately(0);
        var music = AddSource("Music");
        // Must come before the load below, since this is what sets the music apart from the
        // effect, which goes down with its scene.
        _world.DontDestroyOnLoad(music.GameObject);
        var effect = AddSource("Effect");
        foreach (var s in new[] { music, effect })
        {
            s.Clip = _halfSecond;
            s.Loop = true;
            s.Play();
        }

        _world.Scenes.LoadScene(1);
        _host.RunFrames(3);

        Assert.True(music.IsPlaying);
        Assert.False(effect.IsPlaying);
        Assert.True(effect.IsDestroyed);
    }

    [Fact]
    public void Without_a_sound_device_the_silent_backend_is_chosen_and_the_log_says_so()
    {
        var log = new ListLogger();
        using var backend = RaylibAudioBackend.CreateOrSilent(log);
        // Which branch runs depends on the machine, so the test holds with and without a sound
        // device.
        if (backend.IsSilent)
        {
            Assert.IsType<SilentAudioBackend>(backend);
            Assert.Contains(log.Lines, l => l.Contains("silent audio backend"));
            // Playing on it works and ends like real sound would.
            var voice = backend.Play(_halfSecond, 1f, loop: false);
            // No host runs here, so the test moves the backend's time itself, 0.6 seconds for a
            // clip of 0.5.
            backend.Update(0.6f);
            Assert.False(voice.IsPlaying);
        }
        else
        {
            Assert.Contains(log.Lines, l => l.Contains("Sound device opened"));
        }
    }

    [Fact]
    public void The_synthesizer_is_deterministic_and_sized_by_seconds()
    {
        // The seed is fixed because the noise is the part that could differ between two runs.
        static AudioClip Make() => new SynthBuffer(0.25f, seed: 5).Noise(0f, 0.25f, 0.5f, lowPass: 2000f).Note(0.1f, 0.1f, 300f, 0.5f, Waveform.Saw).ToClip("x");
        var a = Make();
        var b = Make();
        Assert.Equal(a.Samples, b.Samples);
        // 0.25 seconds at 44100 samples a second is 11025 samples.
        Assert.Equal(11025, a.Samples.Length);
        Assert.Equal(0.25f, a.Length, 3);
        Assert.All(a.Samples, s => Assert.InRange(s, -1f, 1f));
        // The sample of 2 lies outside the range and must saturate at the largest short; a bare
        // conversion would overflow.
        Assert.Equal(short.MaxValue, new AudioClip("full", [1f, 2f]).ToPcm16()[1]);
    }

    private sealed class EmptyScene : SceneBuilder
    {
        public override void Build(World world) { }
    }

    private sealed class ListLogger : ILogger
    {
        public List<string> Lines { get; } = new();
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            Lines.Add(formatter(state, exception));
    }

    public void Dispose()
    {
        // The world ends before its data folder is deleted. It has to end in any case, since a
        // second world is refused while one is live.
        _world.Dispose();
        Directory.Delete(_dir, recursive: true);
    }
}
