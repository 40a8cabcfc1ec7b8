namespace Plorvex.Content.Characters;

/// <summary>
/// The child paths a standard character's poses move; a null entry is left alone. The body is posed, never the
/// root, so whatever moves the root (a navigation agent, physics) is not fought.
/// </summary>
public sealed record CharacterRig
{
    public string? Body { get; init; } = "Body";
    public string? LeftArm { get; init; } = "Body/ArmL";
    public string? RightArm { get; init; } = "Body/ArmR";
    public string? LeftLeg { get; init; } = "LegL";
    public string? RightLeg { get; init; } = "LegR";
}
