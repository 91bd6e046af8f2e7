/*
 * Leads the user from choosing a storey to choosing a wall corner on the model. Both steps share
 * an entry that resets the viewer and an exit that undoes it, and each override calls its base
 * first. The storey step passes its result through MarkerlessManager.currentStoreyCornerDatas,
 * where null means the whole model. The corner step reads that value, then reuses stored corners
 * or starts a detection, and both roads end in the same check for a usable corner. The waits can
 * outlast the step, so isActive is tested after them before the interface is touched.
 */
using System.Globalization;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Projects;
using Mervane.Viewer;
using TaskState = Mervane.Frame.MultithreadUtils.TaskState;

namespace Mervane.AR;

/// <summary>Base of the selection states: the model back in the viewer with everything shown, the tool bar hidden.</summary>
public abstract class ISelectionState : IMarkerlessState
{
    /// <summary>
    /// Selection mode found on entry, kept so that OnExit can put it back; None outside a visit.
    /// </summary>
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

        // Read here, before a derived OnEnter switches the mode: CornerSelection sets Corner only
        // after this base call, so the value kept is the one from before the step.
        _selectionModes = SelectionManager.Instance?.currentSelectionMode ?? SelectionManager.SelectionModes.None;
        ToolsManager.Instance?.SetActive(false);
    }

    public override void OnExit()
    {
        base.OnExit();
        HideMessages();
        SelectionManager? selection = SelectionManager.Instance;
        // Only Corner mode is undone. If something else has changed the mode meanwhile, that newer
        // mode stays.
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
        // Not awaited: OnEnter returns while the tree may still be computing, and a failure of the
        // task goes to LogFailure.
        InitAsync().LogFailure();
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

        // The event belongs to the type, not to the tree instance, so the handler is removed even
        // when no tree exists. Removing one that was never added does nothing, which covers an
        // exit before InitAsync subscribed.
        UIModelHierarchy.OnSelectAllStorey -= OnSelectAllStorey;
    }

    /// <summary>The whole model: no storey, on to corner selection.</summary>
    public void GoToComputeAllCorners()
    {
        if (MarkerlessManager.Instance is { } markerless)
        {
            // Must be cleared before NextState, since CornerSelection reads it on entry and takes
            // null as the order to search the whole model.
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

            // The user may have left during the wait. Going on would show the storey tab over
            // another step and subscribe a handler after OnExit had already removed it.
            if (!isActive)
            {
                return;
            }

            // A missing manager, a null array and an empty one all fail this pattern and take the
            // else branch, which moves straight on to the whole model.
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

    public const string NoCornerOnStoreyText = "Aucun angle utilisable sur cet étage";

    public const string NoCornerInModelText = "Aucun angle utilisable dans la maquette";

    public const string NoFloorText = "Les murs ne reposent sur aucune dalle de sol.";

    /// <summary>
    /// Passed to string.Format after localization, so a translation has to keep the {0} that
    /// receives the wall count.
    /// </summary>
    public const string TooDetailedText = "{0} mur(s) trop détaillé(s) (500 sommets ou plus) n'ont pas été pris en compte.";

    public const string NoFloorBesideText = "Aucun pied de mur trouvé ne touche un sol sur lequel se tenir.";

    public const string OtherStoreyText = "Choisir un autre étage";

    public const string ToStationsText = "Placer sur une station";

    public const string CloseText = "Fermer";

    /// <summary>The running detection, if any (tests wait for it).</summary>
    public Task? detection { get; private set; }

    /// <summary>Whether the station road can be offered (the view has stations), and how to take it; set by the scene.</summary>
    public Func<bool>? stationRoadAvailable { get; set; }

    /// <summary>
    /// Called only from the popup's answer, and only if stationRoadAvailable returned true when the
    /// message was built.
    /// </summary>
    public Action? openStationRoad { get; set; }

    /// <summary>The last no-usable-corner message shown, or none (tests read it).</summary>
    public string? noCornerMessage { get; private set; }

    public override void OnEnter()
    {
        base.OnEnter();
        // No storey chosen means allLevel is true. SelectCorners relies on this when it reads the
        // storey without a null check in its other branch.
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
        // Stored corners are fetched for the same scope, storey or whole model, that
        // StoreComputedCorners is given after a detection.
        corners.RetrieveStoredCorners(allLevel);
        StoreyCornerDatas? storey = _currentStoreyCornerDatas;
        corners.walls = allLevel ? Model.allWallsObjects ?? [] : storey!.wallsGo;
        corners.grounds = allLevel ? Model.allGroundsObjects ?? [] : storey!.groundsGo;
        corners.Init();
        noCornerMessage = null;
        // Null means nothing is stored yet and a detection is needed. A stored but empty result is
        // not null: it skips the detection and leads to the no-corner message.
        if (corners.corners is not null)
        {
            corners.CreateCorners();
            TellWhenNoCornerIsUsable(corners, allLevel);
        }
        else
        {
            detection = Detect(corners, allLevel, storey);
        }
    }

    /// <summary>
    /// When no corner found has a floor beside it to stand on, says so and why (walls standing on no
    /// floor slab, walls too detailed to be searched), in the header and in a popup that offers the
    /// other roads: another storey, the station road when the view has stations.
    /// </summary>
    private void TellWhenNoCornerIsUsable(CornerManager corners, bool allLevel)
    {
        // One corner with an open side is enough to stay silent; a null or empty collection counts
        // as none usable.
        if (corners.corners is { } found && found.Any(c => corners.OpenSide(c) is not null))
        {
            return;
        }

        var lines = new List<string> { CornerManager.Localized(allLevel ? NoCornerInModelText : NoCornerOnStoreyText) };
        int detailed = corners.TooDetailedWalls();
        if (allLevel && corners.allStoreyCornerDatas.Length == 0)
        {
            lines.Add(CornerManager.Localized(NoFloorText));
        }

        if (detailed > 0)
        {
            lines.Add(string.Format(CultureInfo.InvariantCulture, CornerManager.Localized(TooDetailedText), detailed));
        }

        // Fallback reason, added only when neither reason above applied. With 2 walls too detailed
        // on a storey, the list already holds two lines and this one is left out.
        if (lines.Count == 1)
        {
            lines.Add(CornerManager.Localized(NoFloorBesideText));
        }

        noCornerMessage = string.Join("\n", lines);
        ShowMessage(noCornerMessage);
        Log.Info("No usable corner: " + noCornerMessage.Replace('\n', ' '));

        // More than one storey is required because the current one is among them. For the whole
        // model this is false, so only the station road can be offered.
        bool otherStorey = !allLevel && corners.allStoreyCornerDatas.Length > 1;
        // Evaluated once, so the button labels and the Answer handler agree even if availability
        // changes while the popup is open.
        bool stations = stationRoadAvailable?.Invoke() == true && openStationRoad is not null;
        if (Popups.Service is not { } popup)
        {
            return;
        }

        // every answer closes the popup; the header keeps the message while the user stays on this step
        void Answer(PopupChoice choice)
        {
            popup.Display(false);
            if (!isActive)
            {
                return;
            }

            if (choice == PopupChoice.Yes && stations)
            {
                openStationRoad!();
            }
            else if (otherStorey && choice == (stations ? PopupChoice.No : PopupChoice.Yes))
            {
                MarkerlessManager.Instance?.OpenCornerSelection();
            }
        }

        if (stations || otherStorey)
        {
            popup.Show(noCornerMessage, PopupType.CHOICE, Answer,
                CornerManager.Localized(stations ? ToStationsText : OtherStoreyText),
                CornerManager.Localized(stations && otherStorey ? OtherStoreyText : CloseText), false);
        }
        else
        {
            popup.Show(noCornerMessage, PopupType.OK, Answer, CornerManager.Localized(CloseText), string.Empty, false);
        }
    }

    /// <summary>
    /// Runs the detection on one combined mesh: built here from the walls still alive for the whole
    /// model, or taken ready-made from the storey. Success stores the corners and checks them; any
    /// other end returns the user to the viewer.
    /// </summary>
    private async Task Detect(CornerManager corners, bool allLevel, StoreyCornerDatas? storey)
    {
        (Mesh mesh, SceneObject[] objects)? datas = allLevel
            ? MeshUtils.CombineMeshCollider(corners.walls.Where(w => w.IsAlive()).ToArray(), corners.maxVertices)
            : storey?.wallsCombineDatas;
        // Stays Undefined if the detection throws, so an exception takes the same road as a
        // reported failure.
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
            // Stored before the isActive test, so that a finished computation is not lost when the
            // user has already left.
            corners.StoreComputedCorners(allLevel);
            if (!isActive)
            {
                // the user left while it ran: the corners are kept for the next visit, not shown
                corners.DeleteCorners();
                return;
            }

            TellWhenNoCornerIsUsable(corners, allLevel);
            return;
        }

        // After a failure, a user who has moved on gets no popup and is not pulled back to the
        // viewer.
        if (!isActive)
        {
            return;
        }

        // Ignores the choice, since OK is the only answer; it is also called directly when there
        // is no popup to show.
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
