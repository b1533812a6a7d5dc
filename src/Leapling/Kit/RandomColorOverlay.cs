using Leapling.Engine;

namespace Leapling.Kit;

/// <summary>A translucent overlay over the view: fixed draw order, and a fresh random hue on request.</summary>
public class RandomColorOverlay : Behaviour
{
    public MeshRenderer? OverlayRenderer;
    public int sortingOrder;
    float alpha;

    public RandomColorOverlay() { sortingOrder = 10; }

    protected override void OnStart()
    {
        if (OverlayRenderer is null) return;
        // The designed opacity is read once, so later tints can never drift it.
        alpha = OverlayRenderer.Material.Color.A;
        OverlayRenderer.SortingOrder = sortingOrder;
    }

    public void SetRandomColorOverlay()
    {
        if (OverlayRenderer is null) return;
        float r = Random.Value;
        float g = Random.Value;
        float b = Random.Value;
        OverlayRenderer.Material.Color = new Color(r, g, b, alpha);
    }
}
