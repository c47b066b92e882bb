using Game.Contracts;
using System.Globalization;
using System.Numerics;
using Game.Menu;
using Game.Online;
using Game.Platform;
using Game.Platform.Rendering;
using Game.Platform.Scenes;
using Game.Platform.Ui;
using Game.Scenes.Props;

namespace Game.Scenes.MenuProps;

/// <summary>
/// The menu's screen-space parts: the always-shown labels (name, online status, notice) and, for
/// each screen, its headings, fields, sliders and panels, shown only while that screen is current.
/// Widgets the director works with are handed to it here.
/// </summary>
public sealed class MenuCanvas
{
    public const string GuestName = "Guest";
    public const string TaglineText = "Shoot a target to choose";
    public const string NameTakenText = "That name is taken";
    public const int NameLimit = NameRule.MaxLength;
    /// <summary>
    /// Used for both the explanation text and the field's limit, which keeps the two in agreement.
    /// </summary>
    public const int RoomCodeLength = 4;

    private static readonly Vector2 MiddleLeft = new(0f, 0.5f);
    // The practice captions' own shades (#FF6A5F, #5CFF8A) under the standard palette.
    private static readonly Color ShootCaptionColour = new(1f, 0x6A / 255f, 0x5F / 255f, 1f);
    private static readonly Color DefendCaptionColour = new(0x5C / 255f, 1f, 0x8A / 255f, 1f);
    private static readonly Vector2 TitleMostZoom = new(1.25f, 1.25f);

    private readonly MenuManager menu;
    private readonly GameObject canvas;
    private readonly GameObject frame;
    private readonly ScreenOverlays overlays;
    private readonly List<(GameObject Screen, GameObject Overlay)> built = new();

    public MenuCanvas(Scene scene, MenuManager menu)
    {
        this.menu = menu;
        canvas = UiKit.Canvas(scene, "Menu canvas");
        // The screens' texts and panels go with their target buttons, which stand in the middle of the view.
        frame = UiKit.Frame(canvas, "Screen frame");
        // The component sits on the canvas, above the overlays it is given, so hiding one of them
        // does not switch the component off.
        overlays = canvas.AddComponent<ScreenOverlays>();
        overlays.menu = menu;
    }

    public void Hud()
    {
        var hud = MenuUi.FullScreen(canvas, "Hud");
        // Wide enough for the longest name with a bot's marker at full size; longer texts are drawn smaller.
        var badgePanel = UiKit.Panel(hud, "Name badge", UiKit.TopLeft, new Vector2(20f, -MenuUi.TopBarInset), new Vector2(460f, MenuUi.TopBarHeight), MenuUi.Backing);
        badgePanel.maxTextZoom = MenuUi.TopBarMostZoom;
        var badge = badgePanel.gameObject;
        menu.stageName = UiKit.Label(badge, "Stage name", GuestName, MiddleLeft, new Vector2(20f, 0f), new Vector2(420f, 50f),
            fontSize: 32f, alignment: TextAlignment.MiddleLeft);
        menu.stageName.richText = false;

        var statusPanel = UiKit.Panel(hud, "Status badge", UiKit.TopRight, new Vector2(-20f, -MenuUi.TopBarInset), new Vector2(320f, MenuUi.TopBarHeight), MenuUi.Backing);
        statusPanel.maxTextZoom = MenuUi.TopBarMostZoom;
        var status = statusPanel.gameObject;
        menu.onlineUsers = UiKit.Label(status, "Online users", OnlineStatus.OfflineText, new Vector2(1f, 0.5f), new Vector2(-20f, 0f),
            new Vector2(290f, 50f), fontSize: 28f, alignment: TextAlignment.MiddleRight);
        menu.onlineUsers.color = MenuUi.Hint;

        menu.notice = UiKit.Label(hud, "Notice", "", UiKit.BottomCentre, new Vector2(0f, 24f), new Vector2(1100f, 44f), fontSize: 28f);
        menu.notice.color = MenuUi.NoticeColor;
        menu.searchStatus = UiKit.Label(hud, "Search status", "", UiKit.BottomCentre, new Vector2(0f, 76f), new Vector2(1000f, 44f), fontSize: 30f);
        menu.searchStatus.color = MenuUi.Hint;
        var reconnecting = UiKit.Label(hud, "Server wait", "", UiKit.BottomCentre, new Vector2(0f, 128f), new Vector2(1000f, 44f), fontSize: 30f);
        reconnecting.color = MenuUi.NoticeColor;
        reconnecting.gameObject.AddComponent<Game.Ui.ServerWaitNotice>().wait = menu.gameData.Online.ServerWait;
    }

    public void Title(GameObject screen)
    {
        var overlay = Overlay(screen, "Title overlay");
        // The title is large already, and both stay above the row of buttons at any text size.
        var title = UiKit.Label(overlay, "Game title", "<color=#FF5A4F>TARGET</color> <color=#5CFF8A>DUEL</color>", UiKit.TopCentre,
            new Vector2(0f, -92f), new Vector2(1000f, 122f), fontSize: 104f);
        title.maxTextZoom = TitleMostZoom;
        LargeTextPlace.Set(title, new Vector2(0f, -LargeTextHeadingTop), new Vector2(1000f, 122f), mostZoom: 1f);
        // At a larger text size the title keeps its size and the hint grows from just below it, on two lines if it must.
        var below = BelowHeading(overlay, LargeTextBelowTitle);
        var tagline = LargeTextPlace.Set(Hint(below, "Tagline", TaglineText, -212f), Vector2.Zero, new Vector2(600f, 64f));
        var hint = tagline.gameObject.AddComponent<Controls.ChooseHint>();
        hint.label = tagline;
        hint.pointerText = TaglineText;
    }

    /// <summary>The Settings screen: the settings panel below the top bar.</summary>
    public Desktop.SettingsPanel Settings(GameObject screen)
    {
        var overlay = Overlay(screen, "Settings overlay");
        return SettingsProps.SettingsPanelProp.Build(overlay, UiKit.TopCentre, new Vector2(0f, MenuUi.BelowTopBar), menu.gameData.Settings, look: null);
    }

    public void Online(GameObject screen)
    {
        var overlay = Overlay(screen, "Online overlay");
        Backing(overlay, 150f, largeHeight: 212f);
        Heading(overlay, "Play online");
        var below = BelowHeading(overlay);
        LargeTextPlace.Set(Hint(below, "Explanation", "A random opponent, or a friend who types the same room code", -158f),
            Vector2.Zero, new Vector2(600f, 64f));
    }

    /// <summary>The Replays screen: the list of the player's last duels, the chosen one marked, and arrows to choose.</summary>
    public void Replays(GameObject screen, Replays.ReplayList list)
    {
        var overlay = Overlay(screen, "Replays overlay");
        var panel = UiKit.Panel(overlay, "List", UiKit.TopCentre, new Vector2(0f, MenuUi.BelowTopBar), new Vector2(860f, 560f), MenuUi.Backing).gameObject;
        var title = UiKit.Label(panel, "List title", "Replays", UiKit.TopCentre, new Vector2(0f, -10f), new Vector2(820f, 60f), fontSize: 46f);
        title.color = MenuUi.Accent;
        var hint = UiKit.Label(panel, "List hint", "Your last 20 duels: opponent, your role, the result, the day", UiKit.TopCentre, new Vector2(0f, -66f),
            new Vector2(820f, 30f), fontSize: 22f);
        hint.color = MenuUi.Hint;
        list.lines = UiKit.Label(panel, "Duels", "", UiKit.TopLeft, new Vector2(26f, -104f), new Vector2(740f, 440f),
            fontSize: 20f, alignment: TextAlignment.UpperLeft);
        var up = UiKit.Button(panel, "Earlier duel", "\u2191", UiKit.TopRight, new Vector2(-18f, -104f), new Vector2(52f, 40f), 26f);
        var down = UiKit.Button(panel, "Later duel", "\u2193", UiKit.TopRight, new Vector2(-18f, -152f), new Vector2(52f, 40f), 26f);
        up.onClick.AddListener(() => list.Move(-1));
        down.onClick.AddListener(() => list.Move(+1));
        var large = overlay.AddComponent<ReplaysLayout>();
        large.overlay = overlay.GetComponent<UiElement>()!;
        large.screen = screen;
        large.list = list;
        large.panel = panel.GetComponent<UiElement>()!;
        large.title = title;
        large.hint = hint;
        large.up = up;
        large.down = down;
    }

    /// <summary>The registration screen's field and taken-name notice.</summary>
    public void Registration(GameObject screen)
    {
        var overlay = Overlay(screen, "Registration overlay");
        Backing(overlay, 260f, largeHeight: 424f);
        Heading(overlay, "Choose your player name");
        // At a larger text size the hint takes three lines, the field and the notice stand closer below it.
        var below = BelowHeading(overlay);
        LargeTextPlace.Set(Hint(below, "Explanation", $"Up to {NameLimit} characters; you register once, and other players see this name on the leaderboard", -158f),
            Vector2.Zero, new Vector2(600f, 88f));
        menu.username = LargeTextPlace.Set(MenuUi.Field(below, "Name field", UiKit.TopCentre, new Vector2(0f, -200f), new Vector2(480f, 62f),
            NameLimit, "Type a name"), new Vector2(0f, -92f), new Vector2(400f, 46f));
        menu.nameCount = LargeTextPlace.Set(UiKit.Label(below, "Name count", "", UiKit.TopCentre, new Vector2(300f, -212f), new Vector2(100f, 40f),
            fontSize: 24f, alignment: TextAlignment.MiddleLeft), new Vector2(255f, -94f), new Vector2(90f, 40f));
        menu.nameCount.color = MenuUi.Hint;
        menu.error = LargeTextPlace.Set(UiKit.Label(below, "Name taken", NameTakenText, UiKit.TopCentre, new Vector2(0f, -272f), new Vector2(600f, 44f), fontSize: 30f),
            new Vector2(0f, -140f), new Vector2(600f, 32f));
        menu.error.color = MenuUi.Warning;
        menu.error.gameObject.SetActive(false);
    }

    public void RoomCode(GameObject screen)
    {
        var overlay = Overlay(screen, "Room code overlay");
        Backing(overlay, 200f, largeHeight: 318f);
        Heading(overlay, "Private room");
        var below = BelowHeading(overlay);
        LargeTextPlace.Set(Hint(below, "Explanation", $"You and your friend type the same {RoomCodeLength}-digit code", -158f),
            Vector2.Zero, new Vector2(600f, 64f));
        menu.roomCode = LargeTextPlace.Set(MenuUi.Field(below, "Room code field", UiKit.TopCentre, new Vector2(0f, -200f), new Vector2(220f, 62f),
            RoomCodeLength, "Code", InputContentType.IntegerNumber), new Vector2(0f, -68f), new Vector2(200f, 50f));
    }

    /// <summary>The help page's title, text and page number, for the help screen's <see cref="Help"/>.</summary>
    public void Help(GameObject screen, Help help)
    {
        var overlay = Overlay(screen, "Help overlay");
        var page = UiKit.Panel(overlay, "Page", UiKit.TopCentre, new Vector2(0f, MenuUi.BelowTopBar), new Vector2(1060f, 320f), MenuUi.Backing).gameObject;
        help.title = UiKit.Label(page, "Help title", "", UiKit.TopCentre, new Vector2(0f, -16f), new Vector2(1000f, 64f), fontSize: 50f);
        help.title.color = MenuUi.Accent;
        help.body = Game.Accessibility.PaletteText.Follow(UiKit.Label(page, "Help body", "", UiKit.TopCentre, new Vector2(0f, -90f), new Vector2(960f, 220f),
            fontSize: 29f, alignment: TextAlignment.UpperCenter));
        var number = UiKit.Label(page, "Page number", "", UiKit.BottomRight, new Vector2(-22f, 12f), new Vector2(140f, 32f),
            fontSize: 22f, alignment: TextAlignment.MiddleRight);
        number.color = MenuUi.Hint;
        var counter = page.AddComponent<HelpPageCounter>();
        counter.help = help;
        counter.label = number;
        var large = overlay.AddComponent<HelpLayout>();
        large.overlay = overlay.GetComponent<UiElement>()!;
        large.screen = screen;
        large.help = help;
        large.page = page.GetComponent<UiElement>()!;
        large.number = number;
    }

    /// <summary>The practice descriptions and the defend-practice sliders; returns the two value labels.</summary>
    public (TextLabel Targets, TextLabel Time) Practice(GameObject screen)
    {
        var overlay = Overlay(screen, "Practice overlay");
        // The title stands inside the gate, under its beam, like the other screens' headings.
        LargeTextPlace.Set(UiKit.Label(overlay, "Heading", "Practice", UiKit.TopCentre, new Vector2(0f, -92f), new Vector2(600f, 64f), fontSize: 52f),
            new Vector2(0f, -LargeTextHeadingTop), new Vector2(600f, 62f), mostZoom: 1f).color = MenuUi.Heading;
        // At a larger text size the two panels stand narrower side by side, their texts on more lines, each slider below its caption.
        var below = BelowHeading(overlay, LargeTextBelowPracticeHeading);
        var shoot = LargeTextPlace.Set(UiKit.Panel(below, "Shoot panel", UiKit.TopCentre, new Vector2(-290f, -162f), new Vector2(480f, 160f), MenuUi.Backing),
            new Vector2(-160f, 0f), new Vector2(310f, 166f)).gameObject;
        var shootCaption = LargeTextPlace.Set(UiKit.Label(shoot, "Caption", "Shoot practice", UiKit.TopCentre, new Vector2(0f, -10f), new Vector2(440f, 44f), fontSize: 32f),
            new Vector2(0f, -6f), new Vector2(290f, 36f));
        shootCaption.color = ShootCaptionColour;
        Game.Accessibility.PaletteSideLabel.Follow(shootCaption, defending: false);
        var shootText = LargeTextPlace.Set(UiKit.Label(shoot, "Text", "7 shots against the clock.\nHit as many targets as you can,\nas fast as you can.",
            UiKit.TopCentre, new Vector2(0f, -56f), new Vector2(440f, 96f), fontSize: 24f, alignment: TextAlignment.UpperCenter),
            new Vector2(0f, -46f), new Vector2(290f, 118f));
        shootText.color = MenuUi.Hint;
        LargeTextPlace.Reads(shootText, "7 shots against the clock. Hit as many targets as you can, as fast as you can.");

        var defend = LargeTextPlace.Set(UiKit.Panel(below, "Defend panel", UiKit.TopCentre, new Vector2(290f, -162f), new Vector2(480f, 160f), MenuUi.Backing),
            new Vector2(160f, 0f), new Vector2(310f, 166f)).gameObject;
        var defendCaption = LargeTextPlace.Set(UiKit.Label(defend, "Caption", "Defend practice", UiKit.TopCentre, new Vector2(0f, -10f), new Vector2(440f, 44f), fontSize: 32f),
            new Vector2(0f, -6f), new Vector2(290f, 36f));
        defendCaption.color = DefendCaptionColour;
        Game.Accessibility.PaletteSideLabel.Follow(defendCaption, defending: true);
        var targets = SliderRow(defend, "Targets", "Marked targets", -62f, -46f, 1f, 10f, 5f);
        menu.numberOfTargets = targets.Slider;
        var time = SliderRow(defend, "Time", "Seconds", -110f, -106f, 5f, 60f, 30f);
        menu.time = time.Slider;
        return (targets.Value, time.Value);
    }

    /// <summary>The board with its rows, and the player's own line.</summary>
    public void Leaderboard(GameObject screen, Leaderboard board)
    {
        var overlay = Overlay(screen, "Leaderboard overlay");
        // The board starts below the top bar and reaches almost to the bottom of the view.
        var panel = UiKit.Panel(overlay, "Board", UiKit.TopLeft, new Vector2(70f, MenuUi.BelowTopBar), new Vector2(800f, 620f), MenuUi.Backing).gameObject;
        var title = UiKit.Label(panel, "Board title", "Leaderboard", UiKit.TopCentre, new Vector2(0f, -10f), new Vector2(760f, 60f), fontSize: 46f);
        title.color = MenuUi.Accent;
        // The tabs: the board of wins minus losses first, the rating beside it.
        board.scoreTab = UiKit.Button(panel, "Score tab", "Wins - losses", UiKit.TopCentre, new Vector2(-130f, -74f), new Vector2(240f, 42f), 24f);
        board.ratingTab = UiKit.Button(panel, "Rating tab", "Rating", UiKit.TopCentre, new Vector2(130f, -74f), new Vector2(240f, 42f), 24f);
        board.scoreTab.onClick.AddListener(() => board.ShowOrder(BoardOrder.Score));
        board.ratingTab.onClick.AddListener(() => board.ShowOrder(BoardOrder.Rating));
        var playerHeading = ColumnHeading(panel, "Player heading", "Player", new Vector2(50f, -126f), 300f, TextAlignment.MiddleLeft);
        board.secondHeading = ColumnHeading(panel, "Wins heading", "Wins", new Vector2(550f, -126f), 100f, TextAlignment.MiddleCenter);
        board.thirdHeading = ColumnHeading(panel, "Losses heading", "Losses", new Vector2(660f, -126f), 100f, TextAlignment.MiddleCenter);

        var rows = MenuUi.Group(panel, "Rows", UiKit.TopCentre, new Vector2(0f, -162f), new Vector2(740f, 400f));
        board.content = rows.transform;
        board.rowSpacing = 40f;
        board.pageSize = 10;
        board.userTemplate = LeaderboardRow();

        board.pageText = UiKit.Label(panel, "Page", "", UiKit.BottomLeft, new Vector2(30f, 14f), new Vector2(420f, 40f),
            fontSize: 22f, alignment: TextAlignment.MiddleLeft);
        board.pageText.color = MenuUi.Hint;
        board.previousPage = UiKit.Button(panel, "Previous page", "\u2191", UiKit.BottomRight, new Vector2(-86f, 14f), new Vector2(58f, 40f), 28f);
        board.nextPage = UiKit.Button(panel, "Next page", "\u2193", UiKit.BottomRight, new Vector2(-18f, 14f), new Vector2(58f, 40f), 28f);
        board.previousPage.onClick.AddListener(() => board.TurnPage(-1));
        board.nextPage.onClick.AddListener(() => board.TurnPage(+1));

        var own = UiKit.Panel(overlay, "Own line", UiKit.TopRight, new Vector2(-50f, -110f), new Vector2(330f, 220f), MenuUi.Backing).gameObject;
        var ownHeading = UiKit.Label(own, "Own heading", "YOUR STANDING", UiKit.TopLeft, new Vector2(22f, -14f), new Vector2(290f, 30f),
            fontSize: 22f, alignment: TextAlignment.MiddleLeft);
        ownHeading.color = MenuUi.Hint;
        board.userStats = UiKit.Label(own, "Own stats", "", UiKit.TopLeft, new Vector2(22f, -50f), new Vector2(290f, 160f),
            fontSize: 30f, alignment: TextAlignment.UpperLeft);
        board.userStats.richText = false;
        board.userStats.wordWrap = true;

        var large = overlay.AddComponent<LeaderboardLayout>();
        large.overlay = overlay.GetComponent<UiElement>()!;
        large.screen = screen;
        large.board = board;
        large.panel = panel.GetComponent<UiElement>()!;
        large.title = title;
        large.playerHeading = playerHeading;
        large.rows = rows.GetComponent<UiElement>()!;
        large.own = own.GetComponent<UiElement>()!;
        large.ownHeading = ownHeading;
    }

    /// <summary>One row of the board: rank and name, wins, losses, on a faint stripe.</summary>
    public static Template LeaderboardRow() => new("Row", row =>
    {
        var element = row.AddComponent<UiElement>();
        element.anchor = UiKit.TopCentre;
        element.pivot = UiKit.TopCentre;
        element.size = new Vector2(740f, 36f);
        element.raycastTarget = false;
        var stripe = row.CreateChild("Stripe").AddComponent<UiPanel>();
        stripe.fillParent = true;
        stripe.color = Menu.Leaderboard.StripeColor;
        stripe.cornerRoundness = 0.3f;
        RowLabel(row, "Rank and name", new Vector2(20f, 0f), 500f, TextAlignment.MiddleLeft);
        RowLabel(row, "Wins", new Vector2(530f, 0f), 100f, TextAlignment.MiddleCenter);
        RowLabel(row, "Losses", new Vector2(640f, 0f), 100f, TextAlignment.MiddleCenter);
    });

    private static void RowLabel(GameObject row, string name, Vector2 offset, float width, TextAlignment alignment)
    {
        var label = UiKit.Label(row, name, "", MiddleLeft, offset, new Vector2(width, 36f), fontSize: 26f, alignment: alignment);
        // Rows show names chosen by players, so markup in a name must appear as plain characters.
        label.richText = false;
        label.wordWrap = false;
    }

    private static TextLabel ColumnHeading(GameObject panel, string name, string text, Vector2 offset, float width, TextAlignment alignment)
    {
        var heading = UiKit.Label(panel, name, text, UiKit.TopLeft, offset, new Vector2(width, 32f), fontSize: 22f, alignment: alignment);
        heading.color = MenuUi.Hint;
        return heading;
    }

    // One slider with its caption and value at y; at a larger text size (largeY) the slider stands on a line of its own below the caption.
    private (Slider Slider, TextLabel Value) SliderRow(GameObject panel, string name, string caption, float y, float largeY, float min, float max, float value)
    {
        LargeTextPlace.Set(UiKit.Label(panel, name + " caption", caption, UiKit.TopLeft, new Vector2(22f, y), new Vector2(170f, 40f),
            fontSize: 25f, alignment: TextAlignment.MiddleLeft), new Vector2(12f, largeY), new Vector2(200f, 30f));
        // The knob stands half its width past the track's ends: the track starts clear of the longest caption.
        var slider = LargeTextPlace.Set(MenuUi.Slider(panel, name, UiKit.TopLeft, new Vector2(226f, y - 6f), new Vector2(172f, 28f), min, max, value),
            new Vector2(22f, largeY - 32f), new Vector2(266f, 24f));
        var shown = LargeTextPlace.Set(UiKit.Label(panel, name + " value", string.Format(CultureInfo.CurrentCulture, "{0}", value), UiKit.TopRight,
            new Vector2(-18f, y), new Vector2(60f, 40f), fontSize: 25f, alignment: TextAlignment.MiddleRight), new Vector2(-12f, largeY), new Vector2(60f, 30f));
        shown.color = MenuUi.Accent;
        return (slider, shown);
    }

    /// <summary>
    /// How far above the middle of the view the main row of target buttons reaches, in canvas units, as laid
    /// out: the screens' panels grow with the text size down to it, no further (at a larger text size the row
    /// stands lower: <see cref="ButtonRowPlace"/>).
    /// </summary>
    public const float ButtonRowTop = 22f;

    /// <summary>
    /// Keeps the panels of <paramref name="screens"/> (those with a row of target buttons in the
    /// middle) clear of the buttons at any text size: a panel that ends above the row grows down to
    /// it, one laid out lower grows sideways only. Called once the screens are built.
    /// </summary>
    public void KeepClearOfTheButtons(params GameObject[] screens)
    {
        var half = Props.UiKit.ReferenceSize.Y / 2f;
        foreach (var (screen, overlay) in built)
        {
            if (!screens.Contains(screen)) continue;
            // The row stands lower at a larger text size (see ButtonRowPlace); the corner buttons keep their places.
            var place = screen.GetComponent<ButtonRowPlace>() ?? screen.AddComponent<ButtonRowPlace>();
            foreach (var button in screen.GetComponentsInChildren<Widgets.TargetButton>(includeInactive: true))
            {
                if (button.transform.parent != screen.transform) continue;
                if (MathF.Abs(button.transform.position.Y - ScreenBuilder.BackPlace.Y) > 0.01f) place.Add(button);
                else place.AddCorner(button);
            }
            foreach (var block in Blocks(overlay.transform))
            {
                if (block.anchor.Y < 0.99f || block.pivot.Y < 0.99f) continue;
                place.KeepClear(block, half + block.position.Y - block.size.Y);
            }
            place.Place();
        }
    }

    // The first elements below an overlay that are more than a full cover.
    private static IEnumerable<UiElement> Blocks(Transform node)
    {
        for (var i = 0; i < node.childCount; i++)
        {
            var child = node.GetChild(i);
            var element = child.gameObject.GetComponent<UiElement>();
            if (element is { fillParent: false, placesOnly: false }) yield return element;
            else foreach (var inner in Blocks(child)) yield return inner;
        }
    }

    /// <summary>The full-screen overlay shown with <paramref name="screen"/>, for screens whose overlay is built elsewhere.</summary>
    public GameObject Overlay(GameObject screen, string name)
    {
        var overlay = MenuUi.FullScreen(frame, name);
        overlays.Add(screen, overlay);
        built.Add((screen, overlay));
        return overlay;
    }

    /// <summary>
    /// Where the parts below a heading start while the text is larger (from the top of the view): the
    /// heading, large already, keeps its size just below the top bar, and what stands below it grows
    /// from this line down to the lowered row of target buttons.
    /// </summary>
    public const float LargeTextBelowHeading = 186f;
    private const float LargeTextBelowPracticeHeading = 176f;
    private const float LargeTextBelowTitle = 240f;
    private const float LargeTextHeadingTop = 112f;
    // The heading's box while the text is larger: its text keeps its size, the box with it.
    private static readonly Vector2 LargeTextHeadingSize = new(1000f, 70f);

    // A dark backing behind a screen's heading block keeps its text readable over the lit room; while the
    // text is larger it is as wide as the view and reaches down past the grown parts (largeHeight).
    // It covers a frame, so it is drawn where the frame stands and holds no block back from growing.
    private static void Backing(GameObject overlay, float height, float largeHeight)
    {
        var frame = Frame(overlay, "Heading backing", new Vector2(0f, -80f), new Vector2(1040f, height));
        LargeTextPlace.Set(frame.GetComponent<UiElement>()!, new Vector2(0f, -LargeTextHeadingTop), new Vector2(1240f, largeHeight));
        var backing = frame.CreateChild("Backing").AddComponent<UiPanel>();
        backing.fillParent = true;
        backing.color = MenuUi.Backing;
        backing.raycastTarget = false;
    }

    private static void Heading(GameObject overlay, string text, float y = -90f) =>
        LargeTextPlace.Set(UiKit.Label(overlay, "Heading", text, UiKit.TopCentre, new Vector2(0f, y), new Vector2(1000f, 76f), fontSize: 58f),
            new Vector2(0f, -LargeTextHeadingTop), LargeTextHeadingSize, mostZoom: 1f).color = MenuUi.Heading;

    /// <summary>
    /// A frame for the parts below a heading: where the overlay is at 100 % (they stand as laid out), at
    /// <see cref="LargeTextBelowHeading"/> while the text is larger, so that they grow from there.
    /// </summary>
    private static GameObject BelowHeading(GameObject overlay, float top = LargeTextBelowHeading)
    {
        var holder = Frame(overlay, "Below the heading", Vector2.Zero, UiKit.ReferenceSize);
        LargeTextPlace.Set(holder.GetComponent<UiElement>()!, new Vector2(0f, -top), UiKit.ReferenceSize - new Vector2(0f, top));
        return holder;
    }

    // A frame at the top of the overlay: it only places what it holds.
    private static GameObject Frame(GameObject overlay, string name, Vector2 position, Vector2 size)
    {
        var holder = overlay.CreateChild(name);
        var frame = holder.AddComponent<UiElement>();
        frame.anchor = UiKit.TopCentre;
        frame.pivot = UiKit.TopCentre;
        frame.position = position;
        frame.size = size;
        frame.raycastTarget = false;
        frame.placesOnly = true;
        return holder;
    }

    private static TextLabel Hint(GameObject overlay, string name, string text, float y)
    {
        var hint = UiKit.Label(overlay, name, text, UiKit.TopCentre, new Vector2(0f, y), new Vector2(1100f, 40f), fontSize: 26f);
        hint.color = MenuUi.Hint;
        return hint;
    }
}
