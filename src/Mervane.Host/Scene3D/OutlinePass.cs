using System.Numerics;
using Mervane.Engine;
using Raylib_cs;
using Silk.NET.OpenGL;
using Camera = Mervane.Engine.Camera;
using EngineColor = Mervane.Engine.Color;
using Material = Mervane.Engine.Material;
using Mesh = Mervane.Engine.Mesh;
using Transform = Mervane.Engine.Transform;

namespace Mervane.Host.Scene3D;

/// <summary>
/// Draws the outlines of the scene over the main camera's picture, after the scene and before the
/// interface, while the camera's outline pass is on. The outlined renderers are drawn in their
/// outline colours into a mask of the window's size; two steps over the part of the view that holds
/// them (the nearest masked pixel along each row, then along each column from the rows' ones) then
/// colour every pixel outside the mask that lies within <see cref="Width"/> pixels of it, in the
/// colour of the nearest masked pixel. The mask is drawn over the other geometry (the
/// outlines in use are overlays); where outlined renderers cover one another the higher
/// <see cref="Outline.rank"/> is drawn over the lower, else the nearer over the farther.
/// Nothing is drawn while nothing is outlined.
/// <para>
/// What to draw is worked out again only when the outlines or the outlined renderers change (an
/// outline enabled, disabled or recoloured; a renderer shown, hidden, moved to another layer, given
/// another mesh or other materials): at rest a frame allocates nothing. Renderers drawn through a
/// combined mesh are drawn through it, all the outlined ranges of one material and one colour in a
/// single call, so a large selection costs draw calls by its materials and colours rather than by
/// its elements; the mask is cleared and drawn only over the outlined part of the view. A camera
/// drawn into a texture (a report picture) gets its outlines the same way when its outline pass is on.
/// </para>
/// </summary>
public sealed unsafe class OutlinePass : IRenderPass, IRedrawSource, IDisposable
{
    /// <summary>Outline thickness in pixels.</summary>
    public const int Width = 3;

    private const string CompositeVertex = """
        #version 330 core
        void main()
        {
            vec2 p = vec2((gl_VertexID << 1) & 2, gl_VertexID & 2);
            gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0);
        }
        """;

    // first step, along the rows: the nearest masked pixel of the row within the width, its colour
    // with its distance in the alpha ((dx + 1) / 8; 0 when there is none)
    private const string RowsFragment = """
        #version 330 core
        uniform sampler2D uMask;
        uniform ivec2 uSize;
        uniform int uWidth;
        out vec4 fragColor;
        void main()
        {
            ivec2 p = ivec2(gl_FragCoord.xy);
            int best = 1000;
            vec3 color = vec3(0.0);
            for (int dx = -uWidth; dx <= uWidth; dx++)
            {
                vec4 m = texelFetch(uMask, ivec2(clamp(p.x + dx, 0, uSize.x - 1), p.y), 0);
                if (m.a > 0.5 && abs(dx) < best)
                {
                    best = abs(dx);
                    color = m.rgb;
                }
            }

            fragColor = best > uWidth ? vec4(0.0) : vec4(color, float(best + 1) / 8.0);
        }
        """;

    // second step, along the columns, into the view: the nearest masked pixel within the width,
    // from the rows' nearest ones; masked pixels themselves are left alone
    private const string CompositeFragment = """
        #version 330 core
        uniform sampler2D uRows;
        uniform ivec2 uOrigin;
        uniform ivec2 uSize;
        uniform int uWidth;
        out vec4 fragColor;
        void main()
        {
            ivec2 p = ivec2(gl_FragCoord.xy) - uOrigin;
            vec4 self = texelFetch(uRows, p, 0);
            if (self.a > 0.0 && int(self.a * 8.0 + 0.5) == 1) discard;
            float best = 1e9;
            vec3 color = vec3(0.0);
            for (int dy = -uWidth; dy <= uWidth; dy++)
            {
                vec4 r = texelFetch(uRows, ivec2(p.x, clamp(p.y + dy, 0, uSize.y - 1)), 0);
                if (r.a > 0.0)
                {
                    int dx = int(r.a * 8.0 + 0.5) - 1;
                    float d = float(dx * dx + dy * dy);
                    if (d < best && d <= float(uWidth * uWidth) + 0.5)
                    {
                        best = d;
                        color = r.rgb;
                    }
                }
            }

            if (best > 1e8) discard;
            fragColor = vec4(color, 1.0);
        }
        """;

    private readonly SceneRenderPass _scene;
    private readonly int[] _viewport = new int[4];
    private readonly List<Outline> _outlines = new();
    private readonly List<Entry> _entries = new();
    private readonly List<MaskDraw> _draws = new();
    private readonly Dictionary<StaticBatch, Dictionary<MeshRenderer, Outline>> _batched = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(Material? material, object colour, int rank), MaskDraw> _groups = new();
    private long _planVersion = -1;
    private int _planMask;
    private GL? _gl;
    private SceneProgram? _rows;
    private SceneProgram? _composite;
    private (int mask, int size, int width) _rowsAt;
    private (int rows, int origin, int size, int width) _compositeAt;
    private uint _emptyVao;
    private uint _fbo;
    private uint _maskTexture;
    private uint _depth;
    private uint _rowsFbo;
    private uint _rowsTexture;
    private int _targetWidth;
    private int _targetHeight;

    /// <param name="scene">The scene pass whose uploaded meshes the mask reuses.</param>
    public OutlinePass(SceneRenderPass scene)
    {
        _scene = scene ?? throw new ArgumentNullException(nameof(scene));
        _scene.textureCameraDrawn = DrawIntoTexture;
    }

    public int Order => 50;

    /// <summary>Renderers outlined in the last frame drawn.</summary>
    public int LastOutlined { get; private set; }

    /// <summary>Draw calls of the outline mask in the last frame drawn.</summary>
    public int LastMaskDraws { get; private set; }

    /// <summary>Times the list of what to draw was worked out again since the pass was made.</summary>
    public int PlanBuilds { get; private set; }

    public void Draw(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        LastOutlined = 0;
        LastMaskDraws = 0;
        Camera? cam = Camera.main;
        if (cam is null || !cam.outlinePass || cam.targetTexture is not null || !cam.isActiveAndEnabled)
        {
            return;
        }

        if (!Plan(cam))
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        GL gl = Init();
        (int fbo, int[] viewport) = SceneRenderPass.SaveTarget(gl, _viewport);
        try
        {
            Rect rect = cam.rect;
            int x = viewport[0] + (int)MathF.Round(rect.x * viewport[2]);
            int y = viewport[1] + (int)MathF.Round(rect.y * viewport[3]);
            int w = Math.Max(1, (int)MathF.Round(rect.width * viewport[2]));
            int h = Math.Max(1, (int)MathF.Round(rect.height * viewport[3]));
            Composite(gl, cam, (uint)fbo, x, y, w, h, world.RealTime);
        }
        finally
        {
            SceneRenderPass.RestoreForRaylib(gl, fbo, viewport);
        }
    }

    // A camera just drawn into its target texture: its outlines over it, when its outline pass is on.
    private void DrawIntoTexture(GL gl, Camera cam, uint fbo, (int x, int y, int w, int h) view)
    {
        if (!cam.outlinePass || !Plan(cam))
        {
            return;
        }

        Init();
        Composite(gl, cam, fbo, view.x, view.y, view.w, view.h, World.HasCurrent ? World.Current.RealTime : 0);
        gl.Disable(EnableCap.ScissorTest);
    }

    /// <summary>Works the draws out again when the outlines or what the camera sees changed; true when anything is to be drawn.</summary>
    private bool Plan(Camera cam)
    {
        if (Outline.version != _planVersion || cam.cullingMask != _planMask || !PlanHolds())
        {
            BuildPlan(cam.cullingMask);
        }

        return _draws.Count > 0;
    }

    // The mask of the outlined draws in its own target, then the outline round it composited into the
    // framebuffer given, over the camera's viewport there.
    private void Composite(GL gl, Camera cam, uint fbo, int x, int y, int w, int h, double time)
    {
        Matrix4x4 projection = cam.projectionMatrix;
        if (!cam.hasCustomProjection)
        {
            cam.aspect = w / (float)h;
            projection = cam.projectionMatrix;
            cam.ResetAspect();
        }

        Matrix4x4 viewProjection = cam.worldToCameraMatrix * projection;

        // the outlines lie round the outlined objects: only their part of the view is gone over
        (int sx, int sy, int sw, int sh) = ScreenBox(viewProjection, w, h);
        if (sw <= 0 || sh <= 0)
        {
            return;
        }

        EnsureTarget(gl, w, h);

        // the composite reads rows up to the width above and below the box, and they read the
        // mask up to the width beside them: the mask is cleared that much wider
        (int x, int y, int w, int h) rows = Grow((sx, sy, sw, sh), Width, w, h);
        DrawMask(gl, viewProjection * SceneRenderPass.ZToGl, time, Grow(rows, Width, w, h));
        gl.Disable(EnableCap.DepthTest);
        gl.DepthMask(false);
        gl.Disable(EnableCap.CullFace);
        gl.Disable(EnableCap.Blend);
        gl.BindVertexArray(_emptyVao);
        gl.ActiveTexture(TextureUnit.Texture0);

        gl.BindFramebuffer(FramebufferTarget.Framebuffer, _rowsFbo);
        gl.Scissor(rows.x, rows.y, (uint)rows.w, (uint)rows.h);
        gl.UseProgram(_rows!.Handle);
        gl.BindTexture(TextureTarget.Texture2D, _maskTexture);
        gl.Uniform1(_rowsAt.mask, 0);
        gl.Uniform2(_rowsAt.size, w, h);
        gl.Uniform1(_rowsAt.width, Width);
        gl.DrawArrays(Silk.NET.OpenGL.PrimitiveType.Triangles, 0, 3);

        gl.BindFramebuffer(FramebufferTarget.Framebuffer, fbo);
        gl.Viewport(x, y, (uint)w, (uint)h);
        gl.Scissor(x + sx, y + sy, (uint)sw, (uint)sh);
        gl.Enable(EnableCap.Blend);
        gl.BlendFunc(BlendingFactor.SrcAlpha, BlendingFactor.OneMinusSrcAlpha);
        gl.UseProgram(_composite!.Handle);
        gl.BindTexture(TextureTarget.Texture2D, _rowsTexture);
        gl.Uniform1(_compositeAt.rows, 0);
        gl.Uniform2(_compositeAt.origin, x, y);
        gl.Uniform2(_compositeAt.size, w, h);
        gl.Uniform1(_compositeAt.width, Width);
        gl.DrawArrays(Silk.NET.OpenGL.PrimitiveType.Triangles, 0, 3);
    }

    public void Dispose()
    {
        if (_gl is null)
        {
            return;
        }

        if (_scene.textureCameraDrawn == (Action<GL, Camera, uint, (int, int, int, int)>)DrawIntoTexture)
        {
            _scene.textureCameraDrawn = null;
        }

        ReleaseTarget(_gl);
        _rows?.Dispose();
        _composite?.Dispose();
        _gl.DeleteVertexArray(_emptyVao);
        _gl = null;
    }

    private GL Init()
    {
        if (_gl is not null)
        {
            return _gl;
        }

        GL gl = _scene.Init();
        _rows = new SceneProgram(gl, CompositeVertex, RowsFragment);
        _rowsAt = (gl.GetUniformLocation(_rows.Handle, "uMask"), gl.GetUniformLocation(_rows.Handle, "uSize"), gl.GetUniformLocation(_rows.Handle, "uWidth"));
        _composite = new SceneProgram(gl, CompositeVertex, CompositeFragment);
        _compositeAt = (gl.GetUniformLocation(_composite.Handle, "uRows"), gl.GetUniformLocation(_composite.Handle, "uOrigin"),
            gl.GetUniformLocation(_composite.Handle, "uSize"), gl.GetUniformLocation(_composite.Handle, "uWidth"));
        _emptyVao = gl.GenVertexArray();
        _gl = gl;
        return gl;
    }

    /// <summary>True while every outlined renderer is as it was when the draws were worked out.</summary>
    private bool PlanHolds()
    {
        foreach (Entry e in _entries)
        {
            if (!e.Holds())
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Works out the mask's draws from the outlines enabled now.</summary>
    private void BuildPlan(int cullingMask)
    {
        PlanBuilds++;
        _planVersion = Outline.CopyEnabledTo(_outlines);
        _planMask = cullingMask;
        _entries.Clear();
        _draws.Clear();
        _batched.Clear();
        foreach (Outline outline in _outlines)
        {
            if (outline.IsDestroyed || !outline.isActiveAndEnabled)
            {
                continue;
            }

            Renderer? r = outline.GetComponent<Renderer>();
            if (r is null)
            {
                continue;
            }

            var entry = new Entry(r);
            _entries.Add(entry);
            Mesh? mesh = entry.Mesh;
            if (!entry.Shown || mesh is null || mesh.vertexCount == 0 || ((1 << entry.Layer) & cullingMask) == 0)
            {
                continue;
            }

            if (r is MeshRenderer mr && mr.staticBatch is { } batch && batch.Draws(mr, mesh))
            {
                if (!_batched.TryGetValue(batch, out Dictionary<MeshRenderer, Outline>? members))
                {
                    _batched[batch] = members = new Dictionary<MeshRenderer, Outline>(ReferenceEqualityComparer.Instance);
                }

                members[mr] = outline;
                continue;
            }

            ReadOnlySpan<Material?> slots = r.MaterialSlots;
            int first = _draws.Count;
            for (int s = 0; s < mesh.subMeshCount; s++)
            {
                if (mesh.GetTopology(s) == MeshTopology.Triangles)
                {
                    // the renderer counted once, on its first draw
                    _draws.Add(new MaskDraw(mesh, r.transform, s < slots.Length ? slots[s] : null, outline, s, mesh.bounds) { Renderers = _draws.Count == first ? 1 : 0 });
                }
            }
        }

        foreach ((StaticBatch batch, Dictionary<MeshRenderer, Outline> members) in _batched)
        {
            // the members in index order, so that neighbouring ranges of one draw join
            _groups.Clear();
            foreach (StaticBatch.Member member in batch.members)
            {
                if (!members.TryGetValue(member.renderer, out Outline? outline) || member.indexCount == 0)
                {
                    continue;
                }

                ReadOnlySpan<Material?> slots = member.renderer.MaterialSlots;
                Material? material = member.slot < slots.Length ? slots[member.slot] : null;
                (Material?, object, int) key = (material, outline.tween ? outline : outline.color, outline.rank);
                if (!_groups.TryGetValue(key, out MaskDraw? draw))
                {
                    _groups[key] = draw = new MaskDraw(batch.mesh, batch.root, material, outline, 0, member.bounds);
                    _draws.Add(draw);
                }

                draw.AddRange(member.firstIndex, member.indexCount, member.bounds);
            }
        }

        _groups.Clear();
        _batched.Clear();

        // by rank, each over the ones before; within a rank the draws of one material together: its
        // planes are given once
        _draws.Sort(static (a, b) => a.Rank != b.Rank ? a.Rank.CompareTo(b.Rank) : (a.Material?.InstanceId ?? 0).CompareTo(b.Material?.InstanceId ?? 0));
        foreach (MaskDraw draw in _draws)
        {
            draw.Seal();
        }
    }

    private void DrawMask(GL gl, Matrix4x4 toClip, double time, (int x, int y, int w, int h) box)
    {
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, _fbo);
        gl.Viewport(0, 0, (uint)_targetWidth, (uint)_targetHeight);
        gl.Enable(EnableCap.ScissorTest);
        gl.Scissor(box.x, box.y, (uint)box.w, (uint)box.h);
        gl.ClearColor(0, 0, 0, 0);
        gl.DepthMask(true);
        gl.Clear(ClearBufferMask.ColorBufferBit | ClearBufferMask.DepthBufferBit);
        gl.Enable(EnableCap.DepthTest);
        gl.DepthFunc(DepthFunction.Lequal);
        gl.Disable(EnableCap.Blend);
        gl.Disable(EnableCap.CullFace);
        SceneRenderPass.EnableSectionClipping(gl, true);

        SceneProgram program = _scene.UnlitProgram!;
        GpuResources gpu = _scene.Gpu!;
        gl.UseProgram(program.Handle);
        gl.Uniform4(program.TexST, 1f, 1f, 0f, 0f);
        gl.Uniform1(program.HasTexture, 0);
        gl.Uniform1(program.UseVertexColor, 0);
        gl.ActiveTexture(TextureUnit.Texture0);
        gl.BindTexture(TextureTarget.Texture2D, gpu.White);
        gl.Uniform1(program.MainTex, 0);
        int outlined = 0, calls = 0;
        bool first = true;
        Material? planesOf = null;
        uint vao = 0;
        int rank = _draws.Count > 0 ? _draws[0].Rank : 0;
        foreach (MaskDraw draw in _draws)
        {
            if (draw.Rank != rank)
            {
                // a higher rank comes over what is drawn already, nearer or not
                gl.Clear(ClearBufferMask.DepthBufferBit);
                rank = draw.Rank;
            }

            GpuMesh part = gpu.Mesh(draw.Mesh);
            if (draw.SubMesh >= part.Parts.Length)
            {
                continue;
            }

            (int offset, int count, MeshTopology topology) = part.Parts[draw.SubMesh];
            if (count == 0 || topology != MeshTopology.Triangles)
            {
                continue;
            }

            if (first || !ReferenceEquals(planesOf, draw.Material))
            {
                // the section planes of the slot's material, so the cut part has no outline
                if (draw.Material is { IsDestroyed: false } material)
                {
                    SceneRenderPass.ApplyModelShaderInputs(gl, program, material);
                }
                else
                {
                    gl.Uniform1(program.PlaneCount, 0);
                }

                gl.Uniform3(program.Inflate, 0f, 0f, 0f);
                planesOf = draw.Material;
                first = false;
            }

            Matrix4x4 model = draw.Transform.localToWorldMatrix;
            Matrix4x4 mvp = model * toClip;
            gl.UniformMatrix4(program.Mvp, 1, false, (float*)&mvp);
            gl.UniformMatrix4(program.Model, 1, false, (float*)&model);
            EngineColor color = draw.Outline.ColorAt(time);
            gl.Uniform4(program.Color, color.r, color.g, color.b, 1f);
            if (part.Vao != vao)
            {
                gl.BindVertexArray(part.Vao);
                vao = part.Vao;
            }

            draw.Draw(gl, offset, count);
            calls++;
            outlined += draw.Renderers;
        }

        // the composite's program writes no clip distance
        SceneRenderPass.EnableSectionClipping(gl, false);
        LastOutlined = outlined;
        LastMaskDraws = calls;
    }

    /// <summary>The part of the view (pixels from its lower left corner) holding the outlined draws' boxes and their outlines.</summary>
    private (int x, int y, int w, int h) ScreenBox(Matrix4x4 viewProjection, int w, int h)
    {
        float minX = float.PositiveInfinity, minY = float.PositiveInfinity, maxX = float.NegativeInfinity, maxY = float.NegativeInfinity;
        foreach (MaskDraw draw in _draws)
        {
            Bounds b = draw.Bounds;
            Matrix4x4 toClip = draw.Transform.localToWorldMatrix * viewProjection;
            for (int corner = 0; corner < 8; corner++)
            {
                var p = new Vector3((corner & 1) == 0 ? b.min.X : b.max.X, (corner & 2) == 0 ? b.min.Y : b.max.Y, (corner & 4) == 0 ? b.min.Z : b.max.Z);
                Vector4 clip = Vector4.Transform(new Vector4(p, 1f), toClip);
                if (clip.W <= 1e-5f)
                {
                    // a corner behind the eye: the whole view
                    return (0, 0, w, h);
                }

                float sx = ((clip.X / clip.W) + 1f) * 0.5f * w, sy = ((clip.Y / clip.W) + 1f) * 0.5f * h;
                (minX, minY, maxX, maxY) = (MathF.Min(minX, sx), MathF.Min(minY, sy), MathF.Max(maxX, sx), MathF.Max(maxY, sy));
            }
        }

        int x0 = Math.Clamp((int)MathF.Floor(minX) - Width - 2, 0, w), y0 = Math.Clamp((int)MathF.Floor(minY) - Width - 2, 0, h);
        int x1 = Math.Clamp((int)MathF.Ceiling(maxX) + Width + 2, 0, w), y1 = Math.Clamp((int)MathF.Ceiling(maxY) + Width + 2, 0, h);
        return (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>A box grown by <paramref name="by"/> pixels on each side, within the view.</summary>
    private static (int x, int y, int w, int h) Grow((int x, int y, int w, int h) box, int by, int w, int h)
    {
        int x0 = Math.Max(0, box.x - by), y0 = Math.Max(0, box.y - by);
        int x1 = Math.Min(w, box.x + box.w + by), y1 = Math.Min(h, box.y + box.h + by);
        return (x0, y0, x1 - x0, y1 - y0);
    }

    private void EnsureTarget(GL gl, int w, int h)
    {
        if (_fbo != 0 && w == _targetWidth && h == _targetHeight)
        {
            return;
        }

        ReleaseTarget(gl);
        (_fbo, _maskTexture) = ColourTarget(gl, w, h);
        _depth = gl.GenRenderbuffer();
        gl.BindRenderbuffer(RenderbufferTarget.Renderbuffer, _depth);
        gl.RenderbufferStorage(RenderbufferTarget.Renderbuffer, InternalFormat.DepthComponent24, (uint)w, (uint)h);
        gl.FramebufferRenderbuffer(FramebufferTarget.Framebuffer, FramebufferAttachment.DepthAttachment, RenderbufferTarget.Renderbuffer, _depth);
        CheckComplete(gl, "mask", w, h);
        (_rowsFbo, _rowsTexture) = ColourTarget(gl, w, h);
        CheckComplete(gl, "rows", w, h);
        _targetWidth = w;
        _targetHeight = h;
    }

    /// <summary>A framebuffer, bound, drawing into a new texture of the size read pixel by pixel.</summary>
    private static (uint fbo, uint texture) ColourTarget(GL gl, int w, int h)
    {
        uint fbo = gl.GenFramebuffer();
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, fbo);
        uint texture = gl.GenTexture();
        gl.BindTexture(TextureTarget.Texture2D, texture);
        gl.TexImage2D(TextureTarget.Texture2D, 0, InternalFormat.Rgba8, (uint)w, (uint)h, 0, Silk.NET.OpenGL.PixelFormat.Rgba, PixelType.UnsignedByte, null);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMinFilter, (int)GLEnum.Nearest);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMagFilter, (int)GLEnum.Nearest);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapS, (int)GLEnum.ClampToEdge);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapT, (int)GLEnum.ClampToEdge);
        gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, TextureTarget.Texture2D, texture, 0);
        gl.BindTexture(TextureTarget.Texture2D, 0);
        return (fbo, texture);
    }

    private static void CheckComplete(GL gl, string what, int w, int h)
    {
        GLEnum status = gl.CheckFramebufferStatus(FramebufferTarget.Framebuffer);
        if (status != GLEnum.FramebufferComplete)
        {
            throw new InvalidOperationException("Outline " + what + " " + w + "x" + h + " is not complete: " + status);
        }
    }

    private void ReleaseTarget(GL gl)
    {
        if (_fbo == 0)
        {
            return;
        }

        gl.DeleteFramebuffer(_fbo);
        gl.DeleteTexture(_maskTexture);
        gl.DeleteRenderbuffer(_depth);
        gl.DeleteFramebuffer(_rowsFbo);
        gl.DeleteTexture(_rowsTexture);
        _fbo = 0;
    }

    /// <summary>An outlined renderer as the draws were worked out from it.</summary>
    private sealed class Entry
    {
        private readonly Renderer _renderer;
        private readonly Material?[] _slots;
        private readonly StaticBatch? _batch;

        public Entry(Renderer renderer)
        {
            _renderer = renderer;
            Shown = renderer.isActiveAndEnabled;
            Layer = renderer.sceneObject.layer;
            Mesh = MeshOf(renderer);
            _slots = renderer.MaterialSlots.ToArray();
            _batch = renderer is MeshRenderer mr ? mr.staticBatch : null;
        }

        public bool Shown { get; }

        public int Layer { get; }

        public Mesh? Mesh { get; }

        public bool Holds()
        {
            Renderer r = _renderer;
            if (r.IsDestroyed || r.isActiveAndEnabled != Shown || r.sceneObject.layer != Layer || !ReferenceEquals(MeshOf(r), Mesh)
                || (r is MeshRenderer mr && !ReferenceEquals(mr.staticBatch, _batch)) || (_batch is not null && _batch.IsDestroyed))
            {
                return false;
            }

            return r.MaterialSlots.SequenceEqual(_slots);
        }

        private static Mesh? MeshOf(Renderer r) => r switch
        {
            MeshRenderer mr => mr.mesh,
            SkinnedMeshRenderer sr => sr.sharedMesh,
            _ => null,
        };
    }

    /// <summary>
    /// One draw of the mask: a renderer's sub-mesh, or the ranges of the outlined members of a
    /// combined mesh that share a material and a colour.
    /// </summary>
    private sealed class MaskDraw(Mesh mesh, Transform transform, Material? material, Outline outline, int subMesh, Bounds bounds)
    {
        private List<(int first, int count)>? _ranges;
        private uint[] _counts = [];
        private nint[] _starts = [];
        private int _startsFrom = -1;

        public Mesh Mesh { get; } = mesh;

        public Transform Transform { get; } = transform;

        public Material? Material { get; } = material;

        /// <summary>The outline whose colour the draw takes (every one of its renderers has that colour).</summary>
        public Outline Outline { get; } = outline;

        public int SubMesh { get; } = subMesh;

        /// <summary>The outline's rank when the draws were worked out (a change of rank works them out again).</summary>
        public int Rank { get; } = outline.rank;

        /// <summary>The box of what is drawn, in the space of <see cref="Transform"/>.</summary>
        public Bounds Bounds { get; private set; } = bounds;

        /// <summary>The renderers this draw stands for in <see cref="OutlinePass.LastOutlined"/>.</summary>
        public int Renderers { get; set; } = 1;

        public void AddRange(int first, int count, Bounds bounds)
        {
            if (_ranges is null)
            {
                _ranges = new List<(int, int)>();
                Renderers = 0;
                Bounds = bounds;
            }
            else
            {
                Bounds b = Bounds;
                b.Encapsulate(bounds);
                Bounds = b;
            }

            Renderers++;
            if (_ranges.Count > 0 && _ranges[^1].first + _ranges[^1].count == first)
            {
                _ranges[^1] = (_ranges[^1].first, _ranges[^1].count + count);
            }
            else
            {
                _ranges.Add((first, count));
            }
        }

        /// <summary>The ranges in the form the draw call takes, made once.</summary>
        public void Seal()
        {
            if (_ranges is null)
            {
                return;
            }

            _counts = new uint[_ranges.Count];
            _starts = new nint[_ranges.Count];
            for (int i = 0; i < _ranges.Count; i++)
            {
                _counts[i] = (uint)_ranges[i].count;
            }

            _startsFrom = -1;
        }

        public void Draw(GL gl, int offset, int count)
        {
            if (_ranges is null)
            {
                gl.DrawElements(Silk.NET.OpenGL.PrimitiveType.Triangles, (uint)count, DrawElementsType.UnsignedInt, (void*)(offset * sizeof(uint)));
                return;
            }

            if (offset != _startsFrom)
            {
                // the ranges count from the start of the sub-mesh's indices
                for (int i = 0; i < _ranges.Count; i++)
                {
                    _starts[i] = (offset + _ranges[i].first) * sizeof(uint);
                }

                _startsFrom = offset;
            }

            fixed (uint* c = _counts)
            fixed (nint* s = _starts)
            {
                gl.MultiDrawElements(Silk.NET.OpenGL.PrimitiveType.Triangles, c, DrawElementsType.UnsignedInt, (void**)s, (uint)_counts.Length);
            }
        }
    }

    /// <summary>What the outlines were when last looked at for the window's rest, and whether one of them runs its colour with time.</summary>
    private readonly List<Outline> _watched = new();
    private long _watchedVersion = -1;
    private bool _tweening;

    bool IRedrawSource.Changed(World world)
    {
        if (Outline.version != _watchedVersion)
        {
            _watchedVersion = Outline.CopyEnabledTo(_watched);
            _tweening = _watched.Exists(static o => o.tween && o.tweenGradient is not null);
            _watched.Clear();
            return true;
        }

        // a colour running along its gradient is an animation: it is drawn every frame it is seen
        return _tweening && Camera.main is { outlinePass: true };
    }

    void IRedrawSource.FrameEnded()
    {
    }
}
