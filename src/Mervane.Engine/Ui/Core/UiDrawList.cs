/*
 * Collects the meshes of a canvas as screen-space triangles in three lists: batches point into
 * indices, and indices point into vertices. Append moves and tints one mesh at a time, so the
 * order of its calls is the drawing order. Clear empties all three together, since none means
 * anything without the others.
 */
using System.Numerics;

namespace Mervane.Engine.Ui;

/// <summary>A vertex ready to draw: screen pixels (origin bottom-left), texture coordinate, final colour.</summary>
public readonly record struct UiDrawVertex(Vector2 position, Vector2 uv, Color32 color);

/// <summary>A run of triangles with one texture and one clip rectangle (screen pixels, origin bottom-left).</summary>
public readonly record struct UiDrawBatch(ITextureSource? texture, Rect? clip, int indexStart, int indexCount);

/// <summary>The triangles of one canvas for one frame, in drawing order.</summary>
public sealed class UiDrawList
{
    public List<UiDrawVertex> vertices { get; } = new();

    public List<int> indices { get; } = new();

    public List<UiDrawBatch> batches { get; } = new();

    public void Clear()
    {
        vertices.Clear();
        indices.Clear();
        batches.Clear();
    }

    internal void Append(UiMesh mesh, Matrix4x4 toScreen, Color tint, float alpha, Rect? clip)
    {
        mesh.CloseRun();
        // Taken before any vertex is added, to rebase the mesh's indices: with 8 vertices already
        // stored, mesh index 2 becomes 10.
        int baseVertex = vertices.Count;
        bool plainTint = tint == Color.white && alpha >= 1f;
        bool snap = mesh.snapQuadsToPixels && MathF.Abs(toScreen.M12) < 1e-4f && MathF.Abs(toScreen.M21) < 1e-4f;
        Vector2 shift = Vector2.Zero;
        for (int n = 0; n < mesh.vertices.Count; n++)
        {
            UiVertex v = mesh.vertices[n];
            Vector3 p = Vector3.Transform(new Vector3(v.position, 0), toScreen);
            if (snap)
            {
                // The first of every four vertices sets the shift for its quad, which keeps its
                // size: a corner at 10.3 moves to 10, and one at 30.8 to 30.5.
                if (n % 4 == 0)
                {
                    shift = new Vector2(MathF.Round(p.X) - p.X, MathF.Round(p.Y) - p.Y);
                }

                p += new Vector3(shift, 0);
            }

            Color32 c = v.color;
            if (!plainTint)
            {
                Color f = c.ToColor() * tint;
                c = f.WithAlpha(f.a * alpha).ToColor32();
            }

            vertices.Add(new UiDrawVertex(new Vector2(p.X, p.Y), v.uv, c));
        }

        foreach (UiBatch b in mesh.batches)
        {
            int start = indices.Count;
            for (int i = 0; i < b.indexCount; i++)
            {
                indices.Add(baseVertex + mesh.indices[b.indexStart + i]);
            }

            UiDrawBatch last = batches.Count > 0 ? batches[^1] : default;
            // Only the last batch may grow, so drawing order holds: start 0, count 12 plus a
            // matching run of 6 becomes count 18.
            if (batches.Count > 0 && ReferenceEquals(last.texture, b.texture) && last.clip == clip && last.indexStart + last.indexCount == start)
            {
                batches[^1] = last with { indexCount = last.indexCount + b.indexCount };
            }
            else
            {
                batches.Add(new UiDrawBatch(b.texture, clip, start, b.indexCount));
            }
        }
    }
}
