using System.Numerics;
using System.Runtime.InteropServices;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Raylib_cs;

namespace Mervane.Host.Ui;

/// <summary>
/// Draws the interface canvases over the scene: each screen-space canvas's triangles in its
/// order, with the textures they use (uploaded when they change), clipped by the canvas's masks.
/// </summary>
public sealed class UiCanvasPass : IRenderPass, IRedrawSource, IDisposable
{
    private const int UnusedFramesBeforeRelease = 600;

    private readonly Dictionary<ITextureSource, Entry> _textures = new(ReferenceEqualityComparer.Instance);
    private CanvasLists _shown = new();
    private CanvasLists _spare = new();
    private bool _prepared;
    private int _frame;

    public int Order => HostWindow.UiOrder;

    public void Draw(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        _frame++;
        CanvasLists lists = _shown;
        if (!_prepared)
        {
            // an off-screen capture, or a window that does not ask before drawing: the canvases as they are now
            Build(_spare);
            lists = _spare;
        }

        int renderWidth = Math.Max(1, Raylib.GetRenderWidth());
        int renderHeight = Math.Max(1, Raylib.GetRenderHeight());
        float sx = (float)Raylib.GetScreenWidth() / renderWidth;
        float sy = (float)Raylib.GetScreenHeight() / renderHeight;

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        try
        {
            for (int i = 0; i < lists.Count; i++)
            {
                DrawList(lists.List(i), renderHeight, sx, sy);
            }
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
        }

        ReleaseUnused();
    }

    /// <summary>
    /// Builds the canvases' triangles for the frame about to be drawn and tells whether they differ from
    /// those of the last frame shown (positions, colours, textures and their pixels, clip rectangles).
    /// </summary>
    bool IRedrawSource.Changed(World world)
    {
        Build(_spare);
        bool changed = !_spare.SameAs(_shown);
        (_spare, _shown) = (_shown, _spare);
        _prepared = true;
        return changed;
    }

    void IRedrawSource.FrameEnded() => _prepared = false;

    private static void Build(CanvasLists into)
    {
        into.Clear();
        foreach (Canvas canvas in Canvas.ActiveCanvases())
        {
            if (canvas.renderMode != RenderMode.WorldSpace)
            {
                canvas.BuildDrawList(into.Next(canvas));
            }
        }

        into.NoteVersions();
    }

    public void Dispose()
    {
        // once the window has closed its context took the textures with it
        if (Raylib.IsWindowReady())
        {
            foreach (Entry e in _textures.Values)
            {
                Raylib.UnloadTexture(e.texture);
            }
        }

        _textures.Clear();
    }

    private void DrawList(UiDrawList list, int renderHeight, float sx, float sy)
    {
        Rect? activeClip = null;
        bool scissor = false;
        foreach (UiDrawBatch batch in list.batches)
        {
            if (batch.clip != activeClip)
            {
                Rlgl.DrawRenderBatchActive();
                if (scissor)
                {
                    Raylib.EndScissorMode();
                    scissor = false;
                }

                if (batch.clip is Rect c)
                {
                    int x0 = (int)MathF.Floor(c.xMin * sx), x1 = (int)MathF.Ceiling(c.xMax * sx);
                    int y0 = (int)MathF.Floor((renderHeight - c.yMax) * sy), y1 = (int)MathF.Ceiling((renderHeight - c.yMin) * sy);
                    Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
                    scissor = true;
                }

                activeClip = batch.clip;
            }

            uint textureId = batch.texture is null ? Rlgl.GetTextureIdDefault() : TextureFor(batch.texture);
            // each run starts a fresh batch: changing the texture inside one pads it for quads,
            // which leaves stray triangles; a new drawing mode also resets the texture, so it is set after Begin
            Rlgl.DrawRenderBatchActive();
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.SetTexture(textureId);
            for (int i = 0; i < batch.indexCount; i += 3)
            {
                Rlgl.CheckRenderBatchLimit(3);
                for (int k = 0; k < 3; k++)
                {
                    UiDrawVertex v = list.vertices[list.indices[batch.indexStart + i + k]];
                    Rlgl.Color4ub(v.color.r, v.color.g, v.color.b, v.color.a);
                    Rlgl.TexCoord2f(v.uv.X, v.uv.Y);
                    Rlgl.Vertex2f(v.position.X * sx, (renderHeight - v.position.Y) * sy);
                }
            }

            Rlgl.End();
            Rlgl.SetTexture(0);
        }

        Rlgl.DrawRenderBatchActive();
        if (scissor)
        {
            Raylib.EndScissorMode();
        }
    }

    private unsafe uint TextureFor(ITextureSource source)
    {
        _textures.TryGetValue(source, out Entry entry);
        int w = source.width, h = source.height;
        if (entry.texture.Id != 0 && entry.version == source.version && entry.width == w && entry.height == h)
        {
            entry.lastUsed = _frame;
            _textures[source] = entry;
            return entry.texture.Id;
        }

        ReadOnlySpan<byte> pixels = source.GetPixels();
        if (pixels.Length < w * h * 4)
        {
            return Rlgl.GetTextureIdDefault();
        }

        fixed (byte* p = pixels)
        {
            if (entry.texture.Id != 0 && entry.width == w && entry.height == h)
            {
                Raylib.UpdateTexture(entry.texture, p);
            }
            else
            {
                if (entry.texture.Id != 0)
                {
                    Raylib.UnloadTexture(entry.texture);
                }

                var image = new Raylib_cs.Image
                {
                    Data = p,
                    Width = w,
                    Height = h,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                entry.texture = Raylib.LoadTextureFromImage(image);
                Raylib.SetTextureFilter(entry.texture, source.smooth ? TextureFilter.Bilinear : TextureFilter.Point);
                Raylib.SetTextureWrap(entry.texture, TextureWrap.Clamp);
            }
        }

        entry.width = w;
        entry.height = h;
        entry.version = source.version;
        entry.lastUsed = _frame;
        _textures[source] = entry;
        return entry.texture.Id;
    }

    private void ReleaseUnused()
    {
        if (_frame % 120 != 0)
        {
            return;
        }

        foreach (ITextureSource source in _textures.Keys.ToArray())
        {
            Entry e = _textures[source];
            if (_frame - e.lastUsed > UnusedFramesBeforeRelease)
            {
                Raylib.UnloadTexture(e.texture);
                _textures.Remove(source);
            }
        }
    }

    private struct Entry
    {
        public Raylib_cs.Texture2D texture;
        public int version;
        public int width;
        public int height;
        public int lastUsed;
    }

    /// <summary>The triangles of the screen canvases of one frame, canvas by canvas, with the pixel versions of the textures they use.</summary>
    private sealed class CanvasLists
    {
        private readonly List<Canvas> _canvases = new();
        private readonly List<UiDrawList> _lists = new();
        private readonly List<int> _versions = new();

        public int Count => _canvases.Count;

        public UiDrawList List(int index) => _lists[index];

        public void Clear()
        {
            _canvases.Clear();
            _versions.Clear();
        }

        /// <summary>An empty list for the next canvas (the lists are kept from frame to frame).</summary>
        public UiDrawList Next(Canvas canvas)
        {
            if (_lists.Count == _canvases.Count)
            {
                _lists.Add(new UiDrawList());
            }

            UiDrawList list = _lists[_canvases.Count];
            _canvases.Add(canvas);
            list.Clear();
            return list;
        }

        /// <summary>
        /// Takes the textures' versions as they are now. A texture drawn into by a camera is left out: its
        /// pixels move with every frame drawn, and what they show changes only with what the frame counts.
        /// </summary>
        public void NoteVersions()
        {
            for (int i = 0; i < _canvases.Count; i++)
            {
                foreach (UiDrawBatch batch in _lists[i].batches)
                {
                    _versions.Add(batch.texture is null or TextureImageSource { texture: RenderTexture } ? 0 : batch.texture.version);
                }
            }
        }

        public bool SameAs(CanvasLists other)
        {
            if (_canvases.Count != other._canvases.Count || !CollectionsMarshal.AsSpan(_versions).SequenceEqual(CollectionsMarshal.AsSpan(other._versions)))
            {
                return false;
            }

            for (int i = 0; i < _canvases.Count; i++)
            {
                UiDrawList a = _lists[i], b = other._lists[i];
                if (!ReferenceEquals(_canvases[i], other._canvases[i])
                    || !MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(a.vertices)).SequenceEqual(MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(b.vertices)))
                    || !CollectionsMarshal.AsSpan(a.indices).SequenceEqual(CollectionsMarshal.AsSpan(b.indices))
                    || !CollectionsMarshal.AsSpan(a.batches).SequenceEqual(CollectionsMarshal.AsSpan(b.batches)))
                {
                    return false;
                }
            }

            return true;
        }
    }
}
