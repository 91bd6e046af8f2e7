using System.Numerics;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Viewer;

namespace Mervane.Scene;

/// <summary>The viewer's part of the scene.</summary>
public static partial class AppScene
{
    /// <summary>Where the camera's home node stands under the pivot before the first fit.</summary>
    public static readonly Vector3 ViewerHomeBeforeFit = new(0, 0, -10);

    /// <summary>Angles of the default view (yaw, tilt), as the gizmo's reset gives them.</summary>
    public const float ViewerDefaultYaw = 0f;
    public const float ViewerDefaultTilt = 20f;

    /// <summary>Wheel to zoom on the desktop: a wheel step moves the camera by about a tenth of its distance.</summary>
    public const float ViewerMouseScrollSpeed = 3f;

    /// <summary>
    /// Main camera, orbit rig (holder = pan target, rig node = yaw, pivot = tilt, home node with the
    /// viewer state and the fitter), gestures, their listeners bound to the rig, and the gizmo.
    /// Built inactive under one root; the caller activates it after the managers.
    /// </summary>
    private static SceneObject BuildViewer(out ViewerSceneObjects objects)
    {
        var root = new SceneObject("Viewer", null, active: false);

        // the camera stands at the world origin outside the viewer
        var cameraObject = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        Camera camera = cameraObject.AddComponent<Camera>();

        var holderObject = new SceneObject("ViewerHolder", root.transform);
        var rigObject = new SceneObject("ViewerRig", holderObject.transform);
        var pivotObject = new SceneObject("ViewerPivot", rigObject.transform);
        var homeObject = new SceneObject("ViewerHome", pivotObject.transform);
        homeObject.transform.localPosition = ViewerHomeBeforeFit;

        TranslationBehaviour pan = holderObject.AddComponent<TranslationBehaviour>();
        ZoomBehaviour zoom = holderObject.AddComponent<ZoomBehaviour>();
        zoom.SetState(true);
        zoom.target = holderObject.transform;
        zoom.sourceCamera = cameraObject.transform;
        zoom.mouseScrollSpeed = ViewerMouseScrollSpeed;
        zoom.translationBehaviour = pan;
        pan.target = holderObject.transform;
        pan.sourceCamera = cameraObject.transform;
        pan.zoomBehaviour = zoom;

        FreeLookCam rig = rigObject.AddComponent<FreeLookCam>();
        rig.m_Pivot = pivotObject.transform;
        rig.m_AutoTargetPlayer = false; // the scene has no object to follow

        ViewerBehaviour fitter = homeObject.AddComponent<ViewerBehaviour>();
        ViewerState viewerState = homeObject.AddComponent<ViewerState>();
        viewerState.cam = camera;
        viewerState.holder = holderObject;
        viewerState.pivot = pivotObject;
        viewerState.freeLookCam = rig;
        viewerState.zoomBehaviour = zoom;
        viewerState.horizontalAngle = ViewerDefaultYaw;
        viewerState.verticalAngle = ViewerDefaultTilt;
        fitter.viewerState = viewerState;

        // gestures: the wheel and the middle button have handlers of their own below
        var gestureObject = new SceneObject("Gestures", root.transform);
        GestureRecognizer recognizer = gestureObject.AddComponent<GestureRecognizer>();
        recognizer.wheelIsPinch = false;
        recognizer.middleButtonIsTwoFingers = false;
        gestureObject.AddComponent<OneFingerTranslationGesture>();
        TwoFingerTranslationGesture twoFingers = gestureObject.AddComponent<TwoFingerTranslationGesture>();
        twoFingers.minPointers = 2;
        twoFingers.maxPointers = 2;
        twoFingers.transformType = TransformType.Translation;
        twoFingers.screenTransformThreshold = 0.2f;
        TwoFingersRotationGesture turn = gestureObject.AddComponent<TwoFingersRotationGesture>();
        turn.minPointers = 2;
        turn.maxPointers = 2;
        turn.transformType = TransformType.Rotation;
        ScaleGesture pinch = gestureObject.AddComponent<ScaleGesture>();
        pinch.minPointers = 2;
        pinch.maxPointers = 2;
        pinch.transformType = TransformType.Scaling;
        gestureObject.AddComponent<TapGesture>();
        gestureObject.AddComponent<DoubleTapGesture>().numberOfTapsRequired = 2;
        gestureObject.AddComponent<ThreeFingerTapGesture>();

        // the corner step turns and frames the model as the viewer does ("Recadrer la vue" brings its first view back)
        var viewerStates = new List<StateReflection.StateType> { StateReflection.StateType.ViewerState, StateReflection.StateType.CornerSelection };
        var listenerObject = new SceneObject("ViewerGestureListeners", root.transform);
        TranslateGestureListener orbit = listenerObject.AddComponent<TranslateGestureListener>();
        orbit.valudeMode = TranslateGestureListener.ValueMode.DeltaPosition;
        orbit.states = new List<StateReflection.StateType>(viewerStates);
        orbit.onTranslate.AddListener(rig.HandleRotationMovement);
        TwoFingerTranslationGestureListener panListener = listenerObject.AddComponent<TwoFingerTranslationGestureListener>();
        panListener.valudeMode = TwoFingerTranslationGestureListener.ValueMode.DeltaPosition;
        panListener.states = new List<StateReflection.StateType>(viewerStates);
        panListener.onTranslate.AddListener(pan.Translate);
        ScaleGestureListener pinchListener = listenerObject.AddComponent<ScaleGestureListener>();
        pinchListener.states = new List<StateReflection.StateType>(viewerStates);
        pinchListener.onScale.AddListener(zoom.ZoomFromGesture);
        zoom.scaleGestureListener = pinchListener;
        listenerObject.AddComponent<DragKeyCodeHandler>().onDrag!.AddListener(pan.Translate);
        listenerObject.AddComponent<MouseScrollWheelHandler>().onScroll!.AddListener(zoom.MouseZoom);
        TapGestureListener tap = listenerObject.AddComponent<TapGestureListener>();
        listenerObject.AddComponent<DoubleTapGestureListener>();
        listenerObject.AddComponent<ThreeTapHandler>();

        var gizmoObject = new SceneObject("ViewGizmo", root.transform);
        ViewOrientationGizmo gizmo = gizmoObject.AddComponent<ViewOrientationGizmo>();
        gizmo.viewCamera = camera;
        CameraGizmoListener gizmoListener = gizmoObject.AddComponent<CameraGizmoListener>();
        gizmo.onClick.AddListener(gizmoListener.OnGizmoComponentClicked);

        // presses on the gizmo are the gizmo's; the interface canvas adds its own test to this one
        recognizer.isPointerOverUi = p => gizmo.Contains(p) || Mervane.Engine.Ui.EventSystem.IsPointerOverUi(p);

        objects = new ViewerSceneObjects(camera, viewerState, fitter, rig, zoom, pan, recognizer, tap, gizmo, gizmoListener);
        return root;
    }
}

/// <summary>The viewer's objects of the scene.</summary>
public sealed record ViewerSceneObjects(
    Camera MainCamera,
    ViewerState ViewerState,
    ViewerBehaviour Fitter,
    FreeLookCam Rig,
    ZoomBehaviour Zoom,
    TranslationBehaviour Pan,
    GestureRecognizer Recognizer,
    TapGestureListener Tap,
    ViewOrientationGizmo Gizmo,
    CameraGizmoListener GizmoListener);
