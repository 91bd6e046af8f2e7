using System.Numerics;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Host;
using Mervane.Platform;
using Mervane.Projects;
using Mervane.Scene;
using Mervane.Viewer;

namespace Mervane.Desktop.Tests;

/// <summary>
/// The model tree in the real window, with real X events, on the demo building and on each dataset:
/// open it, show the storeys, open a storey, pick a filter of it (outlined in the 3D view), hide and
/// show it again with its toggle, then open the model tab down to its categories and scroll it.
/// </summary>
public sealed class ModelTreeWindowTests : WindowTestFolder
{
    private const int Width = 1280;
    private const int Height = 800;

    public ModelTreeWindowTests()
        : base("mervane-tree-window-")
    {
    }

    // one test per building: each window test runs in a process of its own
    [Fact]
    public void On_the_demo_building_the_tree_opens_on_the_storeys_selects_outlines_hides_and_scrolls() =>
        Run("demo", "admin@demo.test", "demo-password", "Maquette complète");

    [Fact]
    public void On_the_open_house_the_tree_opens_on_the_storeys_selects_outlines_hides_and_scrolls() =>
        Run("open-house", "admin@chantier.test", "Admin-2024!", "Maquette");

    [Fact]
    public void On_the_two_storey_house_the_tree_opens_on_the_storeys_selects_outlines_hides_and_scrolls() =>
        Run("two-storey-house", "admin@chantier.test", "Admin-2024!", "Maquette");

    private void Run(string building, string email, string password, string viewName)
    {
        using var platform = building == "demo" ? new StandInPlatform([]) : new StandInPlatform(["--dataset", TestDatasets.Folder(building)]);
        AppPaths.PrivateDataOverride = Path.Combine(Temp, "data");
        var errors = new List<string>();
        void OnLog(LogEntry e)
        {
            // the platform has no picture for the built-in smart filters' icons: the rows keep their default icon
            if (e.Level >= LogLevel.Error && !e.Message.StartsWith("Error getting icon with url", StringComparison.Ordinal))
            {
                lock (errors)
                {
                    errors.Add(e.Message);
                }
            }
        }

        IReadOnlyList<string> failures = [];
        var steps = new List<string>();
        var shots = new Dictionary<string, ScreenPixels>();
        var notes = new Dictionary<string, object?>();
        string? previousApi = Environment.GetEnvironmentVariable(ServerConfig.ApiUrlVariable);
        Environment.SetEnvironmentVariable(ServerConfig.ApiUrlVariable, platform.Address);
        Log.MessageReceived += OnLog;
        try
        {
            var world = new World();
            world.Application.version = VersionFile.ReadVersion(AppPaths.AssetPath);
            var host = new HostWindow(world, new HostOptions { Width = Width, Height = Height, MaxFrames = 5000, Multisampling = false, Title = "model tree window test" });
            DesktopScene.Build(world, host, DesktopOptions.Parse([]));
            using var input = new XdoTool(Height, () => host.FrameCount);
            bool loaded = false;
            var road = new SignInRoad(input, email, password, viewName)
            {
                OnPanel = () => ProjectManager.Instance!.onViewSelected += () => loaded = true,
            };
            string step = "signin";
            int wait = 0;
            int scrolls = 0;
            HierarchyItemDatas? picked = null;
            ElementHandler? tapped = null;
            Vector2 tapPoint = default;
            new SceneObject("script").AddComponent<FrameScript>().OnFrame = () =>
            {
                if (step == "signin")
                {
                    if (road.Advance())
                    {
                        steps.AddRange(road.Taken);
                        step = "loaded";
                    }

                    return;
                }

                UILogin? panel = ServerManager.Instance?.loginPanel as UILogin;
                ProjectManager? projects = ProjectManager.Instance;
                UIPopup? popup = UIPopup.Instance;
                UIModelHierarchy? tree = UIModelHierarchy.Instance;
                if (panel is null || projects is null || popup is null || tree is null || !input.Idle || ++wait < 4)
                {
                    return;
                }

                void Next(string next)
                {
                    steps.Add(step);
                    step = next;
                    wait = 0;
                }

                UIModelHierarchyItem? Row(Func<UIModelHierarchyItem, bool> match) => tree._childs.FirstOrDefault(r => r.itemDatas is not null && match(r));
                switch (step)
                {
                    case "loaded" when loaded && !popup.isShown && wait > 20:
                        shots["before"] = ScreenCapture.Capture(true);
                        input.Click(FindUi(AppScene.ModelTreeButtonName).rectTransform.GetWorldRect());
                        Next("opened");
                        break;
                    case "opened" when tree.sceneObject.activeInHierarchy && !popup.isShown && tree._childs.Count > 0 && wait > 5:
                        notes["openedOn"] = tree.sortStrategy;
                        notes["buttonHidden"] = !FindUi(AppScene.ModelTreeButtonName).activeInHierarchy;
                        input.Click(FindUi("Tab Étages").rectTransform.GetWorldRect());
                        Next("storeys");
                        break;
                    case "storeys" when tree.sortStrategy == UIModelHierarchy.SortStrategy.Storeys && tree._childs.Count > 0 && wait > 5:
                        notes["storeys"] = tree.visibleNodes.Select(v => v.node.name).ToArray();
                        input.Click(Row(r => r.itemDatas!.haveChildren)!.sceneObject.rectTransform.GetWorldRect());
                        Next("expanded");
                        break;
                    case "expanded" when tree.visibleNodes.Any(v => v.depth == 1) && wait > 5:
                        shots["expanded"] = ScreenCapture.Capture(true);
                        UIModelHierarchyItem leaf = Row(r => r.depth == 1)!;
                        picked = leaf.itemDatas;
                        notes["zebra"] = ZebraProblems(tree);
                        input.Click(leaf.nameText!.rectTransform.GetWorldRect());
                        Next("selected");
                        break;
                    case "selected" when wait > 15:
                        shots["selected"] = ScreenCapture.Capture(true);
                        notes["selectedNode"] = ReferenceEquals(UIModelHierarchyItem.currentSelected, picked);
                        notes["outlined"] = OutlineManager.Instance?.m_currentOutlineTargets?.Count ?? 0;
                        input.Click(Row(r => ReferenceEquals(r.itemDatas, picked))!.stateIcon!.rectTransform.GetWorldRect());
                        Next("hidden");
                        break;
                    case "hidden" when wait > 15:
                        shots["hidden"] = ScreenCapture.Capture(true);
                        notes["hiddenState"] = picked!.state;
                        notes["hiddenTargets"] = picked.targets.Count(t => t.activeInHierarchy);
                        input.Click(Row(r => ReferenceEquals(r.itemDatas, picked))!.stateIcon!.rectTransform.GetWorldRect());
                        Next("shown");
                        break;
                    case "shown" when wait > 10:
                        notes["shownState"] = picked!.state;
                        input.Click(FindUi("Tab Modèle").rectTransform.GetWorldRect());
                        Next("model");
                        break;
                    case "model" when tree.sortStrategy == UIModelHierarchy.SortStrategy.Model && tree._childs.Count > 0 && wait > 5:
                        // opens the last closed row that has children, until the list is longer than the view
                        UIModelHierarchyItem? closed = tree._childs.LastOrDefault(r => r.itemDatas is { haveChildren: true, isExpand: false });
                        if (closed is not null && tree.visibleNodes.Count <= tree._childs.Count + 4)
                        {
                            input.Click(closed.nameText!.rectTransform.GetWorldRect());
                            wait = 0;
                            break;
                        }

                        notes["camBefore"] = CameraManager.Instance!.mainCamera!.transform.position;
                        notes["listed"] = tree.visibleNodes.Count;
                        notes["rowsBuilt"] = tree._childs.Count;
                        shots["model"] = ScreenCapture.Capture(true);
                        Next("scroll");
                        break;
                    case "scroll" when wait > 3:
                        if (scrolls++ < 6)
                        {
                            input.Click(tree.scrollRect!.viewport!.GetWorldRect().center, 5);
                            wait = 0;
                            break;
                        }

                        notes["camAfter"] = CameraManager.Instance!.mainCamera!.transform.position;
                        notes["firstRowAfterScroll"] = tree._childs.Min(r => r.orderIndex);
                        notes["rowsAfterScroll"] = tree._childs.Count;
                        notes["zebraAfterScroll"] = ZebraProblems(tree);
                        shots["scrolled"] = ScreenCapture.Capture(true);
                        input.Click(FindUi("Back").rectTransform.GetWorldRect());
                        Next("closed");
                        break;
                    case "closed" when !tree.sceneObject.activeInHierarchy && wait > 5:
                        notes["buttonBack"] = FindUi(AppScene.ModelTreeButtonName).activeInHierarchy;
                        notes["selectionAfterClose"] = UIModelHierarchyItem.currentSelected;
                        (tapped, tapPoint) = VisibleElement();
                        input.Click(tapPoint);
                        Next("menu");
                        break;
                    case "menu" when MenuElement.Instance!.state && wait > 10:
                        shots["menu"] = ScreenCapture.Capture(true);
                        notes["menuElement"] = ReferenceEquals(MenuElement.Instance.elementHandler, tapped);
                        input.Click(MenuElement.Instance.allBtn.First(b => b.sceneObject.name == "ShowBimDatas").rectTransform.GetWorldRect());
                        Next("informations");
                        break;
                    case "informations" when ElementInformationsView.Instance is { } view && view.sceneObject.activeInHierarchy && view._tempLoadingItem is null && wait > 10:
                        shots["informations"] = ScreenCapture.Capture(true);
                        notes["rows"] = view._workOrderEquipmentProperties.Count;
                        input.Click(view.GetComponentsInChildren<Button>().First(b => b.sceneObject.name == "Close").rectTransform.GetWorldRect());
                        Next("infosTab");
                        break;
                    case "infosTab" when !ElementInformationsView.Instance!.sceneObject.activeInHierarchy && wait > 5:
                        notes["bimCleared"] = BimDatasManager.Instance!.activeElementHandler is null;
                        input.Click(FindUi("Tab Infos").rectTransform.GetWorldRect());
                        Next("price");
                        break;
                    case "price" when FindUi(AppScene.PriceSummaryButtonName).activeInHierarchy && wait > 5:
                        input.Click(FindUi(AppScene.PriceSummaryButtonName).rectTransform.GetWorldRect());
                        Next("priceShown");
                        break;
                    case "priceShown" when UIPriceSummary.Instance is { } price && price.sceneObject.activeInHierarchy && price.lastRequest is { IsCompleted: true } && wait > 10:
                        shots["price"] = ScreenCapture.Capture(true);
                        notes["priceSite"] = price.constructionSiteName!.text;
                        input.Click(price.GetComponentsInChildren<Button>().First(b => b.sceneObject.name == "Close").rectTransform.GetWorldRect());
                        Next("priceClosed");
                        break;
                    case "priceClosed" when !UIPriceSummary.Instance!.sceneObject.activeInHierarchy && wait > 5:
                        Next("done");
                        world.Application.RequestQuit();
                        break;
                }
            };

            host.Run();
            failures = input.Failures;
        }
        finally
        {
            Log.MessageReceived -= OnLog;
            Environment.SetEnvironmentVariable(ServerConfig.ApiUrlVariable, previousApi);
        }

        Directory.CreateDirectory(UiWindowTests.ShotFolder);
        foreach ((string shotName, ScreenPixels shot) in shots)
        {
            PngFile.Save(shot, Path.Combine(UiWindowTests.ShotFolder, "model-tree-" + building + "-" + shotName + ".png"));
        }

        Assert.Empty(failures);
        Assert.True(steps.Contains("closed"), "the run stopped at " + string.Join(", ", steps) + "\n" + string.Join("\n", errors));
        Assert.Empty(errors);
        Assert.Equal(UIModelHierarchy.SortStrategy.Model, notes["openedOn"]);
        Assert.True((bool)notes["buttonHidden"]!);
        Assert.NotEmpty((string[])notes["storeys"]!);
        Assert.Empty((List<string>)notes["zebra"]!);

        // the picked filter of the storey is selected and outlined in the tree's yellow, in the 3D view
        Assert.True((bool)notes["selectedNode"]!);
        Assert.True((int)notes["outlined"]! > 0);
        var yellow = new Color32(255, 235, 4, 255);
        var view = new Rect(470, 80, 480, 600);
        int before = CountIn(shots["before"], view, c => Near(c, yellow, 30));
        int after = CountIn(shots["selected"], view, c => Near(c, yellow, 30));
        Assert.True(before < 20, $"{before} outline-coloured pixels before the pick");
        Assert.True(after > 100, $"only {after} outline-coloured pixels in the 3D view after the pick");

        // hidden with its toggle: every target off; shown again
        Assert.False((bool)notes["hiddenState"]!);
        Assert.Equal(0, notes["hiddenTargets"]);
        Assert.True((bool)notes["shownState"]!);
        Assert.True(Changed(shots["selected"], shots["hidden"], view) > 0.005, "hiding the picked filter changed nothing on screen");

        // only the rows on screen exist, and scrolling binds them to the nodes further down (the
        // smaller buildings' whole tree fits in the panel: one row per node, nothing to scroll)
        int listed = (int)notes["listed"]!, built = (int)notes["rowsBuilt"]!;
        if (building == "demo" || listed > built)
        {
            Assert.True(listed > built, $"{listed} nodes listed, {built} rows built");
            Assert.True((int)notes["firstRowAfterScroll"]! > 0, "the list did not scroll");
        }
        else
        {
            Assert.Equal(listed, built);
            Assert.Equal(0, notes["firstRowAfterScroll"]);
        }

        Assert.Equal(notes["rowsBuilt"], notes["rowsAfterScroll"]);
        Assert.Equal(notes["camBefore"], notes["camAfter"]); // the wheel over the panel leaves the 3D view alone
        Assert.Empty((List<string>)notes["zebraAfterScroll"]!);
        Assert.True((bool)notes["buttonBack"]!);
        Assert.Null(notes["selectionAfterClose"]);

        // a tapped element: its menu, its information panel with its rows, closed; then the site's price summary
        Assert.True(steps.Contains("priceClosed"), "the run stopped at " + string.Join(", ", steps));
        Assert.True((bool)notes["menuElement"]!);
        Assert.True((int)notes["rows"]! >= 2, $"{notes["rows"]} rows in the information panel");
        Assert.True((bool)notes["bimCleared"]!);
        Assert.False(string.IsNullOrEmpty((string?)notes["priceSite"]));
    }

    /// <summary>A point of the free part of the 3D view where the first thing a ray meets belongs to an element.</summary>
    private static (ElementHandler? Element, Vector2 Point) VisibleElement()
    {
        Camera cam = CameraManager.Instance!.mainCamera!;
        for (int y = 250; y <= 600; y += 15)
        {
            for (int x = 480; x <= 900; x += 15)
            {
                var point = new Vector2(x, y);
                if (!EventSystem.IsPointerOverUi(point) && Physics.Raycast(cam.ScreenPointToRay(point), out RaycastHit hit, 20000f, 1 << AppScene.ModelLayer)
                    && hit.sceneObject?.GetComponentInParent<ElementHandler>(true) is { } element)
                {
                    return (element, point);
                }
            }
        }

        return (null, new Vector2(640, 400));
    }

    /// <summary>Rows whose place or background breaks the alternation of the list shown.</summary>
    private static List<string> ZebraProblems(UIModelHierarchy tree)
    {
        var problems = new List<string>();
        foreach (UIModelHierarchyItem row in tree._childs)
        {
            if (!ReferenceEquals(tree.visibleNodes[row.orderIndex].node, row.itemDatas))
            {
                problems.Add($"row {row.orderIndex} shows {row.itemDatas?.name}");
            }

            Color expected = row.isSelected ? tree.selectedCellColor : row.orderIndex % 2 != 0 ? tree.oddCellColor : tree.evenCellColor;
            if (row.background!.color != expected)
            {
                problems.Add($"row {row.orderIndex} background {row.background.color}");
            }
        }

        return problems;
    }

    private static SceneObject FindUi(string name)
    {
        foreach (Canvas canvas in World.Current.FindObjectsOfType<Canvas>(true))
        {
            foreach (Transform t in canvas.sceneObject.GetComponentsInChildren<Transform>(true))
            {
                if (t.sceneObject.name == name)
                {
                    return t.sceneObject;
                }
            }
        }

        throw new InvalidOperationException("no interface object named " + name);
    }

    private static bool Near(Color32 a, Color32 b, int tolerance) =>
        Math.Abs(a.r - b.r) <= tolerance && Math.Abs(a.g - b.g) <= tolerance && Math.Abs(a.b - b.b) <= tolerance;

    /// <summary>Pixels matching within a rectangle of window coordinates (origin bottom-left).</summary>
    private static int CountIn(ScreenPixels shot, Rect area, Func<Color32, bool> match)
    {
        int n = 0;
        for (int y = (int)area.y; y < (int)area.yMax; y++)
        {
            for (int x = (int)area.x; x < (int)area.xMax; x++)
            {
                if (match(shot.GetPixel(x, shot.height - 1 - y)))
                {
                    n++;
                }
            }
        }

        return n;
    }

    private static double Changed(ScreenPixels a, ScreenPixels b, Rect area)
    {
        int changed = 0, total = 0;
        for (int y = (int)area.y; y < (int)area.yMax; y += 2)
        {
            for (int x = (int)area.x; x < (int)area.xMax; x += 2)
            {
                total++;
                if (!Near(a.GetPixel(x, a.height - 1 - y), b.GetPixel(x, b.height - 1 - y), 10))
                {
                    changed++;
                }
            }
        }

        return total == 0 ? 0 : (double)changed / total;
    }
}
