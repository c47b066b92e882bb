/*
 * Rotates an object between two rotations fixed at construction: each advance adds to the elapsed
 * time and writes an eased slerp, until the last writes the end rotation itself and returns true.
 */
using System.Numerics;
using Game.Platform.Scenes;

namespace Game.Platform.Tweens;

/// <summary>Turns an object from its rotation at the start to face a fixed point.</summary>
internal sealed class TurnTween : Tween
{
    private readonly Quaternion from;
    private readonly Quaternion to;
    private readonly Ease ease;

    public TurnTween(GameObject target, Quaternion from, Quaternion to, float duration, TweenOptions options, long startFrame)
        : base(target, TweenKind.Turn, duration, options, startFrame)
    {
        this.from = from;
        this.to = to;
        ease = options.Ease;
    }

    /// <summary>The angle in degrees between two rotations.</summary>
    public static float AngleBetween(Quaternion a, Quaternion b)
    {
        // A quaternion and its negative are the same rotation, hence the absolute value; the cap
        // stops rounding above 1 from making Acos return NaN.
        var dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))));
        return 2f * MathF.Acos(dot) * 180f / MathF.PI;
    }

    internal override bool Advance(float deltaTime)
    {
        Elapsed += deltaTime;
        // A zero duration arrives on the first advance, before the division below.
        if (Duration <= 0f || Elapsed >= Duration)
        {
            gameObject.transform.rotation = to;
            return true;
        }
        gameObject.transform.rotation = Quaternion.Slerp(from, to, Easing.Evaluate(ease, Elapsed / Duration));
        return false;
    }
}
