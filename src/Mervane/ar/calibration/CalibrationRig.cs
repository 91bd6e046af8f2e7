using System.Numerics;
using Mervane.Engine;

namespace Mervane.Calibration;

/// <summary>Builds the calibration manager with its four steps and the three-axis gizmo template.</summary>
public static class CalibrationRig
{
    /// <summary>Length of a gizmo arm, in metres.</summary>
    public const float ArmLength = 0.5f;

    /// <summary>The manager (under the parent, inactive until the caller activates the parent or it) with one object per step.</summary>
    public static CalibrationManager Create(Transform? parent, UICalibration? panel, SceneObject? gestureListeners = null)
    {
        var holder = new SceneObject(nameof(CalibrationManager), parent, active: false);
        CalibrationManager manager = holder.AddComponent<CalibrationManager>();
        manager.uiCalibration = panel;
        manager.gestureListeners = gestureListeners;
        manager.gizmoTemplate = GizmoTemplate();
        new SceneObject(nameof(CalibrationStep1), holder.transform).AddComponent<CalibrationStep1>();
        new SceneObject(nameof(CalibrationStep2), holder.transform).AddComponent<CalibrationStep2>();
        new SceneObject(nameof(CalibrationStep3), holder.transform).AddComponent<CalibrationStep3>();
        new SceneObject(nameof(CalibrationStep4), holder.transform).AddComponent<CalibrationStep4>();
        holder.SetActive(true);
        return manager;
    }

    /// <summary>Three arms from the origin: green up (Y), red right (X), blue forward (Z), half transparent until chosen.</summary>
    public static Template GizmoTemplate() => new("Gizmo", parent =>
    {
        var root = new SceneObject("Gizmo", parent, active: false);
        var elements = new List<GizmoBehaviour.GizmoElement>
        {
            Arm(root, GizmoBehaviour.State.Up, new Vector3(0, ArmLength / 2, 0), new Vector3(0.02f, ArmLength, 0.02f), new Color(0.1f, 0.8f, 0.1f, 0.5f)),
            Arm(root, GizmoBehaviour.State.Right, new Vector3(ArmLength / 2, 0, 0), new Vector3(ArmLength, 0.02f, 0.02f), new Color(0.9f, 0.1f, 0.1f, 0.5f)),
            Arm(root, GizmoBehaviour.State.Forward, new Vector3(0, 0, ArmLength / 2), new Vector3(0.02f, 0.02f, ArmLength), new Color(0.1f, 0.3f, 0.9f, 0.5f)),
        };
        GizmoBehaviour gizmo = root.AddComponent<GizmoBehaviour>();
        gizmo.allGizmoElements = elements;
        root.SetActive(true);
        return root;
    });

    private static GizmoBehaviour.GizmoElement Arm(SceneObject root, GizmoBehaviour.State state, Vector3 center, Vector3 size, Color color)
    {
        SceneObject arm = Primitives.CreatePrimitive(PrimitiveType.Cube, "Gizmo" + state);
        arm.transform.SetParent(root.transform, false);
        arm.transform.localPosition = center;
        arm.transform.localScale = size;
        MeshRenderer renderer = arm.GetComponent<MeshRenderer>()!;
        renderer.sharedMaterial = new Material(Shader.Find("Unlit/Transparent")!) { name = "Gizmo" + state, color = color };
        return new GizmoBehaviour.GizmoElement { state = state, renderer = renderer };
    }
}
