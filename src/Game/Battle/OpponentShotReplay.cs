using System.Numerics;
using Game.Core;
using Game.Online;
using Game.Platform;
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

    public void Replay(OnOpponentShot shot)
    {
        var sounds = gameData.sounds;
        gameObject.scene.PlayEffect(sounds.zap);
        if (shot.targetIndex is not { } index)
        {
            gameData.PlayDelayedSound(sounds.disappointments, FollowUpSoundDelay);
            CreateBullet()?.Move(shot.color);
            return;
        }
        gameData.PlayDelayedSound(sounds.activation, FollowUpSoundDelay);
        gameData.PlayDelayedSound(sounds.claps, FollowUpSoundDelay);
        if (gameData.user.role == User.Role.SHOOTER) gameData.PlayDelayedSound(sounds.activation, ShooterDeviceSoundDelay);
        var target = FindTarget(index);
        if (target is null)
        {
            Engine.Log.Write($"The record names target {index}, which this field does not have");
            return;
        }
        CreateBullet()?.Move(target.transform.position, shot.color);
        target.ColorTarget(shot.color);
    }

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
        return gameObject.scene.Instantiate(gameData.bulletTemplate, gameData.OpponentPosition, Quaternion.Identity).GetComponent<Bullet>();
    }
}
