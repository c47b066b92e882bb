/*
 * Plays practice runs to their end on the real scene and reads back what the history store beside
 * the settings kept. The end may come from the last defended target, from the clock or from an
 * extra event, and the runs are looked up by mode name.
 */
using Game.Core;
using Game.Platform.Storage;
using Game.Practice;

namespace Game.Tests.Practice;

/// <summary>Every ended practice run joins the profile's history with the score its mode gives it.</summary>
public class PracticeHistoryTests
{
    [Fact]
    public void A_defence_that_succeeds_keeps_the_time_left_and_one_that_fails_keeps_0()
    {
        using var rig = new PracticeRig();
        rig.LoadDefend(2, 20f);
        rig.LineUpTargets();
        rig.FinishCountdown();
        rig.Advance(3f);
        foreach (var index in rig.Control.hitTargets.ToArray()) rig.ShootAt(rig.Targets[index]);
        // Read straight after the last hit, which stops the clock; about 20 - 3 = 17 s are left,
        // and the kept score must match.
        var timeLeft = rig.Time;
        rig.Advance(1.2f);

        using var failing = new PracticeRig();
        failing.LoadDefend(3, 2f);
        failing.FinishCountdown();
        failing.Advance(3.5f);

        var kept = History(rig).Runs("defend");
        Assert.Equal(timeLeft, kept.Single().Score, 3);
        Assert.InRange(kept.Single().Score, 16.5, 17.5);
        Assert.Equal(0, Assert.Single(History(failing).Runs("defend")).Score);
        Assert.Empty(History(rig).Runs("shoot"));
    }

    [Fact]
    public void A_run_is_kept_once_however_often_its_end_is_announced()
    {
        using var rig = new PracticeRig();
        rig.LoadDefend(3, 2f);
        rig.FinishCountdown();
        rig.Advance(2.5f);
        // The 2 s limit has already ended the run by now, so this is a second end, with the
        // opposite result, inside the delay before the panel.
        new OnPracticeComplete("You succeeded").FireEvent(rig.Engine.Events());
        rig.Advance(1.5f);

        Assert.Single(History(rig).Runs("defend"));
    }

    private static RunHistoryStore History(PracticeRig rig) => RunHistoryStore.Beside(rig.GameData.Settings, rig.Engine.Log);
}
