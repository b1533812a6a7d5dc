using Leapling.Server.Testing;

namespace Leapling.Server.Tests;

/// <summary>The board's tests share one scratch PostgreSQL, each with databases of its own.</summary>
[CollectionDefinition(Name)]
public sealed class BoardCollection : ICollectionFixture<ScratchPostgres>
{
    public const string Name = "board";
}
