using System.Numerics;

namespace Leapling.Engine;

/// <summary>
/// A text: one quad per visible glyph from the font atlas, lines split at '\n', centred vertically in the
/// rectangle and aligned horizontally as asked. The styled text kit of the menus is this same component.
/// Disabling the component hides the text.
/// </summary>
public sealed class UiText : UiGraphic
{
    // The characters laid out; the string is made from them only when someone reads Text, so a number shown
    // through SetNumber changes what is drawn without a string of its own.
    char[] chars = [];
    int length;
    string? text = "";
    float fontSize = 32;
    TextAlign alignment = TextAlign.Center;
    IFontAtlas? font;

    public string Text
    {
        get => text ??= new string(chars, 0, length);
        set
        {
            value ??= "";
            if (Shows(value)) { text ??= value; return; }
            Store(value);
            text = value;
        }
    }

    /// <summary>Shows a whole number (invariant digits) without making a string; nothing changes when it is the same.</summary>
    public void SetNumber(int value)
    {
        Span<char> digits = stackalloc char[11];
        value.TryFormat(digits, out int n, default, System.Globalization.CultureInfo.InvariantCulture);
        SetText(digits[..n]);
    }

    /// <summary>Shows these characters; the text keeps its own copy. Nothing changes when they are the same.</summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        if (Shows(value)) return;
        Store(value);
        text = null;
    }

    bool Shows(ReadOnlySpan<char> value) => value.SequenceEqual(Chars);

    void Store(ReadOnlySpan<char> value)
    {
        if (chars.Length < value.Length) chars = new char[Math.Max(Math.Max(value.Length, 2 * chars.Length), 12)];
        value.CopyTo(chars);
        length = value.Length;
        SetVerticesDirty();
    }

    ReadOnlySpan<char> Chars => new(chars, 0, length);

    /// <summary>Pixel size of the text.</summary>
    public float FontSize { get => fontSize; set { if (fontSize != value) { fontSize = value; SetVerticesDirty(); } } }

    public TextAlign Alignment { get => alignment; set { if (alignment != value) { alignment = value; SetVerticesDirty(); } } }

    /// <summary>A font of its own; none uses <see cref="UiSystem.Font"/>.</summary>
    public IFontAtlas? Font { get => font; set { if (font != value) { font = value; SetVerticesDirty(); } } }

    IFontAtlas ActiveFont => font ?? (Runtime.HasCurrent ? Runtime.Current.Ui.Font : MonospaceFont.Instance);

    public override Texture? MeshTexture => ActiveFont.Texture;

    internal override int SourceVersion
    {
        get { var f = ActiveFont; return f.Version * 397 ^ System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(f); }
    }

    /// <summary>The width of the widest line and the height of all lines, in pixels.</summary>
    public Vector2 PreferredSize
    {
        get
        {
            var f = ActiveFont;
            float scale = fontSize / f.BaseSize;
            float widest = 0;
            int lines = 1;
            int start = 0;
            var t = Chars;
            for (int i = 0; i <= t.Length; i++)
            {
                if (i == t.Length || t[i] == '\n')
                {
                    widest = MathF.Max(widest, LineWidth(f, start, i) * scale);
                    if (i < t.Length) lines++;
                    start = i + 1;
                }
            }
            return new Vector2(widest, lines * f.LineHeight * scale);
        }
    }

    float LineWidth(IFontAtlas f, int start, int end)
    {
        float w = 0;
        for (int i = start; i < end; i++)
        {
            int cp = CodePointAt(i, out int len);
            i += len - 1;
            if (Glyph(f, cp, out var g)) w += g.Advance;
        }
        return w;
    }

    int CodePointAt(int i, out int size)
    {
        var t = Chars;
        if (char.IsHighSurrogate(t[i]) && i + 1 < t.Length && char.IsLowSurrogate(t[i + 1]))
        {
            size = 2;
            return char.ConvertToUtf32(t[i], t[i + 1]);
        }
        size = 1;
        return t[i];
    }

    static bool Glyph(IFontAtlas f, int cp, out UiGlyph g) => f.TryGetGlyph(cp, out g) || f.TryGetGlyph('?', out g);

    internal override void Populate(UiVertexBuffer vb, in Matrix4x4 m, Vector2 min, Vector2 max, Color32 c)
    {
        var t = Chars;
        if (t.Length == 0) return;
        var f = ActiveFont;
        var tex = f.Texture;
        float scale = fontSize / f.BaseSize;
        float lineHeight = f.LineHeight * scale;
        int lines = 1;
        foreach (var ch in t) if (ch == '\n') lines++;
        float top = (min.Y + max.Y) * 0.5f + lines * lineHeight * 0.5f;

        int start = 0;
        for (int i = 0; i <= t.Length; i++)
        {
            if (i < t.Length && t[i] != '\n') continue;
            float width = LineWidth(f, start, i) * scale;
            float pen = alignment switch
            {
                TextAlign.Left => min.X,
                TextAlign.Right => max.X - width,
                _ => (min.X + max.X) * 0.5f - width * 0.5f,
            };
            for (int k = start; k < i; k++)
            {
                int cp = CodePointAt(k, out int len);
                k += len - 1;
                if (!Glyph(f, cp, out var g)) continue;
                var r = g.AtlasRect;
                if (r.Width > 0 && r.Height > 0)
                {
                    float x0 = pen + g.Offset.X * scale, y1 = top - g.Offset.Y * scale;
                    float x1 = x0 + r.Width * scale, y0 = y1 - r.Height * scale;
                    float u0 = 0, u1 = 0, vT = 0, vB = 0;
                    if (tex is not null)
                    {
                        u0 = (float)r.X / tex.Width; u1 = (float)(r.X + r.Width) / tex.Width;
                        vT = (float)r.Y / tex.Height; vB = (float)(r.Y + r.Height) / tex.Height;
                    }
                    Quad(vb, m, c, x0, y0, x1, y1, u0, vB, u1, vT);
                }
                pen += g.Advance * scale;
            }
            top -= lineHeight;
            start = i + 1;
        }
    }
}
