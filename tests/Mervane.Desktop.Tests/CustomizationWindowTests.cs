/*
 * Drives the running program through one scripted session per building, then judges it by its
 * screenshots, notes and stored records. The script is a callback that switches on the current
 * step: when that step's guard holds it acts and names the next step, otherwise the step is tried
 * again on a later call. Results leave the callback through the captured wall and point and
 * through the run's notes and shots, which the assertions read once the run has ended. Steps then
 * compares the shading round the clicked point in the first and last shots.
 */
using System.Numerics;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Records;
using Mervane.Store;
using Mervane.Viewer;

namespace Mervane.Desktop.Tests;

/// <summary>
/// A wall dressed with a paving from the side menu, with real X events: the Customization mode, a click on a
/// wall, a click on a material tile, then the save confirmed. The wall shows the tiled paving (its pixels vary
/// like the pattern's joints), and the customization is stored.
/// </summary>
public sealed class CustomizationWindowTests : WindowTestFolder
{
    public CustomizationWindowTests()
        : base("mervane-custom-window-")
    {
    }

    [Theory]
    [InlineData("demo")]
    [InlineData("open-house")]
    [InlineData("two-storey-house")]
    public void A_wall_dressed_from_the_customization_panel_shows_its_tiled_paving_and_is_stored(string building)
    {
        using var platform = SiteAccounts.StandIn(building);
        var run = new WindowRun(Path.Combine(Temp, "data"), platform.Address) { Title = "customization window test", IgnoredErrors = WindowRun.IconNotServed };
        SceneObject? wall = null;
        Vector2 wallPoint = default;
        run.Run(SiteAccounts.Road(building), "loaded", s =>
        {
            UIPopup? popup = UIPopup.Instance;
            // The steps below dereference the camera, the managers and the popup without checks,
            // so nothing may run before this holds.
            if (popup is null || !s.Ready())
            {
                return;
            }

            Camera cam = CameraManager.Instance!.mainCamera!;
            CustomizationEditPanel panel = CustomizationEditPanel.Instance;
            switch (s.Step)
            {
                case "loaded" when s.ViewShown && !popup.isShown && s.Wait > 20:
                    s.OpenOption("Option Personnalisations", "Poser", "mode");
                    break;
                case "mode" when SelectionManager.Instance!.currentSelectionMode == SelectionManager.SelectionModes.Customization && s.Wait > 10:
                    // Taken before the click, so that this shot shows the wall undressed and can
                    // serve as the baseline.
                    s.Shoot("before");
                    (wall, wallPoint) = Ui.VisibleWall(cam);
                    s.Notes["wall"] = wall?.name;
                    s.Input.Click(wallPoint);
                    s.Next("panel");
                    break;
                case "panel" when panel.sceneObject.activeInHierarchy && s.Wait > 10:
                    s.Shoot("panel");
                    CustomMaterialHandler tile = panel.LowerTiles.First(t => t.customMaterial!.name == "Pavés récents");
                    s.Input.Click(tile.sceneObject.rectTransform.GetWorldRect());
                    s.Next("chosen");
                    break;
                case "chosen" when s.Wait > 10:
                    s.Shoot("chosen");
                    // A missing link in this chain notes null, which fails the texture assertion
                    // later instead of throwing inside the callback.
                    s.Notes["texture"] = wall?.GetComponentInChildren<Renderer>(true)?.sharedMaterial?.mainTexture?.name;
                    s.Input.Click(Ui.ButtonIn(panel.sceneObject, "Save"));
                    s.Next("ask");
                    break;
                case "ask" when popup.isShown && s.Wait > 5:
                    s.Notes["question"] = popup.message?.text;
                    s.Input.Click(popup.button1!.rectTransform.GetWorldRect());
                    s.Next("saved");
                    break;
                case "saved" when !panel.sceneObject.activeInHierarchy && s.Wait > 10:
                    s.Shoot("saved");
                    string? id = wall?.name;
                    // Read by the wall's name while the program still runs; the assertion expects
                    // exactly one entry, so a duplicate record fails as surely as a missing one.
                    s.Notes["stored"] = DatabaseHandler.Instance.GetWhere<Customization>(c => c.elementId == id).Select(c => c.CustomMaterial?.name).ToList();
                    s.Quit();
                    break;
            }
        });

        // Saved ahead of the assertions, so a failed run still leaves its images; the building in
        // the prefix keeps the cases apart.
        run.SaveShots("customization-" + building + "-");
        run.AssertRan("saved");
        Dictionary<string, object?> notes = run.Notes;
        Assert.NotNull(notes["wall"]);
        Assert.Equal("RegularPavement2_albedo", notes["texture"]);
        Assert.Equal(CustomizationEditPanel.SaveQuestion, notes["question"]);
        Assert.Equal(["Pavés récents"], (List<string?>)notes["stored"]!);

        // the pattern's joints: many sharp steps of shade on the wall, where before it was one shade
        int before = Steps(run.Shots["before"], wallPoint);
        int after = Steps(run.Shots["saved"], wallPoint);
        Assert.True(after > before + 40, $"{before} steps of shade round the wall point before, {after} after");
    }

    /// <summary>Neighbouring pixels (across and down) of very different shades within a square round a point.</summary>
    private static int Steps(ScreenPixels shot, Vector2 at)
    {
        int Lum(int x, int y)
        {
            // Screen points count y from the bottom and the shot's rows from the top: with a
            // height of 800, y 0 reads row 799.
            Color32 c = shot.GetPixel(x, shot.height - 1 - y);
            return c.r + c.g + c.b;
        }

        int n = 0;
        // The square spans at most 40 by 40 points, and stopping one short of the shot's far edges
        // keeps the x + 1 and y + 1 neighbours inside it.
        for (int y = Math.Max(1, (int)at.Y - 20); y < Math.Min(shot.height - 1, (int)at.Y + 20); y++)
        {
            for (int x = Math.Max(1, (int)at.X - 20); x < Math.Min(shot.width - 1, (int)at.X + 20); x++)
            {
                // The difference is of channel sums: a grey step of 20 per channel gives 60 and is
                // not counted, 21 gives 63 and is.
                n += Math.Abs(Lum(x, y) - Lum(x + 1, y)) > 60 ? 1 : 0;
                n += Math.Abs(Lum(x, y) - Lum(x, y + 1)) > 60 ? 1 : 0;
            }
        }

        return n;
    }
}
