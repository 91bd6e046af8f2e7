using System.Numerics;
using Mervane.Engine;
using Mervane.Frame;

namespace Mervane.Viewer.Selection;

/// <summary>
/// Base of the tap handlers, one per selection mode, each on its own scene object: a tap becomes
/// a ray from the main camera through the tapped point; the hit goes to the mode's owner. A tap at
/// most 0.5 s after the last tap this handler delivered is dropped. While the section planes cut
/// the model, the ray walks on past objects that straddle the section box and were hit outside it
/// (at most <see cref="nbIterationMax"/> casts).
/// </summary>
public abstract class ISelection : Behaviour
{
    /// <summary>Longest ray of a tap (world units).</summary>
    public const float MaxDistance = 20000f;

    /// <summary>Least time between two delivered taps (seconds).</summary>
    public const float TapInterval = 0.5f;


    /// <summary>Layers the ray may hit.</summary>
    public int layer { get; set; } = Physics.DefaultRaycastLayers;

    /// <summary>Object selected by this handler now, or none.</summary>
    public SceneObject? selected { get; set; }

    /// <summary>Also deliver taps whose hit has no object.</summary>
    public bool allowNullObj { get; set; }

    /// <summary>Write the walk's information lines.</summary>
    public bool logSelection { get; set; }

    /// <summary>Engine time of the last tap this handler delivered.</summary>
    public float _timeLastClick { get; set; }

    /// <summary>Advance past a rejected hit in the walk (world units).</summary>
    public float step { get; set; } = 0.01f;

    public int nbIteration { get; set; }

    public int nbIterationMax { get; set; } = 10;

    /// <summary>Rays cast by the last walk (for diagnostics).</summary>
    public int lastRaycastCount { get; private set; }

    /// <summary>The handler enabled now, or none.</summary>
    public static ISelection? _current => W._currentHandler.IsAlive() ? W._currentHandler : null;

    public abstract void OnRaycasted(Vector2 screenPosition, RaycastHit hit);

    public virtual void OnUnselect()
    {
    }

    /// <summary>The pointer-click entry; ignored while the pointer drags.</summary>
    public void OnPointerClick(Mervane.Engine.Ui.PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!eventData.dragging)
        {
            OnPointerClick(eventData.position);
        }
    }

    /// <summary>The tap entry (screen pixels).</summary>
    public void OnPointerClick(Vector2 screenPosition)
    {
        float t = Time.time;
        if (t <= _timeLastClick + TapInterval)
        {
            return;
        }

        RaycastHit hit = GetObjectAtScreenPos(screenPosition);
        if (hit.sceneObject is null && !allowNullObj)
        {
            return;
        }

        _timeLastClick = Time.time;
        OnRaycasted(screenPosition, hit);
    }

    public RaycastHit GetObjectAtScreenPos(Vector2 screenPosition)
    {
        Log("GetObjectAtScreenPos " + screenPosition, null);
        Camera? cam = CameraManager.Instance?.mainCamera ?? Camera.main;
        if (cam is null)
        {
            return default;
        }

        return Raycast(cam.ScreenPointToRay(new Vector3(screenPosition, 0)), null);
    }

    /// <summary>The section-aware walk: a loop of at most <see cref="nbIterationMax"/> casts.</summary>
    public RaycastHit Raycast(Ray ray, SceneObject? objectPreviouslyCollided)
    {
        if (objectPreviouslyCollided is null)
        {
            nbIteration = 0;
        }

        lastRaycastCount = 0;
        while (true)
        {
            lastRaycastCount++;
            if (!Physics.Raycast(ray, out RaycastHit hit, MaxDistance, layer))
            {
                return default;
            }

            SceneObject obj = hit.sceneObject!;
            Log("ObjectCollided " + obj.name, obj);
            CutterManager? cutter = CutterManager.Instance;
            bool walk = cutter is not null && cutter.isCutting && !ReferenceEquals(obj, selected)
                && cutter.IsPartiallyRendered(obj) && !cutter.IsTotallyRendered(obj);
            if (walk)
            {
                Log("ObjectCollided is partially renderered", null);
                if (!cutter!.cuttingPlanesBoundsDatas.ToBounds().Contains(hit.point))
                {
                    Log("Clic outside cuttingPlanes, try a little bit further hitPoint", null);
                    Vector3 advance = ray.direction * step * (ReferenceEquals(obj, objectPreviouslyCollided) ? 2f : 1f);
                    ray = new Ray(hit.point + advance, ray.direction);
                    objectPreviouslyCollided = obj;
                    nbIteration++;
                    if (nbIteration >= nbIterationMax)
                    {
                        nbIteration = 0;
                        return default;
                    }

                    continue;
                }
            }

            Log("SelectObject " + obj.name, obj);
            return hit;
        }
    }

    /// <summary>Outlines <see cref="selected"/> in a constant colour over the other geometry.</summary>
    public void Select(Color outlineColor)
    {
        if (selected.IsAlive())
        {
            OutlineUtils.OutlineElements(selected, outlineColor, null, false);
        }
    }

    /// <summary>Outlines <see cref="selected"/> with a colour running along the gradient.</summary>
    public void Select(Gradient gradient)
    {
        if (selected.IsAlive())
        {
            OutlineUtils.OutlineElements(selected, Color.black, o =>
            {
                o.tweenGradient = gradient;
                o.overlay = true;
                o.tween = true;
            }, false);
        }
    }

    /// <summary>Clears the outline of <see cref="selected"/> and forgets it; the mode's unselect runs in every case.</summary>
    public void Unselect()
    {
        if (selected.IsAlive())
        {
            OutlineUtils.ClearOutline(selected, true);
        }

        selected = null;
        OnUnselect();
    }

    /// <summary>Clears the outline of one object and runs the mode's unselect; <see cref="selected"/> stays.</summary>
    public void Unselect(SceneObject? obj)
    {
        if (obj is null)
        {
            return;
        }

        if (obj.IsAlive())
        {
            OutlineUtils.ClearOutline(obj, true);
        }

        OnUnselect();
    }

    public static void UnSelectCurrent() => _current?.Unselect();

    protected override void OnEnable() => W._currentHandler = this;

    protected override void OnDisable()
    {
        if (ReferenceEquals(W._currentHandler, this))
        {
            W._currentHandler = null;
        }

        // at the quit nothing is left to unselect for
        if (!(World.HasCurrent && World.Current.Application.isQuitting))
        {
            Unselect();
        }
    }

    protected void Log(string text, object? context)
    {
        if (logSelection)
        {
            Engine.Log.Info(text, context);
        }
    }

    private static WorldStatics W => WorldRegistry.Of<WorldStatics>();

    /// <summary>What this class keeps for the current world.</summary>
    private sealed class WorldStatics
    {
        public ISelection? _currentHandler;
    }
}

/// <summary>What the Selection mode opens at a tap: the element menu, which tells when it closes.</summary>
public interface IElementMenu
{
    void Open(Vector2 screenPosition, RaycastHit hit);

    /// <summary>Completes when the menu closes; a later call replaces the pending one, which then never completes.</summary>
    Task WaitForClose();

    /// <summary>Whether the menu is shown.</summary>
    bool state { get; }

    void Close();
}

/// <summary>
/// The Selection mode: the tapped object is outlined and the element menu opens at the tap; when
/// the menu closes the outline goes. Without a menu the outline stays until the next tap or the
/// next mode switch.
/// </summary>
public sealed class Selection : ISelection
{
    public Color outlineColor { get; set; } = new(1f, 0.6f, 0f, 1f);

    public bool useTween { get; set; }

    public Gradient gradient { get; set; } = new((0f, Color.black), (1f, new Color(1f, 0.6f, 0f, 1f)));

    /// <summary>The element menu, when the scene has one.</summary>
    public IElementMenu? menu { get; set; }

    /// <summary>Raised by this mode's unselect (the element data holder drops its element on it).</summary>
    public event Action? unselected;

    public override void OnRaycasted(Vector2 screenPosition, RaycastHit hit)
    {
        SceneObject? obj = hit.sceneObject;
        if (obj is null)
        {
            // a tap on empty space drops the selection and its menu: a menu never acts on an element the
            // user does not see outlined
            if (menu is { state: true } open)
            {
                open.Close();
            }

            if (selected is not null)
            {
                Unselect(selected);
            }

            selected = null;
            return;
        }

        if (selected is not null)
        {
            Unselect(selected);
        }

        selected = obj;
        MenuRoutine(screenPosition, hit).LogFailure();
    }

    public override void OnUnselect() => unselected?.Invoke();

    private async Task MenuRoutine(Vector2 screenPosition, RaycastHit hit)
    {
        try
        {
            menu?.Open(screenPosition, hit);
            if (useTween)
            {
                Select(gradient);
            }
            else
            {
                Select(outlineColor);
            }

            if (menu is null)
            {
                return;
            }

            await menu.WaitForClose();
            Unselect(selected);
            selected = null;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Engine.Log.Warning("Selection menu routine ended: " + e.Message, this);
        }
    }
}

/// <summary>
/// A mode whose hit goes to an operation of the subsystem that owns the mode (a record manager,
/// the calibration, the corner selection): that subsystem makes one, gives it its operation and
/// its quit, and registers it with <see cref="SelectionManager.RegisterHandler"/>.
/// </summary>
public sealed class HitSelection : ISelection
{
    /// <summary>The owner's operation that receives the hit.</summary>
    public Action<RaycastHit>? onHit { get; set; }

    /// <summary>The owner's quit, run by this mode's unselect (leaving the mode), if any.</summary>
    public Action? onQuit { get; set; }

    public override void OnRaycasted(Vector2 screenPosition, RaycastHit hit) => onHit?.Invoke(hit);

    public override void OnUnselect() => onQuit?.Invoke();
}
