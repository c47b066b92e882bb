using System.Globalization;
using Game.Platform.Rendering;
using Game.Platform.Scenes;

namespace Game.Practice;

/// <summary>
/// The practice HUD label with the hit targets not yet defended: in shoot practice the targets hit
/// so far, in defend practice the marked targets still to shoot.
/// </summary>
public sealed class PracticeTargetLeft : Component
{
    public PracticeControl practiceControl = null!;
    private TextLabel targetLeft = null!;

    protected override void Awake() =>
        targetLeft = GetComponent<TextLabel>() ?? throw new InvalidOperationException($"'{gameObject.name}' needs a text label for the targets left.");

    protected override void Update() =>
        targetLeft.text = (practiceControl.hitTargets.Count - practiceControl.defendedTargets.Count).ToString(CultureInfo.InvariantCulture);
}
