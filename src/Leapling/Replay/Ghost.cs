using System.Numerics;
using Leapling.Engine;

namespace Leapling.Replay;

/// <summary>
/// The day's best run, raced during the daily challenge: a see-through copy of its character in a light ring,
/// standing where that run's character stood at the same physics step, with a small label over it. It is drawn
/// behind the player's own character and its label keeps above it, so it never hides the one playing. It touches
/// nothing and nothing touches it.
/// </summary>
public class Ghost : Behaviour
{
    public Vector2[] path = Array.Empty<Vector2>();
    public SpriteRenderer? look;
    /// <summary>The ring around the copy, which shows even where the player's character stands over it.</summary>
    public SpriteRenderer? ring;
    /// <summary>The label on the display canvas; it follows the ghost on screen.</summary>
    public SceneObject? label;
    /// <summary>What may sweep over the field (the scenery swap's banks of cloud): the label hides while one covers the ghost.</summary>
    public Renderer?[] covers = [];
    /// <summary>How far above the ghost's centre the label's centre stands, in world units.</summary>
    public float labelHeight = 0.72f;

    /// <summary>The step of the path shown, counted as the run records its own path.</summary>
    public int Step { get; private set; } = -1;

    /// <summary>Whether the ghost is on the field at the step shown.</summary>
    public bool Seen { get; private set; }

    protected override void OnPhysicsStep() => Show(Replays.PathLength - 1);

    protected override void OnStart() => Show(-1);

    void Show(int step)
    {
        Step = step;
        Seen = step >= 0 && step < path.Length && float.IsFinite(path[step].X);
        if (look is not null) look.Enabled = Seen;
        if (ring is not null) ring.Enabled = Seen;
        if (Seen) Object.Position = new Vector3(path[step], -0.5f);
    }

    // After the camera has moved, so the label stands over the ghost in the picture drawn.
    protected override void OnLateFrame()
    {
        if (label is null) return;
        bool shown = Seen && !Covered();
        if (label.ActiveSelf != shown) label.SetActive(shown);
        if (!shown || Camera.Main is not { } cam) return;
        var at = cam.WorldToScreen(Object.Position + new Vector3(0, labelHeight, 0));
        label.Position = new Vector3(at.X, at.Y, 0);
    }

    bool Covered()
    {
        var p = Object.Position;
        foreach (var c in covers)
        {
            if (c is null || !c.IsActiveAndEnabled) continue;
            var b = c.Bounds;
            if (p.X >= b.Min.X && p.X <= b.Max.X && p.Y >= b.Min.Y && p.Y <= b.Max.Y) return true;
        }
        return false;
    }
}
