using System.Numerics;
using Leapling.Engine;

namespace Leapling.Replay;

/// <summary>
/// The day's best run, raced during the daily challenge: a faint copy of its character standing where that run's
/// character stood at the same physics step. It touches nothing and nothing touches it.
/// </summary>
public class Ghost : Behaviour
{
    public Vector2[] path = Array.Empty<Vector2>();
    public SpriteRenderer? look;

    /// <summary>The step of the path shown, counted as the run records its own path.</summary>
    public int Step { get; private set; } = -1;

    protected override void OnPhysicsStep() => Show(Replays.PathLength - 1);

    protected override void OnStart() => Show(-1);

    void Show(int step)
    {
        Step = step;
        bool seen = step >= 0 && step < path.Length && float.IsFinite(path[step].X);
        if (look is not null) look.Enabled = seen;
        if (seen) Object.Position = new Vector3(path[step], -0.5f);
    }
}
