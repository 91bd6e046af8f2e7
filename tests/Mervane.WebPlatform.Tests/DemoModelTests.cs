/*
 * Checks the demo's binary glTF files twice over, first as raw bytes and then as the scene Assimp
 * builds from them. Both tests start their own platform, log in and take the first view through
 * DemoSiteTests.FirstView, then download files by filter id. The first test goes through the
 * view's filters and compares scene nodes with the element tree served for the same filter. The
 * second measures the Architecture file alone, reading mesh vertices as stored, so its extents
 * hold only while nodes carry no transform of their own, which the first test checks.
 */
using System.Buffers.Binary;
using System.Net;
using System.Text.Json.Nodes;
using Assimp;

namespace Mervane.WebPlatform.Tests;

/// <summary>The demo's GLB files, read back by Assimp as the client imports them.</summary>
public class DemoModelTests
{
    /// <summary>
    /// Ties the two answers for a filter together: the element tree from the filter route and the
    /// GLB from its /file route must agree on ifcIds. The byte layout is checked before the import,
    /// so a malformed container fails with a precise assertion instead of an import error.
    /// </summary>
    [Fact]
    public async Task Every_demo_glb_loads_with_one_node_per_element_with_geometry_named_by_its_ifc_id()
    {
        await using var platform = await TestPlatform.StartAsync();
        var token = await platform.LoginAsync("admin@demo.test");
        var (projectId, view) = await DemoSiteTests.FirstView(platform, token);
        using var assimp = new AssimpContext();

        foreach (var filter in view["filters"]!.AsArray())
        {
            var route = $"projects/{projectId}/views/{view["id"]}/filters/{filter!["id"]}";
            var tree = await platform.GetJsonAsync(route, token);
            using var file = await platform.GetAsync(route + "/file?ext=glb", token);
            Assert.Equal(HttpStatusCode.OK, file.StatusCode);
            var glb = await file.Content.ReadAsByteArrayAsync();
            AssertGlbLayout(glb);

            using var stream = new MemoryStream(glb);
            var scene = assimp.ImportFileFromStream(stream, PostProcessSteps.None, "glb");
            Assert.NotNull(scene);
            var root = scene.RootNode;
            // The importer may return the filter's node as the root or put a root of its own above
            // it. In the second case Assert.Single also demands that nothing else sits beside the
            // filter node.
            var filterRoot = root.Name == filter["name"]!.GetValue<string>() ? root : Assert.Single(root.Children);
            Assert.Equal(filter["name"]!.GetValue<string>(), filterRoot.Name);

            var nodes = filterRoot.Children.ToList();
            Assert.All(nodes, n => Assert.True(n.Transform.IsIdentity, $"{n.Name} has a transform"));
            Assert.All(nodes, n => Assert.True(n.HasMeshes, $"{n.Name} has no mesh"));

            // nodes are named by the ifcIds of the tree's elements; assemblies without own geometry (the roof) have none
            var elements = DemoSiteTests.Elements(tree);
            var ifcIds = elements.Select(e => e["ifcId"]!.GetValue<string>()).ToList();
            var names = nodes.Select(n => n.Name).ToList();
            // Uniqueness has to be checked on the list, because the sets compared next would hide
            // two nodes with the same name.
            Assert.Equal(names.Count, names.Distinct().Count());
            // The first argument is the allowed superset: a node may not carry an id unknown to
            // the tree, while an element may lack a node. Such elements are picked out below and
            // must have parts of their own.
            Assert.Subset(ifcIds.ToHashSet(), names.ToHashSet());
            var withoutNode = elements.Where(e => !names.Contains(e["ifcId"]!.GetValue<string>())).ToList();
            Assert.All(withoutNode, e => Assert.NotEmpty(e["elements"]!.AsArray()));
        }
    }

    [Fact]
    public async Task Demo_geometry_is_in_ifc_axes_with_z_up_and_coloured_materials()
    {
        await using var platform = await TestPlatform.StartAsync();
        var token = await platform.LoginAsync("admin@demo.test");
        var (projectId, view) = await DemoSiteTests.FirstView(platform, token);
        var architecture = view["filters"]!.AsArray().First(f => f!["name"]!.GetValue<string>() == "Architecture")!;
        using var file = await platform.GetAsync($"projects/{projectId}/views/{view["id"]}/filters/{architecture["id"]}/file?ext=glb", token);
        using var stream = new MemoryStream(await file.Content.ReadAsByteArrayAsync());
        using var assimp = new AssimpContext();
        var scene = assimp.ImportFileFromStream(stream, PostProcessSteps.None, "glb");

        // Starting from the opposite extremes makes the first vertex replace both corners. With no
        // vertices at all the spans come out negative and the range checks fail.
        var min = new System.Numerics.Vector3(float.MaxValue);
        var max = new System.Numerics.Vector3(float.MinValue);
        foreach (var mesh in scene.Meshes)
        foreach (var v in mesh.Vertices)
        {
            min = System.Numerics.Vector3.Min(min, v);
            max = System.Numerics.Vector3.Max(max, v);
        }

        // 24 m along x (east), 12 m along y (north), three storeys and the roof up z
        Assert.InRange(max.X - min.X, 24f, 25f);
        // A file with y up would have its height of about 9 m here and miss the range of 12 to 13,
        // so this line and the next pin the axes as well as the size.
        Assert.InRange(max.Y - min.Y, 12f, 13f);
        Assert.InRange(max.Z - min.Z, 8.9f, 9.2f);
        Assert.InRange(min.Z, -0.01f, 0.01f);

        // Meshes refer to materials by index, so several may share one; Distinct leaves each used
        // material once, which the Single below relies on.
        var materials = scene.Meshes.Select(m => scene.Materials[m.MaterialIndex]).Distinct().ToList();
        Assert.All(materials, m => Assert.Matches("^c_[0-9A-F]{8}$", m.Name));
        // Exactly one used material may be translucent: Single throws when there is none or a
        // second one.
        var glass = materials.Single(m => m.ColorDiffuse.W < 1);
        Assert.InRange(glass.ColorDiffuse.W, 0.4f, 0.5f);
    }

    /// <summary>Header, chunk types, lengths and 4-byte alignment of a binary glTF file.</summary>
    private static void AssertGlbLayout(byte[] glb)
    {
        // Integers in a GLB are little-endian. The 12-byte header holds the magic, the version and
        // the total length, which must equal the number of bytes received.
        Assert.Equal(0x46546C67u, BinaryPrimitives.ReadUInt32LittleEndian(glb));
        Assert.Equal(2u, BinaryPrimitives.ReadUInt32LittleEndian(glb.AsSpan(4)));
        Assert.Equal((uint)glb.Length, BinaryPrimitives.ReadUInt32LittleEndian(glb.AsSpan(8)));
        var jsonLength = (int)BinaryPrimitives.ReadUInt32LittleEndian(glb.AsSpan(12));
        Assert.Equal(0x4E4F534Au, BinaryPrimitives.ReadUInt32LittleEndian(glb.AsSpan(16)));
        Assert.Equal(0, jsonLength % 4);
        var json = JsonNode.Parse(glb.AsSpan(20, jsonLength))!;
        // The JSON text starts at 20, after the header and its 8-byte chunk header. With a
        // jsonLength of 100 the binary chunk header is at 120, its type at 124 and its data at
        // 128.
        var binOffset = 20 + jsonLength;
        var binLength = (int)BinaryPrimitives.ReadUInt32LittleEndian(glb.AsSpan(binOffset));
        Assert.Equal(0x004E4942u, BinaryPrimitives.ReadUInt32LittleEndian(glb.AsSpan(binOffset + 4)));
        // The binary chunk must end exactly at the end of the file, so no further chunk or stray
        // bytes may follow it.
        Assert.Equal(glb.Length, binOffset + 8 + binLength);
        // This is stricter than the format, which lets the chunk be up to 3 bytes longer than the
        // buffer for padding. Here any padding has to be counted in byteLength.
        Assert.Equal(binLength, json["buffers"]![0]!["byteLength"]!.GetValue<int>());
        // Each buffer view must write its byteOffset, even when it is 0: the format allows leaving
        // it out, but the null-forgiving read here would then throw.
        Assert.All(json["bufferViews"]!.AsArray(), v => Assert.Equal(0, v!["byteOffset"]!.GetValue<int>() % 4));
    }
}
