using System.Numerics;

namespace Game.Platform.Ui;

/// <summary>A clickable box: <see cref="onClick"/> fires when the pointer goes down and comes up on it.</summary>
public sealed class Button : UiElement
{
    public UiEvent onClick { get; } = new();
    public bool interactable = true;
    /// <summary>False keeps the pad's highlight off this button (one the pad has its own way to press, such as a fire button).</summary>
    public bool choosableByPad = true;
    public Color normalColor = new(0.16f, 0.18f, 0.24f, 0.92f);
    public Color pressedColor = new(0.3f, 0.34f, 0.44f, 0.95f);
    public Color disabledColor = new(0.16f, 0.16f, 0.16f, 0.6f);

    /// <summary>True while the pointer that went down on the button is held.</summary>
    public bool IsPressed { get; private set; }

    public override bool IsInteractable => interactable;

    public Color CurrentColor => !interactable ? disabledColor : IsPressed ? pressedColor : normalColor;

    /// <summary>Clicks the button as the pointer would (nothing happens when it is not interactable).</summary>
    public void Click()
    {
        if (interactable && IsLive) onClick.Invoke();
    }

    protected internal override void OnUiPointerDown(Vector2 screenPoint) => IsPressed = interactable;

    protected internal override void OnUiPointerUp(Vector2 screenPoint, bool over)
    {
        var wasPressed = IsPressed;
        IsPressed = false;
        if (wasPressed && over) Click();
    }

    protected internal override void OnDisable()
    {
        IsPressed = false;
        base.OnDisable();
    }
}
