/*
 * Keeps GPU copies of engine meshes and textures, and turns an engine object into the handles a
 * draw needs. Mesh and Texture look up the object, upload it if it is new or its counter has
 * moved, and stamp it with Frame, which the caller must advance for ages to mean anything. Sweep
 * compares those stamps with Frame to release what has gone unused. All mesh vertex arrays share
 * one instance buffer, which FillInstances refills before an instanced draw. Every call that
 * reaches OpenGL, the constructor and Dispose included, needs the context to be current.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Mervane.Engine;
using Silk.NET.OpenGL;
using GlPrimitive = Silk.NET.OpenGL.PrimitiveType;
using Texture = Mervane.Engine.Texture;
using TextureWrapMode = Mervane.Engine.TextureWrapMode;

namespace Mervane.Host.Scene3D;

/// <summary>One vertex as uploaded: position, normal, texture coordinate, colour (36 bytes).</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
internal struct GpuVertex
{
    /// <summary>
    /// Field order and sizes are repeated as byte offsets in Upload: 0, 12, 24 and 32. Moving or
    /// resizing a field means changing the attribute pointers there too.
    /// </summary>
    public Vector3 Position;
    public Vector3 Normal;
    public Vector2 Uv;
    public Color32 Color;
}

/// <summary>A mesh on the GPU: one vertex array with a 32-bit index buffer holding every sub-mesh.</summary>
internal sealed class GpuMesh
{
    public uint Vao;
    public uint Vbo;
    public uint Ebo;
    /// <summary>
    /// The engine mesh's version at the last upload; -1 means none yet, so a mesh at version 0
    /// still gets its first upload.
    /// </summary>
    public int Version = -1;
    /// <summary>
    /// One entry per sub-mesh, in order. Offset and count are in indices, not bytes; an index takes
    /// 4 bytes.
    /// </summary>
    public (int offset, int count, MeshTopology topology)[] Parts = [];
    /// <summary>
    /// The value of Frame when the mesh was last asked for, from which Sweep works out its age.
    /// </summary>
    public long LastUsed;
}

/// <summary>
/// An engine texture's GPU copy, with the size and update count it was made from so that a change
/// in any of them can be noticed.
/// </summary>
internal sealed class GpuTexture
{
    /// <summary>
    /// Zero until the first upload; OpenGL does not hand out 0 as a texture name.
    /// </summary>
    public uint Handle;
    public int UpdateCount = -1;
    public int Width;
    public int Height;
    public long LastUsed;
}

/// <summary>
/// Meshes and images uploaded once and again only when they change (their version or update
/// counter moved); what has not been drawn for a while is released.
/// </summary>
internal sealed unsafe class GpuResources : IDisposable
{
    /// <summary>
    /// Measured in steps of Frame, not in time.
    /// </summary>
    private const long UnusedFrames = 600;

    private readonly GL _gl;
    /// <summary>
    /// Keyed by object identity: two meshes with equal content keep separate entries. An entry also
    /// keeps its engine object reachable until Sweep or Dispose drops it.
    /// </summary>
    private readonly Dictionary<Mesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture, GpuTexture> _textures = new(ReferenceEqualityComparer.Instance);

    public GpuResources(GL gl)
    {
        _gl = gl;
        White = CreateTexture(1, 1, [255, 255, 255, 255], false, FilterMode.Point, TextureWrapMode.Clamp);

        // never empty: a single draw reads its instance attributes too (and ignores them)
        InstanceBuffer = gl.GenBuffer();
        // Room for one instance, cleared explicitly because stackalloc memory is not guaranteed to
        // be zeroed.
        Span<float> one = stackalloc float[InstanceAttributes.Floats];
        one.Clear();
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, InstanceBuffer);
        gl.BufferData<float>(BufferTargetARB.ArrayBuffer, one, BufferUsageARB.StreamDraw);
        gl.BindBuffer(BufferTargetARB.ArrayBuffer, 0);
    }

    /// <summary>
    /// A single opaque white texel, returned by Texture when there is no usable image. It is
    /// outside the dictionary, so Sweep leaves it alone.
    /// </summary>
    public uint White { get; }

    /// <summary>
    /// The per-instance matrices of the instanced draw being made (<see cref="InstanceAttributes"/>), refilled
    /// before each one; every mesh's vertex array reads its instance attributes from it.
    /// </summary>
    public uint InstanceBuffer { get; }

    /// <summary>Fills <see cref="InstanceBuffer"/> with the instances of the next draw (at least one).</summary>
    public void FillInstances(ReadOnlySpan<float> instances)
    {
        // BufferData replaces the storage but keeps the buffer's name, so vertex arrays that
        // already point at it see the new instances without being set up again. The buffer stays
        // bound to ArrayBuffer afterwards.
        _gl.BindBuffer(BufferTargetARB.ArrayBuffer, InstanceBuffer);
        _gl.BufferData(BufferTargetARB.ArrayBuffer, instances, BufferUsageARB.StreamDraw);
    }

    public long Frame { get; set; }

    public int MeshCount => _meshes.Count;

    /// <summary>
    /// Returns the mesh's GPU copy, uploaded first if its version differs from the stored one.
    /// Asking for it also counts as use and postpones its release.
    /// </summary>
    public GpuMesh Mesh(Mesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out GpuMesh? gpu))
        {
            gpu = new GpuMesh { Vao = _gl.GenVertexArray(), Vbo = _gl.GenBuffer(), Ebo = _gl.GenBuffer() };
            _meshes[mesh] = gpu;
        }

        gpu.LastUsed = Frame;
        if (gpu.Version != mesh.version)
        {
            Upload(mesh, gpu);
        }

        return gpu;
    }

    /// <summary>
    /// Returns a handle that is valid for drawing now. Ask again for each draw rather than keeping
    /// it, because a changed image gets a new texture and the old handle is deleted.
    /// </summary>
    public uint Texture(Texture? texture)
    {
        if (texture is null || texture.IsDestroyed || texture.width == 0 || texture.height == 0)
        {
            return White;
        }

        if (!_textures.TryGetValue(texture, out GpuTexture? gpu))
        {
            gpu = new GpuTexture();
            _textures[texture] = gpu;
        }

        gpu.LastUsed = Frame;
        // Size is compared as well as the counter, so a resized image is uploaded again even if
        // its count stayed the same.
        if (gpu.UpdateCount != texture.updateCount || gpu.Handle == 0 || gpu.Width != texture.width || gpu.Height != texture.height)
        {
            if (gpu.Handle != 0)
            {
                _gl.DeleteTexture(gpu.Handle);
            }

            bool mips = texture is Texture2D t2 && t2.mipChain;
            gpu.Handle = CreateTexture(texture.width, texture.height, texture.GetRawRgba(), mips, texture.filterMode, texture.wrapMode);
            gpu.UpdateCount = texture.updateCount;
            gpu.Width = texture.width;
            gpu.Height = texture.height;
        }

        return gpu.Handle;
    }

    /// <summary>Frees what was not drawn lately or whose engine object was destroyed.</summary>
    public void Sweep()
    {
        // Walks a copy of the keys, since entries are removed inside the loop.
        foreach (Mesh m in _meshes.Keys.ToArray())
        {
            GpuMesh g = _meshes[m];
            // The comparison is strict: a mesh last used at frame 100 survives a sweep at frame
            // 700 and is freed at 701. One released for age is simply uploaded again if it is
            // asked for later.
            if (m.IsDestroyed || Frame - g.LastUsed > UnusedFrames)
            {
                _gl.DeleteVertexArray(g.Vao);
                _gl.DeleteBuffer(g.Vbo);
                _gl.DeleteBuffer(g.Ebo);
                _meshes.Remove(m);
            }
        }

        foreach (Texture t in _textures.Keys.ToArray())
        {
            GpuTexture g = _textures[t];
            if (t.IsDestroyed || Frame - g.LastUsed > UnusedFrames)
            {
                _gl.DeleteTexture(g.Handle);
                _textures.Remove(t);
            }
        }
    }

    public void Dispose()
    {
        Frame = long.MaxValue / 2;
        foreach (GpuMesh g in _meshes.Values)
        {
            _gl.DeleteVertexArray(g.Vao);
            _gl.DeleteBuffer(g.Vbo);
            _gl.DeleteBuffer(g.Ebo);
        }

        foreach (GpuTexture g in _textures.Values)
        {
            _gl.DeleteTexture(g.Handle);
        }

        _meshes.Clear();
        _textures.Clear();
        _gl.DeleteTexture(White);
        _gl.DeleteBuffer(InstanceBuffer);
    }

    /// <summary>
    /// Rebuilds both buffers whole from the engine mesh, then records the vertex layout in its
    /// vertex array.
    /// </summary>
    private void Upload(Mesh mesh, GpuMesh gpu)
    {
        ReadOnlySpan<Vector3> p = mesh.VertexSpan;
        ReadOnlySpan<Vector3> n = mesh.NormalSpan;
        ReadOnlySpan<Vector2> uv = mesh.UvSpan(0);
        ReadOnlySpan<Color32> c = mesh.ColorSpan;
        var vertices = new GpuVertex[p.Length];
        for (int i = 0; i < vertices.Length; i++)
        {
            // Normals, coordinates and colours are used only if there is exactly one per vertex;
            // otherwise that whole attribute falls back to up, zero or opaque white.
            vertices[i] = new GpuVertex
            {
                Position = p[i],
                Normal = n.Length == p.Length ? n[i] : Vector3.UnitY,
                Uv = uv.Length == p.Length ? uv[i] : Vector2.Zero,
                Color = c.Length == p.Length ? c[i] : new Color32(255, 255, 255, 255),
            };
        }

        var indices = new List<uint>();
        var parts = new (int, int, MeshTopology)[mesh.subMeshCount];
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            ReadOnlySpan<int> ix = mesh.IndexSpan(s);
            // Taken before this sub-mesh's indices are appended, so sub-meshes of 6 and 3 indices
            // give (0, 6) and (6, 3).
            parts[s] = (indices.Count, ix.Length, mesh.GetTopology(s));
            foreach (int i in ix)
            {
                indices.Add((uint)i);
            }
        }

        uint[] indexArray = indices.ToArray();
        // Must be bound first: the index buffer binding and the attribute pointers below are
        // stored in whichever vertex array is bound.
        _gl.BindVertexArray(gpu.Vao);
        _gl.BindBuffer(BufferTargetARB.ArrayBuffer, gpu.Vbo);
        fixed (GpuVertex* v = vertices)
        {
            _gl.BufferData(BufferTargetARB.ArrayBuffer, (nuint)(vertices.Length * sizeof(GpuVertex)), v, BufferUsageARB.StaticDraw);
        }

        _gl.BindBuffer(BufferTargetARB.ElementArrayBuffer, gpu.Ebo);
        fixed (uint* i = indexArray)
        {
            _gl.BufferData(BufferTargetARB.ElementArrayBuffer, (nuint)(indexArray.Length * sizeof(uint)), i, BufferUsageARB.StaticDraw);
        }

        uint stride = (uint)sizeof(GpuVertex);
        _gl.EnableVertexAttribArray(0);
        _gl.VertexAttribPointer(0, 3, VertexAttribPointerType.Float, false, stride, (void*)0);
        _gl.EnableVertexAttribArray(1);
        _gl.VertexAttribPointer(1, 3, VertexAttribPointerType.Float, false, stride, (void*)12);
        _gl.EnableVertexAttribArray(2);
        _gl.VertexAttribPointer(2, 2, VertexAttribPointerType.Float, false, stride, (void*)24);
        _gl.EnableVertexAttribArray(3);
        // Normalized, so colour bytes 0 to 255 reach the shader as 0 to 1.
        _gl.VertexAttribPointer(3, 4, VertexAttribPointerType.UnsignedByte, true, stride, (void*)32);
        // Each attribute pointer captures the buffer bound at the time of its call, so this switch
        // makes the following attributes read instances instead of vertices.
        _gl.BindBuffer(BufferTargetARB.ArrayBuffer, InstanceBuffer);
        const uint instanceStride = InstanceAttributes.Floats * sizeof(float);
        // A 4x4 matrix takes four attribute slots of 16 bytes each, at offsets 0, 16, 32 and 48.
        // Divisor 1 advances them once per instance rather than per vertex.
        for (uint i = 0; i < 4; i++)
        {
            _gl.EnableVertexAttribArray(InstanceAttributes.Model + i);
            _gl.VertexAttribPointer(InstanceAttributes.Model + i, 4, VertexAttribPointerType.Float, false, instanceStride, (void*)(i * 16));
            _gl.VertexAttribDivisor(InstanceAttributes.Model + i, 1);
        }

        // The three normal vectors follow the 64 bytes of the model matrix, at 64, 76 and 88, so
        // an instance needs at least 100 bytes, or 25 floats.
        for (uint i = 0; i < 3; i++)
        {
            _gl.EnableVertexAttribArray(InstanceAttributes.Normal + i);
            _gl.VertexAttribPointer(InstanceAttributes.Normal + i, 3, VertexAttribPointerType.Float, false, instanceStride, (void*)(64 + (i * 12)));
            _gl.VertexAttribDivisor(InstanceAttributes.Normal + i, 1);
        }

        // Unbound so that later index buffer bindings do not alter this mesh's vertex array.
        _gl.BindVertexArray(0);
        gpu.Parts = parts;
        gpu.Version = mesh.version;
    }

    /// <summary>
    /// Expects four bytes per pixel, width times height. Leaves texture unit 0 active with no 2D
    /// texture bound, so a caller must bind its textures after this.
    /// </summary>
    private uint CreateTexture(int width, int height, ReadOnlySpan<byte> rgba, bool mips, FilterMode filter, TextureWrapMode wrap)
    {
        uint handle = _gl.GenTexture();
        _gl.ActiveTexture(TextureUnit.Texture0);
        _gl.BindTexture(TextureTarget.Texture2D, handle);
        // Rows are read as tightly packed, whatever alignment was set before.
        _gl.PixelStore(PixelStoreParameter.UnpackAlignment, 1);
        fixed (byte* data = rgba)
        {
            _gl.TexImage2D(TextureTarget.Texture2D, 0, InternalFormat.Rgba8, (uint)width, (uint)height, 0, Silk.NET.OpenGL.PixelFormat.Rgba, PixelType.UnsignedByte, data);
        }

        if (mips)
        {
            _gl.GenerateMipmap(TextureTarget.Texture2D);
        }

        // Only minification can use mipmaps, and only when they were generated: without them a
        // mipmap filter would leave the texture incomplete. Point filtering ignores them.
        int min = filter == FilterMode.Point ? (int)GLEnum.Nearest : mips ? (int)GLEnum.LinearMipmapLinear : (int)GLEnum.Linear;
        int mag = filter == FilterMode.Point ? (int)GLEnum.Nearest : (int)GLEnum.Linear;
        int wrapMode = wrap == TextureWrapMode.Clamp ? (int)GLEnum.ClampToEdge : (int)GLEnum.Repeat;
        _gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMinFilter, min);
        _gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMagFilter, mag);
        _gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapS, wrapMode);
        _gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapT, wrapMode);
        _gl.BindTexture(TextureTarget.Texture2D, 0);
        return handle;
    }

    /// <summary>
    /// Any topology not named here is drawn as triangles.
    /// </summary>
    internal static GlPrimitive ToGl(MeshTopology topology) => topology switch
    {
        MeshTopology.Lines => GlPrimitive.Lines,
        MeshTopology.LineStrip => GlPrimitive.LineStrip,
        MeshTopology.Points => GlPrimitive.Points,
        _ => GlPrimitive.Triangles,
    };
}
