namespace Plorvex.Arena;

/// <summary>
/// The animator parameters and states of the characters and enemies, in one place: the behaviours set the bools
/// "Walk", "Attack" and "Dead" and ask for the state "Idle"; the content's controllers declare them.
/// </summary>
public static class AnimatorNames
{
    /// <summary>The resting state, and the state an enemy is back in after an attack.</summary>
    public const string Idle = "Idle";

    /// <summary>Bool and state: the player character walks while it moves.</summary>
    public const string Walk = "Walk";

    /// <summary>Bool and state: set when an attack starts, cleared once it has played.</summary>
    public const string Attack = "Attack";

    /// <summary>Bool and state: set on death, cleared when a pooled enemy is reused.</summary>
    public const string Dead = "Dead";
}
