using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Platform;
using Mervane.Projects;
using Mervane.Store;

namespace Mervane.Desktop.Tests;

/// <summary>
/// The road the window tests take before what they check: the e-mail typed in the focused field,
/// the password once the Tab has moved the focus, the sign-in button clicked, then, when a view is
/// named, the first construction site and that view picked. One step at most per frame, each once
/// its screen is there and the input has been delivered; the test's own steps follow when it is done.
/// </summary>
internal sealed class SignInRoad(XdoTool input, string email, string password, string? viewName = null)
{
    private int _wait;

    /// <summary>The step under way: "panel", "password", "connect", "sites", "views", then "done".</summary>
    public string Step { get; private set; } = "panel";

    public bool Done => Step == "done";

    /// <summary>Frames each step waits at least, counted from the previous one.</summary>
    public int FramesBetweenSteps { get; init; } = 4;

    /// <summary>Whether the application has shown a picked view since the sign-in panel (its view-selected event).</summary>
    public bool ViewShown { get; private set; }

    /// <summary>Steps taken, in order (for the message of a run that stopped early).</summary>
    public List<string> Taken { get; } = new();

    /// <summary>Called when the sign-in panel is first shown with its e-mail focused, before anything is typed.</summary>
    public Action? OnPanel { get; init; }

    /// <summary>Called when the construction sites are listed, before the first is picked.</summary>
    public Action? OnSites { get; init; }

    /// <summary>Called with the row of the named view, before it is clicked.</summary>
    public Action<ViewLine>? OnView { get; init; }

    /// <summary>Takes the next step when its screen is there; answers whether the road is done.</summary>
    public bool Advance()
    {
        UILogin? panel = ServerManager.Instance?.loginPanel as UILogin;
        ProjectManager? projects = ProjectManager.Instance;
        UIPopup? popup = UIPopup.Instance;
        if (Done)
        {
            return true;
        }

        if (panel is null || projects is null || popup is null || !input.Idle || ++_wait < FramesBetweenSteps)
        {
            return false;
        }

        switch (Step)
        {
            case "panel" when panel.isShown && panel.email!.isFocused:
                projects.onViewSelected += () => ViewShown = true;
                OnPanel?.Invoke();
                input.Type(email);
                input.Key("Tab");
                Next("password");
                break;
            case "password" when panel.password!.isFocused:
                // typed once the Tab has moved the focus: a key and the characters after it may
                // otherwise reach the window in one frame, where their order is not kept
                input.Type(password);
                Next("connect");
                break;
            case "connect":
                input.Click(panel.logInContainer!.GetComponentsInChildren<Button>().Single(b => b.sceneObject.name == "Se connecter").rectTransform.GetWorldRect());
                Next("sites");
                break;
            case "sites" when projects.projectsLines.Count > 0 && projects.projectPanel!.activeInHierarchy && !popup.isShown:
                if (viewName is null)
                {
                    Next("done");
                    break;
                }

                OnSites?.Invoke();
                input.Click(projects.projectsLines[0].GetComponent<ProjectLine>()!.background!.rectTransform.GetWorldRect());
                Next("views");
                break;
            case "views" when projects.viewsPanel!.activeInHierarchy && projects.viewsLines.Count > 0 && !popup.isShown:
                ViewLine row = projects.viewsLines.Select(r => r.GetComponent<ViewLine>()!).First(l => l.view!.name == viewName);
                OnView?.Invoke(row);
                input.Click(row.background!.rectTransform.GetWorldRect());
                Next("done");
                break;
        }

        return Done;
    }

    private void Next(string next)
    {
        Taken.Add(Step);
        Step = next;
        _wait = 0;
    }
}
