/*
 * Composes the menu scene: the arena and player first, then the MenuManager object, then one
 * screen of target buttons after another, each with its overlay from MenuCanvas or a canvas
 * builder. The MenuManager is the shared state: screens and buttons are stored in its fields, and
 * button actions call its methods or SwitchScreen. Compose sets the order, and the private helpers
 * fill the title, online, private and help screens. Listeners on the text fields and sliders are
 * bound near the end, once the buttons and labels they need exist.
 */
using System.Numerics;
using Game.Menu;
using Game.Platform.Audio;
using Game.Platform.Rendering;
using Game.Platform.Scenes;
using Game.Scenes.MenuProps;
using Game.Scenes.Props;
using Game.Widgets;

namespace Game.Scenes;

/// <summary>The parts of a built menu scene that its director does not hold itself.</summary>
public sealed record MenuParts(
    MenuManager Menu,
    GameObject LeaderboardScreen,
    Leaderboard Leaderboard,
    Help Help,
    TargetButton Confirm,
    TargetButton EnterRoom,
    TargetButton RandomMatch,
    TextLabel TargetsLabel,
    TextLabel TimeLabel);

/// <summary>
/// The menu (build index 2): the player's camera in the arena, in front of the entrance gate, with
/// the menu's screens of target buttons, their texts and settings on the canvas, the loading
/// indicator, and the director wired to all of them.
/// </summary>
public static class MenuScene
{
    /// <summary>
    /// Runs Compose for its effect on the scene and drops the returned parts, which are for callers
    /// that need to reach them.
    /// </summary>
    public static void Build(Scene scene, SceneContext context) => Compose(scene, context);

    /// <summary>
    /// The order of the steps matters. A screen must exist before buttons or an overlay are put on
    /// it, and a component must exist before one of its methods is passed as a button's action. A
    /// lambda that reads a menu field does so only on release, so the field may be filled later.
    /// </summary>
    public static MenuParts Compose(Scene scene, SceneContext context)
    {
        var gameData = context.GameData;
        DesktopKeysProp.Add(scene, gameData);
        LightArenaAtOnce.AddTo(ArenaProp.Build(scene, gameData, Vector3.Zero));
        var player = MenuRoom.Player(scene);

        var directorObject = scene.CreateObject("MenuManager");
        // The room's own sound, and the effects the director takes.
        directorObject.AddComponent<AudioSource>();
        directorObject.AddComponent<AudioSource>().role = AudioRole.Effects;
        // The component is added first and filled field by field afterwards; the helpers below
        // receive it partly filled and add to it.
        var menu = directorObject.AddComponent<MenuManager>();
        menu.gameData = gameData;
        menu.online = context.Online;
        menu.practiceControl = context.PracticeControl;
        menu.player = player;
        menu.entrance = MenuRoom.Entrance(scene);
        menu.loading = MenuRoom.Loading(scene, player.transform);

        var screens = new ScreenBuilder(scene, gameData, player.transform);
        var canvas = new MenuCanvas(scene, menu);
        canvas.Hud();

        // Created ahead of the title screen because the Leaderboard button's action captures this
        // object itself, not a field of the menu. Its contents are added further down.
        var leaderboardScreen = screens.Screen("Leaderboard screen");
        menu.titleScreen = Title(screens, menu, leaderboardScreen);
        canvas.Title(menu.titleScreen);

        // Every setting on one screen, reached from the title screen; Escape or Back returns there.
        menu.settingsScreen = screens.Screen("Settings screen");
        // Stands at the place Back has on other screens, which is free here since the title screen
        // gets no Back button.
        screens.Button(menu.titleScreen, "Settings", "Settings", ScreenBuilder.BackPlace.X, ScreenBuilder.BackPlace.Y, ScreenBuilder.Silver,
            () => menu.SwitchScreen(menu.settingsScreen), ScreenBuilder.BackScale);
        // This action is menu.Back itself, where most other Back buttons here name a fixed screen
        // to return to.
        screens.Back(menu.settingsScreen, menu.Back);
        menu.settingsPanel = canvas.Settings(menu.settingsScreen);

        menu.onlineScreen = screens.Screen("Online screen");
        menu.privateScreen = screens.Screen("Private screen");
        menu.replaysScreen = screens.Screen("Replays screen");
        // Puts buttons on both the online and the private screen, so those two fields must be set
        // by now. The replays screen is read only when its button is released.
        var (randomMatch, enterRoom) = Online(screens, menu);
        canvas.Online(menu.onlineScreen);
        canvas.RoomCode(menu.privateScreen);
        // The list has to exist before the Watch button, whose action is bound to this very
        // instance.
        var replays = menu.replaysScreen.AddComponent<Game.Replays.ReplayList>();
        replays.gameData = gameData;
        replays.online = context.Online;
        // Negating Back's x puts Watch at -10.2, the mirror of Back at 10.2, with the same height
        // and scale. ReplaysLayout fits the list into the room between the two.
        screens.Button(menu.replaysScreen, "Watch", "Watch", -ScreenBuilder.BackPlace.X, ScreenBuilder.BackPlace.Y, ScreenBuilder.Green, replays.Watch, ScreenBuilder.BackScale);
        screens.Back(menu.replaysScreen, () => menu.SwitchScreen(menu.onlineScreen));
        canvas.Replays(menu.replaysScreen, replays);

        menu.userScreen = screens.Screen("Registration screen");
        var confirm = screens.Button(menu.userScreen, "Confirm", "Confirm", 0f, ScreenBuilder.RowHeight, ScreenBuilder.Green, menu.CreateUser);
        // Starts inactive because no name has been entered yet; each change of the name field
        // passes this button to CheckUsername.
        confirm.inactive = true;
        screens.Back(menu.userScreen, () => menu.SwitchScreen(menu.titleScreen));
        canvas.Registration(menu.userScreen);

        menu.helpScreen = screens.Screen("Help screen");
        var help = HelpScreen(screens, menu, gameData);
        canvas.Help(menu.helpScreen, help);

        menu.soloScreen = screens.Screen("Practice screen");
        // Close enough that the last caption stays clear of Back, apart enough for the long captions; each on
        // two lines, so the outer ones stay clear of Progress and Back at 4:3 too.
        var xs = ScreenBuilder.Row(3, 6.2f);
        TargetButton[] practices =
        [
            screens.Button(menu.soloScreen, "Shoot practice", "Shoot\npractice", xs[0], ScreenBuilder.RowHeight, ScreenBuilder.Red, menu.StartShootTraining),
            screens.Button(menu.soloScreen, "Sprint practice", "Sprint\npractice", xs[1], ScreenBuilder.RowHeight, ScreenBuilder.Amber, menu.StartSprintTraining),
            screens.Button(menu.soloScreen, "Defend practice", "Defend\npractice", xs[2], ScreenBuilder.RowHeight, ScreenBuilder.Green, menu.StartDefendTraining),
        ];
        foreach (var button in practices) button.idleLength = ScreenBuilder.CloseRowSway;
        // The shooter's and the defender's practices glow in their sides' colours of the palette.
        Game.Accessibility.PaletteGlow.Follow(practices[0], defending: false);
        // Indices 0 and 2 follow the order of the array above, Shoot, Sprint, Defend, so
        // reordering it means changing these too. Sprint belongs to neither side and keeps its
        // amber.
        Game.Accessibility.PaletteGlow.Follow(practices[2], defending: true);
        screens.Back(menu.soloScreen, () => menu.SwitchScreen(menu.titleScreen));
        // The two labels are kept for the sliders' listeners, bound at the end, and for the
        // returned parts.
        var (targetsLabel, timeLabel) = canvas.Practice(menu.soloScreen);

        // Each practice mode's runs over time, reached from the practice screen.
        menu.progressScreen = screens.Screen("Progress screen");
        screens.Button(menu.soloScreen, "Progress", "Progress", -ScreenBuilder.BackPlace.X, ScreenBuilder.BackPlace.Y, ScreenBuilder.Violet,
            () => menu.SwitchScreen(menu.progressScreen), ScreenBuilder.BackScale);
        screens.Back(menu.progressScreen, () => menu.SwitchScreen(menu.soloScreen));
        var progress = menu.progressScreen.AddComponent<Progress>();
        progress.gameData = gameData;
        // Build adds the plots to this component and reads its gameObject as the screen, so
        // Progress must already sit on the screen object.
        ProgressCanvas.Build(canvas.Overlay(menu.progressScreen, "Progress overlay"), progress);

        // The player's figures and last matches, reached from the title screen.
        menu.profileScreen = screens.Screen("Profile screen");
        screens.Button(menu.titleScreen, "Profile", "Profile", -ScreenBuilder.BackPlace.X, ScreenBuilder.BackPlace.Y, ScreenBuilder.Blue,
            () => menu.SwitchScreen(menu.profileScreen), ScreenBuilder.BackScale);
        screens.Back(menu.profileScreen, () => menu.SwitchScreen(menu.titleScreen));
        var profile = menu.profileScreen.AddComponent<Profile>();
        profile.gameData = gameData;
        profile.online = context.Online;
        profile.menuManager = menu;
        ProfileCanvas.Build(canvas.Overlay(menu.profileScreen, "Profile overlay"), profile);

        var leaderboard = leaderboardScreen.AddComponent<Leaderboard>();
        leaderboard.gameData = gameData;
        leaderboard.online = context.Online;
        leaderboard.menuManager = menu;
        screens.Back(leaderboardScreen, () => menu.SwitchScreen(menu.titleScreen));
        canvas.Leaderboard(leaderboardScreen, leaderboard);

        // Shown while a search can be called off, where every screen has its Back.
        var searchControls = screens.Screen("Search controls");
        menu.searchCancel = screens.Back(searchControls, menu.CancelSearch);
        // Back names and captions its button "Back", so both the object's name and the visible
        // text are replaced.
        menu.searchCancel.gameObject.name = "Cancel";
        menu.searchCancel.text!.text = "Cancel";
        // CheckUsername and RequireRoomCode are handed their buttons as arguments, but SubmitName
        // and SubmitRoomCode are called without one, so the menu also holds both buttons itself.
        menu.confirm = confirm;
        menu.enterRoom = enterRoom;

        // Adds listeners to the menu's name field, code field and sliders at once, so those four
        // must be set on the menu before this call.
        BindFieldsAndSliders(menu, confirm, enterRoom, targetsLabel, timeLabel);
        // Comes after the six screens have received their buttons. The progress screen is not
        // passed, as its ProgressLayout finds its own room between the corner buttons.
        canvas.KeepClearOfTheButtons(menu.titleScreen, menu.onlineScreen, menu.privateScreen, menu.userScreen, menu.helpScreen, menu.soloScreen);
        return new MenuParts(menu, leaderboardScreen, leaderboard, help, confirm, enterRoom, randomMatch, targetsLabel, timeLabel);
    }

    /// <summary>
    /// Builds the one screen that starts shown; the others made in this class use the hidden
    /// default. Besides returning the screen, it stores the Online and Leaderboard buttons in the
    /// menu, while Practice and Help stay local.
    /// </summary>
    private static GameObject Title(ScreenBuilder screens, MenuManager menu, GameObject leaderboardScreen)
    {
        var title = screens.Screen("Title screen", shown: true);
        // Four buttons 4.7 apart stand at -7.05, -2.35, 2.35 and 7.05, centred on the player.
        var xs = ScreenBuilder.Row(4, 4.7f);
        var y = ScreenBuilder.RowHeight;
        menu.onlineButton = screens.Button(title, "Online", "Online", xs[0], y, ScreenBuilder.Blue, menu.Online);
        var practice = screens.Button(title, "Practice", "Practice", xs[1], y, ScreenBuilder.Gold, menu.SoloPlay);
        menu.leaderboardButton = screens.Button(title, "Leaderboard", "Leaderboard", xs[2], y, ScreenBuilder.Violet,
            () => menu.SwitchScreen(leaderboardScreen));
        var help = screens.Button(title, "Help", "Help", xs[3], y, ScreenBuilder.Green, menu.Help);
        foreach (var button in new[] { menu.onlineButton, practice, menu.leaderboardButton, help })
            button.idleLength = ScreenBuilder.CloseRowSway;
        // Both online choices wait for the token (and a newcomer for the taken names): grey from the start.
        menu.onlineButton.inactive = true;
        menu.leaderboardButton.inactive = true;
        return title;
    }

    /// <summary>
    /// Fills two screens, the online one and the private one, and returns the two buttons that
    /// Compose passes on in MenuParts. Enter room also goes to the menu and to the code field's
    /// listener.
    /// </summary>
    private static (TargetButton RandomMatch, TargetButton EnterRoom) Online(ScreenBuilder screens, MenuManager menu)
    {
        // As on the practice screen: close enough that the last caption stays clear of Back.
        var xs = ScreenBuilder.Row(3, 6.2f);
        var y = ScreenBuilder.RowHeight;
        var random = screens.Button(menu.onlineScreen, "Random match", "Random match", xs[0], y, ScreenBuilder.Red, menu.StartBattle);
        TargetButton[] row =
        [
            random,
            screens.Button(menu.onlineScreen, "Private room", "Private room", xs[1], y, ScreenBuilder.Violet,
                () => menu.SwitchScreen(menu.privateScreen)),
            screens.Button(menu.onlineScreen, "Replays", "Replays", xs[2], y, ScreenBuilder.Gold, () => menu.SwitchScreen(menu.replaysScreen!)),
        ];
        foreach (var button in row) button.idleLength = ScreenBuilder.CloseRowSway;
        screens.Back(menu.onlineScreen, () => menu.SwitchScreen(menu.titleScreen));

        var enter = screens.Button(menu.privateScreen, "Enter room", "Enter room", 0f, y, ScreenBuilder.Green, menu.StartPrivateBattle);
        // No code has been typed at the start; each change of the code field passes this button to
        // RequireRoomCode.
        enter.inactive = true;
        // Returns one step, to the online screen the player came from, and not to the title.
        screens.Back(menu.privateScreen, () => menu.SwitchScreen(menu.onlineScreen));
        return (random, enter);
    }

    /// <summary>
    /// Expects menu.helpScreen to be set. Adds the Help component there, gives it its two leafing
    /// buttons, and returns it for the canvas to build the page texts.
    /// </summary>
    private static Help HelpScreen(ScreenBuilder screens, MenuManager menu, Core.GameData gameData)
    {
        var screen = menu.helpScreen;
        var help = screen.AddComponent<Help>();
        help.gameData = gameData;
        // The tutorial page is offered only where the build names a real one; otherwise the pages are all the help there is.
        var tutorial = TutorialAddress.IsReal(gameData.BuildSettings.tutorialUrl);
        // The row has one place per button: with the tutorial, four at -7.05, -2.35, 2.35 and
        // 7.05; without it, three at -5.6, 0 and 5.6.
        var xs = tutorial ? ScreenBuilder.Row(4, 4.7f) : ScreenBuilder.Row(3, 5.6f);
        const float y = 0.2f;
        const float scale = 2.1f;
        // Leafing leaves the screen in place, so these are in-place buttons, whose face turns
        // white again on release. The inner assignments store each button in Help while adding it
        // to the list for the sway below.
        var buttons = new List<TargetButton>
        {
            (help.previous = screens.InPlaceButton(screen, "Previous", "Previous", xs[0], y, ScreenBuilder.Silver, help.Previous, scale)),
            (help.next = screens.InPlaceButton(screen, "Next", "Next", xs[1], y, ScreenBuilder.Blue, help.Next, scale)),
        };
        if (tutorial) buttons.Add(screens.InPlaceButton(screen, "Tutorial", "Tutorial page", xs[2], y, ScreenBuilder.Violet, menu.Learn, scale));
        // The index from the end gives Done the last place in either row, 7.05 with the tutorial
        // button and 5.6 without. It is an ordinary button because it leaves the screen.
        buttons.Add(screens.Button(screen, "Done", "Done", xs[^1], y, ScreenBuilder.Green, menu.LeaveHelp, scale));
        foreach (var button in buttons) button.idleLength = ScreenBuilder.CloseRowSway;
        return help;
    }

    /// <summary>
    /// Connects typing, submitting and refused input in the two text fields, and movement of the
    /// two sliders, to the menu. The lambdas drop the event's value and pass the button or label to
    /// update instead, so the menu's methods must read the value for themselves.
    /// </summary>
    private static void BindFieldsAndSliders(MenuManager menu, TargetButton confirm, TargetButton enterRoom, TextLabel targetsLabel, TextLabel timeLabel)
    {
        menu.username.onValueChanged.AddListener(_ => menu.CheckUsername(confirm));
        menu.username.onValueChanged.AddListener(_ => menu.ShowNameCount());
        menu.username.onSubmit.AddListener(_ => menu.SubmitName());
        menu.username.onRefused.AddListener(menu.ShowRefusal);
        menu.roomCode.onValueChanged.AddListener(_ => menu.RequireRoomCode(enterRoom));
        menu.roomCode.onSubmit.AddListener(_ => menu.SubmitRoomCode());
        menu.roomCode.onRefused.AddListener(menu.ShowRefusal);
        // The listener above runs only when the name changes, so this call shows the count once
        // before anything is typed.
        menu.ShowNameCount();
        // The targets and time labels follow their sliders from here on; each listener passes its
        // own label, so swapping the two would write one value over the other's text.
        menu.numberOfTargets.onValueChanged.AddListener(_ => menu.SetTargets(targetsLabel));
        menu.time.onValueChanged.AddListener(_ => menu.SetTime(timeLabel));
    }
}
