using System.Numerics;
using Game.Core;
using Game.Field;
using Game.Platform;
using Game.Platform.Physics;
using Game.Platform.Scenes;

namespace Game.Battle;

/// <summary>
/// Turns a press of the fire button into a shot of an online duel: spends a bullet, casts a ray
/// along the view, tells a hit target about it, keeps the shared state and the battle record up to
/// date, ends the turn on the last bullet and sends a bullet flying to the point aimed at. The ray
/// decides what was hit; the bullet is only its picture.
/// </summary>
public class PlayerShooting : Component
{
    public const string TargetTag = "Target";
    public const float FallbackDistance = 150f;
    public const float ShakeSeconds = 0.2f;
    public const float ShakeDegrees = 3f;
    public const float FollowUpSoundDelay = 0.2f;
    /// <summary>The least time between two shots on the turn's clock; the server refuses shots closer together.</summary>
    public const double MinShotInterval = 0.08;

    public Template bulletTemplate = null!;
    /// <summary>The match HUD with the fire buttons, set by the scene: a hit shows it while bullets are left, the last shot hides it.</summary>
    public GameObject? hud;
    private Player player = null!;
    protected GameData gameData = null!;
    private User user = null!;
    protected bool canShoot;
    private FieldClock? fieldClock;

    protected override void Awake()
    {
        player = GetComponent<Player>() ?? throw new InvalidOperationException($"'{gameObject.name}' needs a Player next to its shooting.");
        gameData = player.gameData;
        user = gameData.user;
        canShoot = true;
    }

    /// <summary>Fires one shot; bound to the HUD's fire buttons.</summary>
    public virtual void Shoot()
    {
        if (player.inactive || !canShoot) return;
        fieldClock ??= gameObject.scene.FindObjectOfType<FieldClock>();
        var clock = fieldClock?.Clock ?? 0d;
        var shots = gameData.turnShots;
        // A scene without a field (a bare test arena) has no turn's clock to space the shots on.
        if (fieldClock is not null && shots.Count > 0 && clock - shots[^1].Time < MinShotInterval) return;

        var view = player.transform;
        // The shot as the backend judges it: the field's clock of this frame and the ray from the eye.
        shots.Add(new FieldShot(clock, view.position, view.forward));
        var ray = Ray.Towards(view.position, view.forward);
        // The fallback is a point in world coordinates, not ahead of the avatar's position.
        var destination = view.forward * FallbackDistance;

        gameData.bullets--;
        player.Shake(ShakeSeconds, ShakeDegrees);
        player.Shoot();
        gameObject.scene.PlayEffect(gameData.sounds.zap);

        if (Engine.Physics.Raycast(ray, out var hit))
        {
            destination = hit.point;
            if (hit.gameObject.CompareTag(TargetTag)) ResolveHit(hit);
            else ResolveMiss();
        }
        else
        {
            // The arena closes all round, so this should not happen; should a ray still escape, it
            // is a miss like any other, and a last bullet lost that way still ends the turn.
            ResolveMiss();
        }
        // No bullets, no shots: the count never goes below zero, however the fire is pressed.
        if (gameData.bullets <= 0) canShoot = false;

        var gun = player.activeGun ?? view;
        var bullet = gameObject.scene.Instantiate(bulletTemplate, gun.position, Quaternion.Identity).GetComponent<Bullet>()
            ?? throw new InvalidOperationException($"The bullet template '{bulletTemplate.Name}' carries no Bullet component.");
        bullet.Move(destination);
    }

    /// <summary>The turn is over (its end is sent): no further shot is fired, whatever presses the fire.</summary>
    public void StopShooting() => canShoot = false;

    private void ResolveHit(RaycastHit hit)
    {
        hit.gameObject.GetComponent<Target>()?.ActivateTarget();
        gameData.PlayDelayedSound(gameData.sounds.activation, FollowUpSoundDelay);
        gameData.PlayDelayedSound(gameData.sounds.claps, FollowUpSoundDelay);
        // A hit that completed the defence has ended the turn and sent its end already.
        if (!canShoot) return;
        var bulletsLeft = gameData.bullets;
        ShowHud(bulletsLeft > 0);
        var writes = BattleRecordWrites.Of(gameData);
        if (user.role == User.Role.SHOOTER)
        {
            gameData.shouldCount = bulletsLeft > 0;
            writes.UpdateHitTargets(bulletsLeft <= 0);
        }
        else
        {
            writes.UpdateDefendedTargets();
        }
    }

    private void ResolveMiss()
    {
        var writes = BattleRecordWrites.Of(gameData);
        if (gameData.bullets <= 0)
        {
            gameData.PlayDelayedSound(gameData.sounds.disappointments, FollowUpSoundDelay);
            writes.EndTurnWithMiss();
            gameData.shouldCount = false;
            ShowHud(false);
            return;
        }
        writes.UpdateMiss();
    }

    private void ShowHud(bool shown)
    {
        if (hud is { IsDestroyed: false }) hud.SetActive(shown);
    }
}
