using Game.Field;
using System.Numerics;
using Game.Platform.Scenes;
using Game.Platform.Timing;

namespace Game.Platform.Tweens;

/// <summary>
/// Moves, turns and shakes scene objects over game time, stepped once per frame after the
/// components' updates. A tween started during a frame first advances in the next one. Tweens of
/// destroyed objects end quietly; those of inactive objects wait until they are active again.
/// </summary>
public sealed class TweenService
{
    private static readonly Predicate<Tween> IsFinished = tween => !tween.IsRunning;

    private readonly GameTime time;
    private readonly DiagnosticLog log;
    private readonly List<Tween> running = new();
    private readonly List<Tween> arrived = new();

    internal TweenService(GameTime time, DiagnosticLog log)
    {
        this.time = time;
        this.log = log;
    }

    /// <summary>Tweens still running, for tests and diagnostics.</summary>
    public int RunningCount
    {
        get
        {
            var count = 0;
            foreach (var tween in running)
                if (tween.IsRunning) count++;
            return count;
        }
    }

    /// <summary>
    /// Moves <paramref name="target"/> along the smooth curve through <paramref name="path"/>
    /// (world points). When the object is not at the first point, the curve starts where it is.
    /// </summary>
    public Tween MoveAlong(GameObject target, IReadOnlyList<Vector3> path, TweenOptions options)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(options);
        if (path.Count == 0) throw new ArgumentException($"The path for '{target.name}' has no points.", nameof(path));
        var start = target.transform.position;
        var points = new List<Vector3>(path.Count + 1);
        if (Vector3.DistanceSquared(start, path[0]) > 1e-8f) points.Add(start);
        points.AddRange(path);
        var spline = new Spline(points, options.Curve);
        var duration = options.DurationFor(spline.Length, "move");
        _ = options.EffectiveOrientation;
        return Begin(new PathTween(target, spline, duration, options, time.frameCount));
    }

    /// <summary>Moves <paramref name="target"/> in a straight line to <paramref name="destination"/>.</summary>
    public Tween MoveTo(GameObject target, Vector3 destination, TweenOptions options) =>
        MoveAlong(target, new[] { target.transform.position, destination }, options);

    /// <summary>
    /// Turns <paramref name="target"/> until its forward axis points at <paramref name="point"/>;
    /// <see cref="TweenOptions.Speed"/> is in degrees per second.
    /// </summary>
    public Tween LookTo(GameObject target, Vector3 point, TweenOptions options)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(options);
        var from = target.transform.rotation;
        var direction = point - target.transform.position;
        var to = direction.LengthSquared() < 1e-12f ? from : EulerAngles.LookRotation(direction);
        var duration = options.DurationFor(TurnTween.AngleBetween(from, to), "turn");
        return Begin(new TurnTween(target, from, to, duration, options, time.frameCount));
    }

    /// <summary>Rocks <paramref name="target"/> about its own <paramref name="localAxis"/> by up to <paramref name="amplitudeDegrees"/>, fading out over <paramref name="seconds"/>.</summary>
    public Tween ShakeRotation(GameObject target, Vector3 localAxis, float amplitudeDegrees, float seconds)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (localAxis.LengthSquared() < 1e-12f) throw new ArgumentException("A shake needs an axis.", nameof(localAxis));
        if (!(seconds >= 0f) || float.IsInfinity(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A shake needs a duration of zero or more seconds.");
        return Begin(new ShakeTween(target, localAxis, amplitudeDegrees, seconds, time.frameCount));
    }

    /// <summary>Stops every tween on <paramref name="target"/> where it is, without completions.</summary>
    public void Stop(GameObject target)
    {
        foreach (var tween in running)
            if (tween.IsRunning && ReferenceEquals(tween.gameObject, target)) End(tween);
    }

    public bool IsTweening(GameObject target)
    {
        foreach (var tween in running)
            if (tween.IsRunning && ReferenceEquals(tween.gameObject, target)) return true;
        return false;
    }

    internal void Step(float deltaTime)
    {
        var frame = time.frameCount;
        // Completions may start and stop tweens; new ones join the list and wait for the next frame.
        var count = running.Count;
        for (var i = 0; i < count; i++)
        {
            var tween = running[i];
            if (!tween.IsRunning) continue;
            var target = tween.gameObject;
            if (target.IsDestroyed) { tween.Stop(); continue; }
            if (!target.activeInHierarchy || tween.StartFrame >= frame) continue;
            bool done;
            try
            {
                done = tween.Advance(deltaTime);
            }
            catch (Exception error)
            {
                log.Write($"Tween on '{target.name}' failed: {error.GetType().Name}: {error.Message}");
                tween.Stop();
                continue;
            }
            if (done) arrived.Add(tween);
        }
        for (var i = 0; i < arrived.Count; i++)
        {
            var tween = arrived[i];
            if (tween.IsRunning) tween.Complete(log);
        }
        arrived.Clear();
        running.RemoveAll(IsFinished);
    }

    private Tween Begin(Tween tween)
    {
        foreach (var other in running)
            if (other.IsRunning && other.Kind == tween.Kind && ReferenceEquals(other.gameObject, tween.gameObject)) End(other);
        running.Add(tween);
        return tween;
    }

    private static void End(Tween tween)
    {
        if (tween is ShakeTween shake) shake.Undo();
        tween.Stop();
    }
}
