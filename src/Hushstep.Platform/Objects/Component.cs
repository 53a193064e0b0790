namespace Hushstep.Platform.Objects;

/// <summary>
/// A part of a scene object. The runtime calls the lifecycle hooks; a component with an enabled flag that is
/// off gets its creation call but no enable call until it is enabled.
/// </summary>
public abstract class Component
{
    private SceneObject? _object;
    private bool _enabled = true;

    public SceneObject Object => _object ?? throw new InvalidOperationException("component is not attached");
    public Transform Transform => Object.Transform;
    public string Name => Object.Name;
    public Runtime Runtime => Object.Runtime;
    public bool IsDestroyed { get; internal set; }
    internal bool Created { get; set; }
    /// <summary>True between the enable call and the disable call.</summary>
    internal bool EnableCalled { get; set; }

    /// <summary>A disabled component gets no per-frame or physics steps; an off collider or renderer is ignored.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            _object?.Runtime.OnEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && _object is { ActiveInHierarchy: true } && !IsDestroyed;

    internal void Attach(SceneObject obj) => _object = obj;

    internal void ResetAfterCopy(SceneObject obj)
    {
        _object = obj;
        IsDestroyed = false;
        Created = false;
        EnableCalled = false;
        ResetRuntimeState();
    }

    /// <summary>Clears per-instance run-time state after a copy: the copy starts fresh, as a new object would.</summary>
    internal virtual void ResetRuntimeState() { }

    /// <summary>Called after this component was copied from <paramref name="source"/>; drop engine handles here.</summary>
    protected internal virtual void OnCopied(Component source) { }

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroyed() { }

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Object.GetComponentInChildren<T>(includeInactive);
    public bool CompareTag(string tag) => Object.CompareTag(tag);
    public override string ToString() => $"{GetType().Name} on {(_object?.Name ?? "?")}";
}
