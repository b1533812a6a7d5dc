namespace Leapling.Engine;

/// <summary>
/// Rewrites a graphic's vertices whenever the toolkit rebuilds its mesh. Every enabled effect on the graphic's
/// object is called, in component order, with the graphic's buffer already holding its triangle list in screen
/// pixels; what the buffer holds afterwards is what is drawn.
/// </summary>
public abstract class MeshEffect : Behaviour
{
    public abstract void ModifyMesh(UiVertexBuffer vh);

    /// <summary>Asks the graphic on this object to rebuild, after an effect setting changed.</summary>
    public void SetGraphicDirty() => GetComponent<UiGraphic>()?.SetVerticesDirty();
}
