using Game.Core;
using Game.Match;
using Game.Platform;
using Game.Platform.GraphQL;
using Game.Platform.Timing;

namespace Game.Online;

/// <summary>
/// The wait for an opponent after a search: the match's allowance counted down in real seconds (20,
/// cut to 10 once a defender has joined). When it runs out the search is given up: the battle record
/// is deleted and the menu returns to the screen the search started from. While the device's own ready
/// write is unanswered (sent again because no server answered it, as during a database restart) the
/// allowance holds: the match cannot begin before it lands, and the wait is the opponent's, not the server's.
/// </summary>
public sealed class OpponentWait
{
    private readonly Engine engine;
    private readonly GraphQLClient graphQL;
    private readonly BattleRecordOperations records;
    private readonly Func<MatchSession> currentMatch;
    private readonly Action returnToIdle;

    /// <param name="returnToIdle">Ends the match given up and leaves the device idle in the menu.</param>
    public OpponentWait(Engine engine, GraphQLClient graphQL, BattleRecordOperations records, Func<MatchSession> currentMatch, Action returnToIdle)
    {
        this.engine = engine;
        this.graphQL = graphQL;
        this.records = records;
        this.currentMatch = currentMatch;
        this.returnToIdle = returnToIdle;
    }

    /// <summary>
    /// Counts the allowance of the match now down while the menu that started the search is loaded, or
    /// while <paramref name="within"/> lasts (a search the player can call off).
    /// </summary>
    public Task StartWaiting(Scope? within = null)
    {
        if ((within ?? engine.Scenes.ActiveScene?.Scope) is not { } menuScope) return Task.CompletedTask;
        var match = currentMatch();
        return menuScope.Run(async () =>
        {
            try
            {
                while (match.SecondsToWait >= 0)
                {
                    await menuScope.DelayRealtime(1f);
                    if (match.Record is { shooterReady: true, defenderReady: true }) return;
                    if (records.ReadyWritePending) continue;
                    match.SecondsToWait--;
                }
                new OnWaitingText("No opponent found").FireEvent(engine.Events());
                await menuScope.DelayRealtime(1f);
                await graphQL.Cancel(match.BattleSocket, BattleFollowing.BattleSocket);
                await records.DeleteBattles();
                new OnSearchGivenUp().FireEvent(engine.Events());
                returnToIdle();
            }
            catch (Exception error)
            {
                engine.Log.Write($"Waiting for an opponent failed: {error.Message}");
            }
        });
    }
}
