using System.Numerics;

namespace Leapling.Engine.Tests;

/// <summary>Small scenes and a callback recorder shared by the engine tests.</summary>
static class Kit
{
    /// <summary>A host over scenes built by the given builders, in build-list order.</summary>
    public static HeadlessHost Host(params (string name, Action<Scene> build)[] scenes)
    {
        var list = new List<SceneDefinition>();
        foreach (var (name, build) in scenes) list.Add(new SceneDefinition(name, build));
        return new HeadlessHost(list, seed: 1);
    }

    public static HeadlessHost Host(IReadOnlyList<SceneDefinition> list, string? folder = null, List<string>? warnings = null) =>
        new(list, folder, seed: 1, log: warnings is null ? null : warnings.Add);

    public static bool Near(Vector3 a, Vector3 b, float eps = 1e-4f) => Vector3.Distance(a, b) <= eps;
}

/// <summary>Writes "name:callback" to a shared journal for every lifecycle callback it gets.</summary>
class Probe : Behaviour
{
    // Held through a plain holder so that copies of a probe write to the same journal (a copy owns its lists).
    sealed class Holder(List<string> list) { public readonly List<string> List = list; }

    readonly Holder journal;
    readonly string id;

    public Probe(List<string> journal, string id) { this.journal = new Holder(journal); this.id = id; }

    public Action<Probe>? onCreated, onFrame;

    void Note(string what) => journal.List.Add(id + ":" + what);

    protected internal override void OnCreated() { Note("created"); onCreated?.Invoke(this); }
    protected internal override void OnEnabled() => Note("enabled");
    protected internal override void OnDisabled() => Note("disabled");
    protected internal override void OnStart() => Note("start");
    protected internal override void OnFrame() { Note("frame"); onFrame?.Invoke(this); }
    protected internal override void OnPhysicsStep() => Note("step");
    protected internal override void OnLateFrame() => Note("late");
    protected internal override void OnQuit() => Note("quit");
    protected internal override void OnDestroyed() => Note("destroyed");
}
