using Game.Accessibility;
using Game.Contracts;
using System.Numerics;
using Game.Core;
using Game.Match;
using Game.Online;
using Game.Platform;
using Game.Platform.GraphQL;
using Game.Platform.Scenes;
using Game.Platform.Tweens;
using Game.Widgets;

namespace Game.Menu;

// The road into an online duel: registration, the search for an opponent and the fly-in.
public sealed partial class MenuManager
{
    public const string CreatingUserText = "Creating User";
    public const string SearchingText = "Searching for worthy opponents";
    public const float FlyInWait = 2f;
    public const float FlyInSeconds = 2f;
    public static readonly Vector3 FlyInDistance = new(0f, 0f, 40f);

    // One-time flows are flagged before their first await, so a second press while one runs does nothing.
    // (A search is the match's own: it stands in the session's state, see MatchSearch.)
    private bool registering;
    private bool flyingIn;
    // The search under way, let finish before its battle is deleted.
    private Task? searchFlow;
    // The confirm button of the name field, and the notice's own wording for a taken name.
    private TargetButton? nameConfirm;
    private string? takenText;

    /// <summary>The title screen's online choice: the online screen, or registration for a newcomer (help first if never seen).</summary>
    public void Online() => ShowWithHelpFirst(user.IsRegistered ? onlineScreen : userScreen);

    /// <summary>
    /// Validates the typed name on every change: blank, taken or refused names grey <paramref name="select"/>.
    /// A name is taken when it equals a taken one once white space around both is set aside (letter case
    /// counts); the notice under the field says taken, or why the server would refuse the name.
    /// </summary>
    public void CheckUsername(TargetButton select)
    {
        nameConfirm = select;
        takenText ??= error.text;
        var typed = username.text;
        if (string.IsNullOrWhiteSpace(typed))
        {
            // The notice keeps whatever state it had.
            ButtonState.SetInactive(select, true);
            return;
        }
        var taken = gameData.takenUsernames.Exists(taker => taker.username is { } name && NameRule.SameName(name, typed));
        var problem = taken ? takenText : NameRule.Problem(typed);
        ButtonState.SetInactive(select, problem is not null);
        if (problem is not null) error.text = problem;
        error.gameObject.SetActive(problem is not null);
        if (problem is null) AskWhetherTaken(typed, select);
        else nameCheck?.End();
    }

    /// <summary>How long the typing must pause before the server is asked whether the name is taken.</summary>
    public const float NameCheckPause = 0.35f;

    // The server's name check of the name typed last, once the typing has paused: a taken answer joins the names
    // known taken and greys the confirm button. Confirming meanwhile is fine: registration refuses a taken name too.
    private Platform.Timing.Scope? nameCheck;

    private void AskWhetherTaken(string typed, TargetButton select)
    {
        nameCheck?.End();
        // Asked without a token, the check would be refused: registration alone decides then.
        if (string.IsNullOrEmpty(gameData.shooterApi.AuthToken)) return;
        var check = nameCheck = Scope.CreateChild("name check");
        check.Start(async () =>
        {
            await check.Delay(NameCheckPause);
            bool? taken;
            try
            {
                taken = await online.Leaderboard.IsNameTaken(typed);
            }
            catch (Exception failure)
            {
                Engine.Log.Write($"The name check failed: {failure.Message}");
                return;
            }
            if (taken != true || username.text != typed) return;
            gameData.takenUsernames.Add(new UserRecord { username = typed });
            CheckUsername(select);
        }, "The name check");
    }

    /// <summary>Registers the typed name; on success the online choice screen comes in.</summary>
    public void CreateUser() => Scope.Start(Register, "Registration");

    /// <summary>Only a room code of exactly the field's character limit, and not 0, can be started.</summary>
    public void RequireRoomCode(TargetButton privateButton)
    {
        var typed = roomCode.text;
        var complete = RoomCode.HasRequiredLength(typed, roomCode.characterLimit);
        var reserved = complete && RoomCode.IsReserved(typed);
        ButtonState.SetInactive(privateButton, !complete || reserved);
        if (reserved) ShowNotice(RoomCode.ReservedText);
    }

    /// <summary>Searches the room of the typed code; a code that is not a 32-bit number starts nothing.</summary>
    public void StartPrivateBattle()
    {
        if (!RoomCode.TryParse(roomCode.text, out var code))
        {
            Engine.Log.Write("The room code is not a number; no search started.");
            return;
        }
        if (code == 0)
        {
            ShowNotice(RoomCode.ReservedText);
            return;
        }
        StartBattle(code);
    }

    /// <summary>Searches for a random opponent (a public battle).</summary>
    public void StartBattle() => BeginSearch(isPrivate: false, code: 0);

    /// <summary>Searches the private room <paramref name="code"/> by the code look-up, 0 included.</summary>
    public void StartBattle(int code) => BeginSearch(isPrivate: true, code);

    /// <summary>
    /// For the window's close: deletes the battle this device created or joined and still waits on,
    /// as the wait's own time-out does, so nobody else joins a battle whose player has gone. A
    /// search still looking is let finish first, so a battle it is about to create is deleted too.
    /// Once the match is on, nothing is needed: the opponent wins by the opponent-gone check.
    /// </summary>
    public async Task DeleteWaitingBattle()
    {
        if (searchFlow is { IsCompleted: false } running) await running;
        var match = gameData.Match;
        if (match.Search is not { Battle: { } waited } || match.Phase.Value.IsPlaying) return;
        // The live record may not have arrived yet; the one the search was answered with names the same battle.
        match.Record ??= waited;
        if (match.Record.id != waited.id) return;
        match.Apply(new MatchInput.SearchWithdrawn());
        await online.Records.DeleteBattles();
    }

    /// <summary>
    /// Creates a battle as the shooter when none is waiting, or joins the first waiting one as its
    /// defender; then follows the record and waits for the opponent. A join the backend refuses
    /// (someone else joined first) throws <see cref="JoinRefusedException"/>.
    /// </summary>
    public async Task MatchMake(List<BattleRecord> availableBattles, int code)
    {
        ArgumentNullException.ThrowIfNull(availableBattles);
        BattleRecord? answer;
        var joining = availableBattles.Count > 0;
        if (!joining)
        {
            user.role = User.Role.SHOOTER;
            SetTheme(AccessibilitySettings.Of(Engine).Palette.Shooter);
            answer = await online.Records.CreateBattle(code);
        }
        else
        {
            user.role = User.Role.DEFENDER;
            SetTheme(AccessibilitySettings.Of(Engine).Palette.Defender);
            answer = await online.Records.UpdateBattle(availableBattles[0].id);
        }

        var returning = answer?.returning
            ?? throw new InvalidDataException(joining ? "The join's answer holds no battle list." : "The new battle's answer holds no battle list.");
        if (returning.Count == 0)
        {
            if (joining) throw new JoinRefusedException();
            throw new MenuOperationException("the battle could not be created");
        }
        var match = gameData.Match;
        match.Apply(new MatchInput.SearchAnswered(returning[0], Hosting: !joining));
        _ = online.Following.FollowSearchedBattle(returning[0].id);
        // A friend has a few screens to get through before typing the code: the host of a private room waits longer.
        if (match.Search is { Hosting: true, IsPrivate: true }) match.SecondsToWait = PrivateHostWaitSeconds;
        _ = online.Waiting.StartWaiting(searchScope);
    }

    /// <summary>
    /// The fly-in: two seconds later the avatar flies 40 units forward in two seconds, then build
    /// index <paramref name="scene"/> loads. The destination is taken now. A fly-in under way
    /// ignores later calls, so one arrival loads one scene.
    /// </summary>
    public void BattleAnimation(int scene)
    {
        if (flyingIn)
        {
            Engine.Log.Write($"A fly-in is already under way; build index {scene} is not loaded.");
            return;
        }
        flyingIn = true;
        index = scene;
        var destination = player.transform.position + FlyInDistance;
        Scope.Start(() => FlyIn(destination), "The fly-in");
    }

    /// <summary>Called by the tween service when the fly-in ends: loads build index <see cref="index"/>.</summary>
    public void LoadScene() => Engine.Scenes.LoadScene(index);

    private async Task Register()
    {
        if (registering) return;
        registering = true;
        try
        {
            var typed = username.text;
            ActivateLoading(CreatingUserText);
            var created = await online.Accounts.CreateUser(typed);
            var returning = created?.returning ?? throw new InvalidDataException("The registration's answer holds no user list.");
            var record = returning.FirstOrDefault() ?? throw new MenuOperationException("the name was not accepted");
            user.UserClassToUser(record);
            stageName.text = user.Username;
            await online.Accounts.GetJwt();
            loading.Disappear();
            SwitchScreen(onlineScreen);
        }
        catch (Exception failure) when (failure is GraphQLRequestException refusal
            && (refusal.HasCode(BackendCodes.NameTaken) || refusal.HasCode(BackendCodes.NameInvalid)))
        {
            RefuseName(username.text, refusal.HasCode(BackendCodes.NameTaken));
        }
        catch (Exception failure)
        {
            RecoverFromFailure("Registration failed", failure, userScreen);
        }
        finally
        {
            registering = false;
        }
    }

    // The server refused the name: taken since it was checked, or against the rule. The field's own notice
    // tells it, the name joins those known taken, and the registration screen stays.
    private void RefuseName(string typed, bool taken)
    {
        Engine.Log.Write(taken ? "Registration refused: the name is taken." : "Registration refused: the name is not allowed.");
        loading.Disappear();
        if (taken) gameData.takenUsernames.Add(new UserRecord { username = typed });
        if (nameConfirm is not null) CheckUsername(nameConfirm);
        if (!taken)
        {
            error.text = NameRule.Problem(typed) ?? FailureReason.Refused;
            error.gameObject.SetActive(true);
        }
        if (currentScreen != userScreen)
        {
            if (currentScreen is null)
            {
                previousScreen = userScreen;
                BringPreviousScreen();
            }
            else SwitchScreen(userScreen);
        }
    }

    private void BeginSearch(bool isPrivate, int code)
    {
        if (gameData.Match.Search is not null) return;
        // A search makes the match it looks for; whatever was left of the one before ends here.
        var match = gameData.BeginMatch();
        match.Apply(new MatchInput.SearchStarted(isPrivate, code));
        // The search and its wait for an opponent end together when the player calls them off.
        searchScope?.End();
        searchScope = Engine.Scenes.ActiveScene?.Scope.CreateChild("search");
        searchFlow = Scope.Run(() => Search(match, isPrivate, code));
        Scope.Start(() => searchFlow, "The search for an opponent");
    }

    private async Task Search(MatchSession match, bool isPrivate, int code)
    {
        ActivateLoading(SearchingText);
        var startScreen = isPrivate ? privateScreen : onlineScreen;
        previousScreen = startScreen;
        RemoveScreen();
        try
        {
            await online.Records.DeleteOldBattles();
            // Someone else may join the battle we chose between our look-up and our join: look once more.
            for (var attempt = 1; ; attempt++)
            {
                var battles = isPrivate ? await online.Records.GetCodeBattle(code) : await online.Records.GetOnlineBattles();
                try
                {
                    await MatchMake(battles, code);
                    return;
                }
                catch (JoinRefusedException) when (attempt == 1)
                {
                    Engine.Log.Write("Someone else joined that battle first; searching again.");
                }
            }
        }
        catch (Exception failure)
        {
            // The failure is the search's own match's, even if the player has called it off meanwhile.
            match.Apply(new MatchInput.SearchFailed());
            RecoverFromFailure("Search failed", failure, startScreen);
        }
    }

    private async Task FlyIn(Vector3 destination)
    {
        await Scope.Delay(FlyInWait);
        Engine.Tweens.MoveTo(player, destination, new TweenOptions
        {
            Duration = FlyInSeconds,
            Ease = Ease.Linear,
            OnComplete = LoadScene,
            OnCompleteTarget = gameObject,
        });
    }

    // After a failed backend operation: the indicator goes, the reason shows, the starting screen is back.
    private void RecoverFromFailure(string what, Exception failure, GameObject startScreen)
    {
        Engine.Log.Write($"{what}: {failure.GetType().Name}: {failure.Message}");
        loading.Disappear();
        ShowNotice($"{what}: {FailureReason.Describe(failure)}");
        if (currentScreen == startScreen) return;
        if (currentScreen is null)
        {
            previousScreen = startScreen;
            BringPreviousScreen();
        }
        else SwitchScreen(startScreen);
    }
}
