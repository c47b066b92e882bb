using Game.Contracts;
using Game.Server.Settings;
using Game.Server.Storage;
using Microsoft.Extensions.Options;

namespace Game.Server.Accounts;

/// <summary>Users: the list, registration, presence stamps, and the credentials check of the token service.</summary>
internal sealed class AccountService(IGameStore store, PasswordCheck passwords, GameClock clock,
    IOptions<TokenOptions> tokens, IOptions<LimitOptions> limits, OperatorKey operatorKey)
{
    private readonly Limits.PerMinuteCounter<System.Net.IPAddress> failedOperatorKeys = new(limits.Value.FailedOperatorKeysPerAddressPerMinute, clock);

    /// <summary>The players (house bots are not among them: they are on no leaderboard).</summary>
    public Task<IReadOnlyList<UserRow>> ListAsync(IDictionary<string, object?>? where, CancellationToken cancellation) =>
        store.ListUsersAsync(SqlFilterBuilder.Build(where, FilterColumns.Users, limits.Value.MaxFilterDepth, limits.Value.MaxFilterTerms)
            .And("u.is_bot = FALSE", new { }), cancellation);

    /// <summary>
    /// Registers one user under a name nobody has (letter case counts, white space around it does not), stored
    /// exactly as given. A name the rule refuses is NAME_INVALID, a taken one NAME_TAKEN.
    /// </summary>
    public Task<WriteResult<UserRow>> RegisterAsync(IReadOnlyList<IDictionary<string, object?>> objects, CancellationToken cancellation)
    {
        if (objects.Count == 1 && objects[0].TryGetValue("username", out var typed) && NameRule.Problem(typed as string) is { } problem)
            throw new GameRuleException(GameRuleException.NameInvalidCode, problem + ".");
        return InsertAsync(objects, isBot: false, cancellation);
    }

    /// <summary>
    /// Registers one house bot for a bot host that presents the operator key. Its name ends with the bot mark.
    /// Without a configured key no bot can register; wrong keys are counted per client address and throttled.
    /// </summary>
    public Task<WriteResult<UserRow>> RegisterBotAsync(IReadOnlyList<IDictionary<string, object?>> objects, string? presentedKey,
        System.Net.IPAddress address, CancellationToken cancellation)
    {
        if (!operatorKey.IsConfigured) throw GameRuleException.Forbidden("This server takes no house bots.");
        // Failed keys are counted per address, like failed logins: past the limit the key is not even compared.
        if (failedOperatorKeys.IsFull(address))
            throw new GameRuleException(Limits.AddressLimits.Code, "Too many wrong operator keys from this address; try again in a minute.");
        if (!operatorKey.Matches(presentedKey))
        {
            failedOperatorKeys.Record(address);
            throw GameRuleException.Forbidden("The operator key is wrong.");
        }
        if (objects.Count == 1 && objects[0].TryGetValue("username", out var typed) && typed is string name && NameRule.BotProblem(name) is { } problem)
            throw GameRuleException.BadInput(problem + ".");
        return InsertAsync(objects, isBot: true, cancellation);
    }

    private Task<WriteResult<UserRow>> InsertAsync(IReadOnlyList<IDictionary<string, object?>> objects, bool isBot, CancellationToken cancellation)
    {
        if (objects.Count != 1) throw GameRuleException.BadInput("Register one user at a time.");
        var username = Text(objects[0], "username");
        var password = Text(objects[0], "password");
        if (password.Length == 0) throw GameRuleException.BadInput("The password is empty.");
        if (password.Length > limits.Value.MaxPasswordLength)
            throw GameRuleException.BadInput($"The password is longer than {limits.Value.MaxPasswordLength} characters.");

        return HashThenInsertAsync(username, password, isBot, cancellation);
    }

    private async Task<WriteResult<UserRow>> HashThenInsertAsync(string username, string password, bool isBot, CancellationToken cancellation)
    {
        var hash = await passwords.HashAsync(password, cancellation);
        try
        {
            return await store.WriteAsync(async writer =>
            {
                if (await writer.IsNameTakenAsync(username)) throw NameTaken();
                var id = await writer.InsertUserAsync(username, hash, clock.NowMs(), isBot) ?? throw NameTaken();
                return new WriteResult<UserRow>(1, [(await writer.FindUserAsync(id))!]);
            }, cancellation);
        }
        catch (GameRuleException taken) when (taken.Code == GameRuleException.NameTakenCode)
        {
            if (await FindRepeatedRegistrationAsync(username, password, isBot, cancellation) is { } made) return new WriteResult<UserRow>(1, [made]);
            throw;
        }
    }

    /// <summary>How long after a registration the same name with the same password is taken for that registration sent again.</summary>
    public static readonly TimeSpan RegistrationRepeatWindow = TimeSpan.FromMinutes(2);

    // A registration sent again because no server answered it (the first may have been made) finds its name taken by
    // itself: the account made with exactly this name and password a moment ago is the answer. The game's passwords
    // are 128 random bits, so nobody else can present it; a wrong one costs a hash check, as a token request does.
    private async Task<UserRow?> FindRepeatedRegistrationAsync(string username, string password, bool isBot, CancellationToken cancellation)
    {
        var since = clock.NowMs() - (long)RegistrationRepeatWindow.TotalMilliseconds;
        var found = await store.ListUsersAsync(SqlFilter.All.And(
            "u.username = @username AND u.created_at >= @since AND u.banned_at IS NULL AND u.is_bot = @isBot AND u.id <> @guest",
            new { username, since, isBot, guest = Caller.GuestId }), cancellation);
        if (found.Count != 1) return null;
        return await passwords.MatchesAsync(found[0].PasswordHash, password, cancellation) ? found[0] : null;
    }

    /// <summary>Stamps the caller's own last-seen time with the server's clock.</summary>
    public Task<UserRow?> StampAsync(Caller caller, IDictionary<string, object?>? pkColumns, IDictionary<string, object?>? set,
        CancellationToken cancellation)
    {
        caller.RequirePlayer();
        if (pkColumns?.TryGetValue("id", out var id) != true || id is not int userId)
            throw GameRuleException.BadInput("pk_columns names the user by its id.");
        if (userId != caller.UserId) throw GameRuleException.Forbidden("You can only stamp your own last-seen time.");
        if (set is null || set.Count == 0) return store.FindUserAsync(userId, cancellation);
        foreach (var (name, value) in set)
        {
            if (name != "last_seen") throw GameRuleException.BadInput($"{name} cannot be set on a user.");
            if (value is null) throw GameRuleException.BadInput("last_seen cannot be set to null.");
            Battles.BattleWrite.RequireNow(name, value);
        }
        return store.WriteAsync(async writer =>
        {
            await writer.StampUserAsync(userId, clock.NowMs());
            return await writer.FindUserAsync(userId);
        }, cancellation);
    }

    /// <summary>Whether the caller is a house bot.</summary>
    public async Task<bool> IsBotAsync(Caller caller, CancellationToken cancellation) =>
        (await store.FindUserAsync(caller.UserId, cancellation))?.IsBot == true;

    /// <summary>The user when id and password belong together. Takes as long when the user does not exist.</summary>
    public async Task<UserRow?> CheckCredentialsAsync(int id, string username, string password, CancellationToken cancellation)
    {
        // The id and the password name the player; its name may have changed since the device stored it (an
        // operator's rename), and the token then carries the current one.
        var user = await store.FindUserAsync(id, cancellation);
        if (user is null)
        {
            await passwords.SpendOnUnknownUserAsync(password, cancellation);
            return null;
        }
        return await passwords.MatchesAsync(user.PasswordHash, password, cancellation) ? user : null;
    }

    /// <summary>
    /// Makes sure the default identity (id 1, "test") exists with the configured default password, from the
    /// first start on and after the operator changed that password.
    /// </summary>
    public async Task EnsureDefaultIdentityAsync(CancellationToken cancellation)
    {
        var password = tokens.Value.DefaultPassword;
        var fresh = await passwords.HashAsync(password, cancellation);
        await store.WriteAsync(async writer =>
        {
            var guest = await writer.FindUserAsync(Caller.GuestId);
            if (guest is null)
            {
                // Its id is fixed rather than drawn: another instance starting at the same moment may have made it
                // first, or may have drawn the first id and given it up.
                if (!await writer.InsertUserWithIdAsync(Caller.GuestId, Caller.GuestName, fresh, clock.NowMs())
                    && (await writer.FindUserAsync(Caller.GuestId))?.Username != Caller.GuestName)
                    throw new InvalidOperationException($"The default identity \"{Caller.GuestName}\" needs id {Caller.GuestId}, but another user has that id or name.");
            }
            else if (guest.Username != Caller.GuestName)
            {
                throw new InvalidOperationException($"User {Caller.GuestId} must be the default identity \"{Caller.GuestName}\".");
            }
            else if (!await passwords.MatchesAsync(guest.PasswordHash, password, cancellation))
            {
                await writer.SetPasswordHashAsync(Caller.GuestId, fresh);
            }
            return true;
        }, cancellation);
    }

    /// <summary>
    /// Names stored before the name rule compared skeletons keep the key they had: each is brought up to date at
    /// start, so a look-alike of an older name is found taken too.
    /// </summary>
    public Task<int> RefreshNameKeysAsync(CancellationToken cancellation) => store.WriteAsync(writer => writer.RefreshNameKeysAsync(), cancellation);

    private static GameRuleException NameTaken() => new(GameRuleException.NameTakenCode, "That name is taken.");

    private static string Text(IDictionary<string, object?> input, string name) =>
        input.TryGetValue(name, out var value) && value is string text
            ? text
            : throw GameRuleException.BadInput($"Registration needs a {name}.");
}
