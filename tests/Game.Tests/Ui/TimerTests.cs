/*
 * Runs the match clock in a small battle scene and checks how it moves the shared game time, what
 * it writes on its label and which backend writes it causes. LoadClock builds the scene, then a
 * test starts the clock either with the countdown event or by setting shouldCount itself. The
 * shooter's clock counts up to 60 and the defender's counts down to zero. Events are fired on the
 * rig's main thread, and time passes only when frames are stepped.
 */
using System.Globalization;
using Game.Core;
using Game.Online;
using Game.Platform.Rendering;
using Game.Tests.Battle;
using MatchClock = Game.Ui.Timer;

namespace Game.Tests.Ui;

public sealed class TimerTests
{
    // 0.07 s frames do not divide 60, so the frame that reaches the limit overshoots it.
    private const float OddFrame = 0.07f;

    [Fact]
    public void The_clock_shows_the_time_taken_when_the_attack_completes_and_hears_nothing_once_its_scene_has_gone()
    {
        using var rig = new BattleRig(User.Role.DEFENDER);
        var (_, label, _) = LoadClock(rig);

        rig.OnMainThread(() => new OnAttackComplete(23.456f).FireEvent(rig.Engine.Events()));
        Assert.Equal(23.456f.ToString("N2", CultureInfo.CurrentCulture), label.text);

        // Loading an empty scene takes the clock away while the test still holds its label, so a
        // listener left behind would change the text to 41 or show up in the count.
        rig.Load(_ => { });
        rig.Step();
        rig.OnMainThread(() => new OnAttackComplete(41f).FireEvent(rig.Engine.Events()));
        Assert.Equal(23.456f.ToString("N2", CultureInfo.CurrentCulture), label.text);
        Assert.Equal(0, OnAttackComplete.ListenerCount(rig.Engine.Events()));
    }

    [Fact]
    public void The_clock_waits_for_the_countdown()
    {
        using var rig = new BattleRig(User.Role.SHOOTER);
        var (_, label, _) = LoadClock(rig);

        // Three seconds without the countdown event must leave both the time and the starting text
        // as they were.
        rig.Advance(3f);
        Assert.Equal(0f, rig.GameData.time);
        Assert.Equal("--", label.text);

        rig.OnMainThread(() => new OnCountdownComplete().FireEvent(rig.Engine.Events()));
        rig.Advance(2f);

        Assert.True(rig.GameData.shouldCount);
        Assert.Equal(2f, rig.GameData.time, 3);
    }

    [Fact]
    public void A_shooter_still_holding_bullets_at_60_seconds_has_the_attack_ended_once_with_the_uncapped_time()
    {
        using var rig = new BattleRig(User.Role.SHOOTER);
        rig.Battle();
        var (_, label, hud) = LoadClock(rig);
        rig.OnMainThread(() => new OnCountdownComplete().FireEvent(rig.Engine.Events()));

        // The cap of 2000 frames is 140 s of game time, far beyond the limit, so a clock that
        // never stops ends the loop and fails below.
        var frames = 0;
        while (rig.GameData.shouldCount && frames++ < 2000) rig.Engine.Step(OddFrame);
        // Another 3.5 s of frames gives a repeated end the chance to appear as a second write.
        for (var i = 0; i < 50; i++) rig.Engine.Step(OddFrame);

        var end = Assert.Single(rig.Writes.Sent);
        Assert.Equal("UpdateHitTargets(true)", end.Name);
        // 857 frames make 59.99 and 858 make 60.06, so the time sent lies above 60 by less than
        // one frame.
        Assert.InRange(end.Time, 60f, 60f + OddFrame);
        Assert.True(end.Time > 60f, "the time sent is the one that crossed the limit, not 60");
        Assert.Equal(end.Time, rig.GameData.time);
        Assert.Equal(end.Time.ToString("N2", CultureInfo.CurrentCulture), label.text);
        Assert.False(hud.activeSelf, "the clock's end hides the HUD");
    }

    [Fact]
    public void A_defender_whose_time_runs_out_sends_the_end_of_the_match_exactly_once()
    {
        using var rig = new BattleRig(User.Role.DEFENDER);
        rig.Battle();
        var (_, label, hud) = LoadClock(rig);
        // Starting from 1 s, the 1.5 s below carry the defender's clock past zero.
        rig.GameData.time = 1f;
        rig.OnMainThread(() => new OnCountdownComplete().FireEvent(rig.Engine.Events()));

        rig.Advance(1.5f);
        Assert.Equal(new[] { "UpdateDefendedTargets(true)" }, rig.Writes.Names);
        Assert.False(rig.GameData.shouldCount);
        Assert.False(hud.activeSelf);
        Assert.True(rig.Log.Contains("Game over"));
        Assert.Equal(rig.GameData.time.ToString("N2", CultureInfo.CurrentCulture), label.text);

        // A second countdown sets the clock going again from about zero. Two more seconds bring it
        // to about -2, and the end of the match must not be sent again.
        rig.OnMainThread(() => new OnCountdownComplete().FireEvent(rig.Engine.Events()));
        rig.Advance(2f);

        Assert.Single(rig.Writes.Sent);
        Assert.True(rig.GameData.time < -1.9f, "a clock started again runs on below zero");
    }

    [Fact]
    public void A_defender_clock_starts_from_the_shooters_time_and_counts_down()
    {
        using var rig = new BattleRig(User.Role.DEFENDER);
        rig.Battle();
        var (_, label, _) = LoadClock(rig);
        rig.GameData.time = 12.5f;
        rig.OnMainThread(() => new OnCountdownComplete().FireEvent(rig.Engine.Events()));

        // The first step already takes one frame off, so the label shows 12.5 less a frame, and
        // two more seconds leave 10.5 less that frame.
        rig.Step();
        Assert.Equal((12.5f - BattleRig.Frame).ToString("N2", CultureInfo.CurrentCulture), label.text);
        rig.Advance(2f);

        Assert.Equal(10.5f - BattleRig.Frame, rig.GameData.time, 3);
        Assert.Empty(rig.Writes.Sent);
    }

    [Theory]
    [InlineData(User.Role.SHOOTER, false)]
    [InlineData(User.Role.DEFENDER, true)]
    public void The_defenders_turn_stops_only_the_shooters_clock(User.Role role, bool stillCounting)
    {
        using var rig = new BattleRig(role);
        LoadClock(rig);
        // The clock is put in motion by hand, so the event is the only thing that can stop it: it
        // does for the shooter, while the defender's keeps counting.
        rig.GameData.time = 30f;
        rig.GameData.shouldCount = true;

        rig.OnMainThread(() => new OnDefenderTurn().FireEvent(rig.Engine.Events()));

        Assert.Equal(stillCounting, rig.GameData.shouldCount);
    }

    [Fact]
    public void A_stopped_clock_keeps_its_last_text()
    {
        using var rig = new BattleRig(User.Role.SHOOTER);
        var (_, label, _) = LoadClock(rig);
        rig.GameData.shouldCount = true;
        rig.Advance(1f);
        var shown = label.text;

        rig.GameData.shouldCount = false;
        // The time changes while the clock is stopped, so a label still being refreshed would show
        // 42 instead of the earlier text.
        rig.GameData.time = 42f;
        rig.Advance(1f);

        Assert.Equal(shown, label.text);
    }

    [Theory]
    [InlineData("en-US", "1,234.50")]
    [InlineData("de-DE", "1.234,50")]
    public void The_clock_shows_two_decimals_with_the_devices_separators(string culture, string expected)
    {
        // The culture outlives the test on its thread, so it is put back in the finally block even
        // when an assertion fails.
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
            using var rig = new BattleRig(User.Role.DEFENDER);
            var (_, label, _) = LoadClock(rig);
            // The defender's clock takes off one frame before the text is read, so the extra frame
            // brings it to exactly 1234.50.
            rig.GameData.time = 1234.5f + BattleRig.Frame;
            rig.GameData.shouldCount = true;

            rig.Step();

            Assert.Equal(expected, label.text);
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    /// <summary>
    /// Builds an avatar, a director with its HUD and the clock with its label. The three results
    /// are assigned inside the build callback, so they are non-null only because Load runs it
    /// before returning.
    /// </summary>
    private static (MatchClock clock, TextLabel label, Platform.Scenes.GameObject hud) LoadClock(BattleRig rig)
    {
        MatchClock? clock = null;
        TextLabel? label = null;
        Platform.Scenes.GameObject? hud = null;
        rig.Load(scene =>
        {
            var avatar = rig.PlaceAvatar(scene);
            hud = rig.PlaceDirector(scene, avatar.Player).hud;
            // The clock sits beside the HUD, not in it: a defender without bullets waits for the clock to end the turn.
            var root = scene.CreateObject("Clock");
            label = root.AddComponent<TextLabel>();
            // A text the clock does not produce itself, which lets a test see that nothing has
            // been written yet.
            label.text = "--";
            clock = root.AddComponent<MatchClock>();
            clock.gameData = rig.GameData;
        });
        return (clock!, label!, hud!);
    }
}
