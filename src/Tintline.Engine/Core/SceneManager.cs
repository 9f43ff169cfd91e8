namespace Tintline.Engine.Core;

/// <summary>The numbered scene list, the active scene and the scene of objects kept across changes.</summary>
public sealed class SceneManager
{
    readonly GameEngine engine;
    readonly List<(string Name, Action<Scene>? Build)> list = new();
    readonly List<SceneLoad> pending = new();

    internal SceneManager(GameEngine engine)
    {
        this.engine = engine;
        Kept = new Scene(engine, -1, "Kept") { IsLive = true };
    }

    public int Count => list.Count;
    public Scene? Active { get; private set; }
    /// <summary>The unscaled time the first scene started at (after the first loading, a song's render included), or null before.</summary>
    public double? FirstStartedAt { get; private set; }
    public int ActiveIndex => Active?.Index ?? -1;
    public string ActiveName => Active?.Name ?? "";
    /// <summary>Objects that survive scene changes live here.</summary>
    public Scene Kept { get; }

    /// <summary>Adds a scene at the end of the list and returns its number.</summary>
    public int Register(string name, Action<Scene> build)
    {
        list.Add((name, build));
        return list.Count - 1;
    }

    /// <summary>Sets (or replaces) the builder of a scene number; numbers skipped on the way stay without a scene.</summary>
    public void Set(int index, string name, Action<Scene> build)
    {
        while (list.Count <= index) list.Add(($"Scene{list.Count}", null));
        list[index] = (name, build);
    }

    public bool Exists(int index) => index >= 0 && index < list.Count && list[index].Build != null;
    public string NameOf(int index) => Exists(index) ? list[index].Name : "";
    public int IndexOf(string name) => list.FindIndex(s => s.Name == name);

    /// <summary>Switches to the scene at the start of the next frame.</summary>
    public SceneLoad Load(int index) => LoadInBackground(index, allowActivation: true);

    /// <summary>Builds the scene in the background; it starts once <see cref="SceneLoad.AllowActivation"/> is true.</summary>
    public SceneLoad LoadInBackground(int index, bool allowActivation = false)
    {
        var load = new SceneLoad(index, allowActivation);
        if (!Exists(index))
        {
            load.Failed = true;
            load.Error = $"There is no scene number {index}.";
            engine.Log.Error($"Cannot load scene {index}: there are {list.Count} scenes.");
            return load;
        }
        pending.Add(load);
        return load;
    }

    public bool IsLoading => pending.Count > 0;

    /// <summary>Blocks until the load tasks of the next pending scene are done (headless runs, so that they stay deterministic).</summary>
    public void WaitForLoadTasks(TimeSpan timeout)
    {
        // Most frames have nothing to wait for: the list is made only when there is.
        List<Task>? tasks = null;
        if (pending.Count > 0 && pending[0].scene is { LoadTasks.Count: > 0 } loading) (tasks = new()).AddRange(loading.LoadTasks);
        // The running scene's background work too: headless, it is done before the frame that could use it.
        var background = Active?.BackgroundTasks;
        for (int i = 0; background != null && i < background.Count; i++)
            if (!background[i].IsCompleted) (tasks ??= new()).Add(background[i]);
        if (tasks == null) return;
        try { Task.WaitAll(tasks.ToArray(), timeout); }
        catch (AggregateException) { } // reported by whoever uses the result
    }

    /// <summary>Runs at the start of each frame: advances the first pending load, activates it when allowed.</summary>
    Scene? startedScene;

    /// <summary>The scene activated in this frame, once.</summary>
    internal Scene? TakeStartedScene()
    {
        var s = startedScene;
        startedScene = null;
        return s is { IsLive: true } ? s : null;
    }

    internal void Process()
    {
        if (pending.Count == 0) return;
        var load = pending[0];
        if (load.scene == null)
        {
            var (name, build) = list[load.SceneIndex];
            var scene = new Scene(engine, load.SceneIndex, name);
            load.scene = scene;
            load.Progress = 0.1f;
            try
            {
                build!(scene);
            }
            catch (Exception e)
            {
                Fail(load, e);
                return;
            }
        }
        var tasks = load.scene.LoadTasks;
        if (tasks.Count > 0)
        {
            int done = 0;
            foreach (var t in tasks)
            {
                if (!t.IsCompleted) continue;
                if (t.IsFaulted || t.IsCanceled) { Fail(load, (Exception?)t.Exception?.GetBaseException() ?? new TaskCanceledException()); return; }
                done++;
            }
            load.Progress = 0.1f + 0.8f * done / tasks.Count;
            if (done < tasks.Count) return;
        }
        load.Progress = 0.9f;
        if (!load.AllowActivation) return;
        pending.RemoveAt(0);
        Activate(load.scene);
        load.Progress = 1f;
        load.IsDone = true;
    }

    void Fail(SceneLoad load, Exception e)
    {
        pending.Remove(load);
        load.Failed = true;
        load.Error = e.Message;
        load.IsDone = true;
        engine.Log.Error($"Loading scene {load.SceneIndex} ({NameOf(load.SceneIndex)}) failed: {e.Message}");
    }

    void Activate(Scene scene)
    {
        var old = Active;
        if (old != null) engine.ReleaseScene(old);
        Active = scene;
        scene.IsLive = true;
        FirstStartedAt ??= engine.Time.UnscaledTimeAsDouble;
        engine.Log.Info($"Scene {scene.Index} \"{scene.Name}\" started.");
        startedScene = scene;
        foreach (var root in scene.roots.ToArray()) engine.RefreshSubtree(root);
    }
}
