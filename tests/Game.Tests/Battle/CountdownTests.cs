/*
 * Runs a countdown alone in a scene and collects the events that announce its end. LoadCountdown
 * returns the component, its label and the growing list of events; the tests advance the fake
 * clock to just before and just after each whole second. Advance rounds to whole frames of 1/32
 * second, so the sums below count in frames.
 */
using Game.Battle;
using Game.Core;
using Game.Platform.Rendering;

namespace Game.Tests.Battle;

public sealed class CountdownTests
{
    [Fact]
    public void The_countdown_shows_2_and_1_and_announces_its_end_3_seconds_after_activation_then_hides()
    {
        using var rig = new BattleRig();
        var (countdown, label, ends) = LoadCountdown(rig);

        // 31 frames, just under one second; the next call adds 2 and reaches 33, just past it.
        rig.Advance(0.97f);
        Assert.Equal("Ready", label.text);
        rig.Advance(0.06f);
        Assert.Equal("2", label.text);
        rig.Advance(1f);
        Assert.Equal("1", label.text);
        // 95 frames so far, about 2.97 seconds; the 2 frames after this check cross the
        // three-second mark.
        rig.Advance(0.94f);
        Assert.Empty(ends);
        Assert.True(countdown.gameObject.activeSelf);

        rig.Advance(0.06f);
        Assert.Single(ends);
        Assert.False(countdown.gameObject.activeSelf, "the countdown hides itself when it ends");

        // A countdown that kept running while hidden would announce a second end here.
        rig.Advance(5f);
        Assert.Single(ends);
    }

    [Fact]
    public void Activating_the_countdown_again_runs_a_new_one_from_3()
    {
        using var rig = new BattleRig();
        var (countdown, label, ends) = LoadCountdown(rig);
        rig.Advance(4f);

        countdown.gameObject.SetActive(true);
        Assert.Equal(Countdown.Seconds, countdown.SecondsLeft);
        rig.Advance(1.5f);
        Assert.Equal("2", label.text);
        // 48 and 45 frames make about 2.91 seconds of the second run, so the single event is still
        // the first run's.
        rig.Advance(1.4f);
        Assert.Single(ends);
        rig.Advance(0.2f);

        Assert.Equal(2, ends.Count);
    }

    [Fact]
    public void A_countdown_hidden_before_its_end_announces_nothing()
    {
        using var rig = new BattleRig();
        var (countdown, _, ends) = LoadCountdown(rig);
        rig.Advance(1.5f);

        // Hidden half-way, with 1.5 seconds left to run.
        countdown.gameObject.SetActive(false);
        rig.Advance(5f);

        Assert.Empty(ends);
    }

    private static (Countdown countdown, TextLabel label, List<OnCountdownComplete> ends) LoadCountdown(BattleRig rig)
    {
        Countdown? countdown = null;
        TextLabel? label = null;
        rig.Load(scene =>
        {
            var root = scene.CreateObject("Countdown");
            countdown = root.AddComponent<Countdown>();
            label = root.CreateChild("Text").AddComponent<TextLabel>();
            label.text = "Ready";
        });
        var ends = new List<OnCountdownComplete>();
        // Registered inside this client's engine, since events reach only the client they belong
        // to. No frame has been stepped yet, so no end can be missed.
        using (rig.Engine.Enter()) OnCountdownComplete.RegisterListener(rig.Engine.Events(), ends.Add);
        return (countdown!, label!, ends);
    }
}
