using System.Numerics;
using Mervane.AR;
using Mervane.Devices.Site;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Projects;
using Mervane.Scene;
using Mervane.Viewer;
using Corner = Mervane.AR.CornerHelpers.Corner;

namespace Mervane.Desktop.Tests;

/// <summary>
/// The placement road in the real window, with real X events only: "Réalité mixte" opens the
/// storey step over the model tree, a click picks the storey and "Valider" confirms it; the corner
/// markers show, a drag and the wheel move the view and "Recadrer la vue" brings it back; a click
/// on a marker selects it and "Valider" goes on site; the tablet's keys walk it to the real corner,
/// hold it a metre over the floor and tilt it until the floor under the screen centre can be
/// validated, and a click validates it; the look keys bring the indicator onto the corner, a click
/// anchors it, the wheel turns it and the arrow keys slide it onto the real wall, and a last click
/// locks the model over the camera image. On the kept buildings the corner step says that no
/// corner is usable, and why, in a popup that its button closes.
/// </summary>
public sealed class PlacementWindowTests : WindowTestFolder
{
    public PlacementWindowTests()
        : base("mervane-placement-window-")
    {
    }

    public static TheoryData<string?, string, string, string, bool> Buildings => new()
    {
        // dataset (none: the demo), account, password, view, whether a corner stands on a floor the tablet can stand on
        { null, "admin@demo.test", "demo-password", "Maquette complète", true },
        { "open-house", "admin@chantier.test", "Admin-2024!", "Maquette", false },
        { "two-storey-house", "admin@chantier.test", "Admin-2024!", "Maquette", false },
    };

    [Theory]
    [MemberData(nameof(Buildings))]
    public void The_placement_road_by_mouse_and_keys_locks_the_model_on_the_real_corner(string? dataset, string email, string password, string viewName, bool placeable)
    {
        string name = dataset ?? SiteAccounts.Demo;
        using StandInPlatform platform = SiteAccounts.StandIn(name);

        // the model tree's smart-filter icons the stand-in does not serve are the tree's own matter
        var run = new WindowRun(Path.Combine(Temp, "data"), platform.Address) { Title = "Placement window test", MaxFrames = 7200, IgnoredErrors = WindowRun.IconNotServed };
        Dictionary<string, ScreenPixels> shots = run.Shots;
        int cornersShown = -1;
        float positionError = float.NaN, headingError = float.NaN;
        int target = -1;
        Vector3 away = default;
        SitePlacementSteps? onSite = null;
        string? noCorner = null;
        bool? groundLabelCovered = null;
        string? storeyRowsCovered = null;
        var trackingWords = new Dictionary<string, string?>();
        var trackingLineCrowded = new List<string>();
        var scanMessages = new HashSet<string>();
        run.Run(input => new SignInRoad(input, email, password, viewName), "loaded", s =>
        {
            ProjectManager? projects = ProjectManager.Instance;
            UIPopup? popup = UIPopup.Instance;
            MarkerlessManager? markerless = MarkerlessManager.Instance;
            CornerManager? corners = CornerManager.Instance;
            SimulatedDevice? tablet = s.World.FindObjectOfType<SimulatedDevice>();
            SimulatedSite? site = s.World.FindObjectOfType<SimulatedSite>();
            if (projects is null || popup is null || markerless is null || corners is null || tablet is null || site is null || !s.Input.Idle)
            {
                return;
            }

            if (!s.Ready())
            {
                return;
            }

            Vector2 centre = new(s.World.Application.screenWidth / 2f, s.World.Application.screenHeight / 2f);
            switch (s.Step)
            {
                case "loaded" when s.ViewShown && UIModelHierarchy.Instance!.computingDone && !popup.isShown && s.Wait > 20:
                    s.Shoot("viewer");
                    s.Input.Click(Ui.ToolButton(StateReflection.StateType.MRState));
                    s.Next(corners.allStoreyCornerDatas.Length > 0 ? "storey" : "corners");
                    break;
                case "storey" when markerless.currentState is StoreySelection && UICornerInterface.Instance!.selectState == UICornerInterface.SelectState.SelectLevel && StoreyRow(corners) is { } storeyRow && s.Wait > 10:
                    storeyRowsCovered = RowsUnderAllStoreys();
                    s.Input.Click(storeyRow);
                    s.Next("storeyPicked");
                    break;
                case "storeyPicked" when UICornerInterface.Instance!.uiSelectLevel!.confirmBtn!.state && s.Wait > 5:
                    s.Shoot("storey");
                    s.Input.Click(ConfirmButton(UICornerInterface.Instance.uiSelectLevel.sceneObject));
                    s.Next("corners");
                    break;
                // the corners shown; on a building without a usable one, the popup that says so
                case "corners" when markerless.currentState is CornerSelection selection && selection.detection is not { IsCompleted: false }
                    && popup.isShown == !placeable && s.Wait > 20:
                    cornersShown = corners.allCorners.Count;
                    s.Shoot("corners");
                    if (!placeable)
                    {
                        // no usable corner: the popup says so, and why; its button closes it
                        noCorner = popup.message!.text;
                        s.Input.Click(popup.button1!.rectTransform.GetWorldRect());
                        s.Next("noCornerClosed");
                        break;
                    }

                    // the view moved by a drag and the wheel, then framed again by "Recadrer la vue"
                    s.Input.Drag(new Vector2(640, 420), new Vector2(820, 360), 1, 12);
                    for (int i = 0; i < 4; i++)
                    {
                        s.Input.Click(new Vector2(640, 420), 4);
                    }

                    s.Next("moved");
                    break;
                case "moved" when s.Wait > 30:
                    s.Shoot("moved");
                    s.Input.Click(Ui.ButtonIn(UICornerInterface.Instance!.uiSelectCorner!, "ResetView"));
                    s.Next("reframed");
                    break;
                case "reframed" when s.Wait > 30:
                    s.Shoot("reframed");
                    (target, away) = PlaceableCorner(corners);
                    Vector3 at = CameraManager.Instance!.mainCamera!.WorldToScreenPoint(corners.allCorners[target].transform.position);
                    s.Input.Click(new Vector2(at.X, at.Y));
                    s.Next("cornerPicked");
                    break;
                case "noCornerClosed" when !popup.isShown && s.Wait > 10:
                    s.Shoot("no-corner-closed");
                    Assert.IsType<CornerSelection>(markerless.currentState);
                    s.Quit();
                    break;
                case "cornerPicked" when s.Wait > 40:
                    Assert.Equal(corners.corners![target], CornerManager.selectedCorner);
                    s.Shoot("corner-selected");
                    s.Input.Click(ConfirmButton(UICornerInterface.Instance!.uiSelectCorner!.sceneObject));
                    s.Next("ground");
                    break;
                case "ground" when markerless.currentState is GroundDetection && ARManager.isStarted:
                    Corner c = CornerManager.selectedCorner!.Value;
                    Vector3 real = Vector3.Transform(c.pos, site.buildingTruthPose.rotation) + site.buildingTruthPose.position;
                    away = Vector3.Transform(away, site.buildingTruthPose.rotation);
                    onSite = new SitePlacementSteps
                    {
                        Target = real,

                        // where a person stands to aim at the corner: 0.8 m out on its open side
                        Spot = real + (away * 0.8f),
                        AimHeight = AimHeight,
                        AfterWalk = "tracking",
                        OnScan = ground =>
                        {
                            if (NotificationManager.Instance!.currentNotificationView is { notification.type: Notification.NotificationType.Header } header)
                            {
                                scanMessages.Add(header.notification!.title);
                            }

                            if (ground.canContinue && s.World.FindObjectOfType<DistanceIndicator>() is { } label
                                && UIManager.Instance!.UIParent!.transform.GetComponentInChildren<StepPanelUI>(true) is { } checkList)
                            {
                                // the height label stands clear of the check-list and of the centre mark
                                Rect labelRect = label.GetComponent<RectTransform>()!.GetWorldRect();
                                groundLabelCovered = labelRect.Overlaps(checkList.GetComponent<RectTransform>()!.GetWorldRect()) || labelRect.Contains(centre);
                            }
                        },
                        // the indicator's arm along the real wall of the corner's edge
                        Headings = placing => (((CornerPlacement)placing).cornerIndicator!.part!.forward,
                            Vector3.Transform(Vector3.Transform(Vector3.UnitZ, placing.selectedRotation), site.buildingTruthPose.rotation)),
                    };
                    s.Next("walk");
                    break;
                // the tracking's troubles said in the check-list's words: F5 limits it until pressed again, F6 loses it for a while
                case "tracking" when s.Wait > 5:
                    s.Input.Key("F5");
                    s.Next("limited");
                    break;
                case "limited" when TrackingLine() is { } line && line.text == IStepPanelUI.TrackingLimitedText && s.Wait > 5:
                    trackingWords["limited"] = line.text;
                    trackingLineCrowded.AddRange(Crowded(line));
                    s.Shoot("tracking-limited");
                    s.Input.Key("F5");
                    s.Next("unlimited");
                    break;
                case "unlimited" when TrackingLine() is { text: IStepPanelUI.TrackingGoodText } && s.Wait > 5:
                    s.Input.Key("F6");
                    s.Next("lost");
                    break;
                case "lost" when TrackingLine() is { } line && line.text == IStepPanelUI.TrackingLostText:
                    trackingWords["lost"] = line.text;
                    trackingLineCrowded.AddRange(Crowded(line));
                    s.Shoot("tracking-lost");
                    s.Next("recovered");
                    break;
                case "recovered" when TrackingLine() is { } line && line.text == IStepPanelUI.TrackingGoodText && s.Wait > 5:
                    trackingWords["recovered"] = line.text;
                    s.Next("scan");
                    break;
                case var step when SitePlacementSteps.Owns(step):
                    onSite!.Step(s, markerless, tablet);
                    break;
                case "locked" when ARManager.isLock && s.Wait > 40:
                    s.Shoot("locked");
                    Model model = Model.Instance!;
                    positionError = Vector3.Distance(model.transform.position, site.buildingTruthPose.position);
                    headingError = MathEx.Angle(model.transform.rotation, site.buildingTruthPose.rotation);
                    s.Quit();
                    break;
            }
        });

        run.SaveShots("placement-" + name + "-");
        run.AssertRan(placeable ? "locked" : "noCornerClosed");
        Assert.True(cornersShown >= 0);
        if (storeyRowsCovered is not null)
        {
            Assert.Fail(storeyRowsCovered);
        }

        if (!placeable)
        {
            Assert.NotNull(noCorner);
            Assert.StartsWith("Aucun angle utilisable", noCorner, StringComparison.Ordinal);

            // the popup stands on screen: its white card in the middle of the corner step's shot
            double card = Pixels.Share(shots["corners"], 440, 330, 400, 40, c => c.r > 235 && c.g > 235 && c.b > 235);
            Assert.True(card > 0.5, $"the no-corner popup is not on screen ({card:P0} of its card white)");
            Console.WriteLine($"placement window road ({name}): {noCorner!.Replace('\n', ' ')}");
            return;
        }

        // "Recadrer la vue" brings the view the drag and the wheel moved back to the corner step's first view
        double moved = Pixels.Difference(shots["corners"], shots["moved"], 0, 0, 1280, 800);
        double reframed = Pixels.Difference(shots["corners"], shots["reframed"], 0, 0, 1280, 800);
        Console.WriteLine($"placement window road ({name}): the moved view differs from the first one by {moved:0.000}, the reframed one by {reframed:0.000}; {run.Notes.GetValueOrDefault("looks down")} look(s) down to the floor");
        // (the storey's walls and floors take a few hundredths of the screen)
        Assert.True(moved > 0.005, $"the drag and the wheel did not move the view ({moved:0.000})");
        Assert.True(reframed < moved / 5, $"\"Recadrer la vue\" did not bring the first view back ({reframed:0.000} against {moved:0.000} moved)");

        // the markers are drawn in their orange over the model, each the size of a fingertip; the selected one in
        // green, larger than any other, so that the pick shows even where another corner stands on the same spot
        static bool Orange(Color32 c) => c.r > 200 && c.g > 100 && c.g < 170 && c.b < 80;
        static bool Green(Color32 c) => c.g > 180 && c.r < 90 && c.b < 120;
        double orange = Pixels.Share(shots["corners"], 0, 0, 1280, 800, Orange) * 1280 * 800;
        double perMarker = orange / cornersShown;
        double green = Pixels.Share(shots["corner-selected"], 0, 0, 1280, 800, Green) * 1280 * 800;
        Console.WriteLine($"placement window road ({name}): {cornersShown} markers, {perMarker:0} orange pixels a marker; the selected marker {green:0} green pixels");
        double fingertip = MathF.PI * 10 * 10;
        Assert.True(perMarker >= fingertip * 0.3, $"the corner markers are too small to be tapped ({perMarker:0} orange pixels a marker, {cornersShown} markers)");
        Assert.True(green >= fingertip && green >= 1.5 * perMarker, $"the selected marker does not stand out ({green:0} green pixels against {perMarker:0} a marker)");

        // the check-list says the tracking's troubles in words while they last, and that it is back
        Assert.Equal(IStepPanelUI.TrackingLimitedText, trackingWords.GetValueOrDefault("limited"));
        Assert.Equal(IStepPanelUI.TrackingLostText, trackingWords.GetValueOrDefault("lost"));
        Assert.Equal(IStepPanelUI.TrackingGoodText, trackingWords.GetValueOrDefault("recovered"));
        Assert.Empty(trackingLineCrowded);

        // the ground step of the corner road asks for the floor near the corner, never near a station
        Assert.NotEmpty(scanMessages);
        Assert.All(scanMessages, m => Assert.DoesNotContain("station", m, StringComparison.Ordinal));
        Assert.Contains(scanMessages, m => m.StartsWith(GroundDetection.CornerScanText, StringComparison.Ordinal));

        Assert.False(groundLabelCovered ?? true, "the ground height label is missing or lies under the check-list or over the centre mark");

        // once locked the model stands over the camera image: the view changed from the aligned template
        Assert.True(Pixels.Difference(shots["aligned"], shots["locked"], 0, 0, 1280, 800) > 0.05, "the locked model is not drawn");
        Assert.True(positionError < 0.05f, $"the model is {positionError:0.000} m from its true place and turned {headingError:0.00}°; the indicator was {run.Notes.GetValueOrDefault("anchored at")} m from the real corner when anchored, {run.Notes.GetValueOrDefault("aligned at")} m once aligned");
        Assert.True(headingError < 0.5f, $"the model is turned {headingError:0.00}° from its true heading");
        Console.WriteLine($"placement window road ({name}): position error {positionError:0.000} m, heading error {headingError:0.00}°");
    }

    private static Rect? StoreyRow(CornerManager corners)
    {
        StoreyCornerDatas storey = corners.allStoreyCornerDatas.OrderBy(d => d.storeyGroupedElement?.globalElevation ?? 0f).First();
        UIModelHierarchyItem? row = World.Current.FindObjectsOfType<UIModelHierarchyItem>()
            .FirstOrDefault(i => i.sceneObject.activeInHierarchy && ReferenceEquals(i.itemDatas?.datas, storey.storeyGroupedElement));
        return row?.GetComponent<RectTransform>()?.GetWorldRect();
    }

    /// <summary>What of the storey list lies under the all-storeys button, or none when every row is clear of it.</summary>
    private static string? RowsUnderAllStoreys()
    {
        UIModelHierarchy tree = UIModelHierarchy.Instance!;
        if (tree.allStoreyButton is not { activeInHierarchy: true } button)
        {
            return "the all-storeys button is not shown over the storey list";
        }

        Rect all = button.GetComponent<RectTransform>()!.GetWorldRect();
        string[] under = [.. World.Current.FindObjectsOfType<UIModelHierarchyItem>()
            .Where(i => i.sceneObject.activeInHierarchy && i.GetComponent<RectTransform>()!.GetWorldRect().Overlaps(all))
            .Select(i => i.sceneObject.name + " " + i.GetComponent<RectTransform>()!.GetWorldRect())];
        return under.Length == 0 ? null : "the all-storeys button " + all + " covers " + string.Join(", ", under);
    }

    /// <summary>The check-list's line saying the tracking's state, while the check-list is shown.</summary>
    private static Text? TrackingLine() =>
        UIManager.Instance?.UIParent?.transform.GetComponentInChildren<CornerStepPanelUI>(false)?.trackingText;

    /// <summary>How the check-list's tracking line runs out of its room or into the rescan button under it.</summary>
    private static IEnumerable<string> Crowded(Text line)
    {
        Rect room = line.rectTransform.GetWorldRect();
        if (line.preferredHeight > room.height)
        {
            yield return $"\"{line.text}\" needs {line.preferredHeight:0} px of height, its line has {room.height:0}";
        }

        Rect rescan = line.sceneObject.transform.parent!.parent!.GetComponentsInChildren<Button>(true).Single(b => b.sceneObject.name == "Rescan").rectTransform.GetWorldRect();
        if (room.Overlaps(rescan))
        {
            yield return $"\"{line.text}\" {room} runs into the rescan button {rescan}";
        }
    }

    private static Rect ConfirmButton(SceneObject step) =>
        step.GetComponentsInChildren<Button>(true).Single(b => b.sceneObject.name == "Confirm").rectTransform.GetWorldRect();

    /// <summary>The first corner with a floor on its open side at its own height, and that side (the model at the origin).</summary>
    private static (int index, Vector3 away) PlaceableCorner(CornerManager manager)
    {
        Corner[] found = manager.corners!;
        for (int i = 0; i < found.Length; i++)
        {
            EdgeHelpers.Edge[] sorted = found[i].SortedEdge(Vector3.UnitY);
            Vector3 b = Flat(sorted[0].directionP1P2) + Flat(sorted[1].directionP1P2);
            if (b.LengthSquared() < 1e-6f)
            {
                continue;
            }

            b = Vector3.Normalize(b);
            bool wallBetween = Physics.CheckSphere(found[i].pos + (b * 0.25f) + new Vector3(0, 0.5f, 0), 0.05f, manager.wallLayerMask);
            Vector3 away = wallBetween ? -b : b;
            Vector3 probe = found[i].pos + (away * 0.4f) + new Vector3(0, 0.5f, 0);
            if (Physics.Raycast(probe, -Vector3.UnitY, out RaycastHit hit, 0.6f, manager.groundLayerMask) && MathF.Abs(hit.point.Y - found[i].pos.Y) < 0.05f
                && !Physics.CheckSphere(probe, 0.1f, manager.wallLayerMask))
            {
                return (i, away);
            }
        }

        throw new Xunit.Sdk.XunitException("no corner stands on a floor the tablet can stand on");
    }

    /// <summary>Height of the tablet above the corner's floor while it aims (metres): within reach of the indicator.</summary>
    private const float AimHeight = 1f;

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
