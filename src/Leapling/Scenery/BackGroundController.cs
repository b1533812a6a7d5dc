using System.Numerics;
using Leapling.Engine;

namespace Leapling.Scenery;

/// <summary>
/// Slides up to four layer textures by how far the camera has travelled along x since the scene started; each
/// layer keeps its own vertical texture offset. Empty layer fields are skipped.
/// </summary>
public class BackGroundController : Behaviour
{
    public MeshRenderer? Background;
    public MeshRenderer? Background1;
    public float speedBG;
    public MeshRenderer? Midground;
    public float speedMG;
    public MeshRenderer? Forceground;
    public float speedFG;
    Camera? target;
    float startPosX;

    protected override void OnStart()
    {
        target = Camera.Main;
        if (target is not null) startPosX = target.Object.Position.X;
    }

    protected override void OnFrame()
    {
        if (target is null || target.IsDestroyed) return;
        float dx = target.Object.Position.X - startPosX;
        Slide(Background, dx * speedBG);
        Slide(Background1, dx * speedBG);
        Slide(Midground, dx * speedMG);
        Slide(Forceground, dx * speedFG);
    }

    static void Slide(MeshRenderer? layer, float x)
    {
        if (layer is null) return;
        var m = layer.Material;
        m.TextureOffset = new Vector2(x, m.TextureOffset.Y);
    }
}
