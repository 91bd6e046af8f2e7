/*
 * Shows the panels on which a storey and then a corner are picked, and the button that later turns
 * the chosen corner. UICornerInterface.SetState switches between the two steps; the storey step
 * listens to the model tree, puts its pick in MarkerlessManager.currentStoreyCornerDatas and moves
 * the state machine on. The corner step reads that storey back to choose which renderers stay
 * drawn, so it must be stored first, or the whole model's walls and floors are used. The step
 * panels listen while enabled; the turn button listens from Awake to OnDestroy, because once
 * hidden it must still hear the event that shows it again.
 */
using System.Collections;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Projects;
using Mervane.Viewer;
using Corner = Mervane.AR.CornerHelpers.Corner;

namespace Mervane.AR;

/// <summary>The selection steps' panel: the storey step or the corner step.</summary>
public sealed class UICornerInterface : Singleton<UICornerInterface>
{
    public enum SelectState
    {
        None = -1,
        SelectLevel = 0,
        SelectCorner = 1,
    }

    public SelectState selectState { get; private set; } = SelectState.None;

    public UISelectLevel? uiSelectLevel { get; set; }

    public UISelectCorner? uiSelectCorner { get; set; }

    protected override void Awake()
    {
        if (Instance is null)
        {
            Log.Error("Instance is null !");
        }

        HideAll();
        sceneObject.SetActive(false);
    }

    public void SetActive(bool state)
    {
        // Hiding the steps too runs the corner step's clean-up, which gives the model its
        // renderers back. Showing the panel again reveals no step until SetState is called.
        if (!state)
        {
            HideAll();
        }

        sceneObject.SetActive(state);
    }

    /// <summary>
    /// HideAll has to come before the new step is shown: it restores the renderers, which would
    /// undo the filtering the corner step has just applied. None leaves both steps hidden.
    /// </summary>
    public void SetState(SelectState state)
    {
        selectState = state;
        HideAll();
        if (state == SelectState.SelectLevel)
        {
            uiSelectLevel?.SetActive(true);
        }
        else if (state == SelectState.SelectCorner)
        {
            uiSelectCorner?.SetActive(true);
        }
    }

    public void HideAll()
    {
        uiSelectLevel?.SetActive(false);
        uiSelectCorner?.SetActive(false);
    }

    public void ResetView() => Model.Instance?.GetStateOfType<ViewerState>()?.ResetPosition(false);

    public void Confirm() => CornerManager.Instance?.ConfirmSelectedCorner();
}

/// <summary>The storey step: the storey picked in the model tree, confirmed.</summary>
public sealed class UISelectLevel : Behaviour
{
    public const string NoAnchorMessage = "Aucun élément d'ancrage n'est détecté\n<size=16>Pour l'ancrage, il est nécessaire d'avoir des murs ou des colonnes, et des sols</size>";

    private StoreyCornerDatas? _tmpStoreyCornerDatas;

    public UIDualStateColor? confirmBtn { get; set; }

    public StoreyCornerDatas? tmpStoreyCornerDatas => _tmpStoreyCornerDatas;

    public void SetActive(bool value) => sceneObject.SetActive(value);

    protected override void OnEnable()
    {
        confirmBtn?.SetState(false);
        UIModelHierarchyItem.SelectEvent += OnStoreySelected;
    }

    protected override void OnDisable() => DeInit();

    public void DeInit() => UIModelHierarchyItem.SelectEvent -= OnStoreySelected;

    /// <summary>
    /// A pick that arrives while the step is inactive is dropped, without a lookup.
    /// </summary>
    public void OnStoreySelected(HierarchyItemDatas? item)
    {
        if (isActiveAndEnabled)
        {
            StartCoroutine(SelectOneFrameLater(item));
        }
    }

    private IEnumerator SelectOneFrameLater(HierarchyItemDatas? item)
    {
        yield return Utils.WaitOneFrame();
        StoreyCornerDatas? found = null;
        // An item that is no storey group, or null, leaves found null without a popup; the message
        // is kept for a storey that has no corner data.
        if (item?.datas is StoreysSortStrategy.StoreyGroupedElement group)
        {
            found = CornerManager.Instance?.FindStoreyCornerDatas(group);
            if (found is null)
            {
                UIPopup.Instance?.Show(CornerManager.LocalizedLines(NoAnchorMessage), UIPopup.TypeInformation.OK, _ => UIPopup.Instance?.Hide(), string.Empty, string.Empty, false);
            }
        }

        // Assigned on every path, so picking something else after a valid storey clears it and
        // turns the confirm button off again.
        _tmpStoreyCornerDatas = found;
        confirmBtn?.SetState(found is not null);
    }

    /// <summary>
    /// Stops listening first, then stores the storey before NextState, because the corner step
    /// reads it when it is shown.
    /// </summary>
    public void Confirm()
    {
        DeInit();
        if (MarkerlessManager.Instance is { } markerless)
        {
            markerless.currentStoreyCornerDatas = _tmpStoreyCornerDatas;
            markerless.stateMachine?.NextState();
        }
    }
}

/// <summary>The corner step: only the walls and floors corners are taken from are drawn; confirm once a corner is picked.</summary>
public sealed class UISelectCorner : Behaviour
{
    public UIDualStateColor? confirmBtn { get; set; }

    /// <summary>
    /// HideAll calls the false branch even when this step was not on screen, so the clean-up must
    /// bear being repeated.
    /// </summary>
    public void SetActive(bool active)
    {
        if (active)
        {
            HideOtherRenderers();
            sceneObject.SetActive(true);
        }
        else
        {
            ResetAllRenderers();
            CornerManager.Instance?.DeInit();
            sceneObject.SetActive(false);
        }
    }

    protected override void OnEnable()
    {
        CornerManager.onCornerSelected += OnCornerSelected;
        // The event tells of later picks only, so a corner already selected is applied by hand to
        // set the button.
        OnCornerSelected(CornerManager.selectedCorner);
    }

    protected override void OnDisable() => CornerManager.onCornerSelected -= OnCornerSelected;

    public void OnCornerSelected(Corner? corner) => confirmBtn?.SetState(corner is not null);

    public void Confirm() => UICornerInterface.Instance?.Confirm();

    public static void HideOtherRenderers()
    {
        if (Model.Instance is not { } model)
        {
            return;
        }

        StoreyCornerDatas? storey = MarkerlessManager.Instance?.currentStoreyCornerDatas;
        // With a storey, its walls and grounds stay drawn; without one, those of the whole model.
        // A null list counts as empty, so if both are null every live renderer is switched off.
        var shown = new HashSet<Renderer>(storey is not null
            ? storey.wallsRenderer.Concat(storey.groundsRenderer)
            : (Model.allWallsRenderer ?? []).Concat(Model.allGroundsRenderer ?? []));
        foreach (Renderer r in model.allRenderer)
        {
            if (r.IsAlive())
            {
                r.enabled = shown.Contains(r);
            }
        }
    }

    public static void ResetAllRenderers()
    {
        if (Model.Instance is not { } model)
        {
            return;
        }

        foreach (Renderer r in model.allRenderer)
        {
            if (r.IsAlive())
            {
                // Follows isShow instead of plain true, so a model that is hidden as a whole stays
                // hidden when the step closes.
                r.enabled = model.isShow;
            }
        }
    }
}

/// <summary>The button that turns the chosen corner by a quarter turn while the model is placed.</summary>
public sealed class UIInvertCornerButton : Behaviour
{
    /// <summary>
    /// Kept from Awake so that OnDestroy detaches from the same manager it attached to.
    /// </summary>
    private ARManager? _ar;

    protected override void Awake()
    {
        _ar = ARManager.Instance;
        if (_ar is not null)
        {
            _ar.onNewState += OnARState;
        }

        ARManager.onLock += OnLock;
        StateManager.onCurrentStateTypechanged += OnStateType;
        CornerManager.onCornerSelected += OnCorner;
    }

    protected override void OnDestroy()
    {
        if (_ar.IsAlive())
        {
            _ar!.onNewState -= OnARState;
        }

        ARManager.onLock -= OnLock;
        StateManager.onCurrentStateTypechanged -= OnStateType;
        CornerManager.onCornerSelected -= OnCorner;
    }

    public void InvertCorner() => CornerPlacement.InvertCorner();

    /// <summary>
    /// All four conditions must hold, and a missing manager counts as a failed one. For example
    /// Ready, MRState, unlocked and a corner selected shows the button; locking then hides it.
    /// </summary>
    public void Refresh()
    {
        bool show = ARManager.Instance?.state is ARManager.State.Ready or ARManager.State.AR or ARManager.State.MR or ARManager.State.Markerless
            && StateManager.Instance?.currentStateType == StateReflection.StateType.MRState
            && !ARManager.isLock
            && CornerManager.selectedCorner is not null;
        sceneObject.SetActive(show);
    }

    /// <summary>
    /// The handlers ignore their argument, since Refresh reads all the conditions anew.
    /// </summary>
    private void OnARState(ARManager.State _) => Refresh();

    private void OnLock(bool _) => Refresh();

    private void OnStateType(StateReflection.StateType _) => Refresh();

    private void OnCorner(Corner? _) => Refresh();
}
