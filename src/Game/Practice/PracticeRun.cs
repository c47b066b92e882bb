using Game.Accessibility;
using Game.Battle;
using Game.Core;
using Game.Match;
using Game.Platform;

namespace Game.Practice;

/// <summary>
/// A practice run as the shooting plays it: the bullets and lists of the practice settings, the
/// rules of the chosen mode, and the run's end each resolved shot may bring. Nothing is sent.
/// </summary>
public sealed class PracticeRun : IShootingMode
{
    public const string SucceededText = "You succeeded";

    private readonly PracticeControl control;
    private readonly PlayerShooting shooting;
    private readonly Engine engine;

    public PracticeRun(PracticeControl control, PlayerShooting shooting, Engine engine)
    {
        this.control = control;
        this.shooting = shooting;
        this.engine = engine;
        Ledger.ShotResolved += Resolved;
    }

    public TurnRules Rules => control.Rules;

    public ShotLedger Ledger { get; } = new();

    public int BulletsLeft => Rules.Unlimited ? int.MaxValue : control.bullets;

    public void SpendBullet()
    {
        if (!Rules.Unlimited) control.bullets--;
    }

    private void Resolved(Shot shot)
    {
        var rules = Rules;
        var gameData = control.gameData;
        if (shot.Outcome == ShotOutcome.Miss)
        {
            gameData.PlayDelayedSound(gameData.sounds.disappointments, PlayerShooting.FollowUpSoundDelay);
            SoundCues.Of(gameData.Engine).Announce(SoundCue.Miss);
        }
        if (shot.Counts)
        {
            var defending = rules.Counting == CountedTargets.MarkedOnly;
            (defending ? control.defendedTargets : control.hitTargets).Add(shot.TargetIndex!.Value);
            var done = defending
                ? control.defendedTargets.Count == control.hitTargets.Count
                : rules.HitsToFinish is { } goal && control.hitTargets.Count >= goal;
            if (done)
            {
                control.shouldCount = false;
                shooting.StopShooting();
                shooting.ShowHud(false);
                (defending ? new OnPracticeComplete(SucceededText) : new OnPracticeComplete()).FireEvent(engine.Events());
                return;
            }
        }
        if (rules.Unlimited || control.bullets > 0) return;
        shooting.ShowHud(false);
        if (rules.Clock == ClockDirection.Down)
        {
            // The clock ends the run on its next frame: time has run out with the bullets.
            if (control.practiceManager is { } director) director.time = 0f;
            return;
        }
        new OnPracticeComplete().FireEvent(engine.Events());
        control.shouldCount = false;
    }
}
