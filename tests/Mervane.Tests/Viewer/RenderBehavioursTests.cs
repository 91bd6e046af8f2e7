/*
 * Tests small scene behaviours that change materials, lights and renderers, and the tool that
 * measures from point to point. Most set-ups build an object inactive, add and configure
 * components, then activate it, because the behaviours read their settings on waking; frames are
 * run where work waits for one. Materials are shared between test and renderer, so a change is
 * read straight from the material. The measuring tests move the main camera and run a frame, after
 * which the tool has placed its cursor, line and labels.
 */
using System.Numerics;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Projects;
using Mervane.Tests.Frame;
using Mervane.Tests.Projects;
using Mervane.Tests.Store;
using Mervane.Viewer;

namespace Mervane.Tests.Viewer;

/// <summary>The small render behaviours of the display modes and the point-to-point measure.</summary>
[Collection(StoreCollection.Name)]
public sealed class RenderBehavioursTests : StoreTest
{
    /// <summary>
    /// Makes a cube under the parent with the given material. It is assigned as the shared
    /// material, so the renderer holds this very instance and the test can read from it what a
    /// behaviour wrote.
    /// </summary>
    private static MeshRenderer Box(string name, Transform parent, Material material, bool active = true)
    {
        SceneObject o = Primitives.CreatePrimitive(PrimitiveType.Cube, name);
        o.transform.SetParent(parent, false);
        o.SetActive(active);
        MeshRenderer r = o.GetComponent<MeshRenderer>()!;
        r.sharedMaterial = material;
        return r;
    }

    [Fact]
    public void Background_render_queue_shadows_by_state_and_renderers_hidden_at_start()
    {
        using var app = new AppWorld();
        var standard = Shader.Find("Standard")!;

        // the background plane: dark when on, light when off
        var plane = new SceneObject("Background");
        plane.AddComponent<MeshRenderer>();
        ChangeBackground background = app.Place<ChangeBackground>();
        (background.plane, background.Sombre, background.Clair) = (plane, new Material(standard) { name = "Sombre" }, new Material(standard) { name = "Clair" });
        background.ChangeMaterial(true);
        Assert.Same(background.Sombre, plane.GetComponent<MeshRenderer>()!.sharedMaterial);
        background.ChangeMaterial(false);
        Assert.Same(background.Clair, plane.GetComponent<MeshRenderer>()!.sharedMaterial);

        // a forced queue reaches every shared material of the subtree, inactive objects included
        var queued = new SceneObject("Queued", null, active: false);
        // Two separate materials, one on an active and one on an inactive box, so the second queue
        // value proves that the inactive box was reached.
        Material a = new(standard), b = new(standard);
        Box("a", queued.transform, a);
        Box("b", queued.transform, b, active: false);
        // The queue is set while the object is still inactive; activating it is what applies the
        // value.
        queued.AddComponent<ForceRenderQueue>().forcedRenderQueue = 3100;
        queued.SetActive(true);
        Assert.Equal((3100, 3100), (a.renderQueue, b.renderQueue));
        Assert.Equal(2, queued.GetComponent<ForceRenderQueue>()!.renderers.Count);

        // shadows off in the chosen states, soft in the others, for the lights of the subtree (inactive ones too)
        var states = new SceneObject("StateManager").AddComponent<StateManager>();
        var lit = new SceneObject("Lights", null, active: false);
        Light sun = new SceneObject("Sun", lit.transform).AddComponent<Light>();
        var spareObject = new SceneObject("Spare", lit.transform, active: false);
        Light spare = spareObject.AddComponent<Light>();
        DisableShadowsOnMode shadows = lit.AddComponent<DisableShadowsOnMode>();
        shadows.disableStates = [StateReflection.StateType.MRState, StateReflection.StateType.ARState];
        lit.SetActive(true);
        // A frame passes before the first state change, so the shadow behaviour has started and is
        // listening by then.
        app.World.Frame();
        states.currentStateType = StateReflection.StateType.ViewerState;
        Assert.Equal((LightShadows.Soft, LightShadows.Soft), (sun.shadows, spare.shadows));
        states.currentStateType = StateReflection.StateType.MRState;
        Assert.Equal((LightShadows.None, LightShadows.None), (sun.shadows, spare.shadows));
        // Once destroyed, the behaviour must no longer react. ViewerState would turn the shadows
        // to soft if it were still listening, so None shows that it let go of the state manager.
        EngineObject.DestroyImmediate(lit);
        states.currentStateType = StateReflection.StateType.ViewerState;
        Assert.Equal(LightShadows.None, sun.shadows);

        // hidden at start (active objects only), then shown and hidden on demand
        var hidden = new SceneObject("Hidden");
        MeshRenderer shown = Box("shown", hidden.transform, a);
        MeshRenderer asleep = Box("asleep", hidden.transform, a, active: false);
        RendererBehaviour renderers = hidden.AddComponent<RendererBehaviour>();
        // Adding the component changes nothing yet; the hiding happens during the next frame. The
        // sleeping box keeps its renderer enabled, as only active objects are searched.
        Assert.True(shown.enabled);
        app.World.Frame();
        Assert.False(shown.enabled);
        Assert.True(asleep.enabled);
        renderers.EnableRenderers(true);
        Assert.True(shown.enabled);
        renderers.EnableRenderers(false);
        Assert.False(shown.enabled);
    }

    [Fact]
    public void The_scale_shader_follows_the_objects_scale_every_frame_and_reverts_even_after_the_materials_changed()
    {
        using var app = new AppWorld();
        var standard = Shader.Find("Standard")!;
        var root = new SceneObject("Network");
        // The shader input is 0.5 divided by the world scale on each axis: 0.5/2 = 0.25, 0.5/4 =
        // 0.125, 0.5/0.5 = 1.
        root.transform.localScale = new Vector3(2, 4, 0.5f);
        Material pipe = new(standard), valve = new(standard);
        MeshRenderer first = Box("pipe", root.transform, pipe);
        Box("valve", root.transform, valve, active: false);
        ApplyShader shader = root.AddComponent<ApplyShader>();
        shader.tolerenceColor = new Color(0.5f, 1f, 0f, 0.5f);
        shader.CornerOutlines = false;

        // Applies to the whole subtree, inactive valve included, and notes each material's shader
        // first so that Revert can put it back.
        shader.Apply();
        Shader scale = ModelShaders.Get(ModelShaders.Tolerance);
        Assert.Same(scale, pipe.shader);
        Assert.Same(scale, valve.shader);
        Assert.Equal(new Vector4(0.25f, 0.125f, 1f, 0f), pipe.GetVector("_Scale"));
        // The expected colour is the square of each channel: 0.5 becomes 0.25, while 0 and 1 stay
        // as they are.
        Assert.Equal(new Color(0.25f, 1f, 0f, 0.25f), pipe.GetColor("_OutlineColor"));
        Assert.Equal(0, pipe.GetInt("_CornerOutlines"));

        // every frame the inputs follow the scale; an axis of no size gets no volume rather than an infinite one
        first.transform.localScale = new Vector3(0.5f, 1f, 0f);
        shader.CornerOutlines = true;
        app.World.Frame();
        Assert.Equal(new Vector4(0.5f, 0.125f, 0f, 0f), pipe.GetVector("_Scale"));
        Assert.Equal(1, pipe.GetInt("_CornerOutlines"));

        // a second apply remembers nothing new; revert gives back the shader of a material no longer on its renderer
        shader.Apply();
        first.sharedMaterial = new Material(standard);
        // Revert has to go by the remembered materials and not by what the renderers hold now, or
        // the replaced pipe material would keep the scale shader. Its record is empty afterwards.
        shader.Revert();
        Assert.Same(standard, pipe.shader);
        Assert.Same(standard, valve.shader);
        Assert.Empty(shader.originalShaders);
    }

    [Fact]
    public void The_point_to_point_measure_labels_each_segment_and_the_cursor_and_takes_them_back_point_by_point()
    {
        using var app = new AppWorld().CaptureLogs();
        ModelScene s = ModelScene.Build(app.World);
        var camObject = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        Camera cam = camObject.AddComponent<Camera>();
        new SceneObject(nameof(CameraManager)).AddComponent<CameraManager>();
        // As a child of the camera, 2 units ahead, the cursor has a resting place that the tool
        // falls back on when the view hits nothing.
        var cursor = new SceneObject("Cursor", camObject.transform);
        cursor.transform.localPosition = new Vector3(0, 0, 2);

        var toolObject = new SceneObject(nameof(OldMeasureManager), null, active: false);
        // The line renderer is added before the tool, which must take this one over. On waking,
        // the tool then hides both itself and the cursor until measuring is switched on.
        LineRenderer line = toolObject.AddComponent<LineRenderer>();
        OldMeasureManager tool = toolObject.AddComponent<OldMeasureManager>();
        tool.cursor = cursor;
        toolObject.SetActive(true);
        Assert.Same(line, tool.lineRenderer);
        Assert.False(toolObject.activeSelf);
        Assert.False(cursor.activeSelf);
        Assert.DoesNotContain(app.Logs, l => l.Message == "MeasureManager Error Singleton");

        // the camera looks at the wall's front face (z = -0.5) from in front of it
        Vector3 wall = s.elements["wall"].transform.position;
        Vector3 face = wall + new Vector3(0, 0, -0.5f);
        tool.SetMeasureMode(true);
        Assert.True(toolObject.activeSelf && cursor.activeSelf);
        // Puts the camera 10 units in front of the target with no rotation, so it looks along +z
        // and meets the face at the target's x and y. The frame is needed for the tool to update
        // its cursor from the new view.
        void Aim(Vector3 at)
        {
            cam.transform.SetPositionAndRotation(new Vector3(at.X, at.Y, at.Z - 10f), Quaternion.Identity);
            app.World.Frame();
        }

        Aim(face);
        Assert.Equal(face, tool.lastCursorPosition);
        // The line holds the set points plus one for the cursor, so it has one position before any
        // point is set. There is no distance to label yet, hence no cursor label.
        Assert.Equal(1, line.positionCount);
        Assert.Null(tool.cursorDistanceTextMesh);

        // A, then B 0.3 higher, then C 0.4 to the side: AB, BC and the cursor labelled
        tool.AddPoint();
        Aim(face + new Vector3(0, 0.3f, 0));
        Assert.Equal("0.30 m", tool.cursorDistanceTextMesh!.text);
        Assert.Equal(CursorLabelName, tool.cursorDistanceTextMesh.sceneObject.name);
        tool.AddPoint();
        Aim(face + new Vector3(0.4f, 0.3f, 0));
        tool.AddPoint();
        // The cursor goes 0.2456 below C, which the label rounds to two decimals as 0.25 m.
        Aim(face + new Vector3(0.4f, 0.3f, 0) + new Vector3(0, -0.2456f, 0));
        Assert.Equal(["0.30 m", "0.40 m"], tool.allTextMesh.Select(o => o.GetComponent<WorldLabel>()!.text));
        Assert.All(tool.allTextMesh, o => Assert.Equal(PointsLabelName, o.name));
        Assert.Equal("0.25 m", tool.cursorDistanceTextMesh.text);
        // A segment's label sits halfway: B at (0, 0.3) and C at (0.4, 0.3) give (0.2, 0.3) from
        // the face's centre.
        Assert.Equal(face + new Vector3(0.2f, 0.3f, 0), tool.allTextMesh[1].transform.position);
        Assert.Equal(4, line.positionCount);
        // Three points take the positions 0 to 2, and the last one follows the cursor.
        Assert.Equal(tool.lastCursorPosition, line.GetPosition(3));

        // C gone: AB alone; B gone: no points label; A gone: the cursor label's object too
        tool.DeleteLastPoint();
        Assert.Equal(["0.30 m"], tool.allTextMesh.Select(o => o.GetComponent<WorldLabel>()!.text));
        Assert.Equal(3, line.positionCount);
        tool.DeleteLastPoint();
        Assert.Empty(tool.allTextMesh);
        // Kept aside because the tool drops its reference together with the last point, and the
        // label's object could not be checked after that.
        SceneObject cursorLabel = tool.cursorDistanceTextMesh.sceneObject;
        tool.DeleteLastPoint();
        Assert.True(cursorLabel.IsDestroyed);
        Assert.Null(tool.cursorDistanceTextMesh);
        Assert.Equal(1, line.positionCount);
        // Deleting with no point left does nothing and raises no error.
        tool.DeleteLastPoint();
        Assert.Empty(tool.positions);

        // looking at nothing: the cursor point is the cursor itself; off, the tool and its cursor are hidden
        cam.transform.SetPositionAndRotation(new Vector3(500, 500, 500), Quaternion.Identity);
        app.World.Frame();
        Assert.Equal(cursor.transform.position, tool.lastCursorPosition);
        tool.SetMeasureMode(false);
        Assert.False(toolObject.activeSelf || cursor.activeSelf);
    }

    /// <summary>
    /// Both cases look at the same wall face and differ only in the flag. With it set, the cursor's
    /// up axis takes the direction the face looks in; without it, the cursor stays upright in the
    /// world, whatever surface it is on.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_measure_cursor_lies_flat_or_stands_on_the_surface_it_is_on(bool follow)
    {
        using var app = new AppWorld();
        ModelScene s = ModelScene.Build(app.World);
        var camObject = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        Camera cam = camObject.AddComponent<Camera>();
        new SceneObject(nameof(CameraManager)).AddComponent<CameraManager>();
        var cursor = new SceneObject("Cursor", camObject.transform);
        OldMeasureManager tool = new SceneObject(nameof(OldMeasureManager)).AddComponent<OldMeasureManager>();
        tool.cursor = cursor;
        tool.shouldFollowHitOrientation = follow;
        // The cursor and the flag are assigned first, as switching the mode on already acts on the
        // cursor.
        tool.SetMeasureMode(true);
        cam.transform.SetPositionAndRotation(s.elements["wall"].transform.position + new Vector3(0, 0, -10), Quaternion.Identity);
        app.World.Frame();

        // the wall's front face looks towards -z: the cursor's up axis along it, or its angles left at zero
        Vector3 up = Vector3.Transform(Vector3.UnitY, cursor.transform.rotation);
        Vector3 expected = follow ? -Vector3.UnitZ : Vector3.UnitY;
        // Compared by distance with a small tolerance, since turning a vector by a quaternion
        // leaves rounding errors.
        Assert.True(Vector3.Distance(expected, up) < 1e-4f, up.ToString());
    }

    /// <summary>
    /// Taken from the tool itself, so the checks keep following the names it gives its label
    /// objects.
    /// </summary>
    private const string PointsLabelName = OldMeasureManager.PointsLabelName;
    private const string CursorLabelName = OldMeasureManager.CursorLabelName;
}
