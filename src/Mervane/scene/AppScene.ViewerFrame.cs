using Mervane.Calibration;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Projects;
using Mervane.Viewer;

namespace Mervane.Scene;

/// <summary>Where the interface leaves the 3D view free.</summary>
public static partial class AppScene
{
    /// <summary>
    /// The viewer within the shell: a load frames the model in the part the bars and panels leave
    /// free, and the view gizmo sits in that part's top corner, below the top bar, shown only
    /// over the 3D view, with its faces named.
    /// </summary>
    private static void FrameViewer(ViewerSceneObjects viewer, ShellObjects shell, Model model)
    {
        viewer.Fitter.freeScreenArea = () => FreeScreenArea(shell);
        viewer.Gizmo.area = () => FreeScreenArea(shell);
        ViewGizmoFrame frame = viewer.Gizmo.sceneObject.AddComponent<ViewGizmoFrame>();
        frame.gizmo = viewer.Gizmo;
        // the 3D view is what shows where the gizmo sits: the viewer applied, the interface's bars
        // shown and nothing of the interface there (the sign-in page, a popup's dimming)
        frame.viewShown = () => model.currentState == viewer.ViewerState
            && shell.uiManager.appInterface is { } app && app.sceneObject.activeInHierarchy
            && !EventSystem.IsPointerOverUi(viewer.Gizmo.screenCenter);
        SceneObject labels = UiObject.Create("GizmoLabels", shell.canvas.transform);
        labels.rectTransform.Stretch();
        labels.transform.SetSiblingIndex(0);
        frame.BuildLabels(labels.transform);
    }

    /// <summary>
    /// The part of the screen between the shell's bars and panels while they are shown: right of
    /// the side menu's buttons, left of the modules panel and of the station panel, above the tool
    /// bar, below the top bar.
    /// The whole screen while the interface is hidden.
    /// </summary>
    public static Rect FreeScreenArea(ShellObjects shell)
    {
        ArgumentNullException.ThrowIfNull(shell);
        var screen = new Rect(0, 0, Screen.width, Screen.height);
        if (shell.uiManager.appInterface is not { } app || !app.sceneObject.activeInHierarchy)
        {
            return screen;
        }

        float left = screen.xMin, right = screen.xMax, bottom = screen.yMin, top = screen.yMax;
        if (Shown(shell.languageButtonSlot.transform.parent as RectTransform) is { } topBar)
        {
            top = MathF.Min(top, topBar.yMin);
        }

        if (Shown(shell.tools.transform as RectTransform) is { } toolBar)
        {
            bottom = MathF.Max(bottom, toolBar.yMax);
        }

        if (Shown(shell.modules.transform as RectTransform) is { } modules)
        {
            right = MathF.Min(right, modules.xMin);
        }

        // the station panel, while a station is chosen
        if (UIStations.Instance is { _state: true } stations && Shown(stations.sceneObject.rectTransform) is { } stationPanel)
        {
            right = MathF.Min(right, stationPanel.xMin);
        }

        // the side menu's container is as wide as an open button; its buttons tell how wide it is now
        if (shell.options.optionsContainer is { } menu && menu.activeInHierarchy)
        {
            foreach (Transform child in menu.transform.children)
            {
                if (Shown(child as RectTransform) is { } button)
                {
                    left = MathF.Max(left, button.xMax);
                }
            }
        }

        return right > left && top > bottom ? Rect.MinMax(new(left, bottom), new(right, top)) : screen;
    }

    private static Rect? Shown(RectTransform? rt) => rt is not null && rt.sceneObject.activeInHierarchy ? rt.GetWorldRect() : null;
}
