/*
 * Covers the life of objects and components: creation, activation, sequences, delayed calls,
 * destruction, transforms, look-ups and templates. Scenes are built in the TestWorld callback, and
 * Start then creates the components and runs frame 1, so tests that log calls clear the list or
 * attach it after that. Recorder logs lifecycle calls with its object's name; FrameCounter, Killer
 * and Caller are small components for one test each. Frames last 1/60 s, which the timed tests
 * turn into frame counts.
 */
using System.Collections;
using System.Numerics;

namespace Tintline.Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void Creation_runs_in_scene_order_and_inactive_objects_wait_for_activation()
    {
        var calls = new List<string>();
        SceneObject? hidden = null;
        var w = new TestWorld(s =>
        {
            var a = s.CreateObject("A");
            a.Add<Recorder>().Calls = calls;
            var a1 = s.CreateObject("A1", a);
            a1.Add<Recorder>().Calls = calls;
            hidden = s.CreateObject("Hidden", a);
            hidden.Add<Recorder>().Calls = calls;
            hidden.SetActive(false);
            s.CreateObject("B").Add<Recorder>().Calls = calls;
            // Switches off the per-frame entries, leaving only lifecycle calls. AllObjects has to
            // include the inactive Hidden, or its frame entries would turn up after activation.
            foreach (var r in s.AllObjects().SelectMany(o => o.GetComponents<Recorder>())) r.RecordFrames = false;
        }).Start();

        // Start comes in a second pass: B is created and enabled before A is started, so a start
        // call can rely on the other active components having been created.
        Assert.Equal(new[] { "A.create", "A.enable", "A1.create", "A1.enable", "B.create", "B.enable", "A.start", "A1.start", "B.start" }, calls);

        calls.Clear();
        hidden!.SetActive(true); // creation and enabling happen inside the call
        Assert.Equal(new[] { "Hidden.create", "Hidden.enable" }, calls);
        w.Frames(1);
        Assert.Equal(new[] { "Hidden.create", "Hidden.enable", "Hidden.start" }, calls);

        calls.Clear();
        // Off and on with no frame between: both calls still have to be made, not cancelled out.
        hidden.SetActive(false);
        hidden.SetActive(true);
        w.Frames(1);
        Assert.Equal(new[] { "Hidden.disable", "Hidden.enable" }, calls); // no second creation or start
    }

    [Fact]
    public void A_child_is_active_only_while_all_its_parents_are()
    {
        SceneObject? root = null, mid = null, leaf = null;
        var w = new TestWorld(s =>
        {
            root = s.CreateObject("Root");
            mid = s.CreateObject("Mid", root);
            leaf = s.CreateObject("Leaf", mid);
        }).Start();
        var frames = leaf!.Add<FrameCounter>();
        w.Frames(2);
        Assert.Equal(2, frames.Count);

        mid!.SetActive(false);
        // ActiveSelf is the leaf's own switch and stays true; ActiveInHierarchy also takes in the
        // parents.
        Assert.True(leaf.ActiveSelf);
        Assert.False(leaf.ActiveInHierarchy);
        w.Frames(3);
        Assert.Equal(2, frames.Count);

        // With the root off, switching mid back on must not wake the leaf; it returns only with
        // the root.
        root!.SetActive(false);
        mid.SetActive(true);
        Assert.False(leaf.ActiveInHierarchy);
        root.SetActive(true);
        Assert.True(leaf.ActiveInHierarchy);
        frames.Enabled = false;
        w.Frames(2);
        Assert.Equal(2, frames.Count);
        frames.Enabled = true;
        w.Frames(1);
        Assert.Equal(3, frames.Count);

        // Moved under an inactive object and back out, after each state was read.
        var off = w.Engine.CreateObject("Off");
        off.SetActive(false);
        // Read on purpose before the move: a state remembered from here must be dropped when mid
        // changes parent.
        Assert.True(leaf.ActiveInHierarchy);
        mid.SetParent(off);
        Assert.False(leaf.ActiveInHierarchy);
        w.Frames(1);
        Assert.Equal(3, frames.Count);
        mid.SetParent(null);
        Assert.True(leaf.ActiveInHierarchy);
        w.Frames(1);
        Assert.Equal(4, frames.Count);
    }

    sealed class FrameCounter : Component
    {
        public int Count;
        protected override void OnFrame() => Count++;
    }

    /// <summary>
    /// Does not end by itself, so the log grows by one entry a frame for as long as the engine
    /// keeps it running.
    /// </summary>
    static IEnumerator Forever(List<string> log)
    {
        log.Add("pass1");
        while (true)
        {
            yield return null;
            log.Add("pass");
        }
    }

    [Fact]
    public void Sequences_start_at_once_and_stop_with_deactivation_or_destruction()
    {
        var log = new List<string>();
        Recorder? r = null;
        var w = new TestWorld(s => { r = s.CreateObject("A").Add<Recorder>(); r.RecordFrames = false; }).Start();

        var handle = r!.Run(Forever(log));
        Assert.Equal(new[] { "pass1" }, log); // the first pass ran inside the call
        Assert.True(handle.IsRunning);
        w.Frames(2);
        Assert.Equal(3, log.Count);

        r.Object.SetActive(false);
        Assert.False(handle.IsRunning);
        r.Object.SetActive(true);
        w.Frames(2);
        Assert.Equal(3, log.Count); // a deactivated sequence does not come back

        var second = r.Run(Forever(log));
        // The fourth entry is the first pass inside Run; stopping comes after it, and the frame
        // adds none.
        r.StopSequence(second);
        w.Frames(1);
        Assert.Equal(4, log.Count);

        var third = r.Run(Forever(log));
        w.Engine.Destroy(r.Object);
        // Destroy ends the sequence at once, although the object itself is released only at the
        // end of a frame.
        Assert.False(third.IsRunning);
        w.Frames(1);
        Assert.Equal(5, log.Count);
    }

    [Fact]
    public void Nested_sequences_and_waiting_for_another()
    {
        var log = new List<string>();
        Recorder? r = null;
        var w = new TestWorld(s => { r = s.CreateObject("A").Add<Recorder>(); r.RecordFrames = false; }).Start();

        IEnumerator Inner() { log.Add("inner"); yield return null; log.Add("inner-done"); }
        // Yielding an IEnumerator runs it as a nested sequence in the same pass, so inner is
        // logged before Run returns.
        IEnumerator Outer() { log.Add("outer"); yield return Inner(); log.Add("outer-done"); }
        IEnumerator Waiter(Sequence other) { yield return Wait.For(other); log.Add("waiter"); }

        var outer = r!.Run(Outer());
        r.Run(Waiter(outer));
        Assert.Equal(new[] { "outer", "inner" }, log);
        // One frame is enough for the whole chain: Inner ends, Outer goes on, and Waiter sees that
        // Outer is done.
        w.Frames(1);
        Assert.Equal(new[] { "outer", "inner", "inner-done", "outer-done", "waiter" }, log);
    }

    [Fact]
    public void Destruction_takes_effect_at_the_end_of_the_frame()
    {
        var calls = new List<string>();
        SceneObject? victim = null;
        Killer? killer = null;
        var w = new TestWorld(s =>
        {
            // Created before Victim so that its frame call comes first; Victim then has its
            // physics entry for frame 2 but no frame entry.
            killer = s.CreateObject("Killer").Add<Killer>();
            victim = s.CreateObject("Victim");
            victim.Add<Recorder>().Calls = calls;
            s.CreateObject("Child", victim).Add<Recorder>().Calls = calls;
        }).Start();
        // Set only now because Start already runs a frame, in which Killer would have destroyed
        // the victim.
        killer!.Target = victim;
        calls.Clear();
        // Disabling goes from parent to child, while release goes from child to parent.
        w.Frames(1);
        // Killed in its frame update: the victim gets no further calls, then is released at the end of the frame.
        Assert.Equal(new[] { "Victim.physics2", "Child.physics2", "Victim.disable", "Child.disable", "Child.destroyed", "Victim.destroyed" }, calls);
        Assert.Null(w.Engine.Find("Victim"));
        Assert.DoesNotContain(w.Engine.Scenes.Active!.Roots, o => o.Name == "Victim");
    }

    sealed class Killer : Component
    {
        public SceneObject? Target;
        protected override void OnFrame()
        {
            if (Target == null) return;
            Engine.Destroy(Target);
            Assert.True(Target.IsDestroyed);
            Assert.Contains(Target, Engine.Scenes.Active!.Roots); // still there until the end of the frame
            Target = null;
        }
    }

    [Fact]
    public void Delayed_calls_and_delayed_destruction_use_game_time_and_die_with_the_object()
    {
        Caller? c = null;
        SceneObject? temp = null;
        var w = new TestWorld(s =>
        {
            c = s.CreateObject("Caller").Add<Caller>();
            temp = s.CreateObject("Temp");
        }).Start();

        // CallLater finds the method by name and reaches the private Ping. An unknown name is
        // logged as an error at once, not when the time is up.
        c!.CallLater("Ping", 0.5f);
        c.CallLater("Missing", 0.1f);
        Assert.Contains(w.LogLines.Texts(LogLevel.Error), t => t.Contains("Missing"));
        w.Engine.Destroy(temp, 1f);
        w.Engine.Time.TimeScale = 0;
        // 60 frames are 1 s of real time, enough for both delays if they ran on it.
        w.Frames(60);
        Assert.Equal(0, c.Pings);
        w.Engine.Time.TimeScale = 1;
        // 0.5 s is 30 frames: 29 are too few, and 31 in all leave one spare for rounding. Temp's 1
        // s is 60 frames, passed by the 62nd.
        w.Frames(29);
        Assert.Equal(0, c.Pings);
        w.Frames(2);
        Assert.Equal(1, c.Pings);
        Assert.NotNull(w.Engine.Find("Temp"));
        w.Frames(31);
        Assert.Null(w.Engine.Find("Temp"));

        c.CallLater("Ping", 0.1f);
        Assert.True(c.IsCallPending("Ping"));
        w.Engine.Destroy(c.Object);
        // 20 frames are far more than the six the call needed, so an unchanged count shows it was
        // dropped with its object.
        w.Frames(20);
        Assert.Equal(1, c.Pings);
    }

    sealed class Caller : Component
    {
        public int Pings;
        /// <summary>
        /// Reached only by its name through CallLater, so a rename has to change the strings as
        /// well.
        /// </summary>
        void Ping() => Pings++;
    }

    [Fact]
    public void Transforms_compose_world_and_local()
    {
        SceneObject? parent = null, child = null;
        new TestWorld(s =>
        {
            parent = s.CreateObject("P");
            child = s.CreateObject("C", parent);
        }).Start();
        parent!.LocalPosition = new Vector2(10, 5);
        parent.LocalRotation = 90;
        parent.LocalScale = new Vector2(2, 2);
        child!.LocalPosition = new Vector2(1, 0);

        // Scale, then rotation, then position: (1, 0) becomes (2, 0), turns by 90 degrees to (0,
        // 2), and adds (10, 5) to give (10, 7).
        AssertNear(new Vector2(10, 7), child.Position);
        Assert.Equal(90, child.Rotation, 3);
        Assert.Equal(new Vector2(2, 2), child.LossyScale);

        // Setting a world position works the same steps backwards: (8, 5) - (10, 5) = (-2, 0),
        // turned back to (0, 2), halved to (0, 1).
        child.Position = new Vector2(8, 5);
        AssertNear(new Vector2(0, 1), child.LocalPosition);

        child.SetParent(null, keepWorldTransform: true);
        AssertNear(new Vector2(8, 5), child.Position);
        Assert.Equal(90, child.Rotation, 3);
    }

    [Fact]
    public void World_positions_read_before_a_move_above_them_follow_it()
    {
        SceneObject? a = null, b = null, leaf = null, other = null;
        new TestWorld(s =>
        {
            a = s.CreateObject("A");
            b = s.CreateObject("B", a);
            leaf = s.CreateObject("Leaf", b);
            other = s.CreateObject("Other");
        }).Start();
        leaf!.LocalPosition = new Vector2(1, 0);
        AssertNear(new Vector2(1, 0), leaf.Position); // read once, so that anything kept is now kept

        // Each change is seen two levels down: a grandparent's move, a parent's turn, a scale, a new parent.
        a!.Position = new Vector2(5, 0);
        AssertNear(new Vector2(6, 0), leaf.Position);
        // The leaf's (1, 0) turns to (0, 1) around b, which sits at (5, 0).
        b!.LocalRotation = 90;
        AssertNear(new Vector2(5, 1), leaf.Position);
        a.LocalScale = new Vector2(3, 3);
        AssertNear(new Vector2(5, 3), leaf.Position);
        other!.LocalPosition = new Vector2(0, 10);
        // b keeps its local values here, so it lands on Other with its 90 degrees but without A's
        // scale of 3: (0, 10) + (0, 1).
        b.SetParent(other);
        AssertNear(new Vector2(0, 11), leaf.Position);
    }

    static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void Look_ups_by_name_and_type_see_only_active_objects_unless_asked()
    {
        SceneObject? panel = null;
        var w = new TestWorld(s =>
        {
            var canvas = s.CreateObject("Canvas");
            panel = s.CreateObject("Panel", canvas);
            s.CreateObject("Label", panel).Add<Recorder>();
            // Label stays active itself; it is hidden from the look-ups only through its parent.
            panel.SetActive(false);
        }).Start();

        Assert.NotNull(w.Engine.Find("Canvas"));
        Assert.Null(w.Engine.Find("Panel"));
        Assert.Null(w.Engine.FindComponent<Recorder>());
        Assert.NotNull(w.Engine.FindComponent<Recorder>(includeInactive: true));
        var canvasObj = w.Engine.Find("Canvas")!;
        Assert.Null(canvasObj.GetComponentInChildren<Recorder>());
        Assert.NotNull(canvasObj.GetComponentInChildren<Recorder>(includeInactive: true));
        // FindChild, unlike Engine.Find, sees inactive children, and a slash steps down a level.
        Assert.Same(panel, canvasObj.FindChild("Panel"));
        Assert.NotNull(canvasObj.FindChild("Panel/Label"));
        panel!.SetActive(true);
        Assert.Single(w.Engine.FindComponents<Recorder>());
    }

    [Fact]
    public void Templates_are_copied_as_the_last_child_and_started_at_once()
    {
        SceneObject? list = null;
        var w = new TestWorld(s =>
        {
            list = s.CreateObject("List");
            s.CreateObject("First", list);
        }).Start();
        var calls = new List<string>();
        // The callback runs once per Instantiate, so each copy gets components of its own; only
        // the calls list is shared.
        var template = new ObjectTemplate("Card", o =>
        {
            o.Add<Recorder>().Calls = calls;
            o.CreateChild("Title").Add<Recorder>().Calls = calls;
        });

        var a = w.Engine.Instantiate(template, list);
        var b = w.Engine.Instantiate(template, list);
        Assert.Equal(new[] { "First", "Card", "Card" }, list!.Children.Select(c => c.Name));
        Assert.Same(b, list.Children[^1]);
        Assert.NotSame(a.GetComponent<Recorder>(), b.GetComponent<Recorder>());
        // Create and enable happen inside Instantiate, parent before child; no frame runs here, so
        // there are no start entries.
        Assert.Equal(new[] { "Card.create", "Card.enable", "Title.create", "Title.enable", "Card.create", "Card.enable", "Title.create", "Title.enable" }, calls);
    }
}
