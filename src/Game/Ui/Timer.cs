using System.Globalization;
using Game.Battle;
using Game.Core;
using Game.Online;
using Game.Platform.Rendering;
using Game.Platform.Scenes;

namespace Game.Ui;

/// <summary>
/// The match clock. For the shooter it counts the time taken upwards and ends the attack at 60
/// seconds; for the defender it counts down from the shooter's time and ends the defence at zero.
/// The value shown last is the one that crossed the limit, not clamped, and so is the time sent.
/// The clock belongs beside the match HUD, not under it: a defender whose last bullet hits without
/// completing the defence loses the HUD, and it is this clock that then ends the turn.
/// </summary>
public sealed class Timer : Component
{
    public const float AttackLimit = 60f;

    public GameData gameData = null!;
    private User user = null!;
    private bool completeCalled;
    private TextLabel timer = null!;

    protected override void Awake()
    {
        timer = GetComponent<TextLabel>() ?? throw new InvalidOperationException($"'{gameObject.name}' needs a text label for the clock.");
        user = gameData.user;
        OnAttackComplete.RegisterListener(Engine.Events(), Scope, ShowTimeTaken);
    }

    /// <summary>The shooter's attack is over: its time taken shows until the defender's clock runs.</summary>
    public void ShowTimeTaken(OnAttackComplete attackComplete) =>
        timer.text = attackComplete.timeTaken.ToString("N2", CultureInfo.CurrentCulture);

    protected override void OnEnable()
    {
        OnCountdownComplete.RegisterListener(Engine.Events(), BeginTiming);
        OnDefenderTurn.RegisterListener(Engine.Events(), StopTiming);
    }

    protected override void OnDisable()
    {
        OnCountdownComplete.UnregisterListener(Engine.Events(), BeginTiming);
        OnDefenderTurn.UnregisterListener(Engine.Events(), StopTiming);
    }

    public void BeginTiming(OnCountdownComplete countdownComplete) => gameData.Match.ShouldCount = true;

    public void StopTiming(OnDefenderTurn defenderTurn)
    {
        if (user.role == User.Role.SHOOTER) gameData.Match.ShouldCount = false;
    }

    protected override void Update()
    {
        if (!gameData.Match.ShouldCount) return;
        if (user.role == User.Role.DEFENDER)
        {
            gameData.Match.Time -= Engine.Time.deltaTime;
            if (gameData.Match.Time <= 0f && !completeCalled)
            {
                Engine.Log.Write("Game over");
                gameData.Match.ShouldCount = false;
                HideHud();
                completeCalled = true;
                _ = gameData.Online.Records.UpdateDefendedTargets(true);
            }
        }
        else
        {
            gameData.Match.Time += Engine.Time.deltaTime;
            if (gameData.Match.Time >= AttackLimit)
            {
                gameData.Match.ShouldCount = false;
                HideHud();
                gameData.Online.Records.UpdateHitTargets(true);
            }
        }
        timer.text = gameData.Match.Time.ToString("N2", CultureInfo.CurrentCulture);
    }

    private void HideHud() => new OnOwnTurnEnded().FireEvent(Engine.Events());
}
