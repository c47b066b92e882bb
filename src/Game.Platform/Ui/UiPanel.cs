namespace Game.Platform.Ui;

/// <summary>A plain coloured box behind other elements (a HUD backdrop, a dialog background).</summary>
public sealed class UiPanel : UiElement
{
    public Color color = new(0f, 0f, 0f, 0.5f);
    /// <summary>0 square corners, 1 fully rounded ends.</summary>
    public float cornerRoundness = 0.2f;

    public UiPanel() => raycastTarget = false;
}
