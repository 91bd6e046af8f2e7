using System.Numerics;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Platform;
using Mervane.Projects;
using Color = Mervane.Engine.Color;

namespace Mervane.Scene;

public static partial class AppScene
{
    public const string OfflineText = "Hors ligne";
    public const string SignOutText = "Se déconnecter";
    public const string SyncingText = "Synchronisation...";
    public const string SyncText = "Synchroniser";

    /// <summary>
    /// What ties the shell to the platform client and the panels: the offline badge and the sign-out
    /// button of the top bar, the tool bar's sync showing its run, the ways to close the site and view
    /// lists (their close buttons, a touch beside them, Escape, the viewer tool, "Projets" again).
    /// </summary>
    private static void BindShell(ProjectManager projects, ServerManager server, ShellObjects shell, SyncButton sync)
    {
        Transform app = shell.canvas.transform.Find("AppInterface") ?? shell.canvas.transform;
        Transform topBar = app.Find("TopBar") ?? app;

        // top bar, left of the language: sign-out, then the offline badge
        Button signOut = Localize.Fixed(UiFactory.Button(topBar, SignOutText, ButtonStyle.Secondary, "SignOut"));
        signOut.GetComponent<Image>()!.color = new Color(1, 1, 1, 0.1f);
        Text signOutCaption = signOut.GetComponentInChildren<Text>(true)!;
        signOutCaption.color = Color.white;
        signOutCaption.fontSize = 15;
        signOutCaption.rectTransform.Stretch(34, 0, 8, 0);
        Text signOutIcon = Icons.Create(signOut.transform, Icons.Logout, 20, Color.white);
        PlaceLeft(signOutIcon.rectTransform, 8, new Vector2(24, 24));
        PlaceRight(signOut.rectTransform, -420, new Vector2(196, 40));
        signOut.onClick.AddListener(server.Logout);

        Image badge = UiFactory.Panel(topBar, new Color32(0xC6, 0x28, 0x28), 8, "OfflineBadge");
        PlaceRight(badge.rectTransform, -628, new Vector2(130, 34));
        badge.raycastTarget = false;
        Text badgeIcon = Icons.Create(badge.transform, Icons.Offline, 18, Color.white);
        PlaceLeft(badgeIcon.rectTransform, 8, new Vector2(22, 22));
        Text badgeText = Localize.Fixed(UiFactory.Label(badge.transform, OfflineText, 15, Color.white, TextAnchor.MiddleLeft, FontStyle.Bold, "Text"));
        badgeText.raycastTarget = false;
        badgeText.rectTransform.Stretch(34, 0, 6, 0);
        UIAccountState account = topBar.sceneObject.AddComponent<UIAccountState>();
        account.offlineBadge = badge.sceneObject;
        account.signOutButton = signOut.sceneObject;

        // the tool bar's sync says that it runs, and cannot be pressed twice
        foreach (SceneObject tool in shell.tools.toolsToHideIfUnplugged)
        {
            if (tool.name == SyncText && tool.GetComponentInChildren<Text>(true) is { } caption)
            {
                Button? button = tool.GetComponent<Button>();
                sync.onRunningChanged.AddListener(running =>
                {
                    Localize.SetKey(caption, running ? SyncingText : SyncText);
                    if (button is not null)
                    {
                        button.interactable = !running;
                    }
                });
            }

            if (tool.name == "Projets" && tool.GetComponent<Button>() is { } toggle)
            {
                toggle.onClick.AddListener(() =>
                {
                    if (projects.arePanelsShown)
                    {
                        projects.DismissPanels();
                        return;
                    }

                    projects.ShowProjectsPanel(true);
                    projects.ShowViewsPanel(false);
                });
            }
        }

        foreach (StateTypeSelectionButton viewer in shell.tools.GetComponentsInChildren<StateTypeSelectionButton>(true))
        {
            if (viewer.selectedStateType == StateReflection.StateType.ViewerState)
            {
                viewer.GetComponent<Button>()?.onClick.AddListener(projects.DismissPanels);
            }
        }

        // a touch beside the lists: a clear catcher under the bars and the lists, over the 3D view
        SceneObject beside = UiObject.Create("PanelsDismiss", app);
        beside.rectTransform.Stretch();
        beside.transform.SetAsFirstSibling();
        beside.AddComponent<ColorRect>().color = Color.clear;
        Button catcher = beside.AddComponent<Button>();
        catcher.transition = Transition.None;
        catcher.onClick.AddListener(projects.DismissPanels);
        beside.SetActive(false);
        UIPanelsWatch watch = beside.transform.parent!.sceneObject.AddComponent<UIPanelsWatch>();
        watch.catcher = beside;
        watch.panels = [projects.projectPanel!.rectTransform, projects.viewsPanel!.rectTransform];

        foreach (SceneObject? panel in new[] { projects.projectPanel, projects.viewsPanel })
        {
            if (panel?.transform.Find("Header") is not { } header)
            {
                continue;
            }

            Button close = UiFactory.Button(header, string.Empty, ButtonStyle.Flat, "Close");
            Text cross = Icons.Create(close.transform, Icons.Close, 24, UiTheme.textMuted);
            cross.rectTransform.Stretch();
            PlaceRight(close.rectTransform, panel == projects.projectPanel ? -64 : -150, new Vector2(44, 44));
            close.onClick.AddListener(projects.DismissPanels);
        }

        shell.canvas.sceneObject.AddComponent<UIEscapeKey>().languages = shell.languages;
    }

    private static void PlaceLeft(RectTransform rt, float x, Vector2 size)
    {
        rt.anchorMin = rt.anchorMax = new Vector2(0, 0.5f);
        rt.pivot = new Vector2(0, 0.5f);
        rt.sizeDelta = size;
        rt.anchoredPosition = new Vector2(x, 0);
    }
}

/// <summary>Shows the offline badge while the client works offline, and the sign-out button while someone is signed in.</summary>
internal sealed class UIAccountState : Behaviour
{
    public SceneObject? offlineBadge;
    public SceneObject? signOutButton;
    private double _nextCheck;

    protected override void Update()
    {
        // the device's network is asked of the system: twice a second is enough for a badge
        double now = World.Current.RealTime;
        if (now < _nextCheck)
        {
            return;
        }

        _nextCheck = now + 0.5;
        ServerManager? server = ServerManager.Instance;
        bool offline = server is not null && server.isOffline;
        if (offlineBadge is not null && offlineBadge.activeSelf != offline)
        {
            offlineBadge.SetActive(offline);
        }

        bool signedIn = server?.userLogged is not null;
        if (signOutButton is not null && signOutButton.activeSelf != signedIn)
        {
            signOutButton.SetActive(signedIn);
        }
    }
}

/// <summary>
/// Keeps the touch catcher beside the site and view lists exactly while one of them is open, and
/// places the lists: in the middle while no view is shown, docked at the left edge between the bars
/// while one is, so that the building stays in sight.
/// </summary>
internal sealed class UIPanelsWatch : Behaviour
{
    public SceneObject? catcher;
    public RectTransform[] panels = [];
    private bool? _docked;

    protected override void LateUpdate()
    {
        ProjectManager? projects = ProjectManager.Instance;
        bool open = projects?.arePanelsShown ?? false;
        if (catcher is not null && catcher.activeSelf != open)
        {
            catcher.SetActive(open);
        }

        bool docked = projects?.selectedView is not null;
        if (_docked == docked)
        {
            return;
        }

        _docked = docked;
        foreach (RectTransform rt in panels)
        {
            if (docked)
            {
                rt.SetLayout(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(14, 100), new Vector2(574, -72));
            }
            else
            {
                rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
                rt.sizeDelta = new Vector2(620, 540);
                rt.anchoredPosition = new Vector2(-10, 10);
            }
        }
    }
}

/// <summary>
/// Escape closes what is in front, one thing per press: the running tour, else the language list,
/// else the site and view lists. An open popup keeps the key for itself.
/// </summary>
internal sealed class UIEscapeKey : Behaviour
{
    public UILanguageSelection? languages;

    protected override void Update()
    {
        if (!World.Current.Input.GetKeyDown(KeyCode.Escape) || UIPopup.Instance is { isShown: true })
        {
            return;
        }

        if (UITutorialManager.Instance is { currentState: not UITutorialManager.State.None } tutorials)
        {
            tutorials.StopTutorial();
            return;
        }

        if (languages?.overlay is { activeSelf: true })
        {
            languages.ToggleOverlay(false);
            return;
        }

        if (ProjectManager.Instance is { arePanelsShown: true } projects)
        {
            projects.DismissPanels();
        }
    }
}
