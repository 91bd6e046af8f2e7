/*
 * Checks camera maths, material data, renderer bounds and mesh combining through the values they
 * return, with no image drawn. The test runner makes a new instance of the class for each case, so
 * a case starts with its own World and ends with Dispose. Camera tests share MakeCamera, which
 * supplies a posed camera with a known pixel size; the other tests build their material, primitive
 * or mesh themselves. Expected numbers follow from those fixed sizes and poses, so changing a
 * setup value means working out the assertions again.
 */
using System.Numerics;

namespace Mervane.Engine.Tests;

public sealed class RenderingDataTests : IDisposable
{
    private readonly World _world = new(new ManualClock());

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The position and the two-axis tilt are off the world axes, so a conversion that ignored
    /// either would miss. The 640 by 480 target fixes the screen centre at (320, 240), and the tag
    /// lets the camera be found as Camera.main.
    /// </summary>
    private static Camera MakeCamera(bool orthographic)
    {
        var o = new SceneObject("cam") { tag = Camera.MainCameraTag };
        o.transform.position = new Vector3(1, 2, -10);
        o.transform.localEulerAngles = new Vector3(10, 20, 0);
        Camera c = o.AddComponent<Camera>();
        c.orthographic = orthographic;
        c.targetTexture = new RenderTexture(640, 480);
        return c;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void World_screen_and_ray_conversions_agree(bool orthographic)
    {
        Camera cam = MakeCamera(orthographic);
        // A point straight along forward projects to the middle of the view in both projections,
        // and its z is the distance from the camera, here 7.
        Vector3 ahead = cam.transform.position + (cam.transform.forward * 7f);
        Vector3 v = cam.WorldToViewportPoint(ahead);
        Assert.True(Vector3.Distance(new Vector3(0.5f, 0.5f, 7f), v) < 1e-3f, v.ToString());
        // The tolerance is wider than for the viewport because an error there grows by up to 640
        // when turned into pixels.
        Assert.True(Vector3.Distance(new Vector3(320, 240, 7), cam.WorldToScreenPoint(ahead)) < 0.05f);

        // a point up and to the right lands in the upper-right quarter (origin bottom-left)
        Vector3 p = ahead + (cam.transform.up * 1f) + (cam.transform.right * 1f);
        Vector3 s = cam.WorldToScreenPoint(p);
        Assert.True(s.X > 320 && s.Y > 240);

        // back from the screen point: the same world point, and the ray through it passes there
        Assert.True(Vector3.Distance(p, cam.ScreenToWorldPoint(s)) < 1e-3f);
        Ray ray = cam.ScreenPointToRay(s);
        Vector3 toP = p - ray.origin;
        // The cross product of parallel directions has length zero, so a small length means that
        // the ray runs through p.
        Assert.True(Vector3.Cross(ray.direction, Vector3.Normalize(toP)).Length() < 1e-3f);
        // The ray starts on the near plane, not at the camera. The dot product measures depth
        // along forward only, so it also holds for an orthographic ray that starts off the axis.
        Assert.Equal(cam.nearClipPlane, Vector3.Dot(ray.origin - cam.transform.position, cam.transform.forward), 3);
    }

    [Fact]
    public void Main_camera_is_the_enabled_one_tagged_main_camera()
    {
        // This camera has no main tag, so it must not be picked even while it is the only one.
        new SceneObject("other").AddComponent<Camera>();
        Assert.Null(Camera.main);
        Camera cam = MakeCamera(false);
        Assert.Same(cam, Camera.main);
        cam.enabled = false;
        Assert.Null(Camera.main);
        cam.enabled = true;
        // Destruction is immediate, so the next lines can already see the camera gone; the
        // untagged one is what remains in allCameras.
        EngineObject.DestroyImmediate(cam.sceneObject);
        Assert.Null(Camera.main);
        Assert.Single(Camera.allCameras);
    }

    [Fact]
    public void Frustum_planes_keep_what_is_in_view()
    {
        Camera cam = MakeCamera(false);
        Plane3D[] planes = cam.CalculateFrustumPlanes();
        Vector3 ahead = cam.transform.position + (cam.transform.forward * 20f);
        Assert.True(GeometryUtility.TestPlanesAABB(planes, new Bounds(ahead, Vector3.One)));
        // Five units behind the camera fails the near side, and 2000 units ahead lies past the far
        // plane, although both boxes sit on the view axis.
        Assert.False(GeometryUtility.TestPlanesAABB(planes, new Bounds(cam.transform.position - (cam.transform.forward * 5f), Vector3.One)));
        Assert.False(GeometryUtility.TestPlanesAABB(planes, new Bounds(cam.transform.position + (cam.transform.forward * 2000f), Vector3.One)));
    }

    [Fact]
    public void Materials_read_shader_defaults_copy_deeply_and_take_the_shader_queue()
    {
        var m = new Material(Shader.Find("Standard")!);
        Assert.Equal(Color.white, m.color);
        Assert.Equal(0.5f, m.GetFloat("_Glossiness"));
        Assert.True(m.HasProperty("_Mode"));
        Assert.False(m.HasProperty("_Nope"));
        Assert.Equal(2000, m.renderQueue);

        m.SetInt("_SrcBlend", 5);
        // A value stored as an integer is readable as a float under the same name.
        Assert.Equal(5f, m.GetFloat("_SrcBlend"));
        m.SetVectorArray("_Normals", [Vector4.UnitX, Vector4.UnitY]);
        m.EnableKeyword("_ALPHABLEND_ON");
        m.renderQueue = 3000;

        var copy = new Material(m);
        // Changing the source after the copy shows whether the two share an array or a keyword
        // set; the copy must keep both old vectors and the keyword.
        m.SetVectorArray("_Normals", [Vector4.UnitZ]);
        m.DisableKeyword("_ALPHABLEND_ON");
        Assert.Equal([Vector4.UnitX, Vector4.UnitY], copy.GetVectorArray("_Normals"));
        Assert.True(copy.IsKeywordEnabled("_ALPHABLEND_ON"));
        Assert.Equal(3000, copy.renderQueue);

        // Setting -1 drops the material's own queue, so reading it gives the shader's 2000 again.
        copy.renderQueue = -1;
        Assert.Equal(2000, copy.renderQueue);
        Assert.Null(Shader.Find("No/Such/Shader"));
    }

    [Fact]
    public void Renderer_material_is_an_own_copy_made_once()
    {
        SceneObject o = Primitives.CreatePrimitive(PrimitiveType.Cube);
        var r = o.GetComponent<MeshRenderer>()!;
        Material shared = r.sharedMaterial!;
        // Reading material makes the copy and also installs it as sharedMaterial, so the original
        // has to be fetched first to be compared.
        Material own = r.material!;
        Assert.NotSame(shared, own);
        Assert.Same(own, r.material);
        Assert.Same(own, r.sharedMaterial);

        o.transform.position = new Vector3(3, 0, 0);
        o.transform.localScale = new Vector3(2, 2, 2);
        // A unit cube scaled by 2 reaches 1 from its centre, so around x = 3 it spans 2 to 4.
        Assert.Equal(new Vector3(2, -1, -1), r.bounds.min);
        Assert.Equal(new Vector3(4, 1, 1), r.bounds.max);
    }

    [Fact]
    public void Combine_applies_matrices_keeps_every_vertex_and_flips_mirrored_faces()
    {
        Mesh quad = Primitives.Quad();
        var a = new CombineInstance { mesh = quad, transform = Matrix4x4.CreateTranslation(10, 0, 0) };
        // A negative scale on one axis reverses the winding of the triangles, so Combine must swap
        // it back or this copy would face +Z.
        var b = new CombineInstance { mesh = quad, transform = Matrix4x4.CreateScale(-1, 1, 1) };
        var combined = new Mesh();
        combined.CombineMeshes([a, b]);

        Assert.Equal(8, combined.vertexCount);
        Assert.Equal(1, combined.subMeshCount);
        Assert.Equal(12, combined.triangles.Length);
        // The mirrored quad still spans -0.5 to 0.5 in x and the moved one 9.5 to 10.5; the bounds
        // enclose both.
        Assert.Equal(new Vector3(-0.5f, -0.5f, 0), combined.bounds.min);
        Assert.Equal(new Vector3(10.5f, 0.5f, 0), combined.bounds.max);

        // both copies still face −Z
        int[] t = combined.triangles;
        Vector3[] v = combined.vertices;
        for (int k = 0; k < t.Length; k += 3)
        {
            Vector3 n = Vector3.Cross(v[t[k + 1]] - v[t[k]], v[t[k + 2]] - v[t[k]]);
            Assert.True(n.Z < 0, $"triangle {k / 3} faces {n}");
        }

        // Index 5 is the second vertex of the mirrored quad, whose vertices follow the first
        // quad's 0 to 3. Mirroring x leaves a normal along -Z as it was.
        Assert.Equal(-Vector3.UnitZ, combined.normals[5]);
        // A normal array must match the vertex count; 3 against 8 is refused.
        Assert.Throws<ArgumentException>(() => combined.normals = new Vector3[3]);
    }
}
