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
}
