/*
 * Test support for running the engine without a window. TestWorld registers scene builders and
 * sets up the engine and its host; a test may still change systems or options before it calls
 * Start, then steps on with Frames. Recorder logs the engine's calls so that tests can compare
 * their order.
 */
using System.Collections;

namespace Tintline.Engine.Tests;

/// <summary>An engine with one scene built by the test, stepped headless.</summary>
internal sealed class TestWorld
{
    public readonly MemoryLogSink LogLines = new();
    public readonly GameEngine Engine;
    public readonly HeadlessHost Host;

    public TestWorld(Action<Scene>? build = null, params Action<Scene>[] more)
    {
        // Exceptions are thrown on, so an error in a scene or component fails the test unless it
        // picks another policy.
        Engine = new GameEngine(new EngineOptions { Log = new Log(LogLines), Exceptions = ExceptionPolicy.Throw });
        Engine.Scenes.Register("MainMenu", build ?? (_ => { }));
        // The count is read before each registration: "MainMenu" is number 0, so the first extra
        // scene is "Scene1".
        foreach (var b in more) Engine.Scenes.Register($"Scene{Engine.Scenes.Count}", b);
        Host = new HeadlessHost(Engine);
    }

    /// <summary>Loads scene 0 and runs its first frame.</summary>
    public TestWorld Start()
    {
        Engine.Scenes.Load(0);
        Host.Step();
        return this;
    }

    public void Frames(int n) => Host.RunFrames(n);
}

/// <summary>Writes every engine call it gets to a shared list, tagged with its object's name.</summary>
internal sealed class Recorder : Component
{
    /// <summary>
    /// Tests can give several recorders the same list, which then keeps the order of calls across
    /// objects.
    /// </summary>
    public List<string> Calls = new();
    public bool RecordFrames = true;

    string Tag(string call) => $"{Object.Name}.{call}";
    void Add(string call) => Calls.Add(Tag(call));

    protected override void OnCreate() => Add("create");
    protected override void OnEnabled() => Add("enable");
    protected override void OnDisabled() => Add("disable");
    protected override void OnStart() => Add("start");
    /// <summary>
    /// The frame number is part of the entry, as in "Keeper.frame2".
    /// </summary>
    protected override void OnFrame() { if (RecordFrames) Add($"frame{Time.FrameCount}"); }
    protected override void OnPhysicsStep() { if (RecordFrames) Add($"physics{Time.FrameCount}"); }
    protected override void OnLateFrame() { if (RecordFrames) Add($"late{Time.FrameCount}"); }
    protected override void OnDestroyed() => Add("destroyed");

    public Sequence Run(IEnumerator routine) => StartSequence(routine);
}
