namespace Plorvex.Platform.RemoteConfig;

/// <summary>Whether a delivery is a configuration in force or the report that the fetch failed.</summary>
public enum ConfigRequestStatus
{
    Success = 0,
    /// <summary>The fetch failed; the configuration already in force (cache or defaults) stays.</summary>
    Failed = 1,
}
