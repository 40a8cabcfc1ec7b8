namespace Plorvex.Platform.RemoteConfig;

/// <summary>Where a delivered configuration (and every value read from it) came from.</summary>
public enum ConfigOrigin
{
    /// <summary>The built-in defaults of the declared schema.</summary>
    Default = 0,
    /// <summary>The last validated remote document, kept in the data folder.</summary>
    Cached = 1,
    /// <summary>A document fetched and validated in this run.</summary>
    Remote = 2,
}
