/*
 * Runs the account rules against a live server through the GraphQL API: registering, listing
 * names, fetching tokens and stamping last_seen. The tests sit in an abstract class, which xUnit
 * does not run itself; the two sealed classes at the end run them once on SQLite and once on
 * PostgreSQL. The server and its users are shared between tests, so names carry a random part and
 * checks look for their own names. New accounts are made with the guest's token, and later calls
 * use the player's own.
 */
using Game.Server.Tests.Support;

namespace Game.Server.Tests.Accounts;

/// <summary>Registration, the user lists and the presence stamp, over the real API.</summary>
public abstract class AccountTests<TFixture>(TFixture fixture) where TFixture : GameServerFixture
{
    [SkippableTheory]
    [InlineData("O'Brien")]
    [InlineData("\";DROP users")]
    [InlineData("'); DELETE--")]
    [InlineData("\\ \"q\" :{b}")]
    [InlineData("  spaced  ")]
    [InlineData("名前 ✓")]
    public async Task A_name_is_stored_and_returned_exactly_as_typed(string typed)
    {
        var api = fixture.Api;
        // The random suffix avoids clashes between runs on the shared server. Leading spaces stay
        // at the very start of the name, where trimming would show.
        var username = typed + " " + Guid.NewGuid().ToString("N")[..3];

        var player = await api.RegisterAsync(username);

        var names = await api.DataAsync(await api.GuestTokenAsync(), "GetUsernames");
        Assert.Contains(username, names.EnumerateArray().Select(u => u.GetProperty("username").GetString()));
        Assert.Equal(username, player.Username);
        Assert.False((await api.RunAsync(player.Token, "GetOnlineBattles")).HasErrors, "the token of such a name works");
    }

    [SkippableFact]
    public async Task Names_are_unique_with_letter_case_counting_and_test_belongs_to_the_guest()
    {
        var api = fixture.Api;
        var guest = await api.GuestTokenAsync();
        var name = "Mia-" + Guid.NewGuid().ToString("N")[..8];
        await api.RegisterAsync(name);

        var again = await api.RunAsync(guest, "CreateUser", new { objects = new { username = name, password = "x" } });
        var asTest = await api.RunAsync(guest, "CreateUser", new { objects = new { username = "test", password = "x" } });
        // Only the M changes, since the rest of the name is already lower case hex.
        var otherCase = await api.RunAsync(guest, "CreateUser", new { objects = new { username = name.ToLowerInvariant(), password = "x" } });

        Assert.True(again.HasErrors, "a taken name is refused");
        Assert.True(asTest.HasErrors, "\"test\" is the guest's name");
        // The answer's body goes into the message so that a failure shows the server's reason.
        Assert.False(otherCase.HasErrors, $"a name differing in letter case is another name: {otherCase.Body}");
        var names = (await api.DataAsync(guest, "GetUsernames")).EnumerateArray().Select(u => u.GetProperty("username").GetString()).ToList();
        // Exactly one match is required, so a refused registration that was stored all the same
        // would fail here.
        Assert.Single(names, n => n == name);
        Assert.Single(names, n => n == "test");
    }

    [SkippableFact]
    public async Task A_registration_sent_again_with_its_password_gets_the_account_it_made_and_no_other_password_gets_it()
    {
        // A registration no server answered may have been made: the game sends it again, with the same made-up password.
        var api = fixture.Api;
        var guest = await api.GuestTokenAsync();
        var name = "Rae-" + Guid.NewGuid().ToString("N")[..8];
        var password = Guid.NewGuid().ToString();

        var first = await api.DataAsync(guest, "CreateUser", new { objects = new { username = name, password } });
        // The same name and password again must succeed with the first account's id instead of
        // failing as a duplicate.
        var again = await api.DataAsync(guest, "CreateUser", new { objects = new { username = name, password } });
        var otherPassword = await api.RunAsync(guest, "CreateUser", new { objects = new { username = name, password = password + "x" } });
        // Even with the guest's correct password, the resend rule must not hand out the guest
        // account through registration.
        var asTheGuest = await api.RunAsync(guest, "CreateUser", new { objects = new { username = "test", password = GameApi.DefaultPassword } });

        Assert.Equal(UserId(first), UserId(again));
        // Both codes are joined into one string, so a failure shows the two together.
        Assert.Equal("NAME_TAKEN NAME_TAKEN", $"{otherPassword.FirstCode} {asTheGuest.FirstCode}");
        // The refusal must not repeat the name it refused.
        Assert.DoesNotContain(name, otherPassword.Body.GetRawText());
        var names = (await api.DataAsync(guest, "GetUsernames")).EnumerateArray().Select(u => u.GetProperty("username").GetString()).ToList();
        Assert.Single(names, n => n == name);
        Assert.False((await api.TokenAsync(UserId(first), name, password)).HasErrors, "the account answers to its password");
    }

    /// <summary>
    /// Takes the id of the first row in the mutation's returning list.
    /// </summary>
    private static int UserId(System.Text.Json.JsonElement created) => created.GetProperty("returning")[0].GetProperty("id").GetInt32();

    [SkippableTheory]
    [InlineData("", "secret")]
    [InlineData("no-password", "")]
    public async Task A_registration_without_name_or_password_is_refused_and_stores_nothing(string username, string password)
    {
        var api = fixture.Api;
        var guest = await api.GuestTokenAsync();
        // Comparing counts works only while nobody else registers on this server in between; xUnit
        // runs the tests of one collection one after another.
        var before = (await api.DataAsync(guest, "GetUsernames")).GetArrayLength();

        var answer = await api.RunAsync(guest, "CreateUser", new { objects = new { username, password } });

        Assert.True(answer.HasErrors);
        Assert.Equal(before, (await api.DataAsync(guest, "GetUsernames")).GetArrayLength());
    }

    [SkippableFact]
    public async Task No_query_ever_returns_a_password()
    {
        var api = fixture.Api;
        var player = await api.RegisterAsync();

        // The queries are written by hand because they ask for a field the schema must not have.
        // The error alone is not enough, so the body is also searched for the player's real
        // password.
        var listed = await api.PostAsync(api.Server.GraphQLUrl, player.Token, "{ users { id password } }");
        var returned = await api.PostAsync(api.Server.GraphQLUrl, player.Token,
            "mutation { insert_users(objects: {username: \"p\", password: \"q\"}) { returning { password } } }");

        Assert.True(listed.HasErrors, "users has no password field");
        Assert.True(returned.HasErrors, "returning has no password field");
        Assert.DoesNotContain(player.Password, listed.Body.GetRawText());
    }

    [SkippableFact]
    public async Task A_player_stamps_only_its_own_last_seen_and_the_guest_none()
    {
        var api = fixture.Api;
        var player = await api.RegisterAsync();
        var other = await api.RegisterAsync();
        var guest = await api.GuestTokenAsync();
        // Builds the variables for UpdateUser; by default the value is the text "now()", which
        // asks the server to fill in its own time.
        object Stamp(int id, string value = "now()") => new { pk_columns = new { id }, _set = new { last_seen = value } };

        var own = await api.DataAsync(player.Token, "UpdateUser", Stamp(player.Id));
        var others = await api.RunAsync(player.Token, "UpdateUser", Stamp(other.Id));
        var guests = await api.RunAsync(guest, "UpdateUser", Stamp(Caller.GuestId));
        // The player's own row, but with a time of its choosing: the id is allowed and the value
        // is what gets refused.
        var future = await api.RunAsync(player.Token, "UpdateUser", Stamp(player.Id, "2099-01-01T00:00:00Z"));

        Assert.False(string.IsNullOrEmpty(own.GetProperty("last_seen").GetString()), "the own stamp is set");
        Assert.True(others.HasErrors, "another player's stamp is refused");
        Assert.True(guests.HasErrors, "the guest's stamp is refused");
        Assert.True(future.HasErrors, "a stamp is the server's clock only");
    }
}

/// <summary>
/// The collection name ties this class to the SQLite server shared by the other classes of that
/// collection.
/// </summary>
[Collection(SqliteServerCollection.Name)]
public sealed class SqliteAccountTests(SqliteServerFixture fixture) : AccountTests<SqliteServerFixture>(fixture);

/// <summary>
/// The same tests on PostgreSQL, where differences in letter case, quoting or Unicode handling
/// between the databases would show.
/// </summary>
[Collection(PostgresServerCollection.Name)]
public sealed class PostgresAccountTests(PostgresServerFixture fixture) : AccountTests<PostgresServerFixture>(fixture);
