using System.Globalization;
using System.Numerics;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Projects;
using Mervane.Store;

namespace Mervane.Viewer;

/// <summary>A text shown on the interface at the screen point of a place in the scene.</summary>
public sealed class WorldLabel : Behaviour
{
    public Text? uiText { get; set; }

    public string text { get; set; } = string.Empty;

    public Vector3 worldPosition { get; set; }

    public bool shown { get; private set; }

    public void Show(bool value)
    {
        shown = value;
        if (uiText.IsAlive())
        {
            uiText!.sceneObject.SetActive(value);
        }
    }

    protected override void LateUpdate()
    {
        if (!shown || !uiText.IsAlive() || CameraManager.Instance?.mainCamera is not { } cam)
        {
            return;
        }

        uiText!.text = text;
        Vector3 p = cam.WorldToScreenPoint(worldPosition);
        uiText.rectTransform.position = new Vector3(p.X, p.Y, 0);

        // a place behind the camera has no point on the screen
        if (Separate)
        {
            uiText.sceneObject.SetActive(p.Z > 0f);
        }
    }

    protected override void OnEnable()
    {
        if (Separate && shown)
        {
            uiText!.sceneObject.SetActive(true);
        }
    }

    // a text drawn on the interface, away from the label's own object, goes and comes with it
    protected override void OnDisable()
    {
        if (Separate)
        {
            uiText!.sceneObject.SetActive(false);
        }
    }

    protected override void OnDestroy()
    {
        if (Separate)
        {
            EngineObject.DestroyImmediate(uiText!.sceneObject);
        }
    }

    private bool Separate => uiText.IsAlive() && !ReferenceEquals(uiText!.sceneObject, sceneObject);
}

/// <summary>
/// The depth measure: while the model is locked on site, how deep the element in front of the user
/// lies below the terrain (or above it), drawn as a line from the element to the terrain with the
/// distance at its middle.
/// </summary>
public sealed class MeasureManager : Singleton<MeasureManager>
{
    public const string LabelPrefix = "   Profondeur : ";

    /// <summary>The label's word in the localisation table ("Profondeur :").</summary>
    public const string LabelKey = "Profondeur :";

    private int _loop;

    public LineRenderer? lineRenderer { get; set; }

    /// <summary>Layer (one bit) of the terrain's collision copies; the vertical rays test only it.</summary>
    public int topographyLayer { get; set; } = 1;

    public SceneObject? crossHair { get; set; }

    public WorldLabel? textMesh { get; set; }

    public bool state { get; private set; }

    public List<SceneObject> allTopographyObjects { get; } = new();

    /// <summary>True while the measure loop runs.</summary>
    public bool isRunning { get; private set; }

    protected override void Awake() => DisableShowDistance();

    protected override void OnDisable() => SiteLock.locked.Unsubscribe(OnLock);

    // follows the lock while enabled, and catches up on it when enabled again
    protected override void OnEnable() => SiteLock.locked.Subscribe(this, OnLock);

    public void Enable(bool value)
    {
        state = value;
        if (!value)
        {
            DisableShowDistance();
            return;
        }

        InitTopoLayers();
        ShowDistance();
    }

    /// <summary>Collision copies of the topography filters, rebuilt; the line cleared.</summary>
    public void InitTopoLayers()
    {
        DestroyCopies();
        foreach (FilterHandler f in Model.Instance?.allFilterHandler ?? [])
        {
            if (f.IsAlive() && f.filterType?.filterTypeSpecification == FilterType.FilterTypeSpecification.Topography)
            {
                allTopographyObjects.Add(DuplicateFilter(f));
            }
        }

        InitLineRender();
    }

    /// <summary>A copy of the filter's tree with only its transforms, meshes and mesh colliders, on the topography layer.</summary>
    public SceneObject DuplicateFilter(FilterHandler filter)
    {
        ArgumentNullException.ThrowIfNull(filter);
        SceneObject source = filter.sceneObject;
        SceneObject copy = CopyColliders(source, source.transform.parent);
        copy.name = "Topography - " + filter.filterId;
        copy.SetActive(true);
        GOHelper.SetLayerMask(copy, topographyLayer, true);
        return copy;
    }

    private static SceneObject CopyColliders(SceneObject source, Transform? parent)
    {
        var copy = new SceneObject(source.name, parent, source.activeSelf);
        copy.transform.localPosition = source.transform.localPosition;
        copy.transform.localRotation = source.transform.localRotation;
        copy.transform.localScale = source.transform.localScale;
        foreach (MeshCollider c in source.GetComponents<MeshCollider>())
        {
            copy.AddComponent<MeshCollider>().sharedMesh = c.sharedMesh;
        }

        if (source.GetComponent<MeshCollider>() is null && source.GetComponent<MeshFilter>() is { sharedMesh: { } mesh })
        {
            // the terrain's surface is what the rays must meet, even where it had no collider
            copy.AddComponent<MeshCollider>().sharedMesh = mesh;
        }

        for (int i = 0; i < source.transform.childCount; i++)
        {
            CopyColliders(source.transform.GetChild(i).sceneObject, copy.transform);
        }

        return copy;
    }

    public void ShowDistance()
    {
        if (!state || !SiteLock.locked.value || isRunning)
        {
            return;
        }

        crossHair?.SetActive(true);
        ShowDistanceAsync(++_loop).LogFailure();
    }

    public void DisableShowDistance()
    {
        _loop++;
        DestroyCopies();
        InitLineRender();
        crossHair?.SetActive(false);
        textMesh?.Show(false);
    }

    public void OnLock(bool locked)
    {
        if (!locked)
        {
            DisableShowDistance();
            return;
        }

        if (state)
        {
            InitTopoLayers();
            ShowDistance();
        }
        else
        {
            InitLineRender();
        }
    }

    private void InitLineRender()
    {
        if (lineRenderer.IsAlive())
        {
            lineRenderer!.positionCount = 0;
        }
    }

    private void DestroyCopies()
    {
        foreach (SceneObject copy in allTopographyObjects)
        {
            if (copy.IsAlive())
            {
                EngineObject.DestroyImmediate(copy);
            }
        }

        allTopographyObjects.Clear();
    }

    private async Task ShowDistanceAsync(int loop)
    {
        isRunning = true;
        try
        {
            while (loop == _loop && state && SiteLock.locked.value && World.HasCurrent)
            {
                MeasureStep();
                await CameraUtils.EndOfFrame();
            }
        }
        finally
        {
            isRunning = false;
        }
    }

    /// <summary>One measure: the element on the viewing axis, the terrain above or below it, the line and the label.</summary>
    public void MeasureStep()
    {
        InitLineRender();
        textMesh?.Show(false);
        Camera? cam = CameraManager.Instance?.mainCamera;
        if (cam is null)
        {
            return;
        }

        float far = cam.farClipPlane;
        int modelLayer = Model.Instance?.layerToApply ?? 1;
        if (!Physics.Raycast(new Ray(cam.transform.position, cam.transform.forward), out RaycastHit hit, far, modelLayer))
        {
            return;
        }

        Vector3 h = hit.point;
        Vector3? t = null;
        if (Physics.Raycast(new Ray(h, Vector3.UnitY), out RaycastHit up, far, topographyLayer))
        {
            t = up.point;
        }
        else
        {
            // nearest first: the last hit is the lowest surface
            RaycastHit[] down = Physics.RaycastAll(new Ray(new Vector3(h.X, h.Y + far, h.Z), -Vector3.UnitY), 2f * far, topographyLayer);
            if (down.Length > 0)
            {
                Array.Sort(down, static (a, b) => a.distance.CompareTo(b.distance));
                t = down[^1].point;
            }
        }

        if (t is not { } terrain)
        {
            return;
        }

        float d = Vector3.Distance(h, terrain);
        if (lineRenderer.IsAlive())
        {
            lineRenderer!.positionCount = 2;
            lineRenderer.SetPosition(0, h);
            lineRenderer.SetPosition(1, terrain);
        }

        if (textMesh is not null)
        {
            textMesh.worldPosition = (h + terrain) / 2f;
            textMesh.text = DepthText(d);
            textMesh.Show(true);
        }
    }

    /// <summary>"   Profondeur : 1.50 m".</summary>
    public static string DepthText(float distance) =>
        "   " + ProjectManager.Localized(LabelKey) + " " + distance.ToString("0.00", CultureInfo.InvariantCulture) + " m";
}

/// <summary>The depth measure's two-state button; hiding it switches the measure off.</summary>
public sealed class MeasureButton : Behaviour
{
    public DualStateGraphicButtonWithBackground? _dualStateGraphicButton { get; set; }

    protected override void Awake() => _dualStateGraphicButton ??= GetComponent<DualStateGraphicButtonWithBackground>();

    protected override void OnDisable() => _dualStateGraphicButton?.SetActive(false);

    public void Click(bool value) => MeasureManager.Instance?.Enable(value);
}
