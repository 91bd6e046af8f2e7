using System.Runtime.CompilerServices;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Raylib_cs;
using Image = Raylib_cs.Image;
using Texture2D = Raylib_cs.Texture2D;

namespace Mervane.Host;

/// <summary>
/// Draws the world's interface canvases over the scene: each canvas's triangles with their
/// texture and clip rectangle, textures uploaded once and again whenever their pixels change.
/// </summary>
public sealed class UiCanvasPass : IRenderPass, IDisposable
{
    private sealed class Uploaded
    {
        public Texture2D texture;
        public int version;
    }

    private readonly UiDrawList _list = new();
    private readonly ConditionalWeakTable<ITextureSource, Uploaded> _textures = new();
    private readonly List<Texture2D> _all = new();

    public int Order => HostWindow.UiOrder;

    public void Draw(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        int screenHeight = Raylib.GetRenderHeight();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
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
                DrawList(screenHeight);
            }
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.EndScissorMode();
            Rlgl.EnableBackfaceCulling();
        }
    }

    public void Dispose()
    {
        foreach (Texture2D t in _all)
        {
            Raylib.UnloadTexture(t);
        }

        _all.Clear();
        _textures.Clear();
    }

    private void DrawList(int screenHeight)
    {
        Rect? clip = null;
        bool clipping = false;
        foreach (UiDrawBatch batch in _list.batches)
        {
            if (batch.clip != clip || (batch.clip is null && clipping))
            {
                Rlgl.DrawRenderBatchActive();
                if (batch.clip is Rect r)
                {
                    int x = (int)MathF.Floor(r.xMin);
                    int top = (int)MathF.Floor(screenHeight - r.yMax);
                    Raylib.BeginScissorMode(x, top, Math.Max(0, (int)MathF.Ceiling(r.xMax) - x), Math.Max(0, (int)MathF.Ceiling(screenHeight - r.yMin) - top));
                    clipping = true;
                }
                else
                {
                    Raylib.EndScissorMode();
                    clipping = false;
                }

                clip = batch.clip;
            }

            uint textureId = batch.texture is null ? Rlgl.GetTextureIdDefault() : TextureOf(batch.texture).Id;
            DrawTriangles(batch, textureId, screenHeight);
        }

        if (clipping)
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.EndScissorMode();
        }
    }

    private void DrawTriangles(UiDrawBatch batch, uint textureId, int screenHeight)
    {
        const int chunk = 3 * 1024;
        for (int start = 0; start < batch.indexCount; start += chunk)
        {
            int count = Math.Min(chunk, batch.indexCount - start);
            Rlgl.CheckRenderBatchLimit(count);
            // a change of mode starts a draw with the default texture: the texture goes after it
            Rlgl.SetTexture(textureId);
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.SetTexture(textureId);
            for (int i = 0; i < count; i++)
            {
                UiDrawVertex v = _list.vertices[_list.indices[batch.indexStart + start + i]];
                Rlgl.Color4ub(v.color.r, v.color.g, v.color.b, v.color.a);
                Rlgl.TexCoord2f(v.uv.X, v.uv.Y);
                Rlgl.Vertex2f(v.position.X, screenHeight - v.position.Y);
            }

            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    private unsafe Texture2D TextureOf(ITextureSource source)
    {
        Uploaded entry = _textures.GetValue(source, static _ => new Uploaded { version = int.MinValue });
        if (entry.version == source.version && entry.texture.Id != 0)
        {
            return entry.texture;
        }

        ReadOnlySpan<byte> pixels = source.GetPixels();
        if (entry.texture.Id != 0 && entry.texture.Width == source.width && entry.texture.Height == source.height)
        {
            fixed (byte* p = pixels)
            {
                Raylib.UpdateTexture(entry.texture, p);
            }
        }
        else
        {
            if (entry.texture.Id != 0)
            {
                _all.Remove(entry.texture);
                Raylib.UnloadTexture(entry.texture);
            }

            fixed (byte* p = pixels)
            {
                var image = new Image
                {
                    Data = p,
                    Width = Math.Max(1, source.width),
                    Height = Math.Max(1, source.height),
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                entry.texture = Raylib.LoadTextureFromImage(image);
            }

            Raylib.SetTextureFilter(entry.texture, source.smooth ? TextureFilter.Bilinear : TextureFilter.Point);
            Raylib.SetTextureWrap(entry.texture, TextureWrap.Clamp);
            _all.Add(entry.texture);
        }

        entry.version = source.version;
        return entry.texture;
    }
}
