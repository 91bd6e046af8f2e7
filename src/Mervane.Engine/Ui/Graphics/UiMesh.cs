using System.Numerics;

namespace Mervane.Engine.Ui;

/// <summary>One vertex of an interface mesh: position in the graphic's local space, texture coordinate (origin top-left) and colour.</summary>
public readonly record struct UiVertex(Vector2 position, Vector2 uv, Color32 color);

/// <summary>A run of triangles drawn with one texture (none: plain colour).</summary>
public readonly record struct UiBatch(ITextureSource? texture, int indexStart, int indexCount);

/// <summary>Triangles a graphic draws: vertices, indices in threes and the texture runs.</summary>
public sealed class UiMesh
{
    public List<UiVertex> vertices { get; } = new();

    public List<int> indices { get; } = new();

    public List<UiBatch> batches { get; } = new();

    /// <summary>Vertices come in quads (glyphs) that the drawing snaps to whole pixels, for crisp text.</summary>
    public bool snapQuadsToPixels { get; set; }

    private ITextureSource? _current;
    private int _runStart;
    private bool _open;

    public void Clear()
    {
        vertices.Clear();
        indices.Clear();
        batches.Clear();
        snapQuadsToPixels = false;
        _open = false;
    }

    /// <summary>Following triangles use this texture (none: plain colour).</summary>
    public void UseTexture(ITextureSource? texture)
    {
        if (_open && ReferenceEquals(texture, _current))
        {
            return;
        }

        CloseRun();
        _current = texture;
        _runStart = indices.Count;
        _open = true;
    }

    public int AddVertex(Vector2 position, Vector2 uv, Color32 color)
    {
        vertices.Add(new UiVertex(position, uv, color));
        return vertices.Count - 1;
    }

    public void AddTriangle(int a, int b, int c)
    {
        if (!_open)
        {
            UseTexture(null);
        }

        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }

    /// <summary>An axis-aligned quad from min to max with texture coordinates from uvMin (top-left) to uvMax.</summary>
    public void AddQuad(Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color32 color)
    {
        int i0 = AddVertex(new Vector2(min.X, min.Y), new Vector2(uvMin.X, uvMax.Y), color);
        int i1 = AddVertex(new Vector2(min.X, max.Y), new Vector2(uvMin.X, uvMin.Y), color);
        int i2 = AddVertex(new Vector2(max.X, max.Y), new Vector2(uvMax.X, uvMin.Y), color);
        int i3 = AddVertex(new Vector2(max.X, min.Y), new Vector2(uvMax.X, uvMax.Y), color);
        AddTriangle(i0, i1, i2);
        AddTriangle(i2, i3, i0);
    }

    /// <summary>A quad from four corners in order.</summary>
    public void AddPolygon4(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color32 color)
    {
        int i0 = AddVertex(a, Vector2.Zero, color);
        int i1 = AddVertex(b, Vector2.Zero, color);
        int i2 = AddVertex(c, Vector2.Zero, color);
        int i3 = AddVertex(d, Vector2.Zero, color);
        AddTriangle(i0, i1, i2);
        AddTriangle(i2, i3, i0);
    }

    /// <summary>Ends the open run; called before the mesh is read.</summary>
    public void CloseRun()
    {
        if (_open && indices.Count > _runStart)
        {
            batches.Add(new UiBatch(_current, _runStart, indices.Count - _runStart));
        }

        _open = false;
    }
}
