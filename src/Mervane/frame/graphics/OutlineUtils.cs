using Mervane.Engine;

namespace Mervane.Frame;

/// <summary>
/// The front of the outline effect: outlines every renderer of an object, removes them, and keeps
/// the main camera's outline pass on exactly while some outline exists.
/// </summary>
public static class OutlineUtils
{
    /// <summary>The outline components in use, each once (the world's scene registry lists them).</summary>
    public static IReadOnlyList<Outline> _allOutlines => SceneRegistry.Listed<Outline>();

    /// <summary>The default configuration: constant colour, over the other geometry.</summary>
    public static Action<Outline> Constant(Color color) => o =>
    {
        o.color = color;
        o.constantColor = true;
        o.overlay = true;
        o.tween = false;
        o.rank = 0;
    };

    public static void OutlineElements(SceneObject? obj, Color color, Action<Outline>? callback, bool includeInactive)
    {
        if (obj is null || !obj.IsAlive())
        {
            Log.Error("Outline, Null obj !");
            return;
        }

        callback ??= Constant(color);
        foreach (Renderer renderer in obj.GetComponentsInChildren<Renderer>(includeInactive))
        {
            Outline outline = renderer.GetComponent<Outline>() ?? renderer.sceneObject.AddComponent<Outline>();
            callback(outline);
        }

        RefreshCamera();
    }

    public static void OutlineElements(IEnumerable<SceneObject?> objects, Color color, Action<Outline>? callback, bool includeInactive)
    {
        ArgumentNullException.ThrowIfNull(objects);
        foreach (SceneObject? o in objects)
        {
            OutlineElements(o, color, callback, includeInactive);
        }
    }

    public static void ClearOutline(SceneObject? go, bool includeInactive)
    {
        if (go is null || !go.IsAlive())
        {
            Log.Error("Clear outline, Null obj !");
            return;
        }

        foreach (Outline outline in go.GetComponentsInChildren<Outline>(includeInactive))
        {
            EngineObject.DestroyImmediate(outline);
        }

        RefreshCamera();
    }

    public static void ClearOutline(IEnumerable<SceneObject?> objects)
    {
        ArgumentNullException.ThrowIfNull(objects);
        foreach (SceneObject? o in objects)
        {
            ClearOutline(o, true);
        }
    }

    /// <summary>The outline pass is on while an outline exists; off, the camera's depth texture mode is reset.</summary>
    public static void RefreshCamera()
    {
        // the engine's main camera is the camera manager's one; asking the manager during the quit would only warn
        Camera? cam = Camera.main;
        if (cam is null)
        {
            return;
        }

        if (SceneRegistry.AnyListed<Outline>())
        {
            cam.outlinePass = true;
        }
        else
        {
            cam.outlinePass = false;
            cam.depthTextureMode = DepthTextureMode.None;
        }
    }
}

/// <summary>Keeps the one set of objects outlined from the model tree.</summary>
public sealed class OutlineManager : Singleton<OutlineManager>
{
    public List<SceneObject>? m_currentOutlineTargets { get; private set; }

    protected override void Awake()
    {
        if (Instance is null)
        {
            Log.Error("Can't init instance !");
        }
    }

    public void CreateOutline(IEnumerable<SceneObject> targets, Color outlineColor)
    {
        ArgumentNullException.ThrowIfNull(targets);
        ClearOutline();
        List<SceneObject> list = targets.ToList();
        OutlineUtils.OutlineElements(list, outlineColor, null, false);
        m_currentOutlineTargets = list;
    }

    public void AddOutline(IEnumerable<SceneObject> targets, Color outlineColor)
    {
        ArgumentNullException.ThrowIfNull(targets);
        List<SceneObject> list = targets.ToList();
        OutlineUtils.OutlineElements(list, outlineColor, null, false);
        m_currentOutlineTargets = (m_currentOutlineTargets ?? new List<SceneObject>()).Concat(list).ToList();
    }

    public void ClearOutline()
    {
        if (m_currentOutlineTargets is not null)
        {
            OutlineUtils.ClearOutline(m_currentOutlineTargets);
        }

        m_currentOutlineTargets = null;
    }
}
