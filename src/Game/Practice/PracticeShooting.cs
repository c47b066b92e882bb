using System.Numerics;
using Game.Battle;
using Game.Core;
using Game.Platform;
using Game.Platform.Physics;
using Game.Platform.Scenes;

namespace Game.Practice;

/// <summary>
/// Resolves the shots of a practice run like online shots (a ray along the view, a bullet that
/// flies to the point hit) but on the practice settings: nothing is sent, no miss is counted, and
/// the shot that uses the last bullet ends the run, whatever its ray met.
/// </summary>
public sealed class PracticeShooting : PlayerShooting
{
    private PracticePlayer player = null!;
    private PracticeControl practiceControl = null!;

    protected override void Awake()
    {
        player = GetComponent<PracticePlayer>()
            ?? throw new InvalidOperationException($"'{gameObject.name}' needs a PracticePlayer next to its practice shooting.");
        practiceControl = player.practiceControl
            ?? throw new InvalidOperationException($"The practice avatar '{gameObject.name}' needs the practice settings.");
        gameData = player.gameData;
        canShoot = true;
    }

    /// <summary>Fires one practice shot; bound to the practice HUD's fire buttons.</summary>
    public override void Shoot()
    {
        if (player.inactive || !canShoot) return;

        var view = player.transform;
        var ray = Ray.Towards(view.position, view.forward);
        // The fallback is a point in world coordinates, not ahead of the avatar's position.
        var destination = view.forward * FallbackDistance;

        practiceControl.bullets--;
        player.Shake(ShakeSeconds, ShakeDegrees);
        player.Shoot();
        var sounds = gameData.sounds;
        gameObject.scene.PlayEffect(sounds.zap);

        if (Engine.Physics.Raycast(ray, out var hit))
        {
            destination = hit.point;
            if (hit.gameObject.CompareTag(TargetTag))
            {
                hit.gameObject.GetComponent<Target>()?.ActivateTarget(practiceControl);
                gameData.PlayDelayedSound(sounds.activation, FollowUpSoundDelay);
                gameData.PlayDelayedSound(sounds.claps, FollowUpSoundDelay);
            }
            else
            {
                gameData.PlayDelayedSound(sounds.disappointments, FollowUpSoundDelay);
            }
        }

        var gun = player.activeGun ?? view;
        var bullet = gameObject.scene.Instantiate(bulletTemplate, gun.position, Quaternion.Identity).GetComponent<Bullet>()
            ?? throw new InvalidOperationException($"The bullet template '{bulletTemplate.Name}' carries no Bullet component.");
        var defending = practiceControl.mode == PracticeControl.Mode.Defend;
        bullet.Move(destination, defending ? Color.Green : Color.Red);

        if (practiceControl.bullets > 0) return;
        practiceControl.practiceManager?.hud?.SetActive(false);
        if (defending)
        {
            // The clock ends the run on its next frame, unless this very shot completed the defence
            // and so stopped it already.
            if (practiceControl.practiceManager is { } director) director.time = 0f;
        }
        else
        {
            new OnPracticeComplete().FireEvent(Engine.Events());
            practiceControl.shouldCount = false;
        }
    }
}
