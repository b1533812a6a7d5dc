namespace Leapling.Engine;

/// <summary>
/// The build list and the loaded scene. Every load replaces the current scene entirely, except for objects
/// marked to survive; a load asked for during a frame takes effect at the frame's scene-change point.
/// </summary>
public sealed class SceneManager
{
    readonly Runtime runtime;
    readonly IReadOnlyList<SceneDefinition> buildList;
    readonly Scene survivors = new("(kept across scenes)", -1) { IsLive = true };
    readonly List<AsyncSceneLoad> asyncLoads = new();
    int pendingIndex = -1;

    internal SceneManager(Runtime runtime, IReadOnlyList<SceneDefinition> buildList)
    {
        this.runtime = runtime;
        this.buildList = buildList;
        Current = new Scene("(none)", -1) { IsLive = true };
    }

    public Scene Current { get; private set; }

    /// <summary>Objects kept across scene loads.</summary>
    public Scene Kept => survivors;

    public IReadOnlyList<SceneDefinition> BuildList => buildList;

    /// <summary>Scene changes completed so far; hosts use it to notice a new scene.</summary>
    public int LoadCount { get; private set; }

    public int IndexOf(string name)
    {
        for (int i = 0; i < buildList.Count; i++)
            if (buildList[i].Name == name) return i;
        throw new ArgumentException($"no scene named \"{name}\" in the build list");
    }

    /// <summary>Loads a scene by name, replacing the current one at the end of this frame.</summary>
    public void Load(string name) => pendingIndex = IndexOf(name);

    public void Load(int buildIndex)
    {
        if ((uint)buildIndex >= (uint)buildList.Count) throw new ArgumentOutOfRangeException(nameof(buildIndex));
        pendingIndex = buildIndex;
    }

    /// <summary>Starts preparing a scene off the game thread; it takes over once prepared and allowed.</summary>
    public AsyncSceneLoad LoadAsync(int buildIndex)
    {
        if ((uint)buildIndex >= (uint)buildList.Count) throw new ArgumentOutOfRangeException(nameof(buildIndex));
        var prepare = buildList[buildIndex].PrepareAssets;
        var load = new AsyncSceneLoad(buildIndex, preparesAssets: prepare is not null);
        if (prepare is not null)
        {
            var progress = new Progress(load);
            load.work = Task.Run(() => prepare(progress));
        }
        asyncLoads.Add(load);
        return load;
    }

    /// <summary>
    /// Marks loads whose preparation has finished as prepared, in the order they were asked for, and says how many.
    /// With <paramref name="expected"/> 0 or more (a playback) exactly that many are marked, waiting for their work
    /// if it is not done yet, so they are seen ready at the frame the recording saw them.
    /// </summary>
    /// <summary>True while an asynchronous load's preparation is still at work on other threads.</summary>
    public bool Preparing
    {
        get
        {
            for (int i = 0; i < asyncLoads.Count; i++)
                if (asyncLoads[i] is { Prepared: false, IsDone: false, work.IsCompleted: false }) return true;
            return false;
        }
    }

    internal int LatchPrepared(int expected)
    {
        int n = 0;
        for (int i = 0; i < asyncLoads.Count; i++)
        {
            var load = asyncLoads[i];
            if (load.Prepared || load.IsDone) continue;
            if (expected < 0)
            {
                if (load.work is { IsCompleted: false }) continue;
            }
            else
            {
                if (n >= expected) break;
                try { load.work?.Wait(); }
                catch (AggregateException) { } // taken up where the load takes over
            }
            load.Prepared = true;
            n++;
        }
        return n;
    }

    public AsyncSceneLoad LoadAsync(string name) => LoadAsync(IndexOf(name));

    sealed class Progress(AsyncSceneLoad load) : IProgress<float>
    {
        public void Report(float value) => load.ReportPrepared(value);
    }

    /// <summary>Marks a root object to survive scene loads.</summary>
    public void KeepAcrossScenes(SceneObject obj)
    {
        while (obj.Parent is not null) obj = obj.Parent;
        if (obj.SurvivesSceneLoads) return;
        obj.SurvivesSceneLoads = true;
        obj.scene?.roots.Remove(obj);
        survivors.roots.Add(obj);
        obj.SetSceneRecursive(survivors);
    }

    internal void ApplyPendingChange()
    {
        for (int i = 0; i < asyncLoads.Count; i++)
        {
            var load = asyncLoads[i];
            if (load.IsDone || !load.Prepared || !load.AllowActivation) continue;
            asyncLoads.Clear();
            pendingIndex = -1;
            // Assets prepared off the thread are not prepared again; a preparation that failed is retried here on
            // the game thread, where its failure surfaces like any other.
            bool prepared = load.work is null || load.work.IsCompletedSuccessfully;
            if (load.work is { IsFaulted: true } w)
                runtime.Log.Warn($"preparing scene \"{buildList[load.buildIndex].Name}\" failed off the game thread ({w.Exception?.GetBaseException().Message}); preparing it again");
            LoadNow(load.buildIndex, alreadyPrepared: prepared);
            load.IsDone = true;
            return;
        }
        if (pendingIndex >= 0)
        {
            int index = pendingIndex;
            pendingIndex = -1;
            asyncLoads.Clear();
            LoadNow(index);
        }
    }

    /// <summary>A synchronous scene change has been asked for and not applied yet.</summary>
    public bool ChangePending => pendingIndex >= 0;

    internal void LoadNow(int buildIndex, bool alreadyPrepared = false)
    {
        var def = buildList[buildIndex];
        var old = Current;
        // Removal callbacks may still add objects to the old scene; they go with it.
        while (old.roots.Count > 0) runtime.Lifecycle.DestroyNow(old.roots[^1]);
        old.IsLive = false;
        runtime.Lifecycle.Compact();
        runtime.Physics.Reset();

        if (!alreadyPrepared) def.PrepareAssets?.Invoke(AssetPreparation.Unwatched);
        // The new scene is current while it is built, so copies made by the build land in it; it goes live (and
        // its objects get their creation steps) only once the whole scene stands.
        var scene = new Scene(def.Name, buildIndex);
        Current = scene;
        def.Build(scene);
        scene.IsLive = true;
        LoadCount++;
        runtime.Lifecycle.GoLive(scene.roots);
    }

    // ---- finding objects -----------------------------------------------------

    /// <summary>The first active object with this name in the loaded scenes.</summary>
    public SceneObject? Find(string name) => Find(Current.roots, name) ?? Find(survivors.roots, name);

    static SceneObject? Find(List<SceneObject> list, string name)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var o = list[i];
            if (!o.ActiveSelf || o.destroyed) continue;
            if (o.Name == name) return o;
            var deeper = Find(o.children, name);
            if (deeper is not null) return deeper;
        }
        return null;
    }

    public SceneObject? FindWithTag(string tag) => FindTag(Current.roots, tag) ?? FindTag(survivors.roots, tag);

    static SceneObject? FindTag(List<SceneObject> list, string tag)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var o = list[i];
            if (!o.ActiveSelf || o.destroyed) continue;
            if (o.Tag == tag) return o;
            var deeper = FindTag(o.children, tag);
            if (deeper is not null) return deeper;
        }
        return null;
    }

    /// <summary>The first active and enabled component of a type in the loaded scenes.</summary>
    public T? FindFirst<T>() where T : Component => FindFirst<T>(Current.roots) ?? FindFirst<T>(survivors.roots);

    static T? FindFirst<T>(List<SceneObject> list) where T : Component
    {
        for (int i = 0; i < list.Count; i++)
        {
            var o = list[i];
            if (!o.ActiveSelf || o.destroyed) continue;
            foreach (var c in o.components)
                if (c is T t && t.Enabled) return t;
            var deeper = FindFirst<T>(o.children);
            if (deeper is not null) return deeper;
        }
        return null;
    }

    /// <summary>Every component of a type in the loaded scenes, active or not.</summary>
    public void FindAll<T>(List<T> into) where T : class
    {
        foreach (var r in Current.roots) r.GetComponentsInChildren(into);
        foreach (var r in survivors.roots) r.GetComponentsInChildren(into);
    }
}
