using System.Numerics;
using Game.Core;
using Game.Platform.Scenes;

namespace Game.Battle;

/// <summary>
/// The player's avatar: decides when the player may act, shows the gun in the hand the player
/// chose, plays the firing animation and the recoil shake, and gives the defender its bullets.
/// </summary>
public class Player : Component
{
    public const string LeftHandednessKey = "LeftHandedness";
    public const int DefenderBullets = 10;

    public static readonly int Shoot1 = Animator.StringToHash(Animator.ShootTrigger);

    public GameData gameData = null!;
    /// <summary>While true the avatar neither turns nor fires.</summary>
    public bool inactive;
    public GameObject leftHand = null!;
    public GameObject rightHand = null!;
    public Transform? activeGun;
    private Animator? anim;

    protected override void Awake() => inactive = true;

    protected override void OnEnable()
    {
        OnCountdownComplete.RegisterListener(Engine.Events(), ActivatePlayer);
        var hand = gameData.Settings.GetInt(LeftHandednessKey, 0) != 0 ? leftHand : rightHand;
        if (hand is null) return;
        hand.SetActive(true);
        activeGun = hand.transform.childCount > 0 ? hand.transform.GetChild(0) : null;
        anim = FindAnimator(activeGun);
    }

    protected override void OnDisable() => OnCountdownComplete.UnregisterListener(Engine.Events(), ActivatePlayer);

    protected override void Start()
    {
        if (gameData.user.role != User.Role.DEFENDER) return;
        inactive = false;
        gameData.Match.Bullets = DefenderBullets;
    }

    /// <summary>Plays the firing animation of the chosen gun.</summary>
    public void Shoot() => anim?.SetTrigger(Shoot1);

    /// <summary>
    /// Shakes the view about its own axis by up to <paramref name="strength"/> degrees for <paramref name="time"/>
    /// seconds; nothing, for a player who turned the camera's shake off.
    /// </summary>
    public void Shake(float time, float strength)
    {
        if (!Game.Accessibility.AccessibilitySettings.Of(Engine).CameraShake) return;
        Engine.Tweens.ShakeRotation(gameObject, Vector3.UnitZ, strength, time);
    }

    public void ActivatePlayer(OnCountdownComplete countdownComplete) => inactive = false;

    /// <summary>The animator on the gun or on its nearest ancestor that has one.</summary>
    private static Animator? FindAnimator(Transform? from)
    {
        for (var t = from; t is not null; t = t.parent)
        {
            var found = t.gameObject.GetComponent<Animator>();
            if (found is not null) return found;
        }
        return null;
    }
}
