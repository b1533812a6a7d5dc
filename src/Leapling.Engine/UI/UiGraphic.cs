using System.Numerics;

namespace Leapling.Engine;

/// <summary>
/// Something the UI draws: a colour and whether it catches the pointer. The toolkit keeps each graphic's mesh and
/// rebuilds it only when something it depends on changed: its own settings, its rectangle, its place on screen,
/// its final colour (group opacity and button tint), its set of enabled mesh effects. An effect whose own settings
/// change while it runs calls <see cref="SetVerticesDirty"/>.
/// </summary>
public abstract class UiGraphic : Component
{
    Color color = Color.White;
    internal int version;
    internal UiVertexBuffer mesh = new();
    internal Color buttonTint = Color.White;
    // The button tint of the last layout pass.
    internal Color laidOutTint = Color.White;

    // What the current mesh was built from.
    Matrix4x4 builtMatrix;
    Vector2 builtMin, builtMax;
    Color32 builtColor;
    int builtVersion = -1, builtEffects, builtSourceVersion;

    // The rectangle's corners on screen, counter-clockwise from the bottom-left, for pointer tests.
    internal Vector2 corner0, corner1, corner2, corner3;

    /// <summary>The graphic's colour; for a text, the text colour.</summary>
    public Color Color { get => color; set { if (color == value) return; color = value; Runtime.UiChanged(); } }

    /// <summary>Whether the graphic catches the pointer (and so blocks what lies beneath).</summary>
    public bool RaycastTarget { get => raycastTarget; set { if (raycastTarget == value) return; raycastTarget = value; Runtime.UiChanged(); } }
    bool raycastTarget = true;

    /// <summary>A copy builds its own mesh; the template's buffer stays the template's.</summary>
    protected internal override void OnCopied(CopyMap map)
    {
        mesh = new UiVertexBuffer();
        builtVersion = -1;
        buttonTint = Color.White;
    }

    /// <summary>The mesh's storage goes back to the shared pool with the graphic.</summary>
    protected internal override void OnDestroyed()
    {
        mesh.Release();
        builtVersion = -1;
    }

    /// <summary>Asks for a rebuild of the mesh at the next layout.</summary>
    public void SetVerticesDirty()
    {
        version++;
        Runtime.UiChanged();
    }

    /// <summary>The vertices last built, after mesh effects: a triangle list in screen pixels.</summary>
    public UiVertexBuffer Mesh => mesh;

    /// <summary>The texture the mesh samples; none means a flat colour.</summary>
    public abstract Texture? MeshTexture { get; }

    /// <summary>Changes of what the mesh is made from beyond the graphic's own settings (a font atlas rebuilt).</summary>
    internal virtual int SourceVersion => 0;

    /// <summary>Fills the buffer with the graphic's own triangles, before effects.</summary>
    internal abstract void Populate(UiVertexBuffer vb, in Matrix4x4 m, Vector2 min, Vector2 max, Color32 c);

    /// <summary>The graphic's rectangle in its local units; without a rectangle component a 100-unit square.</summary>
    internal (Vector2 min, Vector2 max) LocalBounds()
    {
        var r = Object.GetComponent<UiRect>();
        return r is null ? (new Vector2(-50, -50), new Vector2(50, 50)) : r.LocalRect;
    }

    /// <summary>Rebuilds the mesh if any input changed; true when it did.</summary>
    internal bool Refresh(Color tint, float alpha)
    {
        var (min, max) = LocalBounds();
        return Refresh(tint, alpha, min, max);
    }

    /// <summary>The same, with the rectangle in local units already measured by the layout walk.</summary>
    internal bool Refresh(Color tint, float alpha, Vector2 min, Vector2 max) => Refresh(tint, alpha, min, max, EffectsKey(Object));

    /// <summary>The same, with the object's enabled mesh effects already keyed by the walk (<see cref="EffectsKey(int, int, MeshEffect)"/>).</summary>
    internal bool Refresh(Color tint, float alpha, Vector2 min, Vector2 max, int effects)
    {
        var o = Object;
        var m = o.WorldMatrix;
        var c = color * tint;
        c.A *= alpha;
        var c32 = Color32.From(c);
        int source = SourceVersion;
        if (builtVersion == version && builtMatrix == m && builtMin == min && builtMax == max && builtColor == c32
            && builtEffects == effects && builtSourceVersion == source)
            return false;

        builtVersion = version; builtMatrix = m; builtMin = min; builtMax = max; builtColor = c32;
        builtEffects = effects; builtSourceVersion = source;

        mesh.Clear();
        Populate(mesh, m, min, max, c32);
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is MeshEffect e && e.IsActiveAndEnabled) e.ModifyMesh(mesh);

        corner0 = Screen(m, min.X, min.Y);
        corner1 = Screen(m, max.X, min.Y);
        corner2 = Screen(m, max.X, max.Y);
        corner3 = Screen(m, min.X, max.Y);
        return true;
    }

    static int EffectsKey(SceneObject o)
    {
        int key = 0;
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is MeshEffect e) key = EffectsKey(key, i, e);
        return key;
    }

    /// <summary>The key so far, with the mesh effect at component <paramref name="index"/> taken in if it runs.</summary>
    internal static int EffectsKey(int key, int index, MeshEffect e) => e.IsActiveAndEnabled ? key * 31 + index + 1 : key;

    internal static Vector2 Screen(in Matrix4x4 m, float x, float y)
    {
        var p = Transforms.TransformPoint(new Vector3(x, y, 0), m);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Whether a screen point lies in the rectangle as last laid out (turned and scaled as drawn).</summary>
    public bool Contains(Vector2 p)
    {
        // Inside a convex quad: the same side of all four edges, whichever way round the corners go.
        float a = Cross(corner0, corner1, p), b = Cross(corner1, corner2, p), c = Cross(corner2, corner3, p), d = Cross(corner3, corner0, p);
        bool allPos = a >= 0 && b >= 0 && c >= 0 && d >= 0;
        bool allNeg = a <= 0 && b <= 0 && c <= 0 && d <= 0;
        return (allPos || allNeg) && corner0 != corner2;
    }

    static float Cross(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    // ---- building blocks ------------------------------------------------------------------

    /// <summary>
    /// A quad from local (x0, y0) to (x1, y1), cut at local x = clipX, with uv (u0, vBottom) to (u1, vTop).
    /// </summary>
    internal static void Quad(UiVertexBuffer vb, in Matrix4x4 m, Color32 c, float x0, float y0, float x1, float y1,
        float u0, float vBottom, float u1, float vTop, float clipX = float.PositiveInfinity)
    {
        if (x1 <= x0 || y1 <= y0 || x0 >= clipX) return;
        if (x1 > clipX)
        {
            u1 = u0 + (u1 - u0) * (clipX - x0) / (x1 - x0);
            x1 = clipX;
        }
        vb.AddQuad(
            new UiVertex(Screen(m, x0, y0), c, new Vector2(u0, vBottom)),
            new UiVertex(Screen(m, x1, y0), c, new Vector2(u1, vBottom)),
            new UiVertex(Screen(m, x1, y1), c, new Vector2(u1, vTop)),
            new UiVertex(Screen(m, x0, y1), c, new Vector2(u0, vTop)));
    }
}
