using System.Numerics;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Projects;
using Mervane.Viewer;
using Mervane.Viewer.Selection;

namespace Mervane.Scene;

/// <summary>The tap selection, the outlines and the section planes' part of the scene.</summary>
public static partial class AppScene
{
    /// <summary>Layer of the section planes' colliders.</summary>
    public const int CutterLayer = 9;

    /// <summary>Gap between a plane's edges and its neighbouring planes.</summary>
    public const float CutterPlaneMargin = 0.05f;

    /// <summary>Outline of the element tapped in the Selection mode.</summary>
    public static readonly Color SelectionOutlineColor = new(1f, 0.55f, 0f, 1f);

    /// <summary>Look of the section planes while they are shown.</summary>
    public static readonly Color CutterPlaneColor = new(0.35f, 0.75f, 1f, 0.22f);

    /// <summary>
    /// Gives the six planes what the moving mode needs: a quad (its box makes the section box), a
    /// thin box collider on the planes' layer, their own tap and drag gestures, the axis drag and
    /// the updater with its neighbours; the planes start hidden.
    /// </summary>
    public static void ConfigureCutterPlanes(CutterManager cutter, CutterSelector? selector)
    {
        ArgumentNullException.ThrowIfNull(cutter);
        ModelShaders.EnsureRegistered();
        Layers.SetName(CutterLayer, "CuttingPlanes");
        var look = ModelShaders.NewTemplate(ModelShaders.Transparent);
        look.color = CutterPlaneColor;
        look.SetFloat("_Cull", 0f);
        SceneObject left = cutter.leftPlane!, right = cutter.rightPlane!, top = cutter.topPlane!, bottom = cutter.bottomPlane!, front = cutter.frontPlane!, back = cutter.backPlane!;
        void Setup(SceneObject plane, CutterUpdater.Direction direction, SceneObject w1, SceneObject w2, SceneObject h1, SceneObject h2, SceneObject opposing)
        {
            plane.layer = CutterLayer;
            plane.AddComponent<MeshFilter>().sharedMesh = Primitives.Quad();
            plane.AddComponent<MeshRenderer>().sharedMaterial = look;
            BoxCollider collider = plane.AddComponent<BoxCollider>();
            collider.size = new Vector3(1, 1, 0.02f);
            TransformGesture drag = plane.AddComponent<TransformGesture>();
            drag.hitTestOnObject = true;
            drag.minPointers = 1;
            drag.maxPointers = 1;
            drag.transformType = TransformType.Translation;
            TapGesture tap = plane.AddComponent<TapGesture>();
            tap.hitTestOnObject = true;
            plane.AddComponent<AxisDrag>();
            CutterUpdater updater = plane.AddComponent<CutterUpdater>();
            updater.direction = direction;
            updater.margin = CutterPlaneMargin;
            updater.cutterSelector = selector;
            updater.distancePanelWidth1 = w1;
            updater.distancePanelWidth2 = w2;
            updater.distancePanelHeight1 = h1;
            updater.distancePanelHeight2 = h2;
            updater.opposingPanel = opposing;
        }

        Setup(left, CutterUpdater.Direction.X, front, back, bottom, top, right);
        Setup(right, CutterUpdater.Direction.X, front, back, bottom, top, left);
        Setup(top, CutterUpdater.Direction.Y, left, right, front, back, bottom);
        Setup(bottom, CutterUpdater.Direction.Y, left, right, front, back, top);
        Setup(front, CutterUpdater.Direction.Z, left, right, bottom, top, back);
        Setup(back, CutterUpdater.Direction.Z, left, right, bottom, top, front);
        foreach (SceneObject plane in new[] { left, right, top, bottom, front, back })
        {
            plane.SetActive(false);
        }
    }

    /// <summary>
    /// The Selection mode's handler, the plane picking and the routing of the 3D view's taps: in the
    /// plane-moving mode a tap goes to the plane picking only (taps that start on a plane are the
    /// plane's own), otherwise to the current mode's handler only.
    /// </summary>
    private static void BuildSelection(SceneObject managers, ViewerSceneObjects viewer, CutterManager cutter)
    {
        SelectionManager selection = managers.GetComponentInChildren<SelectionManager>(true)!;
        AddManager<OutlineManager>(managers);
        CutterSelector selector = AddManager<CutterSelector>(managers);
        selector.cutterLayer = 1 << CutterLayer;
        AddManager<CutterSelectorHelper>(managers);
        AddManager<TolerenceManager>(managers);
        ConfigureCutterPlanes(cutter, selector);

        var handlers = new SceneObject("SelectionHandlers", managers.transform);
        var selectionObject = new SceneObject(nameof(SelectionManager.SelectionModes.Selection), handlers.transform, active: false);
        Selection handler = selectionObject.AddComponent<Selection>();
        handler.layer = 1 << ModelLayer;
        handler.outlineColor = SelectionOutlineColor;
        handler.useTween = false;

        // a tap on empty space drops the outline
        handler.allowNullObj = true;
        selection.RegisterHandler(SelectionManager.SelectionModes.Selection, selectionObject);

        selector.cutter = cutter;
        selection.planePicking = selector;
        viewer.Tap.onTapEvent.AddListener(selection.RouteTap);

        // where a press starts: on a shown plane it belongs to the plane's own gestures
        Camera camera = viewer.MainCamera;
        viewer.Recognizer.pickObject = position => selector.PlaneAt(position, camera);
    }

    /// <summary>Runs an action at each view creation (the event bus answers once the managers are awake).</summary>
    private sealed class ViewCreatedHook : Behaviour
    {
        public Action? action { get; set; }

        protected override void Start()
        {
            if (action is not null)
            {
                EventManager.StartListening(EventManager.VIEW_CREATED, action);
            }
        }
    }
}
