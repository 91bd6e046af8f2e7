namespace Mervane.Engine;

/// <summary>A piece of behaviour or data attached to one scene object.</summary>
public abstract class Component : EngineObject
{
    private SceneObject? _sceneObject;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject sceneObject => _sceneObject ?? throw new InvalidOperationException("Component is not attached to a scene object.");

    public Transform transform => sceneObject.transform;

    public override string name
    {
        get => _sceneObject?.name ?? GetType().Name;
        set => sceneObject.name = value;
    }

    public string tag
    {
        get => sceneObject.tag;
        set => sceneObject.tag = value;
    }

    internal void Attach(SceneObject owner)
    {
        _sceneObject = owner;
        SceneRegistry.Joined(this, owner.world);
        OnAttached();
    }

    /// <summary>Called once the component belongs to its object (scene registries hook in here).</summary>
    internal virtual void OnAttached() { }

    internal bool IsAttached => _sceneObject is not null;

    public T? GetComponent<T>() where T : class => sceneObject.GetComponent<T>();

    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentInParent<T>(includeInactive);

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentsInChildren<T>(includeInactive);

    internal override void DestroyNow()
    {
        if (this is Transform)
        {
            throw new InvalidOperationException("A transform cannot be destroyed apart from its object.");
        }

        _sceneObject?.RemoveComponent(this);
    }

    /// <summary>Teardown of one component: its hooks and the end of its life.</summary>
    internal virtual void Teardown()
    {
        if (_sceneObject is { } owner)
        {
            SceneRegistry.Left(this, owner.world);
        }

        IsDestroyed = true;
    }
}
