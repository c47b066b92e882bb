using Game.Field;
using Game.Platform.Scenes;

namespace Game.Platform.Tweens;

/// <summary>
/// How a tween runs. Give exactly one of <see cref="Speed"/> (world units per second along the
/// curve for moves, degrees per second for turns) and <see cref="Duration"/> (seconds).
/// </summary>
public sealed class TweenOptions
{
    public float? Speed { get; init; }
    public float? Duration { get; init; }
    public Ease Ease { get; init; } = Ease.OutExpo;
    public LoopMode Loop { get; init; } = LoopMode.None;
    public Orientation Orient { get; init; } = Orientation.None;
    /// <summary>The transform a move keeps facing; setting it implies <see cref="Orientation.FaceTransform"/>.</summary>
    public Transform? LookTarget { get; init; }
    public SplineKind Curve { get; init; } = SplineKind.Centripetal;

    /// <summary>Called once when the tween completes, if <see cref="OnCompleteTarget"/> is still there and active.</summary>
    public Action? OnComplete { get; init; }
    /// <summary>The object whose operation <see cref="OnComplete"/> is: the tweened object unless another is given.</summary>
    public GameObject? OnCompleteTarget { get; init; }

    internal Orientation EffectiveOrientation
    {
        get
        {
            if (LookTarget is not null)
            {
                if (Orient == Orientation.AlongPath)
                    throw new ArgumentException("A tween cannot both face along its path and face a transform.");
                return Orientation.FaceTransform;
            }
            if (Orient == Orientation.FaceTransform)
                throw new ArgumentException("A tween that faces a transform needs LookTarget.");
            return Orient;
        }
    }

    /// <summary>The tween's duration for an amount to cover (a length, or an angle for turns).</summary>
    internal float DurationFor(float amount, string what)
    {
        if (Speed.HasValue == Duration.HasValue)
            throw new ArgumentException($"A {what} tween needs exactly one of Speed and Duration.");
        if (Speed is { } speed)
        {
            if (!(speed > 0f) || float.IsInfinity(speed))
                throw new ArgumentOutOfRangeException(nameof(Speed), speed, $"A {what} tween needs a positive speed.");
            return amount / speed;
        }
        var duration = Duration!.Value;
        if (!(duration >= 0f) || float.IsInfinity(duration))
            throw new ArgumentOutOfRangeException(nameof(Duration), duration, $"A {what} tween needs a duration of zero or more seconds.");
        return duration;
    }
}
