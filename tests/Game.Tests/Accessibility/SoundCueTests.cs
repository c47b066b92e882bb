/*
 * Raises events and fires shots in the battle and practice scenes, then follows each cue to two
 * places. SoundCues keeps a Recent list that fills even while the game is audible; the caption's
 * label shows those cues as lines of words, depending on the volume and the cue setting. The tests
 * therefore check the list for what happened and the caption for what the player sees. A change of
 * volume or setting is followed by a step before the caption is read.
 */
using Game.Accessibility;
using Game.Battle;
using Game.Core;
using Game.Online;
using Game.Platform;
using Game.Platform.Audio;
using Game.Platform.Rendering;
using Game.Tests.Battle;
using Game.Tests.Practice;

namespace Game.Tests.Accessibility;

/// <summary>Every sound that tells the player something shows a cue in the real scenes, by default while the game is muted.</summary>
public sealed class SoundCueTests
{
    /// <summary>
    /// The text picks the event raised in the body. An opponent's shot gives two cues, the shot
    /// first and its outcome second, and the order counts.
    /// </summary>
    [Theory]
    [InlineData("opponent hits", new[] { SoundCue.OpponentShot, SoundCue.OpponentHit })]
    [InlineData("opponent misses", new[] { SoundCue.OpponentShot, SoundCue.OpponentMissed })]
    [InlineData("turn changes", new[] { SoundCue.DefenderTurn })]
    [InlineData("match ends", new[] { SoundCue.MatchOver })]
    public void The_defenders_device_shows_what_each_sound_says(string what, SoundCue[] expected)
    {
        using var duel = new BattleSceneRig(User.Role.DEFENDER, hitTargets: [0], timeTaken: 30f);
        var events = duel.Rig.Engine.Events();
        var effects = duel.Scene.EffectsPlayer()!;
        var plays = effects.Played.Count;
        // Events reach only the client whose main thread is entered, so they are fired inside this
        // call. A null index stands for a shot that hit nothing.
        duel.Rig.OnMainThread(() =>
        {
            if (what == "opponent hits") new OnOpponentShot(duel.Targets[0].index).FireEvent(events);
            else if (what == "opponent misses") new OnOpponentShot(null).FireEvent(events);
        });
        if (what == "turn changes") duel.BeginDefenderTurn();
        if (what == "match ends") duel.Rig.OnMainThread(() => new OnGameComplete().FireEvent(events));
        duel.Advance(0.1f);

        var cues = SoundCues.Of(duel.Rig.Engine);
        // The whole list is compared, so an extra cue or a different order fails as well.
        Assert.Equal(expected, cues.Recent.Select(entry => entry.Cue).ToArray());
        // The wait gives the sound time to play, but must end before ShownSeconds is up, because
        // the caption is still expected to hold these cues below.
        duel.Advance(1.2f);
        // The turn change has no sound of its own; every other cue stands for a sound the scene played.
        Assert.True(what == "turn changes" || effects.Played.Count > plays, "the sound was played");
        Assert.Equal("", Caption(duel).text);

        // Muting after the event shows that cues recorded while audible appear as soon as the
        // sound is off.
        duel.Rig.Engine.Audio.masterVolume = 0f;
        duel.Step();
        Assert.Equal(string.Join("\n", expected.Select(SoundCues.Words)), Caption(duel).text);
        duel.Advance((float)SoundCues.ShownSeconds);
        Assert.Equal("", Caption(duel).text);
    }

    [Fact]
    public void The_shooters_hit_and_last_miss_show_and_the_cue_setting_rules_over_the_volume()
    {
        using var duel = new BattleSceneRig(User.Role.SHOOTER);
        var settings = AccessibilitySettings.Of(duel.Rig.Engine);
        duel.FinishCountdown();
        // Targets are tried in turn until one is hit; if none is, the caption check below fails.
        foreach (var target in duel.Targets)
        {
            duel.ShootAt(target.transform.position);
            duel.Step();
            if (target.State == TargetState.Hit) break;
        }
        // The game is still audible here, so under the default mode the caption would stay empty.
        duel.Rig.OnMainThread(() => settings.SetVisualCues(VisualCueMode.Always));
        duel.Step();
        Assert.Equal("[Target hit]", Caption(duel).text);

        // One bullet left makes the next shot the last, the miss that this test expects to see.
        duel.GameData.bullets = 1;
        duel.Advance(0.2f);
        // Aiming 30 units straight above the player sends the shot away from the targets.
        duel.ShootAt(duel.Player.transform.position + new System.Numerics.Vector3(0f, 30f, 0f));
        duel.Step();
        Assert.Equal("[Target hit]\n[Missed]", Caption(duel).text);
        // Silence alone would show the cues by default, so an empty caption proves that Never wins
        // over the volume.
        duel.Rig.Engine.Audio.masterVolume = 0f;
        duel.Rig.OnMainThread(() => settings.SetVisualCues(VisualCueMode.Never));
        duel.Step();
        Assert.Equal("", Caption(duel).text);
        // The player's own shot is seen as it is fired: its zap has no cue.
        Assert.DoesNotContain(SoundCues.Of(duel.Rig.Engine).Recent, entry => entry.Cue == SoundCue.OpponentShot);
    }

    [Fact]
    public void A_practice_miss_and_the_end_of_the_run_show_while_muted()
    {
        using var practice = new PracticeRig();
        practice.LoadShoot();
        practice.Engine.Audio.masterVolume = 0f;
        // Steps until the HUD is up, with a limit of 200 frames so that a run that never starts
        // cannot hang the test.
        for (var i = 0; i < 200 && !practice.HudShown; i++) practice.Step();
        practice.OnMainThread(() =>
        {
            practice.Player.transform.LookAt(practice.Player.transform.position + new System.Numerics.Vector3(0f, 30f, 0f));
            practice.Shooting.Shoot();
        });
        practice.Step();
        Assert.Contains("[Missed]", CaptionIn(practice.Scene).text);

        for (var i = 0; i < 10; i++) practice.OnMainThread(practice.Shooting.Shoot);
        practice.Advance(3f);
        // Misses may be in the list as well, so only the presence of RunOver is required.
        Assert.Contains(SoundCue.RunOver, SoundCues.Of(practice.Engine).Recent.Select(entry => entry.Cue));
    }

    private static TextLabel Caption(BattleSceneRig duel) => CaptionIn(duel.Scene);

    /// <summary>
    /// The scene must hold a SoundCueCaption; without one this fails with a null reference instead
    /// of returning an empty caption.
    /// </summary>
    private static TextLabel CaptionIn(Game.Platform.Scenes.Scene scene) => scene.FindObjectOfType<SoundCueCaption>()!.label;
}
