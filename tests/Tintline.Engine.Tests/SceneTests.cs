/*
 * Tests how scenes replace one another: what survives a change, how background loads wait, and how
 * failed loads are reported. Scenes are builder functions registered with TestWorld, where the
 * first becomes number 0 and the others follow in order. A test asks for a load, runs frames to
 * let it proceed, then checks the load's state, the active scene and which objects can be found. A
 * failed load must leave the active scene in place.
 */
namespace Tintline.Engine.Tests;

public class SceneTests
{
    [Fact]
    public void Kept_objects_survive_a_scene_change_and_the_rest_is_released()
    {
        var calls = new List<string>();
        Recorder? keeper = null;
        var w = new TestWorld(
            s =>
            {
                keeper = s.CreateObject("Keeper").Add<Recorder>();
                keeper.Calls = calls;
                // Calls made every frame are left out, so the exact list compared below holds only
                // creation and removal calls and the ticks.
                keeper.RecordFrames = false;
                var gone = s.CreateObject("Gone").Add<Recorder>();
                gone.Calls = calls;
                gone.RecordFrames = false;
            },
            s => s.CreateObject("LevelThing")).Start();

        w.Engine.KeepAcrossScenes(keeper!.Object);
        IEnumerator<object?> Tick() { while (true) { calls.Add("tick"); yield return null; } }
        keeper.Run(Tick());
        // Clearing drops what the first scene recorded, so the list holds only what the change
        // causes.
        calls.Clear();

        w.Engine.Scenes.Load(1);
        w.Frames(1);
        Assert.Equal(1, w.Engine.Scenes.ActiveIndex);
        Assert.Equal("Scene1", w.Engine.Scenes.ActiveName);
        Assert.NotNull(w.Engine.Find("Keeper"));
        Assert.NotNull(w.Engine.Find("LevelThing"));
        Assert.Null(w.Engine.Find("Gone"));
        // "Gone" is disabled before it is destroyed, and the kept sequence goes on in the same
        // frame after that. No "Keeper" line appears, so the kept object is neither disabled nor
        // created again.
        Assert.Equal(new[] { "Gone.disable", "Gone.destroyed", "tick" }, calls);
        Assert.True(keeper.IsActiveAndEnabled);
    }

    sealed class KeepsItself : Component
    {
        public int Created;
        protected override void OnCreate()
        {
            Created++;
            // This moves the object to another scene while its siblings are still being created.
            // If that upset the walk through the group, a later child would be skipped or created
            // twice, which the counts below would show.
            Engine.KeepAcrossScenes(Object);
        }
    }

    [Fact]
    public void Children_that_keep_themselves_on_creation_are_all_created()
    {
        var w = new TestWorld(s =>
        {
            var group = s.CreateObject("Managers");
            s.CreateObject("First", group).Add<KeepsItself>();
            s.CreateObject("Second", group).Add<KeepsItself>();
            s.CreateObject("Third", group).Add<KeepsItself>();
        }).Start();
        var kept = w.Engine.FindComponents<KeepsItself>();
        Assert.Equal(3, kept.Count);
        Assert.All(kept, k => Assert.Equal(1, k.Created));
        Assert.All(kept, k => Assert.Same(w.Engine.Scenes.Kept, k.Object.Scene));
    }

    [Fact]
    public void Background_load_holds_at_0_9_until_activation_is_released()
    {
        int built = 0;
        var w = new TestWorld(s => s.CreateObject("Menu"), s => { built++; s.CreateObject("Level"); }).Start();

        var load = w.Engine.Scenes.LoadInBackground(1, allowActivation: false);
        Assert.Equal(0f, load.Progress);
        w.Frames(5);
        // The builder has run once and is not run again while the load waits; its objects cannot
        // be found until activation.
        Assert.Equal(1, built);
        Assert.Equal(0.9f, load.Progress);
        Assert.False(load.IsDone);
        Assert.Equal(0, w.Engine.Scenes.ActiveIndex);
        Assert.NotNull(w.Engine.Find("Menu"));
        Assert.Null(w.Engine.Find("Level"));

        // The release takes effect in the next frame, which finishes the load and swaps the
        // scenes.
        load.AllowActivation = true;
        w.Frames(1);
        Assert.True(load.IsDone);
        Assert.Equal(1f, load.Progress);
        Assert.Equal(1, w.Engine.Scenes.ActiveIndex);
        Assert.Null(w.Engine.Find("Menu"));
        Assert.NotNull(w.Engine.Find("Level"));
    }

    [Fact]
    public void Load_tasks_delay_the_load_and_a_failing_builder_is_reported()
    {
        // The load of scene 1 cannot finish until the test completes this task.
        var gate = new TaskCompletionSource();
        var w = new TestWorld(s => s.CreateObject("Menu"),
            s => s.AddLoadTask(gate.Task),
            s => throw new InvalidDataException("level.level line 3: unknown colour"));
        // TestWorld sets the policy to throw; logging lets the failing builder of scene 2 end up
        // as an error line.
        w.Engine.Exceptions = ExceptionPolicy.Log;
        w.Host.WaitForSceneLoads = false; // the gate opens only between frames
        w.Start();

        var load = w.Engine.Scenes.LoadInBackground(1, allowActivation: true);
        w.Frames(3);
        // Progress stays under 0.9, the value of a load that only lacks activation, because the
        // task is still open.
        Assert.True(load.Progress < 0.9f);
        gate.SetResult();
        w.Frames(1);
        Assert.True(load.IsDone);
        Assert.Equal(1, w.Engine.Scenes.ActiveIndex);

        var bad = w.Engine.Scenes.Load(2);
        w.Frames(1);
        Assert.True(bad.Failed);
        Assert.Equal(1, w.Engine.Scenes.ActiveIndex);
        Assert.Contains(w.LogLines.Texts(LogLevel.Error), t => t.Contains("line 3: unknown colour"));

        var missing = w.Engine.Scenes.Load(9);
        // Number 9 was never registered, so the load has failed at once, with no frame run.
        Assert.True(missing.Failed);
    }

    [Fact]
    public void Numbers_skipped_by_a_later_scene_have_no_scene_and_cannot_be_loaded()
    {
        var w = new TestWorld(_ => { }).Start();
        // Only number 0 is registered so far, so setting 3 leaves 1 and 2 as gaps.
        w.Engine.Scenes.Set(3, "Level3", s => s.CreateObject("Three"));
        Assert.False(w.Engine.Scenes.Exists(2));
        Assert.True(w.Engine.Scenes.Exists(3));
        var load = w.Engine.Scenes.Load(2);
        w.Frames(2);
        Assert.True(load.Failed);
        Assert.Equal(0, w.Engine.Scenes.ActiveIndex);
        w.Engine.Scenes.Load(3);
        w.Frames(2);
        Assert.Equal("Level3", w.Engine.Scenes.ActiveName);
    }
}
