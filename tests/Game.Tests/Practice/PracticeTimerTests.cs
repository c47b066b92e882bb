/*
 * Drives a practice run frame by frame through PracticeRig and checks the clock's value, its text
 * and the outcome of the run. Each test loads a defend or shoot run, ends the countdown and
 * advances simulated time. The rig must be advanced only after FinishCountdown for time to count.
 * Tests that compare clock text fix the culture first, because the separators follow it.
 */
using System.Globalization;
using Game.Practice;

namespace Game.Tests.Practice;

/// <summary>The practice clock: when it runs, which way, where it stops and how it reads.</summary>
public sealed class PracticeTimerTests
{
    [Fact]
    public void The_defend_clock_stands_at_the_chosen_time_through_the_countdown_then_counts_down()
    {
        using var culture = new InvariantCulture();
        using var rig = new PracticeRig();
        rig.LoadDefend(5, 20f);
        rig.Advance(2f);
        Assert.Equal("20.00", rig.Clock);
        Assert.Equal(20f, rig.Time);
        Assert.False(rig.Control.shouldCount);

        rig.FinishCountdown();
        rig.Advance(1f);

        // The frame in which the countdown ended already counted.
        Assert.Equal(20f - 33 * PracticeRig.Frame, rig.Time);
        Assert.Equal("18.97", rig.Clock);
        Assert.Equal("5", rig.TargetsLeft);
    }

    [Fact]
    public void Shoot_practice_has_no_time_limit_its_clock_runs_past_a_minute_while_bullets_are_left()
    {
        using var rig = new PracticeRig();
        rig.LoadShoot();
        rig.FinishCountdown();

        rig.Advance(75f);

        Assert.True(rig.Control.shouldCount);
        Assert.True(rig.Time > 75f);
        Assert.False(rig.ResultShown);
        Assert.True(rig.HudShown);
    }

    [Fact]
    public void The_defend_clock_fails_the_run_once_keeps_the_value_that_crossed_zero_and_reads_zero()
    {
        using var culture = new InvariantCulture();
        using var rig = new PracticeRig();
        rig.LoadDefend(2, 1.01f);
        rig.FinishCountdown();

        rig.Advance(1.5f);
        var stoppedAt = rig.Time;
        rig.Advance(2f);

        // 1.01 is no whole number of frames, so the last step overshoots: 33 frames of about 0.031
        // s leave roughly -0.021. The raw time keeps that value while the label reads zero.
        Assert.InRange(stoppedAt, -PracticeRig.Frame, -0.001f);
        Assert.Equal(stoppedAt, rig.Time);
        Assert.Equal("0.00", rig.Clock);
        Assert.Equal("You Failed", rig.ResultText);
    }

    [Fact]
    public void The_clock_shows_two_decimals_with_the_devices_separators()
    {
        var previous = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            using var rig = new PracticeRig();
            rig.LoadDefend(1, 1234.5f);
            rig.FinishCountdown();
            // Two frames have counted by now, the one that ended the countdown and this one, which
            // takes 1234.5 to about 1234.44.
            rig.Step();

            Assert.Equal("1.234,44", rig.Clock);
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }
}
