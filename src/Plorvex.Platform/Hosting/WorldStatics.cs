namespace Plorvex.Platform.Hosting;

/// <summary>
/// Class-wide state that belongs to one app run (registered instances, static events) registers its reset here;
/// every ending world runs all resets, so the next world in the same process is a fresh run.
/// </summary>
public static class WorldStatics
{
    private static readonly List<Action> Resets = new();
    private static readonly object Gate = new();

    public static void Register(Action reset)
    {
        lock (Gate)
        {
            Resets.Add(reset);
        }
    }

    internal static void ResetAll()
    {
        Action[] resets;
        lock (Gate)
        {
            resets = Resets.ToArray();
        }
        foreach (var reset in resets)
        {
            reset();
        }
    }
}
