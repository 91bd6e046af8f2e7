using Mervane.Engine;

namespace Mervane.Frame;

public static class ComponentExtensions
{
    // a scene object has it itself (SceneObject.GetOrAddComponent); components reach their object's
    public static T GetOrAddComponent<T>(this Component c) where T : Component, new()
    {
        ArgumentNullException.ThrowIfNull(c);
        return c.sceneObject.GetOrAddComponent<T>();
    }
}
