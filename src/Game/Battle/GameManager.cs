using Game.Accessibility;
using Game.Contracts;
using Game.Core;
using Game.Match;
using Game.Online;
using Game.Platform;
using Game.Platform.Audio;
using Game.Platform.GraphQL;
using Game.Platform.Rendering;
using Game.Platform.Scenes;
using Game.Widgets;

namespace Game.Battle;

/// <summary>
/// The director of the battle scene: prepares the panels for the player's role, shows the HUD when
/// the countdown ends, switches panels at the defender's turn, shows the game over with the winner,
/// the disconnected panel when a backend request fails, the rematch notices, and leaves the battle.
/// </summary>
public sealed class GameManager : Component, IMatchControls
{
    public const string ForfeitedMessage = "You left the match: it counts as a loss";
    public const string ShotRefusedMessage = "The server could not confirm a shot: the match is not counted";
    public const string UnrankedMessage = "Unranked: you have played each other often today";
    public const string StoppedAnsweringMessage = "You stopped answering and the match was lost";

    public GameData gameData = null!;
    /// <summary>The online services the match works with, handed over by the scene.</summary>
    public OnlineServices online = null!;
    /// <summary>Its <see cref="Player.inactive"/> stops the player's aiming and shooting.</summary>
    public Player player = null!;
    /// <summary>The match HUD (shots left, clock, fire buttons); hidden when a turn ends.</summary>
    public GameObject hud = null!;
    /// <summary>The start countdown; activating it starts a countdown.</summary>
    public GameObject countdown = null!;
    public GameObject gameOver = null!;
    public GameObject disconnected = null!;
    public GameObject opponentTurn = null!;
    public TextLabel info = null!;
    public TargetButton rematch = null!;
    /// <summary>Optional: the game-over panel's line that tells this player "You win" or "You lose", with the score.</summary>
    public TextLabel? outcome;
    /// <summary>Optional: the rematch notice ("Waiting for opponent", who plays whom) in its own panel, large enough to read.</summary>
    public TextLabel? notice;
    /// <summary>Optional: adds the rating's change to <see cref="outcome"/> once the result is in.</summary>
    public RatingChange? ratingChange;
    public GameObject gameCanvas = null!;
    public TargetSpawner targetSpawner = null!;

    private string? winningString;
    private User user = null!;
    private AudioSource? audioSource;
    private TextLabel? gameOverText;
    private bool forfeited;
    private Task? leaving;

    /// <summary>The winner line of the last game over decided by the counts; null until then.</summary>
    public string? WinningString => winningString;

    private MatchSession? match;

    /// <summary>The match this scene plays: the session current when the scene woke.</summary>
    public MatchSession Match => match ?? gameData.Match;

    protected override void Awake()
    {
        match = gameData.Match;
        // The rematch's scene has loaded: its countdown (or the opponent's turn) begins.
        match.Apply(new MatchInput.BattleEntered());
        match.Phase.Bind(Scope, PhaseChanged);
        var bound = match;
        bound.Controls = this;
        Scope.OnEnd(() =>
        {
            if (ReferenceEquals(bound.Controls, this)) bound.Controls = null;
        });
        audioSource = AudioSource.Find(gameObject, AudioRole.Effects)
            ?? throw new InvalidOperationException($"The director '{gameObject.name}' has no effects audio source.");
        if (online is null) throw new InvalidOperationException($"The director '{gameObject.name}' needs the online services.");
        ListenToTheMatch();
        targetSpawner = GetComponent<TargetSpawner>() ?? targetSpawner;
        gameOverText = gameOver.GetComponentInChildren<TextLabel>(includeInactive: true);
        var battle = gameData.Match.Record;
        info.text = "<color=red>" + battle?.shooter?.username + "\n<color=white>Vs\n<color=green>" + battle?.defender?.username;
        user = gameData.user;
        if (user.role == User.Role.DEFENDER)
        {
            hud.SetActive(false);
            countdown.SetActive(false);
            opponentTurn.SetActive(true);
        }
    }

    protected override void OnEnable()
    {
        OnDefenderTurn.RegisterListener(Engine.Events(), BeginDefenderTurn);
        OnGameComplete.RegisterListener(Engine.Events(), ShowGameOver);
        OnCountdownComplete.RegisterListener(Engine.Events(), ShowHud);
    }

    protected override void OnDisable()
    {
        OnDefenderTurn.UnregisterListener(Engine.Events(), BeginDefenderTurn);
        OnGameComplete.UnregisterListener(Engine.Events(), ShowGameOver);
        OnCountdownComplete.UnregisterListener(Engine.Events(), ShowHud);
    }

    // What the online flows tell the match, heard for as long as the scene is loaded.
    private void ListenToTheMatch()
    {
        var events = Engine.Events();
        OnOwnTurnEnded.RegisterListener(events, Scope, _ => EndOwnTurn());
        OnConnectionLost.RegisterListener(events, Scope, _ => ShowConnectionLost());
        OnRecordGone.RegisterListener(events, Scope, _ => ShowRecordGone());
        OnRematchAvailable.RegisterListener(events, Scope, change => rematch.Inactive = !change.available);
        OnRematchWithdrawn.RegisterListener(events, Scope, _ => rematch.gameObject.SetActive(false));
        OnRematchNotice.RegisterListener(events, Scope, notice => SetNoticeText(notice.text));
        OnRematchCancelled.RegisterListener(events, Scope, cancelled => BackToMenu(cancelled.text));
    }

    public void ShowHud(OnCountdownComplete countdownComplete)
    {
        hud.SetActive(true);
        Match.Shots.NewTurn();
        Match.Shots.StartClock(Engine.Time.time);
        Match.Apply(new MatchInput.CountdownEnded());
    }

    private void PhaseChanged(MatchPhase before, MatchPhase after)
    {
        if (after is { Stage: MatchStage.Decided, Why: DecidedBy.OwnForfeit } && !forfeited) ShowForfeited(ForfeitedMessage);
        if (after.Stage == MatchStage.ConnectionLost && !disconnected.activeSelf) ShowDisconnected();
    }

    /// <summary>The local player's turn is over: the fire button goes and no further shot is fired.</summary>
    public void EndOwnTurn()
    {
        Match.Apply(new MatchInput.OwnTurnEnded());
        hud.SetActive(false);
        player?.GetComponent<PlayerShooting>()?.StopShooting();
    }

    public void BeginDefenderTurn(OnDefenderTurn defenderTurn)
    {
        SoundCues.Of(Engine).Announce(SoundCue.DefenderTurn);
        if (user.role == User.Role.DEFENDER)
        {
            opponentTurn.SetActive(false);
            var hits = gameData.Match.Record?.hitTargets;
            if (hits is null || hits.Count == 0)
            {
                // The shooter hit nothing: nothing to defend, so the match is decided and ends now.
                EndOwnTurn();
                _ = gameData.Online.Records.UpdateDefendedTargets(true);
                return;
            }
            countdown.SetActive(true);
            if (targetSpawner is null) return;
            foreach (var target in targetSpawner.targets)
            {
                if (!hits.Contains(target.index)) continue;
                target.HighlightTarget(TargetState.ToDefend);
                target.targeted = true;
            }
        }
        else
        {
            opponentTurn.SetActive(true);
            hud.SetActive(false);
        }
    }

    public void ShowGameOver(OnGameComplete gameComplete)
    {
        // The decision is now in view: the match's phase says so (the house bot waits for it).
        Match.Apply(new MatchInput.DecisionAnnounced());
        player.inactive = true;
        gameOver.SetActive(true);
        gameCanvas.SetActive(false);
        gameData.PlayDelayedSound(gameData.sounds.whooshReverse, 0.75f);
        gameData.PlayDelayedSound(gameData.sounds.applause, 1f);
        SoundCues.Of(Engine).Announce(SoundCue.MatchOver);
        BringInButtons(gameOver);
        gameData.Match.NewTurn();
        _ = online.Rematch.ExpectRematch();

        var message = gameComplete.gameOverMessage;
        if (string.IsNullOrEmpty(message))
        {
            var battle = gameData.Match.Record ?? new BattleRecord();
            winningString = MatchOutcome.DefenderWon(battle)
                ? "<color=green>" + battle.defender?.username + "</color> Wins"
                : "<color=red>" + battle.shooter?.username + "</color> Wins";
            ShowText(winningString);
            // Beside the winner line, which reads the same on both devices, each player reads its own result.
            if (outcome is not null)
            {
                outcome.text = MatchOutcome.Describe(user.role, battle) + (battle.ranked ? "" : "\n<size=60>" + UnrankedMessage + "</size>");
                ratingChange?.ShowAfterResult(outcome);
            }
        }
        else
        {
            ShowText(message);
            if (outcome is not null) outcome.text = string.Empty;
            rematch.gameObject.SetActive(false);
        }
    }

    /// <summary>
    /// A battle write of this match failed for good: the player goes to the disconnected panel, unless
    /// the backend refused it because this player has left the match or was judged gone: then the match
    /// ends as lost, once, and nothing later replaces that. The session's own writes come here through
    /// its phase; a presence stamp or a write of an ended match never does.
    /// </summary>
    public void HandleNoInternet(GraphQLRequestException? requestEnded)
    {
        // A failure once the match is decided (a stale write, the winner's report) changes nothing.
        if (requestEnded is null || forfeited || !Match.Phase.Value.IsPlaying) return;
        if (requestEnded.HasCode(BackendCodes.MatchForfeited)) ShowForfeited(ForfeitedMessage);
        else if (requestEnded.HasCode(BackendCodes.StoppedAnswering)) ShowForfeited(StoppedAnsweringMessage);
        else if (requestEnded.HasCode(BackendCodes.ShotNotVerified)) ShowShotRefused(requestEnded);
        else ShowDisconnected();
    }

    // The server found the turn's shots do not explain what this device wrote: the match ends here, not as a lost connection.
    private void ShowShotRefused(GraphQLRequestException refusal)
    {
        var shots = Match.Shots.Shots;
        Engine.Log.Write($"The server refused the turn's shots ({refusal.Message}); the last of {shots.Count}: "
            + (shots.Count > 0 ? shots[^1].ToString() : "none"));
        ShowForfeited(ShotRefusedMessage);
    }

    private void ShowForfeited(string message)
    {
        forfeited = true;
        Match.Apply(new MatchInput.Forfeited());
        Match.Apply(new MatchInput.DecisionAnnounced());
        player.inactive = true;
        gameData.Match.ShouldCount = false;
        disconnected.SetActive(false);
        gameOver.SetActive(true);
        gameCanvas.SetActive(false);
        rematch.gameObject.SetActive(false);
        BringInButtons(gameOver);
        gameData.GraphQL.CancelWithoutWaiting(gameData.Match.BattleSocket, BattleFollowing.BattleSocket);
        ShowText(message);
    }

    /// <summary>The battle record vanished in the middle of a match: nothing more can arrive, so the match cannot go on.</summary>
    public void ShowRecordGone() => ShowDisconnected();

    /// <summary>The battle subscription could not be kept open: nothing more of the match can arrive.</summary>
    public void ShowConnectionLost() => ShowDisconnected();

    /// <summary>A notice under the winner line during the rematch wait; each call replaces the previous notice.</summary>
    public void SetNoticeText(string text)
    {
        ShowText("<size=100>" + winningString + "</size>");
        if (notice is null) return;
        notice.text = text;
        notice.transform.parent!.gameObject.SetActive(true);
    }

    /// <summary>The match is being played: both players are in, and no game over or lost connection has ended it.</summary>
    public bool MatchUnderWay => gameData.Match.Phase.Value.IsPlaying && !gameData.Match.Phase.Value.IsDecided && !forfeited && leaving is null
        && !gameOver.activeSelf && !disconnected.activeSelf;

    /// <summary>The forfeit under way, if the player has left the match.</summary>
    public Task? Leaving => leaving;

    /// <summary>
    /// Leaves the match under way for the menu: the backend records it as this player's loss and
    /// the opponent's win (the opponent's device is told by its record), then the menu loads.
    /// Without an answer from the backend the player leaves all the same; the opponent then wins
    /// by the opponent-gone check.
    /// </summary>
    public Task Forfeit()
    {
        if (leaving is not null) return leaving;
        player.inactive = true;
        gameData.Match.ShouldCount = false;
        leaving = Scope.Run(async () =>
        {
            try
            {
                await online.Records.LeaveBattle();
            }
            catch (Exception error)
            {
                Engine.Log.Write($"Leaving the match could not be told to the server: {error.GetType().Name}: {error.Message}");
            }
            online.Following.StopFollowing();
            gameData.Reset();
            Engine.Scenes.LoadScene(SceneIndex.Menu);
        });
        return leaving;
    }

    void IMatchControls.Fire() => player.GetComponent<PlayerShooting>()?.Shoot();

    void IMatchControls.AcceptRematch() => gameData.Rematch();

    void IMatchControls.Leave()
    {
        var stage = Match.Phase.Value.Stage;
        if (Match.Phase.Value.IsPlaying || stage == MatchStage.ConnectionLost) _ = Forfeit();
        else Quit();
    }

    /// <summary>The question the disconnected panel asks before leaving a match both entered.</summary>
    public const string LeaveQuestion = "Leave the match? It counts as a loss";

    /// <summary>True once the disconnected panel has asked whether to leave; a second press leaves.</summary>
    public bool AskedToLeave { get; private set; }

    /// <summary>
    /// The disconnected panel's Menu: the match both entered is still on at the server, so leaving it is a
    /// loss. The first press asks; the second leaves the match (LeaveBattle, so the opponent reads that this
    /// player left and wins) and goes to the menu.
    /// </summary>
    public void LeaveFromDisconnected()
    {
        if (!AskedToLeave)
        {
            AskedToLeave = true;
            if (disconnected.GetComponentInChildren<TextLabel>(includeInactive: true) is { } message)
                message.text = "<size=90>Connection lost</size>\n<size=60>" + LeaveQuestion + "</size>";
            return;
        }
        _ = Forfeit();
    }

    // The rematch both had accepted was left before it began: back to the menu, which says why.
    private void BackToMenu(string why)
    {
        online.Following.StopFollowing();
        gameData.Reset();
        gameData.NoticeForMenu = why;
        Engine.Scenes.LoadScene(SceneIndex.Menu);
    }

    /// <summary>Leaves the battle for the menu; during the rematch wait this removes the prepared rematch record.</summary>
    public void Quit()
    {
        online.Following.StopFollowing();
        _ = online.Records.LeaveGameOver();
        gameData.Reset();
        Engine.Scenes.LoadScene(SceneIndex.Menu);
    }

    private void ShowDisconnected()
    {
        Match.Apply(new MatchInput.ConnectionLost());
        player.inactive = true;
        disconnected.SetActive(true);
        gameCanvas.SetActive(false);
        BringInButtons(disconnected);
        try
        {
            gameData.GraphQL.CancelWithoutWaiting(gameData.Match.BattleSocket, BattleFollowing.BattleSocket);
        }
        catch (Exception)
        {
            Engine.Log.Write("No sub");
        }
    }

    private void BringInButtons(GameObject panel)
    {
        targetSpawner?.StepAside();
        var buttons = panel.GetComponentsInChildren<TargetButton>();
        if (buttons.Count > 0) player.transform.LookAt(buttons[0].transform.position);
        foreach (var button in buttons) button.Return();
    }

    private void ShowText(string text)
    {
        if (gameOverText is not null) gameOverText.text = text;
        if (notice is null) return;
        notice.text = "";
        notice.transform.parent!.gameObject.SetActive(false);
    }
}
