using System.Numerics;
using Mervane.Engine;
using Raylib_cs;
using Silk.NET.OpenGL;
using Camera = Mervane.Engine.Camera;
using EngineColor = Mervane.Engine.Color;
using Material = Mervane.Engine.Material;
using Mesh = Mervane.Engine.Mesh;

namespace Mervane.Host.Scene3D;

/// <summary>
/// Draws the outlines of the scene over the main camera's picture, after the scene and before the
/// interface, while the camera's outline pass is on. The outlined renderers are drawn in their
/// outline colours into a mask of the window's size; a full-window step then colours every pixel
/// outside the mask that lies within <see cref="Width"/> pixels of it, in the colour of the
/// nearest masked pixel. The mask is drawn over the other geometry (the outlines in use are
/// overlays). Nothing is drawn, and no target is held, while nothing is outlined. A camera drawn into a
/// texture (a report picture) gets its outlines the same way when its outline pass is on.
/// </summary>
public sealed unsafe class OutlinePass : IRenderPass, IDisposable
{
    /// <summary>Outline thickness in pixels.</summary>
    public const int Width = 3;

    private const string CompositeVertex = """
        #version 330 core
        out vec2 vUv;
        void main()
        {
            vec2 p = vec2((gl_VertexID << 1) & 2, gl_VertexID & 2);
            vUv = p;
            gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0);
        }
        """;

    private const string CompositeFragment = """
        #version 330 core
        in vec2 vUv;
        uniform sampler2D uMask;
        uniform vec2 uTexel;
        uniform int uWidth;
        out vec4 fragColor;
        void main()
        {
            if (texture(uMask, vUv).a > 0.5) discard;
            float best = 1e9;
            vec4 color = vec4(0.0);
            for (int y = -uWidth; y <= uWidth; y++)
            {
                for (int x = -uWidth; x <= uWidth; x++)
                {
                    vec4 m = texture(uMask, vUv + vec2(x, y) * uTexel);
                    float d = float(x * x + y * y);
                    if (m.a > 0.5 && d < best && d <= float(uWidth * uWidth) + 0.5)
                    {
                        best = d;
                        color = vec4(m.rgb, 1.0);
                    }
                }
            }

            if (best > 1e8) discard;
            fragColor = color;
        }
        """;

    private readonly SceneRenderPass _scene;
    private GL? _gl;
    private SceneProgram? _composite;
    private int _maskLocation;
    private int _texelLocation;
    private int _widthLocation;
    private uint _emptyVao;
    private uint _fbo;
    private uint _maskTexture;
    private uint _depth;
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

    public void Draw(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        LastOutlined = 0;
        Camera? cam = Camera.main;
        if (cam is null || !cam.outlinePass || cam.targetTexture is not null || !cam.isActiveAndEnabled)
        {
            return;
        }

        List<(Renderer renderer, Mesh mesh, EngineColor color)> items = Items(cam, world.RealTime);
        if (items.Count == 0)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        GL gl = Init();
        (int fbo, int[] viewport) = SceneRenderPass.SaveTarget(gl);
        try
        {
            Rect rect = cam.rect;
            int x = viewport[0] + (int)MathF.Round(rect.x * viewport[2]);
            int y = viewport[1] + (int)MathF.Round(rect.y * viewport[3]);
            int w = Math.Max(1, (int)MathF.Round(rect.width * viewport[2]));
            int h = Math.Max(1, (int)MathF.Round(rect.height * viewport[3]));
            Composite(gl, cam, items, (uint)fbo, x, y, w, h);
            LastOutlined = items.Count;
        }
        finally
        {
            SceneRenderPass.RestoreForRaylib(gl, fbo, viewport);
        }
    }

    // A camera just drawn into its target texture: its outlines over it, when its outline pass is on.
    private void DrawIntoTexture(GL gl, Camera cam, uint fbo, (int x, int y, int w, int h) view)
    {
        if (!cam.outlinePass)
        {
            return;
        }

        List<(Renderer renderer, Mesh mesh, EngineColor color)> items = Items(cam, World.HasCurrent ? World.Current.RealTime : 0);
        if (items.Count > 0)
        {
            Init();
            Composite(gl, cam, items, fbo, view.x, view.y, view.w, view.h);
        }
    }

    // The outlined renderers the camera sees, with their colours at that time.
    private static List<(Renderer renderer, Mesh mesh, EngineColor color)> Items(Camera cam, double time)
    {
        var items = new List<(Renderer renderer, Mesh mesh, EngineColor color)>();
        foreach (Outline outline in Outline.EnabledOutlines())
        {
            if (outline.IsDestroyed || !outline.isActiveAndEnabled)
            {
                continue;
            }

            Renderer? r = outline.GetComponent<Renderer>();
            Mesh? mesh = r switch
            {
                MeshRenderer mr => mr.mesh,
                SkinnedMeshRenderer sr => sr.sharedMesh,
                _ => null,
            };
            if (r is null || !r.isActiveAndEnabled || mesh is null || mesh.vertexCount == 0 || ((1 << r.sceneObject.layer) & cam.cullingMask) == 0)
            {
                continue;
            }

            items.Add((r, mesh, outline.ColorAt(time)));
        }

        return items;
    }

    // The mask of the items drawn in their own target, then the outline round it composited into the framebuffer
    // given, over the camera's viewport there.
    private void Composite(GL gl, Camera cam, List<(Renderer renderer, Mesh mesh, EngineColor color)> items, uint fbo, int x, int y, int w, int h)
    {
        EnsureTarget(gl, w, h);
        DrawMask(gl, cam, items, w, h);
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, fbo);
        gl.Viewport(x, y, (uint)w, (uint)h);

        // the outlines lie round the outlined objects: only their part of the view is gone over
        (int sx, int sy, int sw, int sh) = ScreenBox(cam, items, w, h);
        gl.Enable(EnableCap.ScissorTest);
        gl.Scissor(x + sx, y + sy, (uint)sw, (uint)sh);
        gl.Disable(EnableCap.DepthTest);
        gl.DepthMask(false);
        gl.Disable(EnableCap.CullFace);
        gl.Enable(EnableCap.Blend);
        gl.BlendFunc(BlendingFactor.SrcAlpha, BlendingFactor.OneMinusSrcAlpha);
        gl.UseProgram(_composite!.Handle);
        gl.ActiveTexture(TextureUnit.Texture0);
        gl.BindTexture(TextureTarget.Texture2D, _maskTexture);
        gl.Uniform1(_maskLocation, 0);
        gl.Uniform2(_texelLocation, 1f / w, 1f / h);
        gl.Uniform1(_widthLocation, Width);
        gl.BindVertexArray(_emptyVao);
        gl.DrawArrays(Silk.NET.OpenGL.PrimitiveType.Triangles, 0, 3);
        gl.Disable(EnableCap.ScissorTest);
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
        _composite = new SceneProgram(gl, CompositeVertex, CompositeFragment);
        _maskLocation = gl.GetUniformLocation(_composite.Handle, "uMask");
        _texelLocation = gl.GetUniformLocation(_composite.Handle, "uTexel");
        _widthLocation = gl.GetUniformLocation(_composite.Handle, "uWidth");
        _emptyVao = gl.GenVertexArray();
        _gl = gl;
        return gl;
    }

    private void DrawMask(GL gl, Camera cam, List<(Renderer renderer, Mesh mesh, EngineColor color)> items, int w, int h)
    {
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, _fbo);
        gl.Viewport(0, 0, (uint)w, (uint)h);
        gl.Disable(EnableCap.ScissorTest);
        gl.ClearColor(0, 0, 0, 0);
        gl.DepthMask(true);
        gl.Clear(ClearBufferMask.ColorBufferBit | ClearBufferMask.DepthBufferBit);
        gl.Enable(EnableCap.DepthTest);
        gl.DepthFunc(DepthFunction.Lequal);
        gl.Disable(EnableCap.Blend);
        gl.Disable(EnableCap.CullFace);

        Matrix4x4 view = cam.worldToCameraMatrix;
        Matrix4x4 projection = cam.projectionMatrix;
        if (!cam.hasCustomProjection)
        {
            cam.aspect = w / (float)h;
            projection = cam.projectionMatrix;
            cam.ResetAspect();
        }

        Matrix4x4 toClip = view * projection * SceneRenderPass.ZToGl;
        SceneProgram program = _scene.UnlitProgram!;
        GpuResources gpu = _scene.Gpu!;
        gl.UseProgram(program.Handle);
        gl.Uniform4(program.TexST, 1f, 1f, 0f, 0f);
        gl.Uniform1(program.HasTexture, 0);
        gl.Uniform1(program.UseVertexColor, 0);
        gl.ActiveTexture(TextureUnit.Texture0);
        gl.BindTexture(TextureTarget.Texture2D, gpu.White);
        gl.Uniform1(program.MainTex, 0);
        foreach ((Renderer renderer, Mesh mesh, EngineColor color) in items)
        {
            GpuMesh part = gpu.Mesh(mesh);
            Matrix4x4 model = renderer.transform.localToWorldMatrix;
            Matrix4x4 mvp = model * toClip;
            gl.UniformMatrix4(program.Mvp, 1, false, (float*)&mvp);
            gl.UniformMatrix4(program.Model, 1, false, (float*)&model);
            gl.BindVertexArray(part.Vao);
            ReadOnlySpan<Material?> slots = renderer.MaterialSlots;
            for (int s = 0; s < part.Parts.Length; s++)
            {
                (int offset, int count, MeshTopology topology) = part.Parts[s];
                if (count > 0 && topology == MeshTopology.Triangles)
                {
                    // the section planes of the slot's material, so the cut part has no outline
                    if (s < slots.Length && slots[s] is { IsDestroyed: false } material)
                    {
                        SceneRenderPass.ApplyModelShaderInputs(gl, program, material);
                    }
                    else
                    {
                        gl.Uniform1(program.PlaneCount, 0);
                    }

                    gl.Uniform3(program.Inflate, 0f, 0f, 0f);
                    gl.Uniform4(program.Color, color.r, color.g, color.b, 1f);
                    gl.DrawElements(Silk.NET.OpenGL.PrimitiveType.Triangles, (uint)count, DrawElementsType.UnsignedInt, (void*)(offset * sizeof(uint)));
                }
            }
        }
    }

    /// <summary>The part of the view (pixels from its lower left corner) holding the outlined renderers' boxes and their outlines.</summary>
    private static (int x, int y, int w, int h) ScreenBox(Camera cam, List<(Renderer renderer, Mesh mesh, EngineColor color)> items, int w, int h)
    {
        float minX = float.PositiveInfinity, minY = float.PositiveInfinity, maxX = float.NegativeInfinity, maxY = float.NegativeInfinity;
        Matrix4x4 projection = cam.projectionMatrix;
        if (!cam.hasCustomProjection)
        {
            cam.aspect = w / (float)h;
            projection = cam.projectionMatrix;
            cam.ResetAspect();
        }

        Matrix4x4 viewProjection = cam.worldToCameraMatrix * projection;
        foreach ((Renderer renderer, _, _) in items)
        {
            Bounds b = renderer.bounds;
            for (int corner = 0; corner < 8; corner++)
            {
                var p = new Vector3((corner & 1) == 0 ? b.min.X : b.max.X, (corner & 2) == 0 ? b.min.Y : b.max.Y, (corner & 4) == 0 ? b.min.Z : b.max.Z);
                Vector4 clip = Vector4.Transform(new Vector4(p, 1f), viewProjection);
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

    private void EnsureTarget(GL gl, int w, int h)
    {
        if (_fbo != 0 && w == _targetWidth && h == _targetHeight)
        {
            return;
        }

        ReleaseTarget(gl);
        _fbo = gl.GenFramebuffer();
        gl.BindFramebuffer(FramebufferTarget.Framebuffer, _fbo);
        _maskTexture = gl.GenTexture();
        gl.BindTexture(TextureTarget.Texture2D, _maskTexture);
        gl.TexImage2D(TextureTarget.Texture2D, 0, InternalFormat.Rgba8, (uint)w, (uint)h, 0, Silk.NET.OpenGL.PixelFormat.Rgba, PixelType.UnsignedByte, null);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMinFilter, (int)GLEnum.Nearest);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMagFilter, (int)GLEnum.Nearest);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapS, (int)GLEnum.ClampToEdge);
        gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapT, (int)GLEnum.ClampToEdge);
        gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, TextureTarget.Texture2D, _maskTexture, 0);
        _depth = gl.GenRenderbuffer();
        gl.BindRenderbuffer(RenderbufferTarget.Renderbuffer, _depth);
        gl.RenderbufferStorage(RenderbufferTarget.Renderbuffer, InternalFormat.DepthComponent24, (uint)w, (uint)h);
        gl.FramebufferRenderbuffer(FramebufferTarget.Framebuffer, FramebufferAttachment.DepthAttachment, RenderbufferTarget.Renderbuffer, _depth);
        GLEnum status = gl.CheckFramebufferStatus(FramebufferTarget.Framebuffer);
        gl.BindTexture(TextureTarget.Texture2D, 0);
        if (status != GLEnum.FramebufferComplete)
        {
            throw new InvalidOperationException("Outline mask " + w + "x" + h + " is not complete: " + status);
        }

        _targetWidth = w;
        _targetHeight = h;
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
        _fbo = 0;
    }
}
