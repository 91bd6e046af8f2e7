namespace Mervane.Engine;

/// <summary>
/// A reusable object tree ("prefab"): a factory that builds the tree under a parent.
/// The built root is placed at local position zero with no rotation unless the factory places it.
/// </summary>
public sealed class Template
{
    private readonly Func<Transform?, SceneObject> _build;

    public Template(string name, Func<Transform?, SceneObject> build)
    {
        Name = name;
        _build = build ?? throw new ArgumentNullException(nameof(build));
    }

    public string Name { get; }

    public SceneObject Instantiate(Transform? parent = null)
    {
        SceneObject built = _build(parent);
        if (built.transform.parent != parent)
        {
            built.transform.SetParent(parent, false);
        }

        return built;
    }

    public T Instantiate<T>(Transform? parent = null) where T : class =>
        Instantiate(parent).GetComponent<T>() ?? throw new InvalidOperationException("Template " + Name + " has no " + typeof(T).Name + ".");
}
