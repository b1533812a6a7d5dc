using System.Numerics;
using System.Runtime.InteropServices;

namespace Leapling.Engine;

/// <summary>
/// The UI of one frame, ready to draw: every vertex in draw order, grouped into batches by texture. Rebuilt only
/// when some graphic changed or the set or order of drawn graphics changed; <see cref="Version"/> says when.
/// </summary>
public sealed class UiDrawList
{
    // Room for a screen of interface (a panel of outlined texts over the play display) from the start, so the list
    // does not first grow in the middle of play.
    readonly List<UiVertex> vertices = new(1024);
    readonly List<UiBatch> batches = new();

    public ReadOnlySpan<UiVertex> Vertices => CollectionsMarshal.AsSpan(vertices);
    public ReadOnlySpan<UiBatch> Batches => CollectionsMarshal.AsSpan(batches);
    public int VertexCount => vertices.Count;
    public int BatchCount => batches.Count;

    /// <summary>Bumped at each rebuild.</summary>
    public int Version { get; private set; }

    internal void Rebuild(List<UiGraphic> drawOrder)
    {
        vertices.Clear();
        batches.Clear();
        for (int i = 0; i < drawOrder.Count; i++)
        {
            var g = drawOrder[i];
            var span = g.mesh.Span;
            if (span.Length == 0) continue;
            var tex = g.MeshTexture;
            int start = vertices.Count;
            vertices.AddRange(span);
            if (batches.Count > 0 && batches[^1].Texture == tex)
                batches[^1] = batches[^1] with { Count = batches[^1].Count + span.Length };
            else
                batches.Add(new UiBatch(tex, start, span.Length));
        }
        Version++;
    }

    /// <summary>A flat ring just inside the rectangle, over everything drawn so far: the focus mark.</summary>
    internal void AddRing(Vector2 min, Vector2 max, Color32 color, float width)
    {
        // A dark rim around the bright band keeps the ring readable on light and dark pictures alike.
        var rim = new Color32(20, 16, 30, color.A);
        int start = vertices.Count;
        Frame(min - new Vector2(2), max + new Vector2(2), width + 4, rim);
        Frame(min, max, width, color);
        if (batches.Count > 0 && batches[^1].Texture is null)
            batches[^1] = batches[^1] with { Count = batches[^1].Count + vertices.Count - start };
        else batches.Add(new UiBatch(null, start, vertices.Count - start));
    }

    void Frame(Vector2 min, Vector2 max, float w, Color32 c)
    {
        Quad(new(min.X, max.Y - w), max, c);
        Quad(min, new(max.X, min.Y + w), c);
        Quad(new(min.X, min.Y + w), new(min.X + w, max.Y - w), c);
        Quad(new(max.X - w, min.Y + w), new(max.X, max.Y - w), c);
    }

    void Quad(Vector2 a, Vector2 b, Color32 c)
    {
        var p0 = new UiVertex(a, c, Vector2.Zero);
        var p1 = new UiVertex(new Vector2(b.X, a.Y), c, Vector2.Zero);
        var p2 = new UiVertex(b, c, Vector2.Zero);
        var p3 = new UiVertex(new Vector2(a.X, b.Y), c, Vector2.Zero);
        vertices.Add(p0); vertices.Add(p1); vertices.Add(p2);
        vertices.Add(p0); vertices.Add(p2); vertices.Add(p3);
    }
}
