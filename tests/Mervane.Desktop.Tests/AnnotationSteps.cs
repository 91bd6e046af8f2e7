using System.Numerics;
using Mervane.Frame;
using Mervane.Scene;
using Mervane.Viewer;

namespace Mervane.Desktop.Tests;

/// <summary>The road of the window tests to a new annotation: Annotation mode picked from the side menu once the view is shown, then a tap on an element.</summary>
internal static class AnnotationSteps
{
    /// <summary>
    /// Takes the step under way when it is one of this road's ("loaded", then "mode" once the option's action is clicked) and its screen
    /// is there: the side menu's option, its "create" action, then a tap on an element of the view (a
    /// wall when one is seen, noted as "point"), after which the script goes on to <paramref name="next"/>.
    /// Answers whether it took a step in this frame.
    /// </summary>
    public static bool TapAnElement(WindowScript s, UIPopup popup, string next)
    {
        switch (s.Step)
        {
            case "loaded" when s.ViewShown && !popup.isShown && s.Wait > 20:
                s.OpenOption("Option Annotations", AppScene.AnnotationsCreateText, "mode");
                return true;
            case "mode" when SelectionManager.Instance!.currentSelectionMode == SelectionManager.SelectionModes.Annotation && s.Wait > 5:
                Vector2 point = Ui.ElementPoint(CameraManager.Instance!.mainCamera!);
                s.Notes["point"] = point;
                s.Input.Click(point);
                s.Next(next);
                return true;
        }

        return false;
    }
}
