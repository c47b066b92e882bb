using System.Globalization;
using Game.Platform.Rendering;
using Game.Platform.Scenes;

namespace Game.Practice;

/// <summary>The practice HUD label with the bullets left in the run.</summary>
public sealed class PracticeBullet : Component
{
    /// <summary>
    /// Must be assigned before the first Update, which reads it unchecked.
    /// </summary>
    public PracticeControl practiceControl = null!;
    private TextLabel bullet = null!;

    /// <summary>
    /// Looked up once; a missing label stops here, not in Update.
    /// </summary>
    protected override void Awake() =>
        bullet = GetComponent<TextLabel>() ?? throw new InvalidOperationException($"'{gameObject.name}' needs a text label for the practice bullets.");

    /// <summary>What the label reads when the mode gives unlimited shots.</summary>
    public const string UnlimitedText = "-";

    protected override void Update() =>
        bullet.text = practiceControl.Rules.Unlimited ? UnlimitedText : practiceControl.bullets.ToString(CultureInfo.InvariantCulture);
}
