using Game.Core;
using Game.Platform.Scenes;

namespace Game.Battle;

/// <summary>
/// The match HUD: shows the fire button on the side of the hand the player chose. On the desktop
/// the fire action (space bar, the pad's right trigger or A, as bound) fires too, and so does the
/// left button of the captured mouse, while the HUD (and so the fire button) is shown.
/// </summary>
public sealed class Hud : Component
{
    public GameObject shootRight = null!;
    public GameObject shootLeft = null!;
    /// <summary>Read for the hand setting.</summary>
    public GameData gameData = null!;
    /// <summary>What the space bar fires: the avatar's shooting (the practice one in practice); none leaves the key idle.</summary>
    public PlayerShooting? shooting;

    protected override void OnEnable()
    {
        var button = gameData.Settings.GetInt(Player.LeftHandednessKey, 0) != 0 ? shootLeft : shootRight;
        button?.SetActive(true);
    }

    // One shot per press of the space bar or click of the captured mouse in a frame: a held key's
    // repeats are not presses. The key rests while a text field has it or the pause menu is open.
    protected override void Update()
    {
        if (shooting is null || Desktop.PauseMenu.AnyOpen(Engine)) return;
        var clicked = Engine.Input.cursorCaptured && Engine.Input.mouseClicks > 0;
        // While the pad's highlight stands on a choice (a result's buttons), its press chooses instead of firing.
        var padFires = !Controls.PadNavigator.IsHighlighting(Engine);
        if (clicked || Controls.GameControls.Of(Engine, gameData.Settings).Pressed(Controls.GameAction.Fire, padFires)) shooting.Shoot();
    }
}
