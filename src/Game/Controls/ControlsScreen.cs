using System.Globalization;
using Game.Platform.Input;
using Game.Platform.Rendering;
using Game.Platform.Scenes;
using Game.Platform.Storage;
using Game.Platform.Ui;

namespace Game.Controls;

/// <summary>
/// The Controls screen: every action with its keys and pad buttons. "Change" waits for the next
/// key (or pad button) and binds it, unless another action heard at the same moment holds it:
/// then the refusal is shown and nothing changes. Esc gives up the wait. "Reset to defaults"
/// brings every default back. The pad's look speed is set here too. Actions that cannot take a pad
/// button (looking: the pad looks with its right stick) show that instead.
/// </summary>
public sealed class ControlsScreen : Component
{
    public const string WaitingFormat = "Press a key for {0} (Esc: keep it as it is)";
    public const string WaitingPadFormat = "Press a pad button for {0} (Esc: keep it as it is)";
    public const string TakenFormat = "{0}: {1}";
    public const string RefusedFormat = "{0} is already {1}: not taken";
    public const string PadCannotLookText = "The pad looks with its right stick";
    public const string PadOnlyFormat = "{0} is the pad's alone";
    public const string ResetText = "Every action has its default keys and buttons again";
    public const string NoneText = "\u2014";
    public const string RightStickText = "Right stick";
    public const float PadSpeedStep = 10f;

    public SettingsStore settings = null!;
    /// <summary>One row per action, in the order of <see cref="ActionInfo.All"/>.</summary>
    public readonly List<Row> rows = new();
    public TextLabel status = null!;
    public TextLabel padSpeed = null!;

    private GameAction? waitingFor;
    private bool waitingForPad;
    private long waitBegan;

    public sealed record Row(GameAction Action, TextLabel Keys, TextLabel Pad, Button ChangeKey, Button ChangePad);

    /// <summary>The action whose new binding is awaited, or null.</summary>
    public GameAction? WaitingFor => waitingFor;

    private GameControls Controls => GameControls.Of(Engine, settings);

    protected override void OnEnable()
    {
        waitingFor = null;
        status.text = string.Empty;
        ShowBindings();
    }

    protected override void OnDisable() => waitingFor = null;

    /// <summary>Waits for the key (or, with <paramref name="pad"/>, the pad button) that <paramref name="action"/> is to have.</summary>
    public void Change(GameAction action, bool pad)
    {
        waitingFor = action;
        waitingForPad = pad;
        waitBegan = Engine.Time.frameCount;
        Controls.Listen();
        status.text = string.Format(CultureInfo.InvariantCulture, pad ? WaitingPadFormat : WaitingFormat, ActionInfo.Of(action).Name);
    }

    public void ResetToDefaults()
    {
        waitingFor = null;
        Controls.Bindings.ResetToDefaults();
        status.text = ResetText;
        ShowBindings();
    }

    /// <summary>Changes the pad's look speed by <paramref name="steps"/> steps of <see cref="PadSpeedStep"/> degrees a second.</summary>
    public void ChangePadSpeed(int steps)
    {
        var speed = PadLook.ClampSensitivity(CurrentPadSpeed + steps * PadSpeedStep);
        settings.SetFloat(PadLook.SensitivityKey, speed);
        ShowPadSpeed();
    }

    public float CurrentPadSpeed => PadLook.ClampSensitivity(settings.GetFloat(PadLook.SensitivityKey, PadLook.DefaultSensitivity));

    protected override void Update()
    {
        if (waitingFor is not { } action) return;
        var controls = Controls;
        controls.Listen();
        // The press that began the wait is no binding.
        if (Engine.Time.frameCount <= waitBegan) return;
        var input = Engine.Input;
        if (input.GetKeyDown(Key.Escape))
        {
            waitingFor = null;
            status.text = string.Empty;
            return;
        }
        InputBinding? pressed = waitingForPad
            ? input.PadButtonsPressed.Count > 0 ? InputBinding.Of(input.PadButtonsPressed[0]) : null
            : input.KeysPressed.Count > 0 ? InputBinding.Of(input.KeysPressed[0]) : null;
        if (pressed is not { } binding) return;
        waitingFor = null;
        var outcome = controls.Bindings.Take(action, binding);
        status.text = outcome.Refusal switch
        {
            BindRefusal.None => string.Format(CultureInfo.InvariantCulture, TakenFormat, ActionInfo.Of(action).Name, binding.Describe()),
            BindRefusal.WrongKind => binding.IsPad ? PadCannotLookText : string.Format(CultureInfo.InvariantCulture, PadOnlyFormat, ActionInfo.Of(action).Name),
            _ => string.Format(CultureInfo.InvariantCulture, RefusedFormat, binding.Describe(), ActionInfo.Of(outcome.HeldBy!.Value).Name),
        };
        ShowBindings();
    }

    private void ShowBindings()
    {
        var bindings = Controls.Bindings;
        foreach (var row in rows)
        {
            var bound = bindings.Of(row.Action);
            row.Keys.text = Describe(bound.Where(binding => !binding.IsPad));
            var info = ActionInfo.Of(row.Action);
            row.Pad.text = info.TakesPadButtons ? Describe(bound.Where(binding => binding.IsPad)) : RightStickText;
            // A kind the action does not take has no Change.
            row.ChangePad.gameObject.SetActive(info.TakesPadButtons);
            row.ChangeKey.gameObject.SetActive(info.TakesKeys);
        }
        ShowPadSpeed();
    }

    private void ShowPadSpeed() =>
        padSpeed.text = string.Format(CultureInfo.InvariantCulture, "{0:0}\u00b0/s", CurrentPadSpeed);

    private static string Describe(IEnumerable<InputBinding> bindings)
    {
        var names = bindings.Select(binding => binding.Describe(namePad: false)).ToList();
        return names.Count == 0 ? NoneText : string.Join(", ", names);
    }
}
