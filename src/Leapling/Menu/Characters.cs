using Leapling.Engine;

namespace Leapling.Menu;

/// <summary>One character offered in the shop. A character is owned when it is free or bought.</summary>
[DesignerData]
public class Characters
{
    /// <summary>The picture template; at start it is replaced by the copy placed in the list. Its child 1 is the image whitened once bought.</summary>
    public UiRect? characterPreview;

    /// <summary>The character as played; only its name is used, and it must match a play-scene template.</summary>
    public SceneObject? characterPrefab;

    public bool free;
    public bool purchased;
    public bool isSelected;
    public int Price;

    public bool Owned => free || purchased;

    public string TemplateName => characterPrefab?.Name ?? "";
}
