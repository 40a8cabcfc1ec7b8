namespace Plorvex.Platform.GameServices;

/// <summary>How the shared game server last answered.</summary>
public enum OnlineStatus
{
    /// <summary>Not asked yet, or asked and no answer so far.</summary>
    Connecting = 0,
    Online = 1,
    /// <summary>It could not be reached; reports wait in the queue.</summary>
    Offline = 2,
    /// <summary>It answers but asked for fewer requests for a while; reports wait their turn.</summary>
    SlowingDown = 3,
}
