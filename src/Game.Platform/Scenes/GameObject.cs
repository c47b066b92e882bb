/*
 * Holds the components of one scene object and works out whether that object is active. The cached
 * activeInHierarchy combines the object's own flag, its parent's cached state and IsDestroyed.
 * SetActive and OnParentChanged both lead to RefreshActiveInHierarchy, which on a change has the
 * scene wake or put to sleep the components, then carries the change down to the children.
 * Creation and destruction of objects go through the scene.
 */
using System.Numerics;

namespace Game.Platform.Scenes;

/// <summary>An object of a scene: a name, a tag, a layer, a transform and components.</summary>
public sealed class GameObject
{
    private readonly List<Component> components = new();
    private bool activeSelfValue = true;

    internal GameObject(Scene scene, string name)
    {
        this.scene = scene;
        this.name = name;
        transform = new Transform(this);
        activeInHierarchy = true;
    }

    public string name { get; set; }
    public string tag { get; set; } = "Untagged";
    public int layer { get; set; } = Layers.Default;
    public Transform transform { get; }
    public Scene scene { get; }
    public Engine engine => scene.Engine;
    public bool activeSelf => activeSelfValue;
    public bool activeInHierarchy { get; private set; }
    public bool IsDestroyed { get; internal set; }
    public IReadOnlyList<Component> Components => components;

    public bool CompareTag(string value) => string.Equals(tag, value, StringComparison.Ordinal);

    public void SetActive(bool value)
    {
        if (activeSelfValue == value) return;
        activeSelfValue = value;
        RefreshActiveInHierarchy();
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add {typeof(T).Name} to destroyed object '{name}'.");
        // Attach comes before the scene hears of the component, because its gameObject, transform,
        // Engine and Scope throw until an owner is set.
        component.Attach(this);
        components.Add(component);
        scene.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        // Components are searched in the order they were added, so the earliest match wins; T may
        // also be an interface.
        foreach (var component in components)
            if (component is T match) return match;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var found = new List<T>();
        foreach (var component in components)
            if (component is T match) found.Add(match);
        return found;
    }

    /// <summary>The first component of type T on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search for its whole branch, whatever its children hold.
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in transform.Children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every component of type T on this object and its descendants, in hierarchy order.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        CollectInChildren(found, includeInactive);
        return found;
    }

    public void Destroy() => scene.Destroy(this);

    public override string ToString() => name;

    internal void OnParentChanged() => RefreshActiveInHierarchy();

    private void CollectInChildren<T>(List<T> found, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var component in components)
            if (component is T match) found.Add(match);
        foreach (var child in transform.Children)
            child.gameObject.CollectInChildren(found, includeInactive);
    }

    private void RefreshActiveInHierarchy()
    {
        // A root has no parent and counts as under an active one. The parent's cached value is
        // read, so a parent must be updated before its children.
        var parentActive = transform.parent?.gameObject.activeInHierarchy ?? true;
        var now = activeSelfValue && parentActive && !IsDestroyed;
        // Switching on a child under an inactive parent gives true && false = false, which equals
        // the cached value, so nothing wakes and the branch below is left alone.
        if (now == activeInHierarchy) return;
        activeInHierarchy = now;
        if (now)
        {
            // The loop walks a copy, since adding a component to the list during enumeration would
            // throw.
            foreach (var component in components.ToArray()) scene.Wake(component);
        }
        else
        {
            foreach (var component in components.ToArray()) scene.Sleep(component);
        }
        foreach (var child in transform.Children.ToArray())
            child.gameObject.RefreshActiveInHierarchy();
    }

    internal void MarkInactiveForDestruction()
    {
        // Only the flag changes: no component is put to sleep and no child visited. Once
        // IsDestroyed is set, a later refresh also computes false and returns early.
        activeInHierarchy = false;
    }

    /// <summary>Convenience for scene code: a new child object under this one at a local position.</summary>
    public GameObject CreateChild(string childName, Vector3 localPosition = default)
    {
        var child = scene.CreateObject(childName, transform);
        child.transform.localPosition = localPosition;
        return child;
    }
}
