namespace CityDrive.Engine;

/// <summary>Something attached to a scene object. Behaviours add the lifecycle hooks.</summary>
public abstract class Component
{
    private SceneObject? _owner;
    // kept beside the owner: hot loops read a component's transform thousands of times a step
    private Transform? _transform;

    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException("component is not attached");

    public Transform Transform => _transform ?? throw new InvalidOperationException("component is not attached");

    public string Name => SceneObject.Name;

    public string Tag => SceneObject.Tag;

    public bool IsDestroyed { get; internal set; }

    internal bool Created { get; set; }

    internal bool IsAttached => _owner != null;

    internal void Attach(SceneObject owner)
    {
        _owner = owner;
        _transform = owner.Transform;
    }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Called when the object's activity in the hierarchy changes.</summary>
    internal virtual void OnHierarchyActivityChanged()
    {
        if (SceneObject.ActiveInHierarchy) SceneObject.World.EnsureCreated(this);
    }

    /// <summary>Creation hook: once, when the object is first active (after content set its fields).</summary>
    internal virtual void RunCreate() => Created = true;

    internal virtual void RunDestroyed() { }

    /// <summary>The transform this component watches (see <see cref="Transform.Watch"/>), or one above it, was written.</summary>
    internal virtual void OnPoseWritten() { }

    /// <summary>Overridden by engine parts that need to know when their object is torn down (physics, renderers).</summary>
    protected internal virtual void OnRemoved() { }
}
