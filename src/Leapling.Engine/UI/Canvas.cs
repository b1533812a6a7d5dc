namespace Leapling.Engine;

/// <summary>
/// A screen overlay: one canvas unit is one screen pixel, origin at the bottom-left, y up. The canvas object stands
/// at pixel (0, 0) and its rectangle is the whole screen, so a child's local position is a screen pixel.
/// </summary>
public sealed class Canvas : Component
{
    int sortOrder;

    /// <summary>Canvases draw in ascending order; equal orders draw in the order they became active.</summary>
    public int SortOrder
    {
        get => sortOrder;
        set { if (sortOrder == value) return; sortOrder = value; Runtime.UiChanged(); if (Runtime.HasCurrent) Runtime.Current.Ui.CanvasOrderChanged(); }
    }

    internal int registration;

    protected internal override void OnEnabled() => Runtime.Current.Ui.Register(this);
    protected internal override void OnDisabled() => Runtime.Current.Ui.Unregister(this);
}
