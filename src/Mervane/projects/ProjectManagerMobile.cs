using Mervane.Engine;
using Mervane.Frame;
using Mervane.Viewer;

namespace Mervane.Projects;

/// <summary>
/// The project manager of the tablet application: around each view it starts and resets the
/// viewer tools (state type, camera, section planes, projection, tolerance display, network pins,
/// exploded view and selection mode).
/// </summary>
public sealed class ProjectManagerMobile : ProjectManager
{
    [Uses(Optional = true)]
    private CutterManager? _cutterManager = null;
    [Uses(Optional = true)]
    private CutterSelector? _cutterSelector = null;
    [Uses(Optional = true)]
    private ProjectionManager? _projectionManager = null;
    [Uses(Optional = true)]
    private SelectionManager? _selectionManager = null;
    [Uses(Optional = true)]
    private StateManager? _stateManager = null;
    [Uses(Optional = true)]
    private TolerenceManager? _tolerenceManager = null;
    [Uses(Optional = true)]
    private ViewerBehaviour? _viewerBehaviour = null;

    /// <summary>Further set-up run after the viewer tools at each view creation (the network pins hook in here).</summary>
    public static event Action? onEndViewCreationTools;

    protected override void Awake()
    {
        if (Instance is null)
        {
            Log.Error("Can't init singleton !");
        }

        base.Awake();
        if (Instance is { unplugged: true })
        {
            // no view load will do it
            _viewerBehaviour?.Init();
        }
    }

    /// <summary>Before a view is loaded and at every unload: the exploded view forgets its parts, the section planes go back.</summary>
    protected override void Clear()
    {
        base.Clear();
        ClearExplodedView();
        _cutterManager?.ClearCutterManager();
    }

    protected override void EndViewCreation(List<SceneObject> filterObjects)
    {
        base.EndViewCreation(filterObjects);
        _stateManager?.Init();
        _viewerBehaviour?.Init();
        _cutterManager?.StartCutterManager();
        _cutterSelector?.DisableCutterMode();
        _projectionManager?.Init();
        _tolerenceManager?.Init();
        onEndViewCreationTools?.Invoke();
        CreateExplodedView(filterObjects);
    }

    protected override void EndViewSelection()
    {
        base.EndViewSelection();
        FinishShowModel(true);
        _selectionManager?.SetSelectionMode(SelectionManager.SelectionModes.Selection);
    }

    public void ClearExplodedView()
    {
        ExplodedView? exploded = Model.Instance?.explodedView;
        if (exploded.IsAlive())
        {
            exploded!.ViewOrder = [];
        }
    }

    /// <summary>The parts of the exploded view: the view's filter objects, the last loaded first.</summary>
    public void CreateExplodedView(List<SceneObject> objects)
    {
        ArgumentNullException.ThrowIfNull(objects);
        ExplodedView? exploded = Model.Instance?.explodedView;
        if (!exploded.IsAlive())
        {
            return;
        }

        SceneObject[] order = objects.ToArray();
        Array.Reverse(order);
        exploded!.ViewOrder = order;
        exploded.Init();
    }
}
