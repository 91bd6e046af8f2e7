/*
 * Tests ModelTool, which sorts imported objects under storeys, loads model files, merges materials
 * and places a marker, and ScenePackageUtils, which opens the first scene named in a package file.
 * The loading calls are asynchronous and need frames to finish, so those tests run them through
 * Pump, which drives the world until the task ends and hands it back for inspection. The other
 * tests call the tool directly and check the resulting hierarchy, materials or positions. File
 * tests work in a uniquely named temporary folder that is deleted at the end.
 */
using System.Numerics;
using Mervane.Engine;
using Mervane.Projects;
using Mervane.Store;
using Mervane.Tests.Frame;

namespace Mervane.Tests.Projects;

/// <summary>The stand-alone model-file tool and the scene package loader.</summary>
public sealed class ModelToolTests
{
    /// <summary>Starts the operation on the main thread and runs frames until it ends (at most about ten seconds).</summary>
    private static Task Pump(AppWorld app, Func<Task> start)
    {
        // Kept so that the finally block can put it back; the test thread would otherwise go on
        // posting to a world that is soon disposed.
        SynchronizationContext? outer = SynchronizationContext.Current;
        // This must be in place before start runs, because an await captures the context current
        // at that moment. Its continuations are then posted to the world's context.
        SynchronizationContext.SetSynchronizationContext(app.World.Context);
        try
        {
            Task task = start();
            // 5000 rounds of at least 2 ms make the limit of about ten seconds. A task that is
            // still running then is returned as it is, so callers must check its state.
            for (int i = 0; i < 5000 && !task.IsCompleted; i++)
            {
                // Gives work on other threads real time to advance; the frame below only moves the
                // world's own clock by 0.016.
                Thread.Sleep(2);
                app.World.Frame(0.016);
            }

            // The task is returned without being awaited, so a failure does not throw here and the
            // caller can inspect its exception.
            return task;
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(outer);
        }
    }

    [Fact]
    public void Reordering_a_filter_places_the_found_elements_under_their_storey_and_reports_what_is_left_and_missing()
    {
        using AppWorld app = new AppWorld().CaptureLogs();
        var view = new SceneObject("view");
        var filterObject = new SceneObject("filter", view.transform);
        filterObject.transform.localPosition = new Vector3(3, 0, 0);
        var imported = new SceneObject("imported", filterObject.transform);
        var wall = new SceneObject("ifc-wall", filterObject.transform);
        // This is a world position: with the filter object at x = 3, the wall's local position is
        // (2, 1, 0), which is the world position it must end with.
        wall.transform.position = new Vector3(5, 1, 0);
        var stray = new SceneObject("ifc-stray", filterObject.transform);
        var deep = new SceneObject("ifc-deep", imported.transform);
        // Elements are matched by ifcId, the name the imported object carries, and a found object
        // is then renamed to the element's id.
        var storey = new Storey { id = "storey-1", elements = [new Element { id = "e-wall", ifcId = "ifc-wall" }, new Element { id = "e-deep", ifcId = "ifc-deep" }] };
        var filter = new Filter { id = "f", sites = [new Site { id = "site-1", buildings = [new Building { id = "building-1", storeys = [storey] }] }] };
        var placed = new List<SceneObject>();

        SceneObject? container = ModelTool.ReorderFilter(filter, filterObject, placed.Add);

        Assert.Equal(Vector3.Zero, filterObject.transform.localPosition);
        // The callback runs only for an element that was found and placed, so neither the stray
        // nor the nested object is reported.
        Assert.Same(wall, Assert.Single(placed));
        Assert.Equal("e-wall", wall.name);
        Assert.Equal("storey-1", wall.transform.parent!.sceneObject.name);
        Assert.Equal("building-1", wall.transform.parent.parent!.sceneObject.name);
        // the filter object put back at its parent's origin carries the imported objects along (3 to the left);
        // the move under the storey then keeps the wall where it is
        Assert.Equal(new Vector3(2, 1, 0), wall.transform.position);

        // only the container's direct children are looked up: the nested one counts as missing
        Assert.NotNull(container);
        Assert.Equal(ModelTool.ContainerName, container!.name);
        // What no element claimed stays in the container. The nested ifc-deep stays inside
        // imported, so the error below counts two children, not three.
        Assert.Equal(["imported", "ifc-stray"], container.transform.children.Select(c => c.sceneObject.name));
        Assert.Contains(app.Logs, l => l.Message == "About to destroy Elements_container with 2 childs" && l.Level == LogLevel.Error);
        // Of the two elements in the storey only e-deep is missing, which gives the count of 1.
        Assert.Contains(app.Logs, l => l.Message == "Can't find 1 elements in filter filter" && l.Level == LogLevel.Warning);
        _ = stray;
        _ = deep;
    }

    [Fact]
    public void The_tool_ends_its_wait_on_a_file_that_cannot_be_read_and_shares_one_material_per_colour()
    {
        using var app = new AppWorld();
        string folder = Path.Combine(Path.GetTempPath(), "mervane-modeltool-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string damaged = Path.Combine(folder, "damaged.obj");
            // The vertex line has two coordinates instead of three, and the face refers to
            // vertices that do not exist.
            File.WriteAllText(damaged, "v 0 0\nf 1 2 3 4 5\n\u0000\u0001garbage");
            string empty = Path.Combine(folder, "empty.obj");
            File.WriteAllBytes(empty, []);
            var wrapper = new SceneObject("wrapper");
            bool called = false;
            foreach (string path in new[] { damaged, empty, Path.Combine(folder, "missing.obj") })
            {
                Task load = Pump(app, () => ModelTool.LoadFile(path, wrapper, _ => called = true));
                // A load that never ended would come back from Pump unfinished and fail here too,
                // so this also proves that the wait is over.
                Assert.True(load.IsFaulted, path + " did not end in error");
                // The task wraps its failure in an AggregateException, hence the look at the inner
                // one. Damaged, empty and missing files must give the same exception type.
                Assert.IsType<ModelImportException>(load.Exception!.InnerException);
            }

            Assert.False(called);
        }
        finally
        {
            Directory.Delete(folder, true);
        }

        Assert.Equal([".obj", ".ifc", ".dae", ".fbx"], ModelTool.loadableFilesExtensions);
        // Each read gives a new array, so a caller that changes its copy cannot alter the list for
        // others.
        Assert.NotSame(ModelTool.loadableFilesExtensions, ModelTool.loadableFilesExtensions);

        Shader standard = Shader.Find("Standard")!;
        var transparent = new Material(standard) { name = "transparent" };
        // The value marks this template, so the checks at the end can tell which of the two
        // templates a box's material was made from.
        transparent.SetFloat("_Mode", 3);
        Renderer Box(Color c)
        {
            SceneObject o = Primitives.CreatePrimitive(PrimitiveType.Cube, "box");
            MeshRenderer r = o.GetComponent<MeshRenderer>()!;
            // Each box starts with a material of its own, so any sharing found later is the work
            // of ReplaceRenderersMaterial.
            r.sharedMaterial = new Material(standard) { color = c };
            return r;
        }

        Renderer[] boxes = [Box(new Color(1, 0, 0, 1)), Box(new Color(1, 0, 0, 1)), Box(new Color(0, 0, 1, 0.5f))];
        // The last argument turns a colour into the key for sharing. The two red boxes give equal
        // keys and get one material; the blue one with alpha 0.5 is built from the transparent
        // template.
        ModelTool.ReplaceRenderersMaterial(boxes, standard, transparent, c => c.ToString());
        Assert.Same(boxes[0].sharedMaterial, boxes[1].sharedMaterial);
        Assert.NotSame(boxes[0].sharedMaterial, boxes[2].sharedMaterial);
        Assert.Equal(3f, boxes[2].sharedMaterial!.GetFloat("_Mode"));
        Assert.Equal(0f, boxes[0].sharedMaterial!.GetFloat("_Mode"));
    }

    [Fact]
    public void Placing_the_marker_needs_a_mesh_and_lies_on_the_largest_face_of_an_upright_plate()
    {
        using AppWorld app = new AppWorld().CaptureLogs();
        var cube = new SceneObject("cube");
        var model = new SceneObject("model");
        // An object without a mesh has no bounds to measure, so the call returns false and logs
        // instead of throwing.
        Assert.False(ModelTool.PlaceCubeToPlate(cube, new SceneObject("empty plate"), model, true));
        Assert.Contains(app.Logs, l => l.Message == "Can't place cube to plate ! Bounds datas can't be found !");

        // an upright plate 2 wide, 3 high, 0.1 thick: the marker sits at the centre of one of its big faces
        SceneObject plate = Primitives.CreatePrimitive(PrimitiveType.Cube, "plate");
        // The scaled unit cube has faces of 2 × 3 = 6, 3 × 0.1 = 0.3 and 2 × 0.1 = 0.2, so the
        // largest pair faces along z.
        plate.transform.localScale = new Vector3(2, 3, 0.1f);
        Assert.True(ModelTool.PlaceCubeToPlate(cube, plate, model, true));
        Vector3 p = cube.transform.position;
        Assert.Equal(0f, p.X, 3);
        Assert.Equal(0f, p.Y, 3);
        // The face lies half the thickness from the centre, 0.1 / 2 = 0.05. Either side is
        // accepted, hence the absolute value.
        Assert.Equal(0.05f, MathF.Abs(p.Z), 3);
    }

    [Fact]
    public void A_scene_package_opens_its_first_scene_and_fails_when_missing_or_empty()
    {
        using var app = new AppWorld();
        string folder = Path.Combine(Path.GetTempPath(), "mervane-package-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            bool built = false;
            // The package holds only the path of a scene, so its definition has to be registered
            // before loading. The name must match the path without folder and extension.
            SceneLoading.Register(new SceneDefinition("PackagedSite", static () => [0.5f, 1f], _ => built = true));
            string good = Path.Combine(folder, "site.package");
            File.WriteAllText(good, "{\"scenes\": [\"Scenes/PackagedSite.scene\"]}");
            string none = Path.Combine(folder, "none.package");
            File.WriteAllText(none, "{\"scenes\": []}");
            string broken = Path.Combine(folder, "broken.package");
            File.WriteAllText(broken, "{not json");

            string? opened = null;
            // The lambda stores the scene name itself, because Pump returns a plain Task without a
            // result.
            Task open = Pump(app, async () => opened = (await ScenePackageUtils.LoadPackageSceneAsync(good, ScenePackageUtils.LoadSceneMode.Single)).scene);
            Assert.True(open.IsCompletedSuccessfully, open.Exception?.ToString());
            Assert.Equal("PackagedSite", opened);
            // The flag is set by the definition's build callback, so the scene was really built
            // and not just named in the result.
            Assert.True(built);

            // No scene listed, malformed JSON and a missing file must all surface as
            // InvalidOperationException, so a caller needs to handle just that one type.
            foreach (string path in new[] { none, broken, Path.Combine(folder, "missing.package") })
            {
                Task failing = Pump(app, () => ScenePackageUtils.LoadPackageSceneAsync(path, ScenePackageUtils.LoadSceneMode.Single));
                Assert.True(failing.IsFaulted, path);
                Assert.IsType<InvalidOperationException>(failing.Exception!.InnerException);
            }
        }
        finally
        {
            // Runs after a failed check as well, so the temporary packages do not pile up.
            Directory.Delete(folder, true);
        }
    }
}
