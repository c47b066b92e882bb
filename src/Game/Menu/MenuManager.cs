using Game.Accessibility;
using System.Globalization;
using Game.Core;
using Game.Online;
using Game.Platform;
using Game.Platform.Audio;
using Game.Platform.GraphQL;
using Game.Platform.Rendering;
using Game.Platform.Scenes;
using Game.Platform.Ui;
using Game.Practice;
using Game.Widgets;

namespace Game.Menu;

/// <summary>
/// The menu director. Its screens are groups of target buttons that fly in and out; it colours the
/// room's entrance for the chosen role, shows the player's name and the online status, shows the
/// loading indicator, starts the practice
/// modes and leads into an online duel (registration, search, fly-in). The screen operations live
/// in MenuManager.Screens.cs, the road into a duel in MenuManager.Online.cs.
/// </summary>
public sealed partial class MenuManager : Component
{
    public const string SensitivityKey = "Sensitivity";
    public const string LeftHandednessKey = "LeftHandedness";
    public const string TutorialKey = "Tutorial";
    public const float DefaultSensitivity = 0.1f;

    public PracticeControl practiceControl = null!;
    public GameData gameData = null!;
    /// <summary>The online services, handed over by the scene.</summary>
    public OnlineServices online = null!;
    public Loading loading = null!;
    public GameObject player = null!;
    public GameObject entrance = null!;
    public TextLabel stageName = null!;
    public GameObject titleScreen = null!;
    public GameObject onlineScreen = null!;
    public GameObject privateScreen = null!;
    /// <summary>The list of the player's archived duels; Back returns to the online screen.</summary>
    public GameObject? replaysScreen;
    public GameObject userScreen = null!;
    public GameObject helpScreen = null!;
    public GameObject soloScreen = null!;
    /// <summary>The practice progress screen, reached from the practice screen (Escape goes back there).</summary>
    public GameObject? progressScreen;
    /// <summary>The profile screen: the player's figures and match history.</summary>
    public GameObject? profileScreen;
    public TargetButton onlineButton = null!;
    public TargetButton leaderboardButton = null!;
    public InputField username = null!;
    public InputField roomCode = null!;
    public TextLabel error = null!;
    public TextLabel onlineUsers = null!;
    /// <summary>The Settings screen, reached from the title screen, and its panel.</summary>
    public GameObject? settingsScreen;
    public Desktop.SettingsPanel? settingsPanel;
    public Slider numberOfTargets = null!;
    public Slider time = null!;
    /// <summary>Optional: a short line telling the player why a registration or a search failed.</summary>
    public TextLabel? notice;
    /// <summary>How long a failure notice stays, in game seconds.</summary>
    public float noticeSeconds = 4f;

    public GameObject? currentScreen;
    public GameObject? previousScreen;
    public GameObject? intendedScreen;
    public WorldText? loadingText;
    public User user = null!;
    public int index;
    public AudioSource? audioSource;
    public bool hasSubscribed;
    private double subscribedAt;
    private bool usersSocketOpened;

    // The last failed backend request seen while the menu is up: it names why a flow failed.

    private Sounds Sounds => gameData.sounds;


    protected override void Awake()
    {
        RequireSceneReferences();
        user = gameData.user;
        if (user.IsRegistered) stageName.text = user.Username;

        audioSource = AudioSource.Find(gameObject, AudioRole.Effects)
            ?? throw new InvalidOperationException($"The director '{gameObject.name}' has no effects audio source.");
        ListenToTheSearch();

        loadingText = loading.gameObject.GetComponentInChildren<WorldText>(includeInactive: true);
        if (loadingText is null) Engine.Log.Write($"The loading indicator '{loading.gameObject.name}' has no world text to show what the menu waits for.");
        currentScreen = titleScreen;

        // The defend-practice choices of the last visit come back, their labels with them.
        var desktop = Desktop.DesktopSettings.Of(Engine, gameData.Settings);
        numberOfTargets.SetValueWithoutNotify(desktop.PracticeTargets);
        time.SetValueWithoutNotify(desktop.PracticeSeconds);
        numberOfTargets.onValueChanged.Invoke(numberOfTargets.value);
        time.onValueChanged.Invoke(time.value);

        if (gameData.NoticeForMenu is { } why)
        {
            gameData.NoticeForMenu = null;
            ShowNotice(why);
        }
    }

    // What the search's flows tell the menu, heard for as long as the scene is loaded.
    private void ListenToTheSearch()
    {
        var events = Engine.Events();
        OnWaitingText.RegisterListener(events, Scope, waiting => SetWaitingText(waiting.text));
        OnEnteringBattle.RegisterListener(events, Scope, _ => BattleAnimation(SceneIndex.Battle));
        OnSearchGivenUp.RegisterListener(events, Scope, _ =>
        {
            loading.Disappear();
            BringPreviousScreen();
            // The code stays in its field, so entering the room again waits once more.
            // Only the room's host waited for somebody to come; the friend who joined waited for the match to start.
            if (gameData.Match.Search is { IsPrivate: true } room)
                ShowNotice(string.Format(CultureInfo.InvariantCulture, room.Hosting ? NobodyCameFormat : RoomMatchDidNotStartFormat, roomCode.text));
            else Engine.Log.Write("No opponent came; the search was given up.");
        });
    }

    protected override void Update()
    {
        if (!hasSubscribed && !string.IsNullOrEmpty(gameData.jwt))
        {
            // The count of the last visit stands until the live one arrives, rather than a zero.
            _ = online.Following.UserSubscribe();
            _ = online.Presence.SendUserUpdate();
            hasSubscribed = true;
            subscribedAt = Engine.Time.realtimeSinceStartup;
        }

        // Flying in to a match, the menu's count socket is closed on purpose: the last count stands rather than "Offline".
        if (!flyingIn) onlineUsers.text = OnlineStatus.Text(user, gameData.jwt, online.Players.Count, LiveCountComing());
        var unusable = !OnlineStatus.ChoicesUsable(gameData.jwt);
        ButtonState.SetInactive(onlineButton, unusable);
        ButtonState.SetInactive(leaderboardButton, unusable);
        UpdateWaysBack();
    }

    // The live count is coming while its socket is open, or while it is still opening for the first time.
    private bool LiveCountComing()
    {
        if (online.Players.Socket.IsOpen)
        {
            usersSocketOpened = true;
            return true;
        }
        return !usersSocketOpened && Engine.Time.realtimeSinceStartup - subscribedAt < OnlineStatus.ConnectSeconds;
    }

    /// <summary>Shows the defend-practice time slider's value in <paramref name="label"/> and keeps it for the next visit.</summary>
    public void SetTime(TextLabel label)
    {
        label.text = Format(time.value);
        StorePracticeChoices();
    }

    /// <summary>Shows the defend-practice target slider's value in <paramref name="label"/> and keeps it for the next visit.</summary>
    public void SetTargets(TextLabel label)
    {
        label.text = Format(numberOfTargets.value);
        StorePracticeChoices();
    }

    private void StorePracticeChoices() =>
        Desktop.DesktopSettings.Of(Engine, gameData.Settings).SetPractice((int)numberOfTargets.value, (int)time.value);

    public void StartShootTraining()
    {
        practiceControl.SetShoot();
        RemoveScreen();
        SetTheme(AccessibilitySettings.Of(Engine).Palette.Shooter);
        BattleAnimation(SceneIndex.Practice);
    }

    public void StartSprintTraining()
    {
        practiceControl.SetSprint();
        RemoveScreen();
        SetTheme(AccessibilitySettings.Of(Engine).Palette.Shooter);
        BattleAnimation(SceneIndex.Practice);
    }

    public void StartDefendTraining()
    {
        practiceControl.SetDefend((int)numberOfTargets.value, time.value);
        RemoveScreen();
        SetTheme(AccessibilitySettings.Of(Engine).Palette.Defender);
        BattleAnimation(SceneIndex.Practice);
    }

    public const string NobodyCameFormat = "Nobody came to room {0}: enter the room again to wait once more";
    public const string RoomMatchDidNotStartFormat = "The match in room {0} did not start: enter the room again to try once more";
    public const string NoTutorialPageText = "This build has no tutorial page: the help pages explain the game";
    public const string NoBrowserText = "No browser could open the tutorial page: the help pages explain the game";

    /// <summary>
    /// Opens the tutorial page of the build settings in the system browser. Without a real address
    /// (the build's placeholder) or without a browser, the in-game help pages show how to play instead.
    /// </summary>
    public void Learn()
    {
        var address = gameData.BuildSettings.tutorialUrl;
        if (!TutorialAddress.IsReal(address))
        {
            ShowHelpPagesInstead(NoTutorialPageText);
            return;
        }
        try
        {
            gameData.OpenUrl(address);
        }
        catch (Exception failure)
        {
            Engine.Log.Write($"The tutorial page {address} could not be opened: {failure.Message}");
            ShowHelpPagesInstead(NoBrowserText);
        }
    }

    private void ShowHelpPagesInstead(string why)
    {
        ShowNotice(why);
        if (currentScreen != helpScreen)
        {
            intendedScreen = currentScreen ?? titleScreen;
            SwitchScreen(helpScreen);
        }
        else helpScreen.GetComponent<Game.Menu.Help>()?.ShowPage(Game.Menu.Help.OverviewPages);
    }

    private static string Format(float value) => string.Format(CultureInfo.CurrentCulture, "{0}", value);

    private void RequireSceneReferences()
    {
        var missing = new List<string>();
        void Check(object? reference, string name)
        {
            if (reference is null) missing.Add(name);
        }
        Check(practiceControl, nameof(practiceControl));
        Check(gameData, nameof(gameData));
        Check(online, nameof(online));
        Check(loading, nameof(loading));
        Check(player, nameof(player));
        Check(entrance, nameof(entrance));
        Check(stageName, nameof(stageName));
        Check(titleScreen, nameof(titleScreen));
        Check(onlineScreen, nameof(onlineScreen));
        Check(privateScreen, nameof(privateScreen));
        Check(userScreen, nameof(userScreen));
        Check(helpScreen, nameof(helpScreen));
        Check(soloScreen, nameof(soloScreen));
        Check(onlineButton, nameof(onlineButton));
        Check(leaderboardButton, nameof(leaderboardButton));
        Check(username, nameof(username));
        Check(roomCode, nameof(roomCode));
        Check(error, nameof(error));
        Check(onlineUsers, nameof(onlineUsers));
        Check(numberOfTargets, nameof(numberOfTargets));
        Check(time, nameof(time));
        if (missing.Count > 0)
            throw new InvalidOperationException($"The menu director '{gameObject.name}' is missing its scene references: {string.Join(", ", missing)}.");
    }
}
