using Game.Contracts;
using System.Numerics;
using Game.Battle;
using Game.Core;
using Game.Platform.GraphQL;
using Game.Platform.Input;
using Game.Platform.Physics;
using Game.Platform.Scenes;
using Game.Practice;
using Game.Scenes;

namespace Game.Tests.Battle;

/// <summary>
/// The game's own battle scene on one headless client: the battle rig's engine, fake clock and
/// recorded writes, with the scene built as the game builds it (arena, panels, HUD, field).
/// </summary>
public sealed class BattleSceneRig : IDisposable
{
    public static readonly Vector2 ScreenCentre = new(640f, 360f);

    private readonly BattleRig rig;

    public BattleSceneRig(User.Role role, List<int>? hitTargets = null, float timeTaken = 0f, OperationSet? shooterApi = null, int seed = 1234)
    {
        rig = new BattleRig(role, shooterApi);
        rig.Battle(seed: seed, hitTargets: hitTargets, timeTaken: timeTaken);
        var context = new SceneContext(GameData, new PracticeControl(GameData));
        rig.Load(scene => BattleScene.Build(scene, context));
        rig.Step();
    }

    public BattleRig Rig => rig;
    public GameData GameData => rig.GameData;
    public RecordedWrites Writes => rig.Writes;
    public Scene Scene => rig.Scene;
    public GameManager Director => Scene.FindObjectOfType<GameManager>()!;
    public Player Player => Director.player;
    public PlayerShooting Shooting => Player.GetComponent<PlayerShooting>()!;
    public List<Target> Targets => Director.targetSpawner.targets;
    public FieldClock FieldClock => Director.GetComponent<FieldClock>()!;
    public bool HudShown => Director.hud.activeInHierarchy;

    public void Step(int frames = 1) => rig.Step(frames);

    public void Advance(float seconds) => rig.Advance(seconds);

    /// <summary>The record says the attack is over: the defender's turn begins, as the live following fires it.</summary>
    public void BeginDefenderTurn() => rig.OnMainThread(() =>
    {
        GameData.time = GameData.battle!.timeTaken;
        new OnDefenderTurn().FireEvent(rig.Engine.Events());
    });

    /// <summary>
    /// The record of the shooter's finished attack arrives, taken as the follower takes every record: the
    /// defender's countdown is the match's phase now, and the follower starts the defender's turn after its pause.
    /// </summary>
    public void AttackArrives() => rig.OnMainThread(() =>
    {
        var held = GameData.battle!;
        GameData.Online.Following.Take(GameData.Match, new BattleRecord
        {
            id = held.id, seed = held.seed, shooter = held.shooter, defender = held.defender, shooterReady = true, defenderReady = true,
            hitTargets = held.hitTargets, timeTaken = held.timeTaken, attackComplete = true,
        });
    });

    /// <summary>Steps until the countdown has ended and the HUD is up.</summary>
    public void FinishCountdown()
    {
        for (var i = 0; i < 200 && !HudShown; i++) Step();
        Assert.True(HudShown, "the countdown ends within a few seconds and brings up the HUD; " + string.Join("\n", rig.Log.RecentLines()));
    }

    public void ShootAt(Vector3 point) => rig.OnMainThread(() =>
    {
        Player.transform.LookAt(point);
        Shooting.Shoot();
    });

    /// <summary>Fires along the view as it stands.</summary>
    public void Fire() => rig.OnMainThread(Shooting.Shoot);

    /// <summary>One finger goes down at the centre of the screen and moves by <paramref name="delta"/>.</summary>
    public void Drag(Vector2 delta) => DragOn(rig.Engine.Input, delta, Step);

    public static void DragOn(InputState input, Vector2 delta, Action<int> step)
    {
        input.SetTouches([new TouchPoint(0, ScreenCentre)]);
        step(1);
        input.SetTouches([new TouchPoint(0, ScreenCentre + delta)]);
        step(1);
        input.SetTouches([]);
        step(2);
    }

    /// <summary>Whether a ray from <paramref name="from"/> along <paramref name="direction"/> meets any collider of the scene.</summary>
    public bool Meets(Vector3 from, Vector3 direction) => rig.Engine.Physics.Raycast(Ray.Towards(from, direction), out _);

    public void Dispose() => rig.Dispose();
}
