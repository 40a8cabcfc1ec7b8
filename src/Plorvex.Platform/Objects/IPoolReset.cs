namespace Plorvex.Platform.Objects;

/// <summary>
/// A component on a pooled object that must be put back to its first-use state each time the object is taken
/// out of its pool again. <see cref="Component.Start"/> runs once, for the first use only; this hook stands in for
/// it on every later use.
/// </summary>
public interface IPoolReset
{
    /// <summary>
    /// Called on a later take, after the object is placed and before its <see cref="Component.OnEnable"/>, on
    /// components whose <see cref="Component.Start"/> has run: restore what <c>Start</c> and earlier uses set up.
    /// </summary>
    void ResetForReuse();
}
