using System.Numerics;
using Mervane.AR;
using Mervane.Devices.Site;
using Mervane.Engine;
using Mervane.Scene;
using Mervane.Viewer;

namespace Mervane.Desktop.Tests;

/// <summary>
/// The part of the placement roads on site that the corner and the station share, by the tablet's
/// keys and real clicks only: "walk" to the spot and look at the target, "scan" the ground and
/// click to validate it, look back at the target and click to anchor the indicator ("placing"),
/// turn it by the wheel ("anchored"), slide it by the arrow keys ("turned") and click to lock it
/// ("aligned"), after which the road goes on to "locked". A road sets the target and the spot once
/// it knows them, then hands every frame of these steps to <see cref="Step"/>.
/// </summary>
internal sealed class SitePlacementSteps
{
    private static readonly string[] Steps = ["walk", "scan", "placing", "anchored", "turned", "aligned"];

    private int _slides;

    /// <summary>The real reference on site (corner or station) the indicator must reach.</summary>
    public Vector3 Target { get; set; }

    /// <summary>Where the person stands to aim at the target.</summary>
    public Vector3 Spot { get; set; }

    /// <summary>Height of the tablet above the target while it aims (metres).</summary>
    public required float AimHeight { get; init; }

    /// <summary>The step after the walk ("scan" unless the road checks something on the way).</summary>
    public string AfterWalk { get; init; } = "scan";

    /// <summary>Whether the ground the road wants lies under the screen centre, beside the step's own invitation.</summary>
    public Func<bool>? GroundUnderCentre { get; init; }

    /// <summary>What the road reads in each frame of the ground scan.</summary>
    public Action<GroundDetection>? OnScan { get; init; }

    /// <summary>Whether the placement shows what the click will anchor.</summary>
    public Func<IPlacementState, bool>? ReadyToAnchor { get; init; }

    /// <summary>The anchored indicator's forward, and the forward the truth wants of it.</summary>
    public required Func<IPlacementState, (Vector3 shown, Vector3 wanted)> Headings { get; init; }

    public static bool Owns(string step) => Steps.Contains(step);

    public void Step(WindowScript s, MarkerlessManager markerless, SimulatedDevice tablet)
    {
        Vector2 centre = new(s.World.Application.screenWidth / 2f, s.World.Application.screenHeight / 2f);
        switch (s.Step)
        {
            case "walk" when s.Wait > 10:
                // turn, walk, raise and look at the target by the tablet's keys, reading where it got to after each batch
                if (TabletKeys.WalkTo(s, tablet.pose, Spot, Target, AimHeight))
                {
                    s.Shoot("looking");
                    s.Next(AfterWalk);
                }

                break;
            case "scan" when markerless.currentState is GroundDetection ground && s.Wait > 15:
                OnScan?.Invoke(ground);

                // the ground under the screen centre shown, the tap is invited; else a look nearer the feet, a tap at a time
                bool ready = ground.canContinue && (GroundUnderCentre?.Invoke() ?? true);
                if (TabletKeys.ValidateOrScan(s, ready, centre, tablet.pose, "AR " + ARManager.Instance!.state + ", ground found " + ARManager.groundPlaneFinded))
                {
                    s.Next("placing");
                }

                break;
            case "placing" when markerless.currentState is IPlacementState placing && s.Wait > 15:
                // back on the target by the look keys: the indicator follows the centre on the validated ground
                if (!TabletKeys.LookBackAt(s, tablet.pose, Target))
                {
                    break;
                }

                if (placing.canContinue && (ReadyToAnchor?.Invoke(placing) ?? true))
                {
                    s.Shoot("placing");
                    s.Input.Click(centre);
                    s.Next("anchored");
                }

                break;
            case "anchored" when markerless.currentState is IPlacementState { _templateIsPlaced: true } placing && s.Wait > 10:
                s.Notes["anchored at"] = Vector3.Distance(placing.placementIndicator!.position, Target);

                // the wheel turns the indicator by 2° a notch (a turn of −a for a rotate value a)
                (Vector3 shown, Vector3 wanted) = Headings(placing);
                float delta = MathEx.SignedAngle(Flat(shown), Flat(wanted), Vector3.UnitY);
                int notches = (int)MathF.Round(-delta / (AppScene.WheelTurn * placing.rotationSpeed));
                s.Input.Move(centre);
                for (int i = 0; i < Math.Abs(notches); i++)
                {
                    s.Input.Click(centre, notches > 0 ? 4 : 5);
                }

                s.Next("turned");
                break;
            case "turned" when markerless.currentState is IPlacementState placed && s.Wait > 20:
                // the arrow keys slide it by 40 pixels of drag a press: a few presses at a time, looking again after each, as a hand does
                if (ArrowKeys(placed, Target) is { Length: > 0 } keys && _slides++ < 12)
                {
                    s.Input.Key([.. keys.Take(4)]);
                    s.Wait = 0;
                    break;
                }

                s.Next("aligned");
                break;
            case "aligned" when markerless.currentState is IPlacementState { canContinue: true } aligned && s.Wait > 30:
                s.Notes["aligned at"] = Vector3.Distance(aligned.placementIndicator!.position, Target);
                s.Shoot("aligned");
                s.Input.Click(centre);
                s.Next("locked");
                break;
        }
    }

    /// <summary>
    /// The arrow presses that bring the anchored indicator nearest the target: each a 40-pixel drag from the
    /// screen's centre, moving the indicator by what that drag covers on its floor.
    /// </summary>
    internal static string[] ArrowKeys(IPlacementState placement, Vector3 target)
    {
        Camera cam = CameraManager.Instance!.mainCamera!;
        float height = placement.placementIndicator!.position.Y;
        Vector3 offset = Flat(target - placement.placementIndicator.position);
        Rect view = cam.pixelRect;
        var centre = new Vector2(view.x + (view.width / 2), view.y + (view.height / 2));
        Vector3 origin = OnFloor(cam, centre, height);
        Vector3 r = Flat(OnFloor(cam, centre + new Vector2(AppScene.ArrowKeyDrag, 0), height) - origin);
        Vector3 u = Flat(OnFloor(cam, centre + new Vector2(0, AppScene.ArrowKeyDrag), height) - origin);
        float det = (r.X * u.Z) - (r.Z * u.X);
        if (MathF.Abs(det) < 1e-9f)
        {
            return [];
        }

        int nx = (int)MathF.Round(((offset.X * u.Z) - (offset.Z * u.X)) / det);
        int ny = (int)MathF.Round(((r.X * offset.Z) - (r.Z * offset.X)) / det);
        return [.. Enumerable.Repeat(nx > 0 ? "Right" : "Left", Math.Abs(nx)), .. Enumerable.Repeat(ny > 0 ? "Up" : "Down", Math.Abs(ny))];
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    /// <summary>Where the ray through a screen point meets the horizontal plane at a height.</summary>
    private static Vector3 OnFloor(Camera cam, Vector2 screen, float height)
    {
        Ray ray = cam.ScreenPointToRay(screen);
        return ray.origin + (ray.direction * ((height - ray.origin.Y) / ray.direction.Y));
    }
}
