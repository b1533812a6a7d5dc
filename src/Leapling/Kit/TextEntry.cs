using System.Text;
using Leapling.Engine;

namespace Leapling.Kit;

/// <summary>
/// A line the player types into: pressing it (a click, or Enter with the focus on it) starts typing, pressing it
/// again keeps what was typed, and back or leaving the panel puts back what was there. The field's button is bound
/// to <see cref="Press"/>.
/// </summary>
public class TextEntry : Behaviour
{
    public UiText? label;

    /// <summary>The control that is the field: it holds the focus while the player types, so Enter keeps the text.</summary>
    public UiButton? field;

    /// <summary>The longest text taken, in characters.</summary>
    public int maxLength = 16;

    /// <summary>Characters shown at most (the end of a longer text); 0 for all.</summary>
    public int visible;

    /// <summary>Shown when the text is empty and nobody is typing.</summary>
    public string placeholder = "";

    /// <summary>Told the text once the player keeps it; the owning panel listens when it starts.</summary>
    public event Action<string>? Kept;

    public string Value { get; private set; } = "";
    public bool Editing { get; private set; }

    string before = "";

    public void SetValue(string value)
    {
        Value = value;
        Show();
    }

    public void Press()
    {
        if (!Editing) { Editing = true; before = Value; Show(); return; }
        Editing = false;
        Show();
        Kept?.Invoke(Value);
    }

    /// <summary>An OK beside the field: keeps what is typed, or what was there when nobody is typing.</summary>
    public void Keep()
    {
        if (Editing) { Press(); return; }
        Kept?.Invoke(Value);
    }

    public void Cancel()
    {
        if (!Editing) return;
        Editing = false;
        Value = before;
        Show();
    }

    protected override void OnDisabled() => Cancel();

    protected override void OnFrame()
    {
        if (!Editing) return;
        if (Input.Take(InputAction.Back)) { Cancel(); return; }
        if (field is not null && Engine.Ui.Focused != field) Engine.Ui.Focus(field);
        var typed = Engine.Typing.ThisFrame;
        if (typed.IsEmpty) return;
        var text = new StringBuilder(Value);
        foreach (char c in typed)
        {
            if (c == TypedText.Backspace)
            {
                if (text.Length == 0) continue;
                int cut = text.Length >= 2 && char.IsLowSurrogate(text[^1]) && char.IsHighSurrogate(text[^2]) ? 2 : 1;
                text.Length -= cut;
            }
            else if (char.IsLowSurrogate(c))
            {
                // The second half of a character whose first half was taken.
                if (text.Length > 0 && char.IsHighSurrogate(text[^1])) text.Append(c);
            }
            else if (!char.IsControl(c) && Length(text) < maxLength) text.Append(c);
        }
        Value = text.ToString();
        Show();
    }

    static int Length(StringBuilder s)
    {
        int n = 0;
        for (int i = 0; i < s.Length; i++) if (!char.IsLowSurrogate(s[i])) n++;
        return n;
    }

    void Show()
    {
        if (label is null) return;
        string text = Editing ? Value + "_" : Value.Length > 0 ? Value : placeholder;
        if (visible > 0 && text.Length > visible) text = "…" + text[^(visible - 1)..];
        label.Text = text;
    }
}
