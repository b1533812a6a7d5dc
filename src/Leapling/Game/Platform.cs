using System.Numerics;
using Leapling.Art;
using Leapling.Engine;

namespace Leapling.Game;

/// <summary>
/// A platform the player lands on and rides: it stands still, circles its pivot, or shuttles between two points
/// with a stop at each. The chain moves it to new places and calls <see cref="ResetPlatform"/>; difficulty steps
/// rewrite its speed and stop time.
/// </summary>
public class Platform : Behaviour
{
    public enum MoveType { None = 0, AroundPivot = 1, PointsBased = 2 }

    public MoveType moveType = MoveType.None;
    /// <summary>Radius of the circle, world units.</summary>
    public float moveRadius = 1f;
    /// <summary>First shuttle point, as an offset from the pivot.</summary>
    public Vector2 pointA;
    /// <summary>Second shuttle point, as an offset from the pivot.</summary>
    public Vector2 pointB;
    /// <summary>Seconds a shuttling platform waits at each point.</summary>
    public float stopTime;
    /// <summary>Circling: 10 × this many degrees a second, sign is the turn. Shuttling: this / 10 units a second.</summary>
    public float moveSpeed = 15f;
    public SceneObject? Coin;

    SceneObject? thisT;
    Vector2 pivot;
    RigidBody2D? rb2D;
    Quaternion rotation;
    float RandomAngle;
    Vector2 RandomCirclePosition;
    // Rewritten in place on every reset, so stepping never allocates.
    Vector2[] Points = new Vector2[2];
    public int curPoint;
    float delay;
    float time;
#pragma warning disable CS0169 // kept with the platform data, read by nothing yet
    bool Rotate;
#pragma warning restore CS0169
    float pointsDistance;

    /// <summary>Distance to the shuttle target measured in the last physics step.</summary>
    public float PointsDistance => pointsDistance;

    /// <summary>World positions of the two shuttle points.</summary>
    public Vector2 ShuttlePoint(int index) => Points[index];

    /// <summary>Centre of the circle and origin of the shuttle offsets.</summary>
    public Vector2 Pivot => pivot;

    // Where the platform stood when its last physics step began.
    Vector2 stepFrom;

    /// <summary>How fast the platform moved in its last physics step, world units a second.</summary>
    public Vector2 StepMotion
    {
        get
        {
            var p = Object.Position;
            return (new Vector2(p.X, p.Y) - stepFrom) / Clock.FixedStep;
        }
    }

    protected override void OnEnabled()
    {
        var p = Object.Position;
        pivot = new Vector2(p.X, p.Y);
        if (moveType == MoveType.AroundPivot) SetRandonPosition();
        Points[0] = pivot + pointA;
        Points[1] = pivot + pointB;
        Object.Tag = "Finish";
        stepFrom = Here;
    }

    Vector2 Here { get { var p = Object.Position; return new Vector2(p.X, p.Y); } }

    protected override void OnStart()
    {
        thisT = Object;
        rb2D = GetComponent<RigidBody2D>();
        if (rb2D is not null) rb2D.IsKinematic = true;
    }

    protected override void OnPhysicsStep()
    {
        stepFrom = Here;
        switch (moveType)
        {
            case MoveType.PointsBased:
                MoveBetweenPoints(Points, moveSpeed, stepFrom);
                break;
            case MoveType.AroundPivot:
                if (rb2D is not null && thisT is not null)
                    RotateAroundPoint(rb2D, new Vector3(pivot.X, pivot.Y, 0), thisT.Forward, moveSpeed);
                break;
        }
    }

    public void RotateAroundPoint(RigidBody2D rb, Vector3 origin, Vector3 axis, float speed)
    {
        float theta = TurnRate(speed) * Time.DeltaTime;
        rotation = Angles.About(axis, theta);
        var p = new Vector3(rb.Position, 0);
        var turned = origin + Transforms.Rotate(p - origin, rotation);
        rb.MovePosition(new Vector2(turned.X, turned.Y));
    }

    public void MoveBetweenPoints(Vector2[] points, float speed) => MoveBetweenPoints(points, speed, Here);

    // The step has already read where the platform stands.
    void MoveBetweenPoints(Vector2[] points, float speed, Vector2 here)
    {
        var o = Object;
        var target = points[curPoint];
        float d = Vector2.Distance(here, target);
        pointsDistance = d;
        float now = Time.Time;
        if (d < 0.01f)
        {
            time = stopTime;
            curPoint = curPoint + 1 < points.Length ? curPoint + 1 : 0;
            delay = now;
        }
        else if (now > delay + time)
        {
            var next = MoveTowards(here, target, ShuttleRate(speed) * Time.DeltaTime);
            o.Position = new Vector3(next, 0);
        }
    }

    // ---- the motion's rules, shared by the step and by whoever asks where a platform will be -------------------

    /// <summary>Degrees a second a circling platform of this speed turns (the sign is the turn).</summary>
    public static float TurnRate(float speed) => speed * 10f;

    /// <summary>Units a second a shuttling platform of this speed travels.</summary>
    public static float ShuttleRate(float speed) => speed / 10f;

    /// <summary>The picture of each motion kind: how a player tells them apart.</summary>
    public static string LookOf(MoveType kind) => kind switch
    {
        MoveType.AroundPivot => Sprites.CirclingLook,
        MoveType.PointsBased => Sprites.ShuttlingLook,
        _ => Sprites.StillLook,
    };

    /// <summary>How far the motion carries the platform from where the chain placed it, toward its neighbours.</summary>
    public float Reach => moveType switch
    {
        MoveType.AroundPivot => MathF.Abs(moveRadius),
        MoveType.PointsBased => MathF.Abs(pointA.X),
        _ => 0,
    };

    /// <summary>
    /// Where the platform will stand <paramref name="t"/> seconds from now, by its own motion, if nothing changes
    /// it: what the screen shows of where a platform is going (the autoplayer aims with it). Reads only.
    /// </summary>
    public Vector2 WhereAt(float t)
    {
        var p = new Vector2(Object.Position.X, Object.Position.Y);
        switch (moveType)
        {
            case MoveType.AroundPivot:
            {
                var c = Pivot;
                var r = p - c;
                float turn = TurnRate(moveSpeed) * t * Angles.DegToRad;
                var (sin, cos) = DeterministicMath.SinCos(turn);
                return c + new Vector2(r.X * cos - r.Y * sin, r.X * sin + r.Y * cos);
            }
            case MoveType.PointsBased:
            {
                float speed = ShuttleRate(MathF.Abs(moveSpeed));
                int target = curPoint;
                float left = t;
                var pos = p;
                for (int guard = 0; guard < 8 && left > 0; guard++)
                {
                    var goal = ShuttlePoint(target);
                    float dist = Vector2.Distance(pos, goal);
                    if (speed <= 0) break;
                    float need = dist / speed;
                    if (need >= left) { pos += (goal - pos) / MathF.Max(dist, 1e-5f) * speed * left; break; }
                    pos = goal;
                    left -= need + stopTime;
                    target = 1 - target;
                }
                return pos;
            }
            default:
                return p;
        }
    }

    internal static Vector2 MoveTowards(Vector2 from, Vector2 to, float maxStep)
    {
        var delta = to - from;
        float len = delta.Length();
        if (len <= maxStep || len == 0) return to;
        return from + delta / len * maxStep;
    }

    public void SetRandonPosition()
    {
        var p = Object.Position;
        var onCircle = RandomOnCircle(new Vector2(p.X, p.Y), moveRadius);
        Object.Position = new Vector3(onCircle, 0);
    }

    /// <summary>A random point of the circle; angle 0 is straight above the centre, angles grow clockwise.</summary>
    public Vector2 RandomOnCircle(Vector2 center, float radius)
    {
        RandomAngle = (GameManager.instance is { } gm && InLoadedScene(gm) ? gm.LevelRandom : Random).Value * 360f;
        float rad = RandomAngle * (MathF.PI / 180f);
        var (sin, cos) = DeterministicMath.SinCos(rad);
        RandomCirclePosition = new Vector2(center.X + sin * radius, center.Y + cos * radius);
        return RandomCirclePosition;
    }

    /// <summary>Called after the chain moved the platform: new pivot, fresh points, coin back, collider back.</summary>
    public void ResetPlatform()
    {
        curPoint = 0;
        delay = 0;
        var box = GetComponent<BoxCollider2D>();
        if (box is not null) box.Enabled = true;
        var p = Object.Position;
        pivot = new Vector2(p.X, p.Y);
        Points[0] = pivot + pointA;
        Points[1] = pivot + pointB;
        if (moveType == MoveType.AroundPivot) SetRandonPosition();
        if (Coin is not null) Coin.SetActive(true);
        stepFrom = Here;
    }

    /// <summary>New speed magnitude and wait; the platform keeps its own direction (0 counts as negative).</summary>
    public void OverrideSpeed(float speed, float waitTime)
    {
        stopTime = waitTime;
        moveSpeed = moveSpeed > 0 ? speed : -speed;
    }

    public void InverseSpeed() => moveSpeed = -moveSpeed;

    public void InverseStartPoint() => curPoint = curPoint + 1 < Points.Length ? curPoint + 1 : 0;

    public void OnDrawGizmosSelected() { }
}
