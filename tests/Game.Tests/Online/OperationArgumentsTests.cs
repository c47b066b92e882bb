/*
 * Looks up a battle call by its text in a table of delegates, runs it on a headless client in a
 * fixed state, and compares the one request that reaches a scripted backend with an operation name
 * and a variables template. Expand fills in the template, replaying the seeded random generator
 * for the values the client draws itself. The order matters: state first, then the generator's
 * seed, then the call, then a reset of the game data before the wait, which shows that variables
 * are taken at the call. A second test checks that nothing is sent when the token names a
 * different user.
 */
using Game.Contracts;
using Game.Core;
using Game.Platform.Randomness;
using Game.Tests.Menu;

namespace Game.Tests.Online;

/// <summary>
/// The GraphQL variables each battle operation sends, for the state of one moment: the player is
/// user 5, battle 40 is current (shooter 5, defender 6), the clock reads 12.5, three hits and one
/// defence are in. The backend here only records; what the real server does with them is tested
/// against it.
/// </summary>
public sealed class OperationArgumentsTests : IDisposable
{
    /// <summary>
    /// Seeds both the client's generator and the one in Expand; the two must start from the same
    /// number for the drawn values to agree.
    /// </summary>
    private const int GeneratorSeed = 99;
    /// <summary>
    /// Filter for the current battle, put in place of {W} in the expected texts; its 40 must match
    /// the id of the battle the theory sets up.
    /// </summary>
    private const string W = """{"id":{"_eq":40}}""";

    /// <summary>
    /// The key doubles as the theory's call argument, since attribute arguments must be constants
    /// and can't hold a delegate. A row whose text has no entry here fails with a
    /// KeyNotFoundException. Returned tasks are discarded, because the theory waits for the request
    /// to end instead.
    /// </summary>
    private static readonly Dictionary<string, Action<GameData>> calls = new()
    {
        ["GetOnlineBattles()"] = data => _ = data.Online.Records.GetOnlineBattles(),
        ["GetCodeBattle(4711)"] = data => _ = data.Online.Records.GetCodeBattle(4711),
        ["GetRematch()"] = data => _ = data.Online.Records.GetRematch(),
        ["CreateBattle(0)"] = data => _ = data.Online.Records.CreateBattle(0),
        ["CreateBattle(4711)"] = data => _ = data.Online.Records.CreateBattle(4711),
        ["CreateRematchBattle()"] = data => data.Online.Records.CreateRematchBattle(),
        ["UpdateBattle(41)"] = data => _ = data.Online.Records.UpdateBattle(41),
        ["UpdateHitTargets(false)"] = data => data.Online.Records.UpdateHitTargets(false),
        ["UpdateHitTargets(true)"] = data => data.Online.Records.UpdateHitTargets(true),
        ["UpdateDefendedTargets()"] = data => data.Online.Records.UpdateDefendedTargets(),
        ["UpdateDefendedTargets(true)"] = data => _ = data.Online.Records.UpdateDefendedTargets(true),
        ["UpdateMiss()"] = data => data.Online.Records.UpdateMiss(),
        ["UpdateHitTargets(true, miss)"] = data => data.Online.Records.UpdateHitTargets(true, withMiss: true),
        ["UpdateDefendedTargets(true, miss)"] = data => _ = data.Online.Records.UpdateDefendedTargets(true, withMiss: true),
        ["UpdateShooterReady()"] = data => data.Online.Records.UpdateShooterReady(),
        ["UpdateDefenderReady()"] = data => data.Online.Records.UpdateDefenderReady(),
        ["UpdateLastSeen()"] = data => _ = data.Online.Records.UpdateLastSeen(),
        ["CheckOpponent()"] = data => _ = data.Online.Records.CheckOpponent(),
        ["BattleComplete()"] = data => _ = data.Online.Records.BattleComplete(),
        ["DeleteBattles()"] = data => _ = data.Online.Records.DeleteBattles(),
        ["DeleteOldBattles()"] = data => _ = data.Online.Records.DeleteOldBattles(),
        ["UpdateUserLastSeen()"] = data => _ = data.Online.Records.UpdateUserLastSeen(),
    };

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so Received holds the requests
    /// of that case only.
    /// </summary>
    private readonly ScriptedBackend backend = new();

    public void Dispose() => backend.Dispose();

    /// <summary>
    /// A null expectation means the request carries no variables. Target lists go out as numbers
    /// each followed by a space, so [3, 7, 12] becomes "3 7 12 ". A write with a miss adds 1 only
    /// where the count is still 0, so the same write sent again would match no row. The role picks
    /// the column in UpdateMiss, UpdateLastSeen and CheckOpponent, the last marking the other side
    /// as quit. The two ready writes run under the opposite role, which shows that their column
    /// doesn't depend on it.
    /// </summary>
    [Theory]
    [InlineData("GetOnlineBattles()", User.Role.SHOOTER, "GetOnlineBattles", null)]
    [InlineData("GetCodeBattle(4711)", User.Role.DEFENDER, "GetBattles",
        """{"where":{"battleCode":{"_eq":4711},"defender_id":{"_is_null":true},"attackComplete":{"_eq":false},"gameComplete":{"_eq":false}}}""")]
    [InlineData("GetRematch()", User.Role.DEFENDER, "GetBattles",
        """{"where":{"_or":[{"shooter_id":{"_eq":5},"gameComplete":{"_eq":false},"attackComplete":{"_eq":false}},{"defender_id":{"_eq":5},"gameComplete":{"_eq":false},"attackComplete":{"_eq":false}}]}}""")]
    [InlineData("CreateBattle(0)", User.Role.SHOOTER, "CreateBattle", """{"objects":{"shooter_id":5,"seed":{seed}}}""")]
    [InlineData("CreateBattle(4711)", User.Role.SHOOTER, "CreateBattle", """{"objects":{"shooter_id":5,"seed":{seed},"battleCode":4711}}""")]
    [InlineData("CreateRematchBattle()", User.Role.DEFENDER, "CreateBattle", """{"objects":{"shooter_id":{a},"defender_id":{b},"seed":{seed}}}""")]
    [InlineData("UpdateBattle(41)", User.Role.DEFENDER, "UpdateOnlineBattle", """{"where":{"id":{"_eq":41}},"_set":{"defender_id":5,"defenderReady":true}}""")]
    [InlineData("UpdateHitTargets(false)", User.Role.SHOOTER, "UpdateBattle", """{"where":{W},"_set":{"timeTaken":12.5,"attackComplete":false,"hitTargets":"3 7 12 ","shots":[{"time":2.5,"origin":{"x":0,"y":1.7,"z":0},"direction":{"x":0,"y":0,"z":1}}]}}""")]
    [InlineData("UpdateHitTargets(true)", User.Role.SHOOTER, "UpdateBattle", """{"where":{W},"_set":{"timeTaken":12.5,"attackComplete":true,"hitTargets":"3 7 12 ","shots":[{"time":2.5,"origin":{"x":0,"y":1.7,"z":0},"direction":{"x":0,"y":0,"z":1}}]}}""")]
    [InlineData("UpdateDefendedTargets()", User.Role.DEFENDER, "UpdateBattle", """{"where":{W},"_set":{"defendedTargets":"3 ","shots":[{"time":2.5,"origin":{"x":0,"y":1.7,"z":0},"direction":{"x":0,"y":0,"z":1}}]}}""")]
    [InlineData("UpdateDefendedTargets(true)", User.Role.DEFENDER, "UpdateBattle", """{"where":{W},"_set":{"gameComplete":true,"defendedTargets":"3 ","shots":[{"time":2.5,"origin":{"x":0,"y":1.7,"z":0},"direction":{"x":0,"y":0,"z":1}}]}}""")]
    [InlineData("UpdateMiss()", User.Role.SHOOTER, "UpdateBattle", """{"where":{"id":{"_eq":40},"shooterMisses":{"_eq":0}},"_set":{"shooter_lastseen":"now()","shots":[{"time":2.5,"origin":{"x":0,"y":1.7,"z":0},"direction":{"x":0,"y":0,"z":1}}]},"_inc":{"shooterMisses":1}}""")]
    [InlineData("UpdateMiss()", User.Role.DEFENDER, "UpdateBattle", """{"where":{"id":{"_eq":40},"defenderMisses":{"_eq":0}},"_set":{"defender_lastseen":"now()","shots":[{"time":2.5,"origin":{"x":0,"y":1.7,"z":0},"direction":{"x":0,"y":0,"z":1}}]},"_inc":{"defenderMisses":1}}""")]
    [InlineData("UpdateHitTargets(true, miss)", User.Role.SHOOTER, "UpdateBattle",
        """{"where":{"id":{"_eq":40},"shooterMisses":{"_eq":0}},"_set":{"timeTaken":12.5,"attackComplete":true,"hitTargets":"3 7 12 ","shots":[{"time":2.5,"origin":{"x":0,"y":1.7,"z":0},"direction":{"x":0,"y":0,"z":1}}]},"_inc":{"shooterMisses":1}}""")]
    [InlineData("UpdateDefendedTargets(true, miss)", User.Role.DEFENDER, "UpdateBattle",
        """{"where":{"id":{"_eq":40},"defenderMisses":{"_eq":0}},"_set":{"gameComplete":true,"defendedTargets":"3 ","shots":[{"time":2.5,"origin":{"x":0,"y":1.7,"z":0},"direction":{"x":0,"y":0,"z":1}}]},"_inc":{"defenderMisses":1}}""")]
    [InlineData("UpdateShooterReady()", User.Role.DEFENDER, "UpdateBattle", """{"where":{W},"_set":{"shooterReady":true}}""")]
    [InlineData("UpdateDefenderReady()", User.Role.SHOOTER, "UpdateBattle", """{"where":{W},"_set":{"defenderReady":true}}""")]
    [InlineData("UpdateLastSeen()", User.Role.SHOOTER, "UpdateBattle", """{"where":{W},"_set":{"shooter_lastseen":"now()"}}""")]
    [InlineData("UpdateLastSeen()", User.Role.DEFENDER, "UpdateBattle", """{"where":{W},"_set":{"defender_lastseen":"now()"}}""")]
    [InlineData("CheckOpponent()", User.Role.SHOOTER, "DefenderOffline", """{"where":{W},"_set":{"defender_quit":true}}""")]
    [InlineData("CheckOpponent()", User.Role.DEFENDER, "ShooterOffline", """{"where":{W},"_set":{"shooter_quit":true}}""")]
    [InlineData("BattleComplete()", User.Role.DEFENDER, "BattleComplete", """{"id":40}""")]
    [InlineData("DeleteBattles()", User.Role.SHOOTER, "DeleteBattle", """{"where":{W}}""")]
    [InlineData("DeleteOldBattles()", User.Role.SHOOTER, "DeleteOldBattles", """{"where":{}}""")]
    [InlineData("UpdateUserLastSeen()", User.Role.SHOOTER, "UpdateUser", """{"pk_columns":{"id":5},"_set":{"last_seen":"now()"}}""")]
    public void Each_operation_sends_the_arguments_of_the_moment_of_the_call(string call, User.Role role, string operation, string? expected)
    {
        using var player = new OnlinePlayer(backend.Endpoint, "arguments", GeneratorSeed);
        var data = player.GameData;
        player.User.Id = 5;
        player.User.role = role;
        // The user row is stamped only with a token issued for this player.
        data.shooterApi.AuthToken = UnsignedToken(player.User.Id);
        // Ids 5 and 6 are given through the nested user records, while shooter_id and defender_id
        // are not set here; the rematch's expected pair is made of the same two ids.
        data.battle = new BattleRecord
        {
            id = 40,
            shooter = new UserRecord { id = 5, username = "ann" },
            defender = new UserRecord { id = 6, username = "bo" },
        };
        data.time = 12.5f;
        data.hitTargets = [3, 7, 12];
        data.defendedTargets = [3];
        // The single shot behind the expected "shots" arrays: time 2.5, origin (0, 1.7, 0),
        // direction along z. Its outcome does not appear in the JSON that is sent.
        data.Match.Shots.RecordAtClock(2.5f, new System.Numerics.Vector3(0f, 1.7f, 0f), System.Numerics.Vector3.UnitZ, Game.Match.ShotOutcome.Miss, null);
        // Restarts the generator's sequence right before the call, so draws made while the client
        // was built and set up can't shift the seed and coin that Expand works out.
        player.Engine.Random.InitState(GeneratorSeed);

        player.Do(calls[call]);
        // Resets the state before the wait steps a frame: an operation that read its values later
        // than the call would send the reset data and fail the comparison.
        data.Reset();
        // The count runs from the client's start. The set-up asks for no token, so the first
        // request to end is the one under test.
        player.WaitForRequests(1, call);

        var sent = Assert.Single(backend.Received);
        Assert.Equal(operation, sent.OperationName);
        // Compares text, so member order, number format and spacing all count.
        Assert.Equal(Expand(expected), sent.Variables?.ToJsonString());
    }

    /// <summary>
    /// Builds a three-part token whose middle part is the base64url form of a JSON object holding
    /// the user id, as a string, in "sub". Only that part varies with the player; no signature is
    /// calculated.
    /// </summary>
    private static string UnsignedToken(int subject) =>
        "e30." + System.Buffers.Text.Base64Url.EncodeToString(System.Text.Encoding.UTF8.GetBytes($$"""{"sub":"{{subject}}"}""")) + ".c2ln";

    [Fact]
    public void The_user_row_is_not_stamped_with_a_token_issued_for_another_player()
    {
        // Right after a registration the token of the identity before is still in use: the server would refuse the stamp.
        using var player = new OnlinePlayer(backend.Endpoint, "arguments", GeneratorSeed);
        player.User.Id = 5;
        player.GameData.shooterApi.AuthToken = UnsignedToken(1);

        // Run waits for the task to finish, so the empty list below can't merely mean that a
        // request is still on its way.
        player.Run(data => data.Online.Records.UpdateUserLastSeen(), "the stamp");

        Assert.Empty(backend.Received);
    }

    /// <summary>The draws of the engine's generator: the seed first, then the rematch's coin.</summary>
    private static string? Expand(string? expected)
    {
        if (expected is null) return null;
        var draws = new EngineRandom(GeneratorSeed);
        var seed = draws.Range(0, 100000);
        // A draw below 0.5 keeps 5 as shooter and 6 as defender; otherwise they swap, and the
        // expected object has shooter_id 6 and defender_id 5.
        var (a, b) = draws.value < 0.5f ? (5, 6) : (6, 5);
        // The placeholders can't clash with the JSON around them, where a brace is followed by a
        // quote or another brace but not by a bare letter. {"where":{W}} becomes
        // {"where":{"id":{"_eq":40}}}.
        return expected.Replace("{W}", W).Replace("{seed}", seed.ToString()).Replace("{a}", a.ToString()).Replace("{b}", b.ToString());
    }
}
