using Mervane.Frame;
using Mervane.Records;
using Mervane.Scene;
using Mervane.Store;
using Mervane.Viewer;

namespace Mervane.Desktop.Tests;

/// <summary>
/// The roads of the window tests through the program's popups and the recap, by real clicks and typing: a
/// question answered by its first button, an OK popup read and closed, a report named in its name popup, a
/// report sent from the recap of a side-menu option, a compteur placed on an element. Each takes the step
/// under way when it is one of its own and its screen is there, and answers whether it took a step in this frame.
/// </summary>
internal static class PopupSteps
{
    /// <summary>
    /// At <paramref name="step"/>, the popup shown (of <paramref name="type"/> when one is given), its message noted under
    /// the step's name, answered by its first button; then <paramref name="next"/>.
    /// </summary>
    public static bool Answer(WindowScript s, UIPopup popup, string step, string next, UIPopup.TypeInformation? type = null)
    {
        if (s.Step != step || !popup.isShown || (type is { } t && popup.currentTypeInformation != t) || s.Wait <= 3)
        {
            return false;
        }

        s.Notes[step] = popup.currentMessage;
        s.Input.Click(popup.button1!.rectTransform.GetWorldRect());
        s.Next(next);
        return true;
    }

    /// <summary>At <paramref name="step"/>, the OK popup shot and its message noted, both under the step's name, then closed; then <paramref name="next"/>.</summary>
    public static bool Told(WindowScript s, UIPopup popup, string step, string next)
    {
        if (s.Step != step || !popup.isShown || popup.currentTypeInformation != UIPopup.TypeInformation.OK || s.Wait <= 5)
        {
            return false;
        }

        s.Shoot(step);
        s.Notes[step] = popup.currentMessage;
        s.Input.Click(popup.button1!.rectTransform.GetWorldRect());
        s.Next(next);
        return true;
    }

    /// <summary>
    /// At <paramref name="step"/>, the name popup: its field clicked, <paramref name="name"/> typed once the field has
    /// the focus, the popup confirmed; then <paramref name="next"/>. The steps between are the step's name with " typing" and " confirm".
    /// </summary>
    public static bool Name(WindowScript s, UIPopup popup, string step, string name, string next)
    {
        if (s.Step == step && popup.isShown && popup.currentTypeInformation == UIPopup.TypeInformation.TEXT_INPUT && s.Wait > 3)
        {
            s.Input.Click(popup.inputField!.rectTransform.GetWorldRect());
            s.Next(step + " typing");
            return true;
        }

        if (s.Step == step + " typing" && popup.inputField!.isFocused)
        {
            s.Input.Type(name);
            s.Next(step + " confirm");
            return true;
        }

        if (s.Step == step + " confirm" && s.Wait > 5)
        {
            s.Input.Click(popup.button1!.rectTransform.GetWorldRect());
            s.Next(next);
            return true;
        }

        return false;
    }

    /// <summary>
    /// At <paramref name="step"/>, the recap opened from the side menu's <paramref name="option"/> (its "Liste"), shot
    /// and its report rows noted under the step's name, its send button clicked and the report named
    /// <paramref name="name"/>; then <paramref name="next"/>, where the platform's answer comes.
    /// </summary>
    public static bool SendFromRecap(WindowScript s, UIPopup popup, string step, string option, string name, string next)
    {
        if (s.Step == step && !popup.isShown && s.Wait > 10)
        {
            s.Input.Click(Ui.Named(option, "Liste"));
            s.Next(step + " recap");
            return true;
        }

        if (s.Step == step + " recap" && UIReportsRecap.Instance is { isOpen: true } recap && !popup.isShown && s.Wait > 10)
        {
            s.Shoot(step);
            s.Notes[step] = recap.items.Count(i => i.GetComponent<UIReportItem>() is not null);
            s.Input.Click(Ui.Named("ReportsRecap", "SendReport"));
            s.Next(step + " name");
            return true;
        }

        return Name(s, popup, step + " name", name, next);
    }

    /// <summary>
    /// At <paramref name="step"/>, a compteur of type <paramref name="type"/> placed from the side menu on the first
    /// element seen in the free part of the view (its name noted under the step's name) and saved; then
    /// <paramref name="next"/>, with the panel closed.
    /// </summary>
    public static bool PlaceCompteur(WindowScript s, UIPopup popup, string step, string type, string next)
    {
        CompteurEditPanel? panel = CompteurEditPanel.Instance;
        if (AnnotationSteps.ModeThenTap(s, popup, step, ("Option Compteurs", "Créer"), SelectionManager.SelectionModes.Compteur, step + " tap", () =>
            {
                (Engine.SceneObject? element, System.Numerics.Vector2 at) = Ui.SeenElementWith<Projects.ElementHandler>(CameraManager.Instance!.mainCamera!, 1 << AppScene.ModelLayer);
                s.Notes[step] = element?.name;
                return at;
            }, step + " panel"))
        {
            return true;
        }

        switch (s.Step)
        {
            case var x when x == step + " panel" && panel is { isOpen: true } && s.Wait > 5:
                s.Input.Click(panel.type!.rectTransform.GetWorldRect());
                s.Next(step + " typing");
                return true;
            case var x when x == step + " typing" && panel!.type!.isFocused:
                s.Input.Type(type);
                s.Next(step + " save");
                return true;
            case var x when x == step + " save" && s.Wait > 5:
                s.Shoot(step);
                s.Input.Click(panel!.save!.rectTransform.GetWorldRect());
                s.Next(step + " yes");
                return true;
            case var x when x == step + " yes" && popup.isShown && s.Wait > 5:
                s.Input.Click(popup.button1!.rectTransform.GetWorldRect());
                s.Next(step + " closed");
                return true;
            case var x when x == step + " closed" && !popup.isShown && panel is { isOpen: false } && s.Wait > 10:
                s.Next(next);
                return true;
        }

        return false;
    }
}
