namespace Mervane.Engine.Ui;

/// <summary>Making interface objects (objects whose transform is a <see cref="RectTransform"/>).</summary>
public static class UiObject
{
    /// <summary>A new interface object under a parent (or a root when none).</summary>
    public static SceneObject Create(string name, Transform? parent = null, bool active = true) =>
        new(name, parent, active, new RectTransform());

    /// <summary>A new interface object with components added before any of their hooks runs.</summary>
    public static SceneObject Create(string name, Transform? parent, params Type[] components)
    {
        SceneObject o = new(name, parent, false, new RectTransform());
        foreach (Type type in components)
        {
            o.AddComponent(type);
        }

        o.SetActive(true);
        return o;
    }

    /// <summary>A new interface object carrying one component, returned.</summary>
    public static T Create<T>(string name, Transform? parent = null) where T : Component, new()
    {
        SceneObject o = new(name, parent, false, new RectTransform());
        T component = o.AddComponent<T>();
        o.SetActive(true);
        return component;
    }

    extension(SceneObject o)
    {
        /// <summary>The object's rectangle transform (an exception when it has a plain transform).</summary>
        public RectTransform rectTransform => o.transform as RectTransform
            ?? throw new InvalidOperationException(o.name + " is not an interface object.");
    }

    extension(Component c)
    {
        /// <summary>The rectangle transform of the component's object (an exception when it has none).</summary>
        public RectTransform rectTransform => c.transform as RectTransform
            ?? throw new InvalidOperationException(c.name + " is not an interface object.");
    }
}
