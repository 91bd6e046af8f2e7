using System.Numerics;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Host;
using Mervane.Projects;
using Mervane.Store;

namespace Mervane.Desktop.Tests;

/// <summary>
/// The main road in the real window: sign in, pick the construction site, pick its view, watch it
/// download and load, see the building. Typed and clicked with real X events, without holds.
/// </summary>
public sealed class ViewLoadWindowTests : WindowTestFolder
{
    public ViewLoadWindowTests()
        : base("mervane-view-window-")
    {
    }

    [Fact]
    public void Signing_in_and_picking_the_demo_view_shows_the_building() => Run(SiteAccounts.Demo);

    [Fact]
    public void The_open_house_dataset_loads_through_the_same_road_with_every_element_with_geometry_bound() => Run("open-house");

    [Fact]
    public void The_two_storey_house_dataset_loads_framed_clear_of_the_bars_and_panels() => Run("two-storey-house", coloured: false); // white walls

    private void Run(string building, bool coloured = true)
    {
        using StandInPlatform platform = SiteAccounts.StandIn(building);
        (string email, string password, string viewName) = SiteAccounts.For(building);
        var events = new List<string>();
        var run = new WindowRun(Path.Combine(Temp, "data"), platform.Address)
        {
            Title = "view load window test",
            MaxFrames = 3600,
            PacedInput = true,
            BeforeFirstFrame = (_, _) =>
            {
                EventManager.StartListening(EventManager.VIEW_CREATED, () => events.Add(EventManager.VIEW_CREATED));
                EventManager.StartListening(EventManager.VIEW_SELECTED, () => events.Add(EventManager.VIEW_SELECTED));
            },
        };
        Dictionary<string, ScreenPixels> shots = run.Shots;
        View? picked = null;
        string? selected = null;
        bool viewsShown = true;
        List<string> bindings = ["not checked"];
        List<string> framing = ["not checked"];
        bool gizmoOnSignIn = true;
        run.Run(
            input => new SignInRoad(input, email, password, viewName)
            {
                OnPanel = () =>
                {
                    gizmoOnSignIn = World.Current.FindObjectOfType<ViewOrientationGizmo>()!.isActiveAndEnabled;
                    ProjectManager.Instance!.onViewSelected += () => events.Add(nameof(ProjectManager.onViewSelected));
                },
                OnSites = () => shots["sites"] = ScreenCapture.Capture(true),
                OnView = row =>
                {
                    shots["views"] = ScreenCapture.Capture(true);
                    picked = row.view;
                },
            },
            "downloading",
            s =>
            {
                ProjectManager? projects = ProjectManager.Instance;
                UIPopup? popup = UIPopup.Instance;
                if (projects is null || popup is null || !s.Ready())
                {
                    return;
                }

                switch (s.Step)
                {
                    case "downloading" when popup.isShown && popup.currentTypeInformation == UIPopup.TypeInformation.WAIT:
                        s.Shoot("downloading");
                        s.Next("loaded");
                        break;
                    case "downloading" when events.Contains(nameof(projects.onViewSelected)):
                        s.Next("loaded"); // the download and the load were over before a frame could show them
                        break;
                    case "loaded" when events.Contains(nameof(projects.onViewSelected)) && !popup.isShown && s.Wait > 10:
                        s.Shoot("loaded");
                        selected = projects.selectedView?.id;
                        viewsShown = projects.viewsPanel!.activeInHierarchy;
                        bindings = BindingProblems(picked!);
                        framing = FramingProblems();
                        framing.AddRange(GizmoProblems());
                        s.Quit();
                        break;
                }
            });

        run.SaveShots("view-load-" + building + "-");
        run.AssertReached("loaded");
        Assert.Empty(run.Errors);
        Assert.Equal([EventManager.VIEW_CREATED, EventManager.VIEW_SELECTED, nameof(ProjectManager.onViewSelected)], events);
        Assert.Equal(picked!.id, selected);
        Assert.False(viewsShown);
        Assert.Empty(bindings);
        Assert.True(framing.Count == 0, string.Join("\n", framing));
        Assert.False(gizmoOnSignIn, "the view gizmo shows over the sign-in page");
        AssertBuildingDrawn(shots["views"], shots["loaded"], coloured);
    }

    /// <summary>
    /// What breaks the framing of the loaded model: its whole box, seen by the main camera, must lie
    /// inside the window and clear of every bar and panel shown over the 3D view (the side menu by
    /// its buttons, as its container is as wide as an open button).
    /// </summary>
    private static List<string> FramingProblems()
    {
        Camera cam = Mervane.Viewer.CameraManager.Instance!.mainCamera!;
        Bounds box = BoundsUtils.GetGlobalBounds(Model.Instance!.filters!);
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        var problems = new List<string>();
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? box.min.X : box.max.X, (i & 2) == 0 ? box.min.Y : box.max.Y, (i & 4) == 0 ? box.min.Z : box.max.Z);
            Vector3 p = cam.WorldToScreenPoint(corner);
            if (p.Z <= 0)
            {
                problems.Add("a corner of the model is behind the camera: " + corner);
            }

            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }

        Rect model = Rect.MinMax(min, max);
        if (model.xMin < 0 || model.yMin < 0 || model.xMax > Screen.width || model.yMax > Screen.height)
        {
            problems.Add($"the model's box {model} leaves the window");
        }

        foreach (RectTransform cover in Covers())
        {
            Rect r = cover.GetWorldRect();
            if (r.Overlaps(model))
            {
                problems.Add($"the model's box {model} runs under {cover.sceneObject.name} {r}");
            }
        }

        return problems;
    }

    /// <summary>The bars and panels shown over the 3D view (the side menu by its buttons, as its container is as wide as an open button).</summary>
    private static List<RectTransform> Covers()
    {
        var covers = new List<RectTransform>();
        foreach (Transform child in UIManager.Instance!.appInterface!.transform.children)
        {
            if (child.sceneObject.activeInHierarchy && child is RectTransform rt)
            {
                covers.AddRange(child.sceneObject.name == "SideMenu" ? rt.children.OfType<RectTransform>().Where(c => c.sceneObject.activeInHierarchy) : [rt]);
            }
        }

        Assert.Contains(covers, c => c.sceneObject.name == "TopBar");
        Assert.Contains(covers, c => c.sceneObject.name == "ToolBar");
        return covers;
    }

    /// <summary>
    /// What is wrong with the view gizmo over the 3D view: it must be shown, clear of every bar and
    /// panel, with the names of the faces it shows written on them, opposite faces named apart.
    /// </summary>
    private static List<string> GizmoProblems()
    {
        var problems = new List<string>();
        ViewOrientationGizmo gizmo = World.Current.FindObjectOfType<ViewOrientationGizmo>()!;
        Rect cube = gizmo.screenRect;
        if (!gizmo.isActiveAndEnabled)
        {
            problems.Add("the gizmo is not shown over the 3D view");
        }

        foreach (RectTransform cover in Covers())
        {
            if (cover.GetWorldRect().Overlaps(cube))
            {
                problems.Add($"the gizmo {cube} lies under {cover.sceneObject.name}");
            }
        }

        var names = new Dictionary<GizmoPart, string>();
        foreach (Text label in UIManager.Instance!.UIParent!.GetComponentsInChildren<Text>().Where(t => t.sceneObject.name.StartsWith("Gizmo ", StringComparison.Ordinal)))
        {
            GizmoPart part = gizmo.Pick(label.rectTransform.GetWorldRect().center);
            if (part is GizmoPart.None or GizmoPart.Center)
            {
                problems.Add($"the name \"{label.text}\" is not on a face");
            }
            else
            {
                names[part] = label.text;
            }
        }

        if (names.Count < 2)
        {
            problems.Add("fewer than two faces named: " + string.Join(", ", names));
        }

        return problems;
    }

    /// <summary>
    /// What breaks the binding: each element record whose IFC id names a node with meshes is bound to
    /// that node once, named by its id, under its storey; what is left with meshes names no record.
    /// </summary>
    private static List<string> BindingProblems(View view)
    {
        var problems = new List<string>();
        string[] shown = view.filters.Where(f => f.show).Select(f => f.id!).ToArray();
        List<Element> records = shown.SelectMany(id => DatabaseHandler.Instance.GetWhere<Element>(e => e.filterId == id)).ToList();
        ElementHandler[] bound = Model.Instance?.allElementHandler ?? [];
        HashSet<string?> boundIds = bound.Select(h => h.elementId).ToHashSet();
        if (bound.Length == 0 || boundIds.Count != bound.Length)
        {
            problems.Add($"{bound.Length} element objects for {boundIds.Count} element ids");
        }

        foreach (ElementHandler handler in bound)
        {
            string? storey = handler.sceneObject.transform.parent?.GetComponentInParent<StoreyHandler>(true)?.storey?.id;
            if (handler.elementId != handler.sceneObject.name || handler.GetComponentsInChildren<Renderer>(true).Count == 0 || handler.element!.storeyId != storey)
            {
                problems.Add("badly bound element " + handler.elementId);
            }
        }

        HashSet<string> missed = records.Where(e => !boundIds.Contains(e.id)).Select(e => e.ifcId ?? string.Empty).ToHashSet();
        foreach (MeshRenderer r in Model.Instance!.filters!.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (r.GetComponentInParent<ElementHandler>(true) is null
                && (missed.Contains(r.sceneObject.name) || missed.Contains(r.sceneObject.transform.parent?.sceneObject.name ?? string.Empty)))
            {
                problems.Add("element with geometry left unbound: " + r.sceneObject.name);
            }
        }

        return problems;
    }

    /// <summary>
    /// The building stands in the middle of the 3D view: its pixels differ from the view's background
    /// there, it is coloured (when the building is), and its drawn extent is roughly centred on the window.
    /// </summary>
    private static void AssertBuildingDrawn(ScreenPixels before, ScreenPixels after, bool colouredBuilding)
    {
        Color32 background = HostWindow.DefaultClearColor.ToColor32();
        int x0 = after.width / 4, x1 = after.width * 3 / 4, y0 = after.height / 4, y1 = after.height * 3 / 4;
        int model = 0, coloured = 0, changed = 0;
        int minX = int.MaxValue, maxX = int.MinValue, minY = int.MaxValue, maxY = int.MinValue;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                Color32 c = after.GetPixel(x, y);
                changed += Distance(c, before.GetPixel(x, y)) > 30 ? 1 : 0;
                if (Distance(c, background) <= 30)
                {
                    continue;
                }

                model++;
                coloured += Math.Max(c.r, Math.Max(c.g, c.b)) - Math.Min(c.r, Math.Min(c.g, c.b)) > 25 ? 1 : 0;
                (minX, maxX, minY, maxY) = (Math.Min(minX, x), Math.Max(maxX, x), Math.Min(minY, y), Math.Max(maxY, y));
            }
        }

        int area = (x1 - x0) * (y1 - y0);
        Assert.True(model > area / 10, $"only {model} of {area} pixels in the middle of the view differ from the background");
        Assert.True(changed > area / 10, $"the middle of the view hardly changed after the load ({changed} pixels)");
        Assert.True(!colouredBuilding || coloured > model / 5, $"the building is not coloured ({coloured} of {model} pixels)");
        Assert.InRange((minX + maxX) / 2, after.width * 0.35, after.width * 0.65);
        Assert.InRange((minY + maxY) / 2, after.height * 0.35, after.height * 0.65);
    }

    private static int Distance(Color32 a, Color32 b) => Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b);
}
