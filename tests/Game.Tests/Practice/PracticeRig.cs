using System.Numerics;
using Game.Battle;
using Game.Core;
using Game.Platform.Audio;
using Game.Platform.Rendering;
using Game.Platform.Scenes;
using Game.Platform.Ui;
using Game.Practice;
using Game.Scenes;
using Game.Tests.Battle;
using Game.Widgets;

namespace Game.Tests.Practice;

/// <summary>
/// One headless game client with the game's own practice scene: the battle rig's engine with the
/// fake clock and shared state, the practice settings, and handles on what the scene built. A
/// stand-in menu scene is registered so that leaving practice can be seen.
/// </summary>
public sealed class PracticeRig : IDisposable
{
    public const float Frame = BattleRig.Frame;
    private const float RowDepth = 40f;
    private const float RowSpacing = 8f;

    private readonly BattleRig client;

    public PracticeRig(User.Role role = User.Role.SHOOTER)
    {
        client = new BattleRig(role);
        Control = new PracticeControl(GameData);
        var context = new SceneContext(GameData, Control);
        Engine.Scenes.Register(SceneIndex.Practice, scene => PracticeScene.Build(scene, context));
        Engine.Scenes.Register(SceneIndex.Menu, scene => scene.CreateObject("Menu stand-in"));
    }

    public Game.Platform.Engine Engine => client.Engine;
    public GameData GameData => client.GameData;
    public PracticeControl Control { get; }
    public Scene Scene => client.Scene;

    public PracticeManager Director => Find<PracticeManager>();
    public PracticePlayer Player => Find<PracticePlayer>();
    public PlayerShooting Shooting => Find<PlayerShooting>();
    public List<Target> Targets => Find<TargetSpawner>().targets;
    public AudioSource Effects => Scene.EffectsPlayer()!;
    public string Clock => Find<PracticeTimer>().GetComponent<TextLabel>()!.text;
    public string Bullets => Find<PracticeBullet>().GetComponent<TextLabel>()!.text;
    public string TargetsLeft => Find<PracticeTargetLeft>().GetComponent<TextLabel>()!.text;
    public bool HudShown => Director.hud.activeSelf;
    public bool ResultShown => Director.shootOver.activeSelf;
    public string ResultText => Director.shootOver.GetComponentInChildren<TextLabel>(includeInactive: true)!.text;
    public List<TargetButton> ResultButtons => Director.shootOver.GetComponentsInChildren<TargetButton>(includeInactive: true);

    /// <summary>The practice clock of this client.</summary>
    public float Time
    {
        get => Director.time;
    }

    public void LoadShoot()
    {
        Control.SetShoot();
        Load();
    }

    public void LoadDefend(int number, float time)
    {
        Control.SetDefend(number, time);
        Load();
    }

    /// <summary>Loads the practice scene and runs its first frame (the director's set-up).</summary>
    public void Load()
    {
        Engine.Scenes.LoadScene(SceneIndex.Practice);
        Step();
    }

    public void Step(int frames = 1) => client.Step(frames);

    public void Advance(float seconds) => client.Advance(seconds);

    /// <summary>Steps until the countdown has ended and the HUD is up; fails if it never comes.</summary>
    public void FinishCountdown()
    {
        for (var i = 0; i < 200 && !HudShown; i++) Step();
        Assert.True(HudShown, "the countdown ends within a few seconds and brings up the HUD");
    }

    public void OnMainThread(Action action) => client.OnMainThread(action);

    /// <summary>
    /// Stands the targets in one row ahead of the player, far enough apart that a ray aimed at one
    /// meets no other, and takes their paths away so that they stay there after the countdown.
    /// </summary>
    public void LineUpTargets()
    {
        var targets = Targets;
        for (var i = 0; i < targets.Count; i++)
        {
            var x = (i - (targets.Count - 1) / 2f) * RowSpacing;
            targets[i].transform.position = AvatarEye + new Vector3(x, 0f, RowDepth);
            targets[i].path = Array.Empty<Vector3>();
        }
    }

    public void ShootAt(Target target) => ShootTowards(target.transform.position);

    /// <summary>A shot into the wall behind the player: it meets a collider that is not a target.</summary>
    public void ShootTheWall() => ShootTowards(AvatarEye - Vector3.UnitZ * 10f);

    /// <summary>
    /// A shot straight up after the arena has been taken away: it meets no collider at all. (The
    /// arena closes the sky, so in the scene as built every shot meets something.)
    /// </summary>
    public void ShootIntoNothing()
    {
        OnMainThread(() => Scene.Find("Arena")?.Destroy());
        ShootTowards(AvatarEye + Vector3.UnitY * 10f);
    }

    public void ShootTowards(Vector3 point) => OnMainThread(() =>
    {
        Player.transform.LookAt(point);
        Shooting.Shoot();
    });

    /// <summary>Fires a new <see cref="OnPracticeComplete"/> as a target or the clock would.</summary>
    public void Announce(string? text) => OnMainThread(() =>
        (text is null ? new OnPracticeComplete() : new OnPracticeComplete(text)).FireEvent(Engine.Events()));

    /// <summary>Presses and releases the mouse over <paramref name="button"/>, as a player choosing it.</summary>
    public void Click(TargetButton button)
    {
        foreach (var down in new[] { true, false })
        {
            var camera = Engine.Scenes.MainCamera!;
            var point = camera.WorldToScreenPoint(button.transform.position);
            Engine.Input.SetPointer(down, new Vector2(point.X, point.Y));
            Step();
        }
    }

    /// <summary>Presses and releases the mouse over the shown screen button.</summary>
    public void Click(Button button)
    {
        var centre = button.GetScreenRect().center;
        Engine.Input.SetPointer(true, centre);
        Step();
        Engine.Input.SetPointer(false, centre);
        Step();
    }

    public IEnumerable<string> PlayedSounds => Effects.Played.Select(played => played.clip.name);

    public Vector3 AvatarEye => Player.transform.position;

    public void Dispose() => client.Dispose();

    private T Find<T>() where T : class =>
        Scene.FindObjectOfType<T>(includeInactive: true) ?? throw new InvalidOperationException($"The practice scene has no {typeof(T).Name}.");
}
