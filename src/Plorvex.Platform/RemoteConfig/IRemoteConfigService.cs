namespace Plorvex.Platform.RemoteConfig;

/// <summary>
/// Remote configuration: a fetch request, then configuration-delivered notifications on the main thread, and
/// typed reads of the configuration in force. Every value handed out was validated against a declared schema.
/// </summary>
public interface IRemoteConfigService
{
    /// <summary>Raised on the main thread, from a frame, for every delivery.</summary>
    event Action<RemoteConfigDelivery>? ConfigDelivered;

    /// <summary>The origin of the configuration in force.</summary>
    ConfigOrigin Origin { get; }

    /// <summary>
    /// Asks for the configuration. From the next frame on: the defaults are delivered, then the cache if there is one,
    /// then (when an address is configured) the remote document once fetched and validated, or a failed delivery.
    /// </summary>
    void RequestFetch();

    /// <summary>The int under <paramref name="key"/>, or <paramref name="defaultValue"/> when the configuration lacks it.</summary>
    int GetInt(string key, int defaultValue);

    RemoteConfigValue<int> GetIntValue(string key, int defaultValue);

    bool GetBool(string key, bool defaultValue);

    RemoteConfigValue<bool> GetBoolValue(string key, bool defaultValue);

    string GetString(string key, string defaultValue);

    RemoteConfigValue<string> GetStringValue(string key, string defaultValue);
}
