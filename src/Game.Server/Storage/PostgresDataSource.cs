using System.Data.Common;
using Npgsql;

namespace Game.Server.Storage;

/// <summary>
/// The PostgreSQL connections of the store. The store sends a handful of statements over and over, so unless the
/// operator's connection string says otherwise, each connection prepares the ones it keeps using: planning the
/// battle read with its joins anew for every write cost the database more than running it.
/// </summary>
internal static class PostgresDataSource
{
    public const int PreparedStatements = 64;
    public const int UsesBeforePreparing = 2;

    public static NpgsqlDataSource Create(string connectionString) => Configure(connectionString).Build();

    public static NpgsqlDataSourceBuilder Configure(string connectionString)
    {
        var builder = new NpgsqlDataSourceBuilder(connectionString);
        var given = GivenKeys(connectionString);
        var settings = builder.ConnectionStringBuilder;
        if (!given.Contains("maxautoprepare")) settings.MaxAutoPrepare = PreparedStatements;
        if (!given.Contains("autoprepareminusages")) settings.AutoPrepareMinUsages = UsesBeforePreparing;
        return builder;
    }

    /// <summary>The keys the connection string names, as Npgsql compares them: without spaces or letter case.</summary>
    private static HashSet<string> GivenKeys(string connectionString)
    {
        var parsed = new DbConnectionStringBuilder { ConnectionString = connectionString };
        return parsed.Keys.Cast<string>().Select(key => key.Replace(" ", "", StringComparison.Ordinal).ToLowerInvariant()).ToHashSet();
    }
}
