namespace Tintline.Engine.Tests;

/// <summary>A frame calls only the components that override each per-frame call, in creation order.</summary>
public class PhaseListTests
{
    static readonly List<string> Calls = new();

    sealed class Plain : Component { }
    class Frames : Component
    {
        protected override void OnFrame() => Calls.Add($"{Object.Name}.frame");
    }
    // Inherits its parent's override: still called.
    sealed class FramesToo : Frames { }
    abstract class Stepper : Component
    {
        protected override void OnPhysicsStep() => Calls.Add($"{Object.Name}.step");
    }
    sealed class StepAndLate : Stepper
    {
        protected override void OnLateFrame() => Calls.Add($"{Object.Name}.late");
    }
    sealed class All : Component
    {
        protected override void OnPhysicsStep() => Calls.Add($"{Object.Name}.step");
        protected override void OnFrame() => Calls.Add($"{Object.Name}.frame");
        protected override void OnLateFrame() => Calls.Add($"{Object.Name}.late");
    }
    // Hides OnFrame with a method of its own name that is no override: never called by the engine.
    sealed class Hider : Component
    {
        public new void OnFrame() => Calls.Add($"{Object.Name}.hidden");
    }

    [Fact]
    public void Each_phase_calls_the_overriding_components_in_creation_order()
    {
        lock (Calls)
        {
            Calls.Clear();
            SceneObject? late = null;
            var w = new TestWorld(s =>
            {
                s.CreateObject("a").Add<All>();
                s.CreateObject("b").Add<Plain>();
                s.CreateObject("c").Add<StepAndLate>();
                s.CreateObject("d").Add<FramesToo>();
                s.CreateObject("e").Add<Hider>();
                late = s.CreateObject("f");
                late.SetActive(false);
                late.Add<All>();
            });
            w.Start();
            Assert.Equal(new[] { "a.step", "c.step", "a.frame", "d.frame", "a.late", "c.late" }, Calls);

            // Switched on, destroyed, disabled: the lists follow, order kept.
            Calls.Clear();
            late!.SetActive(true);
            w.Engine.Destroy(w.Engine.Find("c"));
            w.Engine.Find("d")!.GetComponent<FramesToo>()!.Enabled = false;
            w.Frames(1);
            Assert.Equal(new[] { "a.step", "f.step", "a.frame", "f.frame", "a.late", "f.late" }, Calls);
            w.Frames(1);
            Assert.Equal(new[] { "a.step", "f.step", "a.frame", "f.frame", "a.late", "f.late" }, Calls.Skip(6));
        }
    }

    [Fact]
    public void Collected_kinds_follow_creation_activation_and_destruction()
    {
        var w = new TestWorld(s =>
        {
            s.CreateObject("one").Add<Camera>();
            var off = s.CreateObject("two");
            off.SetActive(false);
            off.Add<Camera>();
        });
        w.Start();
        var found = new List<Camera>();
        w.Engine.CollectActive(found);
        Assert.Equal(new[] { "one" }, found.Select(c => c.Object.Name));

        // Made after the first look-up, and one switched on later: both join in the order of their creation
        // calls, and "two" gets its creation call only when first switched on.
        w.Engine.CreateObject("three").Add<Camera>();
        w.Engine.Find("one")!.SetActive(false);
        FindInactive(w.Engine, "two").SetActive(true);
        found.Clear();
        w.Engine.CollectActive(found);
        Assert.Equal(new[] { "three", "two" }, found.Select(c => c.Object.Name));

        w.Engine.Destroy(w.Engine.Find("two"));
        w.Frames(1);
        found.Clear();
        w.Engine.CollectActive(found);
        Assert.Equal(new[] { "three" }, found.Select(c => c.Object.Name));
    }

    static SceneObject FindInactive(GameEngine engine, string name) =>
        engine.Scenes.Active!.AllObjects().First(o => o.Name == name);
}
