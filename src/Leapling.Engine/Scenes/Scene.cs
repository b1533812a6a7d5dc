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
