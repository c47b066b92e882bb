using Game.Accessibility;
using System.Globalization;
using Game.Battle;
using Game.Core;
using Game.Match;
using Game.Platform;
using Game.Platform.Storage;
using Game.Platform.Audio;
using Game.Platform.Rendering;
using Game.Platform.Scenes;
using Game.Widgets;

namespace Game.Practice;

/// <summary>
/// The director of the practice scene: registers itself with the practice settings, marks the
/// targets to defend in defend practice, shows the HUD when the countdown ends and, when the run
/// ends, the result panel with its buttons and the result line.
/// </summary>
public sealed class PracticeManager : Component
{
    public const float ResultDelaySeconds = 1f;
    public const float WhooshDelaySeconds = 0.75f;
    public const string DefendedCountFormat = "Defended {0} of {1}";
    public const string ShootResultFormat = "{0} hit in {1} seconds";

    public GameData gameData = null!;
    public PracticeControl practiceControl = null!;
    public PracticePlayer player = null!;
    /// <summary>The practice HUD: fire buttons, crosshair and the bullets and targets-left labels.</summary>
    public GameObject hud = null!;
    /// <summary>The result panel: target buttons and, as its first text label, the result line.</summary>
    public GameObject shootOver = null!;
    /// <summary>The practice clock in seconds: run by the practice timer, ended early by the last defending shot.</summary>
    public float time;
    /// <summary>The run the avatar's shooting plays, set by the scene.</summary>
    public PracticeRun? run;
    private AudioSource? audioSource;
    private TargetSpawner targetSpawner = null!;
    private bool runEnded;

    protected override void Awake()
    {
        if (gameData is null || practiceControl is null || player is null || hud is null || shootOver is null)
            throw new InvalidOperationException("The practice director needs its game data, practice settings, player, HUD and result panel.");
        audioSource = AudioSource.Find(gameObject, AudioRole.Effects)
            ?? throw new InvalidOperationException($"The director '{gameObject.name}' has no effects audio source.");
        practiceControl.practiceManager = this;
        targetSpawner = GetComponent<TargetSpawner>()
            ?? throw new InvalidOperationException($"The practice director '{gameObject.name}' needs the target spawner on its own object.");
        hud.SetActive(false);
    }

    protected override void OnEnable()
    {
        OnCountdownComplete.RegisterListener(Engine.Events(), ShowHud);
        OnPracticeComplete.RegisterListener(Engine.Events(), ShowPracticeComplete);
    }

    protected override void OnDisable()
    {
        OnCountdownComplete.UnregisterListener(Engine.Events(), ShowHud);
        OnPracticeComplete.UnregisterListener(Engine.Events(), ShowPracticeComplete);
    }

    protected override void Start()
    {
        if (practiceControl.Rules.Counting == CountedTargets.MarkedOnly) MarkTargetsToDefend();
    }

    public void ShowHud(OnCountdownComplete countdownComplete) => hud.SetActive(true);

    /// <summary>Shows the result one second after the run's end; returns at once.</summary>
    public void ShowPracticeComplete(OnPracticeComplete practiceComplete)
    {
        // A run ends once. Without this, a shot fired in the second before the panel (a last target
        // hit after the time ran out, or a further hit after success) would announce a second end
        // and overwrite the first result.
        if (runEnded) return;
        runEnded = true;
        hud.SetActive(false);
        KeepRun(practiceComplete.text);
        Scope.Start(() => ShowResult(practiceComplete.text), "The practice result");
    }

    // Every ended run joins the profile's practice history; a history that cannot be written never spoils the run.
    private void KeepRun(string? endText)
    {
        var mode = practiceControl.mode;
        var hits = practiceControl.hitTargets.Count;
        var finished = practiceControl.Rules.HitsToFinish is { } goal && hits >= goal;
        if (PracticeProgress.Score(mode, hits, time, endText == PracticeRun.SucceededText, finished) is not { } score) return;
        try
        {
            RunHistoryStore.Beside(gameData.Settings, Engine.Log).Add(PracticeProgress.Key(mode), score, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Engine.Log.Write($"The practice run could not be kept: {error.Message}");
        }
    }

    /// <summary>Leaves practice for the menu. The shared game state is left as it is: practice never touched it.</summary>
    public void BackToMenu() => Engine.Scenes.LoadScene(SceneIndex.Menu);

    private void MarkTargetsToDefend()
    {
        var targets = targetSpawner.targets;
        var pool = Enumerable.Range(0, targets.Count).ToList();
        var random = Engine.Random;
        for (var i = 0; i < practiceControl.numberOfTargets && pool.Count > 0; i++)
        {
            var k = random.Range(0, pool.Count);
            var target = targets[pool[k]];
            target.HighlightTarget(TargetState.ToDefend);
            target.targeted = true;
            practiceControl.hitTargets.Add(target.index);
            pool.RemoveAt(k);
        }
    }

    private async Task ShowResult(string? text)
    {
        try
        {
            await Scope.Delay(ResultDelaySeconds);
            player.inactive = true;
            shootOver.SetActive(true);
            targetSpawner.StepAside();
            gameData.PlayDelayedSound(gameData.sounds.whooshReverse, WhooshDelaySeconds);
            SoundCues.Of(Engine).Announce(SoundCue.RunOver);
            var buttons = shootOver.GetComponentsInChildren<TargetButton>();
            if (buttons.Count > 0) player.transform.LookAt(buttons[0].transform.position);
            foreach (var button in buttons) button.Return();
            var label = shootOver.GetComponentInChildren<TextLabel>(includeInactive: true);
            if (label is not null) label.text = ResultText(text);
            // A failed defence says how far it got, under the result (the result's words stay as they are).
            if (text == PracticeTimer.FailedText
                && shootOver.GetComponentsInChildren<TextLabel>(includeInactive: true).FirstOrDefault(l => l.gameObject.name == "Hint") is { } hint)
                hint.text = string.Format(CultureInfo.CurrentCulture, DefendedCountFormat,
                    practiceControl.defendedTargets.Count, practiceControl.hitTargets.Count) + "  \u00b7  " + hint.text;
        }
        catch (Exception error)
        {
            Engine.Log.Write($"The practice result could not be shown: {error.GetType().Name}: {error.Message}");
        }
    }

    private string ResultText(string? text)
    {
        var rules = practiceControl.Rules;
        if (text is not null || rules.ResultFormat is not { } format) return text ?? string.Empty;
        var result = string.Format(CultureInfo.CurrentCulture, format, practiceControl.hitTargets.Count, PracticeTimer.Format(time));
        // A run whose score is its time keeps the profile's best.
        if (rules.HitsToFinish is not { } goal || practiceControl.hitTargets.Count < goal) return result;
        var before = practiceControl.BestSprintTime;
        if (practiceControl.OfferSprintTime(time))
            return before is null ? result : $"{result}\n<size=34>{NewBestText}</size>";
        return $"{result}\n<size=34>{string.Format(CultureInfo.CurrentCulture, BestFormat, PracticeTimer.Format(before!.Value))}</size>";
    }

    public const string NewBestText = "New best time!";
    public const string BestFormat = "Best {0} seconds";
}
