namespace Leapling.Engine;

/// <summary>A loaded scene: its root objects in order.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> roots = new();

    internal Scene(string name, int buildIndex) { Name = name; BuildIndex = buildIndex; }

    public string Name { get; }
    public int BuildIndex { get; }

    /// <summary>True once the scene has taken over: its objects get callbacks.</summary>
    public bool IsLive { get; internal set; }

    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>Adds a root object (and its children) to the scene; in a live scene it is created and enabled at once.</summary>
    public SceneObject Add(SceneObject obj)
    {
        if (obj.Scene is not null || obj.Parent is not null) throw new InvalidOperationException("object already placed");
        roots.Add(obj);
        obj.SetSceneRecursive(this);
        if (IsLive && obj.ActiveInHierarchy) Runtime.Current.Lifecycle.ActiveChanged(obj, true);
        return obj;
    }

    /// <summary>Makes a new root object in this scene.</summary>
    public SceneObject Create(string name) => Add(new SceneObject(name));

    public override string ToString() => $"Scene({Name}, {BuildIndex})";
}

/// <summary>One entry of the build list: a name, how to build the scene, and the assets it needs prepared.</summary>
public sealed class SceneDefinition
{
    public SceneDefinition(string name, Action<Scene> build, Action<IProgress<float>>? prepareAssets = null)
    {
        Name = name; Build = build; PrepareAssets = prepareAssets;
    }

    public string Name { get; }

    /// <summary>Builds the scene's objects, on the game thread.</summary>
    public Action<Scene> Build { get; }

    /// <summary>Work that may run off the game thread before the build (generating art and sound).</summary>
    public Action<IProgress<float>>? PrepareAssets { get; }
}

/// <summary>
/// An asynchronous scene load. Progress runs from 0 to 0.9 while the scene's assets are prepared off the game
/// thread, stays at 0.9 while activation is held back, and reaches 1 when the new scene has taken over.
/// </summary>
public sealed class AsyncSceneLoad
{
    internal readonly int buildIndex;
    internal Task? work;
    volatile float prepared;

    internal AsyncSceneLoad(int buildIndex, bool preparesAssets)
    {
        this.buildIndex = buildIndex;
        // With nothing to prepare there is no race: ready at once, the same in every run.
        Prepared = !preparesAssets;
    }

    internal void ReportPrepared(float fraction) => prepared = Math.Clamp(fraction, 0f, 1f);

    /// <summary>Seen prepared at the start of a frame (see <see cref="SceneManager.LatchPrepared"/>).</summary>
    internal bool Prepared { get; set; }

    // Until the frame that sees the work finished, the bar stays short of 0.9, where the game starts waiting to
    // take over: a last progress report can come a moment before the work is done.
    public float Progress => IsDone ? 1f : Prepared ? 0.9f : MathF.Min(prepared * 0.9f, 0.899f);

    /// <summary>While false, a prepared load waits at 0.9.</summary>
    public bool AllowActivation { get; set; } = true;

    public bool IsDone { get; internal set; }
}
