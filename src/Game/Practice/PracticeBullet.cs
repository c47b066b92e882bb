/*
 * Polls the shared practice settings every frame, so a changed bullet count reaches the label
 * without any event.
 */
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

    protected override void Update() => bullet.text = practiceControl.bullets.ToString(CultureInfo.InvariantCulture);
}
