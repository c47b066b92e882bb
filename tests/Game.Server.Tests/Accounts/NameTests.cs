/*
 * These tests register names through the `CreateUser` operation with a guest token and judge the
 * answer by its first error code or by its having no errors. They are written once in a generic
 * base class, and the two sealed classes at the end run them against a SQLite and a PostgreSQL
 * server. The server and its players come from the fixture and outlast a single test, so names
 * that must be new carry a random tag. Tests that expect a taken name register it first, except
 * for the table of refused names, which counts on a player named `test` being there.
 */
using Game.Server.Tests.Support;

namespace Game.Server.Tests.Accounts;

/// <summary>Which names a player may register, told apart by their refusal codes; a refusal stores nothing.</summary>
public abstract class NameTests<TFixture>(TFixture fixture) where TFixture : GameServerFixture
{
    /// <summary>
    /// `NAME_INVALID` rows break a rule on the name itself: blank, control or invisible characters,
    /// 17 characters, a copy of the bot marker, three accents on one letter. `NAME_TAKEN` rows are
    /// acceptable in themselves but compare equal to `test` once outer white space, full-width
    /// letters or Cyrillic twins are folded away.
    /// </summary>
    public static readonly TheoryData<string, string> Refused = new()
    {
        { "", "NAME_INVALID" },
        { "   ", "NAME_INVALID" },
        { "\t", "NAME_INVALID" },
        { "Ann\0", "NAME_INVALID" },
        { "\u001b[31mAnn", "NAME_INVALID" },
        { "test\u200b", "NAME_INVALID" },
        { "\u202eAnn", "NAME_INVALID" },
        { "\u2066Ann\u2069", "NAME_INVALID" },
        { "Ann\ufeff", "NAME_INVALID" },
        { "\u3164", "NAME_INVALID" },
        { "seventeen chars!!", "NAME_INVALID" },
        { "test ", "NAME_TAKEN" },
        { "  test", "NAME_TAKEN" },
        { "\u00a0test\u2003", "NAME_TAKEN" },
        // Look-alikes of the bot marker and of a taken name, and characters that only change a letter's look.
        { "Alice (b\u043et)", "NAME_INVALID" },
        { "Alice\uff08bot\uff09", "NAME_INVALID" },
        { "Alice (B0T)", "NAME_INVALID" },
        { "t\u0435st", "NAME_TAKEN" },
        { "\uff54\uff45\uff53\uff54", "NAME_TAKEN" },
        { "test\u034f", "NAME_INVALID" },
        { "test\ufe0f", "NAME_INVALID" },
        { "test\u17b4", "NAME_INVALID" },
        { "test\u180b", "NAME_INVALID" },
        { "test\ufffc", "NAME_INVALID" },
        { "e\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301", "NAME_INVALID" },
        { "e\u0301\u0302\u0303", "NAME_INVALID" },
    };

    [SkippableTheory]
    [MemberData(nameof(Refused))]
    public async Task A_name_no_player_may_take_is_refused_with_its_code_and_stores_nothing(string username, string code)
    {
        var api = fixture.Api;
        var guest = await api.GuestTokenAsync();
        // The raw text of the whole list is compared before and after, so a registration by
        // anything else on this server in between would fail the test too.
        var before = (await api.DataAsync(guest, "GetUsernames")).GetRawText();

        var answer = await api.RunAsync(guest, "CreateUser", new { objects = new { username, password = "secret" } });

        Assert.Equal(code, answer.FirstCode);
        Assert.Equal(before, (await api.DataAsync(guest, "GetUsernames")).GetRawText());
    }

    [SkippableFact]
    public async Task A_look_alike_of_a_players_name_is_taken_while_two_accents_on_a_letter_are_fine()
    {
        var api = fixture.Api;
        var guest = await api.GuestTokenAsync();
        // Digits that pass for letters are swapped out, `0a1b2` becoming `zayb2`, so the one such
        // digit in these names is the `1` the test puts in for an `l`.
        var tag = Guid.NewGuid().ToString("N")[..5].Replace('0', 'z').Replace('1', 'y');
        await api.RegisterAsync("Alice" + tag);

        var cyrillic = await api.RunAsync(guest, "CreateUser", new { objects = new { username = "\u0410lice" + tag, password = "x" } });
        var digit = await api.RunAsync(guest, "CreateUser", new { objects = new { username = "A1ice" + tag, password = "x" } });
        // U+1EC7 is a single character that decomposes into `e` and two marks, one fewer than the
        // refused row with three.
        var vietnamese = await api.RunAsync(guest, "CreateUser", new { objects = new { username = "Ng\u1ec7" + tag, password = "x" } });

        Assert.Equal(("NAME_TAKEN", "NAME_TAKEN"), (cyrillic.FirstCode, digit.FirstCode));
        Assert.False(vietnamese.HasErrors, $"a letter with two accents is a letter: {vietnamese.Body}");
    }

    [SkippableFact]
    public async Task A_name_taken_with_white_space_around_it_is_taken_but_letter_case_makes_another_name()
    {
        var api = fixture.Api;
        var guest = await api.GuestTokenAsync();
        // The letters of `Ann` make sure the upper-case form differs even if the tag is all
        // digits: `Ann123456` against `ANN123456`.
        var name = "Ann" + Guid.NewGuid().ToString("N")[..6];
        await api.RegisterAsync("  " + name + "  ");

        var bare = await api.RunAsync(guest, "CreateUser", new { objects = new { username = name, password = "x" } });
        var otherCase = await api.RunAsync(guest, "CreateUser", new { objects = new { username = name.ToUpperInvariant(), password = "x" } });

        Assert.Equal("NAME_TAKEN", bare.FirstCode);
        Assert.False(otherCase.HasErrors, $"another letter case is another name: {otherCase.Body}");
        var names = (await api.DataAsync(guest, "GetUsernames")).EnumerateArray().Select(u => u.GetProperty("username").GetString()).ToList();
        // White space is ignored when names are compared but kept in what is stored, so the list
        // shows the name just as it was sent.
        Assert.Contains("  " + name + "  ", names);
    }

    [SkippableFact]
    public async Task Of_one_name_registered_many_times_at_once_exactly_one_is_stored()
    {
        var api = fixture.Api;
        var guest = await api.GuestTokenAsync();
        var name = "Bo" + Guid.NewGuid().ToString("N")[..6];
        // Six spellings that differ in outer white space, one of it a no-break space, and so count
        // as one name.
        string[] forms = [name, name + " ", " " + name, name + "  ", "  " + name, name + "\u00a0"];

        // The requests start without waiting for one another, so a server that checks first and
        // stores later could let two of them through.
        var answers = await Task.WhenAll(forms.Select(form =>
            api.RunAsync(guest, "CreateUser", new { objects = new { username = form, password = "x" } })));

        // Which spelling wins is left open. The losers must get the ordinary refusal, not a
        // storage error from the clash.
        Assert.Single(answers, answer => !answer.HasErrors);
        Assert.All(answers.Where(answer => answer.HasErrors), answer => Assert.Equal("NAME_TAKEN", answer.FirstCode));
    }
}

/// <summary>
/// xunit runs the inherited tests once for each sealed class, with the fixture that the class's
/// collection supplies.
/// </summary>
[Collection(SqliteServerCollection.Name)]
public sealed class SqliteNameTests(SqliteServerFixture fixture) : NameTests<SqliteServerFixture>(fixture);

[Collection(PostgresServerCollection.Name)]
public sealed class PostgresNameTests(PostgresServerFixture fixture) : NameTests<PostgresServerFixture>(fixture);
