namespace Mervane.Engine;

/// <summary>
/// An object of the scene: a name, an own active flag, a layer (0..31), a tag, a transform and
/// components. Objects made with no parent are roots of the current world.
/// </summary>
public sealed class SceneObject : EngineObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = new(2);
    private string _name;
    private int _layer;
    private bool _activeSelf = true;
    internal bool activeInHierarchyCache;
    internal readonly World world;

    public SceneObject(string name = "New Object", Transform? parent = null, bool active = true)
        : this(name, parent, active, new Transform())
    {
    }

    /// <summary>Makes an object whose transform is the given one (a layout-aware subclass of <see cref="Transform"/>).</summary>
    public SceneObject(string name, Transform? parent, bool active, Transform ownTransform)
    {
        ArgumentNullException.ThrowIfNull(ownTransform);
        if (ownTransform.IsAttached)
        {
            throw new ArgumentException("The transform already belongs to an object.", nameof(ownTransform));
        }

        _name = name ?? string.Empty;
        world = World.Current;
        _activeSelf = active;
        transform = ownTransform;
        transform.Attach(this);
        _components.Add(transform);
        world.AddRoot(this);
        if (parent is not null)
        {
            transform.SetParent(parent, false);
        }
        else
        {
            activeInHierarchyCache = active;
        }
    }

    /// <summary>Makes an object with components already added, before any hook runs.</summary>
    public SceneObject(string name, params Type[] components)
        : this(name, null, false)
    {
        foreach (Type type in components)
        {
            AddComponent(type);
        }

        SetActive(true);
    }

    public override string name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    public Transform transform { get; }

    public string tag { get; set; } = Untagged;

    /// <summary>The object's layer, 0 to 31.</summary>
    public int layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is a number from 0 to 31.");
            }

            if (_layer != value)
            {
                _layer = value;
                RenderChanges.Note();
            }
        }
    }

    /// <summary>Kept when the scene is cleared for another one.</summary>
    public bool persistent { get; set; }

    public bool activeSelf => _activeSelf;

    public bool activeInHierarchy => activeInHierarchyCache && !IsDestroyed;

    /// <summary>Components in the order they were added; the transform is first.</summary>
    public IReadOnlyList<Component> components => _components;

    public bool CompareTag(string value) => string.Equals(tag, value, StringComparison.Ordinal);

    public void SetActive(bool value)
    {
        if (IsDestroyed || _activeSelf == value)
        {
            return;
        }

        _activeSelf = value;
        world.UpdateActivation(this);
        RenderChanges.Note();
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponentInstance(new T());

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform) || type.IsAbstract)
        {
            throw new ArgumentException("Not a concrete component type: " + type.FullName, nameof(type));
        }

        return AddComponentInstance((Component)Activator.CreateInstance(type)!);
    }

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in _components)
        {
            if (c is T match && !c.IsDestroyed)
            {
                return match;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (Component c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
            {
                return c;
            }
        }

        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (Component c in _components)
        {
            if (c is T match && !c.IsDestroyed)
            {
                list.Add(match);
            }
        }

        return list;
    }

    /// <summary>First match on this object or below it, depth first (the object first, children in sibling order).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (SceneObject o in SelfAndDescendants(includeInactive))
        {
            T? c = o.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>Every match on this object and below it, in hierarchy order.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (SceneObject o in SelfAndDescendants(includeInactive))
        {
            foreach (Component c in o._components)
            {
                if (c is T match && !c.IsDestroyed)
                {
                    list.Add(match);
                }
            }
        }

        return list;
    }

    /// <summary>Nearest match on this object or one of its parents.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (Transform? t = transform; t is not null; t = t.parent)
        {
            if (!includeInactive && !t.sceneObject.activeInHierarchy)
            {
                continue;
            }

            T? c = t.sceneObject.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>This object then its descendants, depth first; inactive branches skipped unless asked.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants(bool includeInactive = true)
    {
        if (!includeInactive && !activeInHierarchy)
        {
            yield break;
        }

        var stack = new Stack<Transform>();
        stack.Push(transform);
        while (stack.Count > 0)
        {
            Transform t = stack.Pop();
            yield return t.sceneObject;
            for (int i = t.childCount - 1; i >= 0; i--)
            {
                Transform child = t.GetChild(i);
                if (includeInactive || child.sceneObject.activeInHierarchy)
                {
                    stack.Push(child);
                }
            }
        }
    }

    /// <summary>Builds an object tree from a template under a parent.</summary>
    public static SceneObject Instantiate(Template template, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        return template.Instantiate(parent);
    }

    /// <summary>The first active object with that exact name in the current world.</summary>
    public static SceneObject? Find(string name) => World.Current.Find(name);

    internal void RemoveComponent(Component component)
    {
        if (!_components.Contains(component))
        {
            return;
        }

        if (component is Behaviour b)
        {
            world.TeardownBehaviour(b);
        }
        else
        {
            component.Teardown();
        }

        _components.Remove(component);
    }

    internal void ForgetComponentsAfterTeardown() => _components.Clear();

    private Component AddComponentInstance(Component component)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException("Cannot add a component to a destroyed object: " + _name);
        }

        component.Attach(this);
        _components.Add(component);
        if (component is Behaviour b && activeInHierarchy)
        {
            world.ActivateBehaviour(b);
        }

        return component;
    }

    internal override void DestroyNow() => world.DestroyObjectNow(this);
}
