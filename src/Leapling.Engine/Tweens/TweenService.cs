using System.Numerics;

namespace Leapling.Engine;

/// <summary>
/// Moves, scales and turns objects toward a target over a time or at a speed, stepped once a frame after the
/// waiting routines. Tween objects are pooled and the active list is walked by index, so running tweens allocates
/// nothing per frame. A tween ends with its object: when the object is removed, its tweens are dropped unseen.
/// </summary>
/// <remarks>
/// Two tweens on one property (position, scale or rotation) of one object: the later one wins for its axes. When
/// a tween starts (after its delay), every earlier tween driving the same property of the same object gives up the
/// axes the new one drives, and one left with no axes ends without its completion call. So a delayed tween does
/// not disturb the one before it until its own start, and a ping-pong tween replaced from its own completion call
/// stops swinging.
/// </remarks>
public sealed class TweenService
{
    readonly Runtime runtime;
    // Room for the tweens a scene runs at once from the start, so a busy moment does not grow the lists in play.
    readonly List<Tween> active = new(32);
    readonly List<Tween> added = new(16);
    readonly Pool<Tween> pool = new();
    static readonly Func<Tween> NewTween = static () => new Tween();
    bool stepping;

    const double PassTolerance = 1e-5;

    internal TweenService(Runtime runtime) { this.runtime = runtime; }

    /// <summary>Tweens waiting or running.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < active.Count; i++) if (active[i].alive) n++;
            for (int i = 0; i < added.Count; i++) if (added[i].alive) n++;
            return n;
        }
    }

    /// <summary>Moves the position (world or local) toward <paramref name="to"/> on the given axes.</summary>
    public Tween Move(SceneObject target, Vector3 to, float time, TweenSpace space = TweenSpace.World, Axes axes = Axes.XYZ) =>
        Make(target, TweenProperty.Position, space, axes, to, time);

    /// <summary>Scales the local scale toward <paramref name="to"/> on the given axes.</summary>
    public Tween Scale(SceneObject target, Vector3 to, float time, Axes axes = Axes.XYZ) =>
        Make(target, TweenProperty.Scale, TweenSpace.Local, axes, to, time);

    /// <summary>
    /// Turns about z to <paramref name="angle"/> degrees. The turn starts from the current angle taken in −180..180
    /// and runs through every degree in between, so a target beyond a full turn spins that many turns.
    /// </summary>
    public Tween RotateZ(SceneObject target, float angle, float time, TweenSpace space = TweenSpace.World) =>
        Make(target, TweenProperty.Rotation, space, Axes.Z, new Vector3(0, 0, angle), time);

    /// <summary>Ends every tween of an object, without completion calls.</summary>
    public void Cancel(SceneObject target)
    {
        for (int i = 0; i < active.Count; i++) if (active[i].target == target) active[i].alive = false;
        for (int i = 0; i < added.Count; i++) if (added[i].target == target) added[i].alive = false;
    }

    Tween Make(SceneObject target, TweenProperty property, TweenSpace space, Axes axes, Vector3 to, float time)
    {
        ArgumentNullException.ThrowIfNull(target);
        var t = pool.Take(NewTween);
        t.target = target;
        t.property = property;
        t.space = space;
        t.axes = axes;
        t.to = to;
        t.time = time;
        t.alive = true;
        // Tweens made during a step (from a completion call) join after it, so they start next frame.
        (stepping ? added : active).Add(t);
        return t;
    }

    internal void Step(float dt)
    {
        stepping = true;
        for (int i = 0; i < active.Count; i++)
        {
            var t = active[i];
            if (!t.alive) continue;
            if (t.target.IsDestroyed) { t.alive = false; continue; }
            Advance(t, dt);
        }
        stepping = false;

        // Drop the ended tweens in place, keeping the order of the rest, then let in the ones made meanwhile.
        int w = 0;
        for (int r = 0; r < active.Count; r++)
        {
            var t = active[r];
            if (t.alive) active[w++] = t;
            else { t.Reset(); pool.Return(t); }
        }
        active.RemoveRange(w, active.Count - w);
        for (int i = 0; i < added.Count; i++)
        {
            if (added[i].alive) active.Add(added[i]);
            else { added[i].Reset(); pool.Return(added[i]); }
        }
        added.Clear();
    }

    void Advance(Tween t, float dt)
    {
        if (!t.started)
        {
            if (t.delay > 0)
            {
                t.delay -= dt;
                if (t.delay > 0) return;
                dt = -t.delay; // the part of the frame after the delay ran out
                t.delay = 0;
            }
            Begin(t);
            if (!t.alive) return;
        }

        if (t.duration <= 0)
        {
            // Nothing to travel, or no time to do it in: arrive at once, one completed pass.
            Apply(t, 1f);
            Complete(t);
            if (t.loop != TweenLoop.None) t.alive = false; // an endless loop of zero length would spin forever
            return;
        }

        t.elapsed += dt;
        // Frame times do not add up exactly; a pass within a hair of its end has ended.
        while (t.alive && t.elapsed >= t.duration - PassTolerance)
        {
            switch (t.loop)
            {
                case TweenLoop.None:
                    Apply(t, 1f);
                    t.alive = false;
                    Complete(t);
                    return;
                case TweenLoop.Loop:
                    Apply(t, 1f);
                    t.elapsed = Math.Max(0, t.elapsed - t.duration);
                    Complete(t);
                    break;
                case TweenLoop.PingPong:
                    // Each way back is the way out run backwards in time, so the curve is continuous at both ends.
                    Apply(t, t.backward ? 0f : 1f);
                    t.elapsed = Math.Max(0, t.elapsed - t.duration);
                    t.backward = !t.backward;
                    Complete(t);
                    break;
            }
        }
        if (!t.alive) return;
        float u = (float)(t.elapsed / t.duration);
        Apply(t, t.backward ? Easing.Evaluate(t.ease, 1f - u) : Easing.Evaluate(t.ease, u));
    }

    void Begin(Tween t)
    {
        t.started = true;
        t.from = Read(t);
        if (t.property == TweenProperty.Rotation)
        {
            float a = t.from.Z % 360f;
            if (a > 180f) a -= 360f;
            else if (a <= -180f) a += 360f;
            t.from = new Vector3(0, 0, a);
        }
        TakeOver(t);
        float distance = Distance(t.from, t.to, t.axes);
        t.duration = t.speedBased ? (t.time > 0 ? distance / t.time : 0f) : t.time;
        t.elapsed = 0;
    }

    /// <summary>The later tween wins for its axes: earlier ones on the same property give them up.</summary>
    void TakeOver(Tween t)
    {
        for (int i = 0; i < active.Count; i++)
        {
            var o = active[i];
            if (o == t || !o.alive || !o.started || o.target != t.target || o.property != t.property) continue;
            o.axes &= ~t.axes;
            if (o.axes == 0) o.alive = false;
        }
    }

    static float Distance(Vector3 a, Vector3 b, Axes axes)
    {
        var d = b - a;
        if ((axes & Axes.X) == 0) d.X = 0;
        if ((axes & Axes.Y) == 0) d.Y = 0;
        if ((axes & Axes.Z) == 0) d.Z = 0;
        return d.Length();
    }

    static Vector3 Read(Tween t)
    {
        var o = t.target;
        return t.property switch
        {
            TweenProperty.Position => t.space == TweenSpace.World ? o.Position : o.LocalPosition,
            TweenProperty.Scale => o.LocalScale,
            _ => new Vector3(0, 0, t.space == TweenSpace.World ? o.AngleZ : o.LocalAngleZ),
        };
    }

    static void Apply(Tween t, float k)
    {
        var o = t.target;
        var v = DeterministicMath.Lerp(t.from, t.to, k);
        switch (t.property)
        {
            case TweenProperty.Position:
            {
                var cur = t.space == TweenSpace.World ? o.Position : o.LocalPosition;
                var next = Merge(cur, v, t.axes);
                if (t.space == TweenSpace.World) o.Position = next; else o.LocalPosition = next;
                break;
            }
            case TweenProperty.Scale:
                o.LocalScale = Merge(o.LocalScale, v, t.axes);
                break;
            default:
                if (t.space == TweenSpace.World) o.AngleZ = v.Z; else o.LocalAngleZ = v.Z;
                break;
        }
    }

    static Vector3 Merge(Vector3 current, Vector3 value, Axes axes) => new(
        (axes & Axes.X) != 0 ? value.X : current.X,
        (axes & Axes.Y) != 0 ? value.Y : current.Y,
        (axes & Axes.Z) != 0 ? value.Z : current.Z);

    void Complete(Tween t)
    {
        if (t.callbackTarget is not null && t.callbackTarget.IsDestroyed) return;
        if (t.callbackByName is not null && t.callbackTarget is not null) t.callbackByName(t.callbackTarget);
        else t.callback?.Invoke();
    }
}
