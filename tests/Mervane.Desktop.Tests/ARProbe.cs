using System.Globalization;
using Mervane.AR;
using Mervane.Devices.AR;
using Mervane.Devices.Site;
using Mervane.Engine;
using Mervane.Frame;

namespace Mervane.Desktop.Tests;

/// <summary>
/// What the AR road stands on, noted each frame of its waiting steps so that a run which stops
/// early tells which of them never came: the state, the session and its tracking, the tablet's
/// pose and controls, the ground, and whether the input sent has been delivered.
/// </summary>
internal static class ARProbe
{
    public static void Note(WindowScript s)
    {
        SimulatedDevice? device = s.World.FindObjectOfType<SimulatedDevice>();
        ARDetectionController? detection = ARDetectionController.Instance;
        s.Notes["ar"] = string.Create(CultureInfo.InvariantCulture, $"step {s.Step}, frame {Time.frameCount}, waited {s.Wait}, input idle {s.Input.Idle}, state {StateManager.Instance?.currentStateType}, "
            + $"session {ARSession.state}, tracking {ARSession.trackingState}, controls {device?.controlsEnabled}, pose {device?.pose}, "
            + $"ground found {ARManager.groundPlaneFinded}, ground plane shown {detection?.PlaneIsVisible(PlaneAlignment.HorizontalUp)}");
    }
}
