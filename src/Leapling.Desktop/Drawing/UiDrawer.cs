using Raylib_cs;
using Leapling.Engine;

namespace Leapling.Desktop;

/// <summary>
/// Draws the interface over the world: the toolkit's finished triangle list, batch by batch, as it is. Colours,
/// opacity, gradients and outlines are already in the vertices.
/// </summary>
public sealed class UiDrawer
{
    readonly GpuTextures textures;

    public UiDrawer(GpuTextures textures) { this.textures = textures; }

    public void Draw(Runtime rt)
    {
        var list = rt.Ui.DrawList;
        var vertices = list.Vertices;
        var batches = list.Batches;
        float height = rt.Screen.Height;
        uint white = Rlgl.GetTextureIdDefault();

        for (int b = 0; b < batches.Length; b++)
        {
            var batch = batches[b];
            uint id = batch.Texture is { } t ? textures.Id(t) : white;
            int end = Math.Min(batch.Start + batch.Count, vertices.Length);
            // Vertices are in the toolkit's space (y up); the drawer flips them to the window's.
            for (int i = batch.Start; i + 2 < end; i += 3)
                Batch.Triangle(id, vertices[i], vertices[i + 1], vertices[i + 2], height);
        }
    }
}
