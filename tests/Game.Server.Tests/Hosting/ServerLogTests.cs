/*
 * Runs a server at Trace level with captured logs and sends it good and bad credentials, a refused
 * update and two dropped sockets. Each password, token and key used on the way is added to one
 * list, and once the server has been disposed the captured entries are searched for all of them
 * and for errors. A step that introduces another secret must add it to the list, or the search
 * will not cover it. The theory repeats this for SQLite and PostgreSQL.
 */
using Game.Server.Hosting;
using Game.Server.Tests.Support;
using Game.Server.Tokens;
using Microsoft.Extensions.Logging;

namespace Game.Server.Tests.Hosting;

/// <summary>What the server writes to its log while it hands out tokens, takes requests and loses sockets.</summary>
public sealed class ServerLogTests
{
    [SkippableTheory]
    [InlineData("SQLite")]
    [InlineData("PostgreSQL")]
    public async Task The_log_at_its_most_detailed_holds_no_password_token_or_key_and_no_error_for_a_dropped_socket(string storage)
    {
        (string Name, string ConnectionString)? database = null;
        if (storage == "PostgreSQL")
        {
            database = await TestDatabase.CreateAsync();
            // Skip.If ends the test by throwing, so nothing below runs without a database. For
            // SQLite the variable stays null, and with it the connection string passed to the
            // server.
            Skip.If(database is null, "PostgreSQL is not available (TARGETDUEL_POSTGRES is unset); run the tests through scripts/test.sh");
        }
        var folder = Directory.CreateTempSubdirectory("targetduel-server-log-").FullName;
        var logs = new CapturedLogs();
        var secrets = new List<string> { GameApi.AccessKey, GameApi.DefaultPassword };
        try
        {
            // A level set for a more specific category wins over Default, so the hosting and
            // ASP.NET Core categories are raised by name as well.
            var settings = new Dictionary<string, string?>(GameServerFixture.TestSettings)
            {
                ["Logging:LogLevel:Default"] = "Trace",
                ["Logging:LogLevel:Microsoft.Hosting.Lifetime"] = "Trace",
                ["Logging:LogLevel:Microsoft.AspNetCore"] = "Trace",
            };
            await using (var server = await GameServerHost.StartAsync(new GameServerStartOptions
            {
                DataFolder = folder,
                PostgresConnectionString = database?.ConnectionString,
                Settings = settings,
                Logs = logs,
            }))
            {
                var api = new GameApi(server);
                // Read after the start, when the key file is expected in the data folder. Trimming
                // drops surrounding white space that would keep the search from matching the key
                // itself.
                secrets.Add(File.ReadAllText(Path.Combine(folder, SigningKey.FileName)).Trim());
                var guest = await api.GuestTokenAsync();
                var player = await api.RegisterAsync();
                secrets.AddRange([guest, player.Token, player.Password]);

                // Rejected credentials must stay out of the log too. These texts are distinctive
                // enough that a match cannot be chance.
                const string wrongPassword = "wrong-password-4d1c9e";
                const string wrongKey = "td-access-guess-77b2";
                secrets.AddRange([wrongPassword, wrongKey]);
                Assert.True((await api.TokenAsync(player.Id, player.Username, wrongPassword)).HasErrors);
                Assert.True((await api.TokenAsync(player.Id, player.Username, player.Password, wrongKey)).HasErrors);
                // The forged token names a real player and has an hour to run, so neither an
                // unknown id nor expiry explains its refusal.
                var forged = Tokens.TokenTests<SqliteServerFixture>.Sign(player.Id, new byte[64], DateTime.UtcNow.AddHours(1));
                secrets.Add(forged);
                // Covers three shapes of wrong bearer: a well-formed token, a plain key, and text
                // that merely has three parts separated by dots.
                foreach (var wrongBearer in new[] { forged, GameApi.AccessKey, "not.a.token" })
                    Assert.Equal(401, (await api.RunAsync(wrongBearer, "GetOnlineBattles")).Status);
                await api.DataAsync(player.Token, "UpdateUser", new { pk_columns = new { id = player.Id }, _set = new { last_seen = "now()" } });
                // A player's attempt to change the guest's row is refused, which puts the log of a
                // failed mutation into the search as well.
                Assert.True((await api.RunAsync(player.Token, "UpdateUser", new { pk_columns = new { id = Caller.GuestId }, _set = new { last_seen = "now()" } })).HasErrors);

                var socket = await GraphQLWsClient.ConnectAsync(server.WebSocketUrl, player.Token);
                await socket.StartAsync("user", OperationSets.Game("OnlineUsers"));
                await socket.NextDataAsync("online_users");
                // Abort drops the connection without a closing handshake. The record read before
                // it shows that the subscription was running, and the same is repeated with the
                // guest's token.
                socket.Abort();
                await socket.DisposeAsync();
                var drop = await GraphQLWsClient.ConnectAsync(server.WebSocketUrl, guest);
                await drop.StartAsync("user", OperationSets.Game("OnlineUsers"));
                await drop.NextDataAsync("online_users");
                drop.Abort();
                await drop.DisposeAsync();
                // Gives the server real time to notice the lost sockets and log what it will
                // before it is asked to go on.
                await Task.Delay(300);
                Assert.False((await api.RunAsync(player.Token, "GetOnlineBattles")).HasErrors, "the server goes on after losing sockets");
            }
        }
        finally
        {
            // Runs after the inner block has disposed the server, so the database is dropped and
            // the folder deleted when no longer served, also when an assertion failed.
            if (database is { Name: var name }) await TestDatabase.DropAsync(name);
            Directory.Delete(folder, recursive: true);
        }

        var entries = logs.Entries;
        // Guards the searches below, which would pass on an empty log without proving anything.
        Assert.True(entries.Count > 20, $"the server logged at its most detailed level, but only {entries.Count} entries: {string.Join(" | ", entries.Select(e => e.Text))}");
        foreach (var secret in secrets)
            Assert.DoesNotContain(entries, entry => entry.Text.Contains(secret, StringComparison.Ordinal));
        Assert.DoesNotContain(entries, entry => entry.Level >= LogLevel.Error);
    }
}
