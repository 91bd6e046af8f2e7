using System.Numerics;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Raylib_cs;

namespace Mervane.Host.Ui;

/// <summary>
/// Draws the interface canvases over the scene: each screen-space canvas's triangles in its
/// order, with the textures they use (uploaded when they change), clipped by the canvas's masks.
/// </summary>
public sealed class UiCanvasPass : IRenderPass, IDisposable
{
    private const int UnusedFramesBeforeRelease = 600;

    private readonly Dictionary<ITextureSource, Entry> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly UiDrawList _list = new();
    private int _frame;

    public int Order => HostWindow.UiOrder;

    public void Draw(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        _frame++;
        int renderWidth = Math.Max(1, Raylib.GetRenderWidth());
        int renderHeight = Math.Max(1, Raylib.GetRenderHeight());
        float sx = (float)Raylib.GetScreenWidth() / renderWidth;
        float sy = (float)Raylib.GetScreenHeight() / renderHeight;

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        try
        {
            foreach (Canvas canvas in Canvas.ActiveCanvases())
            {
                if (canvas.renderMode == RenderMode.WorldSpace)
                {
                    continue;
                }

                _list.Clear();
                canvas.BuildDrawList(_list);
                DrawList(renderHeight, sx, sy);
            }
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
        }

        ReleaseUnused();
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

    private void DrawList(int renderHeight, float sx, float sy)
    {
        Rect? activeClip = null;
        bool scissor = false;
        foreach (UiDrawBatch batch in _list.batches)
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
                    UiDrawVertex v = _list.vertices[_list.indices[batch.indexStart + i + k]];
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
}
