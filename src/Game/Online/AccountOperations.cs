using Game.Contracts;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Game.Core;
using Game.Platform.GraphQL;
using Game.Platform.Timing;

namespace Game.Online;

/// <summary>
/// The device's standing with the backend: the access token, the names already taken, the
/// registration with a password the game makes up itself, and the user list of the leaderboard.
/// </summary>
public sealed class AccountOperations
{
    /// <summary>The first wait before the token is asked for again; each failure in a row doubles it up to the longest.</summary>
    public const float FirstRetrySeconds = 1f;
    public const float LongestRetrySeconds = 30f;

    private readonly GameData gameData;
    private readonly BackendRequests requests;
    private Scope? tokenScope;
    private int failuresInARow;
    // The renewal of the token in use, with its retries: a newer token (a registration, a refusal)
    // ends it and has its own, so a renewal never delivers a token older than the one in use.
    private Scope? renewal;
    private Task? renewingAfterRefusal;

    public AccountOperations(GameData gameData, BackendRequests requests)
    {
        this.gameData = gameData;
        this.requests = requests;
    }

    // The token belongs to the whole run, not to one session: a reset neither stops its retries nor its renewal.
    private Scope TokenScope => tokenScope ??= gameData.Engine.CreateScope("token");

    /// <summary>The wait before the next token request after <paramref name="failuresBefore"/> failures in a row: 1, 2, 4 … 30 s.</summary>
    public static float RetryDelay(int failuresBefore) =>
        MathF.Min(LongestRetrySeconds, FirstRetrySeconds * MathF.Pow(2f, Math.Min(failuresBefore, 16)));

    /// <summary>
    /// Asks the token service for a token for the stored identity. On failure the token is emptied,
    /// and after a wait of game time (1, 2, 4 … 30 seconds as failures go on) another attempt starts;
    /// the call itself completes after the first wait. A token is renewed at half its lifetime.
    /// The token stays in memory only.
    /// </summary>
    public Task GetJwt() => TokenScope.Run(() => RequestToken(TokenScope, clearOnFailure: true));

    /// <summary>
    /// After the backend refused the token: one attempt for a new one, shared by every request refused
    /// meanwhile; completes when it is in place or the attempt failed.
    /// </summary>
    public Task RenewAfterRefusal()
    {
        if (renewingAfterRefusal is { IsCompleted: false } running) return running;
        return renewingAfterRefusal = TokenScope.Run(async () =>
        {
            try
            {
                if (await FetchToken() is { } token) Accept(token);
            }
            catch (Exception error)
            {
                gameData.Engine.Log.Write($"GetJwt failed: {error.Message}");
            }
        });
    }

    // The retries wait on attempts: the token's own scope, or the renewal that a newer token ends.
    private async Task RequestToken(Scope attempts, bool clearOnFailure)
    {
        try
        {
            if (await FetchToken() is { } token) Accept(token);
        }
        catch (Exception error)
        {
            // A renewal that fails keeps the token it was to replace: it is still good for half its lifetime.
            if (clearOnFailure) gameData.jwt = string.Empty;
            gameData.Engine.Log.Write($"GetJwt failed: {error.Message}");
            await attempts.Delay(RetryDelay(failuresInARow++));
            _ = RequestToken(attempts, clearOnFailure);
        }
    }

    /// <summary>
    /// A token for the identity stored now; null when that identity changed while the request was on its
    /// way (a registration), since the token then names a player this device no longer is and the
    /// registration asks for its own.
    /// </summary>
    private async Task<string?> FetchToken()
    {
        gameData.jwtApi.AuthToken = gameData.BuildSettings.tokenAccessKey;
        var user = gameData.user;
        var askedFor = (user.Id, user.Username);
        var request = requests.Start(gameData.jwtApi, OperationNames.GetJwt, OperationKind.Query, new JsonObject
        {
            ["id"] = user.Id,
            ["username"] = user.Username,
            ["password"] = user.TokenPassword,
        });
        var token = await BackendRequests.Text(request);
        if (token.Length == 0) throw new BackendOperationException("The token service answered an empty token.");
        return askedFor == (user.Id, user.Username) ? token : null;
    }

    private void Accept(string token)
    {
        failuresInARow = 0;
        // The server's operator may have renamed the player: the token carries the name it has now.
        var user = gameData.user;
        if (user.IsRegistered && TokenClaims.Name(token) is { } name && name != user.Username)
        {
            gameData.Engine.Log.Write($"The server names this player '{name}' now, not '{user.Username}'");
            user.Username = name;
        }
        gameData.jwt = token;
        gameData.shooterApi.AuthToken = token;
        renewal?.End();
        renewal = null;
        if (TokenLifetime.HalfLeft(token, DateTimeOffset.UtcNow) is not { } half) return;
        var renewing = renewal = TokenScope.CreateChild("renewal");
        _ = renewing.Run(() => RenewLater(renewing, half));
    }

    private async Task RenewLater(Scope renewing, TimeSpan after)
    {
        await renewing.DelayRealtime((float)after.TotalSeconds);
        await RequestToken(renewing, clearOnFailure: false);
    }

    /// <summary>
    /// Fetches the names already taken (an answer without a list gives an empty list) once the
    /// access token is there; a failed request is retried every second of game time until one
    /// succeeds. It runs on the session, across scene loads, and a reset ends it.
    /// </summary>
    public Task GetUsernames() => gameData.Session.Run(FetchUsernames);

    private async Task FetchUsernames()
    {
        // The list is read with the access token: asked without one, the server refuses it.
        while (string.IsNullOrEmpty(gameData.shooterApi.AuthToken)) await gameData.Session.NextFrame();
        try
        {
            var request = requests.Start(gameData.shooterApi, OperationNames.GetUsernames, OperationKind.Query, arguments: null);
            gameData.takenUsernames = await BackendRequests.ListOrNull<UserRecord>(request) ?? new List<UserRecord>();
        }
        catch (Exception error)
        {
            gameData.takenUsernames = new List<UserRecord>();
            gameData.Engine.Log.Write($"GetUsernames failed: {error.Message}");
            await gameData.Session.Delay(1f);
            _ = FetchUsernames();
        }
    }

    /// <summary>Every user with wins and losses; any failure becomes one general error.</summary>
    public async Task<List<UserRecord>> GetUsers()
    {
        try
        {
            var request = requests.Start(gameData.shooterApi, OperationNames.Users, OperationKind.Query, arguments: null);
            return await BackendRequests.List<UserRecord>(request);
        }
        catch (Exception error)
        {
            gameData.Engine.Log.Write($"Users failed: {error.Message}");
            throw new Exception();
        }
    }

    /// <summary>
    /// Registers <paramref name="namer"/> exactly as typed. The new password is stored before
    /// anything is posted, so a failed registration leaves it stored and the identity unchanged.
    /// </summary>
    public async Task<UserRecord?> CreateUser(string namer)
    {
        var user = gameData.user;
        user.Password = GenerateRandomPassword();
        var request = requests.Start(gameData.shooterApi, OperationNames.CreateUser, OperationKind.Mutation, new JsonObject
        {
            ["objects"] = new JsonObject
            {
                ["username"] = namer,
                ["password"] = user.Password,
            },
        });
        return await BackendRequests.Record<UserRecord>(request);
    }

    /// <summary>128 random bits as 16 uppercase hexadecimal pairs joined by hyphens (47 characters).</summary>
    public static string GenerateRandomPassword()
    {
        var buffer = new byte[16];
        using (var generator = RandomNumberGenerator.Create())
        {
            generator.GetBytes(buffer);
        }
        return BitConverter.ToString(buffer);
    }
}
