/*
 * Checks the list rows and the two panels that ProjectManager controls. RowTemplate assembles the
 * rows in code and NewView makes the views in memory, so no record has to be saved or downloaded
 * first. One test fills the views list and reads texts, colours and icons back from the rows. The
 * other fills a site row, then asks the panels to hide before and after a choice is made.
 */
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Projects;
using Mervane.Store;
using Mervane.Tests.Frame;

namespace Mervane.Tests.Projects;

public sealed class PanelTests
{
    /// <summary>
    /// One shared instance, because the tests compare the icon by reference with Assert.Same.
    /// </summary>
    private static readonly UiSprite NotVerifiedIcon = UiSprites.RoundedRect(2);

    /// <summary>
    /// Both row types get the same three labels, and the type test binds the middle one to
    /// nbSubProjects or to filters. A view row also needs the state image, the not-verified sprite
    /// and the clear button, which the first test reads back.
    /// </summary>
    private static Template RowTemplate<T>() where T : ScrollViewLine, new() => new(typeof(T).Name, parent =>
    {
        SceneObject row = UiObject.Create(typeof(T).Name, parent, true);
        Button background = row.AddComponent<Button>();
        background.targetGraphic = row.AddComponent<Image>();
        T line = row.AddComponent<T>();
        line.background = background;
        Text title = UiFactory.Label(row.transform, "", name: "title");
        Text count = UiFactory.Label(row.transform, "", name: "count");
        Text date = UiFactory.Label(row.transform, "", name: "date");
        if (line is ProjectLine p)
        {
            (p.title, p.nbSubProjects, p.modificationDate) = (title, count, date);
        }
        else if (line is ViewLine v)
        {
            (v.title, v.filters, v.modificationDate) = (title, count, date);
            v.state = UiObject.Create<Image>("state", row.transform);
            v.notVerified = NotVerifiedIcon;
            v.clearLocally = UiFactory.Button(row.transform, "x");
        }

        return row;
    });

    /// <summary>
    /// Makes shownTop + 1 top-level filters, the last of them hidden: shownTop 2 gives two shown
    /// and one hidden, and the row must say 2. Each filter also holds one shown sub-filter, so a
    /// count that went down the tree or ignored show would come out wrong.
    /// </summary>
    private static View NewView(string id, int shownTop, bool verified = true) => new()
    {
        id = id,
        name = "<b>Vue</b> " + id,
        verificationStep = verified ? 3 : 1,
        updatedAt = "2024-06-03T08:00:00.000Z",
        filters = Enumerable.Range(0, shownTop + 1).Select(i => new Filter { id = id + i, show = i < shownTop, fileName = "", subFilters = [new Filter { id = id + "s" + i, show = true, fileName = "" }] }).ToArray(),
    };

    [Fact]
    public void Rows_show_counts_zebra_colours_the_selection_and_the_state_icon()
    {
        using var app = new AppWorld();
        ProjectManager projects = app.Place<ProjectManager>();
        projects.viewLine = RowTemplate<ViewLine>();
        projects.viewsLinesParent = UiFactory.CreateCanvas().transform;
        var project = new Project { id = "p", name = "Site", views = [NewView("a", 0), NewView("b", 1), NewView("c", 2, verified: false)] };
        projects.selectedProject = project;
        // The third row has an even index and would otherwise take evenColor, so its check also
        // proves that the selection wins over the zebra.
        projects.selectedView = project.views[2];

        projects.UpdateViewsLines();
        ViewLine[] rows = projects.viewsLines.Select(r => r.GetComponent<ViewLine>()!).ToArray();
        // Zero and one take the singular; the plural starts at two.
        Assert.Equal(["0 filtre", "1 filtre", "2 filtres"], rows.Select(r => r.filters!.text));
        Assert.Equal(projects.evenColor, rows[0].background!.colors.normalColor);
        Assert.Equal(projects.rowColor, rows[1].background!.colors.normalColor);
        Assert.Equal(projects.selectedColor, rows[2].background!.colors.normalColor);
        Assert.Equal("03/06/2024", rows[0].modificationDate!.text);

        // a view of a user who is not an administrator: not verified, nothing to clear; an empty one likewise
        Assert.Same(NotVerifiedIcon, rows[2].state!.sprite);
        Assert.False(rows[2].clearLocally!.interactable);
        Assert.Same(NotVerifiedIcon, rows[0].state!.sprite);
        Assert.False(rows[0].clearLocally!.interactable);

        // names from data are shown as they are, not as markup
        Assert.Equal(RichText.Escape("<b>Vue</b> a"), rows[0].title!.text);

        // rebuilt from scratch
        projects.UpdateViewsLines();
        // If the second fill did not remove the first rows, six would be left under the parent.
        Assert.Equal(3, projects.viewsLinesParent.childCount);
    }

    [Fact]
    public void A_site_row_counts_its_downloaded_views_and_panels_refuse_to_close_without_a_choice()
    {
        using var app = new AppWorld();
        ProjectManager projects = app.Place<ProjectManager>();
        projects.projectPanel = new SceneObject("projects");
        projects.viewsPanel = new SceneObject("views", null, false);
        SceneObject row = RowTemplate<ProjectLine>().Instantiate();
        var project = new Project { id = "p", name = "Site", updatedAt = "2024-06-03T08:00:00.000Z", views = [NewView("a", 1), NewView("b", 1), NewView("c", 1)] };
        row.GetComponent<ProjectLine>()!.SetProject(project);
        // No model file was stored for these three views, so none of them counts as downloaded.
        Assert.Equal("0 téléchargé(s) sur 3", row.GetComponent<ProjectLine>()!.nbSubProjects!.text);
        // A site row keeps the time, while a view row with the same timestamp shows just the day.
        Assert.Equal("03/06/2024 08:00:00", row.GetComponent<ProjectLine>()!.modificationDate!.text);

        projects.ShowProjectsPanel(true);
        // No project is selected yet, so the request to hide is ignored.
        projects.ShowProjectsPanel(false);
        Assert.True(projects.projectPanel.activeSelf);

        projects.SelectProject(project);
        Assert.False(projects.projectPanel.activeSelf);
        Assert.True(projects.viewsPanel.activeSelf);

        // no view chosen and the projects panel hidden: the views panel stays
        projects.ShowViewsPanel(false);
        Assert.True(projects.viewsPanel.activeSelf);
        projects.unplugged = true;
        // With unplugged set and the projects panel asked for again, the same hide request is
        // obeyed, still without a chosen view.
        projects.ShowProjectsPanel(true);
        projects.ShowViewsPanel(false);
        Assert.False(projects.viewsPanel.activeSelf);
    }
}
