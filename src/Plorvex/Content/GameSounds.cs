using Plorvex.Platform.Audio;
using Plorvex.Platform.Hosting;

namespace Plorvex.Content;

/// <summary>
/// Every sound of the game, synthesized at start-up (no sound files): the effects of a round, the menu's
/// click and coin, and the three music loops, each in its own tempo, key and timbre.
/// </summary>
public sealed class GameSounds
{
    public const float ShotSeconds = 0.18f;
    public const float HitSeconds = 0.25f;
    public const float LastHitSeconds = 0.9f;
    public const float ExplosionSeconds = 1.4f;
    public const float EnemyDeathSeconds = 0.45f;
    public const float MenuClickSeconds = 0.06f;
    public const float CoinSeconds = 0.35f;
    public const int MenuTempo = 96;
    public const int GameTempo = 124;
    public const int RumbleTempo = 150;
    public const int MenuBeats = 16;
    public const int GameBeats = 16;
    public const int RumbleBeats = 32;

    private GameSounds()
    {
        Shot = new SynthBuffer(ShotSeconds, seed: 11)
            .Note(0f, ShotSeconds, 1400f, 0.6f, Waveform.Square, endFrequency: 260f, decay: 0.05f)
            .Noise(0f, 0.04f, 0.5f, lowPass: 3500f, decay: 0.015f)
            .Normalize(0.8f).ToClip("Shot");
        Hit = new SynthBuffer(HitSeconds, seed: 12)
            .Note(0f, HitSeconds, 190f, 0.9f, Waveform.Sine, endFrequency: 55f, decay: 0.08f)
            .Noise(0f, 0.08f, 0.5f, lowPass: 1200f, decay: 0.04f)
            .Normalize(0.85f).ToClip("Hit");
        LastHit = new SynthBuffer(LastHitSeconds, seed: 13)
            .Note(0f, 0.3f, 170f, 0.9f, Waveform.Sine, endFrequency: 45f, decay: 0.12f)
            .Note(0.05f, 0.85f, 440f, 0.45f, Waveform.Saw, endFrequency: 70f, decay: 0.35f, lowPass: 2500f)
            .Note(0.05f, 0.85f, 445f, 0.35f, Waveform.Saw, endFrequency: 72f, decay: 0.35f, lowPass: 2500f)
            .Noise(0f, 0.2f, 0.4f, lowPass: 1500f, decay: 0.08f)
            .Normalize(0.85f).ToClip("Last Hit");
        Explosion = new SynthBuffer(ExplosionSeconds, seed: 14)
            .Noise(0f, 0.05f, 0.7f, lowPass: 6000f, decay: 0.02f)
            .Noise(0f, ExplosionSeconds, 1f, lowPass: 700f, decay: 0.45f)
            .Note(0f, 1.1f, 95f, 0.9f, Waveform.Sine, endFrequency: 28f, decay: 0.4f)
            .Normalize(0.9f).ToClip("Explosion");
        EnemyDeath = new SynthBuffer(EnemyDeathSeconds, seed: 15)
            .Note(0f, 0.4f, 720f, 0.6f, Waveform.Triangle, endFrequency: 110f, decay: 0.14f)
            .Note(0.02f, 0.3f, 1080f, 0.25f, Waveform.Sine, endFrequency: 240f, decay: 0.08f)
            .Noise(0f, 0.12f, 0.45f, lowPass: 2200f, decay: 0.05f)
            .Normalize(0.8f).ToClip("Enemy Death");
        MenuClick = new SynthBuffer(MenuClickSeconds, seed: 16)
            .Note(0f, MenuClickSeconds, 1800f, 0.7f, Waveform.Sine, decay: 0.012f, attack: 0.001f)
            .Note(0f, 0.02f, 900f, 0.3f, Waveform.Square, decay: 0.006f, attack: 0.001f)
            .Normalize(0.7f).ToClip("Menu Click");
        Coin = new SynthBuffer(CoinSeconds, seed: 17)
            .Note(0f, 0.08f, SynthBuffer.Pitch(14), 0.5f, Waveform.Square, decay: 0.05f)
            .Note(0.08f, 0.27f, SynthBuffer.Pitch(19), 0.5f, Waveform.Square, decay: 0.1f)
            .Normalize(0.7f).ToClip("Coin");

        // Menu: calm C major, triangle arpeggios over a sine bass, a soft hat.
        MenuMusic = Compose("Menu Music", MenuTempo, MenuBeats, root: -9, scale: [0, 2, 4, 5, 7, 9, 11],
            chords: [0, 5, 3, 4], lead: Waveform.Triangle, bass: Waveform.Sine, leadDivision: 2, kickEvery: 0, snare: false, hat: 0.06f, seed: 21);
        // Game: driving D minor, square lead, saw bass, kick on every beat and a backbeat.
        GameMusic = Compose("Game Music", GameTempo, GameBeats, root: -7, scale: [0, 2, 3, 5, 7, 9, 10],
            chords: [0, 6, 5, 6], lead: Waveform.Square, bass: Waveform.Saw, leadDivision: 2, kickEvery: 1, snare: true, hat: 0.1f, seed: 22);
        // Rumble: fast E phrygian, saw sixteenths over square octaves, double kicks.
        RumbleMusic = Compose("Rumble Music", RumbleTempo, RumbleBeats, root: -5, scale: [0, 1, 3, 5, 7, 8, 10],
            chords: [0, 1, 0, 5, 0, 1, 6, 4], lead: Waveform.Saw, bass: Waveform.Square, leadDivision: 4, kickEvery: 2, snare: true, hat: 0.14f, seed: 23);
    }

    public AudioClip Shot { get; }
    public AudioClip Hit { get; }
    public AudioClip LastHit { get; }
    public AudioClip Explosion { get; }
    public AudioClip EnemyDeath { get; }
    public AudioClip MenuClick { get; }
    public AudioClip Coin { get; }
    public AudioClip MenuMusic { get; }
    public AudioClip GameMusic { get; }
    public AudioClip RumbleMusic { get; }

    public IReadOnlyList<AudioClip> All => [Shot, Hit, LastHit, Explosion, EnemyDeath, MenuClick, Coin, MenuMusic, GameMusic, RumbleMusic];

    public static float MusicSeconds(int tempo, int beats) => beats * 60f / tempo;

    private static Task<GameSounds>? _early;

    public static GameSounds Create() => new();

    /// <summary>
    /// Starts synthesizing the next run's sounds on a worker thread, so the work overlaps opening the window;
    /// the first <see cref="For"/> takes the result (waiting if it is not done yet) and later runs synthesize their own.
    /// </summary>
    public static void StartEarly() => _early ??= Task.Run(Create);

    /// <summary>The world's sound set, synthesized on first use and kept for the run.</summary>
    public static GameSounds For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.RunState(static _ => Interlocked.Exchange(ref _early, null) is { } early ? early.GetAwaiter().GetResult() : Create());
    }

    /// <summary>
    /// A loop of <paramref name="beats"/> beats: one chord per bar of four beats (degrees of <paramref name="scale"/>),
    /// the bass on the chord's root, the lead arpeggiating the chord <paramref name="leadDivision"/> notes per beat.
    /// </summary>
    private static AudioClip Compose(string name, int tempo, int beats, int root, int[] scale, int[] chords, Waveform lead, Waveform bass,
        int leadDivision, int kickEvery, bool snare, float hat, uint seed)
    {
        var beat = 60f / tempo;
        var buffer = new SynthBuffer(MusicSeconds(tempo, beats), seed: seed);
        int Degree(int degree) => scale[degree % scale.Length] + 12 * (degree / scale.Length);
        int[] arpeggio = [0, 2, 4, 7, 4, 2, 4, 2];
        for (var b = 0; b < beats; b++)
        {
            var start = b * beat;
            var chord = chords[b / 4 % chords.Length];
            // Bass: root of the chord, an octave jump on the off-beat in the busier loops.
            buffer.Note(start, beat * 0.9f, SynthBuffer.Pitch(root - 24 + Degree(chord)), 0.35f, bass, decay: beat * 0.8f, lowPass: 900f);
            if (leadDivision >= 4)
            {
                buffer.Note(start + beat / 2f, beat * 0.45f, SynthBuffer.Pitch(root - 12 + Degree(chord)), 0.25f, bass, decay: beat * 0.4f, lowPass: 900f);
            }
            for (var s = 0; s < leadDivision; s++)
            {
                var step = (b * leadDivision + s) % arpeggio.Length;
                var note = root + Degree(chord + arpeggio[step]);
                buffer.Note(start + s * beat / leadDivision, beat / leadDivision * 0.85f, SynthBuffer.Pitch(note), 0.18f, lead,
                    decay: beat / leadDivision * 0.9f, lowPass: lead == Waveform.Triangle ? 0f : 3200f);
            }
            if (kickEvery > 0)
            {
                for (var k = 0; k < kickEvery; k++)
                {
                    buffer.Note(start + k * beat / kickEvery, 0.16f, 130f, 0.7f, Waveform.Sine, endFrequency: 45f, decay: 0.06f);
                }
            }
            if (snare && b % 2 == 1)
            {
                buffer.Noise(start, 0.14f, 0.35f, lowPass: 4500f, decay: 0.05f);
                buffer.Note(start, 0.08f, 220f, 0.2f, Waveform.Triangle, endFrequency: 160f, decay: 0.03f);
            }
            if (hat > 0f)
            {
                buffer.Noise(start + beat / 2f, 0.04f, hat, lowPass: 9000f, decay: 0.012f);
            }
        }
        return buffer.Normalize(0.75f).ToClip(name);
    }
}
