using System.Numerics;
using Mervane.Frame;
using Mervane.Scene;
using Mervane.Viewer;

namespace Mervane.Desktop.Tests;

/// <summary>The road of the window tests into a record mode and onto an element of the view.</summary>
internal static class AnnotationSteps
{
    /// <summary>
    /// Takes the step under way when it is one of this road's and its screen is there: at <paramref name="step"/>,
    /// with the view shown and no popup (<paramref name="settle"/> frames on), the side menu's <paramref name="option"/>
    /// and its <paramref name="action"/>; at <paramref name="tapStep"/>, once the selection is in <paramref name="mode"/>
    /// (<paramref name="tapSettle"/> frames on), a click where <paramref name="aim"/> answers, after which the script
    /// goes on to <paramref name="next"/>. Answers whether it took a step in this frame.
    /// </summary>
    public static bool ModeThenTap(WindowScript s, UIPopup popup, string step, (string Option, string Action) menu, SelectionManager.SelectionModes mode, string tapStep, Func<Vector2> aim, string next, int settle = 5, int tapSettle = 10)
    {
        if (s.Step == step && s.ViewShown && !popup.isShown && s.Wait > settle)
        {
            s.OpenOption(menu.Option, menu.Action, tapStep);
            return true;
        }

        if (s.Step == tapStep && SelectionManager.Instance!.currentSelectionMode == mode && s.Wait > tapSettle)
        {
            s.Input.Click(aim());
            s.Next(next);
            return true;
        }

        return false;
    }

    /// <summary>
    /// The road to a new annotation ("loaded", then "mode" once the option's action is clicked): Annotation mode
    /// picked from the side menu once the view is shown, then a tap on an element of the view (a wall when one is
    /// seen, noted as "point"), after which the script goes on to <paramref name="next"/>.
    /// </summary>
    public static bool TapAnElement(WindowScript s, UIPopup popup, string next) =>
        ModeThenTap(s, popup, "loaded", ("Option Annotations", AppScene.AnnotationsCreateText), SelectionManager.SelectionModes.Annotation, "mode", () =>
        {
            Vector2 point = Ui.ElementPoint(CameraManager.Instance!.mainCamera!);
            s.Notes["point"] = point;
            return point;
        }, next, settle: 20, tapSettle: 5);
}
