using System.Numerics;
using Leapling.Engine;

#pragma warning disable CS8981 // the behaviour's name is lower case on purpose

namespace Leapling.Scenery;

/// <summary>
/// Moves a sprite at a fraction of the camera's x movement, and moves its anchor a whole sprite width along once
/// the camera has passed it, so a few copies laid side by side repeat without end.
/// </summary>
public class parallexing : Behaviour
{
    float length;
    float startPos;
    public float parallexEffet;
    public SceneObject? cam;

    protected override void OnStart()
    {
        startPos = Object.Position.X;
        var sprite = GetComponent<SpriteRenderer>();
        length = sprite is null ? 0f : sprite.Bounds.Size.X;
    }

    protected override void OnPhysicsStep()
    {
        if (cam is null) return;
        float c = cam.Position.X;
        var p = Object.Position;
        Object.Position = new Vector3(startPos + c * parallexEffet, p.Y, p.Z);

        // The anchor moves at most one width a step; the new anchor shows from the next step.
        float t = c * (1f - parallexEffet);
        if (t > startPos + length) startPos += length;
        else if (t < startPos - length) startPos -= length;
    }
}
