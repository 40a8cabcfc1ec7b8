using Plorvex.Platform.Objects;

namespace Plorvex.Services;

/// <summary>A component with no fields and no behaviour of its own; the game-service work is <see cref="GPSAuthentication"/>'s.</summary>
public sealed class GPSManager : Component
{
}
