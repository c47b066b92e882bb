/*
 * Exercises guest tokens, registration, the user lists and an operator's rename through a game
 * client talking to a running server. xUnit builds the class anew for each test, so the players
 * are fresh, while the fixture's server and its users live on from test to test; that is why typed
 * names get a suffix from Unique. A test takes a guest or a registered player, runs account
 * operations through it, then inspects the game data, the list of ended requests and the log. A
 * request that succeeded stands in that list as null.
 */
using System.Text.RegularExpressions;
using Game.Core;
using Game.Online;
using Game.Platform.GraphQL;
using Game.TestSupport;

namespace Game.Tests.Online;

/// <summary>Tokens, the names taken, registration and the user list, against the real server.</summary>
public sealed partial class AccountOperationsTests : IClassFixture<LiveServer>, IDisposable
{
    private readonly OnlinePlayers players;
    /// <summary>
    /// Kept beyond the constructor for the rename, which hands the server's data folder and address
    /// to the operator's command line.
    /// </summary>
    private readonly LiveServer server;

    public AccountOperationsTests(LiveServer server)
    {
        this.server = server;
        players = new OnlinePlayers(server.BaseUrl);
    }

    public void Dispose() => players.Dispose();

    [Fact]
    public void The_default_identity_gets_a_token_kept_in_memory_and_handed_to_the_game_data_set()
    {
        var player = players.Guest();
        Assert.False(player.User.IsRegistered);

        player.Run(data => data.Online.Accounts.GetJwt(), "the guest token");

        var token = player.GameData.jwt;
        Assert.False(string.IsNullOrEmpty(token), "the default identity gets a token");
        Assert.Equal(token, player.GameData.shooterApi.AuthToken);
        // The two clients hold different credentials: shooterApi carries the token just fetched,
        // while jwtApi still carries the access key from the build settings.
        Assert.Equal(player.GameData.BuildSettings.tokenAccessKey, player.GameData.jwtApi.AuthToken);
        // One entry, and it is null: a single request was made and it ended without an error.
        Assert.Equal([null], player.Ended);
        AssertNeverLogged(player, token!, player.User.Password);
        Assert.DoesNotContain(token!, StoredText(player));
    }

    [Fact]
    public void A_new_user_gets_its_own_token_with_which_it_may_play()
    {
        var player = players.Guest();
        player.Run(data => data.Online.Accounts.GetJwt(), "the guest token");
        var guestToken = player.GameData.jwt;
        // A guest holds a token, yet it does not suffice to create a battle. The error has to be
        // the server's refusal, recognised by FORBIDDEN, and not some other failure.
        var refused = Assert.Throws<GraphQLRequestException>(() => player.Run(data => data.Online.Records.CreateBattle(0), "a battle as guest"));
        Assert.Contains("FORBIDDEN", refused.Message);

        var created = player.Register("newcomer " + Unique());

        Assert.NotEqual(guestToken, player.GameData.jwt);
        Assert.Equal(player.GameData.jwt, player.GameData.shooterApi.AuthToken);
        Assert.Equal(created.id, player.User.Id);
        var battle = player.CreateBattle();
        // Reading the shooter back from the stored battle ties the new token to the new account,
        // which comparing two token strings could not show.
        Assert.Equal(created.id, player.ReadBattle(battle.id)!.shooter_id);
        AssertNeverLogged(player, player.GameData.jwt!, player.User.Password);
    }

    [Fact]
    public void The_unregistered_player_keeps_getting_tokens_after_a_refused_registration()
    {
        var first = players.Registered("taken");
        var player = players.Guest();
        player.Run(data => data.Online.Accounts.GetJwt(), "the guest token");

        Assert.ThrowsAny<Exception>(() => player.Run(data => data.Online.Accounts.CreateUser(first.User.Username), "a registration under a taken name"));
        Assert.False(player.User.IsRegistered);

        // Counted after the refusal, so that Skip leaves out whatever the failed registration
        // added and the null check covers the later token request.
        var before = player.Ended.Count;
        player.Run(data => data.Online.Accounts.GetJwt(), "the guest token after the refusal");
        Assert.False(string.IsNullOrEmpty(player.GameData.jwt), "the unregistered player still gets a token");
        Assert.All(player.Ended.Skip(before), error => Assert.Null(error));
    }

    /// <summary>
    /// The names hold characters that mean something in JSON or GraphQL text; the last would end a
    /// string and open a selection if pasted in unescaped. The longest, "  two ends ", has 11
    /// characters, and the 5 from Unique fill the limit of 16.
    /// </summary>
    [Theory]
    [InlineData("say \"hi\"")]
    [InlineData("back\\slash")]
    [InlineData("co:lon")]
    [InlineData("  two ends ")]
    [InlineData(" \"a\\b:c\" ")]
    [InlineData("x\"){users}")]
    public void A_typed_name_reaches_the_backend_verbatim_and_the_leaderboard_reads_it_back(string typed)
    {
        var player = players.Guest();
        var name = typed + Unique();
        // Registration replaces the guest's password with a generated one, so the earlier value is
        // noted here for comparison.
        var passwordBefore = player.User.Password;

        var created = player.Register(name);

        Assert.Equal(name, created.username);
        Assert.Equal(name, player.User.Username);
        var listed = player.Run(data => data.Online.Accounts.GetUsers(), "the user list");
        // Single also fails on a second match: the new id has to occur exactly once in the list.
        var stored = Assert.Single(listed, user => user.id == created.id);
        Assert.Equal(name, stored.username);
        Assert.Equal((0, 0), (stored.wins, stored.losses));
        Assert.NotEqual(passwordBefore, player.User.Password);
        Assert.Matches(PasswordPattern(), player.User.Password);
        AssertNeverLogged(player, player.User.Password);
    }

    [Fact]
    public void The_names_taken_include_a_new_registration()
    {
        var newcomer = players.Guest();
        var created = newcomer.Register("taken " + Unique());
        var guest = players.Guest();
        guest.Run(data => data.Online.Accounts.GetJwt(), "the guest token");
        var before = guest.Ended.Count;

        guest.Do(data => data.Online.Accounts.GetUsernames());
        guest.WaitForRequests(before + 1, "the name list");
        // Do does not wait for the names, so the end of the request and their arrival in the game
        // data are awaited separately.
        guest.WaitUntil(() => guest.GameData.takenUsernames.Count > 0, "the names delivered into the game data");

        Assert.Contains(guest.GameData.takenUsernames, user => user.username == created.username);
        // Two more seconds of game time must bring no further request: one call fetches the list
        // once and does not poll.
        guest.Game.RunFor(2f);
        Assert.Equal(before + 1, guest.Ended.Count);
    }

    [Fact]
    public void A_generated_password_is_16_random_uppercase_hex_pairs_joined_by_hyphens()
    {
        var passwords = Enumerable.Range(0, 20).Select(_ => AccountOperations.GenerateRandomPassword()).ToList();

        Assert.All(passwords, password => Assert.Matches(PasswordPattern(), password));
        // 16 pairs make 32 digits, and 15 hyphens bring that to 47. The pattern alone would not
        // settle the length, because $ in .NET also matches before a final line break.
        Assert.All(passwords, password => Assert.Equal(47, password.Length));
        Assert.Equal(passwords.Count, passwords.Distinct().Count());
    }

    /// <summary>
    /// Searches by substring, so a secret inside a longer message is found too. It sees what
    /// RecentLines returns at that moment, so call it after the steps whose logging matters.
    /// </summary>
    private static void AssertNeverLogged(OnlinePlayer player, params string[] secrets)
    {
        foreach (var line in player.Log.RecentLines())
        foreach (var secret in secrets)
            Assert.DoesNotContain(secret, line);
    }

    /// <summary>Everything the client wrote to its settings and credential folders.</summary>
    private static string StoredText(OnlinePlayer player) => string.Concat(
        Directory.EnumerateFiles(player.Game.ConfigFolder, "*", SearchOption.AllDirectories).Select(File.ReadAllText));

    // Names hold at most 16 characters: the typed part keeps 11 of them.
    [Fact]
    public async Task A_player_the_operator_renamed_takes_its_new_name_from_its_next_token_and_keeps_it()
    {
        var player = players.Registered("renamed");
        var newName = "Renamed" + Unique();
        var (output, errors) = (new StringWriter(), new StringWriter());
        // The rename runs in this process but bypasses the player's client, which therefore learns
        // of it from its next token.
        var code = await Game.Server.Admin.AdminCommandLine.RunAsync(
            ["players", "rename", player.User.Id.ToString(), newName, "--data", server.DataFolder, "--server", server.BaseUrl], output, errors);
        Assert.True(code == 0, errors.ToString());

        // The device still holds the old name: the id and the password get a token in the new one.
        player.Run(data => data.Online.Accounts.GetJwt(), "a token after the rename");

        Assert.Equal(newName, player.User.Username);
        Assert.Equal(newName, TokenClaims.Name(player.GameData.jwt!));
        var battle = player.CreateBattle();
        Assert.Equal(player.User.Id, player.ReadBattle(battle.id)!.shooter_id);
    }

    /// <summary>
    /// Returns a space and the first 4 hex digits of a new GUID, for example " 3f9a". The 65,536
    /// endings make a clash on the shared server unlikely.
    /// </summary>
    private static string Unique() => " " + Guid.NewGuid().ToString("N")[..4];

    /// <summary>
    /// One pair and 15 more, each after a hyphen, make 16. The regex source generator supplies the
    /// body, hence the partial method and class.
    /// </summary>
    [GeneratedRegex("^[0-9A-F]{2}(-[0-9A-F]{2}){15}$")]
    private static partial Regex PasswordPattern();
}
