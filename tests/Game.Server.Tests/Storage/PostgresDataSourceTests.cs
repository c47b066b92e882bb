/*
 * Checks the statement-preparing defaults that Configure adds to a connection string (64
 * statements, prepared from 2 uses) and that keys already present win over them.
 */
using Game.Server.Storage;

namespace Game.Server.Tests.Storage;

public sealed class PostgresDataSourceTests
{
    [Theory]
    [InlineData("Host=db;Username=game", 64, 2)]
    // The operator's own choice stands, turning preparing off included, under either spelling of the key.
    [InlineData("Host=db;Username=game;Max Auto Prepare=0", 0, 2)]
    [InlineData("Host=db;Username=game;maxautoprepare=10;Auto Prepare Min Usages=5", 10, 5)]
    public void Statements_are_prepared_unless_the_connection_string_says_otherwise(string connectionString, int prepared, int uses)
    {
        // Reading the parsed builder rather than the text makes both key spellings comparable.
        var settings = PostgresDataSource.Configure(connectionString).ConnectionStringBuilder;

        Assert.Equal(prepared, settings.MaxAutoPrepare);
        Assert.Equal(uses, settings.AutoPrepareMinUsages);
        Assert.Equal("db", settings.Host);
    }
}
