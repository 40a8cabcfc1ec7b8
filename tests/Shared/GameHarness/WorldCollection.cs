namespace Plorvex.Tests;

/// <summary>
/// Tests that run a World touch class-wide state, so they run one at a time in this collection. Tests outside it
/// make no World (they read files or start the game as a process of its own), so they run beside it.
/// </summary>
[CollectionDefinition("World")]
public sealed class WorldCollection;
