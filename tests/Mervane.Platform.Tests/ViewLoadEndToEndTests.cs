/*
 * Takes one device from sign-in to a loaded view and checks that the scene agrees with the stored
 * records. The test clicks the panel rows through their own OnClick handlers, waits on conditions,
 * then compares event order, element records, bound handlers, camera and log. ProjectManager,
 * Model and DatabaseHandler are reached as singletons that the running device fills, so each stage
 * can be read only after the wait before it.
 */
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Projects;
using Mervane.Store;
using Mervane.Viewer;

namespace Mervane.Platform.Tests;

/// <summary>From the sign-in to the demo building in the scene, through the panels' rows, against the stand-in platform.</summary>
public sealed class ViewLoadEndToEndTests
{
    [Fact]
    public void Signing_in_and_picking_the_demo_view_downloads_it_and_binds_every_element_with_geometry()
    {
        using var device = new Device();
        device.Run(withLocalization: true);
        device.World.Frames(2);
        device.SignInFromPanel("admin@demo.test", "demo-password");
        Assert.True(device.Server.isSignedInOnline);
        ProjectManager projects = ProjectManager.Instance!;
        device.RunUntil(() => projects.projectsLines.Count > 0 && projects.projectPanel!.activeSelf, "the construction-site rows");

        // The listeners are attached before any row is clicked, so an event raised during the
        // click itself is recorded too.
        var order = new List<string>();
        EventManager.StartListening(EventManager.VIEW_CREATED, () => order.Add(EventManager.VIEW_CREATED));
        EventManager.StartListening(EventManager.VIEW_SELECTED, () => order.Add(EventManager.VIEW_SELECTED));
        projects.onViewSelected += () => order.Add(nameof(projects.onViewSelected));

        // Nothing runs between this click and the reads below, so OnClick must have swapped the
        // panels and filled viewsLines by the time it returns.
        projects.projectsLines[0].GetComponent<ProjectLine>()!.OnClick();
        Assert.True(projects.viewsPanel!.activeSelf);
        Assert.False(projects.projectPanel!.activeSelf);
        ViewLine row = projects.viewsLines.Select(r => r.GetComponent<ViewLine>()!).First(l => l.view!.name == "Maquette complète");
        Assert.Equal(View.DownloadState.Online, row.view!.downloadState);
        row.OnClick();
        device.RunUntil(() => order.Count == 3, "the view load", 120);
        device.Settle();

        // The list keeps growing while the device settles, so an event raised a second time fails
        // here although the wait ended at three.
        Assert.Equal([EventManager.VIEW_CREATED, EventManager.VIEW_SELECTED, nameof(projects.onViewSelected)], order);
        // the end of the selection asked the platform for the site's lots, whose merge is announced
        Assert.True(device.Raised(EventManager.LOCALISATION_GROUPS) > 0, "the lots were not asked for");
        Assert.False(projects.viewsPanel.activeSelf);
        Assert.Equal(row.view.id, projects.selectedView?.id);
        Assert.DoesNotContain(device.Logs, l => l.Level >= LogLevel.Error);

        string[] filterIds = row.view.filters.Where(f => f.show).Select(f => f.id!).ToArray();
        List<Element> records = filterIds.SelectMany(id => DatabaseHandler.Instance.GetWhere<Element>(e => e.filterId == id)).ToList();
        ElementHandler[] bound = Model.Instance!.allElementHandler!;
        Assert.NotEmpty(records);
        // every record is bound once, except those whose IFC id names no node of the model files
        Assert.Equal(bound.Length, bound.Select(h => h.elementId).Distinct().Count());
        HashSet<string?> boundIds = bound.Select(h => h.elementId).ToHashSet();
        HashSet<string> names = Model.Instance.filters!.GetComponentsInChildren<Transform>(true).Select(t => t.sceneObject.name).ToHashSet();
        // Assert.Subset takes the superset first: a handler bound to an id outside the shown
        // filters' records fails.
        Assert.Subset(records.Select(e => e.id).ToHashSet(), boundIds);
        Assert.All(records.Where(e => !boundIds.Contains(e.id)), e => Assert.DoesNotContain(e.ifcId ?? string.Empty, names));
        // Unbound records are tolerated above, so this sets a floor: with 5 records the integer
        // half is 2 and at least 3 must be bound.
        Assert.True(bound.Length > records.Count / 2, $"{bound.Length} of {records.Count} elements bound");
        foreach (ElementHandler handler in bound)
        {
            Assert.Equal(handler.elementId, handler.sceneObject.name);
            Assert.NotEmpty(handler.GetComponentsInChildren<Renderer>(true));
            // The search starts at the parent. An element under no storey gives null, and then its
            // record must have no storeyId either.
            StoreyHandler? storey = handler.sceneObject.transform.parent?.GetComponentInParent<StoreyHandler>(true);
            Assert.Equal(handler.element!.storeyId, storey?.storey?.id);
        }

        // the viewer's camera is fitted to the building it loaded
        Assert.True(CameraUtils.IsBoundsVisible(Model.Instance.globalBounds, Camera.main!), "the loaded building is not in the camera's view");

        // Inactive objects are searched as well, so hidden leftover geometry in a container also
        // fails.
        SceneObject[] containers = Model.Instance.filters!.GetComponentsInChildren<Transform>(true)
            .Where(t => t.sceneObject.name == "Elements_container").Select(t => t.sceneObject).ToArray();
        Assert.All(containers, c => Assert.Empty(c.GetComponentsInChildren<Renderer>(true)));

        // quitting with the building shown makes no look-ups of managers already gone
        int logged = device.Logs.Count;
        device.Quit();
        Assert.DoesNotContain(device.Logs.Skip(logged), l => l.Message.Contains("already destroyed on application quit", StringComparison.Ordinal));
    }
}
