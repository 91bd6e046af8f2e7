using System.Numerics;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Projects;
using Mervane.Viewer;
using Corner = Mervane.AR.CornerHelpers.Corner;
using TaskState = Mervane.Frame.MultithreadUtils.TaskState;

namespace Mervane.AR;

/// <summary>
/// The corner flow's manager: the storeys' wall and ground data, the detection layers, the corner
/// detection on a worker behind a cancellable progress popup, the corner cache of the loaded view,
/// the markers, the selection of the corner nearest a tap and its confirmation.
/// </summary>
public sealed class CornerManager : Singleton<CornerManager>
{
    public delegate void OnSelectCornerEventHandler(Corner? corner);

    /// <summary>Cache key of the whole model's corners.</summary>
    public const string GlobalKey = "Global";

    /// <summary>Least real time between two refreshes of the progress popup (seconds).</summary>
    public const float ProgressRefreshSeconds = 0.2f;

    private static readonly object _lock = new();

    private Corner[]? _corners;
    private (SceneObject obj, int layer)[]? _allGroundChildrens;
    private (SceneObject obj, int layer)[]? _allWallChildrens;
    private bool _layerSetted;
    private List<CornerBehaviour>? _allCorners;
    private Dictionary<string, Corner[]> _storedCorner = new(StringComparer.Ordinal);
    private int _currentProgress;
    private int _maxProgress;
    private int _currentStep;
    private int _maxStep;
    private bool _listening;

    /// <summary>Raised with each selection, also with none.</summary>
    public static event OnSelectCornerEventHandler? onCornerSelected
    {
        add => W.onCornerSelected += value;
        remove => W.onCornerSelected -= value;
    }

    /// <summary>The selected corner: read by everyone, written only here.</summary>
    public static Corner? selectedCorner => W._selectedCorner;

    public Template? cornerMarkerTemplate { get; set; }

    public Transform? cornersParent { get; set; }

    public float cornerScale { get; set; } = 0.1f;

    public Material? defaultCornerMat { get; set; }

    public Material? selectedCornerMat { get; set; }

    public float mrDefaultTransparency { get; set; } = 0.65f;

    /// <summary>One-layer mask given to the walls during a detection.</summary>
    public int wallLayerMask { get; set; }

    /// <summary>One-layer mask given to the grounds during a detection.</summary>
    public int groundLayerMask { get; set; }

    public float groundRaycastDistance { get; set; } = 5f;

    public float nearToGroundOverlapSphereRadius { get; set; } = 0.005f;

    public float maxEdgeAngleToUp { get; set; } = 45f;

    public float minEdgeSizeOfTwoVertices { get; set; } = 0.5f;

    public float overlapSphereRadius { get; set; } = 0.01f;

    public float cornerCameraScaleFactor { get; set; } = 0.1f;

    /// <summary>How many times larger than the others the selected corner's marker is drawn, so that the pick shows.</summary>
    public float selectedCornerGrowth { get; set; } = 1f;

    public float wallSphereRadius { get; set; } = 0.01f;

    public int maxVertices { get; set; } = 500;

    /// <summary>Pause of the worker once its steps are done (milliseconds), so that the last step shows.</summary>
    public int workerEndPauseMilliseconds { get; set; } = 500;

    public SceneObject[] walls { get; set; } = [];

    public SceneObject[] grounds { get; set; } = [];

    public SceneObject[] originalTargets { get; set; } = [];

    public StoreyCornerDatas[] allStoreyCornerDatas { get; private set; } = [];

    /// <summary>The corners of the last detection or of the cache; none when there are none.</summary>
    public Corner[]? corners => Volatile.Read(ref _corners);

    /// <summary>The markers shown now.</summary>
    public IReadOnlyList<CornerBehaviour> allCorners => _allCorners ?? (IReadOnlyList<CornerBehaviour>)Array.Empty<CornerBehaviour>();

    public bool layerSetted => _layerSetted;

    /// <summary>The marker of the selected corner, or none.</summary>
    public CornerBehaviour? selectedCornerBehaviour =>
        W._selectedCorner is { } c && _allCorners is not null ? _allCorners.FirstOrDefault(m => m.IsAlive() && m.id == c.id) : null;

    /// <summary>Called on the worker with each progress report, after it is stored.</summary>
    public Action<int, int, int, int>? workerProgressHook { get; set; }

    /// <summary>The last progress report: current, max, step, step count.</summary>
    public (int current, int max, int step, int maxStep) progress
    {
        get
        {
            lock (_lock)
            {
                return (_currentProgress, _maxProgress, _currentStep, _maxStep);
            }
        }
    }

    protected override void Awake()
    {
        UIModelHierarchy.OnComputeCompletedEvent += OnComputeCompleted;
    }

    protected override void Start()
    {
        EventManager.StartListening(EventManager.VIEW_CREATED, OnViewCreated);
        _listening = true;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        UIModelHierarchy.OnComputeCompletedEvent -= OnComputeCompleted;
        if (_listening)
        {
            EventManager.StopListening(EventManager.VIEW_CREATED, OnViewCreated);
            _listening = false;
        }
    }

    // ---- storey data ----

    /// <summary>After each computation of the model tree: the data of its storey groups.</summary>
    public void OnComputeCompleted()
    {
        IEnumerable<StoreysSortStrategy.StoreyGroupedElement> groups = (UIModelHierarchy.Instance?.GetDatas(UIModelHierarchy.SortStrategy.Storeys) ?? [])
            .Select(item => item.datas).OfType<StoreysSortStrategy.StoreyGroupedElement>();
        BuildStoreyCornerDatas(groups);
    }

    /// <summary>One storey data per storey group with grounds and walls standing on them, in the groups' order.</summary>
    public void BuildStoreyCornerDatas(IEnumerable<StoreysSortStrategy.StoreyGroupedElement> storeys)
    {
        ArgumentNullException.ThrowIfNull(storeys);
        var list = new List<StoreyCornerDatas>();
        foreach (StoreysSortStrategy.StoreyGroupedElement group in storeys)
        {
            if (BuildStoreyCornerDatas(group) is { } datas)
            {
                list.Add(datas);
            }
        }

        allStoreyCornerDatas = list.ToArray();
    }

    /// <summary>A storey's data: its grounds and the walls whose grown box meets a ground's; none without either.</summary>
    public StoreyCornerDatas? BuildStoreyCornerDatas(StoreysSortStrategy.StoreyGroupedElement storeyGroup)
    {
        ArgumentNullException.ThrowIfNull(storeyGroup);
        var alive = storeyGroup.allElementHandler.Where(e => e.IsAlive()).ToList();
        ElementHandler[] groundElements = alive.Where(e => e.ifcType == IfcUtils.IfcType.Ground).ToArray();
        ElementHandler[] wallElements = alive.Where(e => e.ifcType == IfcUtils.IfcType.Wall).ToArray();
        if (groundElements.Length == 0 || wallElements.Length == 0)
        {
            return null;
        }

        SceneObject[] kept = BoundsUtils.IntersectBounds(groundElements.Select(g => g.sceneObject).ToArray(), wallElements.Select(w => w.sceneObject).ToArray(), 0.01f);
        if (kept.Length == 0)
        {
            return null;
        }

        var keptSet = new HashSet<SceneObject>(kept);
        ElementHandler[] keptWalls = wallElements.Where(w => keptSet.Contains(w.sceneObject)).ToArray();
        return new StoreyCornerDatas(storeyGroup, keptWalls, groundElements, maxVertices);
    }

    /// <summary>The data of a storey group (matched by the group's id), or none.</summary>
    public StoreyCornerDatas? FindStoreyCornerDatas(StoreysSortStrategy.StoreyGroupedElement? storeyGroupedElement) =>
        storeyGroupedElement is null ? null : allStoreyCornerDatas.FirstOrDefault(d => string.Equals(d.storeyGroupedElement?.id, storeyGroupedElement.id, StringComparison.Ordinal));

    // ---- layers ----

    public void Init()
    {
        _allGroundChildrens = grounds.Where(g => g.IsAlive()).ToArray().FindChildrenWithLayer(false);
        _allWallChildrens = walls.Where(w => w.IsAlive()).ToArray().FindChildrenWithLayer(false);
        SetLayers();
    }

    public void DeInit()
    {
        DeleteCorners();
        ResetLayers();
        _allGroundChildrens = null;
        _allWallChildrens = null;
    }

    public void SetLayers()
    {
        if (_layerSetted)
        {
            return;
        }

        int groundLayer = LayerOf(groundLayerMask);
        int wallLayer = LayerOf(wallLayerMask);
        foreach ((SceneObject o, _) in _allGroundChildrens ?? [])
        {
            if (o.IsAlive())
            {
                o.layer = groundLayer;
            }
        }

        foreach ((SceneObject o, _) in _allWallChildrens ?? [])
        {
            if (o.IsAlive())
            {
                o.layer = wallLayer;
            }
        }

        _layerSetted = true;
    }

    public void ResetLayers()
    {
        if (!_layerSetted)
        {
            return;
        }

        foreach ((SceneObject o, int layer) in (_allGroundChildrens ?? []).Concat(_allWallChildrens ?? []))
        {
            if (o.IsAlive())
            {
                o.layer = layer;
            }
        }

        _layerSetted = false;
    }

    // ---- cache ----

    public string GetIdStoredCorners(bool allLevel) =>
        allLevel ? GlobalKey : MarkerlessManager.Instance?.currentStoreyCornerDatas?.id ?? string.Empty;

    public void StoreComputedCorners(bool allLevel)
    {
        if (corners is not { } found)
        {
            return;
        }

        _storedCorner[GetIdStoredCorners(allLevel)] = found;
    }

    public void RetrieveStoredCorners(bool allLevel)
    {
        Volatile.Write(ref _corners, null);
        string key = GetIdStoredCorners(allLevel);
        if (key.Length > 0 && _storedCorner.TryGetValue(key, out Corner[]? stored))
        {
            Volatile.Write(ref _corners, stored);
        }
    }

    /// <summary>Whether the cache holds corners under the key.</summary>
    public bool HasStoredCorners(string key) => _storedCorner.ContainsKey(key);

    // ---- detection ----

    /// <summary>
    /// The detection behind a cancellable progress popup: steps 1 to 4 refreshed every 200 ms of real
    /// time; the popup goes on every outcome. Without data: an error line and Undefined.
    /// </summary>
    public async Task<TaskState> DetectCornersWithPopup((Mesh mesh, SceneObject[] objects)? datas)
    {
        if (datas is null)
        {
            Log.Error("Not enought datas to detect corners !");
            return TaskState.Undefined;
        }

        using var cts = new CancellationTokenSource();
        UIPopup? popup = UIPopup.Instance;
        popup?.SetProgress(0f, true);
        popup?.LoadingLinear(Localized("corner_detection"), false, UIPopup.TypeInformation.CANCEL, _ => cts.Cancel());
        TaskState state = TaskState.Undefined;
        try
        {
            Task refresher = RefreshProgress(cts);
            state = await DetectCorners(datas, cts);
            await refresher;
        }
        finally
        {
            popup?.Hide();
        }

        return state;
    }

    /// <summary>The detection without the popup: the mesh steps on a worker, then the ground pass and the markers here.</summary>
    public async Task<TaskState> DetectCorners((Mesh mesh, SceneObject[] objects)? datas, CancellationTokenSource cts)
    {
        ArgumentNullException.ThrowIfNull(cts);
        if (datas is not { } d)
        {
            Log.Error("Not enought datas to detect corners !");
            return TaskState.Undefined;
        }

        Vector3[] vertices = d.mesh.vertices;
        int[] triangles = d.mesh.triangles;
        Vector3[] normals = d.mesh.normals;
        lock (_lock)
        {
            _currentProgress = 0;
            _maxProgress = 0;
            _currentStep = 0;
            _maxStep = 0;
        }

        Corner[]? found = null;
        int pause = workerEndPauseMilliseconds;
        TaskState state = await MultithreadUtils.RunAsync(() =>
        {
            Corner[] all = CornerHelpers.GetCorners(vertices, triangles, normals, OnCornerDetectionProgress, cts);
            found = CornerHelpers.FilterEdges(all, 3, maxEdgeAngleToUp, minEdgeSizeOfTwoVertices);
            if (pause > 0)
            {
                Thread.Sleep(pause);
            }
        });

        // the refresher stops with the source; the popup's button changes nothing from now on
        if (!cts.IsCancellationRequested)
        {
            cts.Cancel();
        }

        if (state == TaskState.Success && found is not null)
        {
            Physics.SyncTransforms();
            Corner[] onGround = CornerHelpers.FindGroundCorners(found, groundRaycastDistance, groundLayerMask, nearToGroundOverlapSphereRadius, wallSphereRadius, true, maxEdgeAngleToUp, true, overlapSphereRadius, wallLayerMask);
            Volatile.Write(ref _corners, onGround);
            CreateCorners(onGround);
        }

        return state;
    }

    /// <summary>Combines the targets standing on the grounds and detects their corners (nobody waits for it).</summary>
    public void DetectCorners() => DetectCornersWithPopup(CombineTargets()).LogFailure();

    public void DetectCorners(SceneObject[] targets)
    {
        originalTargets = targets ?? [];
        DetectCorners();
    }

    /// <summary>The walls inside a box become the targets, then <see cref="DetectCorners()"/>.</summary>
    public void DetectCornersInArea(Vector3 position, Vector3 scale, Quaternion rotation)
    {
        var objects = new List<SceneObject>();
        foreach (Collider c in Physics.OverlapBox(position, scale / 2f, rotation, wallLayerMask))
        {
            if (!objects.Contains(c.sceneObject))
            {
                objects.Add(c.sceneObject);
            }
        }

        originalTargets = objects.ToArray();
        DetectCorners();
    }

    private (Mesh mesh, SceneObject[] objects)? CombineTargets()
    {
        SceneObject[] standing = BoundsUtils.IntersectBounds(grounds.Where(g => g.IsAlive()).ToArray(), originalTargets.Where(t => t.IsAlive()).ToArray(), 0.01f);
        return standing.Length == 0 ? null : MeshUtils.CombineMeshFilter(standing, maxVertices);
    }

    private void OnCornerDetectionProgress(int currentProgress, int maxProgress, int currentStep, int maxStep)
    {
        lock (_lock)
        {
            _currentProgress = currentProgress;
            _maxProgress = maxProgress;
            _currentStep = currentStep;
            _maxStep = maxStep;
        }

        workerProgressHook?.Invoke(currentProgress, maxProgress, currentStep, maxStep);
    }

    private async Task RefreshProgress(CancellationTokenSource cts)
    {
        World world = World.Current;
        while (!cts.IsCancellationRequested)
        {
            if (UIPopup.Instance is { } popup)
            {
                (int current, int max, int step, int maxStep) = progress;
                string stepText = string.Format(System.Globalization.CultureInfo.InvariantCulture, Localized("step"), step, maxStep);
                popup.SetTitle(Localized("corner_detection") + "\n" + stepText);
                popup.SetProgress(max == 0 ? 0f : current / (float)max, true);
            }

            double until = world.RealTime + ProgressRefreshSeconds;
            while (!cts.IsCancellationRequested && world.RealTime < until)
            {
                await world.NextFrame();
            }
        }
    }

    // ---- markers ----

    public void CreateCorners() => CreateCorners(corners);

    public void CreateCorners(Corner[]? shown)
    {
        DeleteCorners();
        _allCorners = new List<CornerBehaviour>();
        if (shown is null)
        {
            SelectCorner(-1);
            return;
        }

        Matrix4x4 toWorld = Model.Instance?.transform.localToWorldMatrix ?? Matrix4x4.Identity;
        for (int i = 0; i < shown.Length; i++)
        {
            SceneObject o = cornerMarkerTemplate?.Instantiate(cornersParent) ?? new SceneObject("Corner", cornersParent);
            CornerBehaviour marker = o.GetComponent<CornerBehaviour>() ?? o.AddComponent<CornerBehaviour>();
            marker.id = shown[i].id;
            marker.index = i;
            o.transform.position = Vector3.Transform(shown[i].pos, toWorld);
            o.transform.localScale = new Vector3(cornerScale);
            if (marker.meshRender is { } r && defaultCornerMat is not null)
            {
                r.sharedMaterial = defaultCornerMat;
            }

            _allCorners.Add(marker);
        }

        int again = W._selectedCorner is { } selected ? Array.FindIndex(shown, c => c.Equals(selected)) : -1;
        SelectCorner(again);
    }

    public void DeleteCorners()
    {
        if (_allCorners is null)
        {
            return;
        }

        foreach (CornerBehaviour marker in _allCorners)
        {
            if (marker.IsAlive())
            {
                DestroyImmediate(marker.sceneObject);
            }
        }

        _allCorners = new List<CornerBehaviour>();
    }

    public void ClearCorners()
    {
        DeleteCorners();
        Volatile.Write(ref _corners, null);
    }

    // ---- selection ----

    /// <summary>A tap in the Corner mode: the corner nearest the hit point.</summary>
    public void OnTapEvent(RaycastHit hit)
    {
        if (hit.collider is not null && hit.sceneObject is not null)
        {
            OnHit(hit.point);
        }
        else
        {
            Log.Warning("Nothing to hit");
        }
    }

    public void OnHit(Vector3 position)
    {
        if (corners is not { Length: > 0 } all)
        {
            return;
        }

        (int index, _) = all.Select(c => c.pos).ToArray().FindClosest(position);
        SelectCorner(index);
    }

    /// <summary>
    /// The side of a corner where a user stands to aim at it (no wall just inside its angle, else the
    /// other side), when a floor lies there at the corner's height; none otherwise. Needs the walls
    /// and grounds on the detection layers and the model at the origin, as during corner selection.
    /// </summary>
    public Vector3? OpenSide(Corner corner)
    {
        if (corner.edges is not { Length: >= 2 })
        {
            return null;
        }

        EdgeHelpers.Edge[] sorted = corner.SortedEdge(Vector3.UnitY);
        Vector3 b = Flat(sorted[0].directionP1P2) + Flat(sorted[1].directionP1P2);
        if (b.LengthSquared() < 1e-6f)
        {
            return null;
        }

        b = Vector3.Normalize(b);
        bool wallBetween = Physics.CheckSphere(corner.pos + (b * 0.25f) + new Vector3(0, 0.5f, 0), 0.05f, wallLayerMask);
        Vector3 away = wallBetween ? -b : b;
        Vector3 probe = corner.pos + (away * 0.4f) + new Vector3(0, 0.5f, 0);
        return Physics.Raycast(probe, -Vector3.UnitY, out RaycastHit hit, 0.6f, groundLayerMask) && MathF.Abs(hit.point.Y - corner.pos.Y) < 0.05f
            && !Physics.CheckSphere(probe, 0.1f, wallLayerMask)
            ? away
            : null;

        static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
    }

    /// <summary>How many of the current walls have a mesh too detailed to be searched (<see cref="maxVertices"/> vertices or more).</summary>
    public int TooDetailedWalls() =>
        walls.Count(w => w.IsAlive() && w.GetComponentsInChildren<MeshCollider>(true).Any(c => c.sharedMesh is { } m && m.vertexCount >= maxVertices));

    public void SelectCorner(int cornerIndex)
    {
        if (selectedCornerBehaviour is { } previous && previous.meshRender is { } pr && defaultCornerMat is not null)
        {
            pr.sharedMaterial = defaultCornerMat;
        }

        CornerBehaviour? marker = _allCorners?.FirstOrDefault(m => m.IsAlive() && m.index == cornerIndex);
        if (marker?.meshRender is { } mr && selectedCornerMat is not null)
        {
            mr.sharedMaterial = selectedCornerMat;
        }

        Corner? selection = null;
        if (cornerIndex >= 0 && corners is { } all && cornerIndex < all.Length)
        {
            selection = all[cornerIndex];
            Log.Info("Select corner : " + cornerIndex + " " + all[cornerIndex].id);
        }

        SetSelectedCorner(selection);
    }

    public static void SetSelectedCorner(Corner? corner)
    {
        W._selectedCorner = corner;
        W.onCornerSelected?.Invoke(corner);
    }

    /// <summary>The selected corner confirmed: the model shown for the site, then on to ground detection.</summary>
    public void ConfirmSelectedCorner() => ConfirmSelectedCornerAsync().LogFailure();

    private async Task ConfirmSelectedCornerAsync()
    {
        try
        {
            UIPopup? popup = UIPopup.Instance;
            popup?.LoadingCircular(Localized("Chargement en cours"), true, UIPopup.TypeInformation.WAIT, null, 0.3f);
            await World.Current.NextFrame();
            if (TransparencyManager.Instance is { } transparency)
            {
                transparency.SetTransparency(mrDefaultTransparency);
                transparency.active = true;
            }

            if (ColorMode.Instance is { } colors)
            {
                colors.SetMode(ColorMode.Mode.SmartFilter);
                colors.SetState(true);
            }

            UIModelHierarchy.Instance?.SetSortStrategy(UIModelHierarchy.SortStrategy.Components, true);
            popup?.Hide();
            SetSelectedCorner(W._selectedCorner);
            MarkerlessManager.Instance?.ConfirmSelection();
        }
#pragma warning disable CA1031 // nobody awaits the confirmation: its failure is logged and the popup closed
        catch (Exception e)
#pragma warning restore CA1031
        {
            UIPopup.Instance?.Hide();
            Log.Error(e.Message + "\n" + e.StackTrace);
        }
    }

    // ---- view change ----

    private void OnViewCreated()
    {
        DeleteCorners();
        Volatile.Write(ref _corners, null);
        W._selectedCorner = null;
        _storedCorner = new Dictionary<string, Corner[]>(StringComparer.Ordinal);
    }

    private static int LayerOf(int mask)
    {
        for (int i = 0; i < 32; i++)
        {
            if ((mask & (1 << i)) != 0)
            {
                return i;
            }
        }

        return 0;
    }

    internal static string Localized(string key) => LocalizationManager.IfPresent?.GetLocalizedValue(key) ?? key;

    /// <summary>A text with line breaks, kept in the table with "\n" for each break.</summary>
    internal static string LocalizedLines(string text) => Localized(text.Replace("\n", "\\n", StringComparison.Ordinal)).Replace("\\n", "\n", StringComparison.Ordinal);

    private static WorldStatics W => WorldRegistry.Of<WorldStatics>();

    /// <summary>What this class keeps for the current world.</summary>
    private sealed class WorldStatics
    {
        public Corner? _selectedCorner;
        public OnSelectCornerEventHandler? onCornerSelected;
    }
}
