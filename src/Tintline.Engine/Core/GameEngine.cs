using Tintline.Engine.Audio;
using Tintline.Engine.Physics;
using Tintline.Engine.UI;

namespace Tintline.Engine.Core;

/// <summary>
/// Owns the scenes, clocks, input, stored settings and log, and runs one frame at a time in a fixed order:
/// scene change, input, physics steps, frame updates, sequences and delayed calls, late updates, drawing,
/// end-of-frame sequences, then the objects destroyed in the frame are released.
/// </summary>
public sealed class GameEngine
{
    readonly List<Component> live = new();          // creation order
    // The live components that override each per-frame call, in creation order, so a frame calls only those.
    readonly List<Component> physicsCalls = new(), frameCalls = new(), lateCalls = new();
    readonly Dictionary<Type, FrameCalls> callsOf = new();
    // Live components of the kinds that systems look up each frame (drawables, cameras, canvases...).
    readonly Dictionary<Type, List<Component>> kinds = new();
    readonly List<Component> startQueue = new();
    readonly List<SceneObject> destroyQueue = new();
    readonly System.Collections.Concurrent.ConcurrentQueue<Action> posted = new();
    bool liveNeedsCompaction;
    // The systems the frame drives, cached from the registry.
    IPhysicsWorld? physics;
    IRenderer? renderer;
    IInputSource? inputSource;

    // The engine whose frame runs on this flow of control, or the one a host or test made current.
    static readonly AsyncLocal<GameEngine?> current = new();

    public GameEngine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Log = options.Log ?? new Log();
        Settings = options.Settings ?? new MemorySettings();
        Device = options.Device ?? new Device();
        Paths = options.Paths;
        ContentFolder = options.ContentFolder;
        Exceptions = options.Exceptions;
        CheckSceneWiring = options.CheckSceneWiring;
        Time = new Clock();
        Input = new InputState();
        Scenes = new SceneManager(this);
        Sequences = new SequenceRunner(this);
        Audio = new AudioMixer();
        Systems = new Subsystems();
        Systems.Changed += OnSystemChanged;
        // The engine's own systems; hosts and the services layer install the rest.
        var world = new PhysicsWorld2D(this);
        Systems.Install(world);
        Systems.Install<IPhysicsWorld>(world);
        Systems.Install(new GraphicsSystem(this));
        Systems.Install(new UiSystem(this));
    }

    void OnSystemChanged(Type t)
    {
        if (t == typeof(IPhysicsWorld)) physics = Systems.Find<IPhysicsWorld>();
        else if (t == typeof(IRenderer)) renderer = Systems.Find<IRenderer>();
        else if (t == typeof(IInputSource)) inputSource = Systems.Find<IInputSource>();
    }

    /// <summary>
    /// The engine whose frame is running on this flow of control (thread or async flow), else the one last made
    /// current on it with <see cref="MakeCurrent"/>; null when there is none. The game's single instances and
    /// flags belong to this engine, so two engines in one process never see each other's.
    /// </summary>
    public static GameEngine? Current => current.Value;

    /// <summary>
    /// Makes this engine the current one on this flow until the returned scope is disposed (which brings back
    /// the one before); hosts and tests that never dispose it keep it current.
    /// </summary>
    public CurrentScope MakeCurrent()
    {
        var before = current.Value;
        current.Value = this;
        return new CurrentScope(before);
    }

    public readonly struct CurrentScope(GameEngine? before) : IDisposable
    {
        public void Dispose() => current.Value = before;
    }

    /// <summary>The systems installed on this engine: <c>engine.Systems.Get&lt;PhysicsWorld2D&gt;()</c>.</summary>
    public Subsystems Systems { get; }

    /// <summary>Shorthand for <c>Systems.Get</c>: the installed system, or an error naming the missing one.</summary>
    public T Get<T>() where T : class => Systems.Get<T>();

    /// <summary>Shorthand for <c>Systems.Find</c>: the installed system, or null.</summary>
    public T? Find<T>() where T : class => Systems.Find<T>();

    public Clock Time { get; }
    public Log Log { get; }
    public IStoredSettings Settings { get; }
    public Device Device { get; }
    public UserPaths? Paths { get; }
    /// <summary>The folder of the shipped files (<see cref="EngineOptions.ContentFolder"/>).</summary>
    public string ContentFolder { get; }
    public InputState Input { get; }
    /// <summary>The sound mixer; silent until a host gives it an output.</summary>
    public AudioMixer Audio { get; }
    public SceneManager Scenes { get; }
    internal SequenceRunner Sequences { get; }
    public ExceptionPolicy Exceptions { get; set; }
    public bool CheckSceneWiring { get; set; }
    public FramePhase Phase { get; private set; }
    /// <summary>Most physics steps run in one frame; a longer frame advances game time by only what they cover.</summary>
    public int MaxPhysicsStepsPerFrame { get; set; } = 8;
    public int RunningSequenceCount => Sequences.RunningCount;

    /// <summary>Per-frame hooks for engine systems (animators, trails, particles) that run after the late frame updates.</summary>
    public event Action<GameEngine>? AfterLateUpdate;

    // Frame ----------------------------------------------------------------------------------

    /// <summary>Runs one frame that lasted <paramref name="unscaledSeconds"/> of real (or host) time.</summary>
    public void Frame(double unscaledSeconds)
    {
        var before = current.Value;
        current.Value = this;
        try { RunFrame(unscaledSeconds); }
        finally { current.Value = before; }
    }

    void RunFrame(double unscaledSeconds)
    {
        Phase = FramePhase.SceneChange;
        Scenes.Process();

        Phase = FramePhase.Input;
        Time.BeginFrame(unscaledSeconds, StepBudget());
        Audio.BeginFrame(unscaledSeconds, Time.countedSeconds);
        Input.BeginFrame();
        inputSource?.Poll(Input, Time.FrameCount);

        Phase = FramePhase.Physics;
        double step = Time.FixedDeltaTime;
        int steps = 0;
        while (step > 0 && Time.accumulator + 1e-6 >= step)
        {
            if (steps >= MaxPhysicsStepsPerFrame) { Time.accumulator = 0; break; } // only if the step changed mid-frame
            Time.inPhysicsStep = true;
            try
            {
                RunStartQueue();
                CallAll(physicsCalls, static c => c.InvokeOnPhysicsStep());
                physics?.Step(Time.FixedDeltaTime);
                physics?.DeliverNotifications();
            }
            finally { Time.inPhysicsStep = false; }
            Time.accumulator -= step;
            steps++;
        }
        if (Time.accumulator < 0) Time.accumulator = 0;

        Phase = FramePhase.FrameUpdate;
        RunPosted();
        RunStartQueue();
        CallAll(frameCalls, static c => c.InvokeOnFrame());

        Phase = FramePhase.Sequences;
        Sequences.RunFramePhase();

        Phase = FramePhase.LateUpdate;
        RunStartQueue();
        CallAll(lateCalls, static c => c.InvokeOnLateFrame());
        AfterLateUpdate?.Invoke(this);

        Phase = FramePhase.Draw;
        renderer?.Draw(this);

        Phase = FramePhase.EndOfFrame;
        Sequences.RunEndOfFramePhase();

        Phase = FramePhase.Cleanup;
        Audio.EndFrame();
        if (CheckSceneWiring && Scenes.TakeStartedScene() is { } started)
            foreach (var unset in SceneWiring.Unset(started))
                Log.Warning($"Scene {started.Index} \"{started.Name}\": {unset} is not set.");
        ProcessDestroyQueue();
        Sequences.Compact();
        if (liveNeedsCompaction)
        {
            live.RemoveAll(static c => c.destroyed);
            physicsCalls.RemoveAll(static c => c.destroyed);
            frameCalls.RemoveAll(static c => c.destroyed);
            lateCalls.RemoveAll(static c => c.destroyed);
            foreach (var list in kinds.Values) list.RemoveAll(static c => c.destroyed);
            liveNeedsCompaction = false;
        }
        Phase = FramePhase.Idle;
    }

    // A frame's game time never outruns its physics steps: the remainder the accumulator carries stays under one
    // step, so this many steps always fit. Without physics steps there is nothing to keep in line.
    double StepBudget()
    {
        double step = Time.FixedDeltaTime;
        return step > 0 && MaxPhysicsStepsPerFrame > 0 ? MaxPhysicsStepsPerFrame * step : double.PositiveInfinity;
    }

    /// <summary>
    /// Runs <paramref name="action"/> on the main thread at the start of the next frame's updates. Safe from any
    /// thread; services answer through it, so an answer never arrives inside the call that asked.
    /// </summary>
    public void Post(Action action) => posted.Enqueue(action);

    void RunPosted()
    {
        // Only what was queued before this frame: an answer that posts again waits for the next one.
        for (int n = posted.Count; n > 0 && posted.TryDequeue(out var a); n--)
        {
            try { a(); }
            catch (Exception e) when (Exceptions == ExceptionPolicy.Log) { Log.Error($"A posted call failed: {e}"); }
        }
    }

    void CallAll(List<Component> calls, Action<Component> call)
    {
        // Components created during the phase wait for the next frame, as they always have.
        int count = calls.Count;
        for (int i = 0; i < count; i++)
        {
            var c = calls[i];
            if (!c.started || !c.IsActiveAndEnabled) continue;
            Guard(c, call);
        }
    }

    void RunStartQueue()
    {
        for (int i = 0; i < startQueue.Count; i++)
        {
            var c = startQueue[i];
            c.startQueued = false;
            if (c.started || !c.IsActiveAndEnabled) continue;
            c.started = true;
            Guard(c, static x => x.InvokeOnStart());
        }
        startQueue.Clear();
    }

    internal void Guard(Component c, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) when (Exceptions == ExceptionPolicy.Log) { ReportException(c, e); }
    }

    internal void Guard(Component c, Action call)
    {
        try { call(); }
        catch (Exception e) when (Exceptions == ExceptionPolicy.Log) { ReportException(c, e); }
    }

    internal void ReportException(Component c, Exception e)
    {
        if (e is System.Reflection.TargetInvocationException { InnerException: { } inner }) e = inner;
        if (Exceptions == ExceptionPolicy.Throw) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e).Throw();
        Log.Error($"{c}: {e}");
    }

    // Activation -----------------------------------------------------------------------------

    /// <summary>Delivers creation, enabling and disabling calls for a subtree whose effective state may have changed.</summary>
    /// <summary>Changes whenever an object's active switch or parent changes; objects keep their active state until it does.</summary>
    internal int hierarchyVersion;

    internal void RefreshSubtree(SceneObject o)
    {
        bool nowActive = o.IsLiveAndActive && !o.IsDestroyed;
        if (nowActive == o.appliedActive && !nowActive) return; // stays off: children stay off too
        if (nowActive != o.appliedActive)
        {
            o.appliedActive = nowActive;
            if (nowActive)
            {
                for (int i = 0; i < o.Components.Count; i++)
                {
                    var c = o.Components[i];
                    if (!o.IsLiveAndActive || o.IsDestroyed) break;
                    ActivateComponent(c);
                }
            }
            else
            {
                for (int i = 0; i < o.Components.Count; i++) DeactivateComponent(o.Components[i]);
                Sequences.StopAllOf(o);
            }
        }
        // A copy: a child's creation call may move it away (kept across scenes) or add siblings.
        int n = o.Children.Count;
        if (n == 0) return;
        var kids = System.Buffers.ArrayPool<SceneObject>.Shared.Rent(n);
        for (int i = 0; i < n; i++) kids[i] = o.Children[i];
        try
        {
            for (int i = 0; i < n; i++) RefreshSubtree(kids[i]);
        }
        finally
        {
            Array.Clear(kids, 0, n);
            System.Buffers.ArrayPool<SceneObject>.Shared.Return(kids);
        }
    }

    /// <summary>After a component was added or its switch changed.</summary>
    internal void RefreshComponent(Component c)
    {
        var o = c.Object;
        if (!o.appliedActive) return;
        if (!c.created) { ActivateComponent(c); return; }
        if (c.Enabled && !c.enabledCalled) EnableComponent(c);
        else if (!c.Enabled && c.enabledCalled) { c.enabledCalled = false; Guard(c, static x => x.InvokeOnDisabled()); }
    }

    void ActivateComponent(Component c)
    {
        if (c.destroyed) return;
        if (!c.created)
        {
            c.created = true;
            AddLive(c);
            Guard(c, static x => x.InvokeOnCreate());
        }
        if (c.Enabled && !c.enabledCalled && c.Object.appliedActive) EnableComponent(c);
    }

    void EnableComponent(Component c)
    {
        c.enabledCalled = true;
        Guard(c, static x => x.InvokeOnEnabled());
        if (!c.started && !c.startQueued)
        {
            c.startQueued = true;
            startQueue.Add(c);
        }
    }

    void DeactivateComponent(Component c)
    {
        if (!c.enabledCalled) return;
        c.enabledCalled = false;
        Guard(c, static x => x.InvokeOnDisabled());
    }

    // Objects ----------------------------------------------------------------------------------

    /// <summary>Creates a root object in the active scene (or as the last child of a parent).</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        if (parent != null) return (parent.Scene ?? throw new InvalidOperationException("Parent has no scene.")).CreateObject(name, parent);
        var scene = Scenes.Active ?? Scenes.Kept;
        return scene.CreateObject(name);
    }

    /// <summary>Marks the object (and its children) to be destroyed at the end of this frame; its sequences and delayed calls stop now.</summary>
    public void Destroy(SceneObject? o)
    {
        if (o == null || o.IsDestroyed) return;
        MarkDestroy(o);
        destroyQueue.Add(o);
    }

    void MarkDestroy(SceneObject o)
    {
        o.destroyPending = true;
        Sequences.StopAllOf(o);
        Sequences.CancelOf(o);
        foreach (var c in o.Children) MarkDestroy(c);
    }

    /// <summary>Destroys the object after a number of seconds of game time.</summary>
    public void Destroy(SceneObject? o, float seconds)
    {
        if (o == null || o.IsDestroyed) return;
        if (seconds <= 0) { Destroy(o); return; }
        Sequences.DestroyLater(o, seconds);
    }

    void ProcessDestroyQueue()
    {
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            var o = destroyQueue[i];
            if (o.destroyed) continue;
            Release(o);
            o.Detach();
        }
        destroyQueue.Clear();
    }

    /// <summary>Disabling and destruction calls for a subtree, then it is gone.</summary>
    void Release(SceneObject o)
    {
        if (o.appliedActive)
        {
            o.appliedActive = false;
            foreach (var c in o.Components) DeactivateComponent(c);
        }
        foreach (var child in o.Children.ToArray()) Release(child);
        foreach (var c in o.Components)
        {
            if (c.destroyed) continue;
            bool wasCreated = c.created;
            c.destroyed = true;
            if (wasCreated) Guard(c, static x => x.InvokeOnDestroyed());
        }
        Sequences.StopAllOf(o);
        Sequences.CancelOf(o);
        o.destroyPending = false;
        o.destroyed = true;
        liveNeedsCompaction = true;
    }

    internal void ReleaseScene(Scene scene)
    {
        foreach (var root in scene.roots.ToArray()) Release(root);
        scene.roots.Clear();
        scene.IsLive = false;
    }

    /// <summary>Keeps a root object (or moves an object out to the root) so that it survives scene changes.</summary>
    public void KeepAcrossScenes(SceneObject o)
    {
        if (o.Scene == Scenes.Kept && o.Parent == null) return;
        bool wasActive = o.appliedActive;
        o.MoveToScene(Scenes.Kept);
        if (wasActive != o.IsLiveAndActive) RefreshSubtree(o);
    }

    /// <summary>An active object by name: the active scene first, then the kept objects.</summary>
    public SceneObject? Find(string name)
    {
        if (Scenes.Active is { } a)
            foreach (var o in a.AllObjects())
                if (o.Name == name && o.ActiveInHierarchy && !o.IsDestroyed) return o;
        foreach (var o in Scenes.Kept.AllObjects())
            if (o.Name == name && o.ActiveInHierarchy && !o.IsDestroyed) return o;
        return null;
    }

    /// <summary>The first component of a type on an active object of the active scene (then kept objects).</summary>
    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        // Called each frame by hosts and checks: two plain loops, no iterator.
        for (int s = 0; s < 2; s++)
        {
            var scene = s == 0 ? Scenes.Active : Scenes.Kept;
            if (scene == null) continue;
            foreach (var root in scene.Roots)
            {
                var c = root.GetComponentInChildren<T>(includeInactive);
                if (c != null) return c;
            }
        }
        return null;
    }

    public List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var scene in LiveScenes())
            foreach (var root in scene.Roots) root.CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>Active and enabled components of a kind, in creation order, without allocating.</summary>
    public void CollectActive<T>(List<T> into) where T : class
    {
        var of = KindList(typeof(T));
        for (int i = 0; i < of.Count; i++)
            if (of[i].IsActiveAndEnabled) into.Add((T)(object)of[i]);
    }

    // A kind's list is made on its first look-up from the live components, then kept as components are created.
    List<Component> KindList(Type kind)
    {
        if (kinds.TryGetValue(kind, out var list)) return list;
        list = new List<Component>();
        foreach (var c in live)
            if (kind.IsInstanceOfType(c)) list.Add(c);
        kinds.Add(kind, list);
        return list;
    }

    void AddLive(Component c)
    {
        live.Add(c);
        var type = c.GetType();
        if (!callsOf.TryGetValue(type, out var calls)) callsOf.Add(type, calls = FrameCallsOf(type));
        if ((calls & FrameCalls.Physics) != 0) physicsCalls.Add(c);
        if ((calls & FrameCalls.Frame) != 0) frameCalls.Add(c);
        if ((calls & FrameCalls.Late) != 0) lateCalls.Add(c);
        foreach (var (kind, list) in kinds)
            if (kind.IsInstanceOfType(c)) list.Add(c);
    }

    [Flags]
    enum FrameCalls { None = 0, Physics = 1, Frame = 2, Late = 4 }

    /// <summary>Which per-frame calls a component type overrides; the others are left out of its frames.</summary>
    static FrameCalls FrameCallsOf([System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(ComponentMethods.Kept)] Type type)
    {
        var calls = FrameCalls.None;
        if (Overrides(type, "OnPhysicsStep")) calls |= FrameCalls.Physics;
        if (Overrides(type, "OnFrame")) calls |= FrameCalls.Frame;
        if (Overrides(type, "OnLateFrame")) calls |= FrameCalls.Late;
        return calls;
    }

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "A component's base types are components too, whose methods are all kept.")]
    static bool Overrides([System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(ComponentMethods.Kept)] Type type, string name)
    {
        const System.Reflection.BindingFlags Declared = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public
            | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly;
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
            foreach (var m in t.GetMethods(Declared))
                if (m.Name == name && m.GetParameters().Length == 0 && m.IsVirtual && m.GetBaseDefinition().DeclaringType == typeof(Component))
                    return true;
        return false;
    }

    IEnumerable<Scene> LiveScenes()
    {
        if (Scenes.Active != null) yield return Scenes.Active;
        yield return Scenes.Kept;
    }

    /// <summary>Copies a template into the scene as the last child of <paramref name="parent"/> (or as a root of the active scene).</summary>
    public SceneObject Instantiate(ObjectTemplate template, SceneObject? parent = null)
    {
        var scene = parent?.Scene ?? Scenes.Active ?? Scenes.Kept;
        var o = new SceneObject(this, template.Name, null);
        template.Build(o);
        if (parent != null)
        {
            o.SetSceneRecursive(parent.Scene);
            o.SetParentRaw(parent);
        }
        else
        {
            o.SetSceneRecursive(scene);
            scene.roots.Add(o);
        }
        RefreshSubtree(o);
        return o;
    }
}

