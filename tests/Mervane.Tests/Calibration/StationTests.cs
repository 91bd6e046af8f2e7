/*
 * Follows a station from its plate number to a stored calibration that is applied again later.
 * Build supplies the scene and a StationsManager that has already loaded the view; each test then
 * confirms a station or reads its number, and the calibration tests go on through
 * CalibrationManager. The current station, the calibrationDone flag and the current wizard state
 * are static, while links and anchors are read back from the store. The order matters: Confirm
 * selects the anchor, the lock pose is set on the station, and only then does StartCalibration
 * take the short path.
 */
using System.Numerics;
using Mervane.Calibration;
using Mervane.Engine;
using Mervane.Projects;
using Mervane.Records;
using Mervane.Store;
using Mervane.Tests.Store;

namespace Mervane.Tests.Calibration;

public sealed class StationTests : StoreTest
{
    /// <summary>The calibration scene with the architecture layer made a Plate layer: its door is the one station.</summary>
    internal static (CalibrationScene c, StationsManager stations) Build()
    {
        var c = new CalibrationScene();
        // The type is saved and assigned to the layer before OnViewSelected, which lists the
        // stations from the layers as they are at that moment.
        new FilterType { id = "type-plate", name = "Plaques", specification = (int)FilterType.FilterTypeSpecification.Plate }.save(false);
        c.Scene.architecture.filter!.filterTypeId = "type-plate";
        c.Scene.elements["door"].element!.properties = [new Property("IDMVN", "12")];
        StationsManager stations = new SceneObject(nameof(StationsManager)).AddComponent<StationsManager>();
        stations.OnViewSelected();
        // The scene is handed over undisposed, so each caller wraps it in a using block.
        return (c, stations);
    }

    /// <summary>
    /// Both plate names count and the later one wins: 5 then 7 reads 7, and with the names swapped
    /// 7 then 5 reads 5. Without a plate name the number is 0 and nothing is logged, so the warning
    /// alone tells unreadable text from a missing property.
    /// </summary>
    [Theory]
    [InlineData(new[] { "IDMVN", "5", "Numéro de PTF", "7" }, 7, false)]
    [InlineData(new[] { "Numéro de PTF", "7", "IDMVN", "5" }, 5, false)]
    [InlineData(new[] { "Autre", "9" }, 0, false)]
    [InlineData(new[] { "IDMVN", " 14 " }, 14, false)]
    [InlineData(new[] { "IDMVN", "3.5" }, 0, true)]
    [InlineData(new[] { "IDMVN", "S12" }, 0, true)]
    public void The_station_number_is_the_last_plate_property_and_a_non_whole_number_reads_0_with_a_warning(string[] properties, int expected, bool warned)
    {
        var (c, _) = Build();
        using (c)
        {
            ElementHandler door = c.Scene.elements["door"];
            // Attribute arguments cannot hold Property objects, so names and values come as one
            // flat array and are paired here. The array needs an even length, or p[1] would be out
            // of range for the last chunk.
            door.element!.properties = properties.Chunk(2).Select(p => new Property(p[0], p[1])).ToArray();
            Assert.Equal(expected, new StationData(door).propertyValue);
            // Checked after propertyValue has been read, so the warning is found whether the text
            // is parsed on construction or on reading.
            Assert.Equal(warned, c.App.Logs.Any(l => l.Level == LogLevel.Warning && l.Message.Contains("not a whole number", StringComparison.Ordinal)));
        }
    }

    [Fact]
    public void A_view_load_lists_the_plate_layer_stations_stores_the_link_and_confirming_makes_then_reuses_the_anchor()
    {
        var (c, stations) = Build();
        using (c)
        {
            Assert.Equal(["door"], stations.elements!.Select(e => e.id));
            // Loading the view already stores a link for it, but with no anchor id; the anchor
            // comes into being only on Confirm, which then fills in the link.
            Assert.Null(stations.selectedCalibrationAnchor);
            CalibrationLink link = Assert.Single(Store.GetWhere<CalibrationLink>(l => l.viewId == "view"));
            Assert.True(string.IsNullOrEmpty(link.calibrationAnchorId));

            var station = new StationData(c.Scene.elements["door"]);
            stations.Confirm(station);
            CalibrationAnchor anchor = stations.selectedCalibrationAnchor!;
            Assert.True(anchor.isNew);
            Assert.Same(station, StationsManager.currentStation);
            Assert.Equal(anchor.id, CalibrationLink.Get("view")!.calibrationAnchorId);

            // a close without confirmation: not new any more, zero offsets
            stations.OnCloseCalibration(false, new Vector3(1, 2, 3), MathEx.Euler(0, 30, 0));
            Assert.True(StationsManager.calibrationDone);
            CalibrationAnchor stored = CalibrationAnchor.Get("door")!;
            Assert.False(stored.isNew);
            // The pose passed to the close was (1, 2, 3), so a zero here shows that an unconfirmed
            // pose is dropped and not stored.
            Assert.Equal(Vector3.Zero, stored.position);

            // A new StationData for the same door: the anchor has to be found through the element,
            // not through the station instance, or a second one would be stored.
            stations.Confirm(new StationData(c.Scene.elements["door"]));
            Assert.Equal(anchor.id, stations.selectedCalibrationAnchor!.id);
            Assert.Single(Store.GetWhere<CalibrationAnchor>(a => a.elementId == "door"));
            // the next load of the view selects the linked anchor again
            stations.OnViewSelected();
            Assert.Equal(anchor.id, stations.selectedCalibrationAnchor!.id);
        }
    }

    [Fact]
    public void The_calibration_control_takes_the_station_path_only_with_a_locked_live_station_of_the_anchor()
    {
        var (c, stations) = Build();
        using (c)
        {
            var station = new StationData(c.Scene.elements["door"]);
            stations.Confirm(station);
            // an anchor is selected but the station was never locked: the full wizard from step 1
            c.Manager.StartCalibration();
            Assert.IsType<CalibrationStep1>(CalibrationManager.currentState);
            Assert.True(c.Panel.firstNavigationElement!._state);
            c.Manager.StopCalibration();

            // The lock pose is what opens the short path. The station's own pose is enough here,
            // as only the choice of the first step is tested.
            station.lockPosition = station.position;
            station.lockRotation = station.rotation;
            c.Manager.StartCalibration();
            Assert.IsType<CalibrationStep3>(CalibrationManager.currentState);
            Assert.Equal(GizmoBehaviour.State.Up, c.Manager.gizmo!.state);
            Assert.False(c.Panel.firstNavigationElement._state);
            c.Manager.StopCalibration();

            // a station of an unloaded view (its objects destroyed): the full wizard again
            EngineObject.DestroyImmediate(c.Scene.elements["door"].sceneObject);
            // The anchor is still selected and the lock pose still set, so only the destroyed
            // object can send this start back to step 1.
            c.Manager.StartCalibration();
            Assert.IsType<CalibrationStep1>(CalibrationManager.currentState);
        }
    }

    [Fact]
    public void A_confirmed_station_calibration_is_stored_and_reapplied_by_the_next_placement_on_the_station()
    {
        var (c, stations) = Build();
        using (c)
        {
            var station = new StationData(c.Scene.elements["door"]);
            stations.Confirm(station);
            Vector3 top = station.position;
            // The lock pose is set off from the station in both place and heading, so the model
            // has to move and turn to match it.
            station.lockPosition = top + new Vector3(5, 0, 2);
            station.lockRotation = MathEx.Euler(0, 40, 0);
            c.Manager.StartCalibration();
            c.Manager.Add(); // +0.1° about up
            c.Manager.Add();
            // The station path starts at step 3, and two confirms from there bring the calibration
            // to its stored end.
            c.Manager.Confirm();
            c.Manager.Confirm();
            Vector3 calibratedPos = c.Root.position;
            Quaternion calibratedRot = c.Root.rotation;
            CalibrationAnchor stored = CalibrationAnchor.Get("door")!;
            Assert.False(stored.isNew);
            // Two Adds of 0.1° make 0.2, stored as an angle in degrees about Y.
            Assert.Equal(0.2f, stored.rotation.Y, 3);

            // later: the model moved away, the view loaded again, the same station placed on the same lock pose
            c.Root.SetPositionAndRotation(new Vector3(-3, 0, 7), MathEx.Euler(0, -60, 0));
            stations.OnViewSelected();
            var again = new StationData(c.Scene.elements["door"]) { lockPosition = station.lockPosition, lockRotation = station.lockRotation };
            stations.Confirm(again);
            // No wizard step runs this time: the expected pose has to come from the lock pose and
            // the anchor's stored offsets, including the 0.2° turn. The model was moved away
            // above, so a call that did nothing would fail.
            stations.InitCalibration();
            Assert.True(Vector3.Distance(calibratedPos, c.Root.position) < 1e-3f, $"{calibratedPos} vs {c.Root.position}");
            Assert.True(MathEx.Angle(calibratedRot, c.Root.rotation) < 0.01f);
        }
    }
}
