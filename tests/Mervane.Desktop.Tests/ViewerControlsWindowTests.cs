using System.Numerics;
using Mervane.AR;
using Mervane.Devices.AR;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Projects;
using Mervane.Scene;
using Mervane.Viewer;
using Mervane.Viewer.Selection;
using Newtonsoft.Json.Linq;

namespace Mervane.Desktop.Tests;

/// <summary>
/// The 3D view as a site user meets it by mouse and keyboard, with real X events: the views of the
/// cube's faces and back to the default one by clicks alone, every view framed in the part of the
/// window the panels leave free; the element menu, Escape and an empty tap; the display modes left on
/// while their panel is closed; the information panel in English.
/// </summary>
public sealed class ViewerControlsWindowTests : WindowTestFolder
{
    public ViewerControlsWindowTests()
        : base("mervane-viewer-controls-")
    {
    }

    private static readonly (string Caption, float Yaw, float Tilt)[] Faces =
    [
        ("Avant", 0, 0), ("Droite", -90, 0), ("Arrière", 180, 0), ("Gauche", 90, 0), ("Haut", 0, 90), ("Bas", 0, -90),
    ];

    [Fact]
    public void On_a_wide_site_signed_in_without_final_slash_every_face_view_and_the_default_view_come_by_clicks_and_fit_the_free_part()
    {
        string site = WideSite.Create(TestDatasets.OpenHouseName, Path.Combine(Temp, "wide-site"), 8, 14f);

        // a model named at length, as real sites name theirs: its name stays inside its rows
        foreach (string file in Directory.GetFiles(Path.Combine(site, "filters"), "*.json"))
        {
            JObject filter = JObject.Parse(File.ReadAllText(file));
            filter["name"] = LongModelName;
            File.WriteAllText(file, filter.ToString());
        }

        using var platform = new StandInPlatform(["--dataset", site]);

        // the base address as the stand-in prints it, without a final "/"
        var run = new WindowRun(Path.Combine(Temp, "data"), platform.Address!.TrimEnd('/')) { Title = "viewer controls window test", IgnoredErrors = WindowRun.IconNotServed };
        Dictionary<string, object?> notes = run.Notes;
        var outside = new List<string>();
        int face = 0;
        run.Run(SiteAccounts.Road(TestDatasets.OpenHouseName), "loaded", s =>
        {
            UIPopup? popup = UIPopup.Instance;
            if (popup is null || !s.Ready())
            {
                return;
            }

            Camera cam = CameraManager.Instance!.mainCamera!;
            CameraGizmoListener gizmo = CameraGizmoListener.Instance!;
            ViewerState viewer = gizmo.viewerState!;
            bool Settled(float yaw, float tilt) => gizmo.cameraRotateRoutine is null && viewer.horizontalAngle == yaw && viewer.verticalAngle == tilt && s.Wait > 10;
            switch (s.Step)
            {
                case "loaded" when s.ViewShown && !popup.isShown && s.Wait > 20:
                    outside.AddRange(LabelsOffTheirFaces(s.Shoot("default"), "in the default view"));
                    notes["free"] = FreeRect();
                    outside.AddRange(OutsideFree("after the load"));
                    notes["reset shown"] = Ui.Find(AppScene.ResetViewButtonName).activeInHierarchy;
                    s.Input.Click(Ui.RectOf("View " + Faces[face].Caption));
                    s.Next("face");
                    break;
                case "face" when Settled(Faces[face].Yaw, Faces[face].Tilt):
                    outside.AddRange(LabelsOffTheirFaces(s.Shoot(Faces[face].Caption), "after " + Faces[face].Caption));
                    outside.AddRange(OutsideFree("after " + Faces[face].Caption));
                    if (++face < Faces.Length)
                    {
                        s.Input.Click(Ui.RectOf("View " + Faces[face].Caption));
                        s.Next("face");
                        break;
                    }

                    s.Input.Click(Ui.RectOf(AppScene.ResetViewButtonName));
                    s.Next("reset");
                    break;
                case "reset" when Settled(AppScene.ViewerDefaultYaw, AppScene.ViewerDefaultTilt) && s.Wait > 15:
                    outside.AddRange(LabelsOffTheirFaces(s.Shoot("default again"), "after the reset"));
                    outside.AddRange(OutsideFree("after the reset"));
                    notes["pitch"] = MathEx.Wrap180(cam.transform.eulerAngles.X);

                    // a panel opened beside the view: the model moves into the free part left, and back when it closes
                    s.Input.Click(Ui.RectOf(AppScene.ModelTreeButtonName));
                    s.Next("tree");
                    break;
                case "tree" when Ui.Find(AppScene.ModelTreePanelName).activeInHierarchy && UIModelHierarchy.Instance!._childs.Count > 0 && s.Wait > 20:
                    ScreenPixels treeShot = s.Shoot("tree open");
                    UIModelHierarchyItem longRow = UIModelHierarchy.Instance!._childs.First(r => r.nameText!.text.Contains("maison individuelle", StringComparison.Ordinal));
                    outside.AddRange(LettersOnBorders(treeShot, longRow.sceneObject.rectTransform.GetWorldRect(), longRow.nameText!.rectTransform.GetWorldRect(), "the tree's row"));
                    FilterButton filterRow = Ui.Find(AppScene.FilterListName).GetComponentsInChildren<FilterButton>().First();
                    Text filterName = filterRow.GetComponentsInChildren<Text>().First(t => t.text.Contains("maison individuelle", StringComparison.Ordinal));
                    outside.AddRange(LettersOnBorders(treeShot, filterRow.rectTransform.GetWorldRect(), filterName.rectTransform.GetWorldRect(), "the filter list's row"));

                    // what each row shows of the name inside it begins with its beginning
                    notes["first letters drawn"] = (FirstDrawn(longRow.nameText), FirstDrawn(filterName));
                    notes["free with the tree"] = FreeRect();
                    outside.AddRange(OutsideFree("with the model tree open"));
                    s.Input.Click(Ui.ButtonIn(Ui.Find(AppScene.ModelTreePanelName), "Back", includeInactive: false));
                    s.Next("tree closed");
                    break;
                case "tree closed" when !Ui.Find(AppScene.ModelTreePanelName).activeInHierarchy && s.Wait > 20:
                    s.Shoot("tree closed");
                    outside.AddRange(OutsideFree("after the model tree closed"));

                    // a drag turns the view to three quarters: the cube's faces seen aslant keep their names on them
                    Rect freeNow = FreeRect();
                    var from = new Vector2(freeNow.center.X - 100, freeNow.yMax - 80);
                    notes["yaw before the drag"] = cam.transform.eulerAngles.Y;
                    s.Input.Drag(from, from + new Vector2(20, 0), 1, 10);
                    s.Next("orbited");
                    break;
                case "orbited" when s.Wait > 20:
                    outside.AddRange(LabelsOffTheirFaces(s.Shoot("orbited"), "in the view turned by a drag"));
                    notes["yaw after the drag"] = cam.transform.eulerAngles.Y;
                    s.Quit();
                    break;
            }
        });

        run.SaveShots("viewer-controls-");
        run.AssertRan("orbited");
        Assert.Equal(true, notes["reset shown"]);
        Assert.Equal(("Ifc", "Ifc"), notes["first letters drawn"]);
        Assert.True(outside.Count == 0, string.Join("\n", outside));

        // each face's view differs from the default one, and the reset gives the default view back
        var free = (Rect)notes["free"]!;
        foreach ((string caption, _, _) in Faces)
        {
            Assert.True(Pixels.Changed(run.Shots["default"], run.Shots[caption], free) > 0.02, caption + " looks like the default view");
        }

        double back = Pixels.Changed(run.Shots["default"], run.Shots["default again"], free);
        Assert.True(back < 0.01, $"{back:P1} of the free part differs from the first default view after the reset");
        Assert.Equal(AppScene.ViewerDefaultTilt, (float)notes["pitch"]!, 1);

        // the tree took part of the window: the free part was narrower, and closing the tree gave the view back
        Assert.True(((Rect)notes["free with the tree"]!).width < free.width - 100, "the model tree left the free part as wide");
        double closed = Pixels.Changed(run.Shots["default again"], run.Shots["tree closed"], free);
        Assert.True(closed < 0.01, $"{closed:P1} of the free part differs from the default view after the model tree closed");
        float turned = MathF.Abs(MathEx.Wrap180((float)notes["yaw after the drag"]! - (float)notes["yaw before the drag"]!));
        Assert.True(turned is > 10 and < 70, $"the drag turned the view by {turned:F0} degrees");
    }

    [Fact]
    public void An_empty_tap_opens_nothing_the_display_modes_stay_on_with_their_panel_closed_and_the_information_panel_reads_in_english()
    {
        HashSet<string> french = ShellLanguageTourWindowTests.FrenchOnlyTexts();
        using var platform = new StandInPlatform([]);
        var run = new WindowRun(Path.Combine(Temp, "data"), platform.Address) { Title = "viewer modes window test", IgnoredErrors = WindowRun.IconNotServed };
        Dictionary<string, object?> notes = run.Notes;
        Vector2 wallPoint = default, emptyPoint = default;
        var panelTexts = new List<string>();
        int taps = 0;
        run.Run(SiteAccounts.Road(SiteAccounts.Demo), "loaded", s =>
        {
            UIPopup? popup = UIPopup.Instance;
            if (popup is null || !s.Ready())
            {
                return;
            }

            Camera cam = CameraManager.Instance!.mainCamera!;
            MenuElement menu = MenuElement.Instance!;
            var selection = ISelection._current as Selection;
            switch (s.Step)
            {
                case "loaded" when s.ViewShown && !popup.isShown && s.Wait > 20:
                    (_, wallPoint) = Ui.VisibleWall(cam);
                    emptyPoint = EmptyPoint(cam);
                    notes["empty point"] = emptyPoint;
                    s.Input.Click(wallPoint);
                    s.Next("menu");
                    break;
                case "menu" when menu.state && s.Wait > 10:
                    notes["selected"] = selection?.selected?.name;
                    notes["selected element"] = selection?.selected?.GetComponentInParent<ElementHandler>(true)?.element?.name;
                    s.Input.Click(Ui.RectOf("Tab Infos"));
                    s.Next("infos tab");
                    break;

                // the Infos page tells the element tapped, while it is selected
                case "infos tab" when Ui.Find("Page Infos").activeInHierarchy && s.Wait > 10:
                    s.Shoot("infos tab");
                    notes["infos card"] = Ui.Find(ShellScene.InfosElementName).activeInHierarchy;
                    notes["infos name"] = Ui.Find(ShellScene.InfosElementName).transform.Find("Name")!.GetComponent<Text>()!.text;
                    notes["menu with the infos tab"] = menu.state;
                    s.Input.Key("Escape");
                    s.Next("escaped");
                    break;
                case "escaped" when !menu.state && s.Wait > 10:
                    // more than the taps' half second after the one before
                    if (s.Wait < 40)
                    {
                        break;
                    }

                    s.Input.Click(emptyPoint);
                    s.Next("empty tap");
                    break;
                case "empty tap" when s.Wait > 40:
                    s.Shoot("empty tap");
                    notes["menu after the empty tap"] = menu.state;
                    notes["selected after the empty tap"] = selection?.selected?.name;
                    notes["infos card after the empty tap"] = Ui.Find(ShellScene.InfosElementName).activeInHierarchy;
                    notes["infos empty after the empty tap"] = Ui.Find(ShellScene.InfosEmptyName).activeInHierarchy;
                    s.Input.Click(Ui.RectOf(AppScene.DisplayButtonName));
                    s.Next("display");
                    break;
                case "display" when Ui.Find(AppScene.DisplayPanelName).activeInHierarchy && s.Wait > 5:
                    s.Input.Click(Ui.RectOf(AppScene.ExplodedButtonName));
                    s.Next("exploding");
                    break;
                case "exploding" when s.Wait > 40:
                    s.Input.Click(Ui.RectOf(AppScene.FarClipButtonName));
                    s.Next("far");
                    break;
                case "far" when Ui.Find(AppScene.FarClipSliderName).activeInHierarchy && s.Wait > 10:
                    s.Shoot("panel open");
                    s.Input.Click(Ui.RectOf(AppScene.DepthButtonName));
                    s.Next("depth");
                    break;
                case "depth" when popup.isShown && s.Wait > 5:
                    // outside AR the depth says why it shows nothing
                    notes["depth message"] = popup.currentMessage;
                    s.Input.Click(popup.button1!.rectTransform.GetWorldRect());
                    s.Next("depth told");
                    break;
                case "depth told" when !popup.isShown && s.Wait > 5:
                    s.Input.Click(Ui.RectOf(AppScene.DepthButtonName));
                    s.Input.Click(Ui.RectOf(AppScene.DisplayButtonName));
                    s.Next("closed");
                    break;
                case "closed" when !Ui.Find(AppScene.DisplayPanelName).activeInHierarchy && s.Wait > 20:
                    s.Shoot("panel closed");
                    notes["exploded"] = Model.Instance!.sceneObject.GetComponent<ExplodedView>()!.isExploding;
                    notes["far clip"] = cam.farClipPlane;
                    notes["model pixels"] = ModelPixels(s.Shots["panel closed"]);
                    s.Input.Click(Ui.RectOf(AppScene.DisplayButtonName));
                    s.Next("reopened");
                    break;
                case "reopened" when Ui.Find(AppScene.DisplayPanelName).activeInHierarchy && s.Wait > 5:
                    notes["buttons on"] = Ui.Find(AppScene.ExplodedButtonName).GetComponent<DualStateGraphicButtonWithBackground>()!.state
                        && Ui.Find(AppScene.FarClipButtonName).GetComponent<DualStateGraphicButtonWithBackground>()!.state;
                    s.Input.Click(Ui.RectOf(AppScene.ExplodedButtonName));
                    s.Input.Click(Ui.RectOf(AppScene.FarClipButtonName));
                    s.Input.Click(Ui.RectOf(AppScene.DisplayButtonName));
                    s.Next("language");
                    break;
                case "language" when !Ui.Find(AppScene.DisplayPanelName).activeInHierarchy && s.Wait > 40:
                    notes["modes off"] = !Model.Instance!.sceneObject.GetComponent<ExplodedView>()!.isExploding;
                    UILanguageSelection languages = World.Current.FindObjectOfType<UILanguageSelection>(true)!;
                    s.Input.Click(languages.sceneObject.GetComponentInChildren<Button>()!.rectTransform.GetWorldRect());
                    s.Next("languages");
                    break;
                case "languages" when World.Current.FindObjectOfType<UILanguageSelection>(true)!.overlay!.activeSelf:
                    UILanguageItem english = World.Current.FindObjectOfType<UILanguageSelection>(true)!.languagesParent!
                        .GetComponentsInChildren<UILanguageItem>().Single(r => r.language == SystemLanguage.English);
                    s.Input.Click(english.GetComponent<Button>()!.rectTransform.GetWorldRect());
                    s.Next("english");
                    break;
                case "english" when LocalizationManager.Instance!.currentLanguage == SystemLanguage.English && s.Wait > 40:
                    (_, wallPoint) = Ui.VisibleWall(cam);
                    s.Input.Click(wallPoint);
                    s.Next("english menu");
                    break;
                case "english menu" when menu.state && s.Wait > 10:
                    s.Input.Click(Ui.ButtonIn(menu.sceneObject, "ShowBimDatas", includeInactive: false));
                    s.Next("informations");
                    break;
                case "informations" when Ui.Find(AppScene.ElementInformationsName).activeInHierarchy
                    && ElementInformationsView.Instance is { _tempLoadingItem: null } && s.Wait > 20:
                    s.Shoot("informations");
                    panelTexts.AddRange(Ui.Find(AppScene.ElementInformationsName).GetComponentsInChildren<ElementProperty>().Select(p => p.key!.text));
                    panelTexts.AddRange(Ui.Find(AppScene.ElementInformationsName).GetComponentsInChildren<Separator>().Select(p => p.text!.text));
                    panelTexts.Add(Ui.Find(AppScene.ElementInformationsName).transform.Find("Title")!.GetComponent<Text>()!.text);

                    // its close button: the click is the panel's only, no tap reaches the 3D view
                    World.Current.FindObjectOfType<TapGestureListener>(true)!.onTapEvent.AddListener(_ => taps++);
                    s.Input.Click(Ui.ButtonIn(Ui.Find(AppScene.ElementInformationsName), "Close", includeInactive: false));
                    s.Next("informations closed");
                    break;
                case "informations closed" when !Ui.Find(AppScene.ElementInformationsName).activeInHierarchy && s.Wait > 40:
                    notes["menu after the close"] = menu.state;
                    notes["taps through the close"] = taps;

                    // an element tapped close to the modules panel: the menu opens beside the tap but clear of the panel
                    Vector2 nearPanel = RightmostElementPoint(cam);
                    notes["tap near the panel"] = nearPanel;
                    s.Input.Click(nearPanel);
                    s.Next("menu again");
                    break;

                // the element menu's own close button, over the model
                case "menu again" when menu.state && s.Wait > 40:
                    s.Shoot("menu by the panel");
                    notes["menu rect"] = menu.menu!.GetWorldRect();
                    notes["menu close"] = Ui.ButtonIn(menu.sceneObject, "Close", includeInactive: false);
                    notes["modules rect"] = Ui.RectOf("Modules");
                    taps = 0;

                    // a close button under the panel cannot be clicked: Escape then, and the checks below tell
                    Rect closeRect = Ui.ButtonIn(menu.sceneObject, "Close", includeInactive: false);
                    if (closeRect.xMax > Ui.RectOf("Modules").xMin)
                    {
                        s.Input.Key("Escape");
                    }
                    else
                    {
                        s.Input.Click(closeRect);
                    }

                    s.Next("menu closed");
                    break;
                case "menu closed" when !menu.state && s.Wait > 40:
                    notes["taps through the menu's close"] = taps;
                    s.Input.Click(Ui.RectOf(AppScene.ModelTreeButtonName));
                    s.Next("tree");
                    break;

                // the model tree's close button, on the left over the model's side of the window
                case "tree" when Ui.Find(AppScene.ModelTreePanelName).activeInHierarchy && s.Wait > 20:
                    taps = 0;
                    s.Input.Click(Ui.ButtonIn(Ui.Find(AppScene.ModelTreePanelName), "Back", includeInactive: false));
                    s.Next("tree closed");
                    break;
                case "tree closed" when !Ui.Find(AppScene.ModelTreePanelName).activeInHierarchy && s.Wait > 40:
                    notes["taps through the tree's close"] = taps;
                    notes["menu after the tree's close"] = menu.state;
                    s.Input.Click(Ui.ToolButton(StateReflection.StateType.ARState));
                    s.Next("ar");
                    break;

                // the simulated site's keys act in the AR states only: their line is shown there, not in the 3D view
                case "ar" when ARSession.state == ARSessionState.SessionTracking && s.Wait > 30:
                    s.Shoot("ar");
                    notes["site keys"] = Ui.RectOf("SiteKeys");
                    s.Quit();
                    break;
            }
        });

        run.SaveShots("viewer-modes-");
        run.AssertRan("ar");

        // the wall's menu, put away with Escape; the empty tap after it opens nothing and outlines nothing
        Assert.NotNull(notes["selected"]);

        // meanwhile the Infos page named the wall, with its menu still open; after the empty tap it is empty again
        Assert.NotNull(notes["selected element"]);
        Assert.Equal((true, notes["selected element"], true), ((bool)notes["infos card"]!, notes["infos name"], (bool)notes["menu with the infos tab"]!));
        Assert.Equal((false, true), ((bool)notes["infos card after the empty tap"]!, (bool)notes["infos empty after the empty tap"]!));
        Assert.Equal(false, notes["menu after the empty tap"]);
        Assert.Null(notes["selected after the empty tap"]);
        Color32 outline = AppScene.SelectionOutlineColor.ToColor32();
        Assert.True(Pixels.Count(run.Shots["empty tap"], c => Pixels.Near(c, outline, 12)) < 20, "outline pixels after the empty tap");

        // the exploded view and the view distance hold with their panel closed, and the model is in view
        Assert.Equal(true, notes["exploded"]);
        Assert.Equal(AppScene.FarClipMax, (float)notes["far clip"]!, 1);
        Assert.True((int)notes["model pixels"]! > 20000, $"only {notes["model pixels"]} pixels of the model in view with the panel closed");
        Assert.Equal(true, notes["buttons on"]);
        Assert.Equal(AppScene.DepthOutsideARText, notes["depth message"]);
        Assert.Equal(true, notes["modes off"]);

        // the information panel's own words are English
        Assert.Contains("Local data", panelTexts);
        Assert.Contains("Name", panelTexts);
        List<string> stillFrench = panelTexts.Where(french.Contains).ToList();
        Assert.True(stillFrench.Count == 0, "French in the English information panel: " + string.Join(", ", stillFrench));
        Assert.Equal(false, notes["menu after the close"]);

        // a click on a close button (the information panel's, the element menu's, the model tree's) is the interface's only
        Assert.Equal((0, 0, 0), ((int)notes["taps through the close"]!, (int)notes["taps through the menu's close"]!, (int)notes["taps through the tree's close"]!));
        Assert.Equal(false, notes["menu after the tree's close"]);

        // the menu of an element tapped by the modules panel: where it would have reached under the panel it stays left
        // of it, its close button drawn (its dark cross on the menu's light card)
        var menuRect = (Rect)notes["menu rect"]!;
        var modules = (Rect)notes["modules rect"]!;
        var tapNear = (Vector2)notes["tap near the panel"]!;
        Assert.True(tapNear.X + MenuElement.TapOffset + menuRect.width > modules.xMin, $"the tap at {tapNear} leaves room for the menu left of the panel");
        Assert.True(menuRect.xMax <= modules.xMin, $"the element menu {menuRect.min} to {menuRect.max} runs under the modules panel from {modules.xMin}");
        var close = (Rect)notes["menu close"]!;
        ScreenPixels menuShot = run.Shots["menu by the panel"];
        int cross = Pixels.CountAround(menuShot, close.center, 10, c => Pixels.Luminance(c) < 0.35f);
        Assert.True(cross > 15, $"only {cross} dark pixels of the menu's close cross at {close.center}");

        // the site's key line: drawn in the AR state, nowhere in the 3D view
        var keys = (Rect)notes["site keys"]!;
        int KeyLetters(ScreenPixels shot) => (int)(Pixels.Share(shot, 330, shot.height - (int)keys.yMax, 620, (int)keys.height, c => c.r > 200 && c.g > 200 && c.b > 200) * 620 * keys.height);
        Assert.True(KeyLetters(run.Shots["ar"]) > 100, $"only {KeyLetters(run.Shots["ar"])} pixels of the key line in the AR state");
        Assert.True(KeyLetters(run.Shots["empty tap"]) < 10, $"{KeyLetters(run.Shots["empty tap"])} pixels of the key line in the 3D view");
    }

    /// <summary>The rightmost point of the free part, off the interface, where a ray meets an element.</summary>
    private static Vector2 RightmostElementPoint(Camera cam)
    {
        Rect free = FreeRect();
        for (float x = free.xMax - 12; x > free.center.X; x -= 6)
        {
            for (float y = free.yMin + 40; y < free.yMax - 40; y += 6)
            {
                var at = new Vector2(x, y);
                if (!EventSystem.IsPointerOverUi(at) && Physics.Raycast(cam.ScreenPointToRay(at), out RaycastHit hit, 20000f, 1 << AppScene.ModelLayer) && Ui.ElementOf(hit) is not null)
                {
                    return new Vector2(x - 6, y);
                }
            }
        }

        throw new InvalidOperationException("no element in the right half of the view");
    }

    /// <summary>The first three characters a text draws inside its own rectangle (its lines outside are cut off by the list).</summary>
    private static string FirstDrawn(Text text)
    {
        TextLayout layout = text.textLayout;
        Rect r = text.rectTransform.rect;
        int[] inside = layout.glyphs.Where(g => layout.lines[g.line].top <= r.yMax + 0.5f && layout.lines[g.line].bottom >= r.yMin - 0.5f).Select(g => g.charIndex).ToArray();
        int first = inside.Length == 0 ? text.text.Length : inside.Min();
        return text.text[first..Math.Min(text.text.Length, first + 3)];
    }

    private const string LongModelName = "IfcOpenHouse2x3 — maison individuelle, lot gros œuvre et charpente, façades nord et sud, variante B (révision 12)";

    /// <summary>
    /// Letters (near-white pixels) just above or below a row, across its name's width, as lines for the failure
    /// message: a name longer than its row must stay inside it.
    /// </summary>
    private static IEnumerable<string> LettersOnBorders(ScreenPixels shot, Rect row, Rect name, string what)
    {
        int on = 0;
        // the four pixel rows just outside each border (the rows around hold short names, far from their own borders)
        foreach ((int from, int to) in new[] { ((int)row.yMin - 4, (int)row.yMin - 1), ((int)MathF.Ceiling(row.yMax) + 1, (int)MathF.Ceiling(row.yMax) + 4) })
        {
            for (int y = from; y <= to; y++)
            {
                for (int x = (int)MathF.Max(row.xMin, name.xMin); x < (int)MathF.Min(row.xMax, name.xMax); x++)
                {
                    Color32 c = shot.GetPixel(x, shot.height - 1 - y);
                    on += c.r > 200 && c.g > 200 && c.b > 200 ? 1 : 0;
                }
            }
        }

        if (on > 0)
        {
            yield return $"{what} {row.min} to {row.max}: {on} pixels of its name outside it";
        }
    }

    /// <summary>
    /// Pixels of the cube's face names drawn outside the face they name or on its edge, as lines for the failure message
    /// (and a line when no name is drawn at all): the names' dark letters read from the shot, the faces'
    /// outlines as the cube projects them in the same frame.
    /// </summary>
    private static IEnumerable<string> LabelsOffTheirFaces(ScreenPixels shot, string when)
    {
        ViewOrientationGizmo gizmo = World.Current.FindObjectOfType<ViewOrientationGizmo>()!;
        int drawn = 0;
        foreach (GizmoFace face in gizmo.VisibleFaces())
        {
            SceneObject label = Ui.Find("Gizmo " + ViewGizmoFrame.FaceNames[face.part]);
            if (!label.activeInHierarchy)
            {
                continue;
            }

            Vector2[] outline = [face.a, face.b, face.c, face.d];
            // the letters' own box (the label's rectangle is wider), and three pixels round it
            Rect box = label.rectTransform.GetWorldRect();
            float width = label.GetComponent<Text>()!.preferredWidth;
            var r = new Rect(box.center.X - (width / 2f), box.yMin, width, box.height);
            int letters = 0, off = 0;
            Vector2 firstOff = default;
            for (int y = (int)r.yMin - 3; y < (int)r.yMax + 3; y++)
            {
                for (int x = (int)r.xMin - 3; x < (int)r.xMax + 3; x++)
                {
                    Color32 c = shot.GetPixel(x, shot.height - 1 - y);
                    if (Math.Max(c.r, Math.Max(c.g, c.b)) < 50)
                    {
                        letters++;
                        if (!Inside(outline, new Vector2(x + 0.5f, y + 0.5f), -1f) && off++ == 0)
                        {
                            firstOff = new Vector2(x, y);
                        }
                    }
                }
            }

            drawn += letters;
            if (off > 0)
            {
                yield return $"{when}: {off} of the {letters} pixels of the name {ViewGizmoFrame.FaceNames[face.part]} lie off its face {string.Join(" ", outline)}, the first at {firstOff}";
            }
        }

        if (drawn < 20)
        {
            yield return $"{when}: no face name drawn on the cube ({drawn} pixels)";
        }
    }

    /// <summary>
    /// Whether a point lies inside a convex outline or within <paramref name="tolerance"/> pixels of it (a negative
    /// tolerance: at least that far inside, off the outline's drawn edge).
    /// </summary>
    private static bool Inside(Vector2[] outline, Vector2 p, float tolerance)
    {
        float area = 0;
        for (int i = 0; i < outline.Length; i++)
        {
            Vector2 a = outline[i], b = outline[(i + 1) % outline.Length];
            area += (a.X * b.Y) - (b.X * a.Y);
        }

        for (int i = 0; i < outline.Length; i++)
        {
            Vector2 a = outline[i], b = outline[(i + 1) % outline.Length];
            Vector2 edge = b - a;
            if (edge.Length() < 1e-3f)
            {
                continue;
            }

            // signed distance of the point from the edge, positive on the outline's inner side
            float side = ((edge.X * (p.Y - a.Y)) - (edge.Y * (p.X - a.X))) / edge.Length();
            if (MathF.Sign(area) * side < -tolerance)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The part of the window between the bars and panels, as the test reads it from the interface.</summary>
    private static Rect FreeRect()
    {
        float left = 0f;
        foreach (Transform t in Ui.Find("SideMenu").transform.children)
        {
            if (t.sceneObject.activeInHierarchy && t.sceneObject.rectTransform is { } rt)
            {
                left = MathF.Max(left, rt.GetWorldRect().xMax);
            }
        }

        float right = Ui.RectOf("Modules").xMin;
        float bottom = Ui.RectOf("ToolBar").yMax;
        float top = Ui.RectOf("TopBar").yMin;

        // the cards opened beside the view: the model tree on the left, the tool bar's panels on the right
        foreach (string card in new[] { AppScene.ModelTreePanelName, AppScene.DisplayPanelName, AppScene.CutPanelName })
        {
            if (Ui.Find(card).activeInHierarchy)
            {
                Rect r = Ui.RectOf(card);
                (left, right) = r.center.X < Screen.width / 2f ? (MathF.Max(left, r.xMax), right) : (left, MathF.Min(right, r.xMin));
            }
        }

        return Rect.MinMax(new Vector2(left, bottom), new Vector2(right, top));
    }

    /// <summary>What of the model's projected box lies outside the free part or off its middle, as lines for the failure message.</summary>
    private static IEnumerable<string> OutsideFree(string when)
    {
        Camera cam = CameraManager.Instance!.mainCamera!;
        Bounds b = BoundsUtils.GetGlobalBounds(Model.Instance!.allRenderer);
        Rect free = FreeRect();
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? b.min.X : b.max.X, (i & 2) == 0 ? b.min.Y : b.max.Y, (i & 4) == 0 ? b.min.Z : b.max.Z);
            Vector3 p = cam.WorldToScreenPoint(corner);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }

        if (min.X < free.xMin || min.Y < free.yMin || max.X > free.xMax || max.Y > free.yMax)
        {
            yield return $"{when}: the model spans {min} to {max}, the free part {free.min} to {free.max}";
        }

        // centred: the middle of its projection near the middle of the free part
        Vector2 off = ((min + max) / 2f) - free.center;
        if (MathF.Abs(off.X) > free.width * 0.04f || MathF.Abs(off.Y) > free.height * 0.04f)
        {
            yield return $"{when}: the model's middle lies {off} pixels from the middle of the free part {free.min} to {free.max}";
        }
    }

    /// <summary>A point of the free part where no ray meets the model and no interface lies.</summary>
    private static Vector2 EmptyPoint(Camera cam)
    {
        Rect free = FreeRect();
        for (float y = free.yMin + 20; y < free.yMax - 20; y += 15)
        {
            for (float x = free.xMin + 20; x < free.xMax - 20; x += 15)
            {
                var at = new Vector2(x, y);
                if (!EventSystem.IsPointerOverUi(at) && !Physics.Raycast(cam.ScreenPointToRay(at), out _, 20000f, 1 << AppScene.ModelLayer))
                {
                    return at;
                }
            }
        }

        throw new InvalidOperationException("no empty point in the view");
    }

    /// <summary>Pixels of the free part, off the interface, that differ from the background of their row (read at the part's left edge).</summary>
    private static int ModelPixels(ScreenPixels shot)
    {
        Rect free = FreeRect();
        int n = 0;
        for (int y = (int)free.yMin + 2; y < (int)free.yMax - 2; y += 3)
        {
            int row = shot.height - 1 - y;
            Color32 sky = shot.GetPixel((int)free.xMin + 2, row);
            for (int x = (int)free.xMin + 2; x < (int)free.xMax - 2; x += 3)
            {
                if (!Pixels.Near(shot.GetPixel(x, row), sky, 14) && !EventSystem.IsPointerOverUi(new Vector2(x, y)))
                {
                    n++;
                }
            }
        }

        return n * 9;
    }
}
