namespace Plorvex.Platform.Input;

/// <summary>
/// One binding of an action as the asset gives it: a control path, or a composite (its path is the composite's
/// kind, such as "2DVector") followed by its parts, each naming the part it fills ("up", "down", …).
/// </summary>
public readonly record struct InputBinding
{
    public string Name { get; init; }
    public string Id { get; init; }
    public string Path { get; init; }
    public string Action { get; init; }
    public string Groups { get; init; }
    public string Processors { get; init; }
    public string Interactions { get; init; }
    public bool IsComposite { get; init; }
    public bool IsPartOfComposite { get; init; }

    /// <summary>A mask that lets through bindings in <paramref name="group"/> (see <see cref="InputActionAsset.BindingMask"/>).</summary>
    public static InputBinding MaskByGroup(string group) => new() { Groups = group, Name = "", Id = "", Path = "", Action = "", Processors = "", Interactions = "" };

    /// <summary>Whether this binding passes a mask: it must belong to one of the mask's groups.</summary>
    public bool MatchesMask(InputBinding mask)
    {
        if (string.IsNullOrEmpty(mask.Groups))
        {
            return true;
        }
        var groups = (Groups ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        foreach (var wanted in mask.Groups.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (Array.Exists(groups, g => string.Equals(g, wanted, StringComparison.OrdinalIgnoreCase)))
            {
                return true;
            }
        }
        return false;
    }
}
