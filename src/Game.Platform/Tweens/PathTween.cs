/*
 * Advance turns elapsed time into eased progress from 0 to 1, and Place turns that into a position
 * on the spline and, if asked, a rotation. The constructor already places the object at the
 * curve's start. TweenService.Step completes the tween once Advance returns true, which a
 * ping-pong never does.
 */
using Game.Field;
using System.Numerics;
using Game.Platform.Scenes;

namespace Game.Platform.Tweens;

/// <summary>Moves an object along a spline, once or back and forth, optionally turning it as it goes.</summary>
internal sealed class PathTween : Tween
{
    private readonly Spline spline;
    private readonly Ease ease;
    private readonly LoopMode loop;
    private readonly Orientation orientation;
    private readonly Transform? lookTarget;
    /// <summary>
    /// Seconds into the current leg; unlike Elapsed, it drops by Duration at each ping-pong turn.
    /// </summary>
    private float legElapsed;
    private bool backwards;

    public PathTween(GameObject target, Spline spline, float duration, TweenOptions options, long startFrame)
        : base(target, TweenKind.Move, duration, options, startFrame)
    {
        this.spline = spline;
        ease = options.Ease;
        loop = options.Loop;
        orientation = options.EffectiveOrientation;
        lookTarget = options.LookTarget;
        Place(0f);
    }

    public Spline Spline => spline;

    internal override bool Advance(float deltaTime)
    {
        Elapsed += deltaTime;
        // Also keeps a zero Duration from the loop below, which would never end.
        if (Duration <= 0f)
        {
            // Nothing to travel: a single run has arrived, a ping-pong just holds its place.
            Place(loop == LoopMode.PingPong ? 0f : 1f);
            return loop != LoopMode.PingPong;
        }
        legElapsed += deltaTime;
        if (loop == LoopMode.PingPong)
        {
            // A long frame can cross several ends: with Duration 2, 5 seconds flip the direction
            // twice and leave 1.
            while (legElapsed >= Duration)
            {
                legElapsed -= Duration;
                backwards = !backwards;
            }
            var leg = legElapsed / Duration;
            // The way back replays the eased curve in reverse, so OutExpo leaves the far end
            // slowly.
            Place(backwards ? Easing.Evaluate(ease, 1f - leg) : Easing.Evaluate(ease, leg));
            return false;
        }
        if (legElapsed >= Duration)
        {
            Place(1f);
            return true;
        }
        Place(Easing.Evaluate(ease, legElapsed / Duration));
        return false;
    }

    private void Place(float progress)
    {
        var transform = gameObject.transform;
        var distance = progress * spline.Length;
        // Arrival takes End itself, not a point looked up by distance.
        transform.position = progress >= 1f ? spline.End : spline.PointAtDistance(distance);
        switch (orientation)
        {
            case Orientation.AlongPath:
                var direction = spline.DirectionAtDistance(distance);
                // A zero direction gives no heading, so the rotation stays as it was.
                if (direction != Vector3.Zero) transform.rotation = EulerAngles.LookRotation(direction);
                break;
            case Orientation.FaceTransform:
                if (lookTarget is not null && !lookTarget.gameObject.IsDestroyed) transform.LookAt(lookTarget.position);
                break;
        }
    }
}
