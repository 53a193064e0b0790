namespace Hushstep.Platform.Objects;

/// <summary>
/// An object of the scene graph: a name, a tag, a layer, an active flag, a transform and its components.
/// Creating one registers it with the current runtime.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    /// <summary>An object of its parent's runtime, or without a parent of the current runtime.</summary>
    public SceneObject(string name, Transform? parent = null) : this(parent?.Object.Runtime ?? Runtime.Current, name, parent) { }

    public SceneObject(Runtime runtime, string name, Transform? parent = null)
    {
        Runtime = runtime;
        Name = name;
        Transform = new Transform(this);
        Id = runtime.Register(this);
        if (parent is not null) Transform.SetParent(parent, false);
        else ActiveInHierarchy = true;
    }

    public Runtime Runtime { get; }
    /// <summary>Creation sequence number: the stable order of the frame loop.</summary>
    public long Id { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public Transform Transform { get; }
    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy { get; private set; }
    public bool IsDestroyed { get; internal set; }
    internal bool PendingDestroy { get; set; }
    /// <summary>Kept alive across scene loads.</summary>
    public bool KeptAlive { get; internal set; }
    public IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string tag) => Tag == tag;

    public override string ToString() => Name;

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    /// <summary>Adds an already constructed component (for components that take constructor arguments).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        AttachComponent(component);
        return component;
    }

    private void AttachComponent(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed; no component can be added");
        c.Attach(this);
        _components.Add(c);
        Runtime.OnComponentAdded(c);
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy)
        {
            var own = GetComponent<T>();
            if (own is not null) return own;
        }
        foreach (var child in Transform.Children)
        {
            var found = child.Object.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in Transform.Children) child.Object.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.Object.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Activates or deactivates the object; its children follow in the hierarchy.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        RefreshActiveInHierarchy();
    }

    internal void OnParentChanged() => RefreshActiveInHierarchy();

    private void RefreshActiveInHierarchy()
    {
        bool now = _activeSelf && (Transform.Parent is null || Transform.Parent.Object.ActiveInHierarchy);
        if (now == ActiveInHierarchy) return;
        ActiveInHierarchy = now;
        // index loops over a count taken first: switching an effect off and on every step must not allocate, and a
        // child added by an enable call is already right when it is attached
        var children = Transform.Children;
        if (now)
        {
            Runtime.OnObjectActivated(this);
            for (int i = 0, n = children.Count; i < n && i < children.Count; i++) children[i].Object.RefreshActiveInHierarchy();
        }
        else
        {
            for (int i = 0, n = children.Count; i < n && i < children.Count; i++) children[i].Object.RefreshActiveInHierarchy();
            Runtime.OnObjectDeactivated(this);
        }
    }

    /// <summary>This object and all its descendants, parents first.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in Transform.Children.ToArray())
            foreach (var o in child.Object.SelfAndDescendants())
                yield return o;
    }

    // ---- statics that read as the runtime's own verbs ----

    /// <summary>The first active object with this name, or null.</summary>
    public static SceneObject? Find(string name) => Runtime.Current.FindObject(name);

    /// <summary>Destroys the object (and its children) at the end of the frame.</summary>
    public static void Destroy(SceneObject obj) => obj.Runtime.Destroy(obj);

    /// <summary>Destroys the object (and its children) now.</summary>
    public static void DestroyImmediate(SceneObject obj) => obj.Runtime.DestroyImmediate(obj);

    /// <summary>Copies a template object with its components and children.</summary>
    public static SceneObject Copy(SceneObject template, Transform? parent = null) =>
        template.Runtime.Copy(template, parent);

    /// <summary>Keeps the object alive across scene loads; it moves to the top level first.</summary>
    public static void KeepAlive(SceneObject obj) => obj.Runtime.KeepAlive(obj);
}
