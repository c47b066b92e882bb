using System.Numerics;

namespace Game.Controls;

/// <summary>
/// How the right stick turns the view: nothing inside the dead zone (a resting stick drifts a
/// little), then a curve that keeps small tilts fine and a full tilt fast, at the player's own pad
/// sensitivity in degrees a second. No aim assistance: the stick turns the view and nothing else.
/// </summary>
public static class PadLook
{
    public const string SensitivityKey = "PadSensitivity";
    public const float DefaultSensitivity = 150f;
    public const float MinSensitivity = 30f;
    public const float MaxSensitivity = 400f;
    public const float DeadZone = 0.18f;
    /// <summary>The response curve's power: 2 turns a half tilt (past the dead zone) at a quarter speed.</summary>
    public const float CurvePower = 2f;

    /// <summary>A stick's tilt with the dead zone taken out and the curve applied: length 0..1, same direction.</summary>
    public static Vector2 Shape(Vector2 stick)
    {
        var length = stick.Length();
        if (!float.IsFinite(length) || length <= DeadZone) return Vector2.Zero;
        var beyond = MathF.Min(1f, (length - DeadZone) / (1f - DeadZone));
        return stick / length * MathF.Pow(beyond, CurvePower);
    }

    /// <summary>Degrees to turn this frame (x right, y up) for a stick held for <paramref name="seconds"/>.</summary>
    public static Vector2 Turn(Vector2 stick, float sensitivity, float seconds) =>
        Shape(stick) * ClampSensitivity(sensitivity) * MathF.Max(0f, seconds);

    public static float ClampSensitivity(float value) =>
        float.IsFinite(value) ? Math.Clamp(value, MinSensitivity, MaxSensitivity) : DefaultSensitivity;
}
