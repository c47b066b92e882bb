/*
 * Reads the clock's three labels, caption, time and limit, from the battle scene by the names of
 * their objects. The shooter's test looks at them once while the clock runs; the defender's
 * follows them from waiting, through the end of the attack, into its own countdown.
 */
using System.Globalization;
using Game.Battle;
using Game.Core;
using Game.Online;
using Game.Platform.Rendering;
using Game.TestSupport;
using Game.Tests.Battle;
using Game.Ui;

namespace Game.Tests.Ui;

/// <summary>The match clock in the real battle scene says what it counts, in both roles.</summary>
public sealed class ClockCaptionTests
{
    [Fact]
    public void The_shooters_clock_shows_its_limit()
    {
        using var duel = new BattleSceneRig(User.Role.SHOOTER);
        duel.GameData.PutInPlay();
        duel.FinishCountdown();
        duel.Advance(1f);

        Assert.Equal(ClockCaption.ShooterCaption, Label(duel, "Clock caption"));
        Assert.Equal("/ 60", Label(duel, "Clock limit"));
        Assert.Equal(duel.GameData.time.ToString("N2", CultureInfo.CurrentCulture), Label(duel, "Clock"));
    }

    [Fact]
    public void The_waiting_defender_reads_that_its_time_is_the_shooters_and_never_a_zero_clock()
    {
        using var duel = new BattleSceneRig(User.Role.DEFENDER, hitTargets: [0], timeTaken: 0f);
        duel.Advance(2f);
        Assert.Equal(ClockCaption.WaitingCaption, Label(duel, "Clock caption"));
        Assert.Equal("", Label(duel, "Clock"));
        Assert.Equal("", Label(duel, "Clock limit"));

        // The event alone must put the time on the waiting clock, since the battle's timeTaken is
        // still 0 here and is set only afterwards.
        duel.Rig.OnMainThread(() => new OnAttackComplete(41.2f).FireEvent(duel.Rig.Engine.Events()));
        duel.Step();
        Assert.Equal(41.2f.ToString("N2", CultureInfo.CurrentCulture), Label(duel, "Clock"));

        duel.GameData.battle!.timeTaken = 41.2f;
        duel.BeginDefenderTurn();
        duel.Step();
        Assert.Equal(ClockCaption.DefenderCaption, Label(duel, "Clock caption"));
        duel.FinishCountdown();
        duel.Advance(1f);
        // One second off 41.2 leaves 40.2, which the range holds with some room for extra frames.
        Assert.InRange(float.Parse(Label(duel, "Clock"), CultureInfo.CurrentCulture), 39f, 40.5f);
    }

    /// <summary>
    /// Single throws when no label or more than one has that name, so names must stay unique in the
    /// scene.
    /// </summary>
    private static string Label(BattleSceneRig duel, string name) =>
        duel.Scene.FindObjectsOfType<TextLabel>().Single(label => label.gameObject.name == name).text;
}
