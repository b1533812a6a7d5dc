namespace Leapling.Engine;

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
