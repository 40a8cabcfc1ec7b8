namespace Plorvex.Server.Players;

/// <summary>The operator's rules for names beyond the built-in ones (section "Server:Names").</summary>
public sealed class NameOptions
{
    /// <summary>A file of words no name may hold, one a line; none by default.</summary>
    public string? RefusedWordsFile { get; set; }
}
