/*
 * Checks the debugging components: bounding boxes, containment messages, editor-only visibility,
 * transform logging and normals drawn as gizmos. Their output is observed through the log captured
 * by the world, the active flag of an object or the list of pending gizmo commands. Components do
 * their work during a frame, so a test sets their fields first, runs a frame and then reads the
 * result.
 */
using System.Numerics;
using Mervane.Engine;
using Mervane.Frame;

namespace Mervane.Tests.Frame;

public sealed class DebugViewsTests : IDisposable
{
    private readonly AppWorld _app = new AppWorld().CaptureLogs();

    public void Dispose() => _app.Dispose();

    [Fact]
    public void Bounding_box_of_a_mesh_in_world_space_and_its_failures()
    {
        var o = new SceneObject("one");
        // One vertex gives a box of zero size at its world position, 10 + 1 in X. That sets it
        // apart from the failure results below, which have size one.
        o.AddComponent<MeshFilter>().sharedMesh = new Mesh { vertices = [new Vector3(1, 2, 3)] };
        o.transform.position = new Vector3(10, 0, 0);
        Bounds b = ShowBoundsLimits.CalculateBoundingBox(o);
        Assert.Equal(new Vector3(11, 2, 3), b.center);
        Assert.Equal(Vector3.Zero, b.size);

        Assert.Equal(new Bounds(Vector3.Zero, Vector3.One), ShowBoundsLimits.CalculateBoundingBox(null));
        var empty = new SceneObject("empty");
        empty.transform.position = new Vector3(0, 4, 0);
        // Without a mesh the unit box is placed at the object's position; for a null object it
        // sits at the origin.
        Assert.Equal(new Bounds(new Vector3(0, 4, 0), Vector3.One), ShowBoundsLimits.CalculateBoundingBox(empty));
        // The exact list also shows that the successful call logged no error.
        Assert.Equal(
            ["CalculateBoundingBox: object is null", "CalculateBoundingBox: no mesh found on the given object"],
            _app.Logs.Where(l => l.Level == LogLevel.Error).Select(l => l.Message));
    }

    [Fact]
    public void Containment_logger_reports_only_in_frames_where_the_transform_changed()
    {
        var wall = new SceneObject("Wall");
        wall.AddComponent<MeshFilter>().sharedMesh = Primitives.Cube();
        var logger = wall.AddComponent<BoundsContainmentLogger>();
        logger.targetRenderer = wall.AddComponent<MeshRenderer>();
        // Only X decides here. The cube spans -0.5 to 0.5 at first, crossing the container's edge
        // at 0; at -3 it lies outside, and at 3 it spans 2.5 to 3.5, inside.
        logger.container = Bounds.FromMinMax(new Vector3(0, -5, -5), new Vector3(10, 5, 5));
        logger.logContinuousloy = true;

        wall.transform.position = Vector3.Zero;   // half inside
        _app.World.Frame(0.02);
        _app.World.Frame(0.02);                    // unchanged: nothing
        wall.transform.position = new Vector3(-3, 0, 0);
        _app.World.Frame(0.02);
        wall.transform.position = new Vector3(3, 0, 0);
        _app.World.Frame(0.02);
        // The message is the object's name followed directly by the result, without a space.
        Assert.Equal(["WallPartially contained", "WallNot contained", "WallAll contained"],
            _app.Logs.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message));

        // Called directly, the logger writes its line at once, without a frame or a moved
        // transform.
        logger.LogBounds();
        Assert.Equal("Center: (3.0, 0.0, 0.0), Extents: (0.5, 0.5, 0.5)", _app.Logs[^1].Message);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Editor_only_objects_are_hidden_in_the_program_unless_inverted(bool invert, bool active)
    {
        var a = _app.Place<OnlyInEditor>();
        a.invert = invert;
        var b = _app.Place<OnlyEditor>();
        // Set before the first frame, because that is when the component decides whether its
        // object stays active.
        b.invert = invert;
        _app.World.Frame(0.02);
        Assert.Equal(active, a.sceneObject.activeSelf);
        Assert.Equal(active, b.sceneObject.activeSelf);
    }

    [Fact]
    public void Transform_logger_and_debug_drawings_behind_their_setting()
    {
        var logged = _app.Place<GOTransformLogger>("Pin");
        logged.transform.position = Vector3.One;
        _app.World.Frame(0.02);
        _app.World.Frame(0.02);
        // Two frames but one message: the change is reported once and then counts as seen.
        Assert.Single(_app.Logs, l => l.Message == "Pin's transform has changed");

        var normals = new SceneObject("n");
        normals.AddComponent<MeshFilter>().sharedMesh = Primitives.Quad();
        var show = normals.AddComponent<ShowNormals>();
        show.Calculate();
        // Taking the commands empties the list, so whatever was drawn earlier cannot disturb the
        // counts that follow.
        Gizmos.TakeCommands();
        _app.World.Frame(0.02);
        Assert.Empty(Gizmos.TakeCommands());
        // The switch is static and would carry over to other tests, so the finally block turns it
        // off even when an assertion fails.
        Gizmos.enabled = true;
        try
        {
            _app.World.Frame(0.02);
            GizmoCommand[] drawn = Gizmos.TakeCommands();
            // The quad has two triangles of three indices each, so a corner shared by both is
            // drawn twice.
            Assert.Equal(6, drawn.Length);   // one per triangle index
            Assert.All(drawn, d => Assert.Equal(Color.red, d.color));
        }
        finally
        {
            Gizmos.enabled = false;
        }
    }
}
