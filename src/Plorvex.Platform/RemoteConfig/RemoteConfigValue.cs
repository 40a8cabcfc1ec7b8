namespace Plorvex.Platform.RemoteConfig;

/// <summary>A validated configuration value and where it came from.</summary>
public readonly record struct RemoteConfigValue<T>(T Value, ConfigOrigin Origin);
