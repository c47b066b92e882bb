/*
 * Runs a defender's battle scene against a local server that pushes hand-written records over the
 * battle subscription. A case makes three pushes in order: a valid record sets the baseline, the
 * impossible one must leave that state alone, and another valid one proves the subscription still
 * works. The helpers alternate short real waits with engine steps until a condition holds, and
 * give up after 15 seconds.
 */
using Game.Contracts;
using Game.Core;
using Game.TestSupport;
using Game.Platform.GraphQL;
using Game.Tests.Battle;

namespace Game.Tests.Online;

/// <summary>
/// Battle messages a hostile or broken backend might push to a device in the middle of a match:
/// each is ignored with one log line, and the device carries on from the last record that made sense.
/// </summary>
public sealed class HostileBattleMessageTests
{
    /// <summary>
    /// The user ids match those Follow puts into the local battle, so a case is refused for its own
    /// odd values and not for its players.
    /// </summary>
    private const string People = "\"shooter\":{\"id\":1,\"username\":\"ann\"},\"defender\":{\"id\":2,\"username\":\"bob\"}";
    private const string Sensible = "{\"id\":7,\"seed\":1234,\"hitTargets\":[0],\"shooterMisses\":1," + People + "}";
    /// <summary>
    /// One miss more than Sensible, so its arrival shows as Misses going from 1 to 2.
    /// </summary>
    private const string Next = "{\"id\":7,\"seed\":1234,\"hitTargets\":[0],\"shooterMisses\":2," + People + "}";

    /// <summary>
    /// The records are well-formed JSON, so the refusal has to come from their values, not from the
    /// parser. The defence case, for instance, lists target 3 as defended while target 0 is the
    /// sole hit.
    /// </summary>
    [Theory]
    [InlineData("another battle", "{\"id\":8,\"seed\":1234,\"hitTargets\":[0,1,2],\"shooterMisses\":1," + People + "}")]
    [InlineData("a huge miss count", "{\"id\":7,\"seed\":1234,\"hitTargets\":[0],\"shooterMisses\":100000," + People + "}")]
    [InlineData("more hits than shots", "{\"id\":7,\"seed\":1234,\"hitTargets\":[0,1,2,3,4,5,6,7,8,9,10,11],\"shooterMisses\":0," + People + "}")]
    [InlineData("a target off the field", "{\"id\":7,\"seed\":1234,\"hitTargets\":[0,5000],\"shooterMisses\":1," + People + "}")]
    [InlineData("a target twice", "{\"id\":7,\"seed\":1234,\"hitTargets\":[0,0],\"shooterMisses\":1," + People + "}")]
    [InlineData("negative misses", "{\"id\":7,\"seed\":1234,\"hitTargets\":[0],\"shooterMisses\":-5," + People + "}")]
    [InlineData("defences that were no hits", "{\"id\":7,\"seed\":1234,\"hitTargets\":[0],\"defendedTargets\":[3],\"shooterMisses\":1," + People + "}")]
    [InlineData("a time beyond the clock", "{\"id\":7,\"seed\":1234,\"hitTargets\":[0],\"shooterMisses\":1,\"attackComplete\":true,\"timeTaken\":1e30," + People + "}")]
    public void A_defender_ignores_an_impossible_record_with_one_line_and_follows_the_next(string what, string hostile)
    {
        using var server = new HostileBattleServer();
        var operations = OperationSet.Load(Path.Combine(AppContext.BaseDirectory, "Config", "shooterApi.json")).WithEndpoint(server.Endpoint);
        using var duel = new BattleSceneRig(User.Role.DEFENDER, shooterApi: operations);
        Follow(duel, server);
        PushAndWait(duel, server, Sensible, () => duel.GameData.Misses == 1);
        // Counted after the valid record has landed, so lines written while connecting are left
        // out.
        var linesBefore = duel.Rig.Log.RecentLines().Count;

        // A refused record changes no game state to wait on; the new log line is the sign that it
        // arrived.
        PushAndWait(duel, server, hostile, () => duel.Rig.Log.RecentLines().Count > linesBefore);
        // Extra frames give a second line or a late state change the chance to show before the
        // checks.
        duel.Step(3);

        var said = duel.Rig.Log.RecentLines().Skip(linesBefore).ToList();
        Assert.True(said.Count == 1 && said[0].StartsWith("Ignored a battle message", StringComparison.Ordinal),
            $"{what}: one line about it, not [{string.Join(" | ", said)}]");
        Assert.Equal(7, duel.GameData.battle!.id);
        Assert.Equal([0], duel.GameData.hitTargets);
        Assert.Equal(1, duel.GameData.Misses);
        Assert.False(duel.GameData.AttackComplete, "an impossible record changes no turn");
        Assert.True(duel.Director.opponentTurn.activeInHierarchy, "the defender still watches the shooter's turn");

        PushAndWait(duel, server, Next, () => duel.GameData.Misses == 2);
    }

    private static void Follow(BattleSceneRig duel, HostileBattleServer server)
    {
        duel.Rig.OnMainThread(() =>
        {
            duel.GameData.Activate();
            // Id and seed agree with Sensible and Next, which makes a record with id 8 one of
            // another battle.
            duel.GameData.battle = new BattleRecord { id = 7, seed = 1234, shooter = new UserRecord { id = 1 }, defender = new UserRecord { id = 2 } };
            duel.GameData.PutInPlay();
            _ = duel.GameData.Online.Following.BattleSubscribe(7);
        });
        // Both ends are awaited, the start seen by the server and the client's open socket, so
        // that the first push finds a subscription.
        StepUntil(duel, () => server.Started && duel.GameData.battleCws.IsOpen, "the battle subscription");
    }

    private static void PushAndWait(BattleSceneRig duel, HostileBattleServer server, string record, Func<bool> arrived)
    {
        server.Push(record);
        StepUntil(duel, arrived, "the pushed record");
    }

    // Network answers need real time to arrive; the frames take none, so no game clock runs out meanwhile.
    private static void StepUntil(BattleSceneRig duel, Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"Waited in vain for {what}: {string.Join(" | ", duel.Rig.Log.RecentLines().TakeLast(5))}");
            Thread.Sleep(2);
            duel.Rig.Engine.Step(0f);
        }
    }
}
