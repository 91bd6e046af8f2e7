using System.Numerics;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Store;
using Mervane.Viewer;

namespace Mervane.Records;

/// <summary>
/// Base of a tap-to-place panel: while enabled, a tap (or a click) casts a ray from the main camera and hands the
/// first hit on <see cref="layer"/> to <see cref="AddLocalisation3d"/>. While the section planes cut the model, a
/// hit outside the section box on an object the box cuts is passed over and the ray goes on beyond it.
/// </summary>
public abstract class Localisation3dPanel : Behaviour
{
    /// <summary>Longest ray of a tap (world units).</summary>
    public const float MaxDistance = 20000f;

    /// <summary>How far beyond a passed-over hit the ray starts again (world units).</summary>
    public const float Advance = 0.001f;

    public TapGesture? gesture;

    /// <summary>Layers the ray may hit.</summary>
    public int layer = Physics.DefaultRaycastLayers;

    /// <summary>Write the trace lines of the search.</summary>
    public bool log;

    /// <summary>Places a record at the hit.</summary>
    public abstract void AddLocalisation3d(RaycastHit hit);

    /// <summary>Listens to the taps of <see cref="gesture"/> (true) or stops (false).</summary>
    public void TapSetter(bool toAdd)
    {
        if (gesture is null)
        {
            return;
        }

        gesture.tapped -= OnTapped;
        if (toAdd)
        {
            gesture.tapped += OnTapped;
        }
    }

    /// <summary>A click places at the pointer's position, unless the pointer is dragging.</summary>
    public void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!eventData.dragging)
        {
            Place(eventData.position);
        }
    }

    protected override void OnEnable()
    {
        if (gesture is null)
        {
            Log.Error("No gesture registered in AnnotationPanel ", this);
            return;
        }

        TapSetter(true);
    }

    protected override void OnDisable() => TapSetter(false);

    private void OnTapped(TapGesture tap) => Place(tap.screenPosition);

    private void Place(Vector2 screenPosition)
    {
        Trace("GetObjectAtScreenPos " + screenPosition);
        Camera? camera = CameraManager.Instance?.mainCamera ?? Camera.main;
        if (camera is null)
        {
            return;
        }

        Ray ray = camera.ScreenPointToRay(new Vector3(screenPosition, 0));
        while (Physics.Raycast(ray, out RaycastHit hit, MaxDistance, layer))
        {
            SceneObject hitObject = hit.sceneObject!;
            Trace("ObjectCollided " + hitObject.name);
            CutterManager? cutter = CutterManager.Instance;
            if (cutter is { isCutting: true } && cutter.IsPartiallyRendered(hitObject) && !cutter.IsTotallyRendered(hitObject))
            {
                Trace("Object partially rendered");
                if (!cutter.cuttingPlanesBoundsDatas.ToBounds().Contains(hit.point))
                {
                    Trace("Click out cutter planes, try a little bit further hitPoint");
                    ray = new Ray(hit.point + (ray.direction * Advance), ray.direction);
                    continue;
                }
            }

            Trace("Add Localisation3d on " + hitObject.name);
            AddLocalisation3d(hit);
            return;
        }
    }

    private void Trace(string line)
    {
        if (log)
        {
            Log.Info(line, this);
        }
    }
}
