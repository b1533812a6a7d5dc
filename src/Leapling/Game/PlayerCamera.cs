using System.Numerics;
using Leapling.Engine;

namespace Leapling.Game;

/// <summary>
/// Follows the character horizontally only, easing toward it while it stands on something, so the view settles on
/// each platform after a landing instead of tracking the flight.
/// </summary>
public class PlayerCamera : Behaviour
{
    public SceneObject? Player;
    public float xOffset;
    public float followSpeed = 15f;

    Vector3 followPos;
    SceneObject? thisT;
    Player? playerControls;
    Vector2 deadPoint;

    protected override void OnCreated()
    {
        Object.Tag = Camera.MainTag;
    }

    protected override void OnStart()
    {
        Player ??= FindWithTag("Player");
        thisT = Object;
        if (Player is null) return;
        var p = Player.Position;
        var c = thisT.Position;
        thisT.Position = new Vector3(p.X + xOffset, c.Y, c.Z);
        playerControls = Player.GetComponent<Player>();
        deadPoint = new Vector2(p.X, p.Y);
    }

    protected override void OnPhysicsStep()
    {
        if (Player is null || thisT is null || !Player.ActiveInHierarchy) return;
        var p = Player.Position;
        if (p.X < deadPoint.X) return;
        var c = thisT.Position;
        followPos = new Vector3(p.X + xOffset, c.Y, c.Z);
        if (playerControls is null || !playerControls.grounded) return;
        float t = Math.Clamp(followSpeed * Time.DeltaTime, 0f, 1f);
        thisT.Position = DeterministicMath.Lerp(c, followPos, t);
    }

    /// <summary>Snaps onto the character, keeping height and depth.</summary>
    public void Reset()
    {
        if (Player is null) return;
        var c = Object.Position;
        Object.Position = new Vector3(Player.Position.X + xOffset, c.Y, c.Z);
    }
}
