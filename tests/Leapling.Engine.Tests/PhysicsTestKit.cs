using System.Numerics;

namespace Leapling.Engine.Tests;

/// <summary>A live empty scene stepped one physics step per frame, and boxes to put in it.</summary>
sealed class PhysicsStage : IDisposable
{
    public PhysicsStage()
    {
        Host = new HeadlessHost(new[] { new SceneDefinition("Stage", _ => { }) });
        Host.Boot("Stage");
        Host.FrameTime = Clock.FixedStep;
    }

    public HeadlessHost Host { get; }
    public PhysicsWorld World => Host.Runtime.Physics;

    public SceneObject Box(string name, Vector2 at, Vector2 size, BodyKind? kind = null, bool trigger = false,
        SceneObject? parent = null)
    {
        Host.Runtime.MakeCurrent();
        var o = new SceneObject(name) { LocalPosition = new Vector3(at, 0) };
        // The body first, as a designer would: the collider becomes part of it.
        if (kind is { } k)
        {
            var rb = o.AddComponent<RigidBody2D>();
            rb.Kind = k;
        }
        var c = o.AddComponent<BoxCollider2D>();
        c.Size = size;
        c.IsTrigger = trigger;
        o.AddComponent<Recorder>();
        if (parent is null) Host.Scene.Add(o);
        else o.SetParent(parent, keepWorld: true);
        return o;
    }

    public void Steps(int n) => Host.Frames(n);

    public void Dispose() => Host.Dispose();
}

/// <summary>Remembers every contact and trigger its object was told about.</summary>
sealed class Recorder : Behaviour
{
    public readonly List<Contact2D> Contacts = new();
    public readonly List<BoxCollider2D> Triggers = new();
    public Action<Contact2D>? OnHit;

    protected internal override void OnContact(Contact2D contact)
    {
        Contacts.Add(contact);
        OnHit?.Invoke(contact);
    }

    protected internal override void OnTriggerEntered(BoxCollider2D other) => Triggers.Add(other);
}

static class StageExtensions
{
    public static Recorder Rec(this SceneObject o) => o.GetComponent<Recorder>()!;
    public static RigidBody2D Body(this SceneObject o) => o.GetComponent<RigidBody2D>()!;
    public static BoxCollider2D Col(this SceneObject o) => o.GetComponent<BoxCollider2D>()!;
}
