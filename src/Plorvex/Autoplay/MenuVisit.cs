namespace Plorvex.Autoplay;

/// <summary>
/// What the world held as the bot came (back) to the main menu, once its loading frames were over: a run that
/// leaks shows these growing from visit to visit.
/// </summary>
public sealed record MenuVisit
{
    /// <summary>Arena rounds started before this visit.</summary>
    public int Round { get; init; }
    /// <summary>Objects in the world, less what the pools keep parked.</summary>
    public int LiveObjects { get; init; }
    /// <summary>
    /// The live objects that outlive scene changes: the same at every visit unless something leaks (the menu's
    /// own objects follow what the player owns and wears, so they may differ).
    /// </summary>
    public int KeptObjects { get; init; }
    /// <summary>Objects the pools keep parked for reuse: they grow to the most a round has needed at once, then stay.</summary>
    public int PooledObjects { get; init; }
    public int PhysicsBodies { get; init; }
    /// <summary>Listeners of each class-wide event, by "Type.Event".</summary>
    public IReadOnlyDictionary<string, int> Listeners { get; init; } = new Dictionary<string, int>();
    /// <summary>Managed heap after a full, compacting collection.</summary>
    public long HeapBytes { get; init; }
}
