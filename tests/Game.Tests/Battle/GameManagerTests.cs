/*
 * Drives the battle scene's director through a headless game and checks panels, texts and flags
 * after each event. LoadBattle fills in the role and the record, loads the scene and returns its
 * GameManager; Fire then runs an event or a call inside the engine's context. Some effects are
 * checked straight after Fire, while timed ones need RunFor, RunUntil or Step first. The tests
 * cover the start by role, the turn change, the winner rule, the ways a match can end, and what is
 * left of the listeners after the scene unloads.
 */
using Game.Contracts;
using Game.Battle;
using Game.Core;
using Game.Online;
using Game.Platform;
using Game.Platform.GraphQL;
using Game.Platform.Rendering;
using Game.Scenes;
using Game.TestSupport;

namespace Game.Tests.Battle;

/// <summary>The battle director on the game's own battle scene: panels by role and phase, and the winner rule.</summary>
public sealed class GameManagerTests : IDisposable
{
    // Nothing listens on this port: requests the director starts fail, as they would offline.
    private readonly HeadlessGame game = new("http://127.0.0.1:9", "director");

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Role, record and PutInPlay must come before LoadScene, since the scene reads them as it
    /// starts. The step afterwards lets the load finish, so the returned director belongs to the
    /// scene that is active. Shooter is Ann and defender is Bob in each test.
    /// </summary>
    private GameManager LoadBattle(User.Role role, List<int>? hits = null, List<int>? defences = null)
    {
        using (game.Engine.Enter())
        {
            game.GameData.user.role = role;
            game.GameData.battle = new BattleRecord
            {
                id = 5,
                seed = 77,
                hitTargets = hits,
                defendedTargets = defences,
                shooter = new UserRecord { id = 2, username = "Ann" },
                defender = new UserRecord { id = 3, username = "Bob" },
            };
            game.GameData.PutInPlay();
            game.Engine.Scenes.LoadScene(SceneIndex.Battle);
        }
        game.Step();
        return game.Engine.Scenes.ActiveScene!.FindObjectOfType<GameManager>()!;
    }

    /// <summary>
    /// Enters the engine for the length of the call, as LoadBattle does, so that handlers run with
    /// this game's engine as the current one.
    /// </summary>
    private void Fire(Action fire)
    {
        using (game.Engine.Enter()) fire();
    }

    /// <summary>
    /// Inactive children are included so that the text can also be read while the panel is hidden.
    /// </summary>
    private static string GameOverText(GameManager director) =>
        director.gameOver.GetComponentInChildren<TextLabel>(includeInactive: true)!.text;

    [Fact]
    public void The_scene_starts_by_role_and_shows_who_plays_whom()
    {
        var director = LoadBattle(User.Role.DEFENDER);

        Assert.Equal("<color=red>Ann\n<color=white>Vs\n<color=green>Bob", director.info.text);
        Assert.False(director.hud.activeSelf);
        Assert.False(director.countdown.activeSelf);
        // The defender waits first: the opponent's turn panel is up, and neither HUD nor countdown
        // shows until the shooter's attack is over.
        Assert.True(director.opponentTurn.activeSelf);
        Assert.Same(director.GetComponent<TargetSpawner>(), director.targetSpawner);
        Assert.InRange(director.targetSpawner.targets.Count, 10, 19);
    }

    [Fact]
    public void The_shooters_countdown_brings_up_the_hud_and_the_defenders_turn_takes_it_away()
    {
        var director = LoadBattle(User.Role.SHOOTER);
        Assert.True(director.countdown.activeSelf);
        Assert.False(director.hud.activeSelf);

        // The countdown must be over within 3.1 s, and the HUD and the player become active with
        // it.
        game.RunFor(3.1f);
        Assert.True(director.hud.activeSelf);
        Assert.False(director.player.inactive);

        Fire(() => new OnDefenderTurn().FireEvent(game.Engine.Events()));
        Assert.True(director.opponentTurn.activeSelf);
        Assert.False(director.hud.activeSelf);
    }

    [Fact]
    public void The_defenders_turn_marks_exactly_the_targets_the_shooter_hit()
    {
        var director = LoadBattle(User.Role.DEFENDER, hits: [1, 4, 6]);

        Fire(() => new OnDefenderTurn().FireEvent(game.Engine.Events()));

        Assert.False(director.opponentTurn.activeSelf);
        Assert.True(director.countdown.activeSelf);
        // The comparison is by sequence, so it also requires the marked targets to come in
        // ascending index order, with no other target marked.
        Assert.Equal(new[] { 1, 4, 6 }, director.targetSpawner.targets.Where(t => t.targeted).Select(t => t.index));
    }

    /// <summary>
    /// Equal counts go to the defender, including zero against zero. Hits 2 and 5 with defences 5
    /// and 2 are two against two, so Bob wins whatever the order; with only 5 defended it is one
    /// against two and Ann wins.
    /// </summary>
    [Theory]
    [InlineData(new int[0], new int[0], "<color=green>Bob</color> Wins")]
    [InlineData(new[] { 2, 5 }, new[] { 5, 2 }, "<color=green>Bob</color> Wins")]
    [InlineData(new[] { 2, 5 }, new[] { 5 }, "<color=red>Ann</color> Wins")]
    [InlineData(new[] { 3 }, new int[0], "<color=red>Ann</color> Wins")]
    public void The_winner_is_decided_by_the_counts_of_hits_and_defences(int[] hits, int[] defences, string expected)
    {
        var director = LoadBattle(User.Role.SHOOTER, hits.ToList(), defences.ToList());
        var decided = game.GameData.battle!;
        decided.gameComplete = true;

        // The finished record goes through the follower instead of a fired event, so this covers
        // the path from record to panel. The panel may come some frames later, hence the RunUntil.
        Fire(() => game.GameData.Online.Following.Take(game.GameData.Match, decided));
        game.RunUntil(() => director.gameOver.activeSelf, "the game over");

        Assert.Equal(expected, GameOverText(director));
        Assert.Equal(expected, director.WinningString);
        Assert.True(director.gameOver.activeSelf);
        Assert.False(director.gameCanvas.activeSelf);
        Assert.True(director.player.inactive);
        Assert.False(game.GameData.inBattle);
    }

    [Fact]
    public void A_win_by_disconnection_shows_its_message_without_a_rematch_and_notices_keep_the_last_winner_line()
    {
        var director = LoadBattle(User.Role.DEFENDER);
        const string message = "<size=140>You Win! \n Opponent disconnected</size>";

        Fire(() => new OnGameComplete(message).FireEvent(game.Engine.Events()));
        Assert.Equal(message, GameOverText(director));
        Assert.False(director.rematch.gameObject.activeSelf);
        // An end with its own message does not set WinningString, which the next step relies on.
        Assert.Null(director.WinningString);

        Fire(() => director.SetNoticeText("Opponent left the match"));
        // The panel's text is rebuilt around the last winner line, which is empty here, so only
        // the size tags remain and the notice goes to its own label.
        Assert.Equal("<size=100></size>", GameOverText(director));
        Assert.Equal("Opponent left the match", director.notice!.text);
        Assert.True(director.notice.gameObject.activeInHierarchy);
    }

    [Fact]
    public void Only_a_request_that_ended_with_an_error_brings_up_the_disconnected_panel()
    {
        var director = LoadBattle(User.Role.SHOOTER);

        // A null error stands for a request that ended well, so the battle must go on untouched.
        Fire(() => director.HandleNoInternet(null));
        Assert.False(director.disconnected.activeSelf);
        Assert.True(game.GameData.inBattle);

        Fire(() => director.HandleNoInternet(new GraphQLRequestException("UpdateHitTargets", "connection refused")));
        Assert.True(director.disconnected.activeSelf);
        Assert.False(director.gameCanvas.activeSelf);
        Assert.True(director.player.inactive);
        Assert.False(game.GameData.inBattle);
    }

    [Theory]
    [InlineData("MATCH_FORFEITED", GameManager.ForfeitedMessage)]
    [InlineData("STOPPED_ANSWERING", GameManager.StoppedAnsweringMessage)]
    public void A_write_refused_because_the_player_left_or_was_judged_gone_ends_the_match_as_lost_in_its_own_words(string code, string message)
    {
        var director = LoadBattle(User.Role.DEFENDER);
        // The error code travels in errorCodes, and it is what separates a lost match from a plain
        // connection failure.
        var forfeited = new GraphQLRequestException("UpdateBattle", $"the server answered with errors ({code}) (HTTP 200)",
            200, errorCodes: [code]);

        Fire(() => director.HandleNoInternet(forfeited));
        // This failure carries no code and would bring up the disconnected panel on its own;
        // arriving second, it must leave the game over standing.
        Fire(() => director.HandleNoInternet(new GraphQLRequestException("UpdateBattle", "connection refused")));

        Assert.Equal(message, GameOverText(director));
        Assert.True(director.gameOver.activeSelf);
        Assert.False(director.disconnected.activeSelf, "a later failure does not replace the lost match by the disconnected panel");
        Assert.False(director.rematch.gameObject.activeSelf);
        Assert.False(game.GameData.inBattle);
        Assert.True(game.GameData.GameComplete);
    }

    [Fact]
    public void A_greyed_panel_button_is_not_marked_chosen_when_pressed()
    {
        var director = LoadBattle(User.Role.SHOOTER);
        var rematch = director.rematch;
        // The face's material is fetched once and read after both presses, so the first check
        // proves it was still white before the second press turned it red.
        var face = rematch.GetComponent<MeshRenderer>()!.materials[0];

        Fire(() =>
        {
            // Invoking pressed directly skips any check made on a real touch, so the handler
            // itself has to respect Inactive.
            rematch.Inactive = true;
            rematch.pressed.Invoke();
        });
        Assert.Equal(Color.White, face.color);

        Fire(() =>
        {
            rematch.Inactive = false;
            rematch.pressed.Invoke();
        });
        Assert.Equal(Color.Red, face.color);
    }

    [Fact]
    public void The_flows_events_reach_the_scene_while_it_is_loaded_and_nothing_of_it_once_it_has_unloaded()
    {
        // First shows that the events do reach the loaded scene, which gives the later silence its
        // meaning, then quits to the menu and fires them again.
        var director = LoadBattle(User.Role.DEFENDER);
        var events = game.Engine.Events();
        var target = director.targetSpawner.targets[0];
        var effects = director.gameObject.scene.EffectsPlayer()!;

        Fire(() => new OnGameComplete().FireEvent(events));
        Fire(() => new OnRematchAvailable(false).FireEvent(events));
        Assert.True(director.rematch.Inactive, "the rematch lookup greys the button of the scene loaded now");
        Fire(() => new OnRematchNotice("Waiting for opponent").FireEvent(events));
        Assert.Equal("Waiting for opponent", director.notice!.text);
        // The count before the event is the index of the next sound played, so Played[plays] below
        // is the one this shot caused.
        var plays = effects.Played.Count;
        Fire(() => new OnOpponentShot(target.index).FireEvent(events));
        // Alpha is set to 1 before comparing, so only the red, green and blue parts matter.
        Assert.Equal(Color.Red, target.GetComponent<MeshRenderer>()!.material.color with { a = 1f });
        Assert.Same(game.GameData.sounds.zap, effects.Played[plays].clip);

        Fire(director.Quit);
        game.Step(2);
        Assert.Equal(SceneIndex.Menu, game.Engine.Scenes.ActiveBuildIndex);
        // Text and play count are taken after the unload as the reference for what the late events
        // must not change. The old director is still held here, so its fields can be read.
        var text = GameOverText(director);
        plays = effects.Played.Count;

        // A flow of the ended match speaking late, as a message or a continuation might.
        Fire(() =>
        {
            new OnRematchAvailable(true).FireEvent(events);
            new OnRematchNotice("Opponent wants a rematch").FireEvent(events);
            new OnRematchWithdrawn().FireEvent(events);
            new OnConnectionLost().FireEvent(events);
            new OnRecordGone().FireEvent(events);
            new OnOwnTurnEnded().FireEvent(events);
            new OnOpponentShot(null).FireEvent(events);
        });
        // Ten frames give any work started by the late events time to show up in the menu scene or
        // in the log.
        game.Step(10);

        Assert.True(director.rematch.Inactive, "the unloaded scene's button is not touched");
        Assert.Equal(text, GameOverText(director));
        Assert.False(director.disconnected.activeSelf, "the unloaded scene shows no lost connection");
        Assert.Equal(plays, effects.Played.Count);
        Assert.Empty(game.Engine.Scenes.ActiveScene!.FindObjectsOfType<Bullet>(includeInactive: true));
        // Listener counts cannot be negative, so a sum of zero means that each of these events has
        // none left.
        Assert.Equal(0, OnRematchNotice.ListenerCount(events) + OnRematchAvailable.ListenerCount(events)
            + OnRematchWithdrawn.ListenerCount(events) + OnConnectionLost.ListenerCount(events) + OnRecordGone.ListenerCount(events)
            + OnOwnTurnEnded.ListenerCount(events) + OnOpponentShot.ListenerCount(events));
        Assert.DoesNotContain(game.Log.RecentLines(), line => line.Contains("Exception") || line.Contains("failed"));
    }
}
