using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Game.Server.Tests.Support;

/// <summary>A connection straight to a fixture's database, for tests that set up more rows than the API could make quickly.</summary>
public static class DirectDatabase
{
    public static async Task<DbConnection> OpenAsync(GameServerFixture fixture)
    {
        DbConnection connection = fixture.PostgresConnectionString is { } postgres
            ? new NpgsqlConnection(postgres)
            : new SqliteConnection($"Data Source={Path.Combine(fixture.DataFolder, "targetduel.db")}");
        await connection.OpenAsync();
        return connection;
    }
}
