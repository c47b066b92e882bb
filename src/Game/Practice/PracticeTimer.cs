using System.Globalization;
using Game.Core;
using Game.Platform;
using Game.Platform.Rendering;
using Game.Platform.Scenes;

namespace Game.Practice;

/// <summary>
/// The practice clock. It starts from the settings' initial time when the scene is created and runs
/// once the countdown has ended, the way the mode's rules say: up, or down, where reaching zero
/// fails the run (the label then reads "0.00", never a negative time). It belongs beside the practice
/// HUD, not under it: the shot that uses the last bullet hides the HUD, and it is this clock that then
/// ends a defence that was not completed.
/// </summary>
public sealed class PracticeTimer : Component
{
    public const string FailedText = "You Failed";

    public PracticeControl practiceControl = null!;
    /// <summary>The director whose clock this shows and runs.</summary>
    public PracticeManager practiceManager = null!;
    private TextLabel timer = null!;

    private float time
    {
        get => practiceManager.time;
        set => practiceManager.time = value;
    }

    protected override void Awake()
    {
        timer = GetComponent<TextLabel>() ?? throw new InvalidOperationException($"'{gameObject.name}' needs a text label for the practice clock.");
        if (practiceControl is null) throw new InvalidOperationException($"The practice clock '{gameObject.name}' needs the practice settings.");
        if (practiceManager is null) throw new InvalidOperationException($"The practice clock '{gameObject.name}' needs its director.");
        time = practiceControl.initialTime;
    }

    protected override void OnEnable() => OnCountdownComplete.RegisterListener(Engine.Events(), BeginTiming);

    protected override void OnDisable() => OnCountdownComplete.UnregisterListener(Engine.Events(), BeginTiming);

    public void BeginTiming(OnCountdownComplete countdownComplete)
    {
        practiceControl.shouldCount = true;
        if (practiceManager.run is { } run) run.Ledger.StartClock(Engine.Time.time);
    }

    protected override void Update()
    {
        if (!practiceControl.shouldCount) return;
        if (practiceControl.Rules.Clock == Match.ClockDirection.Down)
        {
            time -= Engine.Time.deltaTime;
            if (time <= 0f)
            {
                practiceControl.shouldCount = false;
                new OnPracticeComplete(FailedText).FireEvent(Engine.Events());
            }
            // The clock keeps the value that crossed zero; shown, a time left never reads below "0.00".
            timer.text = Format(MathF.Max(time, 0f));
        }
        else
        {
            time += Engine.Time.deltaTime;
            timer.text = Format(time);
        }
    }

    /// <summary>A clock value as the practice shows it: two decimals, with the device's separators.</summary>
    public static string Format(float seconds) => seconds.ToString("N2", CultureInfo.CurrentCulture);
}
