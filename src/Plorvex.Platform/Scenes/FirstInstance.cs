using Microsoft.Extensions.Logging;
using Plorvex.Platform.Objects;

namespace Plorvex.Platform.Scenes;

/// <summary>
/// "The first copy survives", for a component that lives for the whole run on an object of a scene that loads
/// again: the first instance is kept across scene loads, and a copy that a later load brings destroys its own
/// object and takes part in nothing.
/// </summary>
public static class FirstInstance
{
    /// <summary>
    /// True when <paramref name="candidate"/> is the one to keep: <paramref name="registered"/> holds no other live
    /// instance. Its object is then marked to survive scene loads, and the caller registers it. Otherwise the
    /// candidate's object is destroyed, the log names the <paramref name="what"/> that carries on, and false
    /// comes back.
    /// </summary>
    public static bool Survives(Component candidate, Component? registered, string what)
    {
        if (registered is { IsDestroyed: false } && !ReferenceEquals(registered, candidate))
        {
            candidate.World.Log.LogInformation("A second {What} arrived with a scene load; the first one carries on", what);
            candidate.World.Destroy(candidate.GameObject);
            return false;
        }
        candidate.World.DontDestroyOnLoad(candidate.GameObject);
        return true;
    }
}
