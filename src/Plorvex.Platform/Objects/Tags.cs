namespace Plorvex.Platform.Objects;

/// <summary>The tag every object starts with.</summary>
public static class Tags
{
    public const string Untagged = "Untagged";
}
