using System.Globalization;
using Game.Core;
using Game.Platform.Rendering;
using Game.Platform.Scenes;
using Game.Platform.Timing;

namespace Game.Battle;

/// <summary>
/// The start countdown before a turn: each activation counts 3 seconds of game time, showing "2" and
/// "1", then announces <see cref="OnCountdownComplete"/> and hides itself.
/// </summary>
public sealed class Countdown : Component
{
    public const int Seconds = 3;

    private TextLabel? countdownText;
    private int timer;
    private RepeatingTimer? steps;

    public int SecondsLeft => timer;

    protected override void Awake() => countdownText = gameObject.GetComponentInChildren<TextLabel>(includeInactive: true);

    protected override void OnEnable()
    {
        timer = Seconds;
        steps = Scope.Repeat(1f, 1f, ProcessCountDown);
    }

    // A countdown hidden before its end is called off, so it never announces a turn that was taken away.
    protected override void OnDisable() => StopSteps();

    public void ProcessCountDown()
    {
        timer--;
        if (countdownText is not null) countdownText.text = timer.ToString(CultureInfo.InvariantCulture);
        if (timer > 0) return;
        StopSteps();
        new OnCountdownComplete().FireEvent(Engine.Events());
        gameObject.SetActive(false);
    }

    private void StopSteps()
    {
        steps?.Cancel();
        steps = null;
    }
}
