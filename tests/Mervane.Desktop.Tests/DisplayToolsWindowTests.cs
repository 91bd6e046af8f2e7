using System.Numerics;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Host;
using Mervane.Platform;
using Mervane.Projects;
using Mervane.Scene;
using Mervane.Store;
using Mervane.Viewer;
using Mervane.Viewer.Selection;

namespace Mervane.Desktop.Tests;

/// <summary>
/// The first things a site user does with the demo building on screen, with real X events: a
/// click on a wall outlines it, the transparency slider at 30 % shows what is behind the near
/// walls, colour by lot gives one colour per filter, and a section plane dragged into the
/// building shows its inside. Each screen is checked by its pixels and kept for a look.
/// </summary>
public sealed class DisplayToolsWindowTests : WindowTestFolder
{
    private const int Width = 1280;
    private const int Height = 800;

    public DisplayToolsWindowTests()
        : base("mervane-display-window-")
    {
    }

    [Fact]
    public void Outline_transparency_colours_and_a_dragged_section_plane_on_the_demo_building()
    {
        using var platform = new StandInPlatform([]);
        AppPaths.PrivateDataOverride = Path.Combine(Temp, "data");
        var errors = new List<string>();
        void OnLog(LogEntry e)
        {
            // the element menu asks the platform for its smart filter's icon, which the stand-in does not have
            if (e.Level >= LogLevel.Error && !e.Message.StartsWith("Error getting icon with url", StringComparison.Ordinal))
            {
                lock (errors)
                {
                    errors.Add(e.Message);
                }
            }
        }

        IReadOnlyList<string> failures = [];
        Vector2 wallPoint = default;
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
            var host = new HostWindow(world, new HostOptions { Width = Width, Height = Height, MaxFrames = 5000, Multisampling = false, Title = "display tools window test" });
            DesktopScene.Build(world, host, DesktopOptions.Parse([]));
            using var input = new XdoTool(Height);
            bool loaded = false;
            var road = new SignInRoad(input, "admin@demo.test", "demo-password", "Maquette complète")
            {
                OnPanel = () => ProjectManager.Instance!.onViewSelected += () => loaded = true,
            };
            string step = "signin";
            int wait = 0;
            SceneObject? wall = null;
            Vector2 planeFrom = default, planeTo = default;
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
                if (panel is null || projects is null || popup is null || !input.Idle || ++wait < 4)
                {
                    return;
                }

                void Next(string next)
                {
                    steps.Add(step);
                    step = next;
                    wait = 0;
                }

                Rect Named(string name) => FindUi(name).rectTransform.GetWorldRect();
                Camera cam = CameraManager.Instance!.mainCamera!;
                switch (step)
                {
                    case "loaded" when loaded && !popup.isShown && wait > 20:
                        shots["before"] = ScreenCapture.Capture(true);
                        (wall, wallPoint) = VisibleWall(cam);
                        notes["wall"] = wall?.name;
                        World.Current.FindObjectOfType<TapGestureListener>(true)!.onTapEvent.AddListener(p => notes["tap"] = notes.GetValueOrDefault("tap") + " " + p);
                        notes["current"] = ISelection._current?.name + " mode " + SelectionManager.Instance?.currentSelectionMode + " wallpoint " + wallPoint;
                        notes["filters"] = FindUi(AppScene.FilterListName).GetComponentsInChildren<FilterButton>(true).Count;
                        input.Click(wallPoint);
                        Next("outlined");
                        break;
                    case "outlined" when wait > 10:
                        shots["outlined"] = ScreenCapture.Capture(true);
                        notes["selected"] = (ISelection._current as Selection)?.selected?.name;
                        notes["menu"] = MenuElement.Instance?.state;

                        // the tap opened the element menu at the wall: its close button puts it away
                        input.Click(MenuElement.Instance!.GetComponentsInChildren<Button>().First(b => b.sceneObject.name == "Close").rectTransform.GetWorldRect());
                        Next("menuClosed");
                        break;
                    case "menuClosed" when !MenuElement.Instance!.state && wait > 5:
                        input.Click(Named(AppScene.DisplayButtonName));
                        Next("display");
                        break;
                    case "display" when FindUi(AppScene.DisplayPanelName).activeInHierarchy && wait > 5:
                        Rect slider = Named("TransparencySlider");
                        input.Click(new Vector2(slider.x + 12 + (0.3f * (slider.width - 24)), slider.center.Y));
                        Next("transparent");
                        break;
                    case "transparent" when wait > 10:
                        shots["transparent"] = ScreenCapture.Capture(true);
                        notes["transparency"] = TransparencyManager.Instance!.active ? TransparencyManager.Instance.transparency : -1f;
                        Rect full = Named("TransparencySlider");
                        input.Click(new Vector2(full.xMax - 4, full.center.Y));
                        Next("opaque");
                        break;
                    case "opaque" when wait > 5:
                        notes["transparencyOff"] = !TransparencyManager.Instance!.active;
                        input.Click(Named("ColourByFilter"));
                        Next("coloured");
                        break;
                    case "coloured" when wait > 10:
                        shots["coloured"] = ScreenCapture.Capture(true);
                        notes["colourByFilter"] = ColorMode.Instance!.state && ColorMode.Instance.mode == ColorMode.Mode.Filter;
                        notes["filterColours"] = FilterColourProblems(cam, shots["coloured"]);
                        input.Click(Named("ColourByFilter"));
                        input.Click(Named(AppScene.DisplayButtonName));
                        Next("cut");
                        break;
                    case "cut" when !FindUi(AppScene.DisplayPanelName).activeInHierarchy && wait > 5:
                        input.Click(Named(AppScene.CutButtonName));
                        Next("planes");
                        break;
                    case "planes" when CutterManager.Instance!.isCutting && FindUi(AppScene.CutPanelName).activeInHierarchy && wait > 5:
                        input.Click(Named("MovePlanes"));
                        Next("pick");
                        break;
                    case "pick" when CutterManager.Instance!.isMovingPlanes && wait > 5:
                        shots["planes"] = ScreenCapture.Capture(true);
                        (SceneObject? plane, Vector2 from, Vector2 to) = PlaneToDrag(cam);
                        notes["plane"] = plane?.name;
                        (planeFrom, planeTo) = (from, to);
                        input.Click(from);
                        Next("drag");
                        break;
                    case "drag" when wait > 10:
                        notes["picked"] = CutterSelector.Instance!.selectedPanel?.name;
                        notes["planeBefore"] = CutterSelector.Instance.selectedPanel?.transform.position;
                        input.Drag(planeFrom, planeTo, 1, 20);
                        Next("dragged");
                        break;
                    case "dragged" when wait > 15:
                        notes["planeAfter"] = CutterSelector.Instance!.selectedPanel?.transform.position;
                        input.Click(Named("MovePlanes"));
                        Next("inside");
                        break;
                    case "inside" when !CutterManager.Instance!.isMovingPlanes && wait > 10:
                        shots["inside"] = ScreenCapture.Capture(true);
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
            PngFile.Save(shot, Path.Combine(UiWindowTests.ShotFolder, "display-tools-" + shotName + ".png"));
        }

        Assert.Empty(failures);
        Assert.True(steps.Contains("inside"), "the run stopped at " + string.Join(", ", steps) + "\n" + string.Join("\n", errors));
        Assert.Empty(errors);
        Assert.True((int)notes["filters"]! > 0, "the filter list is empty after the load");

        // the clicked wall is selected and outlined: outline-coloured pixels round it, none before
        Assert.NotNull(notes["wall"]);
        Assert.True(Equals(notes["wall"], notes["selected"]), "tap " + notes.GetValueOrDefault("tap") + " current " + notes["current"]);
        Assert.Equal(true, notes["menu"]);
        Color32 outline = AppScene.SelectionOutlineColor.ToColor32();
        int before = Count(shots["before"], c => Near(c, outline, 12));
        int after = Count(shots["outlined"], c => Near(c, outline, 12));
        Assert.True(before < 20, $"{before} outline-coloured pixels before the click");
        Assert.True(after > 200, $"only {after} outline-coloured pixels after the click");
        Assert.True(CountAround(shots["outlined"], wallPoint, 200, c => Near(c, outline, 12)) > 100, "no outline round the clicked wall");

        // at 30 % the near walls let the far side through: the building's pixels change, the view keeps a building
        Assert.Equal(0.3f, (float)notes["transparency"]!, 1);
        Assert.True((bool)notes["transparencyOff"]!);
        double changed = Changed(shots["outlined"], shots["transparent"], new Rect(260, 120, 680, 600));
        Assert.True(changed > 0.05, $"only {changed:P1} of the building's part of the view changed at 30 %");

        Assert.True((bool)notes["colourByFilter"]!);
        Assert.Empty((List<string>)notes["filterColours"]!);

        // a picked plane dragged into the building: it moved, and the view of the building changed
        Assert.NotNull(notes["plane"]);
        Assert.Equal(notes["plane"], notes["picked"]);
        var moved = Vector3.Distance((Vector3)notes["planeBefore"]!, (Vector3)notes["planeAfter"]!);
        Assert.True(moved > 1f, $"the plane moved by {moved:F2}");
        double opened = Changed(shots["before"], shots["inside"], new Rect(260, 120, 680, 600));
        Assert.True(opened > 0.03, $"only {opened:P1} of the building's part of the view changed after the cut");
    }

    internal static SceneObject FindUi(string name)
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

    /// <summary>A point of the free part of the 3D view where the first thing a ray meets is a wall.</summary>
    internal static (SceneObject? wall, Vector2 point) VisibleWall(Camera cam)
    {
        HashSet<SceneObject> walls = (Model.allWalls ?? []).Select(w => w.sceneObject).ToHashSet();
        for (int y = 200; y <= 600; y += 20)
        {
            for (int x = 320; x <= 900; x += 20)
            {
                if (!EventSystem.IsPointerOverUi(new Vector2(x, y)) && Physics.Raycast(cam.ScreenPointToRay(new Vector2(x, y)), out RaycastHit hit, 20000f) && hit.sceneObject is { } o)
                {
                    SceneObject? element = o.GetComponentInParent<ElementHandler>(true)?.sceneObject;
                    if (element is not null && walls.Contains(element) && ReferenceEquals(o, element))
                    {
                        return (element, new Vector2(x, y));
                    }
                }
            }
        }

        return (null, default);
    }

    /// <summary>A shown plane in the free part of the view, and a drag from it half way across the model along its axis.</summary>
    private static (SceneObject? plane, Vector2 from, Vector2 to) PlaneToDrag(Camera cam)
    {
        Bounds building = BoundsUtils.GetGlobalBounds(Model.Instance!.allRenderer);
        var free = new Rect(300, 140, 620, 560);
        CutterManager cutter = CutterManager.Instance!;
        foreach (SceneObject plane in new[] { cutter.topPlane!, cutter.leftPlane!, cutter.rightPlane!, cutter.frontPlane!, cutter.backPlane! })
        {
            Vector3 p = plane.transform.position;
            Vector3 target = p - (plane.transform.forward * Vector3.Dot(building.size, Vector3.Abs(plane.transform.forward)) / 2f);
            Vector3 a = cam.WorldToScreenPoint(p), b = cam.WorldToScreenPoint(target);
            var from = new Vector2(a.X, a.Y);
            var to = new Vector2(b.X, b.Y);
            if (a.Z > 0 && free.Contains(from) && free.Contains(to) && Vector2.Distance(from, to) > 60 && !EventSystem.IsPointerOverUi(from)
                && Physics.Raycast(cam.ScreenPointToRay(from), out RaycastHit hit, 5000f, 1 << AppScene.CutterLayer) && ReferenceEquals(hit.sceneObject, plane))
            {
                return (plane, from, to);
            }
        }

        return (null, default, default);
    }

    /// <summary>Filters whose shown elements are not drawn in their filter type's hue.</summary>
    private static List<string> FilterColourProblems(Camera cam, ScreenPixels shot)
    {
        var problems = new List<string>();
        var hits = new Dictionary<FilterHandler, List<Color32>>();
        for (int y = 140; y <= 680; y += 12)
        {
            for (int x = 280; x <= 920; x += 12)
            {
                if (!EventSystem.IsPointerOverUi(new Vector2(x, y))
                    && Physics.Raycast(cam.ScreenPointToRay(new Vector2(x, y)), out RaycastHit hit, 20000f, 1 << AppScene.ModelLayer)
                    && hit.sceneObject?.GetComponentInParent<FilterHandler>(true) is { } filter)
                {
                    if (!hits.TryGetValue(filter, out List<Color32>? list))
                    {
                        hits[filter] = list = new List<Color32>();
                    }

                    list.Add(shot.GetPixel(x, shot.height - 1 - y));
                }
            }
        }

        foreach ((FilterHandler filter, List<Color32> pixels) in hits)
        {
            Color32 type = (filter.filterType?.color ?? "#FFFFFF").ToColor().ToColor32();
            int matching = pixels.Count(p => SameHue(p, type));
            if (matching < pixels.Count * 0.6)
            {
                problems.Add($"{filter.filterTypeName}: {matching} of {pixels.Count} pixels in the type's colour {type}");
            }
        }

        if (hits.Count < 2)
        {
            problems.Add($"only {hits.Count} filter(s) seen");
        }

        return problems;
    }

    /// <summary>Same colour up to the lighting: the channels in the same proportions.</summary>
    private static bool SameHue(Color32 pixel, Color32 type)
    {
        float pl = pixel.r + pixel.g + pixel.b + 1f, tl = type.r + type.g + type.b + 1f;
        return MathF.Abs((pixel.r / pl) - (type.r / tl)) < 0.06f && MathF.Abs((pixel.g / pl) - (type.g / tl)) < 0.06f && MathF.Abs((pixel.b / pl) - (type.b / tl)) < 0.06f;
    }

    private static bool Near(Color32 a, Color32 b, int tolerance) =>
        Math.Abs(a.r - b.r) <= tolerance && Math.Abs(a.g - b.g) <= tolerance && Math.Abs(a.b - b.b) <= tolerance;

    private static int Count(ScreenPixels shot, Func<Color32, bool> test)
    {
        int n = 0;
        for (int y = 0; y < shot.height; y++)
        {
            for (int x = 0; x < shot.width; x++)
            {
                n += test(shot.GetPixel(x, y)) ? 1 : 0;
            }
        }

        return n;
    }

    /// <summary>Pixels passing a test within a square round a point of the interface (bottom-up rows).</summary>
    internal static int CountAround(ScreenPixels shot, Vector2 at, int half, Func<Color32, bool> test)
    {
        int n = 0;
        int cy = shot.height - 1 - (int)at.Y;
        for (int y = Math.Max(0, cy - half); y < Math.Min(shot.height, cy + half); y++)
        {
            for (int x = Math.Max(0, (int)at.X - half); x < Math.Min(shot.width, (int)at.X + half); x++)
            {
                n += test(shot.GetPixel(x, y)) ? 1 : 0;
            }
        }

        return n;
    }

    /// <summary>Share of the pixels of a region of the interface (bottom-up rectangle) that differ between two shots.</summary>
    internal static double Changed(ScreenPixels a, ScreenPixels b, Rect region)
    {
        int changed = 0, total = 0;
        for (int y = (int)region.y; y < (int)region.yMax; y++)
        {
            int row = a.height - 1 - y;
            for (int x = (int)region.x; x < (int)region.xMax; x++)
            {
                Color32 p = a.GetPixel(x, row), q = b.GetPixel(x, row);
                changed += Math.Abs(p.r - q.r) + Math.Abs(p.g - q.g) + Math.Abs(p.b - q.b) > 30 ? 1 : 0;
                total++;
            }
        }

        return changed / (double)total;
    }
}
