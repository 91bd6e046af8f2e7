using System.Numerics;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Projects;
using Mervane.Scene;
using Mervane.Store;
using Mervane.Viewer;

namespace Mervane.Desktop.Tests;

/// <summary>
/// The analysis tools on each building, with real X events: the model is drawn combined and an
/// element hidden after combining disappears from the view; the exploded view pulls the layers
/// apart and puts them back; the view distance slider clips the far part; the networks are laid
/// onto the terrain. Each screen is kept for a look.
/// </summary>
public sealed class SceneToolsWindowTests : WindowTestFolder
{
    public SceneToolsWindowTests()
        : base("mervane-scenetools-window-")
    {
    }

    // one fact per building: each run of the application in this process needs a process of its own
    [Fact]
    public void Demo_building_combined_exploded_with_view_distance_and_networks_on_the_terrain() => Run("demo");

    [Fact]
    public void Open_house_combined_exploded_with_view_distance_and_networks_on_the_terrain() => Run("open-house");

    [Fact]
    public void Two_storey_house_combined_exploded_with_view_distance_and_networks_on_the_terrain() => Run("two-storey-house");

    private void Run(string building)
    {
        using var platform = SiteAccounts.StandIn(building);
        var run = new WindowRun(Path.Combine(Temp, "data"), platform.Address) { Title = "scene tools window test", PacedInput = true };
        Dictionary<string, object?> notes = run.Notes;
        Dictionary<string, ScreenPixels> shots = run.Shots;
        SceneObject? hidden = null;
        Vector2 hiddenPoint = default;
        Vector3[] rest = [];
        run.Run(SiteAccounts.Road(building), "loaded", s =>
        {
            UIPopup? popup = UIPopup.Instance;
            if (popup is null || !s.Ready())
            {
                return;
            }

            Camera cam = CameraManager.Instance!.mainCamera!;
            ExplodedView exploded = Model.Instance!.explodedView!;
            switch (s.Step)
            {
                case "loaded" when s.ViewShown && !popup.isShown && s.Wait > 20:
                    s.Shoot("combined");
                    notes["batches"] = StaticBatch.All(s.World).Count;
                    notes["batched"] = Model.Instance!.allMeshRenderer.Count(r => r.isPartOfStaticBatch);
                    notes["renderers"] = Model.Instance.allMeshRenderer.Count;
                    notes["plates"] = Model.Instance.allFilterHandler!
                        .Where(f => f.filterType?.filterTypeSpecification == FilterType.FilterTypeSpecification.Plate)
                        .SelectMany(f => f.sceneObject.GetComponentsInChildren<MeshRenderer>(true)).Count(r => r.staticBatch is not null);
                    notes["order"] = exploded.ViewOrder.Length;
                    notes["terrains"] = Model.Instance.allFilterHandler!.Count(f => f.filterType?.filterTypeSpecification == FilterType.FilterTypeSpecification.Topography);
                    (hidden, hiddenPoint) = Ui.VisibleWall(cam);
                    if (hidden is null)
                    {
                        (hidden, hiddenPoint) = Ui.AnyElement(cam);
                    }

                    notes["hidden"] = hidden?.name;
                    hidden?.SetActive(false);
                    s.Next("hidden");
                    break;
                case "hidden" when s.Wait > 6:
                    s.Shoot("hidden");
                    hidden?.SetActive(true);
                    s.Input.Click(Ui.RectOf(AppScene.DisplayButtonName));
                    s.Next("display");
                    break;
                case "display" when Ui.Find(AppScene.DisplayPanelName).activeInHierarchy && s.Wait > 5:
                    rest = exploded.ViewOrder.Select(o => o.transform.localPosition).ToArray();
                    s.Input.Click(Ui.RectOf(AppScene.ExplodedButtonName));
                    s.Next("exploding");
                    break;
                case "exploding" when !exploded.isMoving && exploded.position > exploded.spacing && s.Wait > 5:
                    s.Shoot("exploded");
                    notes["apart"] = exploded.ViewOrder.Select(o => o.transform.localPosition).ToArray();
                    s.Input.Click(Ui.RectOf(AppScene.ExplodedButtonName));
                    s.Next("closing");
                    break;
                case "closing" when !exploded.isMoving && exploded.position == 0f && s.Wait > 5:
                    s.Shoot("closed");
                    notes["back"] = exploded.ViewOrder.Select((o, i) => Vector3.Distance(o.transform.localPosition, rest[i])).DefaultIfEmpty(0).Max();
                    notes["farBefore"] = cam.farClipPlane;
                    s.Input.Click(Ui.RectOf(AppScene.FarClipButtonName));
                    s.Next("far");
                    break;
                case "far" when s.Wait > 8:
                    s.Shoot("far");
                    notes["farOpen"] = cam.farClipPlane;
                    s.Input.Click(Ui.RectOf(AppScene.FarClipButtonName));
                    s.Next("farClosed");
                    break;
                case "farClosed" when s.Wait > 5:
                    notes["farClosed"] = cam.farClipPlane;

                    // none of these buildings has a network layer: the structure (or the first layer) is given a margin here
                    FilterHandler network = Model.Instance!.allFilterHandler!.FirstOrDefault(f => f.filterType?.filterTypeSpecification == FilterType.FilterTypeSpecification.Structure)
                        ?? Model.Instance.allFilterHandler!.First(f => f.filterType?.filterTypeSpecification != FilterType.FilterTypeSpecification.Topography);
                    network.filterType!.precisionMargin = 0.3f;
                    ProjectionManager.Instance!.Init();
                    notes["receivers"] = ProjectionManager.Instance._allProjectorReceiver.Count;
                    s.Input.Click(Ui.RectOf(AppScene.ProjectionButtonName));
                    s.Next("projecting");
                    break;
                case "projecting" when ProjectionManager.Instance!.currentRender is { IsCompleted: true } && s.Wait > 10:
                    s.Shoot("projected");
                    notes["renders"] = ProjectionManager.Instance.renderCount;
                    notes["inked"] = ProjectionManager.Instance.projectorTexture is Texture2D t ? t.GetPixels32().Count(p => p.a > 0) : -1;
                    notes["receiversShown"] = ProjectionManager.Instance._allProjectorReceiver.Count(r => r.activeInHierarchy);

                    // the building taken away (as the filter list does) and the panel closed: the terrain shows what lies on it
                    foreach (FilterHandler f in Model.Instance!.allFilterHandler!.Where(f => f.filterType?.filterTypeSpecification != FilterType.FilterTypeSpecification.Topography))
                    {
                        f.sceneObject.SetActive(false);
                    }

                    s.Input.Click(Ui.RectOf(AppScene.DisplayButtonName));
                    s.Next("terrain");
                    break;
                case "terrain" when !Ui.Find(AppScene.DisplayPanelName).activeInHierarchy && s.Wait > 8:
                    s.Shoot("terrain");
                    notes["stillShown"] = ProjectionManager.Instance!._allProjectorReceiver.Count(r => r.activeInHierarchy);
                    s.Quit();
                    break;
            }
        });

        run.SaveShots("scene-tools-" + building + "-");
        run.AssertRan("terrain");

        // combined: every mesh renderer outside the plate layers is drawn through a batch
        Assert.True((int)notes["batches"]! > 0);
        Assert.Equal(0, (int)notes["plates"]!);
        Assert.True((int)notes["batched"]! > 0, notes["batched"] + " of " + notes["renderers"] + " renderers drawn through a batch");

        // the hidden element is gone from the view at its place
        Assert.NotNull(notes["hidden"]);
        double gone = Pixels.Changed(shots["combined"], shots["hidden"], new Rect(260, 120, 680, 600));
        Assert.True(gone > 0.001, $"hiding {notes["hidden"]} changed only {gone:P2} of the view");

        // exploded: the layers apart along the axis, then back exactly (a building of one layer has nothing to pull apart)
        Vector3[] apart = (Vector3[])notes["apart"]!;
        Assert.Equal((int)notes["order"]!, apart.Length);
        for (int i = 1; i < apart.Length; i++)
        {
            Assert.True(apart[i].Y - apart[0].Y > 19f * i - 1e-3f, $"part {i} at {apart[i]}");
        }

        if (apart.Length >= 2)
        {
            Assert.True(Pixels.Changed(shots["combined"], shots["exploded"], new Rect(0, 0, run.Width, run.Height)) > 0.02, "the exploded view looks as before");
        }

        Assert.Equal(0f, (float)notes["back"]!, 4);

        // the view distance: at the slider's far end once on, back after
        Assert.Equal(AppScene.FarClipMax, (float)notes["farOpen"]!, 3);
        Assert.Equal((float)notes["farBefore"]!, (float)notes["farClosed"]!, 3);

        // networks on the terrain: one render, some inked pixels, the receivers shown (none without a terrain layer)
        Assert.Equal(1, (int)notes["renders"]!);
        Assert.True((int)notes["inked"]! > 1000, notes["inked"] + " pixels of the projection hold a network");
        Assert.Equal((int)notes["receivers"]!, (int)notes["receiversShown"]!);
        Assert.Equal((int)notes["terrains"]! > 0, (int)notes["receivers"]! > 0);
        Assert.Equal((int)notes["receivers"]!, (int)notes["stillShown"]!);
    }
}
