using Plorvex.Platform.Objects;

namespace Plorvex.Arena;

/// <summary>Sends its object back to its pool once a delay of game time has passed (a corpse, a thrown enemy).</summary>
public sealed class ReturnTimer : Component, IPoolReset
{
    private double _due = -1;

    /// <summary>The earlier of this and any return already asked for wins.</summary>
    public void ReturnAfter(float delay)
    {
        var due = World.Clock.PreciseTime + delay;
        if (_due < 0 || due < _due)
        {
            _due = due;
        }
    }

    public void ResetForReuse() => _due = -1;

    protected override void Update()
    {
        if (_due >= 0 && World.Clock.PreciseTime >= _due)
        {
            _due = -1;
            ArenaObjects.Despawn(GameObject);
        }
    }
}
