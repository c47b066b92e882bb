/*
 * Polls the match's bullet count on each update and writes it to the label beside it, so no event
 * has to announce a shot.
 */
using System.Globalization;
using Game.Core;
using Game.Platform.Rendering;
using Game.Platform.Scenes;

namespace Game.Battle;

/// <summary>The HUD label with the local player's remaining bullets.</summary>
public sealed class BulletDisplay : Component
{
    public GameData gameData = null!;
    private TextLabel bullet = null!;

    /// <summary>
    /// A missing label fails here, by name, so Update needs no null check.
    /// </summary>
    protected override void Awake() =>
        bullet = GetComponent<TextLabel>() ?? throw new InvalidOperationException($"'{gameObject.name}' needs a text label for the bullets.");

    protected override void Update() => bullet.text = gameData.Match.Bullets.ToString(CultureInfo.InvariantCulture);
}
