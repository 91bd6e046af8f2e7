using Mervane.Engine;
using Mervane.Frame;

namespace Mervane.Projects;

/// <summary>
/// The model tree: its four trees are computed on a worker after each view selection (a newer
/// selection cancels the computation under way), and the panel shows one of them as rows. This
/// part holds the computation and the waits on it; the rows are in the panel part.
/// </summary>
public sealed partial class UIModelHierarchy : Singleton<UIModelHierarchy>
{
    public const string ComputingMessage = "Calcul en cours";

    public enum SortStrategy
    {
        None = 0,
        Model = 1,
        Components = 2,
        Storeys = 3,
        Spaces = 4,
    }


    private SortStrategy m_sortStrategy = SortStrategy.Model;
    private bool _computingDone;
    private CancellationTokenSource? _computeTask;
    private Dictionary<SortStrategy, HierarchyItemDatas[]?>? _computedDatas;
    private ProjectManager? _subscribedProjects;
    private IStoreyChoice? _subscribedMarkerless;

    /// <summary>Raised on the main thread each time the trees of the loaded view have been computed.</summary>
    public static event Action? OnComputeCompletedEvent
    {
        add
        {
            W._onComputeCompleted -= value;
            W._onComputeCompleted += value;
        }

        remove => W._onComputeCompleted -= value;
    }

    /// <summary>Raised each time a tree choice has been applied (rows made or panel emptied).</summary>
    public static event Action<SortStrategy>? OnNewSortStrategy
    {
        add
        {
            W._onNewSortStrategy -= value;
            W._onNewSortStrategy += value;
        }

        remove => W._onNewSortStrategy -= value;
    }

    /// <summary>Raised when the all-storeys button is pressed.</summary>
    public static event Action? OnSelectAllStorey
    {
        add
        {
            W._onSelectAllStorey -= value;
            W._onSelectAllStorey += value;
        }

        remove => W._onSelectAllStorey -= value;
    }

    /// <summary>Elevation difference (metres) below which storeys are one level.</summary>
    public float deltaElevationToMergeStorey { get; set; } = 0.5f;

    /// <summary>The tree last chosen.</summary>
    public SortStrategy sortStrategy => m_sortStrategy;

    /// <summary>The smart-filter definitions the trees group elements by.</summary>
    public IReadOnlyList<SmartFilterDatas> allSmartFilterDatas => SmartFilterManager.Instance?.allSmartFilterDatas ?? [];

    /// <summary>Whether the trees of the loaded view are computed.</summary>
    public bool computingDone => _computingDone;

    /// <summary>Whether a computation is under way.</summary>
    public bool isComputing => _computeTask is not null;

    /// <summary>The computation started last (for callers that await it); none before the first view selection.</summary>
    public Task? computation { get; private set; }

    protected override void Awake()
    {
        if (Instance is null)
        {
            Log.Error("Can't init instance !");
        }

        SetActive(false);
        _subscribedProjects = ProjectManager.Instance;
        if (_subscribedProjects is not null)
        {
            _subscribedProjects.onViewSelected += OnViewSelected;
        }

        UIModelHierarchyItem.UpdateStateEvent += OnUpdateState;
        UIModelHierarchyItem.SelectEvent += OnSelect;

        // the show-all button brings every element back: the rows follow
        ModelLooks.allShown -= UIModelHierarchyItem.TriggerUpdateStateEvent;
        ModelLooks.allShown += UIModelHierarchyItem.TriggerUpdateStateEvent;
        _subscribedMarkerless = registry.Find<IStoreyChoice>();
        if (_subscribedMarkerless is not null)
        {
            _subscribedMarkerless.onStoreyCornerChanged -= OnStoreyCorner;
            _subscribedMarkerless.onStoreyCornerChanged += OnStoreyCorner;
        }

        AwakePanel();
    }

    protected override void OnDestroy()
    {
        if (_subscribedProjects is not null)
        {
            _subscribedProjects.onViewSelected -= OnViewSelected;
        }

        if (_subscribedMarkerless is not null)
        {
            _subscribedMarkerless.onStoreyCornerChanged -= OnStoreyCorner;
        }

        UIModelHierarchyItem.UpdateStateEvent -= OnUpdateState;
        UIModelHierarchyItem.SelectEvent -= OnSelect;
        ModelLooks.allShown -= UIModelHierarchyItem.TriggerUpdateStateEvent;
        _computeTask?.Cancel();
        base.OnDestroy();
    }

    /// <summary>The computed top-level nodes of one tree; none when that tree is not computed (always for Spaces).</summary>
    public HierarchyItemDatas[]? GetDatas(SortStrategy strategy)
    {
        if (!_computingDone || _computedDatas is null)
        {
            return null;
        }

        return _computedDatas.TryGetValue(strategy, out HierarchyItemDatas[]? nodes) ? nodes : null;
    }

    /// <summary>
    /// Completes once no computation is under way: at once when the trees are computed; otherwise
    /// behind the wait popup, checked once a second. A computation that failed, or none at all,
    /// also ends the wait (with an error logged): the tabs are then empty until the next view.
    /// </summary>
    public async Task IsComputingDone()
    {
        if (_computingDone)
        {
            return;
        }

        if (_computeTask is not null)
        {
            UIPopup? popup = UIPopup.Instance;
            popup?.LoadingCircular(ProjectManager.Localized(ComputingMessage), 0f, true);
            try
            {
                while (_computeTask is not null && this.IsAlive())
                {
                    await Utils.WaitForSecondsRuntimeAndEditor(1f);
                }
            }
            finally
            {
                popup?.Hide();
            }
        }

        if (!_computingDone)
        {
            Log.Error("The model tree of the current view is not computed");
        }
    }

    private void OnViewSelected()
    {
        ClearContent(hierarchyContent);
        SetActive(false);
        computation = Compute();
        m_sortStrategy = SortStrategy.None;
    }

    /// <summary>Computes the four trees of the loaded model on a worker; a newer computation cancels this one.</summary>
    public async Task Compute()
    {
        _computeTask?.Cancel();
        _computingDone = false;
        var tokenSource = new CancellationTokenSource();
        var table = new Dictionary<SortStrategy, HierarchyItemDatas[]?>();
        _computeTask = tokenSource;
        _computedDatas = table;
        CancellationToken token = tokenSource.Token;

        // the builders take the model's arrays here, on the main thread; the worker only reads them
        HierarchySource source = HierarchySource.FromModel();
        IReadOnlyList<SmartFilterDatas> definitions = allSmartFilterDatas;
        float delta = deltaElevationToMergeStorey;
        (SortStrategy Tree, HierarchySortStrategy Builder)[] builders = makeBuilders(definitions, source, delta);
        MultithreadUtils.TaskState result = await MultithreadUtils.RunAsync(() =>
        {
            foreach ((SortStrategy tree, HierarchySortStrategy builder) in builders)
            {
                token.ThrowIfCancellationRequested();
                builder.cancellationToken = token;
                table[tree] = builder.Sort();
            }
        });

        bool current = _computeTask == tokenSource;
        if (current)
        {
            _computeTask = null;
        }

        tokenSource.Dispose();
        if (!current || token.IsCancellationRequested)
        {
            return;
        }

        if (result == MultithreadUtils.TaskState.Success)
        {
            _computingDone = true;
            W._onComputeCompleted?.Invoke();
            return;
        }

        _computedDatas = null;
        Log.Error("The model tree could not be computed (" + result + ")");
    }

    /// <summary>The builders of one computation, in the order they run: Model, Components, Storeys, Spaces.</summary>
    internal Func<IReadOnlyList<SmartFilterDatas>, HierarchySource, float, (SortStrategy, HierarchySortStrategy)[]> makeBuilders { get; set; } = DefaultBuilders;

    internal static (SortStrategy, HierarchySortStrategy)[] DefaultBuilders(IReadOnlyList<SmartFilterDatas> definitions, HierarchySource source, float delta) =>
    [
        (SortStrategy.Model, new ModelHierarchySortStrategy(definitions, source)),
        (SortStrategy.Components, new ComponentsSortStrategy(definitions, source)),
        (SortStrategy.Storeys, new StoreysSortStrategy(definitions, delta, source)),
        (SortStrategy.Spaces, new SpacesSortStrategy(definitions, source)),
    ];

    /// <summary>Raises <see cref="OnSelectAllStorey"/> (the all-storeys button).</summary>
    public void SelectAllStorey() => W._onSelectAllStorey?.Invoke();

    private static void RaiseNewSortStrategy(SortStrategy strategy) => W._onNewSortStrategy?.Invoke(strategy);

    private static WorldStatics W => WorldRegistry.Of<WorldStatics>();

    /// <summary>What this class keeps for the current world.</summary>
    private sealed class WorldStatics
    {
        public Action? _onComputeCompleted;
        public Action<SortStrategy>? _onNewSortStrategy;
        public Action? _onSelectAllStorey;
    }
}
