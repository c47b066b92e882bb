/*
 * Asks /healthz and /readyz of a running server without credentials and checks both status and
 * exact body. The tests sit in an abstract generic base, which xUnit does not run itself; the two
 * sealed classes inherit them and supply a SQLite or a PostgreSQL fixture.
 */
using Game.Server.Tests.Support;

namespace Game.Server.Tests.Hosting;

/// <summary>The health check an operator's monitor calls, without any token.</summary>
public abstract class HealthTests<TFixture>(TFixture fixture) where TFixture : GameServerFixture
{
    /// <summary>
    /// A static field of a generic class exists once per closed type, so the SQLite and PostgreSQL
    /// runs each have a client of their own.
    /// </summary>
    private static readonly HttpClient Http = new();

    [SkippableFact]
    public async Task Health_answers_ok_once_the_storage_answers()
    {
        using var answer = await Http.GetAsync(fixture.Server.BaseUrl + "/healthz");

        Assert.Equal(200, (int)answer.StatusCode);
        Assert.Equal("ok", await answer.Content.ReadAsStringAsync());
    }

    [SkippableFact]
    public async Task Ready_answers_ready_once_the_database_takes_reads_and_writes()
    {
        using var answer = await Http.GetAsync(fixture.Server.BaseUrl + "/readyz");

        Assert.Equal(200, (int)answer.StatusCode);
        Assert.Equal("ready", await answer.Content.ReadAsStringAsync());
    }
}

[Collection(SqliteServerCollection.Name)]
public sealed class SqliteHealthTests(SqliteServerFixture fixture) : HealthTests<SqliteServerFixture>(fixture);

[Collection(PostgresServerCollection.Name)]
public sealed class PostgresHealthTests(PostgresServerFixture fixture) : HealthTests<PostgresServerFixture>(fixture);
