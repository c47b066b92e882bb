namespace Game.Platform.Tweens;

/// <summary>The easing curves a tween can follow; <see cref="OutExpo"/> is the default.</summary>
public enum Ease { Linear, InSine, OutSine, OutExpo }

/// <summary>Loop modes: run once, or forwards and backwards for ever.</summary>
public enum LoopMode { None, PingPong }

/// <summary>How a moving object turns while it travels.</summary>
public enum Orientation
{
    /// <summary>The rotation is left alone.</summary>
    None,
    /// <summary>The forward axis follows the curve's direction (in path order).</summary>
    AlongPath,
    /// <summary>The forward axis keeps pointing at <see cref="TweenOptions.LookTarget"/>.</summary>
    FaceTransform,
}

public static class Easing
{
    /// <summary>The eased progress for a linear progress <paramref name="t"/> in 0..1.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return ease switch
        {
            Ease.InSine => 1f - MathF.Cos(t * MathF.PI * 0.5f),
            Ease.OutSine => MathF.Sin(t * MathF.PI * 0.5f),
            Ease.OutExpo => t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t),
            _ => t,
        };
    }
}
