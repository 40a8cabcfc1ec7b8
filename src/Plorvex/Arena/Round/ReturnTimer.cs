using Plorvex.Platform.Objects;

namespace Plorvex.Arena;

/// <summary>Sends its object back to its pool once a delay of game time has passed (a corpse, a thrown enemy).</summary>
public sealed class ReturnTimer : Component, IPoolReset
{
    private double _due = -1;

    /// <summary>The earlier of this and any return already asked for wins.</summary>
    public void ReturnAfter(float delay)
    {
        var due = World.Clock.PreciseFixedTime + delay;
        if (_due < 0 || due < _due)
        {
            _due = due;
        }
    }

    public void ResetForReuse() => _due = -1;

    // Counted in fixed steps: a corpse or a thrown enemy still in the way is part of play, so it leaves on a step.
    protected override void FixedUpdate()
    {
        if (_due >= 0 && World.Clock.PreciseFixedTime >= _due - 1e-9)
        {
            _due = -1;
            ArenaObjects.Despawn(GameObject);
        }
    }
}
