namespace Plorvex.Platform.RemoteConfig;

/// <summary>One configuration-delivered notification: the origin of the configuration now in force and the status.</summary>
public readonly record struct RemoteConfigDelivery(ConfigOrigin Origin, ConfigRequestStatus Status);
