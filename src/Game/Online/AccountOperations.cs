using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Game.Core;
using Game.Platform.GraphQL;

namespace Game.Online;

/// <summary>
/// The device's standing with the backend: the access token, the names already taken, the
/// registration with a password the game makes up itself, and the user list of the leaderboard.
/// </summary>
public sealed class AccountOperations
{
    private readonly GameData gameData;
    private readonly BackendRequests requests;

    public AccountOperations(GameData gameData, BackendRequests requests)
    {
        this.gameData = gameData;
        this.requests = requests;
    }

    /// <summary>
    /// Asks the token service for a token for the stored identity. On failure the token is emptied,
    /// and one second of game time later another attempt starts; the call itself then completes.
    /// The token stays in memory only.
    /// </summary>
    public async Task GetJwt()
    {
        try
        {
            gameData.jwtApi.AuthToken = gameData.BuildSettings.tokenAccessKey;
            var user = gameData.user;
            var request = requests.Start(gameData.jwtApi, "GetJwt", OperationKind.Query, new JsonObject
            {
                ["id"] = user.Id,
                ["username"] = user.Username,
                ["password"] = user.Password,
            });
            var token = await BackendRequests.Text(request);
            if (token.Length == 0) throw new BackendOperationException("The token service answered an empty token.");
            gameData.jwt = token;
            gameData.shooterApi.AuthToken = token;
        }
        catch (Exception error)
        {
            gameData.jwt = string.Empty;
            gameData.Engine.Log.Write($"GetJwt failed: {error.Message}");
            await gameData.Session.Delay(1f);
            _ = GetJwt();
        }
    }

    /// <summary>
    /// Fetches the names already taken (an answer without a list gives an empty list) once the
    /// access token is there; a failed request is retried every second of game time until one succeeds.
    /// </summary>
    public async Task GetUsernames()
    {
        // The list is read with the access token: asked without one, the server refuses it.
        while (string.IsNullOrEmpty(gameData.shooterApi.AuthToken)) await gameData.Session.NextFrame();
        try
        {
            var request = requests.Start(gameData.shooterApi, "GetUsernames", OperationKind.Query, arguments: null);
            gameData.takenUsernames = await BackendRequests.ListOrNull<User.Users>(request) ?? new List<User.Users>();
        }
        catch (Exception error)
        {
            gameData.takenUsernames = new List<User.Users>();
            gameData.Engine.Log.Write($"GetUsernames failed: {error.Message}");
            await gameData.Session.Delay(1f);
            _ = GetUsernames();
        }
    }

    /// <summary>Every user with wins and losses; any failure becomes one general error.</summary>
    public async Task<List<User.Users>> GetUsers()
    {
        try
        {
            var request = requests.Start(gameData.shooterApi, "Users", OperationKind.Query, arguments: null);
            return await BackendRequests.List<User.Users>(request);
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
    public async Task<User.Users?> CreateUser(string namer)
    {
        var user = gameData.user;
        user.Password = GenerateRandomPassword();
        var request = requests.Start(gameData.shooterApi, "CreateUser", OperationKind.Mutation, new JsonObject
        {
            ["objects"] = new JsonObject
            {
                ["username"] = namer,
                ["password"] = user.Password,
            },
        });
        return await BackendRequests.Record<User.Users>(request);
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
