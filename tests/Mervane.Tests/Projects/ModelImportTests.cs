/*
 * Exercises the model importer from file bytes to placed scene objects, for GLB, glTF and OBJ
 * input. Each test writes its file into a temporary folder of its own, reads it with
 * ModelImporter.Read into a node tree, and where positions or renderers matter builds that tree
 * inside an AppWorld. The recurring rules are that the file's axes are mirrored in Z on the way
 * into the engine, that a file which can't be read ends in a ModelImportException with a reason,
 * and that such a failure leaves the importer usable. One test covers ProgressGate, which thins
 * out progress reports.
 */
using System.Numerics;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Projects;
using Mervane.Tests.Frame;
using EngineMesh = Mervane.Engine.Mesh;

namespace Mervane.Tests.Projects;

public sealed class ModelImportTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the Guid gives each case
    /// its own folder and equal file names such as "good.glb" don't collide. Dispose removes it
    /// with all its contents.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "mervane-import-" + Guid.NewGuid().ToString("N"));

    public ModelImportTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        Directory.Delete(_folder, true);
    }

    private string Write(string name, byte[] bytes)
    {
        string path = Path.Combine(_folder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>Builds the model under a filter object turned by the default offset, as the view load does.</summary>
    private static SceneObject Place(ImportedModel model)
    {
        // The turn is read from a fresh ProjectManager, so these tests follow its default offset:
        // changing that default changes what they expect.
        var filterObject = new SceneObject("filter");
        filterObject.transform.localEulerAngles = new ProjectManager().rotationOffset;
        ModelImporter.Build(model, filterObject.transform);
        return filterObject;
    }

    /// <summary>
    /// Takes the first object of that name and fails if there is none or if it has no renderer. The
    /// bounds are in world space and so include the turn applied by Place.
    /// </summary>
    private static Bounds WorldBounds(SceneObject root, string name) =>
        root.SelfAndDescendants().First(o => o.name == name).GetComponent<MeshRenderer>()!.bounds;

    [Fact]
    public void A_Z_up_file_stands_upright_unmirrored_with_outward_faces_after_the_default_turn()
    {
        using var app = new AppWorld();
        ImportedModel model = ModelImporter.Read(Write("house.glb", ModelFiles.OrientationHouse()));
        SceneObject placed = Place(model);

        Bounds house = WorldBounds(placed, "house");
        Bounds roof = WorldBounds(placed, "roof");
        Bounds marker = WorldBounds(placed, "marker_ne");

        // the roof is above the house, 3 m up, and the house keeps its size
        Assert.Equal(3f, roof.min.Y - house.min.Y, 3);
        // The file's 3 m of height along Z must come out along Y, and its 6 m of depth along Z,
        // hence 10, 3, 6 for a box written as 10, 6, 3.
        Assert.Equal(new Vector3(10, 3, 6), house.size, new Vector3Comparer(1e-3f));

        // the file's east (x) and north (y) in the scene: the north-east marker, 4.5 m east, 2.5 m
        // north and 3 m above the house's centre, ends at -X and -Z; seen from above, north turns
        // clockwise to east as on a map, so nothing is mirrored
        Assert.Equal(new Vector3(-4.5f, 3f, -2.5f), marker.center - house.center, new Vector3Comparer(1e-3f));

        // every triangle's corners run so that its face normal agrees with the file's normal
        foreach (MeshFilter filter in placed.GetComponentsInChildren<MeshFilter>())
        {
            // Reading the raw vertex, normal and index data shows a wrong winding that bounds
            // can't reveal: after a mirror the box has the same size but its faces would point
            // inwards.
            Mesh mesh = filter.sharedMesh!;
            ReadOnlySpan<Vector3> v = mesh.VertexSpan;
            ReadOnlySpan<Vector3> n = mesh.NormalSpan;
            for (int s = 0; s < mesh.subMeshCount; s++)
            {
                ReadOnlySpan<int> ix = mesh.IndexSpan(s);
                for (int i = 0; i < ix.Length; i += 3)
                {
                    // The cross product of two edges from the first corner gives the face normal.
                    // Above 0.99 the two directions are within about 8 degrees, which allows
                    // rounding but rejects a swapped pair of corners, where the product would be
                    // near -1.
                    Vector3 face = Vector3.Normalize(Vector3.Cross(v[ix[i + 1]] - v[ix[i]], v[ix[i + 2]] - v[ix[i]]));
                    Assert.True(Vector3.Dot(face, n[ix[i]]) > 0.99f, filter.name + " triangle " + (i / 3));
                }
            }
        }
    }

    [Fact]
    public void The_three_kinds_of_one_platform_file_give_the_same_nodes_places_and_colours()
    {
        using var app = new AppWorld();
        string files = Path.Combine(ModelFiles.OpenHouseFolder, "files");
        string baseName = ModelFiles.OpenHouseFilterId + "__1717401600";

        // stored as the device stores them: the OBJ's library line names a file that is not there
        foreach (string ext in new[] { "glb", "gltf", "obj", "mtl" })
        {
            File.Copy(Path.Combine(files, ModelFiles.OpenHouseFilterId + "." + ext), Path.Combine(_folder, baseName + "." + ext));
        }

        var results = new Dictionary<string, Dictionary<string, (Bounds Bounds, Color Color)>>();
        foreach (string ext in new[] { "glb", "gltf", "obj" })
        {
            ImportedModel model = ModelImporter.Read(Path.Combine(_folder, baseName + "." + ext));
            // No warnings for the OBJ either, which means that its material file was found despite
            // the name in its library line.
            Assert.Empty(model.warnings);
            SceneObject placed = Place(model);
            // ToDictionary throws on a repeated key, so this also requires that renderer names are
            // unique within each file. Only the first material of each is compared.
            results[ext] = placed.GetComponentsInChildren<MeshRenderer>()
                .ToDictionary(r => r.name, r => (r.bounds, r.sharedMaterials[0]!.color));
        }

        // element nodes are named exactly as in the file (IFC ids with "$" and "_")
        Assert.Equal(34, results["glb"].Count);
        Assert.Contains("38MvAlC2H7RhTum1r0FJFg", results["glb"].Keys);
        Assert.Contains(results["glb"].Keys, k => k.Contains('$', StringComparison.Ordinal));
        foreach (string ext in new[] { "gltf", "obj" })
        {
            // Sorted before comparing because the three formats need not list their nodes in the
            // same order. The GLB result is the reference for the other two.
            Assert.Equal(results["glb"].Keys.Order(), results[ext].Keys.Order());
            foreach ((string name, (Bounds bounds, Color color)) in results["glb"])
            {
                Assert.Equal(bounds.center, results[ext][name].Bounds.center, new Vector3Comparer(1e-3f));
                Assert.Equal(bounds.size, results[ext][name].Bounds.size, new Vector3Comparer(1e-3f));
                // Compared as hex text, so differences smaller than one colour step between the
                // formats don't count.
                Assert.Equal(color.ToHex(), results[ext][name].Color.ToHex());
            }
        }

        // the house stands: its walls rise from 0 to 3 m (and the gables to 5.5 m) along the scene's up
        Bounds south = results["glb"]["38MvAlC2H7RhTum1r0FJFg"].Bounds;
        Assert.Equal(3f, south.size.Y, 2);
    }

    /// <summary>
    /// The extension in each name matters as it tells the importer which format to expect. The
    /// contents are nothing at all, a GLB cut after 200 bytes, a GLB whose first two signature
    /// bytes are overwritten, and plain text posing as an OBJ.
    /// </summary>
    public static TheoryData<string, Func<byte[]>> BadFiles => new()
    {
        { "empty.glb", () => [] },
        { "truncated.glb", () => ModelFiles.OrientationHouse()[..200] },
        { "magic.glb", () => { byte[] b = ModelFiles.OrientationHouse(); b[0] = (byte)'x'; b[1] = (byte)'y'; return b; } },
        { "text.obj", () => "this is not a model\n"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_fails_with_a_reason_and_the_next_file_still_imports(string name, Func<byte[]> bytes)
    {
        string path = Write(name, bytes());
        ModelImportException error = Assert.Throws<ModelImportException>(() => ModelImporter.Read(path));
        Assert.False(string.IsNullOrWhiteSpace(error.Message));

        // The reader is called statically, so a good file straight after the bad one shows that no
        // broken state is carried over.
        ImportedModel next = ModelImporter.Read(Write("good.glb", ModelFiles.OrientationHouse()));
        Assert.Equal(3, next.root.children.Count);
    }

    [Theory]
    [InlineData(990, true)]
    [InlineData(10_000, false)]
    public void Nodes_nest_up_to_the_bound_and_a_deeper_file_fails_with_its_reason(int depth, bool reads)
    {
        string path = Write("nested.glb", ModelFiles.NestedHouse(depth));
        if (reads)
        {
            ImportedModel model = ModelImporter.Read(path);
            // The first three children are the nodes of the plain house; the nested chain is the
            // fourth.
            ImportedModel.Node node = model.root.children[3];
            // Counting starts at 1 for the chain's top node, so a depth of 990 ends at level_989,
            // the only one required here to carry a mesh. Assert.Single also proves that the chain
            // never branches.
            int levels = 1;
            for (; node.children.Count > 0; levels++)
            {
                node = Assert.Single(node.children);
            }

            Assert.Equal(depth, levels);
            Assert.Equal("level_" + (depth - 1), node.name);
            Assert.NotNull(node.mesh);

            using var app = new AppWorld();
            SceneObject built = ModelImporter.Build(model, null);
            // The chain's nodes plus the three house nodes and the root: 990 gives 994.
            Assert.Equal(depth + 4, built.SelfAndDescendants().Count());
            return;
        }

        ModelImportException error = Assert.Throws<ModelImportException>(() => ModelImporter.Read(path));
        // The bound appears in the technical message, while the user gets a fixed text. A good
        // file must still open afterwards.
        Assert.Contains("1000 levels deep", error.Message, StringComparison.Ordinal);
        Assert.Equal(ModelImportException.TooDeepMessage, error.userMessage);
        Assert.Equal(3, ModelImporter.Read(Write("good.glb", ModelFiles.OrientationHouse())).root.children.Count);
    }

    [Fact]
    public void A_chunk_length_beyond_the_file_fails_before_anything_of_that_size_is_allocated()
    {
        string path = Write("chunk.glb", ModelFiles.HouseWithChunkBeyondTheFile());
        // Taken after the file is written, so that building the test data is not counted. The
        // counter covers the current thread only, which keeps tests running in parallel out of the
        // figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        ModelImportException error = Assert.Throws<ModelImportException>(() => ModelImporter.Read(path));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Contains("beyond the end of the file", error.Message, StringComparison.Ordinal);
        // 4 << 20 is 4 MiB, room for ordinary reading but not for a buffer sized by the false
        // chunk length.
        Assert.True(allocated < 4 << 20, allocated + " bytes allocated");
    }

    [Fact]
    public void A_node_with_a_vertex_that_is_not_a_number_is_left_out_and_named_and_the_others_are_read()
    {
        using var app = new AppWorld();
        ImportedModel model = ModelImporter.Read(Write("nan.glb", ModelFiles.HouseWithNaNRoof()));

        // The damaged node keeps its place in the tree without a mesh, so the positions of its
        // siblings in the list don't shift, and its name is reported.
        Assert.Equal(["roof"], model.skippedNodes);
        Assert.Equal(["house", "roof", "marker_ne"], model.root.children.Select(n => n.name));
        Assert.Null(model.root.children[1].mesh);
        Assert.NotNull(model.root.children[0].mesh);
        Assert.NotNull(model.root.children[2].mesh);

        SceneObject placed = Place(model);
        Bounds all = BoundsUtils.GetGlobalBounds(placed);
        // A single NaN corner would spread through the combined bounds, so finite values show that
        // none reached the scene.
        Assert.True(float.IsFinite(all.center.X) && float.IsFinite(all.size.Y), "bounds " + all.center + " " + all.size);
        Assert.Equal(new Vector3(10, 3, 6), WorldBounds(placed, "house").size, new Vector3Comparer(1e-3f));
    }

    /// <summary>
    /// The cases are a child index past the last node, a child listed twice, and an accessor index
    /// that doesn't exist.
    /// </summary>
    [Theory]
    [InlineData("\"children\":[1,2,3]", "\"children\":[1,2,9]")]
    [InlineData("\"children\":[1,2,3]", "\"children\":[1,2,1]")]
    [InlineData("\"POSITION\":0", "\"POSITION\":9")]
    public void A_reference_that_points_nowhere_or_twice_fails_with_a_reason(string from, string to)
    {
        byte[] glb = ModelFiles.OrientationHouse();
        // A GLB has a 12-byte header, then the JSON chunk's length at byte 12, its type at 16 and
        // its text from 20.
        string json = System.Text.Encoding.UTF8.GetString(glb, 20, BitConverter.ToInt32(glb, 12));
        // Without this check a changed writer could make the replacement do nothing, and the test
        // would read an undamaged file.
        Assert.Contains(from, json, StringComparison.Ordinal);
        Assert.Equal(from.Length, to.Length); // the chunk keeps its length
        // json.Length counts characters but is used here as a byte offset, which holds as long as
        // the JSON is pure ASCII.
        byte[] edited = [.. glb[..20], .. System.Text.Encoding.UTF8.GetBytes(json.Replace(from, to, StringComparison.Ordinal)), .. glb[(20 + json.Length)..]];

        ModelImportException error = Assert.Throws<ModelImportException>(() => ModelImporter.Read(Write("refs.glb", edited)));
        Assert.Equal(ModelImportException.DamagedMessage, error.userMessage);
    }

    [Theory]
    [InlineData("../outside.bin", false)]
    [InlineData("beside.bin", true)]
    public void A_gltf_takes_its_buffer_only_from_a_file_beside_it(string uri, bool reads)
    {
        // one triangle whose 36 bytes of positions are in the buffer file
        byte[] positions = new byte[36];
        // Each corner takes 12 bytes. Offset 12 is X of the second corner and offset 28 is Y of
        // the third, giving (0,0,0), (1,0,0) and (0,1,0).
        BitConverter.TryWriteBytes(positions.AsSpan(12), 1f);
        BitConverter.TryWriteBytes(positions.AsSpan(28), 1f);
        string inner = Path.Combine(_folder, "inner");
        Directory.CreateDirectory(inner);
        // The outside file really exists and has valid contents, so the refusal must come from its
        // location and not from a missing file.
        File.WriteAllBytes(Path.Combine(_folder, "outside.bin"), positions);
        File.WriteAllBytes(Path.Combine(inner, "beside.bin"), positions);
        string json = "{\"asset\":{\"version\":\"2.0\"},\"scene\":0,\"scenes\":[{\"nodes\":[0]}],\"nodes\":[{\"name\":\"t\",\"mesh\":0}],"
            + "\"meshes\":[{\"primitives\":[{\"attributes\":{\"POSITION\":0}}]}],"
            + "\"accessors\":[{\"bufferView\":0,\"componentType\":5126,\"count\":3,\"type\":\"VEC3\"}],"
            + "\"bufferViews\":[{\"buffer\":0,\"byteLength\":36}],\"buffers\":[{\"byteLength\":36,\"uri\":\"" + uri + "\"}]}";
        string path = Path.Combine(inner, "model.gltf");
        File.WriteAllText(path, json);

        if (reads)
        {
            Assert.Equal(1, ModelImporter.Read(path).triangleCount);
            return;
        }

        ModelImportException error = Assert.Throws<ModelImportException>(() => ModelImporter.Read(path));
        Assert.Contains("outside the model's folder", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_that_failed_fails_again_without_being_read_until_it_is_replaced()
    {
        string path = Write("later.glb", ModelFiles.OrientationHouse()[..300]);
        ModelImportException first = Assert.Throws<ModelImportException>(() => ModelImporter.Read(path));

        // The second failure repeats the first reason behind a prefix and keeps the user's
        // message, so callers can show it as before.
        ModelImportException again = Assert.Throws<ModelImportException>(() => ModelImporter.Read(path));
        Assert.StartsWith("Not opened again, it failed before: ", again.Message, StringComparison.Ordinal);
        Assert.EndsWith(first.Message, again.Message, StringComparison.Ordinal);
        Assert.Equal(first.userMessage, again.userMessage);

        // a new download of the file is read
        File.WriteAllBytes(path, ModelFiles.OrientationHouse());
        // The path is unchanged, so a remembered failure must not be tied to the path alone.
        Assert.Equal(3, ModelImporter.Read(path).root.children.Count);
    }

    [Fact]
    public void A_missing_file_fails()
    {
        Assert.Throws<ModelImportException>(() => ModelImporter.Read(Path.Combine(_folder, "none.glb")));
        // A null path gives the same exception type as a missing file, so callers have one kind of
        // failure to catch.
        Assert.Throws<ModelImportException>(() => ModelImporter.Read(null));
    }

    [Fact]
    public void An_obj_finds_its_material_file_under_its_own_name_and_warns_when_there_is_none()
    {
        using var app = new AppWorld();
        string withMtl = Path.Combine(_folder, "f1__5.obj");
        File.WriteAllText(withMtl, ModelFiles.SmallObj("f1.mtl"));
        // The OBJ asks for f1.mtl, which is not there; the file beside it is f1__5.mtl. The red
        // colour shows that it was found by the OBJ's own name.
        File.WriteAllText(Path.ChangeExtension(withMtl, ".mtl"), ModelFiles.SmallMtl);
        ImportedModel found = ModelImporter.Read(withMtl);
        Assert.Empty(found.warnings);
        Assert.Equal("FF0000FF", ColorOfNode(found, "3xYz$Abc_09").ToHex());

        string without = Path.Combine(_folder, "f2__5.obj");
        File.WriteAllText(without, ModelFiles.SmallObj("f2.mtl"));
        ImportedModel alone = ModelImporter.Read(without);
        // A missing material file is not fatal: the geometry is still read, and the one warning
        // names the file that the OBJ asked for.
        Assert.Single(alone.warnings);
        Assert.Contains("f2.mtl", alone.warnings[0], StringComparison.Ordinal);
        Assert.Equal(1, alone.triangleCount);
    }

    private static Color ColorOfNode(ImportedModel model, string name)
    {
        // A node holds indices into the model's shared material list, one for each submesh; this
        // follows the first. It needs a node with at least one submesh.
        ImportedModel.Node node = Flatten(model.root).First(n => n.name == name);
        return model.materials[node.subMeshMaterials[0]].color;
    }

    /// <summary>
    /// Lists a node before its descendants, depth first, so First in ColorOfNode finds the node
    /// nearest the start of the file's order.
    /// </summary>
    private static IEnumerable<ImportedModel.Node> Flatten(ImportedModel.Node node) => node.children.SelectMany(Flatten).Prepend(node);

    [Fact]
    public void A_node_placement_maps_like_its_points_do_through_the_mirror()
    {
        // the file's column-vector matrix: turn about an oblique axis, scale, then move
        Matrix4x4 rowVector = Matrix4x4.CreateScale(2, 1, 0.5f)
            * Matrix4x4.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, 2, 3)), 0.7f)
            * Matrix4x4.CreateTranslation(1, 2, 3);
        (Vector3 t, Quaternion r, Vector3 s) = ModelImporter.ToEngine(Matrix4x4.Transpose(rowVector));
        // Put together again in the same order as the input, so the two matrices can be compared
        // by what they do to points.
        Matrix4x4 engine = Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(r) * Matrix4x4.CreateTranslation(t);

        static Vector3 Mirror(Vector3 p) => new(p.X, p.Y, -p.Z);
        foreach (Vector3 p in new[] { Vector3.Zero, new Vector3(1, 0, 0), new Vector3(0.3f, -2, 5) })
        {
            // Placing a point and then mirroring it must equal mirroring it and then placing it
            // with the converted transform. Otherwise nodes would drift from their own mirrored
            // vertices.
            Assert.Equal(Mirror(Vector3.Transform(p, rowVector)), Vector3.Transform(Mirror(p), engine), new Vector3Comparer(1e-4f));
        }

        Assert.Equal(new Vector3(1, 2, -3), t, new Vector3Comparer(1e-5f));
    }

    [Fact]
    public void A_burst_of_progress_moves_the_popup_once_then_takes_the_next_value_after_that_update()
    {
        var queue = new Queue<Action>();
        var applied = new List<float>();
        // The gate gets one callback that applies a value and one that posts work for later. Here
        // the queue stands for the main loop, and the test decides when each update runs.
        var gate = new ProgressGate(applied.Add, queue.Enqueue);

        // The reports race, so the value that gets through may be 0.01 or 0.5; only the number of
        // posted updates is certain.
        Parallel.For(0, 100, i => gate.Report(i == 0 ? 0.01f : 0.5f));
        Assert.Single(queue);
        Assert.False(gate.canSetProgress);

        queue.Dequeue()();
        Assert.Single(applied);
        // Running the posted update reopened the gate, so 0.7 is accepted. 0.8 arrives while that
        // one is pending and is dropped, not kept for later, which is why the queue ends empty.
        gate.Report(0.7f);
        gate.Report(0.8f);
        queue.Dequeue()();
        Assert.Equal(0.7f, applied[^1]);
        Assert.Empty(queue);
    }

    [Fact]
    public void Nodes_that_use_one_mesh_share_it_each_in_its_own_place_and_each_with_its_own_renderer()
    {
        // one triangle (three corners, floats) used by three nodes placed 10 m apart
        byte[] positions = new byte[36];
        BitConverter.TryWriteBytes(positions.AsSpan(12), 1f);
        BitConverter.TryWriteBytes(positions.AsSpan(28), 1f);
        string json = "{\"asset\":{\"version\":\"2.0\"},\"scene\":0,\"scenes\":[{\"nodes\":[0,1,2]}],"
            + "\"nodes\":[{\"name\":\"a\",\"mesh\":0},{\"name\":\"b\",\"mesh\":0,\"translation\":[10,0,0]},{\"name\":\"c\",\"mesh\":0,\"matrix\":[1,0,0,0,0,1,0,0,0,0,1,0,0,0,10,1]}],"
            + "\"meshes\":[{\"primitives\":[{\"attributes\":{\"POSITION\":0}}]}],"
            + "\"accessors\":[{\"bufferView\":0,\"componentType\":5126,\"count\":3,\"type\":\"VEC3\"}],"
            + "\"bufferViews\":[{\"buffer\":0,\"byteLength\":36}],\"buffers\":[{\"byteLength\":36,\"uri\":\"data:application/octet-stream;base64," + Convert.ToBase64String(positions) + "\"}]}";
        string path = Path.Combine(_folder, "shared.gltf");
        File.WriteAllText(path, json);

        ImportedModel model = ModelImporter.Read(path);
        List<ImportedModel.Node> nodes = model.root.children;
        Assert.Equal(["a", "b", "c"], nodes.Select(n => n.name));
        Assert.NotNull(nodes[0].mesh);
        Assert.All(nodes, n => Assert.Same(nodes[0].mesh, n.mesh));
        // Triangles are counted for each use, so one shared triangle in three nodes counts as 3.
        Assert.Equal(3, model.triangleCount);

        using var app = new AppWorld();
        SceneObject built = ModelImporter.Build(model, null);
        List<MeshRenderer> renderers = built.GetComponentsInChildren<MeshRenderer>(true);
        Assert.Equal(3, renderers.Count);
        Assert.Equal(3, renderers.Distinct().Count());
        Assert.Equal(new Vector3(0, 0, 0), renderers[0].transform.position, new Vector3Comparer(1e-4f));
        Assert.Equal(new Vector3(10, 0, 0), renderers[1].transform.position, new Vector3Comparer(1e-4f));
        Assert.Equal(new Vector3(0, 0, -10), renderers[2].transform.position, new Vector3Comparer(1e-4f)); // z mirrored
    }

    [Fact]
    public void Sparse_positions_and_normalised_byte_colours_are_read_as_their_values()
    {
        // positions all zero but for the sparse values of corners 1 and 2; colours as normalised bytes
        var bin = new List<byte>();
        bin.AddRange([1, 0, 2, 0]); // sparse indices (unsigned short)
        foreach (float f in new[] { 1f, 0f, 0f, 0f, 1f, 0f })
        {
            bin.AddRange(BitConverter.GetBytes(f));
        }

        bin.AddRange([255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 51]); // RGBA bytes, the last alpha 0.2
        string json = "{\"asset\":{\"version\":\"2.0\"},\"scenes\":[{\"nodes\":[0]}],\"nodes\":[{\"name\":\"t\",\"mesh\":0}],"
            + "\"meshes\":[{\"primitives\":[{\"attributes\":{\"POSITION\":0,\"COLOR_0\":1}}]}],"
            + "\"accessors\":[{\"componentType\":5126,\"count\":3,\"type\":\"VEC3\",\"sparse\":{\"count\":2,\"indices\":{\"bufferView\":0,\"componentType\":5123},\"values\":{\"bufferView\":1}}},"
            + "{\"bufferView\":2,\"componentType\":5121,\"normalized\":true,\"count\":3,\"type\":\"VEC4\"}],"
            + "\"bufferViews\":[{\"buffer\":0,\"byteLength\":4},{\"buffer\":0,\"byteOffset\":4,\"byteLength\":24},{\"buffer\":0,\"byteOffset\":28,\"byteLength\":12}],"
            + "\"buffers\":[{\"byteLength\":40,\"uri\":\"data:application/octet-stream;base64," + Convert.ToBase64String(bin.ToArray()) + "\"}]}";
        string path = Path.Combine(_folder, "sparse.gltf");
        File.WriteAllText(path, json);

        ImportedModel model = ModelImporter.Read(path);
        // With a single top node, that node itself is the root; the files with three top nodes
        // have them as children of the root.
        Assert.Equal("t", model.root.name);
        EngineMesh mesh = model.root.mesh!;
        // Corner 0 is not named by the sparse indices and stays zero. The corners also keep the
        // file's order, so the mirror must not reorder them.
        Assert.Equal([new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 1, 0)], mesh.VertexSpan.ToArray());
        Assert.Equal([new Color32(255, 0, 0, 255), new Color32(0, 255, 0, 255), new Color32(0, 0, 255, 51)], mesh.ColorSpan.ToArray());
    }

    /// <summary>
    /// Equality by distance lets positions differ by rounding. Two values within the tolerance can
    /// have different coordinates, so the hash is constant to keep equal values on equal hashes.
    /// </summary>
    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;

        public int GetHashCode(Vector3 obj) => 0;
    }
}
