/*
 * Keeps the objects of a scene in creation order and turns changes to them into lifecycle calls on
 * their components. A new component enters through OnComponentAdded, waits in the unstarted list,
 * and is woken at once or, inside a construction scope, when the outermost scope ends. RunStarts,
 * RunUpdates and FlushDestroyed are separate passes for the caller to drive: an update goes only
 * to a component that has started, and objects destroyed during a frame stay until the flush.
 * Lifecycle calls go through Call, which logs an exception so that the rest of the pass still
 * runs.
 */
using System.Numerics;
using Game.Platform.Rendering;

namespace Game.Platform.Scenes;

/// <summary>
/// The objects of one loaded scene and the frame-by-frame calls to their components. Additions and
/// removals made while the components are being walked take effect after the walk.
/// </summary>
public sealed class Scene
{
    private static readonly Predicate<Component> IsGone = component => component.IsDestroyed;
    private static readonly Predicate<GameObject> IsGoneObject = gameObject => gameObject.IsDestroyed;

    private readonly List<GameObject> objects = new();
    private readonly List<Component> updatable = new();
    private readonly List<Component> unstarted = new();
    /// <summary>
    /// The copy that RunStarts walks, so that components can be added to or removed from the
    /// unstarted list meanwhile.
    /// </summary>
    private readonly List<Component> startBuffer = new();
    private readonly List<Component> pendingWake = new();
    private readonly List<GameObject> pendingDestroy = new();
    /// <summary>
    /// Usually longer than its content: only the first updateSnapshotCount entries hold components,
    /// the rest are null.
    /// </summary>
    private Component[] updateSnapshot = Array.Empty<Component>();
    private int updateSnapshotCount;
    /// <summary>
    /// Set when a component joins the update list or may have been destroyed; RunUpdates then
    /// rebuilds its snapshot.
    /// </summary>
    private bool updateListChanged;
    private int constructionDepth;

    internal Scene(Engine engine, int buildIndex)
    {
        Engine = engine;
        this.buildIndex = buildIndex;
        Scope = engine.CreateScope($"scene {buildIndex}");
    }

    /// <summary>The scene's lifetime: ended when the scene unloads, before its objects go.</summary>
    public Timing.Scope Scope { get; }

    public Engine Engine { get; }
    public int buildIndex { get; }
    public bool IsUnloaded { get; private set; }
    public bool IsConstructing => constructionDepth > 0;
    public IReadOnlyList<GameObject> Objects => objects;
    /// <summary>
    /// A lazy query over the live list: creating or removing objects while enumerating it makes the
    /// enumerator throw, so copy it first, as Unload does with the same query.
    /// </summary>
    public IEnumerable<GameObject> RootObjects => objects.Where(o => o.transform.parent is null && !o.IsDestroyed);

    public GameObject CreateObject(string name, Transform? parent = null)
    {
        if (IsUnloaded) throw new InvalidOperationException($"Scene {buildIndex} is unloaded; cannot create '{name}'.");
        var created = new GameObject(this, name);
        objects.Add(created);
        // The new transform's local values are kept, so the object starts exactly at its parent's
        // place and orientation.
        if (parent is not null) created.transform.SetParent(parent, worldPositionStays: false);
        return created;
    }

    /// <summary>Builds a fresh object tree from a template at a world position and rotation.</summary>
    public GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        // Awake must find the object placed and its fields set. The scope ends as the method
        // returns, so the components wake before the caller receives the root, unless an outer
        // scope is still open.
        using (BeginConstruction())
        {
            var root = CreateObject(template.Name, parent);
            root.transform.position = position;
            root.transform.rotation = rotation;
            template.BuildInto(root);
            return root;
        }
    }

    /// <summary>
    /// Holds back the lifecycle calls of components added until the returned scope ends, so that a
    /// builder can set their fields first.
    /// </summary>
    public IDisposable BeginConstruction()
    {
        // A count rather than a flag, because Instantiate may run inside another builder's scope.
        constructionDepth++;
        return new ConstructionScope(this);
    }

    public void Destroy(GameObject gameObject)
    {
        if (gameObject.IsDestroyed || !ReferenceEquals(gameObject.scene, this)) return;
        // During a frame the object is queued once and stays usable until FlushDestroyed;
        // otherwise it goes before this call returns.
        if (Engine.InFrame && !IsUnloaded) { if (!pendingDestroy.Contains(gameObject)) pendingDestroy.Add(gameObject); }
        else DestroyNow(gameObject);
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var gameObject in objects)
        {
            if (gameObject.IsDestroyed || (!includeInactive && !gameObject.activeInHierarchy)) continue;
            var found = gameObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        foreach (var gameObject in objects)
        {
            if (gameObject.IsDestroyed || (!includeInactive && !gameObject.activeInHierarchy)) continue;
            // Takes each matching component, so an object carrying two matches contributes two
            // entries.
            foreach (var component in gameObject.Components)
                if (component is T match) found.Add(match);
        }
        return found;
    }

    /// <summary>
    /// Inactive objects are found too, unlike in the type searches with their default argument.
    /// </summary>
    public GameObject? Find(string name) => objects.FirstOrDefault(o => !o.IsDestroyed && o.name == name);

    /// <summary>The camera that gives the view: the first live camera tagged "MainCamera", else the first live camera.</summary>
    public Camera? MainCamera
    {
        get
        {
            // Remembers the fallback during the same pass, since a tagged camera may still come
            // later in the list.
            Camera? first = null;
            foreach (var gameObject in objects)
            {
                if (gameObject.IsDestroyed || !gameObject.activeInHierarchy) continue;
                var camera = gameObject.GetComponent<Camera>();
                if (camera is null || !camera.IsLive) continue;
                if (gameObject.CompareTag("MainCamera")) return camera;
                first ??= camera;
            }
            return first;
        }
    }

    internal void OnComponentAdded(Component component)
    {
        if (UpdateOverrides.Has(component.GetType()))
        {
            updatable.Add(component);
            updateListChanged = true;
        }
        // Components without an Update wait here too, because they may still have a Start.
        unstarted.Add(component);
        if (IsConstructing)
        {
            component.WakePending = true;
            pendingWake.Add(component);
        }
        else Wake(component);
    }

    internal void Wake(Component component)
    {
        // A component on an inactive object is left alone; a later Wake can pick it up, and skips
        // Awake if that has already run.
        if (component.WakePending || component.IsDestroyed || !component.gameObject.activeInHierarchy) return;
        if (!component.IsAwake)
        {
            Call(component, LifecycleCall.Awake);
            // Awake may have deactivated or destroyed its own object, and then Enable must not
            // follow.
            if (!component.gameObject.activeInHierarchy || component.IsDestroyed) return;
        }
        Call(component, LifecycleCall.Enable);
    }

    internal void Sleep(Component component)
    {
        if (component.IsEnabled) Call(component, LifecycleCall.Disable);
    }

    internal void RunStarts()
    {
        if (unstarted.Count == 0) return;
        startBuffer.Clear();
        startBuffer.AddRange(unstarted);
        foreach (var component in startBuffer)
        {
            if (component.IsDestroyed) { unstarted.Remove(component); continue; }
            // A component that is not live stays in the unstarted list and is tried again in the
            // next pass.
            if (!component.IsLive) continue;
            // Removed before the call, so that a Start that throws is logged once and not repeated
            // each frame.
            unstarted.Remove(component);
            Call(component, LifecycleCall.Start);
        }
        startBuffer.Clear();
    }

    internal void RunUpdates()
    {
        if (updateListChanged)
        {
            updatable.RemoveAll(IsGone);
            // Grows with room to spare, so that a few additions do not reallocate: 5 components
            // give 16 slots, and a 17th gives 34.
            if (updateSnapshot.Length < updatable.Count) updateSnapshot = new Component[Math.Max(16, updatable.Count * 2)];
            updatable.CopyTo(updateSnapshot);
            // Clears the slots a shorter list no longer fills, so that destroyed components can be
            // collected: going from 10 to 7 clears slots 7 to 9.
            for (var i = updatable.Count; i < updateSnapshotCount; i++) updateSnapshot[i] = null!;
            updateSnapshotCount = updatable.Count;
            updateListChanged = false;
        }
        for (var i = 0; i < updateSnapshotCount; i++)
        {
            var component = updateSnapshot[i];
            // Checked at each step, because an earlier Update in this walk may have disabled or
            // destroyed the component.
            if (component.IsLive && component.HasStarted) Call(component, LifecycleCall.Update);
        }
    }

    internal void FlushDestroyed()
    {
        if (pendingDestroy.Count == 0) return;
        var batch = pendingDestroy.ToArray();
        // Emptied before the teardown, so that a Destroy queued by a component being torn down
        // waits for the next flush.
        pendingDestroy.Clear();
        foreach (var gameObject in batch) DestroyNow(gameObject);
    }

    internal void Unload()
    {
        if (IsUnloaded) return;
        Scope.End();
        // Roots are enough, because DestroyNow takes their descendants along. The array copy is
        // needed because DestroyNow removes entries from the list.
        foreach (var root in objects.Where(o => o.transform.parent is null && !o.IsDestroyed).ToArray())
            DestroyNow(root);
        IsUnloaded = true;
        pendingDestroy.Clear();
        pendingWake.Clear();
    }

    private void EndConstruction()
    {
        // Only the outermost scope wakes anything: with two open, the first end lowers the depth
        // to 1 and returns.
        if (--constructionDepth > 0) return;
        var batch = pendingWake.ToArray();
        pendingWake.Clear();
        // Cleared for the whole batch first, since Wake ignores a pending component and one Awake
        // may lead to a Wake of another.
        foreach (var component in batch) component.WakePending = false;
        foreach (var component in batch) Wake(component);
    }

    private void DestroyNow(GameObject gameObject)
    {
        if (gameObject.IsDestroyed) return;
        var doomed = new List<GameObject>();
        CollectHierarchy(gameObject, doomed);
        // The whole tree is disabled before any of it is marked destroyed, so that Disable calls
        // still see parents and children intact.
        foreach (var item in doomed)
        {
            foreach (var component in item.Components) Sleep(component);
        }
        foreach (var item in doomed)
        {
            item.IsDestroyed = true;
            item.MarkInactiveForDestruction();
            foreach (var component in item.Components)
                if (!component.IsDestroyed) Call(component, LifecycleCall.Destroy);
        }
        // Only the top of the tree is unlinked; the descendants stay attached to it.
        gameObject.transform.DetachAll();
        objects.RemoveAll(IsGoneObject);
        unstarted.RemoveAll(IsGone);
        // The update list itself is purged in the next RunUpdates.
        updateListChanged = true;
    }

    private static void CollectHierarchy(GameObject gameObject, List<GameObject> into)
    {
        // A parent is listed before its children, which sets the order of the Disable and Destroy
        // calls.
        into.Add(gameObject);
        foreach (var child in gameObject.transform.Children) CollectHierarchy(child.gameObject, into);
    }

    private enum LifecycleCall { Awake, Enable, Disable, Start, Update, Destroy }

    // An exception in one component's call is logged and the frame goes on, as players expect of a game.
    private void Call(Component component, LifecycleCall call)
    {
        try
        {
            switch (call)
            {
                case LifecycleCall.Awake: component.RunAwake(); break;
                case LifecycleCall.Enable: component.RunEnable(); break;
                case LifecycleCall.Disable: component.RunDisable(); break;
                case LifecycleCall.Start: component.RunStart(); break;
                case LifecycleCall.Update: component.Update(); break;
                case LifecycleCall.Destroy: component.RunDestroy(); break;
            }
        }
        catch (Exception error)
        {
            Engine.Log.Error($"{component.GetType().Name} on '{component.gameObject.name}' failed in {call}: {error.GetType().Name}: {error.Message}");
        }
    }

    private sealed class ConstructionScope(Scene scene) : IDisposable
    {
        private bool ended;

        public void Dispose()
        {
            // A second Dispose would lower the depth again and could wake components while an
            // outer scope is still open.
            if (ended) return;
            ended = true;
            scene.EndConstruction();
        }
    }

    /// <summary>Which component types override Update, looked up once per type.</summary>
    private static class UpdateOverrides
    {
        /// <summary>
        /// Shared by all scenes, hence the lock around each lookup.
        /// </summary>
        private static readonly Dictionary<Type, bool> Known = new();

        public static bool Has(Type type)
        {
            lock (Known)
            {
                if (Known.TryGetValue(type, out var has)) return has;
                var method = type.GetMethod("Update", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, Type.EmptyTypes);
                // An override inherited from a class between Component and this type counts too,
                // as its declaring type is not Component.
                has = method is not null && method.DeclaringType != typeof(Component);
                Known[type] = has;
                return has;
            }
        }
    }
}
