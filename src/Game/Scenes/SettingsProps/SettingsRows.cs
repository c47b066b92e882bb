/*
 * Defines the settings list as pairs of a name and a build method, which SettingsPanelProp runs
 * once per row with a fresh SettingsRowKit. A build method places its widgets from left to right,
 * so the order of kit calls is the order on screen. It then hands them to a control component,
 * which sits either on the row's own button or, through kit.Shared, on the panel. Rows that use
 * the same shared control, such as Volume and Mute, each fill in their own part of it.
 */
using Game.Accessibility;
using Game.Battle;
using Game.Desktop;

namespace Game.Scenes.SettingsProps;

/// <summary>
/// The rows of the Settings screen, top to bottom; the screen in the menu and the one in the
/// match's menu are built from this one list. A new setting is one more row here.
/// </summary>
public static class SettingsRows
{
    /// <summary>The Mute row's caption; it names the Mute key as bound ("Mute (M)").</summary>
    public const string MuteCaption = "Mute";

    /// <summary>
    /// The order here is the order on screen, and the count sets the panel's height: 13 rows of 42
    /// units take 546. The list is created once, but its methods run anew for every panel, so they
    /// must keep no state of their own.
    /// </summary>
    public static IReadOnlyList<SettingsRow> All { get; } =
    [
        new("Text size", TextSize),
        new("Volume", Volume),
        new("Mute", Mute),
        new("Look sensitivity", LookSensitivity),
        new("Field of view", FieldOfView),
        new("Invert Y", InvertY),
        new("Drag to look", DragToLook),
        new("Left-handed", LeftHanded),
        new("Frame rate", FrameRate),
        new("Colours", Colours),
        new("Visual cues", VisualCues),
        new("Camera shake", CameraShake),
        new("Controls", Controls),
    ];

    private static void Controls(SettingsRowKit kit)
    {
        kit.Caption("Controls");
        // The page is filled at once, while the row is being built, and the button only opens it
        // later. The height passed at the end lets the panel grow when the controls need more room
        // than the list.
        kit.Page("Controls", "Keys and pad", 240f, page =>
        {
            var screen = page.AddComponent<Game.Controls.ControlsScreen>();
            screen.settings = kit.Settings;
            MenuProps.ControlsCanvas.Build(page, screen);
        }, MenuProps.ControlsCanvas.Height);
    }

    private static void TextSize(SettingsRowKit kit)
    {
        kit.Caption("Text size");
        kit.Button("Text size", "", 160f).gameObject.AddComponent<TextSizeChoice>().settings = kit.Settings;
    }

    private static void Volume(SettingsRowKit kit)
    {
        var sound = Sound(kit);
        kit.Caption("Volume");
        // The slider works in percent while the default is a fraction, hence the factor of 100: a
        // default of 0.5 would start it at 50.
        sound.volume = kit.Slider("Volume", 0f, 100f, DesktopSettings.DefaultVolume * 100f);
        sound.volumeText = kit.Value();
    }

    private static void Mute(SettingsRowKit kit)
    {
        var sound = Sound(kit);
        var caption = kit.Caption(MuteCaption).gameObject.AddComponent<Game.Controls.KeyNamingText>();
        // The text component was added to the caption label's own object, so the label is found
        // there.
        caption.label = caption.GetComponent<Platform.Rendering.TextLabel>()!;
        caption.action = Game.Controls.GameAction.Mute;
        caption.caption = MuteCaption;
        sound.mute = kit.Toggle("Mute");
    }

    /// <summary>
    /// Volume and Mute both come through here. The first call creates the control and the next
    /// finds the same one, so either row may be built first.
    /// </summary>
    private static SoundControls Sound(SettingsRowKit kit)
    {
        var sound = kit.Shared<SoundControls>();
        sound.settings = kit.Settings;
        return sound;
    }

    private static void LookSensitivity(SettingsRowKit kit)
    {
        var control = kit.Shared<LookSensitivityControl>();
        control.settings = kit.Settings;
        // Null in the menu, where no match is running, so the control has to work without a look.
        control.look = kit.Look;
        kit.Caption("Look sensitivity");
        // The range starts at 1 rather than 0, so the slider cannot be dragged down to no
        // sensitivity at all.
        control.slider = kit.Slider("Sensitivity", 1f, 100f, PlayerMovement.DefaultSensitivity * 100f);
        control.valueText = kit.Value();
    }

    private static void FieldOfView(SettingsRowKit kit)
    {
        var options = LookOptions(kit);
        kit.Caption("Field of view");
        options.fieldOfView = kit.Slider("Field of view", PlayerMovement.MinFieldOfView, PlayerMovement.MaxFieldOfView, PlayerMovement.DefaultFieldOfView);
        options.fieldOfViewText = kit.Value();
    }

    private static void InvertY(SettingsRowKit kit)
    {
        var options = LookOptions(kit);
        kit.Caption("Invert Y");
        options.invertY = kit.Toggle("Invert Y");
    }

    private static void DragToLook(SettingsRowKit kit)
    {
        var options = LookOptions(kit);
        kit.Caption("Drag to look");
        options.dragToLook = kit.Toggle("Drag to look");
    }

    private static void LeftHanded(SettingsRowKit kit)
    {
        var hand = kit.Shared<LeftHandedControl>();
        hand.settings = kit.Settings;
        kit.Caption("Left-handed");
        hand.toggle = kit.Toggle("Left handed");
    }

    private static void FrameRate(SettingsRowKit kit)
    {
        kit.Caption("Frame rate");
        var choice = kit.Button("Frame rate", "", 200f).gameObject.AddComponent<FrameRateChoice>();
        choice.settings = kit.Settings;
        choice.prefix = "";
    }

    private static void Colours(SettingsRowKit kit)
    {
        kit.Caption("Colours");
        // The widest button of the list. It starts at 24 + 210 + 14 = 248 and ends at 578, inside
        // the row's 620.
        kit.Button("Colours", "", 330f).gameObject.AddComponent<PaletteChoice>().settings = kit.Settings;
    }

    private static void VisualCues(SettingsRowKit kit)
    {
        kit.Caption("Visual cues");
        kit.Button("Visual cues", "", 240f).gameObject.AddComponent<VisualCueChoice>().settings = kit.Settings;
    }

    private static void CameraShake(SettingsRowKit kit)
    {
        var shake = kit.Shared<CameraShakeControl>();
        shake.settings = kit.Settings;
        kit.Caption("Camera shake");
        shake.toggle = kit.Toggle("Camera shake", "Shake on a shot", 220f);
    }

    /// <summary>
    /// Field of view, Invert Y and Drag to look share this control. Each call sets the same store
    /// and look again, so no row depends on another having been built before it.
    /// </summary>
    private static LookOptionsControl LookOptions(SettingsRowKit kit)
    {
        var options = kit.Shared<LookOptionsControl>();
        options.settings = kit.Settings;
        options.look = kit.Look;
        return options;
    }
}
