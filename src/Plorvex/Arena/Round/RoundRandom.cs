using Plorvex.Platform.Hosting;

namespace Plorvex.Arena;

/// <summary>
/// The round's own random numbers: every choice that changes play (what spawns where, the pauses between batches,
/// how the continue's blast throws) comes from here, seeded when the round starts, so a seed and the same controls
/// step by step make the same round. Looks that play does not read (particles, tints) draw on the world's numbers,
/// which frames consume at their own pace.
/// </summary>
public sealed class RoundRandom
{
    public RandomSource Play { get; private set; } = new(1);

    /// <summary>The seed of the round running now.</summary>
    public int Seed { get; private set; } = 1;

    public static RoundRandom Of(World world) => world.RunState<RoundRandom>();

    public void Begin(int seed)
    {
        Seed = seed;
        Play = new RandomSource(seed);
    }
}
