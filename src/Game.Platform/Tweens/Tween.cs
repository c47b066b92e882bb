using Game.Platform.Scenes;

namespace Game.Platform.Tweens;

/// <summary>What a tween changes; a new tween of a kind replaces the running one of that kind on the object.</summary>
public enum TweenKind { Move, Turn, Shake }

/// <summary>A running tween: it advances once per frame until it completes or is stopped.</summary>
public abstract class Tween
{
    private readonly TweenOptions? options;

    private protected Tween(GameObject target, TweenKind kind, float duration, TweenOptions? options, long startFrame)
    {
        gameObject = target;
        Kind = kind;
        Duration = duration;
        this.options = options;
        StartFrame = startFrame;
    }

    public GameObject gameObject { get; }
    public TweenKind Kind { get; }
    /// <summary>Seconds for one run (one leg of a ping-pong).</summary>
    public float Duration { get; }
    /// <summary>Game seconds this tween has advanced.</summary>
    public float Elapsed { get; private protected set; }
    public bool IsRunning { get; private set; } = true;
    public bool IsComplete { get; private set; }

    internal long StartFrame { get; }

    /// <summary>Stops the tween where it is; no completion is called.</summary>
    public void Stop() => IsRunning = false;

    /// <summary>Advances by <paramref name="deltaTime"/> game seconds; true when the tween has arrived.</summary>
    internal abstract bool Advance(float deltaTime);

    internal void Complete(DiagnosticLog log)
    {
        IsRunning = false;
        IsComplete = true;
        if (options?.OnComplete is not { } action) return;
        var owner = options.OnCompleteTarget ?? gameObject;
        if (owner.IsDestroyed || !owner.activeInHierarchy) return;
        try
        {
            action();
        }
        catch (Exception error)
        {
            log.Write($"Tween completion on '{owner.name}' failed: {error.GetType().Name}: {error.Message}");
        }
    }
}
