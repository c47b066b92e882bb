/*
 * Turns pointer presses and drags into a number between two ends. Both pointer handlers convert
 * the screen position into a fraction of the slider's width, which normalizedValue clamps and maps
 * onto the range. Value writes and changes of range or rounding all end in Set, which notifies
 * only when the stored number differs.
 */
using System.Numerics;

namespace Game.Platform.Ui;

/// <summary>
/// A horizontal slider from <see cref="minValue"/> (left) to <see cref="maxValue"/> (right).
/// A change of <see cref="value"/> raises <see cref="onValueChanged"/> with the new value; with
/// <see cref="wholeNumbers"/> the value is always rounded to an integer.
/// </summary>
public sealed class Slider : UiElement
{
    private float valueField;
    private float minField;
    private float maxField = 1f;
    private bool wholeField;

    public UiEvent<float> onValueChanged { get; } = new();
    public bool interactable = true;
    public Color trackColor = new(0.16f, 0.18f, 0.24f, 0.92f);
    public Color fillColor = new(0.25f, 0.6f, 1f, 1f);
    public Color handleColor = new(0.95f, 0.95f, 0.98f, 1f);

    public Slider() => size = new(300f, 28f);

    public float minValue
    {
        get => minField;
        set
        {
            minField = value;
            Reapply();
        }
    }

    public float maxValue
    {
        get => maxField;
        set
        {
            maxField = value;
            Reapply();
        }
    }

    public bool wholeNumbers
    {
        get => wholeField;
        set
        {
            wholeField = value;
            Reapply();
        }
    }

    public float value
    {
        get => valueField;
        set => Set(value, notify: true);
    }

    /// <summary>Where the value sits between the ends, 0 to 1.</summary>
    public float normalizedValue
    {
        get => maxField == minField ? 0f : (valueField - minField) / (maxField - minField);
        set => this.value = minField + (maxField - minField) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float newValue) => Set(newValue, notify: false);

    public override bool IsInteractable => interactable;

    protected internal override void OnUiPointerDown(Vector2 screenPoint) => FollowPointer(screenPoint);
    protected internal override void OnUiPointerDrag(Vector2 screenPoint) => FollowPointer(screenPoint);

    private void FollowPointer(Vector2 screenPoint)
    {
        if (!interactable) return;
        var rect = GetScreenRect();
        if (rect.width <= 0f) return;
        normalizedValue = (screenPoint.X - rect.x) / rect.width;
    }

    /// <summary>
    /// Refits the stored value to the new settings: on a 0 to 10 slider at 3, raising minValue to 5
    /// moves the value to 5 and notifies listeners.
    /// </summary>
    private void Reapply() => Set(valueField, notify: true);

    private void Set(float newValue, bool notify)
    {
        // The ends can cross, as when minValue becomes 5 while maxValue is still 1, and Math.Clamp
        // throws if its lower bound exceeds its upper.
        var low = MathF.Min(minField, maxField);
        var high = MathF.Max(minField, maxField);
        // NaN would pass through Math.Clamp and, never equal to itself, notify on every write.
        if (float.IsNaN(newValue)) newValue = low;
        newValue = Math.Clamp(newValue, low, high);
        if (wholeField)
        {
            var rounded = MathF.Round(newValue, MidpointRounding.AwayFromZero);
            var lowest = MathF.Ceiling(low);
            var highest = MathF.Floor(high);
            // With ends 0 and 2.5, 2.5 rounds to 3 and is brought back to 2. Ends 0.2 and 0.8
            // enclose no whole number, so the rounded value stands.
            newValue = lowest <= highest ? Math.Clamp(rounded, lowest, highest) : rounded;
        }
        if (newValue == valueField) return;
        valueField = newValue;
        if (notify) onValueChanged.Invoke(newValue);
    }
}
