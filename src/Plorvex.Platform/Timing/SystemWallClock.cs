/*
 * Implements IWallClock by reading DateTime.Now afresh on each access, so consecutive reads can
 * differ.
 */
namespace Plorvex.Platform.Timing;

/// <summary>The machine's local clock.</summary>
public sealed class SystemWallClock : IWallClock
{
#pragma warning disable RS0030 // The one place allowed to read the machine's clock.
    public DateTime Now => DateTime.Now;
#pragma warning restore RS0030
}
