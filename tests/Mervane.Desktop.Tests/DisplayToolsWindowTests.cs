using System.Numerics;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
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
/// building shows its inside, also once the section panel is closed, with the planes still to be
/// moved. Each screen is checked by its pixels and kept for a look.
/// </summary>
public sealed class DisplayToolsWindowTests : WindowTestFolder
{
    public DisplayToolsWindowTests()
        : base("mervane-display-window-")
    {
    }

    [Fact]
    public void Outline_transparency_colours_and_a_dragged_section_plane_on_the_demo_building()
    {
        using var platform = new StandInPlatform([]);

        // the element menu asks the platform for its smart filter's icon, which the stand-in does not have
        var run = new WindowRun(Path.Combine(Temp, "data"), platform.Address) { Title = "display tools window test", IgnoredErrors = WindowRun.IconNotServed };
        Dictionary<string, object?> notes = run.Notes;
        Dictionary<string, ScreenPixels> shots = run.Shots;
        Vector2 wallPoint = default;
        SceneObject? wall = null;
        Vector2 planeFrom = default, planeTo = default;
        run.Run(SiteAccounts.Road(SiteAccounts.Demo), "loaded", s =>
        {
            UIPopup? popup = UIPopup.Instance;
            if (popup is null || !s.Ready())
            {
                return;
            }

            Camera cam = CameraManager.Instance!.mainCamera!;
            switch (s.Step)
            {
                case "loaded" when s.ViewShown && !popup.isShown && s.Wait > 20:
                    s.Shoot("before");
                    (wall, wallPoint) = Ui.VisibleWall(cam);
                    notes["wall"] = wall?.name;
                    World.Current.FindObjectOfType<TapGestureListener>(true)!.onTapEvent.AddListener(p => notes["tap"] = notes.GetValueOrDefault("tap") + " " + p);
                    notes["current"] = ISelection._current?.name + " mode " + SelectionManager.Instance?.currentSelectionMode + " wallpoint " + wallPoint;
                    notes["filters"] = Ui.Find(AppScene.FilterListName).GetComponentsInChildren<FilterButton>(true).Count;
                    s.Input.Click(wallPoint);
                    s.Next("outlined");
                    break;
                case "outlined" when s.Wait > 10:
                    s.Shoot("outlined");
                    notes["selected"] = (ISelection._current as Selection)?.selected?.name;
                    notes["menu"] = MenuElement.Instance?.state;

                    // the tap opened the element menu at the wall: its close button puts it away
                    s.Input.Click(Ui.ButtonIn(MenuElement.Instance!.sceneObject, "Close", includeInactive: false));
                    s.Next("menuClosed");
                    break;
                case "menuClosed" when !MenuElement.Instance!.state && s.Wait > 5:
                    s.Input.Click(Ui.RectOf(AppScene.DisplayButtonName));
                    s.Next("display");
                    break;
                case "display" when Ui.Find(AppScene.DisplayPanelName).activeInHierarchy && s.Wait > 5:
                    Rect slider = Ui.RectOf("TransparencySlider");
                    s.Input.Click(new Vector2(slider.x + 12 + (0.3f * (slider.width - 24)), slider.center.Y));
                    s.Next("transparent");
                    break;
                case "transparent" when s.Wait > 10:
                    s.Shoot("transparent");
                    notes["transparency"] = TransparencyManager.Instance!.active ? TransparencyManager.Instance.transparency : -1f;
                    Rect full = Ui.RectOf("TransparencySlider");
                    s.Input.Click(new Vector2(full.xMax - 4, full.center.Y));
                    s.Next("opaque");
                    break;
                case "opaque" when s.Wait > 5:
                    notes["transparencyOff"] = !TransparencyManager.Instance!.active;
                    s.Input.Click(Ui.RectOf("ColourByFilter"));
                    s.Next("coloured");
                    break;
                case "coloured" when s.Wait > 10:
                    s.Shoot("coloured");
                    notes["colourByFilter"] = ColorMode.Instance!.state && ColorMode.Instance.mode == ColorMode.Mode.Filter;
                    notes["filterColours"] = FilterColourProblems(cam, shots["coloured"]);
                    s.Input.Click(Ui.RectOf("ColourBySmartFilter"));
                    s.Next("by type");
                    break;

                // colours by type, then the model tree opened: the model takes the filter colours, and the display panel says so
                case "by type" when ColorMode.Instance!.mode == ColorMode.Mode.SmartFilter && s.Wait > 10:
                    notes["chosen by type"] = ChosenColourButtons(s.Shoot("by type"));
                    s.Input.Click(Ui.RectOf(AppScene.ModelTreeButtonName));
                    s.Next("tree");
                    break;
                case "tree" when Ui.Find(AppScene.ModelTreePanelName).activeInHierarchy && s.Wait > 20:
                    DisplayPanelOpened(s, "colours with the tree");
                    break;
                case "colours with the tree" when Ui.Find(AppScene.DisplayPanelName).activeInHierarchy && s.Wait > 10:
                    notes["mode with the tree"] = (ColorMode.Instance!.state, ColorMode.Instance.mode);
                    notes["chosen with the tree"] = ChosenColourButtons(s.Shoot("colours with the tree"));
                    notes["show-through"] = ShowThrough(shots["colours with the tree"], Ui.Find(AppScene.DisplayPanelName));
                    s.Input.Click(Ui.ButtonIn(Ui.Find(AppScene.ModelTreePanelName), "Back", includeInactive: false));
                    s.Next("tree closed");
                    break;
                case "tree closed" when !Ui.Find(AppScene.ModelTreePanelName).activeInHierarchy && s.Wait > 10:
                    DisplayPanelOpened(s, "colours after the tree");
                    break;
                case "colours after the tree" when Ui.Find(AppScene.DisplayPanelName).activeInHierarchy && s.Wait > 10:
                    notes["mode after the tree"] = (ColorMode.Instance!.state, ColorMode.Instance.mode);
                    notes["chosen after the tree"] = ChosenColourButtons(s.Shoot("colours after the tree"));
                    s.Input.Click(ColorMode.Instance.mode == ColorMode.Mode.Filter ? Ui.RectOf("ColourByFilter") : Ui.RectOf("ColourBySmartFilter"));
                    s.Input.Click(Ui.RectOf(AppScene.DisplayButtonName));
                    s.Next("cut");
                    break;
                case "cut" when !Ui.Find(AppScene.DisplayPanelName).activeInHierarchy && s.Wait > 5:
                    s.Input.Click(Ui.RectOf(AppScene.CutButtonName));
                    s.Next("planes");
                    break;
                case "planes" when CutterManager.Instance!.isCutting && Ui.Find(AppScene.CutPanelName).activeInHierarchy && s.Wait > 5:
                    s.Input.Click(Ui.RectOf("MovePlanes"));
                    s.Next("pick");
                    break;
                case "pick" when CutterManager.Instance!.isMovingPlanes && s.Wait > 5:
                    s.Shoot("planes");
                    (SceneObject? plane, Vector2 from, Vector2 to) = PlaneToDrag(cam);
                    notes["plane"] = plane?.name;
                    (planeFrom, planeTo) = (from, to);
                    s.Input.Click(from);
                    s.Next("drag");
                    break;
                case "drag" when s.Wait > 10:
                    notes["picked"] = CutterSelector.Instance!.selectedPanel?.name;
                    notes["planeBefore"] = CutterSelector.Instance.selectedPanel?.transform.position;
                    s.Input.Drag(planeFrom, planeTo, 1, 20);
                    s.Next("dragged");
                    break;
                case "dragged" when s.Wait > 15:
                    notes["planeAfter"] = CutterSelector.Instance!.selectedPanel?.transform.position;

                    // the panel closed with the tool bar's button: the cut and the moving of the planes stay on
                    s.Input.Click(Ui.RectOf(AppScene.CutButtonName));
                    s.Next("cut kept");
                    break;
                case "cut kept" when !Ui.Find(AppScene.CutPanelName).activeInHierarchy && s.Wait > 15:
                    s.Shoot("cut kept");
                    CutterManager cutter = CutterManager.Instance!;
                    notes["kept"] = (cutter.isCutting, cutter.isMovingPlanes, cutter.cuttingPlanes.Count(p => p.activeInHierarchy));
                    s.Input.Click(Ui.RectOf(AppScene.CutButtonName));
                    s.Next("reopened");
                    break;
                case "reopened" when Ui.Find(AppScene.CutPanelName).activeInHierarchy && s.Wait > 5:
                    notes["moveButtonOn"] = Ui.Find("MovePlanes").GetComponent<DualStateGraphicButtonWithBackground>()!.state;
                    notes["planeReopened"] = CutterManager.Instance!.cuttingPlanes.First(p => p.name == (string?)notes["plane"]).transform.position;
                    s.Input.Click(Ui.RectOf("MovePlanes"));
                    s.Next("inside");
                    break;
                case "inside" when !CutterManager.Instance!.isMovingPlanes && s.Wait > 10:
                    s.Shoot("inside");
                    s.Quit();
                    break;
            }
        });

        run.SaveShots("display-tools-");
        run.AssertRan("inside");
        Assert.True((int)notes["filters"]! > 0, "the filter list is empty after the load");

        // the clicked wall is selected and outlined: outline-coloured pixels round it, none before
        Assert.NotNull(notes["wall"]);
        Assert.True(Equals(notes["wall"], notes["selected"]), "tap " + notes.GetValueOrDefault("tap") + " current " + notes["current"]);
        Assert.Equal(true, notes["menu"]);
        Color32 outline = AppScene.SelectionOutlineColor.ToColor32();
        int before = Pixels.Count(shots["before"], c => Pixels.Near(c, outline, 12));
        int after = Pixels.Count(shots["outlined"], c => Pixels.Near(c, outline, 12));
        Assert.True(before < 20, $"{before} outline-coloured pixels before the click");
        Assert.True(after > 200, $"only {after} outline-coloured pixels after the click");
        Assert.True(Pixels.CountAround(shots["outlined"], wallPoint, 200, c => Pixels.Near(c, outline, 12)) > 100, "no outline round the clicked wall");

        // at 30 % the near walls let the far side through: the building's pixels change, the view keeps a building
        Assert.Equal(0.3f, (float)notes["transparency"]!, 1);
        Assert.True((bool)notes["transparencyOff"]!);
        double changed = Pixels.Changed(shots["outlined"], shots["transparent"], new Rect(260, 120, 680, 600));
        Assert.True(changed > 0.05, $"only {changed:P1} of the building's part of the view changed at 30 %");

        Assert.True((bool)notes["colourByFilter"]!);
        Assert.Empty((List<string>)notes["filterColours"]!);

        // the colour button drawn as chosen is the one of the colours the model shows, whoever changed them
        Assert.Equal((false, true), notes["chosen by type"]);
        Assert.Equal((true, ColorMode.Mode.Filter), notes["mode with the tree"]);
        Assert.Equal((true, false), notes["chosen with the tree"]);
        Assert.Equal(notes["mode with the tree"], notes["mode after the tree"]);
        Assert.Equal((true, false), notes["chosen after the tree"]);

        // the display panel, over the modules panel, lets none of its words show through its background
        Assert.Equal(0, notes["show-through"]);

        // a picked plane dragged into the building: it moved, and the view of the building changed
        Assert.NotNull(notes["plane"]);
        Assert.Equal(notes["plane"], notes["picked"]);
        var moved = Vector3.Distance((Vector3)notes["planeBefore"]!, (Vector3)notes["planeAfter"]!);
        Assert.True(moved > 1f, $"the plane moved by {moved:F2}");
        double opened = Pixels.Changed(shots["before"], shots["inside"], new Rect(260, 120, 680, 600));
        Assert.True(opened > 0.03, $"only {opened:P1} of the building's part of the view changed after the cut");

        // with the panel closed the cut is still seen, the planes still shown to move, and the panel opens on them
        Assert.Equal((true, true, 6), notes["kept"]);
        double kept = Pixels.Changed(shots["before"], shots["cut kept"], new Rect(260, 120, 680, 600));
        Assert.True(kept > 0.03, $"only {kept:P1} of the building's part of the view changed with the cut's panel closed");
        Assert.Equal(true, notes["moveButtonOn"]);
        Assert.Equal((Vector3)notes["planeAfter"]!, (Vector3)notes["planeReopened"]!);
    }

    /// <summary>
    /// Pixels of a panel's bare background (off its corners and its content's rows) that differ from its colour:
    /// what lies under the panel showing through it.
    /// </summary>
    private static int ShowThrough(ScreenPixels shot, SceneObject panel)
    {
        Rect r = panel.rectTransform.GetWorldRect();
        Color32 background = panel.transform.Find("Background")!.GetComponent<Image>()!.color.WithAlpha(1f).ToColor32();
        Rect[] content = panel.transform.Find("Content")!.children.Select(c => c.sceneObject.rectTransform.GetWorldRect()).ToArray();
        int n = 0;
        for (int y = (int)r.yMin + 16; y < (int)r.yMax - 16; y++)
        {
            for (int x = (int)r.xMin + 16; x < (int)r.xMax - 16; x++)
            {
                var at = new Vector2(x + 0.5f, y + 0.5f);
                if (!content.Any(c => Rect.MinMax(c.min - new Vector2(3), c.max + new Vector2(3)).Contains(at)) && !Pixels.Near(shot.GetPixel(x, shot.height - 1 - y), background, 6))
                {
                    n++;
                }
            }
        }

        return n;
    }

    /// <summary>Opens the display panel with its tool bar button unless it is open, then goes on to <paramref name="next"/>.</summary>
    private static void DisplayPanelOpened(WindowScript s, string next)
    {
        if (!Ui.Find(AppScene.DisplayPanelName).activeInHierarchy)
        {
            s.Input.Click(Ui.RectOf(AppScene.DisplayButtonName));
        }

        s.Next(next);
    }

    /// <summary>Whether the "Par lot" and the "Par type" buttons are drawn as chosen, in the accent colour, on the shot.</summary>
    private static (bool ByLot, bool ByType) ChosenColourButtons(ScreenPixels shot)
    {
        bool Chosen(string name)
        {
            Rect r = Ui.RectOf(name);
            double accent = Pixels.Share(shot, (int)r.xMin + 4, shot.height - (int)r.yMax + 4, (int)r.width - 8, (int)r.height - 8, c => c.b > 180 && c.r < 110 && c.b > c.g + 60);
            return accent > 0.4;
        }

        return (Chosen("ColourByFilter"), Chosen("ColourBySmartFilter"));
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
                // a pixel inside one filter's part, not on the edge where two meet (the ray and the drawn pixel may differ by one there)
                if (!EventSystem.IsPointerOverUi(new Vector2(x, y))
                    && FilterAt(cam, x, y) is { } filter
                    && FilterAt(cam, x - 2, y) == filter && FilterAt(cam, x + 2, y) == filter && FilterAt(cam, x, y - 2) == filter && FilterAt(cam, x, y + 2) == filter)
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

    private static FilterHandler? FilterAt(Camera cam, float x, float y) =>
        Physics.Raycast(cam.ScreenPointToRay(new Vector2(x, y)), out RaycastHit hit, 20000f, 1 << AppScene.ModelLayer)
            ? hit.sceneObject?.GetComponentInParent<FilterHandler>(true)
            : null;

    /// <summary>Same colour up to the lighting: the channels in the same proportions.</summary>
    private static bool SameHue(Color32 pixel, Color32 type)
    {
        float pl = pixel.r + pixel.g + pixel.b + 1f, tl = type.r + type.g + type.b + 1f;
        return MathF.Abs((pixel.r / pl) - (type.r / tl)) < 0.06f && MathF.Abs((pixel.g / pl) - (type.g / tl)) < 0.06f && MathF.Abs((pixel.b / pl) - (type.b / tl)) < 0.06f;
    }


}
