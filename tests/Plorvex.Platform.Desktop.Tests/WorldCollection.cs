namespace Plorvex.Platform.Desktop.Tests;

/// <summary>Tests that run a World touch class-wide state, so they run one at a time.</summary>
[CollectionDefinition("World", DisableParallelization = true)]
public sealed class WorldCollection;
