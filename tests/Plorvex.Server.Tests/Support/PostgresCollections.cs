namespace Plorvex.Server.Tests.Support;

/// <summary>
/// The server's test classes in collections by what they test, each with a cluster of its own: the collections run
/// side by side, the classes inside one in turn. Stopping and freezing the cluster under a running server has a
/// cluster to itself, since it would fail whatever else used that cluster meanwhile.
/// </summary>
public static class PostgresCollections
{
    public const string Accounts = "PostgreSQL accounts";
    public const string Rounds = "PostgreSQL rounds";
    public const string Boards = "PostgreSQL boards";
    public const string Abuse = "PostgreSQL abuse";
    public const string Outages = "PostgreSQL outages";
    public const string Operations = "PostgreSQL operations";
}

[CollectionDefinition(PostgresCollections.Accounts)]
public sealed class PostgresAccountsCollection : ICollectionFixture<PostgresFixture>;

[CollectionDefinition(PostgresCollections.Rounds)]
public sealed class PostgresRoundsCollection : ICollectionFixture<PostgresFixture>;

[CollectionDefinition(PostgresCollections.Boards)]
public sealed class PostgresBoardsCollection : ICollectionFixture<PostgresFixture>;

[CollectionDefinition(PostgresCollections.Abuse)]
public sealed class PostgresAbuseCollection : ICollectionFixture<PostgresFixture>;

[CollectionDefinition(PostgresCollections.Outages)]
public sealed class PostgresOutagesCollection : ICollectionFixture<PostgresFixture>;

[CollectionDefinition(PostgresCollections.Operations)]
public sealed class PostgresOperationsCollection : ICollectionFixture<PostgresFixture>;
