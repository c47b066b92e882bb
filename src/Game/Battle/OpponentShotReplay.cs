using System.Numerics;
using Game.Accessibility;
using Game.Core;
using Game.Online;
using Game.Platform;
using Game.Platform.Physics;
using Game.Platform.Scenes;

namespace Game.Battle;

/// <summary>
/// Shows the opponent's shots that the live following replays: a bullet flies from the opponent's
/// side of the arena to the target it struck (or past the field for a miss), the target takes the
/// opponent's colour, and the shot sounds on the scene's effects player. It sits on the battle
/// director's object, beside the field's spawner, and hears the shots only while its scene is loaded.
/// </summary>
public sealed class OpponentShotReplay : Component
{
    public const float FollowUpSoundDelay = 0.2f;
    public const float ShooterDeviceSoundDelay = 0.1f;

    public GameData gameData = null!;
    private TargetSpawner? targetSpawner;

    protected override void Awake()
    {
        if (gameData is null) throw new InvalidOperationException($"The shot replay on '{gameObject.name}' needs its game data.");
        targetSpawner = GetComponent<TargetSpawner>();
        OnOpponentShot.RegisterListener(Engine.Events(), Scope, Replay);
    }

    // What the opponent's counted shot makes of its target here: the shooter's hit on the defender's device, a defence on the shooter's.
    private TargetState OpponentMark => gameData.user.role == User.Role.SHOOTER ? TargetState.Defended : TargetState.Hit;

    private SoundCues Cues => SoundCues.Of(Engine);

    private Color OpponentColour => AccessibilitySettings.Of(Engine).Palette.For(OpponentMark);

    public void Replay(OnOpponentShot shot)
    {
        var sounds = gameData.sounds;
        gameObject.scene.PlayEffect(sounds.zap);
        Cues.Announce(SoundCue.OpponentShot);
        if (shot.fired is { direction: { } direction } fired)
        {
            // Both roles shoot from the standing point; the backend refuses a shot from anywhere else.
            ReplayAlongRay(shot, fired.time, fired.origin?.ToVector() ?? Game.Field.FieldLayout.DuelStandingPoint, direction.ToVector());
            return;
        }
        if (shot.targetIndex is not { } index)
        {
            gameData.PlayDelayedSound(sounds.disappointments, FollowUpSoundDelay);
            Cues.Announce(SoundCue.OpponentMissed);
            CreateBullet()?.Move(OpponentColour);
            return;
        }
        gameData.PlayDelayedSound(sounds.activation, FollowUpSoundDelay);
        gameData.PlayDelayedSound(sounds.claps, FollowUpSoundDelay);
        Cues.Announce(SoundCue.OpponentHit);
        if (gameData.user.role == User.Role.SHOOTER) gameData.PlayDelayedSound(sounds.activation, ShooterDeviceSoundDelay);
        var target = FindTarget(index);
        if (target is null)
        {
            Engine.Log.Write($"The record names target {index}, which this field does not have");
            return;
        }
        CreateBullet()?.Move(target.transform.position, OpponentColour);
        target.ColorTarget(OpponentMark);
    }

    /// <summary>
    /// The opponent's shot along its real ray: the field is brought to the shot's time, the ray is cast from where
    /// the opponent stood in its own arena (the same standing point), and the tracer flies from the opponent's
    /// place here to where that ray met something; the target the backend found it hit takes the colour.
    /// </summary>
    private void ReplayAlongRay(OnOpponentShot shot, double time, Vector3 origin, Vector3 direction)
    {
        var sounds = gameData.sounds;
        fieldClock ??= GetComponent<FieldClock>();
        fieldClock?.CatchUp(time);
        fieldClock?.PlaceTargets();
        var length = direction.Length();
        var unit = length > 1e-6f && float.IsFinite(length) ? direction / length : Vector3.UnitZ;
        var destination = Engine.Physics.Raycast(Ray.Towards(origin, unit), out var hit) ? hit.point : origin + unit * Bullet.MissDistance;
        if (shot.targetIndex is { } index && FindTarget(index) is { } target)
        {
            gameData.PlayDelayedSound(sounds.activation, FollowUpSoundDelay);
            gameData.PlayDelayedSound(sounds.claps, FollowUpSoundDelay);
            Cues.Announce(SoundCue.OpponentHit);
            target.ColorTarget(OpponentMark);
        }
        else
        {
            gameData.PlayDelayedSound(sounds.disappointments, FollowUpSoundDelay);
            Cues.Announce(SoundCue.OpponentMissed);
        }
        CreateBullet()?.Move(destination, OpponentColour);
    }

    private FieldClock? fieldClock;

    private Target? FindTarget(int index)
    {
        if (targetSpawner is null) return null;
        foreach (var target in targetSpawner.targets)
            if (target.index == index) return target;
        return null;
    }

    private Bullet? CreateBullet()
    {
        if (gameData.bulletTemplate is null) return null;
        return gameObject.scene.Instantiate(gameData.bulletTemplate, gameData.Match.OpponentPosition, Quaternion.Identity).GetComponent<Bullet>();
    }
}
