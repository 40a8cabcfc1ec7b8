namespace Plorvex.Platform.Ads;

/// <summary>How a shown video ended.</summary>
public enum ShowResult
{
    /// <summary>Nothing was shown: not initialised, no video ready, or another video was playing.</summary>
    Failed = 0,
    Skipped = 1,
    Finished = 2,
}
