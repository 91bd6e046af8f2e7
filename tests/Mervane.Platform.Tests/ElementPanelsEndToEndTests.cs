/*
 * Drives the viewer's element menu and information panel against a platform running on loopback,
 * with the test advancing the frames itself. The tests start from ShowDemo, which signs in and
 * loads a view, because the singletons they read next (the model, the panel, the selection
 * manager) are used as already present. Visible and Tap play the user's finger, while Rows and
 * Remote flatten the panel into strings that can be compared. Faults on the properties request are
 * added only once the demo is loaded, so they touch nothing but the panel's own fetch.
 */
using System.Numerics;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Projects;
using Mervane.Viewer;
using Mervane.Viewer.Selection;
using Mervane.WebPlatform.Faults;

namespace Mervane.Platform.Tests;

/// <summary>
/// The demo building shown through the stand-in: a tap on an element opens its menu, the BIM data
/// entry opens its information panel with the local then the live properties, and the class entries
/// hide or isolate its IFC class.
/// </summary>
public sealed class ElementPanelsEndToEndTests
{
    /// <summary>
    /// The caller owns the returned device: disposing it ends the run, stops the platform and
    /// deletes its data folder.
    /// </summary>
    private static Device ShowDemo()
    {
        var device = new Device();
        device.Run(withLocalization: true);
        device.World.Frames(2);
        device.SignInFromPanel("admin@demo.test", "demo-password");
        ProjectManager projects = ProjectManager.Instance!;
        device.RunUntil(() => projects.projectsLines.Count > 0 && projects.projectPanel!.activeSelf, "the construction-site rows");
        bool shown = false;
        // Subscribed before the clicks, so the event is caught even if it is raised while OnClick
        // is still running.
        projects.onViewSelected += () => shown = true;
        projects.projectsLines[0].GetComponent<ProjectLine>()!.OnClick();
        // No wait comes before this: the view rows must exist as soon as the project's OnClick
        // returns, or First throws.
        projects.viewsLines.Select(r => r.GetComponent<ViewLine>()!).First(l => l.view!.name == "Maquette complète").OnClick();
        // Showing the view isn't enough, as the hierarchy trees are computed separately; both must
        // be done within 120 seconds of real time instead of the default 30.
        device.RunUntil(() => shown && UIModelHierarchy.Instance!.computingDone, "the view load and its trees", 120);
        device.Settle();
        return device;
    }

    /// <summary>A screen point where the first thing the Selection mode's ray meets is an element of the given class.</summary>
    private static (ElementHandler Element, Vector2 Point) Visible(string keyXml)
    {
        Camera cam = CameraManager.Instance!.mainCamera!;
        // Scans a 10-pixel grid from the lowest y and x upwards: 51 rows of 69 points, so at most
        // 3519 rays. The first match wins, which gives the same point again for the same camera
        // and model.
        for (int y = 150; y <= 650; y += 10)
        {
            for (int x = 300; x <= 980; x += 10)
            {
                var point = new Vector2(x, y);
                // The hit object may be a part of the element, so the handler is looked for among
                // its parents, inactive ones included. Where another class is met first, the point
                // is passed over and the scan goes on.
                if (Physics.Raycast(cam.ScreenPointToRay(point), out RaycastHit hit, 20000f) && hit.sceneObject?.GetComponentInParent<ElementHandler>(true) is { } element
                    && element.element?.keyXml == keyXml)
                {
                    return (element, point);
                }
            }
        }

        throw new Xunit.Sdk.XunitException("no " + keyXml + " in view");
    }

    /// <summary>
    /// Hands the point straight to the selection manager, without simulated input. The wait comes
    /// before the tap, so repeated calls on one point stay single taps, and the two frames after it
    /// run before the caller looks at the result.
    /// </summary>
    private static void Tap(Device device, Vector2 point)
    {
        device.World.Frames(40); // past the half second between two taps
        SelectionManager.Instance!.OnTap(point);
        device.World.Frames(2);
    }

    /// <summary>The texts of the information panel's rows, in order: separators as "[text]", properties as "key = value", the loading row as "…".</summary>
    private static List<string> Rows(ElementInformationsView view)
    {
        // Children that are neither a property nor a separator add nothing, so an index in this
        // list is not always a child index.
        var rows = new List<string>();
        for (int i = 0; i < view.propertiesParent!.childCount; i++)
        {
            SceneObject o = view.propertiesParent.GetChild(i).sceneObject;
            if (o.GetComponent<ElementProperty>() is { } p)
            {
                rows.Add(p.property!.name + " = " + p.property.value);
            }
            else if (o.GetComponent<Separator>() is { } s)
            {
                // A separator whose loading object is active reads as "…" whatever its text holds.
                rows.Add(s.loading!.activeSelf ? "…" : "[" + s.text!.text + "]");
            }
        }

        return rows;
    }

    /// <summary>
    /// Keeps what follows the online title: "[local]", "Nom = M1", "[online]", "A = 1" gives just
    /// "A = 1", taking those brackets as the two titles. Without the online title the result is
    /// empty.
    /// </summary>
    private static List<string> Remote(List<string> rows) => rows.SkipWhile(r => r != "[" + ElementInformationsView._onlinePropertiesTitle + "]").Skip(1).ToList();

    [Fact]
    public void A_tapped_wall_shows_its_menu_its_local_and_live_properties_and_its_class_can_be_isolated()
    {
        using Device device = ShowDemo();
        (ElementHandler wall, Vector2 point) = Visible("IfcWall");
        // The tap must have opened the menu on the same wall the ray met, with its buttons usable.
        Tap(device, point);
        MenuElement menu = MenuElement.Instance!;
        Assert.True(menu.state);
        Assert.Same(wall, menu.elementHandler);
        Assert.All(menu.allBtn, b => Assert.True(b.interactable));

        // BIM data: the menu closes (the tap's own outline goes), the wall is outlined in green, both panels show it
        menu.allBtn.Single(b => b.sceneObject.name == "ShowBimDatas").GetComponent<Engine.Ui.Button>()!.onClick.Invoke();
        Assert.False(menu.state);
        Assert.Same(wall, BimDatasManager.Instance!.activeElementHandler);
        ElementInformationsView view = ElementInformationsView.Instance!;
        Assert.True(view.sceneObject.activeSelf);
        List<string> local = Rows(view);
        Assert.Equal("[" + ElementInformationsView._localPropertiesTitle + "]", local[0]);
        Assert.Equal("Nom = " + wall.element!.name, local[1]);
        // The predefined type is added only when there is one: "SOLIDWALL" would give "Type IFC =
        // IfcWall : SOLIDWALL", and an empty one leaves "Type IFC = IfcWall".
        Assert.Contains("Type IFC = IfcWall" + (string.IsNullOrEmpty(wall.element.predefinedType) ? string.Empty : " : " + wall.element.predefinedType), local);
        // then the remote part's title and its loading row (the answer may already be in when the machine is slow to get here)
        Assert.Contains("[" + ElementInformationsView._onlinePropertiesTitle + "]", local);
        string[] stored = wall.element.properties.Select(p => p.name + " = " + p.value).ToArray();
        Assert.NotEmpty(stored);
        // The stored properties must sit right above the online title, in their own order. With
        // the title at index 7 and 4 stored properties, Skip(3).Take(4) reads rows 3 to 6.
        Assert.Equal(stored, local.Skip(local.IndexOf("[" + ElementInformationsView._onlinePropertiesTitle + "]") - stored.Length).Take(stored.Length));

        device.Settle();
        List<string> remote = Remote(Rows(view));
        Assert.NotEmpty(remote);
        Assert.DoesNotContain("…", remote);
        Assert.DoesNotContain("[" + ElementInformationsView._errorNoValues + "]", remote);
        // Cuts each row at its first " = ". A separator left among the remote rows has none, so
        // the range would throw and fail the test.
        string[] names = remote.Select(r => r[..r.IndexOf(" = ", StringComparison.Ordinal)].ToLowerInvariant()).ToArray();
        // Live properties are expected in descending name order, ignoring case ("width", "height",
        // "area"). The invariant culture keeps the result independent of the machine's language.
        Assert.Equal(names.OrderByDescending(n => n, StringComparer.Create(System.Globalization.CultureInfo.InvariantCulture, false)), names);
        // Several outlines on one object count once, so this asks for exactly one outlined object
        // under the wall.
        Outline outline = Assert.Single(wall.GetComponentsInChildren<Outline>(true).DistinctBy(o => o.sceneObject));
        Assert.Equal(new Color(0, 1, 0, 1), outline.color);
        Assert.True(BimDatasViewer.Instance is { } viewer && viewer.sceneObject.activeSelf);

        // the search keeps the rows whose name or value holds the text, in any case
        string word = wall.element.name!.Split(' ')[0].ToUpperInvariant();
        // The first word of the wall's name is typed in capitals, which also proves that case is
        // ignored. The "|" below keeps a match from running from the end of a name into its value.
        view.searchField!.text = word;
        Assert.All(view._workOrderEquipmentProperties.Where(r => r.sceneObject.activeSelf),
            r => Assert.True((r.property!.name + "|" + r.property.value).Contains(word, StringComparison.OrdinalIgnoreCase)));
        view.searchField.text = string.Empty;
        Assert.All(view._workOrderEquipmentProperties, r => Assert.True(r.sceneObject.activeSelf));

        // closing the panel takes the green outline away and hides both panels
        view.Close();
        // Inactive objects are searched too, so an outline that was merely hidden would still fail
        // here.
        Assert.Empty(wall.GetComponentsInChildren<Outline>(true));
        Assert.False(view.sceneObject.activeSelf);
        Assert.False(BimDatasViewer.Instance!.sceneObject.activeInHierarchy);

        // isolating the class: only walls are drawn; show-all brings everything back
        Tap(device, point);
        menu.IsolateElementCategory();
        ElementHandler[] all = Model.Instance!.allElementHandler!;
        // Isolation keeps the elements whose class is contained in "IfcWall", so
        // "IfcWallStandardCase" would be hidden. The length test is needed because an empty string
        // is contained in every string.
        Assert.All(all, h => Assert.Equal(h.element!.keyXml is { Length: > 0 } k && "IfcWall".Contains(k, StringComparison.Ordinal), h.sceneObject.activeInHierarchy));
        // Without an element of another class, the isolation check would have had nothing to hide.
        Assert.Contains(all, h => h.element!.keyXml != "IfcWall");
        World.Current.FindObjectOfType<UIShowAll>(true)!.ShowAll();
        Assert.All(all, h => Assert.True(h.sceneObject.activeInHierarchy));

        // hiding the class hides the walls only
        Tap(device, point);
        menu.HideElementCategory();
        // Hiding is checked by exact class instead, so an element with no class stays drawn.
        Assert.All(all, h => Assert.Equal(h.element!.keyXml != "IfcWall", h.sceneObject.activeInHierarchy));
        Assert.DoesNotContain(device.Logs, l => l.Level >= LogLevel.Error && !l.Message.StartsWith("Error getting icon", StringComparison.Ordinal));
    }

    /// <summary>
    /// Shows two walls in quick succession while the first one's answer is held back, then checks
    /// that the panel holds the second wall's rows alone.
    /// </summary>
    [Fact]
    public void A_late_answer_for_the_element_shown_before_is_dropped()
    {
        using Device device = ShowDemo();
        ElementHandler[] walls = Model.Instance!.allElementHandler!.Where(h => h.element!.keyXml == "IfcWall").Take(2).ToArray();
        // The path names the first wall only, so the second wall's request isn't delayed and can
        // be answered first.
        device.Fault(new FaultRule { Method = "GET", Path = "v2/elements/" + walls[0].elementId + "/properties", DelayMs = 600 });
        ElementInformationsView view = ElementInformationsView.Instance!;
        view.Init(walls[0]);
        // Lets the first request get under way before the panel moves to the other wall.
        device.World.Frames(2);
        view.Init(walls[1]);
        device.Settle();
        // The log line proves that the late answer did arrive and was dropped; without it, the
        // checks below could pass with nothing having been tested.
        device.RunUntil(() => device.Logs.Any(l => l.Message.Contains(walls[0].elementId + " came after the panel moved on", StringComparison.Ordinal)), "the late answer");
        device.World.Frames(3);

        List<string> rows = Rows(view);
        Assert.Equal("Nom = " + walls[1].element!.name, rows[1]);
        Assert.Single(rows, r => r == "[" + ElementInformationsView._onlinePropertiesTitle + "]");
        List<string> remote = Remote(rows);
        var answered = new List<string>();
        // Asks the platform directly for the second wall's properties as the reference. Both lists
        // are sorted before comparing, since the panel puts its rows in an order of its own.
        ServerManager.Instance!.GetPropertiesForElement(walls[1].elementId!, ps => answered.AddRange(ps.Select(p => p.name + " = " + p.value)), null);
        device.Settle();
        Assert.NotEmpty(answered);
        Assert.Equal(answered.Order(StringComparer.Ordinal), remote.Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Each case pairs a rule with the expected remote part: an error title, or the marker
    /// "properties" for real rows. The 401 applies once, so a repeated request gets the true
    /// answer. Rules are built anew on each read because the test writes their Path.
    /// </summary>
    public static TheoryData<string, FaultRule, string> Faults => new()
    {
        { "500", new FaultRule { Method = "GET", Status = 500, Body = "boom" }, ElementInformationsView._errorNoValues },
        { "no answer", new FaultRule { Method = "GET", DropConnection = true }, ElementInformationsView._errorNoValues },
        { "401 once", new FaultRule { Method = "GET", Status = 401, Times = 1 }, "properties" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_failed_fetch_leaves_the_local_part_and_says_so(string what, FaultRule rule, string expected)
    {
        // Only labels the case in the test's name.
        _ = what;
        using Device device = ShowDemo();
        ElementHandler wall = Model.Instance!.allElementHandler!.First(h => h.element!.keyXml == "IfcWall");
        // The wall's id is known only once the demo is loaded, so the path can't be part of the
        // case data.
        rule.Path = "v2/elements/" + wall.elementId + "/properties";
        device.Fault(rule);
        ElementInformationsView view = ElementInformationsView.Instance!;
        view.Init(wall);
        device.Settle();
        // The loading row goes away on success and on failure alike, which makes it the sign that
        // the fetch has ended.
        device.RunUntil(() => !Rows(view).Contains("…"), "the end of the fetch");
        List<string> rows = Rows(view);
        Assert.Equal("Nom = " + wall.element!.name, rows[1]);
        List<string> remote = Remote(rows);
        if (expected == "properties")
        {
            Assert.NotEmpty(remote);
            Assert.All(remote, r => Assert.Contains(" = ", r, StringComparison.Ordinal));
        }
        else
        {
            // The error title must be the whole remote part, with no loading row or property left
            // beside it.
            Assert.Equal(["[" + expected + "]"], remote);
        }
    }
}
