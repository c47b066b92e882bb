using System.Globalization;
using Game.Core;
using Game.Platform.Rendering;
using Game.Platform.Scenes;

namespace Game.Battle;

/// <summary>
/// The HUD label with the shooter's hits not yet defended. Each player counts its own achievements
/// from its local list, which is current at once, and the opponent's from the record as last received.
/// </summary>
public sealed class TargetLeft : Component
{
    public GameData gameData = null!;
    private TextLabel targetLeft = null!;

    protected override void Awake() =>
        targetLeft = GetComponent<TextLabel>() ?? throw new InvalidOperationException($"'{gameObject.name}' needs a text label for the targets left.");

    protected override void Update()
    {
        var battle = gameData.Match.Record;
        if (battle is null) return;
        var shooter = gameData.user.role == User.Role.SHOOTER;
        var hits = shooter ? gameData.Match.HitTargets.Count : (battle.hitTargets ?? gameData.Match.HitTargets).Count;
        var defended = !shooter ? gameData.Match.DefendedTargets.Count : (battle.defendedTargets ?? gameData.Match.DefendedTargets).Count;
        targetLeft.text = (hits - defended).ToString(CultureInfo.InvariantCulture);
    }
}
