/*
 * Checks how the list of sites fetched from the platform is merged into the local store, and what
 * the fetch does when the answer is bad or the device is offline. SignedIn gives a device with a
 * signed-in user, and with sync: false the store holds no sites yet. A test then plants rows or a
 * FaultRule that replaces the platform's answer, calls GetProjectsDatas or the sync button, and
 * waits for CONSTRUCTION_SITE, the event that ends a fetch. Results are read from DatabaseHandler,
 * and event counts are compared with a count taken just before, since signing in may already have
 * raised some.
 */
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Platform;
using Mervane.Store;
using Mervane.WebPlatform.Faults;
using static Mervane.Platform.Tests.SiteDataset;

namespace Mervane.Platform.Tests;

public sealed class SyncTests
{
    [Fact]
    public void Sync_merges_sites_views_and_filters_of_the_user_and_leaves_other_users_rows()
    {
        using Device device = SignedIn(sync: false);
        SyncButton button = SyncButton.Build(UiFactory.CreateCanvas().transform);
        // The server reaches the button through this field, so it is set before the sync that has
        // to lock and release it.
        device.Server.syncButton = button;

        // an older twin under another name, a site of this user the platform no longer lists, another user's site
        new Project { id = P1, name = "Ancien nom", userId = AdminId, updatedAt = "2020-01-01T00:00:00.000Z" }.save(false);
        new Project { id = "site-gone", name = "Fermé", userId = AdminId, updatedAt = Date }.save(false);
        new Project { id = "site-other", name = "Autre", userId = "someone-else", ownerId = "someone-else", updatedAt = Date }.save(false);

        int projects = device.Raised(EventManager.CONSTRUCTION_SITE);
        device.RunUntilRaised(() =>
        {
            // The two checks run inside the action, before the wait for the event begins, so the
            // button must already be locked when ForceSync returns.
            button.ForceSync();
            Assert.False(button.button!.interactable);
            Assert.True(button.indicator!.m_Indeterminate);
        }, EventManager.CONSTRUCTION_SITE);

        Assert.True(button.button!.interactable);
        Assert.Equal(projects + 1, device.Raised(EventManager.CONSTRUCTION_SITE));
        Assert.Equal("Résidence du Parc", DatabaseHandler.Instance.GetOne<Project>(p => p.id == P1)!.name);
        Assert.Null(DatabaseHandler.Instance.GetOne<Project>(p => p.id == "site-gone"));
        Assert.NotNull(DatabaseHandler.Instance.GetOne<Project>(p => p.id == "site-other"));
        Assert.All(DatabaseHandler.Instance.GetWhere<Project>(p => p.id == P1 || p.id == P2), p => Assert.Equal(AdminId, p.userId));
        Assert.Equal(6, Filter.GetAll(V1).Count);
        // GetAllFromParentId gives the children without their parent, so Hidden is put in front by
        // hand: [HiddenSub] becomes [Hidden, HiddenSub], which also proves that it has no other
        // child.
        Assert.Equal([Hidden, HiddenSub], Filter.GetAllFromParentId(V1, Hidden).Select(f => f.id).Prepend(Hidden));
        // The sequence is compared in order, P2 before P1. The other user's site is still in the
        // store but must not appear in this list.
        Assert.Equal([P2, P1], DatasHandler.Instance!.constructionSitesCollection.Select(p => p.id));
        Assert.False(device.Popup.Shown);
    }

    [Fact]
    public void A_second_sync_drops_the_site_the_platform_no_longer_lists_and_keeps_equal_twins()
    {
        using Device device = SignedIn();
        Project before = DatabaseHandler.Instance.GetOne<Project>(p => p.id == P1)!;
        // The platform now lists only its first site. The node is cloned because a JsonNode can
        // have one parent only, and adding it to a second array would throw.
        device.Fault(new FaultRule { Method = "GET", Path = ServerManager.ProjectsRoute, Body = new System.Text.Json.Nodes.JsonArray(ProjectsJson()[0]!.DeepClone()).ToJsonString(), ContentType = "application/json" });

        device.RunUntilRaised(() => device.Server.GetProjectsDatas(null), EventManager.CONSTRUCTION_SITE);

        Assert.Null(DatabaseHandler.Instance.GetOne<Project>(p => p.id == P2));
        // The site came back with the same date, so its row and its six filters must outlast the
        // sync that removes P2.
        Assert.Equal(before.updatedAt, DatabaseHandler.Instance.GetOne<Project>(p => p.id == P1)!.updatedAt);
        Assert.Equal(6, Filter.GetAll(V1).Count);
    }

    /// <summary>
    /// A 200 whose body does not read, being empty, cut short, an object instead of an array, or
    /// holding text where views are expected, still ends with one event and no error popup. A 500
    /// raises no event and shows the failure popup instead.
    /// </summary>
    [Theory]
    [InlineData(200, "", true)]
    [InlineData(200, "[{\"id\": \"site-one\", \"views\": [{\"id\": \"view-one\", \"filters\": [", true)]
    [InlineData(200, "{\"id\": \"site-one\"}", true)]
    [InlineData(200, "[{\"id\": \"site-new\", \"views\": \"none\"}]", true)]
    [InlineData(500, "panne", false)]
    public void Bad_answers_leave_the_store_as_it_was(int status, string body, bool raisesProjects)
    {
        using Device device = SignedIn();
        int projects = device.Raised(EventManager.CONSTRUCTION_SITE);
        int filters = Filter.GetAll(V1).Count;
        device.Fault(new FaultRule { Method = "GET", Path = ServerManager.ProjectsRoute, Status = status, Body = body });

        device.Server.GetProjectsDatas(null);
        // The two kinds of answer end differently, so the wait accepts either sign. Settle then
        // lets a late second event arrive before the events are counted.
        device.RunUntil(() => device.Raised(EventManager.CONSTRUCTION_SITE) > projects || device.Popup.Type == PopupType.OK, "the end of the fetch");
        device.Settle();

        Assert.Equal(projects + (raisesProjects ? 1 : 0), device.Raised(EventManager.CONSTRUCTION_SITE));
        Assert.Equal([P1, P2], DatabaseHandler.Instance.GetAll<Project>().Select(p => p.id).Order());
        Assert.Equal(filters, Filter.GetAll(V1).Count);
        Assert.Equal(!raisesProjects, device.Popup.Showing(PopupType.OK, ServerManager.ProjectsFailedText));
        Assert.False(device.Popup.Shown && device.Popup.Type == PopupType.WAIT);
    }

    [Fact]
    public void Offline_the_sync_only_calls_its_error_continuation()
    {
        using Device device = SignedIn(sync: false);
        device.Reachable = false;
        ServerManager.WebError? failure = null;
        int projects = device.Raised(EventManager.CONSTRUCTION_SITE);

        device.Server.GetProjectsDatas(e => failure = e);
        device.Settle();

        // Value throws if the continuation was never called, so this also proves the call. Status
        // 0 and an empty url mark an error that no request stands behind.
        Assert.Equal(0, failure!.Value.responseCode);
        Assert.Equal("", failure.Value.url);
        Assert.Equal(projects, device.Raised(EventManager.CONSTRUCTION_SITE));
        Assert.Empty(DatabaseHandler.Instance.GetAll<Project>());
    }

    [Fact]
    public void A_user_signed_in_offline_is_signed_in_online_before_the_fetch()
    {
        using Device device = SignedIn(sync: false);
        // Restarting while the platform is out of reach makes the application take the user from
        // the store, which fromDB shows.
        device.Reachable = false;
        device.Restart();
        device.World.Frames(2);
        Assert.True(device.Server.userLogged!.fromDB);
        device.Reachable = true;
        // The application's own offline flag is separate from the device's network, so both are
        // put back before the fetch.
        ServerConfig.Instance!.doesNotHaveInternet = false;

        device.RunUntilRaised(() => device.Server.GetProjectsDatas(null), EventManager.CONSTRUCTION_SITE);

        Assert.False(device.Server.userLogged!.fromDB);
        Assert.NotNull(DatabaseHandler.Instance.GetOne<Project>(p => p.id == P1));
    }
}
