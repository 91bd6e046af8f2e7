using System.Numerics;
using Mervane.AR;
using Mervane.Devices.AR;
using Mervane.Devices.Site;
using Mervane.Engine;
using Mervane.Frame;

namespace Mervane.Desktop.Tests;

/// <summary>
/// The AR road in the real window, with real X events: the demo building loaded in the viewer,
/// "Réalité augmentée" shows the tablet's camera image of the site, a few steps forward and a
/// look down find the ground and draw its plane, and a tracking loss while the model is locked
/// in the mixed-reality state shows its blocking notice, whose button restarts the placement.
/// </summary>
public sealed class ARWindowTests : WindowTestFolder
{
    public ARWindowTests()
        : base("mervane-ar-window-")
    {
    }

    [Fact]
    public void The_AR_state_shows_the_camera_image_finds_the_ground_while_walking_and_a_tracking_loss_shows_its_notice()
    {
        using var platform = new StandInPlatform([]);
        var run = new WindowRun(Path.Combine(Temp, "data"), platform.Address) { Title = "AR window test", MaxFrames = 5400 };
        Dictionary<string, ScreenPixels> shots = run.Shots;
        Vector3 walkedFrom = default, walkedTo = default;
        float pitchBefore = 0, pitchAfter = 0;
        StateReflection.StateType afterRetry = StateReflection.StateType.None;
        bool noticeGone = false;
        string? noticeTitle = null;
        run.Run(SiteAccounts.Road(SiteAccounts.Demo), "loaded", s =>
        {
            if (s.Step is "camera" or "walked" or "mixed")
            {
                ARProbe.Note(s);
            }

            UIPopup? popup = UIPopup.Instance;
            ARManager? ar = ARManager.Instance;
            SimulatedDevice? device = s.World.FindObjectOfType<SimulatedDevice>();
            NotificationManager? notices = NotificationManager.Instance;
            if (popup is null || ar is null || device is null || notices is null || !s.Ready())
            {
                return;
            }

            switch (s.Step)
            {
                case "loaded" when s.ViewShown && !popup.isShown && s.Wait > 20:
                    s.Shoot("viewer");
                    s.Input.Click(Ui.ToolButton(StateReflection.StateType.ARState));
                    s.Next("camera");
                    break;
                case "camera" when ARSession.state == ARSessionState.SessionTracking && s.Wait > 30:
                    s.Shoot("camera");
                    walkedFrom = device.pose.position;
                    pitchBefore = device.pose.pitch;
                    s.Input.Key([.. Enumerable.Repeat("w", 16)]);
                    // a right-drag downwards tilts the tablet toward the ground
                    s.Input.Drag(new Vector2(500, 560), new Vector2(500, 440), 3, 12);
                    s.Next("walked");
                    break;
                case "walked" when ARDetectionController.Instance!.PlaneIsVisible(PlaneAlignment.HorizontalUp) && ARManager.groundPlaneFinded && s.Wait > 60:
                    walkedTo = device.pose.position;
                    pitchAfter = device.pose.pitch;
                    s.Shoot("plane");

                    // the mixed-reality state as a confirmed corner enters it (the placement road has a window test of its own)
                    MarkerlessManager.Instance!.ConfirmSelection();
                    s.Next("mixed");
                    break;
                case "mixed" when StateManager.Instance!.currentStateType == StateReflection.StateType.MRState && ARManager.canLock && s.Wait > 10:
                    // the placement of the model (corner selection, ground validation, anchoring) ends in this lock
                    ar.Lock(true);
                    s.Input.Key("F6");
                    s.Next("lost");
                    break;
                case "lost" when notices.currentNotificationView is not { notification.type: Notification.NotificationType.Blocking }:
                    s.Wait = 0; // the notice gets a few frames on screen before the picture
                    break;
                case "lost" when notices.currentNotificationView is { } view && s.Wait > 10:
                    noticeTitle = view.notification!.title;
                    s.Shoot("lost");
                    s.Input.Click(view.button!.rectTransform.GetWorldRect());
                    s.Next("retried");
                    break;
                case "retried" when s.Wait > 20:
                    afterRetry = StateManager.Instance!.currentStateType;
                    // the placement restarts with its own header message: the blocking notice is what must be gone
                    noticeGone = notices.currentNotificationView is not { notification.type: Notification.NotificationType.Blocking };
                    s.Shoot("retried");
                    s.Quit();
                    break;
            }
        });

        run.SaveShots("ar-");
        run.AssertRan("retried");

        // the camera image: sky above the horizon, the site's ground below, where the viewer showed its background
        ScreenPixels camera = shots["camera"];
        Assert.True(Pixels.Near(camera.GetPixel(150, 100), SimulatedDevice.SkyColor.ToColor32(), 12), "no sky at the top of the camera image: " + camera.GetPixel(150, 100));
        Color32 ground = camera.GetPixel(300, 650);
        Assert.True(ground.r > ground.b + 15, "no earth-coloured ground at the bottom of the camera image: " + ground);
        Assert.True(Pixels.Difference(shots["viewer"], camera, 0, 120, 900, 660) > 0.5, "the camera image did not replace the viewer");

        // the walk and the look down, then the ground plane drawn over the image in its blue, the ground found under the screen centre
        Assert.True(walkedTo.Z - walkedFrom.Z > 1.5f, $"the tablet did not walk forward: {walkedFrom} -> {walkedTo}");
        Assert.True(pitchAfter - pitchBefore > 15f, $"the tablet did not look down: {pitchBefore} -> {pitchAfter}");
        double bluish = Pixels.Share(shots["plane"], 0, 120, 900, 620, c => c.b > c.r + 20 && c.b > c.g - 10);
        double bluishBefore = Pixels.Share(camera, 0, 420, 900, 320, c => c.b > c.r + 20 && c.b > c.g - 10);
        Assert.True(bluish > bluishBefore + 0.05, $"no plane drawn over the ground: {bluish:P1} of blue-tinted ground (before: {bluishBefore:P1})");

        // the tracking-lost notice: red, in the middle, until its button sends the user back to the corner selection
        Assert.Equal("Suivi perdu", noticeTitle);
        double red = Pixels.Share(shots["lost"], 400, 300, 480, 200, c => c.r > 200 && c.g < 60 && c.b < 60);
        Assert.True(red > 0.2, $"the notice is not red: {red:P1}");
        Assert.Equal(StateReflection.StateType.CornerSelection, afterRetry);
        Assert.True(noticeGone);
    }
}
