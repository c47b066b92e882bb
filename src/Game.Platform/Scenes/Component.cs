namespace Game.Platform.Scenes;

/// <summary>
/// A piece of behaviour or state on a game object. The scene calls the lifecycle operations:
/// <see cref="Awake"/> once when the object is first active after its construction,
/// <see cref="OnEnable"/>/<see cref="OnDisable"/> on activation changes, <see cref="Start"/> before
/// the first <see cref="Update"/>, <see cref="Update"/> every frame and <see cref="OnDestroy"/> last.
/// </summary>
public abstract class Component
{
    private GameObject? owner;

    public GameObject gameObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a game object.");
    public Transform transform => gameObject.transform;
    public Engine Engine => gameObject.engine;
    /// <summary>The lifetime of this component's scene: waits and flows started on it end when the scene unloads.</summary>
    public Timing.Scope Scope => gameObject.scene.Scope;

    /// <summary>True once <see cref="Awake"/> has run.</summary>
    public bool IsAwake { get; private set; }
    /// <summary>True between <see cref="OnEnable"/> and the next <see cref="OnDisable"/>.</summary>
    public bool IsEnabled { get; private set; }
    public bool HasStarted { get; private set; }
    public bool IsDestroyed { get; private set; }

    /// <summary>True while the component takes part in the frame: awake, enabled, not destroyed.</summary>
    public bool IsLive => IsEnabled && !IsDestroyed;

    internal bool WakePending { get; set; }

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>The pointer went down on this object's collider.</summary>
    protected internal virtual void OnPointerDown() { }
    /// <summary>The pointer came up over the same collider it went down on.</summary>
    protected internal virtual void OnPointerUp() { }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    internal void Attach(GameObject gameObject) => owner = gameObject;

    internal void RunAwake()
    {
        if (IsAwake) return;
        IsAwake = true;
        Awake();
    }

    internal void RunEnable()
    {
        if (IsEnabled || IsDestroyed) return;
        IsEnabled = true;
        OnEnable();
    }

    internal void RunDisable()
    {
        if (!IsEnabled) return;
        IsEnabled = false;
        OnDisable();
    }

    internal void RunStart()
    {
        HasStarted = true;
        Start();
    }

    internal void RunDestroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        if (IsAwake) OnDestroy();
    }
}
