/*
 * Shows upright pins on network parts of a locked AR model. The manager listens to two static
 * events: a lock builds the pins one frame later and an unlock removes them, while a shift places
 * the existing ones again. Placing means finding the collision-mesh point closest to the camera,
 * moving the pin there and sizing its line from the height difference. The target list must be
 * filled through Init or SetTargets before the lock, because CreatePin works from what the list
 * holds at that moment. The manager owns the pin objects; PinElement handles only their colour,
 * icon, background and line length.
 */
using System.Collections;
using System.Numerics;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Projects;
using Mervane.Viewer;

namespace Mervane.AR;

/// <summary>
/// Once the model is locked on site, one pin per toleranced network filter on its collision-mesh
/// vertex nearest the device, with a line following the height difference; re-placed as the device moves.
/// </summary>
public sealed class PinManager : Singleton<PinManager>
{
    /// <summary>One pin: its filter, the collision meshes found under it, its object.</summary>
    public sealed class PinDatas
    {
        /// <summary>
        /// The colliders are picked once, here: disabled ones and those with a missing or empty
        /// mesh are dropped. A later change in what is enabled is not seen until CreatePin builds
        /// new entries.
        /// </summary>
        public PinDatas(FilterHandler filterHandler)
        {
            this.filterHandler = filterHandler;
            allMeshCollider = filterHandler.sceneObject.GetComponentsInChildren<MeshCollider>(false)
                .Where(c => c.enabled && c.sharedMesh is { vertexCount: > 0 }).ToList();
        }

        public FilterHandler filterHandler { get; }

        public List<MeshCollider> allMeshCollider { get; }

        /// <summary>
        /// Null until CreatePin sets it, and possibly dead later because the pin hangs under its
        /// filter, so readers test IsAlive first.
        /// </summary>
        public PinElement? pinElement { get; set; }
    }

    private readonly List<PinDatas> _allPinDatas = new();
    private readonly List<FilterHandler> _allTargetFilterHandlers = new();
    private bool _subscribed;

    /// <summary>
    /// Added to the height difference between pin and camera, in the same units, before the line is
    /// sized.
    /// </summary>
    public float deltaYPos { get; set; } = 1f;

    public Template? pinElementTemplate { get; set; }

    /// <summary>Pins wanted (the scene's toggle).</summary>
    public bool state { get; set; }

    public IReadOnlyList<PinDatas> allPinDatas => _allPinDatas;

    public IReadOnlyList<FilterHandler> allTargetFilterHandlers => _allTargetFilterHandlers;

    protected override void Awake()
    {
        ARManager.onLock += OnLock;
        ARShiftingManager.OnShifting += UpdatePin;
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        // The events are static, so a handler left on them would keep this manager reachable and
        // still called after its destruction.
        base.OnDestroy();
        if (_subscribed)
        {
            ARManager.onLock -= OnLock;
            ARShiftingManager.OnShifting -= UpdatePin;
            _subscribed = false;
        }
    }

    /// <summary>The filters of the loaded view whose type has a precision margin above 0.</summary>
    public void Init() => SetTargets((Model.Instance?.allFilterHandler ?? []).Where(f => f.IsAlive() && f.filterType?.precisionMargin is > 0));

    /// <summary>The filters that get a pin, in order.</summary>
    public void SetTargets(IEnumerable<FilterHandler> filters)
    {
        // The list is emptied before the sequence is read, so a query over this same list would
        // add nothing. Pins already shown stay as they are until the next CreatePin.
        _allTargetFilterHandlers.Clear();
        _allTargetFilterHandlers.AddRange(filters);
    }

    private void OnLock(bool isLock)
    {
        // The toggle is read when the event arrives, not a frame later when the coroutine acts.
        if (state && isActiveAndEnabled)
        {
            StartCoroutine(OneFrameLater(isLock));
        }
    }

    private IEnumerator OneFrameLater(bool isLock)
    {
        // By the next frame the other handlers of the same lock event have run, including the
        // placement's, which moves the model. Pins made at once could be measured against the old
        // pose.
        yield return Utils.WaitOneFrame();
        if (isLock)
        {
            CreatePin();
        }
        else
        {
            DeletePin();
        }
    }

    public void CreatePin()
    {
        // Makes a repeated call replace the pins instead of doubling them.
        DeletePin();
        Vector3 camera = CameraPosition();
        foreach (FilterHandler filter in _allTargetFilterHandlers)
        {
            if (!filter.IsAlive())
            {
                continue;
            }

            var datas = new PinDatas(filter);

            // a filter with no shown collision mesh has no nearest vertex: no pin for it
            if (datas.allMeshCollider.Count == 0)
            {
                continue;
            }

            SceneObject o = pinElementTemplate?.Instantiate(null) ?? new SceneObject("Pin");
            // Keeps the world pose while parenting, so the pin then follows the model through its
            // filter.
            o.transform.SetParent(filter.transform, true);
            Vector3 modelUp = Model.Instance?.transform.up ?? Vector3.UnitY;
            // The smallest turn that brings the pin's up onto the model's up, applied in world
            // space; it is the identity when they already agree.
            o.transform.rotation = MathEx.FromToRotation(o.transform.up, modelUp) * o.transform.rotation;
            // A bare object gets a PinElement without images, which Init and UpdateSize cope with
            // by skipping the null ones.
            datas.pinElement = o.GetComponent<PinElement>() ?? o.AddComponent<PinElement>();
            datas.pinElement.Init(filter);
            Place(datas, camera);
            _allPinDatas.Add(datas);
        }
    }

    public void DeletePin()
    {
        foreach (PinDatas d in _allPinDatas)
        {
            // A pin can already be gone with the filter it hung under.
            if (d.pinElement.IsAlive())
            {
                DestroyImmediate(d.pinElement!.sceneObject);
            }
        }

        _allPinDatas.Clear();
    }

    public void UpdatePin()
    {
        if (!state)
        {
            return;
        }

        Vector3 camera = CameraPosition();
        foreach (PinDatas d in _allPinDatas)
        {
            Place(d, camera);
        }
    }

    private void Place(PinDatas d, Vector3 camera)
    {
        if (!d.pinElement.IsAlive() || d.allMeshCollider.Count == 0)
        {
            return;
        }

        Vector3 p = MeshUtils.ClosestPoint(d.allMeshCollider, camera);
        d.pinElement!.transform.position = p;

        // the view object stands upright: its height axis is y
        Transform? frame = ReferenceFrame();
        // Measured along the reference frame's own height axis when there is one, otherwise in
        // world heights. With the point at 2.5, the camera at 1.5 and deltaYPos 1 the length is 2;
        // with the point at 0 it is -0.5, so the result can be negative.
        float length = frame is null
            ? p.Y - camera.Y + deltaYPos
            : frame.InverseTransformPoint(p).Y - frame.InverseTransformPoint(camera).Y + deltaYPos;
        d.pinElement.UpdateSize(length);
    }

    /// <summary>
    /// Falls back from the managed camera to the main one, then to the world origin.
    /// </summary>
    private static Vector3 CameraPosition() => (CameraManager.Instance?.mainCamera ?? Camera.main)?.transform.position ?? Vector3.Zero;

    /// <summary>
    /// The first child of the model's filters object; null without a model or while that object is
    /// empty.
    /// </summary>
    private static Transform? ReferenceFrame()
    {
        SceneObject? filters = Model.Instance?.filters;
        return filters is not null && filters.transform.childCount > 0 ? filters.transform.GetChild(0) : null;
    }
}

/// <summary>One network pin: the filter type's colour and icon, existing or new background, and its line.</summary>
public sealed class PinElement : Behaviour
{
    public Image? icon { get; set; }

    public RectTransform? lineParent { get; set; }

    public Image? line { get; set; }

    public Image? backgroundExisting { get; set; }

    public Image? backgroundNotExisting { get; set; }

    public float lineLength { get; private set; }

    public void Init(FilterHandler filterHandler)
    {
        ArgumentNullException.ThrowIfNull(filterHandler);
        Color color = filterHandler.filterType?.color is { Length: > 0 } hex ? SafeColor(hex) : Color.white;
        foreach (Image? i in new[] { icon, line, backgroundExisting, backgroundNotExisting })
        {
            if (i is not null)
            {
                i.color = color;
            }
        }

        bool existing = filterHandler.filter?.existing ?? false;
        backgroundExisting?.sceneObject.SetActive(existing);
        backgroundNotExisting?.sceneObject.SetActive(!existing);
        if (filterHandler.filterType?.icon is { Length: > 0 } name && ProjectManager.Instance is { } projects && icon is not null)
        {
            // Not awaited: the pin is usable at once and its icon appears when loaded.
            LoadIcon(projects, name, icon).LogFailure();
        }
    }

    private static async Task LoadIcon(ProjectManager projects, string name, Image icon)
    {
        try
        {
            Sprite? sprite = await projects.LoadResourceIcon(name);
            // The pin may have been deleted during the await, so the image is tested again before
            // it is written.
            if (sprite is not null && icon.IsAlive())
            {
                icon.sprite = sprite;
            }
        }
#pragma warning disable CA1031 // an icon that cannot be loaded leaves the pin without one
        catch (Exception e)
#pragma warning restore CA1031
        {
            Log.Warning("Pin icon not loaded: " + e.Message);
        }
    }

    public void UpdateSize(float verticalSize)
    {
        lineLength = verticalSize;
        sceneObject.SetActive(false);
        if (lineParent is not null)
        {
            // Dividing by the pin's own scale cancels it: a length of 2 at scale 0.5 needs a size
            // of 4. A zero scale counts as 1 to avoid dividing by zero.
            float scale = transform.localScale.Y == 0 ? 1f : transform.localScale.Y;
            lineParent.sizeDelta = new Vector2(0, verticalSize / scale);
        }

        // The pin ends up active whatever its state was before the call.
        sceneObject.SetActive(true);
    }

    private static Color SafeColor(string hex)
    {
        // Catching here lets Init go on to the backgrounds and the icon after an unreadable
        // colour.
        try
        {
            return hex.ToColor();
        }
#pragma warning disable CA1031 // a colour text that is no colour leaves the pin white
        catch (Exception)
#pragma warning restore CA1031
        {
            return Color.white;
        }
    }
}
