using System.Numerics;
using Mervane.Engine;
using Raylib_cs;
using Silk.NET.OpenGL;
using Camera = Mervane.Engine.Camera;
using EngineColor = Mervane.Engine.Color;
using Mesh = Mervane.Engine.Mesh;
using Material = Mervane.Engine.Material;
using Shader = Mervane.Engine.Shader;
using Texture = Mervane.Engine.Texture;

namespace Mervane.Host.Scene3D;

/// <summary>
/// Draws the 3D scene: every enabled camera in increasing depth, into the window (its pixel
/// rectangle) or into its target texture (read back into the texture's pixels in the same frame).
/// Renderers are culled by their world bounds against each camera's view volume and by its
/// culling mask, and drawn by render queue: opaque ones first, those from queue 2501 on back to
/// front. Materials of the lit shader honour "_SrcBlend", "_DstBlend", "_ZWrite", "_Cull", the
/// alpha-test and premultiply keywords; unlit, line and wireframe shaders draw flat colour.
/// Meshes go to the GPU once (again only when they change) with 32-bit indices.
/// </summary>
public sealed unsafe class SceneRenderPass : IRenderPass, IRedrawSource, IDisposable
{
    private const int TransparentFrom = 2501;

    // clip z from 0..w (the engine's projections) to −w..w (OpenGL's)
    internal static readonly Matrix4x4 ZToGl = new(1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 2, 0, 0, 0, -1, 1);

    private readonly List<Renderer> _renderers = new();
    private readonly List<SceneItem> _items = new();
    private readonly Dictionary<StaticBatch, Dictionary<Material, List<(int first, int count)>>> _batchRanges = new(ReferenceEqualityComparer.Instance);
    private readonly List<Material> _batchMaterials = new();
    private readonly Dictionary<(int w, int h), (uint fbo, uint color, uint depth)> _targets = new();
    private readonly Dictionary<LineRenderer, Mesh> _lineMeshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(Mesh mesh, int subMesh, Material material, int order, bool mirrored), InstanceGroup> _groups = new();
    private readonly Dictionary<Material, bool> _instanceableMaterials = new(ReferenceEqualityComparer.Instance);
    private float[] _instances = new float[InstanceAttributes.Floats * 64];
    private readonly Material _lineMaterial = new(Shader.Find("Hidden/Lines")!);
    private GL? _gl;
    private GpuResources? _gpu;
    private SceneProgram? _lit;
    private SceneProgram? _unlit;
    private SceneProgram? _litInstanced;
    private SceneProgram? _unlitInstanced;
    private int _cameraDraws;
    private uint _gizmoVao;
    private uint _gizmoVbo;
    private World? _world;
    private int _shownSettings;
    private bool _useStaticBatches = true;
    private bool _useInstancing = true;

    public SceneRenderPass() => Camera.RenderHandler = RenderNow;

    public int Order => 0;

    /// <summary>The uploaded meshes and images, shared with the passes drawn after this one.</summary>
    internal GpuResources? Gpu => _gpu;

    /// <summary>The flat-colour program, shared with the passes drawn after this one.</summary>
    internal SceneProgram? UnlitProgram => _unlit;

    /// <summary>Meshes currently held on the GPU.</summary>
    public int UploadedMeshes => _gpu?.MeshCount ?? 0;

    /// <summary>Draw calls of the last camera drawn.</summary>
    public int LastDrawCalls { get; private set; }

    /// <summary>GL calls made to draw the items of the last camera drawn (state, uniforms and draws).</summary>
    public int LastGlCalls { get; private set; }

    /// <summary>
    /// Run after a camera was drawn into its target texture, before its pixels are read back, with the target's
    /// framebuffer still bound and the camera's viewport (x, y, width, height): the outlines of a report picture.
    /// </summary>
    internal Action<GL, Camera, uint, (int x, int y, int w, int h)>? textureCameraDrawn { get; set; }

    /// <summary>Draws the combined meshes through their batches (true), or every renderer on its own.</summary>
    public bool UseStaticBatches
    {
        get => _useStaticBatches;
        set => SetDrawing(ref _useStaticBatches, value);
    }

    /// <summary>
    /// Draws the opaque sub-meshes of one mesh that several renderers show with one material in one
    /// instanced draw (true), or each renderer on its own.
    /// </summary>
    public bool UseInstancing
    {
        get => _useInstancing;
        set => SetDrawing(ref _useInstancing, value);
    }

    /// <summary>A change of the way of drawing is drawn in the next frame.</summary>
    private static void SetDrawing(ref bool way, bool value)
    {
        if (way != value)
        {
            way = value;
            RenderChanges.Note();
        }
    }

    public void Draw(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        _world = world;
        Rlgl.DrawRenderBatchActive();
        GL gl = Init();
        (int fbo, int[] viewport) = SaveTarget(gl);
        try
        {
            foreach (Camera cam in Camera.allCameras)
            {
                if (cam.targetTexture is not null)
                {
                    RenderToTexture(gl, cam);
                    gl.BindFramebuffer(FramebufferTarget.Framebuffer, (uint)fbo);
                }
                else
                {
                    RenderToView(gl, cam, viewport);
                }
            }

            DrawGizmos(gl, viewport);
        }
        finally
        {
            RestoreForRaylib(gl, fbo, viewport);
            _gpu!.Frame++;
            if (_gpu.Frame % 120 == 0)
            {
                _gpu.Sweep();
            }
        }
    }

    /// <summary>
    /// Whether a camera or a light was turned on or off or given other settings, or the scene's ambient
    /// light changed, since the last frame shown (poses, meshes, materials and renderers are counted by
    /// <see cref="RenderChanges"/>).
    /// </summary>
    bool IRedrawSource.Changed(World world)
    {
        var hash = new HashCode();
        foreach (Camera cam in Camera.allCameras)
        {
            hash.Add(cam.InstanceId);
            hash.Add(cam.fieldOfView);
            hash.Add(cam.nearClipPlane);
            hash.Add(cam.farClipPlane);
            hash.Add(cam.orthographic);
            hash.Add(cam.orthographicSize);
            hash.Add(cam.cullingMask);
            hash.Add(cam.clearFlags);
            hash.Add(cam.backgroundColor);
            hash.Add(cam.rect);
            hash.Add(cam.targetTexture);
            hash.Add(cam.outlinePass);
            hash.Add(cam.hasCustomProjection ? cam.projectionMatrix : default);
        }

        foreach (Light light in Light.GetLights())
        {
            hash.Add(light.InstanceId);
            hash.Add(light.type);
            hash.Add(light.color);
            hash.Add(light.intensity);
        }

        hash.Add(RenderSettings.ambientLight);
        int now = hash.ToHashCode();
        bool changed = now != _shownSettings;
        _shownSettings = now;
        return changed;
    }

    void IRedrawSource.FrameEnded()
    {
    }

    public void Dispose()
    {
        if (ReferenceEquals(Camera.RenderHandler, (Action<Camera>)RenderNow))
        {
            Camera.RenderHandler = null;
        }

        if (_gl is null)
        {
            return;
        }

        _gpu?.Dispose();
        _lit?.Dispose();
        _unlit?.Dispose();
        _litInstanced?.Dispose();
        _unlitInstanced?.Dispose();
        foreach ((uint fbo, uint color, uint depth) in _targets.Values)
        {
            _gl.DeleteFramebuffer(fbo);
            _gl.DeleteTexture(color);
            _gl.DeleteRenderbuffer(depth);
        }

        _targets.Clear();
        _gl.DeleteVertexArray(_gizmoVao);
        _gl.DeleteBuffer(_gizmoVbo);
        _gl = null;
    }

    /// <summary>A camera's render on demand (<see cref="Camera.Render"/>): into its target texture now.</summary>
    private void RenderNow(Camera cam)
    {
        if (cam.targetTexture is null || !Raylib.IsWindowReady())
        {
            return;
        }

        _world ??= World.Current;
        Rlgl.DrawRenderBatchActive();
        GL gl = Init();
        (int fbo, int[] viewport) = SaveTarget(gl);
        try
        {
            RenderToTexture(gl, cam);
        }
        finally
        {
            RestoreForRaylib(gl, fbo, viewport);
        }
    }

    internal GL Init()
    {
        if (_gl is not null)
        {
            return _gl;
        }

        GL gl = GlContext.Api;
        _lit = new SceneProgram(gl, SceneShaders.Vertex, SceneShaders.Lit);
        _unlit = new SceneProgram(gl, SceneShaders.Vertex, SceneShaders.Unlit);
        _litInstanced = new SceneProgram(gl, SceneShaders.InstancedVertex, SceneShaders.Lit);
        _unlitInstanced = new SceneProgram(gl, SceneShaders.InstancedVertex, SceneShaders.Unlit);
        _gpu = new GpuResources(gl);
        _gizmoVao = gl.GenVertexArray();
        _gizmoVbo = gl.GenBuffer();
        _gl = gl;
        return gl;
    }

    internal static (int fbo, int[] viewport) SaveTarget(GL gl) => SaveTarget(gl, new int[4]);

    /// <summary>The bound framebuffer, and the viewport written into <paramref name="viewport"/> (four values).</summary>
    internal static (int fbo, int[] viewport) SaveTarget(GL gl, int[] viewport)
    {
        gl.GetInteger(GetPName.DrawFramebufferBinding, out int fbo);
        fixed (int* v = viewport)
        {
            gl.GetInteger(GetPName.Viewport, v);
        }

        return (fbo, viewport);
    }

    /// <summary>Leaves the state raylib assumes between its own draws.</summary>
    internal static void RestoreForRaylib(GL gl, int fbo, int[] viewport)
    {
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, (uint)fbo);
        gl.Viewport(viewport[0], viewport[1], (uint)viewport[2], (uint)viewport[3]);
        gl.Disable(EnableCap.ScissorTest);
        gl.Disable(EnableCap.DepthTest);
        gl.DepthMask(true);
        gl.Enable(EnableCap.Blend);
        gl.BlendEquation(BlendEquationModeEXT.FuncAdd);
        gl.BlendFunc(BlendingFactor.SrcAlpha, BlendingFactor.OneMinusSrcAlpha);
        gl.Enable(EnableCap.CullFace);
        gl.CullFace(TriangleFace.Back);
        gl.FrontFace(FrontFaceDirection.Ccw);
        gl.PolygonMode(TriangleFace.FrontAndBack, PolygonMode.Fill);
        gl.UseProgram(0);
        gl.BindVertexArray(0);
        gl.ActiveTexture(TextureUnit.Texture0);
        gl.BindTexture(TextureTarget.Texture2D, 0);
        EnableSectionClipping(gl, false);
    }

    /// <summary>
    /// The six clip distances the scene's programs write for the section planes, on while they draw;
    /// raylib's own programs write none, so they are off again before it draws.
    /// </summary>
    internal static void EnableSectionClipping(GL gl, bool on)
    {
        for (int i = 0; i < 6; i++)
        {
            if (on)
            {
                gl.Enable(EnableCap.ClipDistance0 + i);
            }
            else
            {
                gl.Disable(EnableCap.ClipDistance0 + i);
            }
        }
    }

    private void RenderToView(GL gl, Camera cam, int[] viewport)
    {
        Rect r = cam.rect;
        int x = viewport[0] + (int)MathF.Round(r.x * viewport[2]);
        int y = viewport[1] + (int)MathF.Round(r.y * viewport[3]);
        int w = Math.Max(1, (int)MathF.Round(r.width * viewport[2]));
        int h = Math.Max(1, (int)MathF.Round(r.height * viewport[3]));
        DrawCamera(gl, cam, x, y, w, h);
    }

    private void RenderToTexture(GL gl, Camera cam)
    {
        RenderTexture rt = cam.targetTexture!;
        if (rt.IsDestroyed)
        {
            return;
        }

        (uint fbo, _, _) = Target(gl, rt.width, rt.height);
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, fbo);
        Rect r = cam.rect;
        (int x, int y, int w, int h) view = ((int)(r.x * rt.width), (int)(r.y * rt.height), Math.Max(1, (int)(r.width * rt.width)), Math.Max(1, (int)(r.height * rt.height)));
        DrawCamera(gl, cam, view.x, view.y, view.w, view.h);
        if (textureCameraDrawn is { } drawn)
        {
            drawn(gl, cam, fbo, view);
            gl.BindFramebuffer(FramebufferTarget.Framebuffer, fbo);
        }

        // rows come back bottom-up, as the engine's images hold them
        var pixels = new byte[rt.width * rt.height * 4];
        gl.PixelStore(PixelStoreParameter.PackAlignment, 1);
        fixed (byte* p = pixels)
        {
            gl.ReadPixels(0, 0, (uint)rt.width, (uint)rt.height, Silk.NET.OpenGL.PixelFormat.Rgba, PixelType.UnsignedByte, p);
        }

        rt.SetRenderedPixels(pixels);
    }

    private (uint fbo, uint color, uint depth) Target(GL gl, int width, int height)
    {
        if (_targets.TryGetValue((width, height), out (uint, uint, uint) existing))
        {
            return existing;
        }

        uint fbo = gl.GenFramebuffer();
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, fbo);
        uint color = gl.GenTexture();
        gl.BindTexture(TextureTarget.Texture2D, color);
        gl.TexImage2D(TextureTarget.Texture2D, 0, InternalFormat.Rgba8, (uint)width, (uint)height, 0, Silk.NET.OpenGL.PixelFormat.Rgba, PixelType.UnsignedByte, null);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMinFilter, (int)GLEnum.Linear);
        gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, TextureTarget.Texture2D, color, 0);
        uint depth = gl.GenRenderbuffer();
        gl.BindRenderbuffer(RenderbufferTarget.Renderbuffer, depth);
        gl.RenderbufferStorage(RenderbufferTarget.Renderbuffer, InternalFormat.DepthComponent24, (uint)width, (uint)height);
        gl.FramebufferRenderbuffer(FramebufferTarget.Framebuffer, FramebufferAttachment.DepthAttachment, RenderbufferTarget.Renderbuffer, depth);
        GLEnum status = gl.CheckFramebufferStatus(FramebufferTarget.Framebuffer);
        gl.BindTexture(TextureTarget.Texture2D, 0);
        if (status != GLEnum.FramebufferComplete)
        {
            throw new InvalidOperationException("Off-screen target " + width + "x" + height + " is not complete: " + status);
        }

        _targets[(width, height)] = (fbo, color, depth);
        return (fbo, color, depth);
    }

    private void DrawCamera(GL gl, Camera cam, int x, int y, int w, int h)
    {
        EnableSectionClipping(gl, true);
        gl.Viewport(x, y, (uint)w, (uint)h);
        gl.Enable(EnableCap.ScissorTest);
        gl.Scissor(x, y, (uint)w, (uint)h);
        gl.DepthMask(true);
        EngineColor bg = cam.backgroundColor;
        switch (cam.clearFlags)
        {
            case CameraClearFlags.Skybox:
            case CameraClearFlags.SolidColor:
                gl.ClearColor(bg.r, bg.g, bg.b, cam.clearFlags == CameraClearFlags.Skybox ? 1f : bg.a);
                gl.Clear(ClearBufferMask.ColorBufferBit | ClearBufferMask.DepthBufferBit);
                break;
            case CameraClearFlags.Depth:
                gl.Clear(ClearBufferMask.DepthBufferBit);
                break;
        }

        Matrix4x4 view = cam.worldToCameraMatrix;
        Matrix4x4 projection = cam.projectionMatrix;
        if (!cam.hasCustomProjection)
        {
            // the view's own shape, whatever the window's is
            cam.aspect = w / (float)h;
            projection = cam.projectionMatrix;
            cam.ResetAspect();
        }

        Matrix4x4 viewProjection = view * projection;
        Plane3D[] planes = GeometryUtility.CalculateFrustumPlanes(viewProjection);
        Matrix4x4 toClip = viewProjection * ZToGl;
        Vector3 eye = cam.transform.position;
        Vector3 forward = cam.transform.forward;

        CollectItems(cam, planes, eye, forward);
        (Vector3 lightDir, Vector3 lightColor) = MainLight();
        EngineColor ambient = RenderSettings.ambientLight;

        gl.Enable(EnableCap.DepthTest);
        gl.DepthFunc(DepthFunction.Lequal);
        int calls = 0;
        var frame = new DrawFrame(toClip, eye, lightDir, lightColor, new Vector3(ambient.r, ambient.g, ambient.b), ++_cameraDraws);
        foreach (SceneItem item in _items)
        {
            calls += item.Copies is { } copies ? DrawInstanced(gl, item, copies, ref frame) : DrawItem(gl, item, ref frame);
        }

        LastDrawCalls = calls;
        LastGlCalls = frame.GlCalls;
        gl.Disable(EnableCap.ScissorTest);
    }

    private void CollectItems(Camera cam, Plane3D[] planes, Vector3 eye, Vector3 forward)
    {
        _items.Clear();
        StartGroups();
        Renderer.GetAll(_world!, _renderers);
        int mask = cam.cullingMask;
        foreach (StaticBatch gone in _batchRanges.Keys.Where(b => b.IsDestroyed || b.root.IsDestroyed).ToArray())
        {
            _batchRanges.Remove(gone);
        }

        if (UseStaticBatches)
        {
            CollectBatches(mask, planes, eye, forward);
        }

        foreach (Renderer r in _renderers)
        {
            if (!r.isActiveAndEnabled || ((1 << r.sceneObject.layer) & mask) == 0)
            {
                r.isVisible = false;
                continue;
            }

            Mesh? mesh;
            Matrix4x4 model;
            ReadOnlySpan<Material?> slots = r.MaterialSlots;
            Material? fallback = null;
            switch (r)
            {
                case MeshRenderer mr:
                    mesh = mr.mesh;
                    model = r.transform.localToWorldMatrix;
                    break;
                case SkinnedMeshRenderer sr:
                    mesh = sr.sharedMesh;
                    model = r.transform.localToWorldMatrix;
                    break;
                case LineRenderer lr:
                    mesh = LineMesh(lr);
                    model = Matrix4x4.Identity;
                    fallback = _lineMaterial;
                    break;
                default:
                    continue;
            }

            if (mesh is null || mesh.vertexCount == 0)
            {
                continue;
            }

            Bounds bounds = r is LineRenderer ? r.bounds : mesh.bounds.Transformed(model);
            bool visible = GeometryUtility.TestPlanesAABB(planes, bounds);
            r.isVisible = visible;
            if (!visible)
            {
                continue;
            }

            float distance = Vector3.Dot(bounds.center - eye, forward);
            bool batched = UseStaticBatches && IsBatched(r, mesh);
            for (int s = 0; s < mesh.subMeshCount; s++)
            {
                Material? m = s < slots.Length ? slots[s] : null;
                m ??= slots.Length == 0 || s >= slots.Length ? fallback : null;
                if (m is null || m.IsDestroyed || (batched && StaticBatch.DrawsSlot(m, TransparentFrom)))
                {
                    continue;
                }

                var item = new SceneItem(r, mesh, s, m, m.renderQueue, distance, model);
                if (UseInstancing && r is MeshRenderer { PropertyOverrides: null } && InstanceableMaterial(m))
                {
                    AddCopy(item);
                }
                else
                {
                    _items.Add(item);
                }
            }
        }

        if (UseInstancing)
        {
            AddGroups();
        }

        _items.Sort(static (a, b) =>
        {
            int q = a.Queue.CompareTo(b.Queue);
            if (q != 0)
            {
                return q;
            }

            int order = (a.Renderer?.sortingOrder ?? 0).CompareTo(b.Renderer?.sortingOrder ?? 0);
            if (order != 0)
            {
                return order;
            }

            // transparent: far to near
            if (a.Queue >= TransparentFrom)
            {
                return b.Distance.CompareTo(a.Distance);
            }

            // opaque: the draws that share a program and a material together, near to far within them
            int kind = a.Material.shader.kind.CompareTo(b.Material.shader.kind);
            if (kind != 0)
            {
                return kind;
            }

            int material = a.Material.InstanceId.CompareTo(b.Material.InstanceId);
            if (material != 0)
            {
                return material;
            }

            // a material's single draws, then its instanced ones: one change of program between them
            int instanced = (a.Copies is not null).CompareTo(b.Copies is not null);
            return instanced != 0 ? instanced : a.Distance.CompareTo(b.Distance);
        });
    }

    /// <summary>Empties the groups of copies for a camera's draws; a group no camera filled in the last one is let go.</summary>
    private void StartGroups()
    {
        _instanceableMaterials.Clear();
        foreach (((Mesh, int, Material, int, bool) key, InstanceGroup group) in _groups)
        {
            if (group.Models.Count == 0)
            {
                _groups.Remove(key);
            }

            group.Models.Clear();
        }
    }

    /// <summary>
    /// Puts an item in view of a mesh renderer without property overrides into the group of the copies of its sub-mesh
    /// with its material, its sorting order and its facing; the group is drawn at once (<see cref="AddGroups"/>).
    /// </summary>
    private void AddCopy(SceneItem item)
    {
        (Mesh, int, Material, int, bool) key = (item.Mesh, item.SubMesh, item.Material, item.Renderer!.sortingOrder, item.Model.GetDeterminant() < 0f);
        if (!_groups.TryGetValue(key, out InstanceGroup? group))
        {
            _groups[key] = group = new InstanceGroup();
        }

        if (group.Models.Count == 0 || item.Distance < group.First.Distance)
        {
            group.First = item;
        }

        group.Models.Add(item.Model);
    }

    /// <summary>One item per group of copies filled: a copy alone is drawn as itself, several as the instances of one draw, at the distance of the nearest.</summary>
    private void AddGroups()
    {
        foreach (InstanceGroup group in _groups.Values)
        {
            if (group.Models.Count == 1)
            {
                _items.Add(group.First);
            }
            else if (group.Models.Count > 1)
            {
                _items.Add(group.First with { Copies = group.Models });
            }
        }
    }

    /// <summary>A material whose opaque sub-meshes can be drawn as instances: lit or flat, in one pass (no depth pre-pass). Asked once a camera.</summary>
    private bool InstanceableMaterial(Material m)
    {
        if (!_instanceableMaterials.TryGetValue(m, out bool yes))
        {
            yes = m.renderQueue < TransparentFrom
                && m.shader.kind is ShaderKind.Lit or ShaderKind.Unlit
                && !(m.HasProperty("_DepthPrepass") && m.GetFloat("_DepthPrepass") != 0f);
            _instanceableMaterials[m] = yes;
        }

        return yes;
    }

    /// <summary>A renderer drawn through its batch for its opaque slots (a renderer with its own property overrides is drawn alone).</summary>
    private static bool IsBatched(Renderer r, Mesh mesh) =>
        r is MeshRenderer mr && mr.staticBatch is { } b && b.Draws(mr, mesh) && r.PropertyOverrides is null;

    /// <summary>
    /// One item per material of each batch in view: the index ranges of its shown members in view
    /// that have that material now, neighbouring ranges joined.
    /// </summary>
    private void CollectBatches(int mask, Plane3D[] planes, Vector3 eye, Vector3 forward)
    {
        foreach (StaticBatch batch in StaticBatch.All(_world!))
        {
            if (!batch.root.sceneObject.activeInHierarchy)
            {
                continue;
            }

            Bounds bounds = batch.bounds;
            if (!GeometryUtility.TestPlanesAABB(planes, bounds))
            {
                continue;
            }

            // each batch its own lists: the items keep them until the camera is drawn
            if (!_batchRanges.TryGetValue(batch, out Dictionary<Material, List<(int first, int count)>>? ranges))
            {
                _batchRanges[batch] = ranges = new Dictionary<Material, List<(int first, int count)>>(ReferenceEqualityComparer.Instance);
            }

            batch.GatherDraws(mask, TransparentFrom, ranges, _batchMaterials, planes);
            float distance = Vector3.Dot(bounds.center - eye, forward);
            Matrix4x4 model = batch.root.localToWorldMatrix;
            foreach (Material m in _batchMaterials)
            {
                _items.Add(new SceneItem(null, batch.mesh, 0, m, m.renderQueue, distance, model) { Ranges = ranges[m] });
            }
        }
    }

    /// <summary>
    /// The copies of the item's sub-mesh with its material in one draw: each copy's model matrix, and the
    /// normal matrix from it, are an instance's.
    /// </summary>
    private int DrawInstanced(GL gl, SceneItem item, List<Matrix4x4> copies, ref DrawFrame f)
    {
        int count = copies.Count;
        int floats = count * InstanceAttributes.Floats;
        if (_instances.Length < floats)
        {
            _instances = new float[Math.Max(floats, _instances.Length * 2)];
        }

        Span<float> data = _instances.AsSpan(0, floats);
        for (int k = 0; k < count; k++)
        {
            Matrix4x4 model = copies[k];
            Span<float> at = data.Slice(k * InstanceAttributes.Floats, InstanceAttributes.Floats);
            System.Runtime.InteropServices.MemoryMarshal.Write(System.Runtime.InteropServices.MemoryMarshal.AsBytes(at), in model);
            Matrix4x4 normal = Matrix4x4.Invert(model, out Matrix4x4 inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity;
            at[16] = normal.M11;
            at[17] = normal.M12;
            at[18] = normal.M13;
            at[19] = normal.M21;
            at[20] = normal.M22;
            at[21] = normal.M23;
            at[22] = normal.M31;
            at[23] = normal.M32;
            at[24] = normal.M33;
        }

        _gpu!.FillInstances(data);
        f.GlCalls += 2;
        f.Instances = (uint)count;
        try
        {
            return DrawItem(gl, item, ref f);
        }
        finally
        {
            f.Instances = 0;
        }
    }

    private int DrawItem(GL gl, SceneItem item, ref DrawFrame f)
    {
        Material m = item.Material;
        ShaderKind kind = m.shader.kind;
        GpuMesh gpu = _gpu!.Mesh(item.Mesh);
        if (item.SubMesh >= gpu.Parts.Length)
        {
            return 0;
        }

        (int offset, int count, MeshTopology topology) = gpu.Parts[item.SubMesh];
        if (count == 0 || item.Ranges is { Count: 0 })
        {
            return 0;
        }

        bool instanced = f.Instances > 0;
        SceneProgram program = kind == ShaderKind.Lit ? (instanced ? _litInstanced! : _lit!) : (instanced ? _unlitInstanced! : _unlit!);
        if (!ReferenceEquals(program, f.Program))
        {
            gl.UseProgram(program.Handle);
            f.GlCalls++;
            f.Program = program;
            f.Material = null;
            if (program.CameraDraw != f.CameraDraw)
            {
                // the camera's light, eye and view, once per camera on each program
                program.CameraDraw = f.CameraDraw;
                if (kind == ShaderKind.Lit)
                {
                    gl.Uniform3(program.LightDir, f.LightDir.X, f.LightDir.Y, f.LightDir.Z);
                    gl.Uniform3(program.LightColor, f.LightColor.X, f.LightColor.Y, f.LightColor.Z);
                    gl.Uniform3(program.Ambient, f.Ambient.X, f.Ambient.Y, f.Ambient.Z);
                    gl.Uniform3(program.ViewPos, f.Eye.X, f.Eye.Y, f.Eye.Z);
                    f.GlCalls += 4;
                }

                if (instanced)
                {
                    Matrix4x4 toClip = f.ToClip;
                    gl.UniformMatrix4(program.ViewProjection, 1, false, (float*)&toClip);
                    f.GlCalls++;
                }
            }
        }

        Matrix4x4 model = item.Model;
        if (!instanced)
        {
            Matrix4x4 mvp = model * f.ToClip;
            gl.UniformMatrix4(program.Mvp, 1, false, (float*)&mvp);
            gl.UniformMatrix4(program.Model, 1, false, (float*)&model);
            Matrix4x4 normal = Matrix4x4.Invert(model, out Matrix4x4 inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity;
            float* n3 = stackalloc float[9] { normal.M11, normal.M12, normal.M13, normal.M21, normal.M22, normal.M23, normal.M31, normal.M32, normal.M33 };
            gl.UniformMatrix3(program.NormalMatrix, 1, false, n3);
            f.GlCalls += 3;
        }

        MaterialPropertyBlock? block = item.Renderer?.PropertyOverrides;
        bool isLine = item.Renderer is LineRenderer;
        if (!ReferenceEquals(m, f.Material) || block is not null || f.HadBlock || isLine != f.WasLine)
        {
            SetMaterial(gl, program, m, kind, block, isLine, ref f);
            f.Material = m;
            f.HadBlock = block is not null;
            f.WasLine = isLine;
            f.Mirrored = null;
        }

        bool mirrored = model.GetDeterminant() < 0f;
        if (f.Mirrored != mirrored)
        {
            // faces run clockwise seen from the front; a mirroring matrix turns that around
            gl.FrontFace(mirrored ? FrontFaceDirection.Ccw : FrontFaceDirection.CW);
            f.GlCalls++;
            f.Mirrored = mirrored;
        }

        if (gpu.Vao != f.Vao)
        {
            gl.BindVertexArray(gpu.Vao);
            f.GlCalls++;
            f.Vao = gpu.Vao;
        }

        var primitive = (Silk.NET.OpenGL.PrimitiveType)(GLEnum)GpuResources.ToGl(topology);
        bool depthPrepass = kind == ShaderKind.Lit && m.HasProperty("_DepthPrepass") && m.GetFloat("_DepthPrepass") != 0f;
        if (depthPrepass)
        {
            // transparency mask: the nearest surface of the object takes the depth, then only it is blended
            gl.ColorMask(false, false, false, false);
            gl.DepthMask(true);
            Draw(gl, item, primitive, offset, count, ref f);
            gl.ColorMask(true, true, true, true);
            gl.DepthMask(false);
            f.GlCalls += 4;
        }

        Draw(gl, item, primitive, offset, count, ref f);

        if (kind == ShaderKind.Wireframe || depthPrepass)
        {
            gl.PolygonMode(TriangleFace.FrontAndBack, PolygonMode.Fill);
            f.GlCalls++;
            f.Material = null;
        }

        return 1;
    }

    /// <summary>The item's triangles: one range, or a batch's ranges in one call.</summary>
    private static void Draw(GL gl, SceneItem item, Silk.NET.OpenGL.PrimitiveType primitive, int offset, int count, ref DrawFrame f)
    {
        f.GlCalls++;
        if (f.Instances > 0)
        {
            gl.DrawElementsInstanced(primitive, (uint)count, DrawElementsType.UnsignedInt, (void*)(offset * sizeof(uint)), f.Instances);
            return;
        }

        if (item.Ranges is not { } ranges)
        {
            gl.DrawElements(primitive, (uint)count, DrawElementsType.UnsignedInt, (void*)(offset * sizeof(uint)));
            return;
        }

        if (ranges.Count == 1)
        {
            gl.DrawElements(primitive, (uint)ranges[0].count, DrawElementsType.UnsignedInt, (void*)((offset + ranges[0].first) * sizeof(uint)));
            return;
        }

        int n = ranges.Count;
        uint[] counts = System.Buffers.ArrayPool<uint>.Shared.Rent(n);
        nint[] starts = System.Buffers.ArrayPool<nint>.Shared.Rent(n);
        try
        {
            for (int i = 0; i < n; i++)
            {
                counts[i] = (uint)ranges[i].count;
                starts[i] = (offset + ranges[i].first) * sizeof(uint);
            }

            fixed (uint* c = counts)
            fixed (nint* st = starts)
            {
                gl.MultiDrawElements(primitive, c, DrawElementsType.UnsignedInt, (void**)st, (uint)n);
            }
        }
        finally
        {
            System.Buffers.ArrayPool<uint>.Shared.Return(counts);
            System.Buffers.ArrayPool<nint>.Shared.Return(starts);
        }
    }

    /// <summary>The material's inputs and render states on the bound program.</summary>
    private void SetMaterial(GL gl, SceneProgram program, Material m, ShaderKind kind, MaterialPropertyBlock? block, bool isLine, ref DrawFrame f)
    {
        EngineColor color = m.HasProperty("_Color") ? m.GetColor("_Color") : EngineColor.white;
        Texture? texture = m.HasProperty("_MainTex") ? m.GetTexture("_MainTex") : null;
        if (block is not null)
        {
            if (block.HasProperty("_Color"))
            {
                color = block.GetColor("_Color");
            }

            texture = block.GetTexture("_MainTex") ?? texture;
        }

        gl.Uniform4(program.Color, color.r, color.g, color.b, color.a);
        Vector2 scale = m.GetTextureScale("_MainTex"), offsetST = m.GetTextureOffset("_MainTex");
        gl.Uniform4(program.TexST, scale.X, scale.Y, offsetST.X, offsetST.Y);
        (float sin, float cos) = MathF.SinCos(m.HasProperty("_Angle") ? m.GetFloat("_Angle") : 0f);
        gl.Uniform2(program.TexTurn, cos, sin);
        gl.ActiveTexture(TextureUnit.Texture0);
        gl.BindTexture(TextureTarget.Texture2D, _gpu!.Texture(texture));
        gl.Uniform1(program.MainTex, 0);
        gl.Uniform1(program.HasTexture, texture is null ? 0 : 1);
        f.GlCalls += 6;
        if (kind == ShaderKind.Lit)
        {
            gl.Uniform1(program.AlphaTest, m.IsKeywordEnabled("_ALPHATEST_ON") ? 1 : 0);
            gl.Uniform1(program.Cutoff, m.GetFloat("_Cutoff"));
            gl.Uniform1(program.Premultiply, m.IsKeywordEnabled("_ALPHAPREMULTIPLY_ON") ? 1 : 0);
            EngineColor emission = m.HasProperty("_EmissionColor") && m.IsKeywordEnabled("_EMISSION") ? m.GetColor("_EmissionColor") : EngineColor.black;
            gl.Uniform3(program.Emission, emission.r, emission.g, emission.b);
            gl.Uniform1(program.Glossiness, Math.Clamp(m.GetFloat("_Glossiness"), 0f, 1f));
            f.GlCalls += 5;
            f.GlCalls += ApplyModelShaderInputs(gl, program, m);
        }
        else
        {
            gl.Uniform1(program.UseVertexColor, kind == ShaderKind.Lines || isLine ? 1 : 0);
            gl.Uniform1(program.PlaneCount, 0);
            f.GlCalls += 2;
        }

        f.GlCalls += ApplyRenderState(gl, m, kind);
    }

    /// <summary>
    /// Inputs of the model's display shaders on the lit program: the section planes of the cut
    /// shader ("_RealArraySize", "_Normals", "_Positions") and the tolerance volume ("_Scale" along
    /// the normals, drawn in "_OutlineColor"). Other materials get no cut and no inflation.
    /// </summary>
    internal static int ApplyModelShaderInputs(GL gl, SceneProgram program, Material m)
    {
        int calls = 2;
        int planes = m.HasProperty("_RealArraySize") ? Math.Clamp((int)m.GetFloat("_RealArraySize"), 0, 6) : 0;
        ReadOnlySpan<Vector4> normals = m.ReadVectorArray("_Normals");
        ReadOnlySpan<Vector4> positions = m.ReadVectorArray("_Positions");
        planes = Math.Min(planes, Math.Min(normals.Length, positions.Length));
        gl.Uniform1(program.PlaneCount, planes);
        if (planes > 0)
        {
            float* n = stackalloc float[planes * 4];
            float* p = stackalloc float[planes * 4];
            for (int i = 0; i < planes; i++)
            {
                n[(4 * i) + 0] = normals[i].X;
                n[(4 * i) + 1] = normals[i].Y;
                n[(4 * i) + 2] = normals[i].Z;
                n[(4 * i) + 3] = 0f;
                p[(4 * i) + 0] = positions[i].X;
                p[(4 * i) + 1] = positions[i].Y;
                p[(4 * i) + 2] = positions[i].Z;
                p[(4 * i) + 3] = 0f;
            }

            gl.Uniform4(program.PlaneNormals, (uint)planes, n);
            gl.Uniform4(program.PlanePositions, (uint)planes, p);
            calls += 2;
        }

        Vector3 inflate = Vector3.Zero;
        if (m.HasProperty("_Scale") && m.HasProperty("_OutlineColor"))
        {
            Vector4 v = m.GetVector("_Scale");
            inflate = v == Vector4.Zero ? new Vector3(m.GetFloat("_Scale")) : new Vector3(v.X, v.Y, v.Z);
            EngineColor outline = m.GetColor("_OutlineColor");
            gl.Uniform4(program.Color, outline.r, outline.g, outline.b, outline.a);
            calls++;
        }

        gl.Uniform3(program.Inflate, inflate.X, inflate.Y, inflate.Z);
        return calls;
    }

    private static int ApplyRenderState(GL gl, Material m, ShaderKind kind)
    {
        int src = m.HasProperty("_SrcBlend") ? m.GetInt("_SrcBlend") : 1;
        int dst = m.HasProperty("_DstBlend") ? m.GetInt("_DstBlend") : 0;
        int calls = 4;
        if (src == 1 && dst == 0)
        {
            gl.Disable(EnableCap.Blend);
        }
        else
        {
            gl.Enable(EnableCap.Blend);
            gl.BlendEquation(BlendEquationModeEXT.FuncAdd);
            gl.BlendFunc(ToGl(src), ToGl(dst));
            calls += 2;
        }

        gl.DepthMask(!m.HasProperty("_ZWrite") || m.GetFloat("_ZWrite") != 0f);
        int cull = kind is ShaderKind.Lines or ShaderKind.Wireframe ? 0 : m.HasProperty("_Cull") ? m.GetInt("_Cull") : 2;
        if (cull == 0)
        {
            gl.Disable(EnableCap.CullFace);
        }
        else
        {
            gl.Enable(EnableCap.CullFace);
            gl.CullFace(cull == 1 ? TriangleFace.Front : TriangleFace.Back);
            calls++;
        }

        gl.PolygonMode(TriangleFace.FrontAndBack, kind == ShaderKind.Wireframe ? PolygonMode.Line : PolygonMode.Fill);
        return calls;
    }

    private static BlendingFactor ToGl(int factor) => factor switch
    {
        0 => BlendingFactor.Zero,
        1 => BlendingFactor.One,
        2 => BlendingFactor.DstColor,
        3 => BlendingFactor.SrcColor,
        4 => BlendingFactor.OneMinusDstColor,
        5 => BlendingFactor.SrcAlpha,
        6 => BlendingFactor.OneMinusSrcColor,
        7 => BlendingFactor.DstAlpha,
        8 => BlendingFactor.OneMinusDstAlpha,
        9 => BlendingFactor.SrcAlphaSaturate,
        10 => BlendingFactor.OneMinusSrcAlpha,
        _ => BlendingFactor.One,
    };

    /// <summary>The first enabled directional light, else a soft light from above.</summary>
    private static (Vector3 direction, Vector3 color) MainLight()
    {
        foreach (Light light in Light.GetLights())
        {
            if (light.type == LightType.Directional)
            {
                EngineColor c = light.color * light.intensity;
                return (Vector3.Normalize(light.transform.forward), new Vector3(c.r, c.g, c.b));
            }
        }

        return (Vector3.Normalize(new Vector3(-0.3f, -1f, 0.5f)), new Vector3(0.75f));
    }

    /// <summary>A line renderer's points as a world-space line mesh with its colour ramp in the vertex colours.</summary>
    private Mesh LineMesh(LineRenderer lr)
    {
        if (!_lineMeshes.TryGetValue(lr, out Mesh? mesh))
        {
            mesh = new Mesh();
            _lineMeshes[lr] = mesh;
        }

        Vector3[] points = lr.GetWorldPositions();
        int n = points.Length;
        var colors = new Color32[n];
        for (int i = 0; i < n; i++)
        {
            colors[i] = EngineColor.Lerp(lr.startColor, lr.endColor, n <= 1 ? 0 : i / (float)(n - 1)).ToColor32();
        }

        var indices = new List<int>();
        for (int i = 0; i + 1 < n; i++)
        {
            indices.Add(i);
            indices.Add(i + 1);
        }

        if (lr.loop && n > 2)
        {
            indices.Add(n - 1);
            indices.Add(0);
        }

        Vector3[] old = mesh.vertices;
        if (!old.AsSpan().SequenceEqual(points) || mesh.colors32.Length != n || !mesh.colors32.AsSpan().SequenceEqual(colors))
        {
            mesh.Clear();
            mesh.vertices = points;
            mesh.colors32 = colors;
            mesh.SetIndices(indices, MeshTopology.Lines, 0);
        }

        return mesh;
    }

    /// <summary>Debug drawings (when turned on) seen through the main camera.</summary>
    private void DrawGizmos(GL gl, int[] viewport)
    {
        GizmoCommand[] commands = Gizmos.TakeCommands();
        Camera? cam = Camera.main;
        if (commands.Length == 0 || cam is null || cam.targetTexture is not null)
        {
            return;
        }

        var vertices = new List<GpuVertex>();
        foreach (GizmoCommand c in commands)
        {
            Color32 color = c.color.ToColor32();
            if (c.shape == GizmoShape.Line)
            {
                vertices.Add(new GpuVertex { Position = c.a, Color = color });
                vertices.Add(new GpuVertex { Position = c.b, Color = color });
                continue;
            }

            // three great circles (filled spheres are drawn the same way, small enough to read as dots)
            const int Segments = 16;
            for (int axis = 0; axis < 3; axis++)
            {
                for (int s = 0; s < Segments; s++)
                {
                    vertices.Add(new GpuVertex { Position = c.a + (Circle(axis, s / (float)Segments) * c.radius), Color = color });
                    vertices.Add(new GpuVertex { Position = c.a + (Circle(axis, (s + 1) / (float)Segments) * c.radius), Color = color });
                }
            }
        }

        gl.Viewport(viewport[0], viewport[1], (uint)viewport[2], (uint)viewport[3]);
        gl.BindVertexArray(_gizmoVao);
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, _gizmoVbo);
        GpuVertex[] data = vertices.ToArray();
        fixed (GpuVertex* v = data)
        {
            gl.BufferData(BufferTargetARB.ArrayBuffer, (nuint)(data.Length * sizeof(GpuVertex)), v, BufferUsageARB.StreamDraw);
        }

        uint stride = (uint)sizeof(GpuVertex);
        gl.EnableVertexAttribArray(0);
        gl.VertexAttribPointer(0, 3, VertexAttribPointerType.Float, false, stride, (void*)0);
        gl.EnableVertexAttribArray(3);
        gl.VertexAttribPointer(3, 4, VertexAttribPointerType.UnsignedByte, true, stride, (void*)32);
        gl.UseProgram(_unlit!.Handle);
        Matrix4x4 mvp = cam.worldToCameraMatrix * cam.projectionMatrix * ZToGl;
        Matrix4x4 identity = Matrix4x4.Identity;
        gl.UniformMatrix4(_unlit.Mvp, 1, false, (float*)&mvp);
        gl.UniformMatrix4(_unlit.Model, 1, false, (float*)&identity);
        gl.Uniform4(_unlit.Color, 1f, 1f, 1f, 1f);
        gl.Uniform4(_unlit.TexST, 1f, 1f, 0f, 0f);
        gl.Uniform1(_unlit.HasTexture, 0);
        gl.Uniform1(_unlit.UseVertexColor, 1);
        gl.Disable(EnableCap.DepthTest);
        gl.Disable(EnableCap.Blend);
        gl.DrawArrays(Silk.NET.OpenGL.PrimitiveType.Lines, 0, (uint)data.Length);
    }

    private static Vector3 Circle(int axis, float t)
    {
        float a = t * MathF.Tau;
        (float s, float c) = MathF.SinCos(a);
        return axis switch
        {
            0 => new Vector3(c, s, 0),
            1 => new Vector3(c, 0, s),
            _ => new Vector3(0, c, s),
        };
    }

    /// <summary>One draw: a renderer's sub-mesh, or (with <see cref="Ranges"/>) the ranges of a batch's members that share a material.</summary>
    private readonly record struct SceneItem(Renderer? Renderer, Mesh Mesh, int SubMesh, Material Material, int Queue, float Distance, Matrix4x4 Model)
    {
        public List<(int first, int count)>? Ranges { get; init; }

        /// <summary>For the copies of one sub-mesh shown by several renderers with one material: the model matrix of each, drawn as instances.</summary>
        public List<Matrix4x4>? Copies { get; init; }
    }

    /// <summary>The copies in view of one sub-mesh with one material, sorting order and facing, gathered for a camera's draws.</summary>
    private sealed class InstanceGroup
    {
        public readonly List<Matrix4x4> Models = new();

        /// <summary>The nearest copy: the group is drawn as its item, at its distance.</summary>
        public SceneItem First;
    }

    /// <summary>What one camera's draws share, and the GL state the last draw left.</summary>
    private struct DrawFrame(Matrix4x4 toClip, Vector3 eye, Vector3 lightDir, Vector3 lightColor, Vector3 ambient, int cameraDraw)
    {
        /// <summary>The number of this camera draw among the pass's (see <see cref="SceneProgram.CameraDraw"/>).</summary>
        public readonly int CameraDraw = cameraDraw;
        public readonly Matrix4x4 ToClip = toClip;
        public readonly Vector3 Eye = eye;
        public readonly Vector3 LightDir = lightDir;
        public readonly Vector3 LightColor = lightColor;
        public readonly Vector3 Ambient = ambient;
        public SceneProgram? Program;
        public Material? Material;
        public bool HadBlock;
        public bool WasLine;
        public bool? Mirrored;
        public uint Vao;
        public int GlCalls;

        /// <summary>Instances of the draw being made (0: a single draw).</summary>
        public uint Instances;
    }
}
