using Game.Accessibility;
using System.Numerics;
using Game.Core;
using Game.Match;
using Game.Platform;
using Game.Platform.Physics;
using Game.Platform.Scenes;

namespace Game.Battle;

/// <summary>
/// The one shooting component, for the online match and every practice mode: turns a press of the
/// fire button into a shot, spends a bullet of the mode, casts a ray along the view, judges what it
/// met by the mode's rules and writes the shot into the mode's ledger, whose listeners do what the
/// shot leads to (the online writes, a practice run's end). A bullet then flies to the point aimed
/// at in the mode's colour; the ray decides what was hit, the bullet is only its picture.
/// </summary>
public class PlayerShooting : Component
{
    public const string TargetTag = "Target";
    public const float FallbackDistance = 150f;
    public const float ShakeSeconds = 0.2f;
    public const float ShakeDegrees = 3f;
    public const float FollowUpSoundDelay = 0.2f;
    /// <summary>The least time between two shots of an online turn on the field's clock; the server refuses shots closer together.</summary>
    public const double MinShotInterval = 0.08;

    public Template bulletTemplate = null!;
    /// <summary>The HUD with the fire buttons, set by the scene; the mode shows and hides it.</summary>
    public GameObject? hud;
    /// <summary>The mode the shots are played in, set by the scene; an online turn of the shared state when none is.</summary>
    public IShootingMode? mode;
    private Player player = null!;
    private GameData gameData = null!;
    private bool stopped;
    private FieldClock? fieldClock;

    protected override void Awake()
    {
        player = GetComponent<Player>() ?? throw new InvalidOperationException($"'{gameObject.name}' needs a Player next to its shooting.");
        gameData = player.gameData;
        mode ??= new OnlineTurn(gameData, this);
    }

    public IShootingMode Mode => mode!;

    /// <summary>False once the turn is over or the bullets are spent.</summary>
    public bool CanShoot => !stopped && Mode.BulletsLeft > 0;

    /// <summary>The turn has ended (its end is sent), whatever bullets are left.</summary>
    public bool TurnOver => stopped;

    /// <summary>Fires one shot; bound to the HUD's fire buttons.</summary>
    public void Shoot()
    {
        var shooting = Mode;
        if (player.inactive || !CanShoot) return;
        // The field's clock, where the scene has one, is the clock the targets were placed by this frame.
        fieldClock ??= gameObject.scene.FindObjectOfType<FieldClock>();
        var shots = shooting.Ledger.Shots;
        if (shooting is OnlineTurn && fieldClock is { Running: true } && shots.Count > 0 && fieldClock.Clock - shots[^1].Time < MinShotInterval) return;

        var view = player.transform;
        var ray = Ray.Towards(view.position, view.forward);
        // The fallback is a point in world coordinates, not ahead of the avatar's position.
        var destination = view.forward * FallbackDistance;

        // No bullets, no shots: the count never goes below zero, however the fire is pressed.
        shooting.SpendBullet();
        player.Shake(ShakeSeconds, ShakeDegrees);
        player.Shoot();
        gameObject.scene.PlayEffect(gameData.sounds.zap);

        var outcome = ShotOutcome.Miss;
        int? index = null;
        // The arena closes all round, so a ray that meets nothing should not happen; should one
        // escape, it is a miss like any other.
        if (Engine.Physics.Raycast(ray, out var hit))
        {
            destination = hit.point;
            if (hit.gameObject.CompareTag(TargetTag) && hit.gameObject.GetComponent<Target>() is { } target)
            {
                outcome = ShotJudge.Judge(shooting.Rules, target);
                // A shot that counts leaves its mark; any other flashes the target and leaves it as it was.
                target.HighlightTarget(outcome == ShotOutcome.CountedHit ? shooting.Rules.Marks : target.State);
                gameData.PlayDelayedSound(gameData.sounds.activation, FollowUpSoundDelay);
                gameData.PlayDelayedSound(gameData.sounds.claps, FollowUpSoundDelay);
                SoundCues.Of(Engine).Announce(SoundCue.Hit);
                index = target.index;
            }
        }
        var turnClock = fieldClock is { Running: true } field ? (float)field.Clock : shooting.Ledger.ClockAt(Engine.Time.time);
        shooting.Ledger.RecordAtClock(turnClock, ray.origin, ray.direction, outcome, index);

        var gun = player.activeGun ?? view;
        var bullet = gameObject.scene.Instantiate(bulletTemplate, gun.position, Quaternion.Identity).GetComponent<Bullet>()
            ?? throw new InvalidOperationException($"The bullet template '{bulletTemplate.Name}' carries no Bullet component.");
        bullet.Move(destination, AccessibilitySettings.Of(Engine).Palette.For(shooting.Rules.Marks));
    }

    /// <summary>The turn is over (its end is sent): no further shot is fired, whatever presses the fire.</summary>
    public void StopShooting() => stopped = true;

    /// <summary>Shows or hides the fire buttons, if the HUD is still there.</summary>
    public void ShowHud(bool shown)
    {
        if (hud is { IsDestroyed: false }) hud.SetActive(shown);
    }
}
