using Mervane.Frame;
using Mervane.Platform;
using Mervane.Projects;
using Mervane.Store;

namespace Mervane.Platform.Tests;

/// <summary>Working offline after the platform stopped answering, and coming back online without a restart.</summary>
public sealed class OfflineReturnTests
{
    private const string Admin = "admin@demo.test";
    private const string Password = "demo-password";

    /// <summary>
    /// Signed in once online, then started again while the platform does not answer: the stored user is
    /// signed in from the store and the client works offline.
    /// </summary>
    private static Device SignedInFromTheStoreWhileThePlatformIsDown(bool oneModalPopup = false)
    {
        var device = new Device();
        device.Run();
        device.World.Frames(2);
        device.SignInFromPanel(Admin, Password);
        device.RunUntil(() => DatasHandler.Instance!.constructionSitesCollection.Count > 0, "the construction sites");

        device.StopPlatform();
        device.Quit();
        device.Run(withLocalization: oneModalPopup);
        if (oneModalPopup)
        {
            // the program's single modal popup for the platform's messages and the panels' alike
            Popups.Service = new UIPopupService();
        }

        device.World.Frames(2);
        device.Settle();
        device.RunUntil(() => DatasHandler.Instance!.constructionSitesCollection.Count > 0, "the stored construction sites");
        Assert.True(device.Server.userLogged is { fromDB: true }, "not signed in from the store");
        Assert.True(device.Server.isOffline);
        device.Server.platformCheckInterval = TimeSpan.FromSeconds(2);
        return device;
    }

    private static List<string> Notified()
    {
        NotificationManager manager = NotificationManager.Instance!;
        return manager.errorNotificationsPending.Concat(manager.messageNotificationsPending).Select(n => n.title)
            .Concat(manager.headerParent!.GetComponentsInChildren<NotificationView>(true).Select(v => v.title!.text))
            .ToList();
    }

    [Fact]
    public void A_sync_brings_the_client_back_online_once_the_platform_answers_and_tells_how_it_ended()
    {
        using Device device = SignedInFromTheStoreWhileThePlatformIsDown();
        SyncButton sync = device.Server.syncButton!;

        // still down: the sync tries, fails, says so, and the client stays offline
        sync.ForceSync();
        Assert.True(sync.isRunning);
        Assert.True(sync.indicator!.sceneObject.activeSelf, "the sync does not show that it runs");
        device.RunUntil(() => !sync.isRunning, "the end of the sync");
        device.Settle();
        Assert.False(sync.isRunning);
        Assert.False(sync.indicator.sceneObject.activeSelf);
        Assert.Contains(SyncButton.SyncFailedText, Notified());
        Assert.True(device.Server.isOffline);
        Assert.True(device.Server.userLogged!.fromDB);

        // back: the same button signs in online and fetches the sites
        device.StartPlatform();
        int fetched = device.Raised(EventManager.CONSTRUCTION_SITE);
        sync.ForceSync();
        device.RunUntil(() => !sync.isRunning, "the end of the sync");
        device.Settle();
        Assert.False(device.Server.isOffline);
        Assert.False(device.Server.userLogged!.fromDB);
        Assert.NotEmpty(device.Server.token);
        Assert.Equal(fetched + 1, device.Raised(EventManager.CONSTRUCTION_SITE));
        Assert.False(sync.isRunning);
        Assert.True(sync.idleIcon!.sceneObject.activeSelf);
        Assert.Contains(SyncButton.SyncDoneText, Notified());
    }

    [Fact]
    public void The_platform_watch_ends_the_offline_state_by_itself_once_the_platform_answers()
    {
        using Device device = SignedInFromTheStoreWhileThePlatformIsDown();

        // nothing answers: the watch keeps asking and the client stays offline
        device.World.Frames(400);
        Assert.True(device.Server.isOffline);

        device.StartPlatform();
        device.RunUntil(() => !device.Server.isOffline, "the platform watch");
        Assert.True(device.Logged("The platform answers again"));

        // the user signed in from the store signs in online at the next operation that needs the platform
        device.Server.GetProjectsDatas(null);
        device.Settle();
        Assert.False(device.Server.userLogged!.fromDB);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_user_signed_in_from_the_store_who_picks_an_incomplete_view_gets_one_outcome_and_no_popup_left(bool platformBack)
    {
        using Device device = SignedInFromTheStoreWhileThePlatformIsDown(oneModalPopup: true);
        UIPopup popup = UIPopup.Instance!;
        if (platformBack)
        {
            // the platform answers again while the user is still the one from the store
            device.StartPlatform();
            device.RunUntil(() => !device.Server.isOffline, "the platform watch");
            Assert.True(device.Server.userLogged!.fromDB);
        }

        // as the user picks it: the site's row, then the view's row
        ProjectManager projects = ProjectManager.Instance!;
        device.RunUntil(() => projects.projectsLines.Count > 0, "the construction-site rows");
        projects.projectsLines[0].GetComponent<ProjectLine>()!.OnClick();
        ViewLine row = projects.viewsLines.Select(r => r.GetComponent<ViewLine>()!).First(l => l.view!.name == "Maquette complète");
        View view = row.view!;
        Assert.NotEqual(View.DownloadState.Downloaded, view.downloadState);
        int viewsSelected = 0;
        EventManager.StartListening(EventManager.VIEW_SELECTED, () => viewsSelected++);
        int downloadsEnded = device.Raised(EventManager.PROJECTS) + device.Raised(EventManager.PROJECTS_ERROR);

        row.OnClick();
        device.RunUntil(() => viewsSelected > 0 || popup.currentTypeInformation == UIPopup.TypeInformation.OK, "the end of the selection", 120);
        device.Settle();
        device.World.Frames(300);
        device.Settle();

        if (platformBack)
        {
            // signed in online, downloaded and shown: no error, and the download's WAIT popups all closed
            Assert.Equal(1, viewsSelected);
            Assert.Equal(view.id, projects.selectedView?.id);
            Assert.NotEmpty(Model.Instance!.allElementHandler!);
            Assert.False(popup.isShown, "a popup is left: " + popup.currentMessage);
            Assert.False(device.Server.userLogged!.fromDB);
        }
        else
        {
            // the download error, and nothing behind it: no download running, no view, one end event
            Assert.True(popup.isShown);
            Assert.Equal(UIPopup.TypeInformation.OK, popup.currentTypeInformation);
            Assert.Equal(ProjectManager._downloadFiltersErrorMessage, popup.currentMessage);
            Assert.Equal(0, viewsSelected);
            Assert.Null(projects.downloadingView);
            Assert.Null(projects.selectedView);
            Assert.Equal(0, device.Server.pendingRequests);
        }

        Assert.Equal(downloadsEnded + 1, device.Raised(EventManager.PROJECTS) + device.Raised(EventManager.PROJECTS_ERROR));
    }
}
