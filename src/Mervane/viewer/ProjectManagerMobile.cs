using Mervane.Engine;
using Mervane.Frame;
using Mervane.Projects;

namespace Mervane.Viewer;

/// <summary>
/// The project manager of the tablet application: around each view it starts and resets the
/// viewer tools (state type, camera, section planes, projection, tolerance display, network pins,
/// exploded view and selection mode).
/// </summary>
public sealed class ProjectManagerMobile : ProjectManager
{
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
            ViewerBehaviour.Instance?.Init();
        }
    }

    /// <summary>The viewer's camera frames the new building.</summary>
    protected override void ModelInitialised() => ViewerBehaviour.Instance?.Init();

    /// <summary>Before a view is loaded and at every unload: the exploded view forgets its parts, the section planes go back.</summary>
    protected override void Clear()
    {
        base.Clear();
        ClearExplodedView();
        CutterManager.Instance?.ClearCutterManager();
    }

    protected override void EndViewCreation(List<SceneObject> filterObjects)
    {
        base.EndViewCreation(filterObjects);
        StateManager.Instance?.Init();
        ViewerBehaviour.Instance?.Init();
        CutterManager.Instance?.StartCutterManager();
        CutterSelector.Instance?.DisableCutterMode();
        ProjectionManager.Instance?.Init();
        TolerenceManager.Instance?.Init();
        onEndViewCreationTools?.Invoke();
        CreateExplodedView(filterObjects);
    }

    protected override void EndViewSelection()
    {
        base.EndViewSelection();
        FinishShowModel(true);
        SelectionManager.Instance?.SetSelectionMode(SelectionManager.SelectionModes.Selection);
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
