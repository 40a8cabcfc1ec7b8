namespace Plorvex.Autoplay;

/// <summary>
/// How well the arena bot plays: how long a new nearest enemy takes to be noticed (seconds of game time), how often
/// it taps the turn key (every frame, or every n-th: slower turning), and the frames between two shots.
/// </summary>
public sealed record BotSkill(float ReactionSeconds, int TurnEvery, int FirePeriod)
{
    /// <summary>A quick player: at once, every frame, about seven shots a second.</summary>
    public static readonly BotSkill Quick = new(0f, 1, ArenaBotBehaviour.FirePeriod);

    /// <summary>A newcomer: over a second to notice, turning at a sixth of the speed, little more than a shot a second.</summary>
    public static readonly BotSkill Novice = new(1.2f, 6, 45);
}
