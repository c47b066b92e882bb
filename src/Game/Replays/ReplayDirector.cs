using Game.Accessibility;
using Game.Contracts;
using System.Globalization;
using System.Numerics;
using Game.Battle;
using Game.Core;
using Game.Field;
using Game.Platform;
using Game.Platform.Input;
using Game.Platform.Physics;
using Game.Platform.Rendering;
using Game.Platform.Scenes;
using Game.Platform.Ui;

namespace Game.Replays;

/// <summary>
/// Plays an archived duel back in the arena: the field from its seed, the attack and then the defence on their
/// own turn's clocks, each shot's tracer leaving the standing point at its time along its real ray, the target it
/// hit taking the role's colour. Normal or double speed, pause, and Escape back to the menu.
/// </summary>
public sealed class ReplayDirector : Component, Controls.IKeepsArrowKeys
{
    /// <summary>What the status says at the end, naming the Back key as bound ("Esc or Back returns to the menu").</summary>
    public static string OverText(string? backKey) => $"Replay over: {(backKey is null ? "" : backKey + " or ")}Back returns to the menu";

    public GameData gameData = null!;
    public FieldClock fieldClock = null!;
    public TargetSpawner spawner = null!;
    public TextLabel status = null!;
    public Template bulletTemplate = null!;

    private ArchivedDuel duel = null!;
    private ReplayTimeline timeline = null!;
    private int turn;
    private double clock = ReplayTimeline.BeforeStart;

    /// <summary>1 at normal speed, 2 at double.</summary>
    public float Speed { get; private set; } = 1f;

    public bool Paused { get; private set; }

    public int Turn => turn;

    /// <summary>The turn's clock as the replay stands.</summary>
    public double Clock => Math.Max(0, clock);

    public bool Over => turn >= timeline.Turns.Count;

    /// <summary>Tracers fired so far, for the screen's line and the tests.</summary>
    public int ShotsShown { get; private set; }

    protected override void Awake()
    {
        duel = gameData.replay ?? throw new InvalidOperationException("The replay scene needs the duel chosen on the Replays screen.");
        timeline = new ReplayTimeline(duel);
    }

    public void TogglePause() => Paused = !Paused;

    public void SetSpeed(float speed) => Speed = speed >= 2f ? 2f : 1f;

    public void Leave() => Engine.Scenes.LoadScene(SceneIndex.Menu);

    protected override void Update()
    {
        var ui = UiSystem.Of(Engine);
        if (Controls.GameControls.Of(Engine).Pressed(Controls.GameAction.Back))
        {
            Leave();
            return;
        }
        if (ui.IsKeyFree(Key.Space)) TogglePause();
        if (ui.IsKeyFree(Key.Right)) SetSpeed(2f);
        if (ui.IsKeyFree(Key.Left)) SetSpeed(1f);
        if (!Paused && !Over) Advance(Engine.Time.deltaTime * Speed);
        fieldClock.Hold(Clock);
        fieldClock.PlaceTargets();
        status.text = StatusLine();
    }

    private void Advance(double seconds)
    {
        var from = clock;
        var to = Math.Max(0, clock) + seconds;
        foreach (var shot in timeline.Due(turn, from, to).ToList()) Show(shot);
        clock = to;
        if (clock < timeline.Turns[turn].Seconds) return;
        turn++;
        clock = ReplayTimeline.BeforeStart;
        if (!Over) BeginDefence();
    }

    // The defence starts the field again from its spawn points; the shooter's hits are marked as in the match.
    private void BeginDefence()
    {
        var hits = timeline.Turns[0].Shots.Where(shot => shot.target is not null).Select(shot => shot.target!.Value).ToHashSet();
        foreach (var target in spawner.targets)
            if (hits.Contains(target.index)) target.ColorTarget(TargetState.ToDefend);
    }

    private void Show(RecordedShot shot)
    {
        var defending = timeline.Turns[turn].Role == User.Role.DEFENDER;
        var mark = defending ? TargetState.Defended : TargetState.Hit;
        var colour = AccessibilitySettings.Of(Engine).Palette.For(mark);
        var origin = shot.origin?.ToVector() ?? FieldLayout.DuelStandingPoint;
        var direction = shot.direction!.ToVector();
        var length = direction.Length();
        if (!(length > 1e-6f) || !float.IsFinite(length)) return;
        direction /= length;
        // The field as it stood when the shot was fired, for where its ray ends.
        fieldClock.Hold(shot.time);
        fieldClock.PlaceTargets();
        var end = Engine.Physics.Raycast(Ray.Towards(origin, direction), out var hit) ? hit.point : origin + direction * Bullet.MissDistance;
        if (shot.target is { } index && spawner.targets.FirstOrDefault(t => t.index == index) is { } target) target.ColorTarget(mark);
        // The tracer leaves a few metres ahead of the eye, below it, so it reads as a shot rather than a bar across the view.
        var gun = origin + direction * 4f + new Vector3(0f, -0.4f, 0f);
        var tracer = gameObject.scene.Instantiate(bulletTemplate, gun, Quaternion.Identity).GetComponent<Bullet>();
        tracer?.Move(end, colour);
        ShotsShown++;
    }

    private string StatusLine()
    {
        var names = $"<color=red>{duel.ShooterName}</color> vs <color=green>{duel.DefenderName}</color>";
        var backKey = Controls.GameControls.Of(Engine).Bindings.KeyName(Controls.GameAction.Back);
        if (Over) return names + "\n" + OverText(backKey);
        var what = timeline.Turns[turn].Role == User.Role.SHOOTER ? "Attack" : "Defence";
        var pace = Paused ? "Paused" : Speed >= 2f ? "Double speed" : "Normal speed";
        return string.Create(CultureInfo.InvariantCulture, $"{names}\n{what}  {Clock:0.00} s  \u00b7  {pace}  \u00b7  Space pause, \u2190 \u2192 speed{(backKey is null ? "" : $", {backKey} back")}");
    }
}
