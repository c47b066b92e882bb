using Game.Core;
using Game.Platform.Input;
using Game.Platform.Rendering;
using Game.Platform.Scenes;
using Game.Platform.Ui;

namespace Game.Desktop;

/// <summary>
/// The menu that Escape (or P, or the pad's B or Start, as bound) opens over a running match or practice run. Nothing stops meanwhile:
/// the clock, the targets and the presence stamps go on, as the opponent plays on. It holds
/// Resume, the Settings (the same panel as the title screen's), and the way out, which in a match asks once before it forfeits.
/// Closing the window in a match opens it on that question too. It closes by itself when the
/// player's own turn begins.
/// </summary>
public sealed class PauseMenu : Component
{
    public const string LeaveQuestion = "Forfeit this match? It counts as a loss, and your opponent wins.";
    public const string CloseQuestion = "Close the game? Leaving now forfeits the match: it counts as a loss.";

    /// <summary>The whole menu, shown while open.</summary>
    public GameObject panel = null!;
    /// <summary>The menu's box: its title, the choices or the question.</summary>
    public GameObject box = null!;
    /// <summary>Resume, Settings and the way out.</summary>
    public GameObject choices = null!;
    /// <summary>The Settings panel, shown in place of the box.</summary>
    public SettingsPanel settings = null!;
    /// <summary>The question before a forfeit, with its two answers.</summary>
    public GameObject confirmation = null!;
    public TextLabel question = null!;
    public TextLabel confirmCaption = null!;
    /// <summary>Whether the menu may open now (false once the match is over).</summary>
    public Func<bool> canOpen = static () => true;
    /// <summary>The way out: a forfeit in a match, back to the menu in practice.</summary>
    public Action leave = static () => { };
    /// <summary>True asks before <see cref="leave"/>.</summary>
    public bool confirmLeaving;

    private Action? afterLeaving;

    public bool IsOpen => panel.activeSelf;
    public bool IsAsking => IsOpen && box.activeSelf && confirmation.activeSelf;
    public bool ShowsSettings => IsOpen && settings.gameObject.activeSelf;

    /// <summary>True while a pause menu of <paramref name="engine"/>'s scene is open (the fire key then rests).</summary>
    public static bool AnyOpen(Game.Platform.Engine engine) =>
        engine.Scenes.ActiveScene?.FindObjectOfType<PauseMenu>() is { IsOpen: true };

    protected override void Awake()
    {
        panel.SetActive(false);
    }

    protected override void Update()
    {
        if (IsOpen && !canOpen())
        {
            Close();
            return;
        }
        var controls = Controls.GameControls.Of(Engine);
        var escape = controls.Pressed(Controls.GameAction.Back);
        if (!escape && !controls.Pressed(Controls.GameAction.Pause)) return;
        if (!IsOpen) Open();
        else if (escape && (IsAsking || ShowsSettings)) Back();
        else Close();
    }

    public void Open()
    {
        if (!canOpen()) return;
        panel.SetActive(true);
        ShowChoices();
    }

    public void Close()
    {
        afterLeaving = null;
        panel.SetActive(false);
    }

    /// <summary>The way out: asks first where that is the rule, otherwise leaves at once.</summary>
    public void AskToLeave()
    {
        if (!confirmLeaving)
        {
            Leave();
            return;
        }
        Ask(LeaveQuestion, "Forfeit");
        afterLeaving = null;
    }

    /// <summary>The window is being closed: asks whether to forfeit; yes leaves the match, then <paramref name="close"/> runs.</summary>
    public void AskToClose(Action close)
    {
        if (!canOpen())
        {
            close();
            return;
        }
        panel.SetActive(true);
        Ask(CloseQuestion, "Forfeit and close");
        afterLeaving = close;
    }

    public void ConfirmLeave()
    {
        var then = afterLeaving;
        Leave();
        then?.Invoke();
    }

    public void KeepPlaying()
    {
        afterLeaving = null;
        ShowChoices();
    }

    /// <summary>Shows the Settings in place of the menu's box.</summary>
    public void OpenSettings()
    {
        if (!IsOpen) return;
        box.SetActive(false);
        settings.gameObject.SetActive(true);
    }

    /// <summary>One step back: a settings page to the settings, the settings or the question to the choices.</summary>
    public void Back()
    {
        if (ShowsSettings && settings.ClosePage()) return;
        KeepPlaying();
    }

    private void Leave()
    {
        panel.SetActive(false);
        leave();
    }

    private void Ask(string text, string confirm)
    {
        question.text = text;
        confirmCaption.text = confirm;
        settings.gameObject.SetActive(false);
        box.SetActive(true);
        choices.SetActive(false);
        confirmation.SetActive(true);
    }

    private void ShowChoices()
    {
        settings.gameObject.SetActive(false);
        box.SetActive(true);
        choices.SetActive(true);
        confirmation.SetActive(false);
    }
}
