/*
 * Checks the element menu, the BIM data viewer, the information panel and the selection handler
 * against a small scene built in code. Each test calls Build for a scene, a menu and a data
 * manager, then opens the menu with a hand-made hit from HitOn in place of a real raycast. Control
 * runs from the menu entry to the manager's active element, and from there to the outline, the
 * viewer and the panel. Hiding and isolating are judged through Shown, which lists the elements
 * still active. An AppWorld must exist before Build, and the menu must be open before an entry is
 * called.
 */
using System.Numerics;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Projects;
using Mervane.Store;
using Mervane.Tests.Frame;
using Mervane.Tests.Projects;
using Mervane.Tests.Store;
using Mervane.Viewer;
using SelectionHandler = Mervane.Viewer.Selection.Selection;

namespace Mervane.Tests.Viewer;

/// <summary>The element menu and the BIM data viewer on the loaded view built in code (wall, slab, column, door and a leftover object).</summary>
[Collection(StoreCollection.Name)]
public sealed class ElementMenuTests : StoreTest
{
    /// <summary>
    /// Places the scene, the manager and a menu in the given world. The menu object serves as its
    /// own rectangle, so tests that move or resize menu.menu act on the object that carries the
    /// component.
    /// </summary>
    private static (ModelScene Scene, MenuElement Menu, BimDatasManager Bim) Build(AppWorld app)
    {
        ModelScene s = ModelScene.Build(app.World);
        BimDatasManager bim = new SceneObject(nameof(BimDatasManager)).AddComponent<BimDatasManager>();
        var menuObject = UiObject.Create("Menu", UiFactory.CreateCanvas().transform);
        MenuElement menu = menuObject.AddComponent<MenuElement>();
        menu.menu = menuObject.rectTransform;
        // Two buttons give the grey-out check something to look at, since Assert.All passes on an
        // empty list.
        foreach (string name in new[] { "a", "b" })
        {
            menu.allBtn.Add(UiFactory.Button(menuObject.transform, name));
        }

        // Frames run before the tuple is handed back, so start-up work that waits for a frame is
        // over when a test opens the menu.
        app.World.Frames(2);
        return (s, menu, bim);
    }

    /// <summary>
    /// Builds the hit a tap on the object would give. The collider is searched in inactive children
    /// as well, so a hidden object can still be aimed at.
    /// </summary>
    private static RaycastHit HitOn(SceneObject o) => new() { point = o.transform.position, collider = o.GetComponentInChildren<Collider>(true) };

    /// <summary>
    /// Keys of the elements visible in the scene, where a hidden parent counts as hidden too.
    /// Ordinal sorting makes the arrays comparable whatever the dictionary's order; the leftover
    /// object is not among the elements and so is not listed.
    /// </summary>
    private static string[] Shown(ModelScene s) => s.elements.Where(e => e.Value.sceneObject.activeInHierarchy).Select(e => e.Key).Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// The match runs one way. Tapping the column, renamed IfcWallStandardCase, also hides the
    /// IfcWall wall and leaves door and slab. Tapping the wall hides the wall alone, because
    /// IfcWall does not contain the longer name.
    /// </summary>
    [Theory]
    [InlineData("column", new[] { "door", "slab" })] // IfcWallStandardCase covers IfcWall
    [InlineData("wall", new[] { "column", "door", "slab" })]
    public void Hiding_a_class_hides_every_class_the_tapped_class_name_contains(string tapped, string[] left)
    {
        using AppWorld app = new AppWorld().CaptureLogs();
        (ModelScene s, MenuElement menu, _) = Build(app);
        s.elements["column"].element!.keyXml = "IfcWallStandardCase";

        menu.Open(new Vector2(100, 100), HitOn(s.elements[tapped].sceneObject));
        // The task is taken while the menu is open and checked right after the entry with no frame
        // between, so the entry has to close the menu within its own call.
        Task closed = menu.WaitForClose();
        menu.HideElementCategory();
        Assert.True(closed.IsCompleted);
        Assert.False(menu.state);
        Assert.Equal(left, Shown(s));

        // isolating the class instead keeps exactly the others hidden
        UIShowAllAll(s);
        // Hiding closed the menu, so it is opened again on the same element before the second
        // entry is used.
        menu.Open(new Vector2(100, 100), HitOn(s.elements[tapped].sceneObject));
        menu.IsolateElementCategory();
        // The expected set is the complement of the first half: for the column case, column and
        // wall stay and door and slab go.
        Assert.Equal(s.elements.Keys.Except(left).Order(StringComparer.Ordinal), Shown(s));
    }

    [Fact]
    public void An_element_without_class_name_is_not_taken_for_every_class()
    {
        using AppWorld app = new AppWorld();
        (ModelScene s, MenuElement menu, _) = Build(app);
        // The door has no class name while the wall is tapped. It must stay in the shown list, so
        // a missing name may not count as contained in IfcWall.
        s.elements["door"].element!.keyXml = null;
        menu.Open(Vector2.Zero, HitOn(s.elements["wall"].sceneObject));
        menu.HideElementCategory();
        Assert.Equal(["column", "door", "slab"], Shown(s));
    }

    [Fact]
    public void A_tap_on_an_object_of_no_element_greys_the_entries_and_those_needing_an_element_do_nothing()
    {
        using AppWorld app = new AppWorld().CaptureLogs();
        (ModelScene s, MenuElement menu, BimDatasManager bim) = Build(app);
        // The leftover object has a collider but no element, so the menu opens with a null
        // handler. The three entries called next need an element and have to return early: the
        // menu stays open and the manager gets no active element.
        menu.Open(new Vector2(10, 10), HitOn(s.orphan.sceneObject));
        Assert.Null(menu.elementHandler);
        Assert.All(menu.allBtn, b => Assert.False(b.interactable));
        menu.ShowBimDatas();
        menu.HideElementCategory();
        menu.OnClickAnnotation();
        Assert.True(menu.state);
        Assert.Null(bim.activeElementHandler);

        // a later hit without object keeps the object tapped before; hiding it hides the leftover object itself
        menu.Open(new Vector2(10, 10), default);
        Assert.Same(s.orphan.sceneObject, menu.selectedGo);
        // Hiding works on selectedGo and not on the element handler, which is why it still has an
        // effect here while the class entry had none.
        menu.HideElement();
        Assert.False(s.orphan.sceneObject.activeSelf);
        Assert.Equal(s.elements.Keys.Order(StringComparer.Ordinal), Shown(s));
    }

    [Fact]
    public void The_bim_data_entry_makes_the_element_active_green_and_shown_by_the_viewer_until_it_is_closed()
    {
        using AppWorld app = new AppWorld().CaptureLogs();
        (ModelScene s, MenuElement menu, BimDatasManager bim) = Build(app);
        // Created inactive so that both text fields are assigned before the viewer wakes. On
        // waking with no active element it hides its own object again, as the check after
        // SetActive shows.
        var viewerObject = new SceneObject("Viewer", null, active: false);
        BimDatasViewer viewer = viewerObject.AddComponent<BimDatasViewer>();
        viewer.title = UiObject.Create<Text>("Title", viewerObject.transform);
        viewer.DetailField = UiObject.Create<Text>("Details", viewerObject.transform);
        viewerObject.SetActive(true);
        Assert.False(viewerObject.activeSelf);
        ElementHandler wall = s.elements["wall"];
        // Markup in the name shows the order of the steps: the title is upper-cased first and
        // escaped afterwards, so the tags appear as letters instead of making the text bold.
        wall.element!.name = "Mur <b>1</b>";

        menu.Open(Vector2.Zero, HitOn(wall.sceneObject));
        menu.ShowBimDatas();
        Assert.Same(wall, bim.activeElementHandler);
        Assert.Equal(new Color(0, 1, 0, 1), wall.GetComponentInChildren<Outline>(true)!.color);
        Assert.True(viewerObject.activeSelf);
        Assert.Equal(RichText.Escape("MUR <B>1</B>"), viewer.title.text);
        Assert.Equal("Pas d'informations sur cet élément", viewer.DetailField.text);
        // The message ends after the colon because this wall has no predefined type to print. The
        // missing filter data is only a warning; the viewer still opens.
        Assert.Contains(app.Logs, l => l.Level == LogLevel.Warning && l.Message == "SmartFilterDatas not found for element with IfcProduct: IfcWall, PredefinedType: ");

        // stored properties are shown as one text, literally
        new Property { id = "p1", name = "Feu", value = "<color=red>REI 60</color>" }.save(false);
        new ElementToProperty(wall.elementId, "p1").save(false);
        // Clearing the active element is what closes the viewer: the outline is removed and the
        // object hidden in the same call.
        bim.activeElementHandler = null;
        Assert.Empty(wall.GetComponentsInChildren<Outline>(true));
        Assert.False(viewerObject.activeSelf);
        bim.activeElementHandler = wall;
        // One property gives one line of name, colon, value and line break. The value's colour tag
        // is escaped and so shown as typed.
        Assert.Equal(RichText.Escape("Feu : <color=red>REI 60</color>\n"), viewer.DetailField.text);
    }

    [Fact]
    public void The_information_panel_lists_the_properties_the_bim_data_entry_loaded_sorted_without_reading_them_again()
    {
        using AppWorld app = new AppWorld().CaptureLogs();
        (ModelScene s, MenuElement menu, BimDatasManager bim) = Build(app);
        ElementHandler wall = s.elements["wall"];
        // Saved in the order h, a, z with one lower-case name, so the expected Zone, Hauteur, aire
        // can come neither from the saving order nor from a case-sensitive sort.
        foreach ((string id, string name) in new[] { ("h", "Hauteur"), ("a", "aire"), ("z", "Zone") })
        {
            new Property { id = id, name = name, value = "1" }.save(false);
            new ElementToProperty(wall.elementId, id).save(false);
        }

        // heard before the panel: the properties as the activation read them from the store
        Property[] loaded = [];
        // Handlers of an event run in the order they were added, so this one must be added before
        // the panel is activated. It then keeps the array as the activation left it, before the
        // panel could replace it.
        bim.OnActiveBimDatasChanged += () => loaded = wall.element!.properties;
        SceneObject panel = UiObject.Create("Informations", UiFactory.CreateCanvas().transform, false);
        ElementInformationsView view = panel.AddComponent<ElementInformationsView>();
        view.propertiesParent = UiObject.Create("Rows", panel.transform).transform;
        view.propertyRowTemplate = new Template("Row", parent => UiObject.Create("Row", parent, typeof(ElementProperty)));
        view.separatorRowTemplate = new Template("Separator", parent => UiObject.Create("Separator", parent, typeof(Separator)));
        panel.SetActive(true);

        menu.Open(Vector2.Zero, HitOn(wall.sceneObject));
        menu.ShowBimDatas();
        Assert.True(panel.activeSelf);
        // Filtering by the three saved ids leaves out other rows the panel may hold, so the test
        // depends on the order of these three alone.
        Property[] shown = view._workOrderEquipmentProperties.Select(r => r.property!).Where(p => p.id is "h" or "a" or "z").ToArray();
        Assert.Equal(["Zone", "Hauteur", "aire"], shown.Select(p => p.name!));
        Assert.Equal(3, loaded.Length);
        // Compared by reference: equal values in new objects would mean the panel had read the
        // store a second time.
        Assert.All(shown, p => Assert.Contains(loaded, l => ReferenceEquals(l, p)));
    }

    [Fact]
    public void An_empty_tap_after_an_element_closes_its_menu_and_drops_the_outline_and_escape_closes_the_menu()
    {
        using AppWorld app = new AppWorld().CaptureLogs();
        (ModelScene s, MenuElement menu, _) = Build(app);
        SelectionHandler handler = new SceneObject("Selection").AddComponent<SelectionHandler>();
        handler.menu = menu;
        ElementHandler wall = s.elements["wall"];

        // A hit on an element does three things at once: it opens the menu, records the selected
        // object and adds the outline. The checks below follow all three back to nothing.
        handler.OnRaycasted(new Vector2(100, 300), HitOn(wall.sceneObject));
        Assert.True(menu.state);
        Assert.Same(wall.sceneObject, handler.selected);
        Assert.NotEmpty(wall.GetComponentsInChildren<Outline>(true));

        // the menu put away by its close, then a tap on empty space: nothing opens for the wall shown unselected
        menu.Close();
        Assert.Empty(wall.GetComponentsInChildren<Outline>(true));
        // A default hit has no collider and stands for a tap on empty space. The wall is still
        // recorded as selected here, and the tap has to clear it without reopening the menu.
        handler.OnRaycasted(new Vector2(400, 300), default);
        Assert.False(menu.state);
        Assert.Null(handler.selected);

        // with the menu open, an empty tap closes it and drops the outline; Escape closes it too
        handler.OnRaycasted(new Vector2(100, 300), HitOn(wall.sceneObject));
        handler.OnRaycasted(new Vector2(400, 300), default);
        Assert.False(menu.state);
        Assert.Null(handler.selected);
        Assert.Empty(wall.GetComponentsInChildren<Outline>(true));
        handler.OnRaycasted(new Vector2(100, 300), HitOn(wall.sceneObject));
        // Escape goes through the scripted input with no typed text, so the menu's own key
        // handling is covered and not just Close.
        new ScriptedInput(app.World).Keys(string.Empty, KeyCode.Escape);
        Assert.False(menu.state);
        Assert.Empty(wall.GetComponentsInChildren<Outline>(true));
    }

    [Fact]
    public void The_menu_opens_inside_the_free_part_of_the_window()
    {
        using AppWorld app = new AppWorld().CaptureLogs();
        (ModelScene s, MenuElement menu, _) = Build(app);
        RectTransform rt = menu.menu!;
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.pivot = new Vector2(0, 1); // the scene's: the menu's top-left corner at the tap
        // With the top-left corner at the tap, the 230 by 300 menu reaches right and down.
        // Unmoved, the tap at x 880 would end at 1110, past 900, and the tap at y 130 would reach
        // down to -170, below 100. The tap at y 735 spans 435 to 735 and already fits.
        rt.sizeDelta = new Vector2(230, 300);
        var free = Rect.MinMax(new Vector2(80, 100), new Vector2(900, 740));
        menu.freeArea = () => free;

        // a tap by the modules panel, one near the tool bar, one near the top bar
        foreach (Vector2 tap in new[] { new Vector2(880, 400), new Vector2(300, 130), new Vector2(300, 735) })
        {
            menu.Open(tap, HitOn(s.elements["wall"].sceneObject));
            app.World.Frames(1);
            Rect shown = rt.GetWorldRect();
            Assert.True(shown.xMin >= free.xMin && shown.xMax <= free.xMax && shown.yMin >= free.yMin && shown.yMax <= free.yMax, $"tap {tap}: menu at {shown.min}-{shown.max}");
            menu.Close();
        }
    }

    /// <summary>
    /// Turns each element back on, so that isolating starts from a full scene and its result owes
    /// nothing to the hiding before it.
    /// </summary>
    private static void UIShowAllAll(ModelScene s)
    {
        foreach (ElementHandler e in s.elements.Values)
        {
            e.sceneObject.SetActiveInHierarchy(true);
        }
    }
}
