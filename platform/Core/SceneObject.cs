namespace Tetherlight.Platform;

/// <summary>
/// A node of the scene: a name, a tag, a layer, an active flag, a transform and components.
/// Objects belong to one scene; a template builds fresh objects into a scene on each instantiation.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> components = new();
    private bool activeSelf = true;
    private bool activeInHierarchy;
    private int layer;

    public SceneObject(string name, Scene scene)
    {
        Name = name;
        Scene = scene;
        Transform = new Transform(this);
        activeInHierarchy = true;
        scene.AddRootObject(this);
    }

    public string Name { get; set; }

    /// <summary>A free-form label; "Untagged" when the scene gives none.</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>The physics and rendering layer, 0 to 31; a collider's layer is its object's layer.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if (value < 0 || value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is 0 to 31.");
            if (layer == value) return;
            layer = value;
            // Colliders without a body are looked at only when told (a body's own are checked each step).
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is Collider { watching: true } c) Scene.Physics.ColliderMoved(c);
            }
        }
    }

    public Scene Scene { get; }
    public Transform Transform { get; }
    public Engine Engine => Scene.Engine;

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and all its ancestors are active.</summary>
    public bool ActiveInHierarchy => activeInHierarchy && !IsDestroyed;

    public IReadOnlyList<Component> Components => components;

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>
    /// Activates or deactivates this object. Components below it get their activation hooks at once;
    /// components that become active for the first time start before their next frame or physics step.
    /// </summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        RefreshActiveInHierarchy();
    }

    internal void OnParentChanged()
    {
        Scene.OnParentChanged(this);
        RefreshActiveInHierarchy();
    }

    private void RefreshActiveInHierarchy()
    {
        var parent = Transform.Parent;
        bool now = activeSelf && (parent is null || parent.SceneObject.activeInHierarchy);
        if (now == activeInHierarchy) return;
        activeInHierarchy = now;
        foreach (var c in components)
        {
            if (c.EnabledSelf) c.ActivationChanged(now);
        }
        foreach (var child in Transform.ChildList)
        {
            child.SceneObject.RefreshActiveInHierarchy();
        }
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AddComponent(c);
        return c;
    }

    /// <summary>Attaches a component built elsewhere (by the scene loader, for instance).</summary>
    public void AddComponent(Component c)
    {
        if (c.SceneObject is not null) throw new InvalidOperationException("A component belongs to one object.");
        c.Attach(this);
        components.Add(c);
        Scene.Register(c);
        if (activeInHierarchy && c.EnabledSelf) c.ActivationChanged(true);
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed) return t;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c is not null;
    }

    /// <summary>Appends every component of type T on this object, in component order.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed) results.Add(t);
        }
    }

    /// <summary>
    /// The first T on this object or its descendants, depth first, own components before children.
    /// Inactive descendants are skipped unless includeInactive is set.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        return FindInChildren<T>(includeInactive);
    }

    private T? FindInChildren<T>(bool includeInactive) where T : class
    {
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.ChildList)
        {
            var so = child.SceneObject;
            if (!includeInactive && !so.activeSelf) continue;
            var found = so.FindInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Appends every T on this object and its descendants, in hierarchy order.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        CollectInChildren(results, includeInactive);
    }

    private void CollectInChildren<T>(List<T> results, bool includeInactive) where T : class
    {
        GetComponents(results);
        foreach (var child in Transform.ChildList)
        {
            var so = child.SceneObject;
            if (!includeInactive && !so.activeSelf) continue;
            so.CollectInChildren(results, includeInactive);
        }
    }

    /// <summary>The first T on this object or its nearest ancestor that has one.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    internal void MarkDestroyed()
    {
        foreach (var c in components) c.IsDestroyed = true;
        IsDestroyed = true;
    }

    public override string ToString() => $"{Name}#{Id}";

    /// <summary>The path from the scene root, for messages.</summary>
    public string Path => Transform.Parent is null ? Name : Transform.Parent.SceneObject.Path + "/" + Name;
}
