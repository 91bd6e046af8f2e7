/*
 * Drives the model tree through a scripted session of clicks and wheel turns, then checks what was
 * recorded. Run hands WindowRun a callback holding a state machine: a step acts once its guard
 * holds, records values in notes and pictures in shots, clicks, and names the next step. The
 * assertions follow after the window has finished, reading those notes by key and counting pixels
 * in the pictures. A step added or renamed therefore has to keep the chain of Next calls whole and
 * its notes filled.
 */
using System.Numerics;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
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
    public ModelTreeWindowTests()
        : base("mervane-tree-window-")
    {
    }

    // one test per building: each window test runs in a process of its own
    [Fact]
    public void On_the_demo_building_the_tree_opens_on_the_storeys_selects_outlines_hides_and_scrolls() => Run(SiteAccounts.Demo);

    [Fact]
    public void On_the_open_house_the_tree_opens_on_the_storeys_selects_outlines_hides_and_scrolls() => Run("open-house");

    [Fact]
    public void On_the_two_storey_house_the_tree_opens_on_the_storeys_selects_outlines_hides_and_scrolls() => Run("two-storey-house");

    private void Run(string building)
    {
        using StandInPlatform platform = SiteAccounts.StandIn(building);

        // the platform has no picture for the built-in smart filters' icons: the rows keep their default icon
        var run = new WindowRun(Path.Combine(Temp, "data"), platform.Address) { Title = "model tree window test", PacedInput = true, IgnoredErrors = WindowRun.IconNotServed };
        Dictionary<string, object?> notes = run.Notes;
        Dictionary<string, ScreenPixels> shots = run.Shots;
        int scrolls = 0;
        HierarchyItemDatas? picked = null;
        ElementHandler? tapped = null;
        Vector2 tapPoint = default;
        run.Run(SiteAccounts.Road(building), "loaded", s =>
        {
            UIPopup? popup = UIPopup.Instance;
            UIModelHierarchy? tree = UIModelHierarchy.Instance;
            // The callback can run before the interface exists, so it returns until the popup, the
            // tree and the run are ready; the steps below rely on both instances being present.
            if (popup is null || tree is null || !s.Ready())
            {
                return;
            }

            // Finds a built row by what it currently shows. Rows are rebound to other nodes when
            // the list moves, so steps look the row up again instead of keeping it, and rows bound
            // to no node are skipped.
            UIModelHierarchyItem? Row(Func<UIModelHierarchyItem, bool> match) => tree._childs.FirstOrDefault(r => r.itemDatas is not null && match(r));
            // A case whose guard is false does nothing in this call and is tried again in the
            // next, so the guards are the script's waiting. The Wait thresholds leave time for a
            // click to take effect and be drawn before anything is read.
            switch (s.Step)
            {
                case "loaded" when s.ViewShown && !popup.isShown && s.Wait > 20:
                    // This picture, taken with the tree still closed, is the baseline for the
                    // count of outline-coloured pixels.
                    s.Shoot("before");
                    s.Input.Click(Ui.Find(AppScene.ModelTreeButtonName).rectTransform.GetWorldRect());
                    s.Next("opened");
                    break;
                case "opened" when tree.sceneObject.activeInHierarchy && !popup.isShown && tree._childs.Count > 0 && s.Wait > 5:
                    // Recorded before the storeys tab is clicked, since that click changes the
                    // strategy.
                    notes["openedOn"] = tree.sortStrategy;
                    // the tree's button stays in the tool bar, drawn on while the tree is open
                    notes["buttonStays"] = Ui.Find(AppScene.ModelTreeButtonName).activeInHierarchy
                        && Ui.Find(AppScene.ModelTreeButtonName).GetComponent<DualStateGraphicButtonWithBackground>()!.state;
                    s.Input.Click(Ui.Find("Tab Étages").rectTransform.GetWorldRect());
                    s.Next("storeys");
                    break;
                case "storeys" when tree.sortStrategy == UIModelHierarchy.SortStrategy.Storeys && tree._childs.Count > 0 && s.Wait > 5:
                    notes["storeys"] = tree.visibleNodes.Select(v => v.node.name).ToArray();
                    s.Input.Click(Row(r => r.itemDatas!.haveChildren)!.sceneObject.rectTransform.GetWorldRect());
                    s.Next("expanded");
                    break;
                case "expanded" when tree.visibleNodes.Any(v => v.depth == 1) && s.Wait > 5:
                    s.Shoot("expanded");
                    UIModelHierarchyItem leaf = Row(r => r.depth == 1)!;
                    // The node is kept rather than its row: the following steps compare by
                    // reference with this object to find whichever row shows it.
                    picked = leaf.itemDatas;
                    notes["zebra"] = ZebraProblems(tree);
                    // The click lands on the name, which selects the node; the later clicks on
                    // stateIcon of the same row toggle its visibility instead.
                    s.Input.Click(leaf.nameText!.rectTransform.GetWorldRect());
                    s.Next("selected");
                    break;
                case "selected" when s.Wait > 15:
                    s.Shoot("selected");
                    // The rectangle is saved now, while it matches the picture just taken, because
                    // the row may be moved or rebound before the assertions read it.
                    notes["selectedName"] = Row(r => ReferenceEquals(r.itemDatas, picked))!.nameText!.rectTransform.GetWorldRect();
                    notes["selectedNode"] = ReferenceEquals(UIModelHierarchyItem.currentSelected, picked);
                    // No outline manager or no target list counts as zero, so the check after the
                    // run reports the failure instead of the callback throwing here.
                    notes["outlined"] = OutlineManager.Instance?.m_currentOutlineTargets?.Count ?? 0;
                    s.Input.Click(Row(r => ReferenceEquals(r.itemDatas, picked))!.stateIcon!.rectTransform.GetWorldRect());
                    s.Next("hidden");
                    break;
                case "hidden" when s.Wait > 15:
                    s.Shoot("hidden");
                    notes["hiddenState"] = picked!.state;
                    // Counts the targets still active after the toggle. The node's own state is
                    // noted separately, so a toggle that changes the flag but leaves objects
                    // displayed is caught.
                    notes["hiddenTargets"] = picked.targets.Count(t => t.activeInHierarchy);
                    s.Input.Click(Row(r => ReferenceEquals(r.itemDatas, picked))!.stateIcon!.rectTransform.GetWorldRect());
                    s.Next("shown");
                    break;
                case "shown" when s.Wait > 10:
                    notes["shownState"] = picked!.state;
                    s.Input.Click(Ui.Find("Tab Modèle").rectTransform.GetWorldRect());
                    s.Next("model");
                    break;
                case "model" when tree.sortStrategy == UIModelHierarchy.SortStrategy.Model && tree._childs.Count > 0 && s.Wait > 5:
                    // opens the last closed row that has children, until the list is longer than the view
                    UIModelHierarchyItem? closed = tree._childs.LastOrDefault(r => r.itemDatas is { haveChildren: true, isExpand: false });
                    // Opening goes on until the list exceeds the built rows by more than four:
                    // with 12 rows built, 16 nodes still open another row and 17 do not. A
                    // building with no closed row left moves on whatever its length.
                    if (closed is not null && tree.visibleNodes.Count <= tree._childs.Count + 4)
                    {
                        s.Input.Click(closed.nameText!.rectTransform.GetWorldRect());
                        // The step stays "model" and its wait restarts, so the tree has time to
                        // rebuild before the next row is chosen.
                        s.Wait = 0;
                        break;
                    }

                    // A boxed Vector3 is a copy, so this keeps the position from before the
                    // scrolling even if the camera moves later.
                    notes["camBefore"] = CameraManager.Instance!.mainCamera!.transform.position;
                    notes["listed"] = tree.visibleNodes.Count;
                    notes["rowsBuilt"] = tree._childs.Count;
                    s.Shoot("model");
                    s.Next("scroll");
                    break;
                case "scroll" when s.Wait > 3:
                    // Six passes send a wheel event and restart the wait; the seventh finds
                    // scrolls at 6 and falls through to the measurements. Button 5 is wheel down
                    // in X.
                    if (scrolls++ < 6)
                    {
                        s.Input.Click(tree.scrollRect!.viewport!.GetWorldRect().center, 5);
                        s.Wait = 0;
                        break;
                    }

                    notes["camAfter"] = CameraManager.Instance!.mainCamera!.transform.position;
                    // The lowest node index among the built rows: 0 while the top of the list is
                    // shown, above 0 once the rows have been bound further down.
                    notes["firstRowAfterScroll"] = tree._childs.Min(r => r.orderIndex);
                    notes["rowsAfterScroll"] = tree._childs.Count;
                    notes["zebraAfterScroll"] = ZebraProblems(tree);
                    s.Shoot("scrolled");
                    s.Input.Click(Ui.Find("Back").rectTransform.GetWorldRect());
                    s.Next("closed");
                    break;
                case "closed" when !tree.sceneObject.activeInHierarchy && s.Wait > 5:
                    notes["buttonBack"] = Ui.Find(AppScene.ModelTreeButtonName).activeInHierarchy;
                    notes["selectionAfterClose"] = UIModelHierarchyItem.currentSelected;
                    (tapped, tapPoint) = VisibleElement();
                    s.Input.Click(tapPoint);
                    s.Next("menu");
                    break;
                case "menu" when MenuElement.Instance!.state && s.Wait > 10:
                    s.Shoot("menu");
                    notes["menuElement"] = ReferenceEquals(MenuElement.Instance.elementHandler, tapped);
                    s.Input.Click(MenuElement.Instance.allBtn.First(b => b.sceneObject.name == "ShowBimDatas").rectTransform.GetWorldRect());
                    s.Next("informations");
                    break;
                // Waits for the loading placeholder to be gone as well as for the panel to show,
                // otherwise the rows would be counted too early.
                case "informations" when ElementInformationsView.Instance is { } view && view.sceneObject.activeInHierarchy && view._tempLoadingItem is null && s.Wait > 10:
                    s.Shoot("informations");
                    notes["rows"] = view._workOrderEquipmentProperties.Count;
                    s.Input.Click(view.GetComponentsInChildren<Button>().First(b => b.sceneObject.name == "Close").rectTransform.GetWorldRect());
                    s.Next("infosTab");
                    break;
                case "infosTab" when !ElementInformationsView.Instance!.sceneObject.activeInHierarchy && s.Wait > 5:
                    // Closing the information panel must also release the active element, which is
                    // read here once the panel is inactive.
                    notes["bimCleared"] = BimDatasManager.Instance!.activeElementHandler is null;
                    s.Input.Click(Ui.Find("Tab Infos").rectTransform.GetWorldRect());
                    s.Next("price");
                    break;
                case "price" when Ui.Find(AppScene.PriceSummaryButtonName).activeInHierarchy && s.Wait > 5:
                    s.Input.Click(Ui.Find(AppScene.PriceSummaryButtonName).rectTransform.GetWorldRect());
                    s.Next("priceShown");
                    break;
                // The summary is filled from a request, so an open panel is not enough: the site
                // name is read after that request has completed.
                case "priceShown" when UIPriceSummary.Instance is { } price && price.sceneObject.activeInHierarchy && price.lastRequest is { IsCompleted: true } && s.Wait > 10:
                    s.Shoot("price");
                    notes["priceSite"] = price.constructionSiteName!.text;
                    s.Input.Click(price.GetComponentsInChildren<Button>().First(b => b.sceneObject.name == "Close").rectTransform.GetWorldRect());
                    s.Next("priceClosed");
                    break;
                case "priceClosed" when !UIPriceSummary.Instance!.sceneObject.activeInHierarchy && s.Wait > 5:
                    s.Quit();
                    break;
            }
        });

        // Saved ahead of the assertions, so the pictures are there to look at when one of them
        // fails.
        run.SaveShots("model-tree-" + building + "-");
        // Checked before the notes are read, since a missing key would throw and hide the step at
        // which the script stopped.
        run.AssertRan("closed");
        Assert.Equal(UIModelHierarchy.SortStrategy.Model, notes["openedOn"]);
        Assert.True((bool)notes["buttonStays"]!);
        Assert.NotEmpty((string[])notes["storeys"]!);
        Assert.Empty((List<string>)notes["zebra"]!);

        // the picked filter of the storey is selected and outlined in the tree's yellow, in the 3D view
        Assert.True((bool)notes["selectedNode"]!);
        Assert.True((int)notes["outlined"]! > 0);
        var yellow = new Color32(255, 235, 4, 255);
        // In window coordinates from the bottom left, this covers x 470 to 950 and y 80 to 680, a
        // part of the 3D view beside the tree, so the yellow of the selected row is not counted as
        // outline.
        var view = new Rect(470, 80, 480, 600);
        int before = CountIn(shots["before"], view, c => Pixels.Near(c, yellow, 30));
        int after = CountIn(shots["selected"], view, c => Pixels.Near(c, yellow, 30));
        Assert.True(before < 20, $"{before} outline-coloured pixels before the pick");
        Assert.True(after > 100, $"only {after} outline-coloured pixels in the 3D view after the pick");

        // the selected row reads dark on its yellow: its name's letters dark, none of them white
        var name = (Rect)notes["selectedName"]!;
        // At most the first 160 pixels of the name are examined, so a wide text box does not
        // dilute the counts: a name from x 40 to 300 is cut at 200, one ending at 120 stays whole.
        Rect letters = Rect.MinMax(name.min, new Vector2(MathF.Min(name.xMax, name.xMin + 160), name.yMax));
        Assert.True(CountIn(shots["selected"], letters, c => Pixels.Near(c, yellow, 30)) > letters.width * letters.height * 0.4, "the selected row is not yellow");
        int dark = CountIn(shots["selected"], letters, c => Pixels.Luminance(c) < 0.3f);
        int white = CountIn(shots["selected"], letters, c => c.r > 200 && c.g > 200 && c.b > 200);
        Assert.True(dark > 40 && white < 5, $"the selected row's name: {dark} dark and {white} white pixels on its yellow");

        // hidden with its toggle: every target off; shown again
        Assert.False((bool)notes["hiddenState"]!);
        Assert.Equal(0, notes["hiddenTargets"]);
        Assert.True((bool)notes["shownState"]!);
        // The area gives 240 x 300 = 72000 samples, as Changed reads every second pixel both ways,
        // so more than 360 of them must differ.
        Assert.True(Changed(shots["selected"], shots["hidden"], view) > 0.005, "hiding the picked filter changed nothing on screen");

        // only the rows on screen exist, and scrolling binds them to the nodes further down (the
        // smaller buildings' whole tree fits in the panel: one row per node, nothing to scroll)
        int listed = (int)notes["listed"]!, built = (int)notes["rowsBuilt"]!;
        // The demo building has to overflow the panel. Another building is judged by its own
        // counts: with more nodes than rows it must have scrolled, otherwise there must be one row
        // per node and the list must still start at 0.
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

        // Scrolling must reuse the existing rows: the same number before and after, though bound
        // to other nodes.
        Assert.Equal(notes["rowsBuilt"], notes["rowsAfterScroll"]);
        Assert.Equal(notes["camBefore"], notes["camAfter"]); // the wheel over the panel leaves the 3D view alone
        Assert.Empty((List<string>)notes["zebraAfterScroll"]!);
        Assert.True((bool)notes["buttonBack"]!);
        Assert.Null(notes["selectionAfterClose"]);

        // a tapped element: its menu, its information panel with its rows, closed; then the site's price summary
        run.AssertReached("priceClosed");
        Assert.True((bool)notes["menuElement"]!);
        Assert.True((int)notes["rows"]! >= 2, $"{notes["rows"]} rows in the information panel");
        Assert.True((bool)notes["bimCleared"]!);
        Assert.False(string.IsNullOrEmpty((string?)notes["priceSite"]));
    }

    /// <summary>A point of the free part of the 3D view where the first thing a ray meets belongs to an element.</summary>
    private static (ElementHandler? Element, Vector2 Point) VisibleElement()
    {
        (ElementHandler? element, Vector2 point) = Ui.FirstSeen(CameraManager.Instance!.mainCamera!, (480, 900), (250, 600), 15, 1 << AppScene.ModelLayer, Ui.ElementOf);
        return element is not null ? (element, point) : (null, new Vector2(640, 400));
    }

    /// <summary>Rows whose place or background breaks the alternation of the list shown.</summary>
    private static List<string> ZebraProblems(UIModelHierarchy tree)
    {
        // Returns descriptions rather than asserting, because it runs inside the window's
        // callback; an empty list means the rows are in order.
        var problems = new List<string>();
        foreach (UIModelHierarchyItem row in tree._childs)
        {
            // orderIndex is the row's position in visibleNodes, so the node at that position must
            // be the very object the row is bound to; a row left unbound or stale after scrolling
            // is reported here.
            if (!ReferenceEquals(tree.visibleNodes[row.orderIndex].node, row.itemDatas))
            {
                problems.Add($"row {row.orderIndex} shows {row.itemDatas?.name}");
            }

            // Selection takes precedence over parity: row 3 expects the odd colour and row 4 the
            // even one, unless the row is selected.
            Color expected = row.isSelected ? tree.selectedCellColor : row.orderIndex % 2 != 0 ? tree.oddCellColor : tree.evenCellColor;
            if (row.background!.color != expected)
            {
                problems.Add($"row {row.orderIndex} background {row.background.color}");
            }
        }

        return problems;
    }

    /// <summary>Pixels matching within a rectangle of window coordinates (origin bottom-left).</summary>
    private static int CountIn(ScreenPixels shot, Rect area, Func<Color32, bool> match)
    {
        int n = 0;
        // The right and top edges are excluded, and fractions are cut off. The area is not clipped
        // here, so it has to lie inside the picture.
        for (int y = (int)area.y; y < (int)area.yMax; y++)
        {
            for (int x = (int)area.x; x < (int)area.xMax; x++)
            {
                // Picture rows run from the top, so the height is mirrored: in a picture 720 high,
                // y = 80 reads row 639.
                if (match(shot.GetPixel(x, shot.height - 1 - y)))
                {
                    n++;
                }
            }
        }

        return n;
    }

    /// <summary>
    /// The share, from 0 to 1, of sampled pixels that differ by more than the tolerance of 10
    /// between two pictures. Sampling every second column and row reads a quarter of the pixels,
    /// enough for a share; both pictures should have the same size so that a sample means the same
    /// place in each.
    /// </summary>
    private static double Changed(ScreenPixels a, ScreenPixels b, Rect area)
    {
        int changed = 0, total = 0;
        for (int y = (int)area.y; y < (int)area.yMax; y += 2)
        {
            for (int x = (int)area.x; x < (int)area.xMax; x += 2)
            {
                total++;
                if (!Pixels.Near(a.GetPixel(x, a.height - 1 - y), b.GetPixel(x, b.height - 1 - y), 10))
                {
                    changed++;
                }
            }
        }

        // An empty area yields 0, no change, instead of a division of zero by zero.
        return total == 0 ? 0 : (double)changed / total;
    }
}
