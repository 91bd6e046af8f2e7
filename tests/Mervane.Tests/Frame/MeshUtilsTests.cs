/*
 * Checks the mesh, material, texture and collider helpers against small meshes built in memory.
 * WithVertices makes an object with an exact vertex count for the combining and leaf tests, while
 * the primitives serve for area and sub-mesh checks. Every test runs in its own AppWorld, whose
 * captured logs show when a helper refuses its input. Expected values are mostly derived from the
 * source mesh in the test itself, so they follow the primitive's layout.
 */
using System.Numerics;
using Mervane.Engine;
using Mervane.Frame;

namespace Mervane.Tests.Frame;

public sealed class MeshUtilsTests : IDisposable
{
    private readonly AppWorld _app = new AppWorld().CaptureLogs();

    public void Dispose() => _app.Dispose();

    /// <summary>An object whose mesh has the given number of vertices (a fan of triangles).</summary>
    private static SceneObject WithVertices(int count, Vector3 at)
    {
        // Steps of 0.01 in x with alternating y keep the points distinct, and the first vertex
        // sits at local zero, so the object's position is also the mesh's smallest x.
        var mesh = new Mesh { vertices = Enumerable.Range(0, count).Select(i => new Vector3(i * 0.01f, (i % 2) * 0.01f, 0)).ToArray() };
        // A fan around vertex 0 has count - 2 triangles, 98 for 100 vertices. Enumerable.Range
        // throws on a negative length, so count must be at least 2.
        mesh.triangles = Enumerable.Range(1, count - 2).SelectMany(i => new[] { 0, i, i + 1 }).ToArray();
        var o = new SceneObject("v" + count);
        o.transform.position = at;
        o.AddComponent<MeshFilter>().sharedMesh = mesh;
        return o;
    }

    [Fact]
    public void Combine_with_a_vertex_limit_skips_meshes_at_or_over_it()
    {
        SceneObject big = WithVertices(100, Vector3.Zero);
        SceneObject small = WithVertices(99, new Vector3(5, 0, 0));

        (Mesh mesh, SceneObject[] objects)? limited = MeshUtils.CombineMeshFilter([big, small], 100);
        Assert.NotNull(limited);
        Assert.Equal(99, limited.Value.mesh.vertexCount);
        Assert.Equal([small], limited.Value.objects);
        Assert.Equal(5f, limited.Value.mesh.bounds.min.X, 4);   // world coordinates

        (Mesh mesh, SceneObject[] objects)? all = MeshUtils.CombineMeshFilter([big, small], -1);
        Assert.Equal(199, all!.Value.mesh.vertexCount);
        Assert.Equal(1, all.Value.mesh.subMeshCount);
        Assert.Empty(all.Value.objects);

        // When the limit removes every mesh the result is null, not an empty mesh.
        Assert.Null(MeshUtils.CombineMeshFilter([big], 100));
    }

    [Fact]
    public void Surface_area_and_nearest_collider_vertex_in_local_units()
    {
        Mesh quad = Primitives.Quad();
        // A null transform means the area is taken in the mesh's own units; the quad measures 1 by
        // 1.
        Assert.Equal(1f, MeshUtils.CalculateSurfaceArea(quad, null), 5);
        var scaled = new SceneObject("s").transform;
        scaled.localScale = new Vector3(2, 2, 1);
        // The scale enters per axis: 2 x 2 = 4.
        Assert.Equal(4f, MeshUtils.CalculateSurfaceArea(quad, scaled), 5);

        // the big collider's vertex is nearer in its own units (0.1 local = 1 world) than the plain one's (0.5 world)
        var bigObject = new SceneObject("big");
        bigObject.transform.localScale = new Vector3(10, 10, 10);
        var big = bigObject.AddComponent<MeshCollider>();
        big.sharedMesh = new Mesh { vertices = [new Vector3(0.1f, 0, 0)] };
        var plain = new SceneObject("plain").AddComponent<MeshCollider>();
        plain.sharedMesh = new Mesh { vertices = [new Vector3(-0.5f, 0, 0)] };
        // The plain collider comes first in the list, so big wins by its local distance and not by
        // its place. The answer is given in world space: 0.1 x 10 = 1.
        Assert.Equal(new Vector3(1, 0, 0), MeshUtils.ClosestPoint([plain, big], Vector3.Zero));
    }

    [Fact]
    public void Sub_mesh_cut_out_keeps_every_attribute_and_renumbers_by_first_use()
    {
        Mesh cube = Primitives.Cube(faceSubMeshes: true);
        // Each of the 24 vertices gets its own colour and second uv, so a vertex taken from the
        // wrong index can't pass by chance.
        cube.colors32 = Enumerable.Range(0, 24).Select(i => new Color32((byte)i, 0, 0, 255)).ToArray();
        cube.uv2 = Enumerable.Range(0, 24).Select(i => new Vector2(i, -i)).ToArray();
        cube.RecalculateTangents();
        Assert.Equal(6, cube.subMeshCount);

        Mesh sub = cube.GetSubmesh(1)!;
        int[] source = cube.GetTriangles(1);
        // Distinct yields indices in order of first appearance, which is the numbering the cut-out
        // mesh must use.
        int[] firstUse = source.Distinct().ToArray();
        Assert.Equal(4, sub.vertexCount);
        // For example, source triangles 4,5,6,4,6,7 become 0,1,2,0,2,3. Every attribute array
        // below must follow this same order, or the vertices would get foreign data.
        Assert.Equal(source.Select(i => Array.IndexOf(firstUse, i)), sub.triangles);
        Assert.Equal(firstUse.Select(i => cube.vertices[i]), sub.vertices);
        Assert.Equal(firstUse.Select(i => cube.normals[i]), sub.normals);
        Assert.Equal(firstUse.Select(i => cube.uv[i]), sub.uv);
        Assert.Equal(firstUse.Select(i => cube.uv2[i]), sub.uv2);
        Assert.Equal(firstUse.Select(i => cube.colors32[i]), sub.colors32);
        Assert.Equal(firstUse.Select(i => cube.tangents[i]), sub.tangents);
        // A channel that the source doesn't have stays empty instead of being filled with zeros.
        Assert.Empty(sub.uv3);

        Assert.Null(cube.GetSubmesh(-1));
        // Valid sub-mesh indices run from 0 to 5, so 6 is the first one past the end; both ends
        // give null without throwing.
        Assert.Null(cube.GetSubmesh(6));
        Assert.Equal(6, cube.GetEverySubmesh().Length);
    }

    /// <summary>
    /// At most one of the three keywords is on per mode, and Opaque has none. Fade and Transparent
    /// share the queue and zWrite, and differ in the source factor and the keyword.
    /// </summary>
    [Theory]
    [InlineData(MaterialExtensions.BlendMode.Opaque, 1, 0, 1, false, false, false, 2000)]
    [InlineData(MaterialExtensions.BlendMode.Cutout, 1, 0, 1, true, false, false, 2450)]
    [InlineData(MaterialExtensions.BlendMode.Fade, 5, 10, 0, false, true, false, 3000)]
    [InlineData(MaterialExtensions.BlendMode.Transparent, 1, 10, 0, false, false, true, 3000)]
    public void Blend_mode_table_set_and_read_back(MaterialExtensions.BlendMode mode, int src, int dst, int zWrite, bool test, bool blend, bool premultiply, int queue)
    {
        var m = new Material(Shader.Find("Standard")!);
        m.SetBlendMode(MaterialExtensions.BlendMode.Fade);   // from another mode, so every value is really written
        m.SetBlendMode(mode);
        Assert.Equal(mode, m.GetBlendMode());
        // The mode is kept on the material as the enum's number in _Mode, so renumbering the enum
        // would change the meaning of existing materials.
        Assert.Equal((float)mode, m.GetFloat("_Mode"));
        Assert.Equal((src, dst, zWrite), (m.GetInt("_SrcBlend"), m.GetInt("_DstBlend"), m.GetInt("_ZWrite")));
        Assert.Equal((test, blend, premultiply), (m.IsKeywordEnabled("_ALPHATEST_ON"), m.IsKeywordEnabled("_ALPHABLEND_ON"), m.IsKeywordEnabled("_ALPHAPREMULTIPLY_ON")));
        Assert.Equal(queue, m.renderQueue);
    }

    [Fact]
    public void Blend_modes_refuse_other_shaders_and_unknown_modes()
    {
        var unlit = new Material(Shader.Find("Unlit/Color")!);
        Assert.Equal(MaterialExtensions.BlendMode.Unknown, unlit.GetBlendMode());
        unlit.SetBlendMode(MaterialExtensions.BlendMode.Fade);
        // A refused shader must be left untouched: the property isn't even created.
        Assert.False(unlit.HasProperty("_Mode"));
        Assert.Contains(_app.Logs, l => l.Level == LogLevel.Error && l.Message == "shader is not the standard shader, actual shader :Unlit/Color");

        var m = new Material(Shader.Find("Standard")!);
        m.SetFloat("_Mode", 7);
        Assert.Equal(MaterialExtensions.BlendMode.Unknown, m.GetBlendMode());
        m.SetBlendMode(MaterialExtensions.BlendMode.Unknown);
        // Setting Unknown only logs and returns, so the odd value 7 survives instead of being
        // replaced.
        Assert.Equal(7f, m.GetFloat("_Mode"));
        Assert.Contains(_app.Logs, l => l.Level == LogLevel.Info && l.Message == "Unknown blendMode");
    }

    [Fact]
    public void Clear_truncates_channels_and_sprites_span_the_image()
    {
        var t = new Texture2D(4, 3);
        t.Clear();
        // Without an argument the texture is filled with opaque black, alpha 255, not with
        // transparent pixels.
        Assert.All(t.GetPixels32(), p => Assert.Equal(new Color32(0, 0, 0, 255), p));
        t.Clear(new Color(0.5f, 1.2f, -1f, 1f));
        // 0.5 x 255 = 127.5 is cut to 127 where rounding would give 128; 1.2 and -1 are held to
        // 255 and 0.
        Assert.All(t.GetPixels32(), p => Assert.Equal(new Color32(127, 255, 0, 255), p));

        Sprite s = t.ToSprite(100);
        Assert.Equal(new Rect(0, 0, 4, 3), s.rect);
        // The pivot is the centre in pixels, half of 4 by 3, and not a fraction from 0 to 1.
        Assert.Equal(new Vector2(2, 1.5f), s.pivot);
        Assert.Equal(100f, s.pixelsPerUnit);
    }

    [Fact]
    public void Switch_goes_between_the_two_materials_only()
    {
        var r = new SceneObject("r").AddComponent<MeshRenderer>();
        r.sharedMaterial = new Material(Shader.Find("Standard")!);
        var other = new Material(Shader.Find("Unlit/Color")!);
        MaterialUtils.SwitchMaterialElement e = MaterialUtils.CreateSwitchMaterialElements([r], other)[0];
        Material? original = e.originalMaterial;

        e.Switch(true);
        // Repeating the same switch must change nothing; in particular the remembered original
        // must not be overwritten by the other material.
        e.Switch(true);
        Assert.Same(other, r.material);
        e.Switch(false);
        Assert.Same(original, r.material);

        var third = new Material(Shader.Find("Standard")!);
        r.material = third;
        // The renderer now holds a material that is neither of the pair, so both directions must
        // leave it alone. This protects a material assigned elsewhere in the meantime.
        e.Switch(false);
        e.Switch(true);
        Assert.Same(third, r.material);
    }

    [Fact]
    public void Mesh_initialization_gives_every_leaf_a_mesh_collider()
    {
        var root = new SceneObject("root");
        SceneObject leaf = WithVertices(10, Vector3.Zero);
        leaf.transform.SetParent(root.transform);
        var branch = new SceneObject("branch", root.transform);
        var bare = new SceneObject("bare", branch.transform);

        // Created inactive so that ParentTarget is set before the component starts; it is
        // activated two lines further on.
        var init = new SceneObject("init", null, false).AddComponent<MeshInitialization>();
        init.ParentTarget = root;
        init.sceneObject.SetActive(true);
        // Runs one frame so that the component does its work before the checks.
        _app.World.Frame(0.02);

        Assert.Same(leaf.GetComponent<MeshFilter>()!.sharedMesh, leaf.GetComponent<MeshCollider>()!.sharedMesh);
        // A leaf gets a collider even without a mesh of its own, while branch and root are skipped
        // because they have children.
        Assert.NotNull(bare.GetComponent<MeshCollider>());
        Assert.Null(branch.GetComponent<MeshCollider>());
        Assert.Null(root.GetComponent<MeshCollider>());
    }
}
