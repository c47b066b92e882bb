using System.Numerics;
using Game.Platform.Scenes;

namespace Game.Platform.Tweens;

/// <summary>
/// Rocks an object about one of its own axes with a fading swing, then leaves it at the rotation
/// it had. Only the swing itself is added and taken away each frame, so turns made meanwhile by
/// other code (the look control) are kept.
/// </summary>
internal sealed class ShakeTween : Tween
{
    private const float SwingsPerSecond = 12f;

    private readonly Vector3 localAxis;
    private readonly float amplitude;
    private float appliedDegrees;

    public ShakeTween(GameObject target, Vector3 localAxis, float amplitudeDegrees, float duration, long startFrame)
        : base(target, TweenKind.Shake, duration, null, startFrame)
    {
        this.localAxis = Vector3.Normalize(localAxis);
        amplitude = amplitudeDegrees;
    }

    internal override bool Advance(float deltaTime)
    {
        Elapsed += deltaTime;
        if (Elapsed >= Duration)
        {
            SwingTo(0f);
            return true;
        }
        var fade = 1f - Elapsed / Duration;
        SwingTo(amplitude * fade * MathF.Sin(2f * MathF.PI * SwingsPerSecond * Elapsed));
        return false;
    }

    /// <summary>Takes the swing away at once (when the shake is stopped or replaced).</summary>
    internal void Undo() => SwingTo(0f);

    private void SwingTo(float degrees)
    {
        var change = degrees - appliedDegrees;
        if (change == 0f) return;
        var transform = gameObject.transform;
        var turn = Quaternion.CreateFromAxisAngle(localAxis, change * MathF.PI / 180f);
        transform.localRotation = Quaternion.Concatenate(turn, transform.localRotation);
        appliedDegrees = degrees;
    }
}
