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

    /// <summary>
    /// The one working list of vertices that every mesh effect of the running game shares: the toolkit rebuilds
    /// graphics one at a time on the game thread, so it is free whenever an effect starts, and once it has grown
    /// rebuilding allocates nothing. An effect run with no game (a test of the effect alone) gets a list of its own.
    /// </summary>
    protected static List<UiVertex> Scratch
    {
        get
        {
            if (!Runtime.HasCurrent) return new List<UiVertex>();
            var list = RuntimeLocal<VertexScratch>.Of(Runtime.Current, static () => new VertexScratch());
            list.Clear();
            return list;
        }
    }

    sealed class VertexScratch() : List<UiVertex>(1000);
}
