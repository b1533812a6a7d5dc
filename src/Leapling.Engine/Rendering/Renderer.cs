namespace Leapling.Engine;

/// <summary>Something drawn in the world by the main camera, ordered by <see cref="SortingOrder"/> (higher later).</summary>
[Reusable]
public abstract class Renderer : Component
{
    public int SortingOrder { get; set; }

    /// <summary>The world-space box this renderer covers.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>True when a camera of the loaded scenes sees any part of it.</summary>
    public bool IsVisible => Enabled && Object.ActiveInHierarchy && Camera.AnySees(Bounds);
}
