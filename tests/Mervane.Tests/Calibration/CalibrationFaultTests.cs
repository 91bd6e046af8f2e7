/*
 * Checks what calibration does when the store cannot write: the user is told where a choice would
 * be lost, memory keeps what it can, and the same action works once writing is possible again.
 * Both tests build a scene, do the set-up that must succeed, call Arm, act, check memory against
 * the store, then call Disarm and repeat the action. Each runs under a full disk and under a
 * refusing store. The popup service and current station are static, so the scene and the fault are
 * released at the end of each run.
 */
using System.Numerics;
using Mervane.Calibration;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Records;
using Mervane.Store;
using Mervane.Tests.Records;
using Mervane.Tests.Store;

namespace Mervane.Tests.Calibration;

[Collection(StoreCollection.Name)]
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class CalibrationFaultTests : StoreTest
{
    [Theory]
    [InlineData(StorageFault.FullDisk, "view loaded")]
    [InlineData(StorageFault.FullDisk, "station confirmed")]
    [InlineData(StorageFault.FullDisk, "calibration closed")]
    [InlineData(StorageFault.StoreRefuses, "view loaded")]
    [InlineData(StorageFault.StoreRefuses, "station confirmed")]
    [InlineData(StorageFault.StoreRefuses, "calibration closed")]
    public void A_calibration_the_store_cannot_keep_goes_on_for_this_time_and_says_it_is_not_kept(string fault, string what)
    {
        // Set-up writes still have to reach the store, so each case calls Arm itself, just before
        // the write that has to fail.
        using var f = new StorageFault(fault, DataPath, DataPath, 4096);
        var popup = new RecordedPopup();
        var (c, stations) = StationTests.Build();
        using (c)
        {
            Popups.Service = popup;
            var station = new StationData(c.Scene.elements["door"]);
            try
            {
                switch (what)
                {
                    // The failed link write gives a warning in the log, and the view still lists
                    // its door. After Disarm, confirming the station is enough to store the link
                    // for view-2 with the selected anchor's id, without loading the view again.
                    case "view loaded":
                        // another view loaded: the stations are listed all the same, its link is only in memory
                        c.Scene.projects.selectedView = new View { id = "view-2", projectId = "project", name = "Autre" };
                        f.Arm();
                        stations.OnViewSelected();
                        Assert.Equal(["door"], stations.elements!.Select(e => e.id));
                        Assert.Null(CalibrationLink.Get("view-2"));
                        Assert.Contains(c.App.Logs, l => l.Level == LogLevel.Warning && l.Message.StartsWith("The calibration link of the view view-2 could not be saved", StringComparison.Ordinal));
                        f.Disarm();
                        stations.Confirm(station);
                        Assert.Equal(stations.selectedCalibrationAnchor!.id, CalibrationLink.Get("view-2")!.calibrationAnchorId);
                        break;

                    // A refused confirm still makes the station current but leaves neither an
                    // anchor nor an anchor id in the link, so the store holds no half-made pair.
                    // Confirming the same station again must therefore write both, and just one
                    // anchor.
                    case "station confirmed":
                        f.Arm();
                        stations.Confirm(station);
                        Assert.Equal((PopupType.OK, StationsManager.StationNotSavedText), popup.History[^1]);
                        Assert.Same(station, StationsManager.currentStation);
                        Assert.Empty(Store.GetAll<CalibrationAnchor>());
                        Assert.True(string.IsNullOrEmpty(CalibrationLink.Get("view")!.calibrationAnchorId));
                        f.Disarm();
                        stations.Confirm(station);
                        Assert.Equal(Assert.Single(Store.GetAll<CalibrationAnchor>()).id, CalibrationLink.Get("view")!.calibrationAnchorId);
                        break;

                    // The calibration closed case confirms first, while writes work, so a new
                    // anchor at zero is already stored when closing fails.
                    default:
                        stations.Confirm(station);
                        f.Arm();
                        stations.OnCloseCalibration(true, new Vector3(1, 2, 3), MathEx.Euler(0, 30, 0));
                        Assert.Equal((PopupType.OK, StationsManager.CalibrationNotSavedText), popup.History[^1]);
                        Assert.True(StationsManager.calibrationDone);
                        // The selected anchor carries the offsets reached, while the stored one
                        // read below is still new and at zero. Closing again with the same values
                        // brings the two together.
                        Assert.Equal(new Vector3(1, 2, 3), stations.selectedCalibrationAnchor!.position);
                        CalibrationAnchor kept = CalibrationAnchor.Get("door")!;
                        Assert.Equal((true, Vector3.Zero), (kept.isNew, kept.position));
                        f.Disarm();
                        stations.OnCloseCalibration(true, new Vector3(1, 2, 3), MathEx.Euler(0, 30, 0));
                        kept = CalibrationAnchor.Get("door")!;
                        Assert.Equal((false, new Vector3(1, 2, 3)), (kept.isNew, kept.position));
                        break;
                }
            }
            finally
            {
                // The service is static, so it is cleared even when an assert fails; otherwise a
                // later test would report to this recorder.
                Popups.Service = null;
            }
        }
    }

    /// <summary>
    /// Starting a new calibration first removes the station's stored anchor. If that removal fails,
    /// the start is abandoned: the panel stays open, no anchor is selected and the old one remains.
    /// </summary>
    [Theory]
    [InlineData(StorageFault.FullDisk)]
    [InlineData(StorageFault.StoreRefuses)]
    public void A_new_calibration_whose_stored_one_cannot_be_dropped_is_told_and_does_not_start(string fault)
    {
        using var f = new StorageFault(fault, DataPath, DataPath, 4096);
        using var s = new StationPanelScene();
        var stored = new CalibrationAnchor { elementId = "wall", isNew = false, position = new Vector3(0.1f, 0, 0) };
        stored.save(true);
        s.Panel.Display(true);
        // Rows are sorted by station number, so index 2 is the wall, which has number 3.
        s.List.allStationListElements[2].Select();
        f.Arm();
        s.Infos.StartCalibration();
        Assert.True(s.Popup.isShown);
        Assert.Equal(UIStationInfos.CalibrationNotRemovedText, s.Popup.currentMessage);
        Assert.True(s.Shown);
        Assert.Null(s.Stations.selectedCalibrationAnchor);
        Assert.Equal(stored.id, CalibrationAnchor.Get("wall")!.id);

        // with room again the stored calibration goes and a fresh one starts
        f.Disarm();
        s.Popup.Hide();
        s.Infos.StartCalibration();
        CalibrationAnchor fresh = s.Stations.selectedCalibrationAnchor!;
        Assert.NotEqual(stored.id, fresh.id);
        // Exactly one wall anchor, with the fresh id, shows that the old one was replaced and not
        // joined by a second.
        Assert.Equal(fresh.id, Assert.Single(Store.GetWhere<CalibrationAnchor>(a => a.elementId == "wall")).id);
    }
}
