using System.Numerics;

namespace Leapling.Engine;

// Placeholder surface of the UI toolkit: the public members are the contract the game codes against.

/// <summary>A screen overlay: one canvas unit is one screen pixel, origin bottom-left.</summary>
public sealed class Canvas : Component
{
    /// <summary>Canvases draw in ascending order.</summary>
    public int SortOrder { get; set; }
}

/// <summary>A UI rectangle: anchors and pivot in its parent's rectangle, a size, a position from its anchors.</summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    /// <summary>Size in canvas units beyond what the anchors stretch.</summary>
    public Vector2 Size { get; set; } = new(100, 100);
    public Vector2 AnchoredPosition { get; set; }
    /// <summary>The rectangle's actual width and height.</summary>
    public Vector2 RectSize => Size;
}

public enum TextAlign { Left, Center, Right }
public enum FillKind { None, Horizontal }

public struct UiVertex
{
    public Vector3 Position;
    public Vector3 Normal;
    public Vector4 Tangent;
    public Color32 Color;
    public Vector2 Uv0;
}

/// <summary>A graphic's vertices while its mesh is rebuilt.</summary>
public sealed class UiVertexBuffer
{
    readonly List<UiVertex> vertices = new();
    public int Count => vertices.Count;
    public void GetTriangleList(List<UiVertex> into) { into.Clear(); into.AddRange(vertices); }
    public void Clear() => vertices.Clear();
    public void AddTriangleList(List<UiVertex> list) => vertices.AddRange(list);
    public void Add(in UiVertex v) => vertices.Add(v);
}

/// <summary>Something the UI draws: a colour and whether it catches the pointer.</summary>
public abstract class UiGraphic : Component
{
    public Color Color { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;
}

public sealed class UiImage : UiGraphic
{
    public Sprite? Sprite { get; set; }
    public FillKind Fill { get; set; }
    public float FillAmount { get; set; } = 1f;
}

/// <summary>A text; the styled text kit is the same component.</summary>
public sealed class UiText : UiGraphic
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 32;
    public TextAlign Alignment { get; set; } = TextAlign.Center;
}

public sealed class UiButton : Component
{
    readonly List<Action> handlers = new();
    public bool Interactable { get; set; } = true;
    public void AddClick(Action handler) => handlers.Add(handler);
    public void SetClick(Action handler) { handlers.Clear(); handlers.Add(handler); }
    public void Bind(Behaviour target, string operation) => handlers.Add(MethodLookup.Operation(target, operation));
    public void Click() { foreach (var h in handlers.ToArray()) h(); }
}

public sealed class UiScrollBar : Component
{
    public float Value { get; set; }
    public UiRect? Content { get; set; }
}

/// <summary>Multiplies the opacity of everything under it; 0 draws nothing.</summary>
public sealed class GroupOpacity : Component
{
    public float Alpha { get; set; } = 1f;
    public bool BlocksPointer { get; set; } = true;
}

/// <summary>Rewrites a graphic's vertices whenever the toolkit rebuilds its mesh.</summary>
public abstract class MeshEffect : Behaviour
{
    public abstract void ModifyMesh(UiVertexBuffer vh);
}

/// <summary>The toolkit's drop shadow: an effect colour, a distance and the shadow pass.</summary>
public class DropShadowEffect : MeshEffect
{
    public Color EffectColor { get; set; } = new(0, 0, 0, 0.5f);
    public Vector2 EffectDistance { get; set; } = new(1, -1);
    public bool UseGraphicAlpha { get; set; } = true;

    public override void ModifyMesh(UiVertexBuffer vh) { }

    /// <summary>For positions start..end−1: append an unchanged copy, and move and recolour the original.</summary>
    protected void ApplyShadow(List<UiVertex> verts, Color32 color, int start, int end, float x, float y) { }
}

/// <summary>The UI event system: pointer over UI and clicks.</summary>
public sealed class UiSystem
{
    readonly Runtime runtime;
    internal UiSystem(Runtime runtime) { this.runtime = runtime; }

    /// <summary>True when the pointer is over a graphic that catches it.</summary>
    public bool PointerOverUi => false;

    internal void ProcessPointer() { }
    internal void Layout() { }
}
