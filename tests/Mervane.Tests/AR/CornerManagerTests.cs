/*
 * Runs corner detection on real colliders, from the popup and the worker to the cache, the
 * selection, the ground pass and the debug drawing. CornerFixture builds a slab with two walls and
 * a configured CornerManager. A test calls Prepare, hands WallMesh to DetectCornersWithPopup, and
 * lets Run advance frames until the returned task is done, because the detection needs frames as
 * well as worker threads. The results are then read from the manager's corners and their markers.
 * The selected corner and its event are static, while DebugCorners computes its own corners within
 * a direct call.
 */
using System.Numerics;
using Mervane.AR;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Tests.Frame;
using Corner = Mervane.AR.CornerHelpers.Corner;
using Edge = Mervane.AR.EdgeHelpers.Edge;
using TaskState = Mervane.Frame.MultithreadUtils.TaskState;

namespace Mervane.Tests.AR;

/// <summary>A slab and an L of two walls standing on it, with the corner manager and a popup.</summary>
public sealed class CornerFixture : IDisposable
{
    public const int GroundLayer = Mervane.Scene.AppScene.CornerGroundLayer;
    public const int WallLayer = Mervane.Scene.AppScene.CornerWallLayer;

    public CornerFixture()
    {
        App = new AppWorld().CaptureLogs();
        // The parent stays inactive while the manager gets its masks, materials and marker
        // template and the popup is created. Activating it afterwards lets the components wake up
        // with these in place.
        var managers = new SceneObject("Managers", null, active: false);
        new SceneObject(nameof(EventManager), managers.transform).AddComponent<EventManager>();
        Corners = new SceneObject(nameof(CornerManager), managers.transform).AddComponent<CornerManager>();
        // The constants are layer numbers while the manager wants bit masks, hence the shift.
        Corners.groundLayerMask = 1 << GroundLayer;
        Corners.wallLayerMask = 1 << WallLayer;
        Corners.workerEndPauseMilliseconds = 0;
        Corners.defaultCornerMat = new Material(Shader.Find("Unlit/Color")!) { name = "default" };
        Corners.selectedCornerMat = new Material(Shader.Find("Unlit/Color")!) { name = "selected" };
        // Builds a fresh marker per call. The renderer takes the default or selected material, and
        // CornerBehaviour carries the id and index by which a marker is tied to its corner.
        Corners.cornerMarkerTemplate = new Template("Corner", parent =>
        {
            var marker = new SceneObject("Corner", parent);
            marker.AddComponent<MeshFilter>().sharedMesh = Primitives.Cube();
            marker.AddComponent<MeshRenderer>();
            marker.AddComponent<CornerBehaviour>();
            return marker;
        });
        Popup = UIPopupBuilder.Create();
        managers.SetActive(true);

        // The top of the slab is at y = 0, where both walls stand, and it reaches 2 m past them on
        // every side. The second wall starts at z = 0.2, where the first one's thickness ends, so
        // the two touch without overlapping.
        Slab = Solid("slab", new Vector3(-2, -0.2f, -2), new Vector3(6, 0, 7));
        WallX = Solid("wallX", new Vector3(0, 0, 0), new Vector3(4, 3, 0.2f));
        WallZ = Solid("wallZ", new Vector3(0, 0, 0.2f), new Vector3(0.2f, 3, 5));
        App.World.Frames(2);
    }

    public AppWorld App { get; }

    public CornerManager Corners { get; }

    public UIPopup Popup { get; }

    public SceneObject Slab { get; }

    public SceneObject WallX { get; }

    public SceneObject WallZ { get; }

    /// <summary>A box with a mesh of separate faces, its mesh collider and its renderer.</summary>
    public static SceneObject Solid(string name, Vector3 min, Vector3 max, int layer = 0)
    {
        // Separate faces are needed here: a box with shared vertices has no border, and so would
        // yield no corners.
        CornerMeshes.MeshData data = CornerMeshes.Box(min, max, false);
        var mesh = new Mesh { vertices = data.vertices, normals = data.normals, triangles = data.triangles };
        var o = new SceneObject(name) { layer = layer };
        o.AddComponent<MeshFilter>().sharedMesh = mesh;
        o.AddComponent<MeshRenderer>();
        o.AddComponent<MeshCollider>().sharedMesh = mesh;
        return o;
    }

    /// <summary>The walls and the slab on the detection layers, as a corner selection sets them.</summary>
    public void Prepare()
    {
        // Walls and grounds have to be assigned before Init, which moves them to the detection
        // layers.
        Corners.walls = [WallX, WallZ];
        Corners.grounds = [Slab];
        Corners.Init();
    }

    /// <summary>
    /// The result is nullable because detection also accepts null, and then answers Undefined. The
    /// vertex limit is the manager's own.
    /// </summary>
    public (Mesh mesh, SceneObject[] objects)? WallMesh() => MeshUtils.CombineMeshCollider([WallX, WallZ], Corners.maxVertices);

    public T Run<T>(Task<T> task, int maxFrames = 3000)
    {
        // The loop goes on while either the frame count or the 30 seconds has something left, so
        // it gives up only when both are used up.
        DateTime end = DateTime.UtcNow.AddSeconds(30); // a busy machine: the frames may come faster than the workers
        for (int i = 0; !task.IsCompleted && (i < maxFrames || DateTime.UtcNow < end); i++)
        {
            App.World.Frame(1.0 / 60);
            // Gives the worker threads processor time between two frames.
            Thread.Sleep(1);
        }

        Assert.True(task.IsCompleted, "not done after " + maxFrames + " frames");
        // The task is finished by now, so this does not block; if the task failed, its exception
        // surfaces here.
        return task.Result;
    }

    public void Dispose() => App.Dispose();
}

public sealed class CornerManagerTests : IDisposable
{
    private readonly CornerFixture _f = new();
    private readonly List<Corner?> _selected = new();

    /// <summary>
    /// Records what the static event passes on, including the null that stands for a cleared
    /// selection.
    /// </summary>
    public CornerManagerTests() => CornerManager.onCornerSelected += _selected.Add;

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_detection_shows_its_steps_in_the_popup_keeps_the_feet_standing_on_the_slab_marks_them_and_closes_the_popup()
    {
        _f.Prepare();
        Assert.Equal(CornerFixture.WallLayer, _f.WallX.layer);
        var titles = new List<string>();
        Task<TaskState> task = _f.Corners.DetectCornersWithPopup(_f.WallMesh());
        // The popup must be up as soon as the call returns, before a frame has run.
        Assert.True(_f.Popup.isShown);
        // Frames are run by hand here, since Run would not let the test read the popup text after
        // each one. Run then waits for whatever is left and returns the result.
        for (int i = 0; i < 3000 && !task.IsCompleted; i++)
        {
            _f.App.World.Frame(1.0 / 60);
            titles.Add(_f.Popup.message!.text);
            Thread.Sleep(1);
        }

        Assert.Equal(TaskState.Success, _f.Run(task));
        Assert.False(_f.Popup.isShown);

        // without a localisation table the keys show as they are: the detection text, a line break, the step line
        Assert.Contains("corner_detection\nstep", titles);

        Corner[] corners = _f.Corners.corners!;
        Assert.NotEmpty(corners);
        // The walls are 3 m high, so corners at their tops would show up here with y = 3.
        Assert.All(corners, c => Assert.Equal(0f, c.pos.Y, 3));
        // the outer foot of the L and the far ends of both walls are among them
        foreach (Vector3 p in new[] { Vector3.Zero, new Vector3(4, 0, 0), new Vector3(0, 0, 5) })
        {
            Assert.Contains(corners, c => Vector3.Distance(c.pos, p) < 1e-4f);
        }

        Assert.Equal(corners.Length, _f.Corners.allCorners.Count);
        // A marker keeps the id of its corner and, separately, the position in the array, which is
        // what SelectCorner takes. Filtering removes corners, so the two numbers need not agree.
        Assert.Equal(corners.Select((c, i) => (c.id, i)), _f.Corners.allCorners.Select(m => (m.id, m.index)));
    }

    [Fact]
    public void A_cancel_during_the_mesh_steps_leaves_the_corners_and_markers_as_they_were_and_closes_the_popup()
    {
        _f.Prepare();
        // Two signals fix the timing: blocked tells the test that the worker has reached step 2,
        // and release holds it there until the cancel is given. Without them the detection could
        // finish before the click.
        using var blocked = new ManualResetEventSlim(false);
        using var release = new ManualResetEventSlim(false);
        _f.Corners.workerProgressHook = (_, _, step, _) =>
        {
            // Only the first report of step 2 waits; later ones find the signal set and pass
            // straight through.
            if (step == 2 && !blocked.IsSet)
            {
                blocked.Set();
                // The time limit keeps the worker from hanging forever if the test fails before it
                // releases it.
                release.Wait(TimeSpan.FromSeconds(10));
            }
        };
        Task<TaskState> task = _f.Corners.DetectCornersWithPopup(_f.WallMesh());
        Assert.True(blocked.Wait(TimeSpan.FromSeconds(10)));
        // While a detection runs, the Yes button of the popup is the one that cancels it.
        _f.Popup.OnClickButton(UIPopup.Choix.Yes);
        release.Set();
        Assert.Equal(TaskState.Canceled, _f.Run(task));
        Assert.Null(_f.Corners.corners);
        Assert.Empty(_f.Corners.allCorners);
        Assert.False(_f.Popup.isShown);
        // Storing after a cancel must leave no entry, otherwise a later visit would count an
        // unfinished detection as a result.
        _f.Corners.StoreComputedCorners(true);
        Assert.False(_f.Corners.HasStoredCorners(CornerManager.GlobalKey));
    }

    [Fact]
    public void Without_data_the_detection_logs_and_answers_undefined_with_no_popup()
    {
        Assert.Equal(TaskState.Undefined, _f.Run(_f.Corners.DetectCornersWithPopup(null)));
        Assert.False(_f.Popup.isShown);
        Assert.Contains(_f.App.Logs, l => l.Message.Contains("Not enought datas to detect corners !", StringComparison.Ordinal));
    }

    [Fact]
    public void The_cache_hands_back_the_same_corners_per_key_keeps_the_selection_and_is_cleared_when_a_view_is_created()
    {
        _f.Prepare();
        Assert.Equal(TaskState.Success, _f.Run(_f.Corners.DetectCornersWithPopup(_f.WallMesh())));
        Corner[] found = _f.Corners.corners!;
        // True chooses the global key, the one asked for at the end of this test; false chooses
        // the key of the current storey.
        _f.Corners.StoreComputedCorners(true);
        _f.Corners.SelectCorner(1);
        Assert.Equal(found[1], CornerManager.selectedCorner);

        // another visit: restored, and the marker of the selected corner is selected again
        _f.Corners.DeInit();
        _f.Corners.RetrieveStoredCorners(true);
        // The cache hands back the very array it was given and not a copy, so changing an element
        // in place would change the stored result too.
        Assert.Same(found, _f.Corners.corners);
        _selected.Clear();
        // Creating the markers raises the selection event again for the corner still selected. The
        // list was emptied just before, so exactly this one call is seen.
        _f.Corners.CreateCorners();
        Assert.Equal([found[1]], _selected);
        Assert.Equal(found[1].id, _f.Corners.selectedCornerBehaviour!.id);

        // a storey key without a chosen storey is empty: nothing restored
        _f.Corners.RetrieveStoredCorners(false);
        Assert.Null(_f.Corners.corners);

        // The event must drop the corners, the selection and the stored entries together. It does
        // so silently: the selection event is not raised, unlike when SelectCorner is given −1.
        _selected.Clear();
        EventManager.TriggerEvent(EventManager.VIEW_CREATED);
        Assert.Null(_f.Corners.corners);
        Assert.Null(CornerManager.selectedCorner);
        Assert.Empty(_selected);
        Assert.False(_f.Corners.HasStoredCorners(CornerManager.GlobalKey));
    }

    [Fact]
    public void A_tap_selects_the_nearest_corner_the_first_of_a_tie_and_minus_one_clears_the_selection()
    {
        _f.Prepare();
        Assert.Equal(TaskState.Success, _f.Run(_f.Corners.DetectCornersWithPopup(_f.WallMesh())));
        Corner[] corners = _f.Corners.corners!;
        // Looked up by position, because the order in which detection lists the corners is not
        // something this test relies on.
        int origin = Array.FindIndex(corners, c => c.pos.Length() < 1e-4f);
        int end = Array.FindIndex(corners, c => Vector3.Distance(c.pos, new Vector3(4, 0, 0)) < 1e-4f);

        // This point is about 1.01 m from the corner at x = 4 and about 4.03 m from the one at the
        // origin, with the height counted in.
        _f.Corners.OnHit(new Vector3(3.9f, 1, 0.1f));
        Assert.Equal(corners[end], CornerManager.selectedCorner);
        Assert.Same(_f.Corners.selectedCornerMat, _f.Corners.selectedCornerBehaviour!.meshRender!.sharedMaterial);

        // halfway between the two: the one listed first
        _f.Corners.OnHit(new Vector3(2, 0, -10));
        // Both corners are √(2² + 10²) ≈ 10.2 m away, so a later corner at an equal distance must
        // not replace the one already found.
        Assert.Equal(corners[Math.Min(origin, end)], CornerManager.selectedCorner);

        _selected.Clear();
        // Clearing raises the event once, with null, so listeners hear of it like any other
        // selection.
        _f.Corners.SelectCorner(-1);
        Assert.Null(CornerManager.selectedCorner);
        Assert.Equal([null], _selected);

        _f.Corners.OnTapEvent(default);
        Assert.Contains(_f.App.Logs, l => l.Message.Contains("Nothing to hit", StringComparison.Ordinal));
    }

    [Fact]
    public void The_ground_pass_moves_a_corner_up_onto_a_slab_a_wall_touches_and_drops_one_whose_slab_no_wall_touches()
    {
        // a slab 1 m above a corner, a wall post touching the slab's top there; and a slab alone above another corner
        SceneObject upper = CornerFixture.Solid("upper", new Vector3(-1, 0.8f, -1), new Vector3(1, 1, 1), CornerFixture.GroundLayer);
        // The post starts at y = 1, exactly on top of the upper slab and right above the corner at
        // the origin. The lonely slab has no such post.
        SceneObject post = CornerFixture.Solid("post", new Vector3(0, 1, 0), new Vector3(0.2f, 2, 0.2f), CornerFixture.WallLayer);
        SceneObject lonely = CornerFixture.Solid("lonely", new Vector3(9, 0.8f, -1), new Vector3(11, 1, 1), CornerFixture.GroundLayer);
        SceneObject floor = CornerFixture.Solid("floor", new Vector3(8, -0.2f, -1), new Vector3(12, 0, 1), CornerFixture.GroundLayer);
        _f.App.World.Frames(1);
        // The colliders were just created, and the pass is called directly. Their positions have
        // to reach the physics scene first, or its queries could miss them.
        Physics.SyncTransforms();
        Edge up = new(0, 1, 0, Vector3.Zero, Vector3.UnitY, Vector3.Zero, Vector3.Zero);
        var below = new Corner(0, Vector3.Zero, [up]);
        var onFloor = new Corner(1, new Vector3(10, 0, 0), [up]);
        // Two corners go in and one comes out. The first rises from 0 to 1 and keeps its id. The
        // second is dropped although it already stands on a floor, because the slab above it is
        // what decides.
        Corner[] result = CornerHelpers.FindGroundCorners([below, onFloor], 5, 1 << CornerFixture.GroundLayer, 0.005f, 0.01f, true, 45, true, 0.01f, 1 << CornerFixture.WallLayer);
        Corner moved = Assert.Single(result);
        Assert.Equal(0, moved.id);
        Assert.Equal(1f, moved.pos.Y, 3);
        Assert.All(new[] { upper, post, lonely, floor }, o => Assert.True(o.activeInHierarchy));
    }
}

public sealed class DebugCornersTests : IDisposable
{
    private readonly CornerFixture _f = new();

    public DebugCornersTests()
    {
        // The layers have to be named before a DebugCorners is added, since its two masks are
        // expected to match them right after that.
        Layers.SetName(CornerFixture.GroundLayer, "Ground");
        Layers.SetName(CornerFixture.WallLayer, "BimInfos");
    }

    public void Dispose()
    {
        // The switch is static, so it is turned off again to keep drawings out of the tests that
        // follow.
        Gizmos.enabled = false;
        _f.Dispose();
    }

    [Fact]
    public void Its_computation_finds_the_corners_of_its_meshes_with_its_own_filter_and_ground_pass_and_draws_them_over_the_view()
    {
        // a block of separate faces standing on the slab, on the wall layer: eight corners of six edges, three distinct
        SceneObject block = CornerFixture.Solid("block", new Vector3(2, 0, 3), new Vector3(3, 1, 4), CornerFixture.WallLayer);
        // Prepare is not called in this test, so the slab is put on the ground layer by hand.
        _f.Slab.layer = CornerFixture.GroundLayer;
        DebugCorners debug = block.AddComponent<DebugCorners>();
        Assert.Equal(1 << CornerFixture.GroundLayer, debug.groundLayer);
        Assert.Equal(1 << CornerFixture.WallLayer, debug.wallLayer);
        _f.App.World.Frames(1);

        // With both passes off the raw corners remain: eight, with each box edge counted twice.
        debug.filterEdges = false;
        debug.findGroundCorners = false;
        debug.Compute();
        Assert.Equal(8, debug.corners!.Length);
        Assert.All(debug.corners, c => Assert.Equal(6, c.edges.Length));

        // The filter alone merges the doubled edges from 6 to 3 but keeps the upper corners; those
        // go only with the ground pass further down.
        debug.filterEdges = true;
        debug.Compute();
        Assert.Equal(8, debug.corners!.Length);
        Assert.All(debug.corners, c => Assert.Equal(3, c.edges.Length));

        // with the ground pass (the default): the four feet on the slab
        debug.findGroundCorners = true;
        debug.Compute();
        Assert.Equal(4, debug.corners!.Length);
        Assert.All(debug.corners, c => Assert.Equal(0f, c.pos.Y, 4));

        // drawn only while the debug drawings are on: a red sphere per corner, or the chosen one alone
        Gizmos.TakeCommands();
        _f.App.World.Frames(1);
        Assert.Empty(Gizmos.TakeCommands());
        Gizmos.enabled = true;
        // Taking the commands also empties the list, so what is read after the next frame was
        // drawn by that frame alone.
        Gizmos.TakeCommands();
        _f.App.World.Frames(1);
        GizmoCommand[] drawn = Gizmos.TakeCommands();
        // Both sides are sorted by x and then z, because the order of drawing does not matter. The
        // four feet differ in these two values, so the order is definite.
        Assert.Equal(debug.corners.Select(c => c.pos).OrderBy(p => p.X).ThenBy(p => p.Z), drawn.Where(d => d.shape == GizmoShape.Sphere).Select(d => d.a).OrderBy(p => p.X).ThenBy(p => p.Z));
        Assert.All(drawn, d => Assert.True(d.shape == GizmoShape.Sphere && d.radius == DebugCorners.SphereRadius && d.color == Color.red));

        // the edges in green from the corner, each edge's two vertex normals in cyan, 0.1 long
        debug.cornerIndex = 1;
        debug.drawEdges = true;
        _f.App.World.Frames(1);
        drawn = Gizmos.TakeCommands();
        Corner one = debug.corners[1];
        Assert.Equal([one.pos], drawn.Where(d => d.shape == GizmoShape.Sphere).Select(d => d.a));
        GizmoCommand[] green = drawn.Where(d => d.shape == GizmoShape.Line && d.color == Color.green).ToArray();
        Assert.Equal(3, green.Length);
        Assert.All(green, l => Assert.Equal(one.pos, l.a));
        Assert.All(green, l => Assert.Equal(DebugCorners.LineLength, Vector3.Distance(l.a, l.b), 4));
        // Three distinct edges with a normal at either end make six cyan lines.
        Assert.Equal(6, drawn.Count(d => d.shape == GizmoShape.Line && d.color == Color.cyan));

        debug.Clear();
        // Null and not an empty array: the component goes back to the state it had before it
        // computed anything.
        Assert.Null(debug.corners);
    }

    [Fact]
    public void Without_a_mesh_it_logs_that_it_found_none_and_it_can_take_the_corner_managers_corners_instead()
    {
        var empty = new SceneObject("empty");
        DebugCorners debug = empty.AddComponent<DebugCorners>();
        debug.Compute();
        // Finding no mesh leaves corners null, so the log line is what tells this apart from a
        // component that was never run.
        Assert.Null(debug.corners);
        Assert.Contains(_f.App.Logs, l => l.Message == DebugCorners.NoMeshLog);

        _f.Prepare();
        Assert.Equal(TaskState.Success, _f.Run(_f.Corners.DetectCornersWithPopup(_f.WallMesh())));
        // The manager must have finished a detection before its corners can be taken. With the
        // filter and the ground pass both off, they have to arrive unchanged and in the same
        // order.
        debug.useCornerManager = true;
        debug.filterEdges = false;
        debug.findGroundCorners = false;
        debug.Compute();
        Assert.Equal(_f.Corners.corners, debug.corners);
    }
}
