/*
 * Holds the four wizard steps, each of which prepares the panel and gizmo in Apply, reacts to the
 * input the manager forwards and names its successor in Confirm. Step 1 sets the reference from a
 * tapped surface, steps 2 and 3 turn drags and presses into moves and turns along the gizmo's
 * axis, and step 4 ends the calibration as confirmed. The frames, offsets and model changes go
 * through the shared base class, so the steps build on one another and need the reference from
 * step 1 or from InitCalibration.
 */
using System.Numerics;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Viewer;

namespace Mervane.Calibration;

/// <summary>Step 1: pick the surface the reference frame stands on.</summary>
public sealed class CalibrationStep1 : ICalibrationStep
{
    public Color outlineColor { get; set; } = new(0f, 1f, 0f, 1f);

    public override void Apply()
    {
        base.Apply();
        // Drops the earlier pick and its gizmo before Init and the button refresh, so both work
        // from an empty selection.
        hit = null;
        ForgetSelection();
        calibrationManager?.DestroyGizmo();
        Init();
        RefreshConfirmBtn();
        uiCalibration?.ActiveNavigationElement<CalibrationStep1>();
    }

    public override void OnHit(RaycastHit value)
    {
        // Has to precede SetHit, while goSelected still refers to the previous pick; otherwise the
        // old outline would stay.
        DeOutline();
        SetHit(value);
        if (goSelected is { } go)
        {
            OutlineUtils.OutlineElements(go.sceneObject, outlineColor, null, false);
        }

        RefreshConfirmBtn();
        uiCalibration?.ActiveAllNavigationElements();
        // Needs the reference from SetHit. Each new tap replaces the gizmo, so it stands at the
        // latest pick.
        calibrationManager?.CreateGizmo();
    }

    /// <summary>Nothing without a picked surface: the later steps need the reference.</summary>
    public override void Confirm()
    {
        if (calibrationRef is null)
        {
            return;
        }

        calibrationManager?.SetStep<CalibrationStep2>();
    }

    public override void Revert()
    {
        base.Revert();
        DeOutline();
    }

    /// <summary>
    /// Leaving the step deactivates it through the manager's SetStep, which is how the outline
    /// disappears on the way to step 2.
    /// </summary>
    protected override void OnDisable() => DeOutline();

    private static void DeOutline()
    {
        if (goSelected is { } go)
        {
            OutlineUtils.ClearOutline(go.sceneObject, true);
        }

        elementSelected?.UpdateComponents(true);
    }
}

/// <summary>Step 2: translate along the gizmo's axis.</summary>
public sealed class CalibrationStep2 : ICalibrationStep
{
    /// <summary>Metres per drag unit.</summary>
    public float translateFactor { get; set; } = 0.001f;

    /// <summary>Metres per +/- press.</summary>
    public float posDelta { get; set; } = 0.01f;

    public override void Apply()
    {
        base.Apply();
        // Shows the gizmo again if step 4 hid it and enables its colliders, which its Awake had
        // switched off.
        gizmo?.Init();
        uiCalibration?.SetManipulationInterface(true);
    }

    public override void OnTranslate(Vector2 drag)
    {
        Vector3 direction = gizmoDirection;
        if (direction == Vector3.Zero)
        {
            return;
        }

        // Only the size of GetMax counts here; the sign comes from the drag turned by the camera's
        // rotation, so the model follows the finger as seen on screen. A size of 50 with sign +1
        // gives 50 × 0.001 = 0.05 m.
        float m = GetMax(drag);
        Transform? cam = Mervane.Frame.ShellFeeds.mainCameraTransform;
        Vector3 w = cam is null ? new Vector3(drag.X, drag.Y, 0f) : Vector3.Transform(new Vector3(drag.X, drag.Y, 0f), cam.rotation);
        float sign = GetDirectionSign(new Vector2(w.X, w.Y));
        SetModelPosition(MathF.Abs(m) * sign * translateFactor);
    }

    public override void Add()
    {
        if (gizmoDirection != Vector3.Zero)
        {
            // Presses move along the axis itself, with no regard to the camera.
            SetModelPosition(posDelta);
        }
    }

    public override void Sub()
    {
        if (gizmoDirection != Vector3.Zero)
        {
            SetModelPosition(-posDelta);
        }
    }

    public override void Revert()
    {
        ResetModelPos();
        base.Revert();
    }

    public override void Confirm()
    {
        base.Confirm();
        calibrationManager?.SetStep<CalibrationStep3>();
    }
}

/// <summary>Step 3: rotate about the gizmo's axis (the reference's own X, Y or Z).</summary>
public sealed class CalibrationStep3 : ICalibrationStep
{
    /// <summary>Degrees per drag unit.</summary>
    public float rotateFactor { get; set; } = 0.1f;

    /// <summary>Degrees per +/- press.</summary>
    public float angleDelta { get; set; } = 0.1f;

    public override void Apply()
    {
        base.Apply();
        gizmo?.Init();
        uiCalibration?.SetManipulationInterface(true);
    }

    public override void OnTranslate(Vector2 drag)
    {
        if (gizmoGlobalDirection == Vector3.Zero)
        {
            return;
        }

        // Unlike step 2, the sign of GetMax is kept: −30 gives −30 × 0.1 = −3 degrees.
        SetModelRotation(GetMax(drag) * rotateFactor);
    }

    public override void Add()
    {
        if (gizmoGlobalDirection != Vector3.Zero)
        {
            SetModelRotation(angleDelta);
        }
    }

    public override void Sub()
    {
        if (gizmoGlobalDirection != Vector3.Zero)
        {
            SetModelRotation(-angleDelta);
        }
    }

    public override void Revert()
    {
        ResetModelRot();
        base.Revert();
    }

    public override void Confirm()
    {
        base.Confirm();
        calibrationManager?.SetStep<CalibrationStep4>();
        // In simple mode step 4 is applied and closed straight away, so onNewStep subscribers see
        // step 4 and then null. No panel counts as the full wizard.
        if (uiCalibration is { simpleMode: true })
        {
            calibrationManager?.CloseCalibration(true);
        }
    }
}

/// <summary>Step 4: review the offsets before closing.</summary>
public sealed class CalibrationStep4 : ICalibrationStep
{
    public override void Apply()
    {
        base.Apply();
        uiCalibration?.SetManipulationInterface(false);
        // Hidden, not destroyed: going back to step 2 or 3 shows it again through Init, and
        // closing destroys it.
        gizmo?.SetActive(false);
    }

    public override void Confirm()
    {
        base.Confirm();
        // Closing this way leaves the model where the steps put it, since only StopCalibration
        // restores the starting pose.
        calibrationManager?.CloseCalibration(true);
    }
}
