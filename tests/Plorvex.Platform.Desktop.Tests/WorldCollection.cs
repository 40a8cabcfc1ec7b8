namespace Plorvex.Platform.Desktop.Tests;

/// <summary>
/// Tests that run a World touch class-wide state, so they run one at a time. The game-server tests among them share
/// one throwaway PostgreSQL, started by the first that needs it.
/// </summary>
[CollectionDefinition("World", DisableParallelization = true)]
public sealed class WorldCollection : ICollectionFixture<Support.GameServerCluster>;
