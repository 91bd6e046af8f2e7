using System.Numerics;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Projects;

namespace Mervane.Calibration;

/// <summary>
/// One step of the manual calibration. The calibration state (the picked surface, the reference
/// frame fixed inside the model, the target frame the model is aligned on, the accumulated
/// offsets) is shared by every step; each step keeps the offsets as they stood when it was
/// applied or last confirmed. The model's pose is always the one that brings the reference onto
/// (original position + offset, original rotation × offset rotation).
/// </summary>
public abstract class ICalibrationStep : Behaviour
{
    private Vector3 _initialOffsetStepPos;
    private Quaternion _initialOffsetStepRot = Quaternion.Identity;

    public static ElementHandler? elementSelected
    {
        get => W.elementSelected.IsAlive() ? W.elementSelected : null;
        private set => W.elementSelected = value;
    }

    /// <summary>The picked element's object, else the object hit, else none.</summary>
    public static Transform? goSelected =>
        elementSelected is { } e ? e.transform : W._goSelected.IsAlive() ? W._goSelected : null;

    /// <summary>The picked point in world coordinates.</summary>
    public static Vector3 globalPos => goSelected is { } go ? go.TransformPoint(W._localPos) : W._localPos;

    public static Vector3 targetCenter => W.targetCenter;

    public static Transform? calibrationRef => W.calibrationRef.IsAlive() ? W.calibrationRef : null;

    public static Transform? calibrationTarget => W.calibrationTarget.IsAlive() ? W.calibrationTarget : null;

    /// <summary>The frame the picked normal defines against the model root's up and right.</summary>
    public static AxisUtils.Axis axis
    {
        get
        {
            Transform? go = goSelected;
            Vector3 normal = go is null ? W._localNormal : go.TransformDirection(W._localNormal);
            Transform? root = model?.transform;
            return AxisUtils.GetAxisFromNormal(normal, root?.up ?? Vector3.UnitY, root?.right ?? Vector3.UnitX, true);
        }
    }

    public static Vector3 offsetPos => W._offsetPos;

    public static Quaternion offsetRot => W._offsetRot;

    /// <summary>The rotation offset as the sum of the Euler steps applied, in degrees (what the panel shows).</summary>
    public static Vector3 offsetRotEuler => W._offserRotEuler;

    public static Vector3 originalPos => W._originalPos;

    public static Quaternion originalRot => W._originalRot;

    public static RaycastHit? hit
    {
        get => W._raycastHit;
        set => W._raycastHit = value;
    }

    public static CalibrationManager? calibrationManager => CalibrationManager.Instance;

    public static UICalibration? uiCalibration => calibrationManager?.uiCalibration ?? UICalibration.Instance;

    public static UIManager? uiManager => UIManager.Instance;

    public static Model? model => Model.Instance;

    public static GizmoBehaviour? gizmo => calibrationManager?.gizmo;

    public static Vector3 gizmoDirection => gizmo?.direction ?? Vector3.Zero;

    public static Vector3 gizmoGlobalDirection => gizmo?.globalDirection ?? Vector3.Zero;

    public static float gizmoSignFromCamera => gizmo?.signFromCamera ?? 1f;

    public Vector3 initialOffsetStepPos => _initialOffsetStepPos;

    public Quaternion initialOffsetStepRot => _initialOffsetStepRot;

    // ---- virtual operations -------------------------------------------------------------

    public virtual void Apply()
    {
        StoreInitialStepValues();
        SetActive(true);
    }

    public virtual void Revert() => SetActive(false);

    public virtual void Confirm() => StoreInitialStepValues();

    public virtual void StopCalibration()
    {
        Revert();
        StepResetModelPos();
        StepResetModelRot();
        ClearDatas();
        W._raycastHit = null;
    }

    public virtual void OnHit(RaycastHit hit) { }

    public virtual void OnTranslateStarted(Vector2 drag) { }

    public virtual void OnTranslate(Vector2 drag) { }

    public virtual void OnTranslateCompleted(Vector2 drag) { }

    public virtual void Add() { }

    public virtual void Sub() { }

    // ---- initialisation -----------------------------------------------------------------

    /// <summary>Sets the reference and target frames on a point of the target, facing along its normal.</summary>
    public static void InitCalibration(Transform? target, Vector3 point, Vector3 normal)
    {
        W._goSelected = target;
        elementSelected = target?.sceneObject.GetComponentInParent<ElementHandler>();
        Transform? go = goSelected;
        W._localNormal = go is null ? normal : go.InverseTransformDirection(normal);
        W._localPos = go is null ? point : go.InverseTransformPoint(point);
        W.targetCenter = globalPos;
        ClearDatas();

        var reference = new SceneObject("CalibrationRef");
        var calibrationTargetObject = new SceneObject("CalibrationTarget");
        if (model?.filters is { } filters)
        {
            reference.transform.SetParent(filters.transform, true);
        }

        W.calibrationRef = reference.transform;
        W.calibrationTarget = calibrationTargetObject.transform;
        InitTransforms([reference.transform, calibrationTargetObject.transform]);
        StoreOriginalValues();
        Init();
    }

    /// <summary>The same, then the stored offsets applied at once (offset rotation as Euler angles in degrees).</summary>
    public static void InitCalibration(Transform? target, Vector3 point, Vector3 normal, Vector3 offsetPos, Vector3 offsetRot)
    {
        InitCalibration(target, point, normal);
        SetModelPosition(offsetPos);
        SetModelRotation(offsetRot);
    }

    /// <summary>Remembers the hit and initialises the calibration on it; none only clears the stored hit.</summary>
    public void SetHit(RaycastHit? value = null)
    {
        W._raycastHit = value;
        if (value is { } h && h.collider is { } c)
        {
            InitCalibration(c.transform, h.point, h.normal);
        }
    }

    public static void InitTransforms(IEnumerable<Transform> transforms)
    {
        AxisUtils.Axis a = axis;
        Quaternion rotation = MathEx.LookRotation(-a.forward, a.up);
        foreach (Transform t in transforms)
        {
            t.SetPositionAndRotation(W.targetCenter, rotation);
        }
    }

    public static void StoreOriginalValues()
    {
        if (calibrationRef is not { } reference)
        {
            return;
        }

        W._originalPos = reference.position;
        W._originalRot = reference.rotation;
        if (goSelected is { } go)
        {
            W._originalMarkerPos = go.position;
            W._originalMarkerRot = go.rotation;
        }

        W._offsetPos = Vector3.Zero;
        W._offsetRot = Quaternion.Identity;
        W._offserRotEuler = Vector3.Zero;
    }

    /// <summary>Zero offsets on the panel, no manipulation controls, every tab usable, the model shown.</summary>
    public static void Init()
    {
        UICalibration? ui = uiCalibration;
        ui?.UpdateUIPosition(Vector3.Zero);
        ui?.UpdateUIRotation(Vector3.Zero);
        ui?.SetManipulationInterface(false);
        ui?.ActiveAllNavigationElements();
        RefreshConfirmBtn();
        model?.Show(true);
    }

    /// <summary>The confirm control is on exactly when a surface is picked.</summary>
    public static void RefreshConfirmBtn() => uiCalibration?.confirmBtn?.SetState(goSelected is not null);

    /// <summary>Destroys the reference and target frames.</summary>
    public static void ClearDatas()
    {
        if (W.calibrationRef.IsAlive())
        {
            EngineObject.DestroyImmediate(W.calibrationRef!.sceneObject);
        }

        if (W.calibrationTarget.IsAlive())
        {
            EngineObject.DestroyImmediate(W.calibrationTarget!.sceneObject);
        }

        W.calibrationRef = null;
        W.calibrationTarget = null;
    }

    /// <summary>Forgets the picked object and element (the first step does it when applied).</summary>
    protected static void ForgetSelection()
    {
        W._goSelected = null;
        W.elementSelected = null;
    }

    // ---- alignment ----------------------------------------------------------------------

    public static void AlignModel()
    {
        if (calibrationRef is { } reference && calibrationTarget is { } target && model?.transform is { } root)
        {
            Utils.AlignRootToTarget(reference, target, root);
        }
    }

    public static void AlignModel(Vector3 position)
    {
        if (calibrationRef is not null && calibrationTarget is { } target)
        {
            target.position = position;
        }

        AlignModel();
    }

    public static void AlignModel(Quaternion rotation)
    {
        if (calibrationRef is not null && calibrationTarget is { } target)
        {
            target.rotation = rotation;
        }

        AlignModel();
    }

    // ---- translation and rotation -------------------------------------------------------

    /// <summary>Adds a world-space translation to the offset and moves the model after it.</summary>
    public static void SetModelPosition(Vector3 offsetPosition)
    {
        W._offsetPos += offsetPosition;
        Vector3 p = W._originalPos + W._offsetPos;
        AlignModel(p);
        Vector3 shown = Vector3.Transform(p - W._originalPos, Quaternion.Inverse(W._originalRot));
        uiCalibration?.UpdateUIPosition(shown);
    }

    /// <summary>Moves along the gizmo's current axis by the given amount.</summary>
    public static void SetModelPosition(float offsetPosition) => SetModelPosition(gizmoDirection * offsetPosition);

    /// <summary>Turns the offset by the given Euler angles (degrees) about the reference's own axes.</summary>
    public static void SetModelRotation(Vector3 offsetRotation)
    {
        W._offserRotEuler += offsetRotation;
        W._offsetRot = Quaternion.Normalize(W._offsetRot * MathEx.Euler(offsetRotation));
        SetModelRotation(W._offsetRot, W._offserRotEuler);
    }

    /// <summary>Sets the rotation of the reference to its original rotation × the given rotation.</summary>
    public static void SetModelRotation(Quaternion offsetRotation, Vector3? eulerRot = null)
    {
        AlignModel(W._originalRot * offsetRotation);
        uiCalibration?.UpdateUIRotation(eulerRot ?? Vector3.Zero);
    }

    /// <summary>Turns by the given angle (degrees) about the reference axis the gizmo is on.</summary>
    public static void SetModelRotation(float offsetAngleRotation) => SetModelRotation(gizmoGlobalDirection * offsetAngleRotation);

    // ---- step snapshots -----------------------------------------------------------------

    public void StoreInitialStepValues()
    {
        if (calibrationRef is null)
        {
            return;
        }

        _initialOffsetStepPos = W._offsetPos;
        _initialOffsetStepRot = W._offsetRot;
    }

    /// <summary>The translation back to its value at the start of the step.</summary>
    public void StepResetModelPos()
    {
        W._offsetPos = Vector3.Zero;
        SetModelPosition(_initialOffsetStepPos);
    }

    /// <summary>The rotation back to its value at the start of the step.</summary>
    public void StepResetModelRot()
    {
        W._offsetRot = Quaternion.Identity;
        W._offserRotEuler = Vector3.Zero;
        SetModelRotation(_initialOffsetStepRot == Quaternion.Identity ? Vector3.Zero : MathEx.ToEuler(_initialOffsetStepRot));
    }

    /// <summary>No translation at all.</summary>
    public void ResetModelPos()
    {
        _initialOffsetStepPos = Vector3.Zero;
        StepResetModelPos();
    }

    /// <summary>No rotation at all.</summary>
    public void ResetModelRot()
    {
        _initialOffsetStepRot = Quaternion.Identity;
        StepResetModelRot();
    }

    // ---- gesture arithmetic -------------------------------------------------------------

    /// <summary>The component of larger magnitude, with its sign (a tie gives y).</summary>
    public float GetMax(Vector2 value) => MathF.Abs(value.X) > MathF.Abs(value.Y) ? value.X : value.Y;

    /// <summary>+1 when the drag lies within 90 degrees of the gizmo's axis (about the gizmo's up), else −1.</summary>
    public float GetDirectionSign(Vector2 value)
    {
        GizmoBehaviour? g = gizmo;
        if (g is null)
        {
            return 1f;
        }

        float angle = MathEx.SignedAngle(g.direction, new Vector3(value.X, value.Y, 0f), g.transform.up);
        return MathF.Abs(angle) <= 90f ? 1f : -1f;
    }

    public void SetActive(bool value) => sceneObject.SetActive(value);

    private static WorldStatics W => WorldRegistry.Of<WorldStatics>();

    /// <summary>The calibration state of the current world.</summary>
    private sealed class WorldStatics
    {
        public ElementHandler? elementSelected;
        public Transform? _goSelected;
        public Vector3 _localNormal;
        public Vector3 _localPos;
        public Vector3 targetCenter;
        public Transform? calibrationRef;
        public Transform? calibrationTarget;
        public Vector3 _originalPos;
        public Quaternion _originalRot = Quaternion.Identity;
        public Vector3 _originalMarkerPos;
        public Quaternion _originalMarkerRot = Quaternion.Identity;
        public Vector3 _offsetPos;
        public Quaternion _offsetRot = Quaternion.Identity;
        public Vector3 _offserRotEuler;
        public RaycastHit? _raycastHit;
    }
}
