using Mervane.Engine;
using Mervane.Frame;
using Mervane.Projects;
using Mervane.Viewer;
using TaskState = Mervane.Frame.MultithreadUtils.TaskState;

namespace Mervane.AR;

/// <summary>Base of the selection states: the model back in the viewer with everything shown, the tool bar hidden.</summary>
public abstract class ISelectionState : IMarkerlessState
{
    protected SelectionManager.SelectionModes _selectionModes { get; set; } = SelectionManager.SelectionModes.None;

    public override void OnEnter()
    {
        base.OnEnter();
        ColorMode.Instance?.SetState(false);
        if (TransparencyManager.Instance is { } transparency)
        {
            transparency.active = false;
        }

        UIShowAll.Instance?.ShowAll();
        if (_model is { } m)
        {
            m.ShowAllFilter(true);
            m.SetState<ViewerState>();
            m.GetStateOfType<ViewerState>()?.ResetPosition(false);
        }

        _selectionModes = SelectionManager.Instance?.currentSelectionMode ?? SelectionManager.SelectionModes.None;
        ToolsManager.Instance?.SetActive(false);
    }

    public override void OnExit()
    {
        base.OnExit();
        HideMessages();
        SelectionManager? selection = SelectionManager.Instance;
        if (selection?.currentSelectionMode == SelectionManager.SelectionModes.Corner)
        {
            selection.SetSelectionMode(_selectionModes);
        }

        _selectionModes = SelectionManager.SelectionModes.None;
        ToolsManager.Instance?.SetActive(true);
    }
}

/// <summary>The first state: the storey in which the user stands, picked in the model tree's storeys tab (skipped when no storey has data).</summary>
public sealed class StoreySelection : ISelectionState
{
    public const string Message = "Sélectionner le niveau dans lequel vous vous situez puis valider";

    public override void OnEnter()
    {
        base.OnEnter();
        _ = InitAsync();
    }

    public override void OnExit()
    {
        base.OnExit();
        UIModelHierarchyItem.TriggerSelectEvent(null, true);
        UICornerInterface.Instance?.SetActive(false);
        CameraGizmoListener.Instance?.SetActive(true);
        if (UIModelHierarchy.Instance is { } tree)
        {
            tree.SetSortStrategy(UIModelHierarchy.SortStrategy.Model, true);
            tree.SetActive(false);
            tree.SetAllStoreyActive(false);
            tree.SetBackButtonActive(true);
        }

        UIModelHierarchy.OnSelectAllStorey -= OnSelectAllStorey;
    }

    /// <summary>The whole model: no storey, on to corner selection.</summary>
    public void GoToComputeAllCorners()
    {
        if (MarkerlessManager.Instance is { } markerless)
        {
            markerless.currentStoreyCornerDatas = null;
        }

        NextState();
    }

    public void OnSelectAllStorey() => GoToComputeAllCorners();

    private async Task InitAsync()
    {
        try
        {
            if (UIModelHierarchy.Instance is { } computing)
            {
                await computing.IsComputingDone();
            }

            if (!isActive)
            {
                return;
            }

            if (CornerManager.Instance is { allStoreyCornerDatas.Length: > 0 })
            {
                ShowMessage(CornerManager.Localized(Message));
                UICornerInterface.Instance?.SetActive(true);
                UICornerInterface.Instance?.SetState(UICornerInterface.SelectState.SelectLevel);
                SelectionManager.Instance?.SetSelectionMode(SelectionManager.SelectionModes.None);
                if (UIModelHierarchy.Instance is { } tree)
                {
                    tree.SetSortStrategy(UIModelHierarchy.SortStrategy.Storeys, false);
                    tree.SetActive(true);
                    tree.ShowHeader(UIModelHierarchy.SortStrategy.Storeys);
                    UIModelHierarchy.OnSelectAllStorey += OnSelectAllStorey;
                    tree.SetAllStoreyActive(true);
                    tree.SetBackButtonActive(false);
                }
                CameraGizmoListener.Instance?.SetActive(false);
            }
            else
            {
                GoToComputeAllCorners();
            }
        }
#pragma warning disable CA1031 // a failed step is logged and dropped: the flow stays where it was
        catch (Exception e)
#pragma warning restore CA1031
        {
            Log.Error(e.Message + "\n" + e.StackTrace);
        }
    }
}

/// <summary>The state in which the user picks, on the model, the wall corner to match on site.</summary>
public sealed class CornerSelection : ISelectionState
{
    private static StoreyCornerDatas? _currentStoreyCornerDatas => MarkerlessManager.Instance?.currentStoreyCornerDatas;

    /// <summary>The running detection, if any (tests wait for it).</summary>
    public Task? detection { get; private set; }

    public override void OnEnter()
    {
        base.OnEnter();
        SelectCorners(_currentStoreyCornerDatas is null);
        UICornerInterface.Instance?.SetActive(true);
        CameraGizmoListener.Instance?.SetActive(false);
    }

    public override void OnExit()
    {
        base.OnExit();
        CornerManager.Instance?.DeInit();
        UICornerInterface.Instance?.SetActive(false);
        CameraGizmoListener.Instance?.SetActive(true);
    }

    private void SelectCorners(bool allLevel)
    {
        UICornerInterface.Instance?.SetState(UICornerInterface.SelectState.SelectCorner);
        SelectionManager.Instance?.SetSelectionMode(SelectionManager.SelectionModes.Corner);
        ShowMessage(CornerManager.Localized("msgCornerSelection"));
        CornerManager? corners = CornerManager.Instance;
        if (corners is null)
        {
            return;
        }

        corners.ResetLayers();
        corners.RetrieveStoredCorners(allLevel);
        StoreyCornerDatas? storey = _currentStoreyCornerDatas;
        corners.walls = allLevel ? Model.allWallsObjects ?? [] : storey!.wallsGo;
        corners.grounds = allLevel ? Model.allGroundsObjects ?? [] : storey!.groundsGo;
        corners.Init();
        if (corners.corners is not null)
        {
            corners.CreateCorners();
        }
        else
        {
            detection = Detect(corners, allLevel, storey);
        }
    }

    private async Task Detect(CornerManager corners, bool allLevel, StoreyCornerDatas? storey)
    {
        (Mesh mesh, SceneObject[] objects)? datas = allLevel
            ? MeshUtils.CombineMeshCollider(corners.walls.Where(w => w.IsAlive()).ToArray(), corners.maxVertices)
            : storey?.wallsCombineDatas;
        TaskState state = TaskState.Undefined;
        try
        {
            state = await corners.DetectCornersWithPopup(datas);
        }
#pragma warning disable CA1031 // any failure of the detection ends as the failed-detection popup
        catch (Exception e)
#pragma warning restore CA1031
        {
            Log.Error(e.Message + "\n" + e.StackTrace);
        }

        if (state == TaskState.Success)
        {
            corners.StoreComputedCorners(allLevel);
            if (!isActive)
            {
                // the user left while it ran: the corners are kept for the next visit, not shown
                corners.DeleteCorners();
            }

            return;
        }

        if (!isActive)
        {
            return;
        }

        void Back(UIPopup.Choix _)
        {
            UIPopup.Instance?.Hide();
            if (StateManager.Instance is { } manager)
            {
                manager.currentStateType = StateReflection.StateType.ViewerState;
            }
        }

        if (UIPopup.Instance is { } popup)
        {
            popup.Show(CornerManager.Localized("corner_detection_error"), UIPopup.TypeInformation.OK, Back, string.Empty, string.Empty, true);
        }
        else
        {
            Back(UIPopup.Choix.Yes);
        }
    }
}
