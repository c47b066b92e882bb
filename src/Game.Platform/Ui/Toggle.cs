/*
 * Flips a state when a press that began while the box was interactable is released over it. The
 * pressed flag links the two pointer handlers, and the flip goes through isOn so that listeners
 * hear of it.
 */
using System.Numerics;

namespace Game.Platform.Ui;

/// <summary>An on/off box. Changing <see cref="isOn"/> raises <see cref="onValueChanged"/> with the new state.</summary>
public sealed class Toggle : UiElement
{
    private bool isOnValue;
    private bool pressed;

    public UiEvent<bool> onValueChanged { get; } = new();
    public bool interactable = true;
    public Color boxColor = new(0.16f, 0.18f, 0.24f, 0.92f);
    public Color checkColor = new(0.3f, 0.85f, 0.4f, 1f);

    public Toggle() => size = new(40f, 40f);

    public bool isOn
    {
        get => isOnValue;
        set
        {
            if (isOnValue == value) return;
            // Stored before the event, so a callback reading isOn sees the new state.
            isOnValue = value;
            onValueChanged.Invoke(value);
        }
    }

    /// <summary>Sets the state without raising the callbacks (scene set-up).</summary>
    public void SetIsOnWithoutNotify(bool value) => isOnValue = value;

    public override bool IsInteractable => interactable;

    protected internal override void OnUiPointerDown(Vector2 screenPoint) => pressed = interactable;

    protected internal override void OnUiPointerUp(Vector2 screenPoint, bool over)
    {
        // Checks interactable again because it may change while the pointer is held.
        if (pressed && over && interactable) isOn = !isOn;
        pressed = false;
    }
}
