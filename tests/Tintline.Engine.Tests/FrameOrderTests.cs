/*
 * Pins the order of phases inside one engine frame, what a zero time scale stops, and how many
 * physics steps a frame runs. The spies and the Recorder component append to one shared list and
 * tag entries with the frame count, so a single comparison checks both order and frame.
 * TestWorld.Start already runs frame 1, so spies go in before it, and tests that need exact frame
 * lengths load the scene and call Engine.Frame themselves. The step tests count calls through
 * CountSteps instead of the list.
 */
using System.Collections;

namespace Tintline.Engine.Tests;

public class FrameOrderTests
{
    sealed class DrawSpy : IRenderer
    {
        public List<string>? Calls;
        public void Draw(GameEngine engine) => Calls!.Add($"draw{engine.Time.FrameCount}");
    }

    /// <summary>
    /// Calls and Engine have to be set before the first frame, because both methods dereference
    /// them. The step length is printed to at most four decimals, so 1/60 s reads as 0.0167.
    /// </summary>
    sealed class PhysicsSpy : IPhysicsWorld
    {
        public List<string>? Calls;
        public GameEngine? Engine;
        public void Step(float seconds) => Calls!.Add($"world{Engine!.Time.FrameCount}:{seconds:0.####}");
        public void DeliverNotifications() => Calls!.Add($"notify{Engine!.Time.FrameCount}");
    }

    /// <summary>
    /// Each part logs the frame it resumes in. Started after frame 1, it gives seq-first1 inside
    /// Run, seq-next2 in the frame phase, seq-eof2 after drawing and, since the second wait is made
    /// at the end of frame 2, seq-eof3 a whole frame later.
    /// </summary>
    static IEnumerator Waits(List<string> calls, GameEngine engine)
    {
        calls.Add($"seq-first{engine.Time.FrameCount}");
        yield return null;
        calls.Add($"seq-next{engine.Time.FrameCount}");
        yield return Wait.EndOfFrame;
        calls.Add($"seq-eof{engine.Time.FrameCount}");
        yield return Wait.EndOfFrame;
        calls.Add($"seq-eof{engine.Time.FrameCount}");
    }

    [Fact]
    public void Phases_run_in_the_documented_order()
    {
        var calls = new List<string>();
        Recorder? r = null;
        var w = new TestWorld(s =>
        {
            r = s.CreateObject("A").Add<Recorder>();
            r.Calls = calls;
        });
        var draw = new DrawSpy { Calls = calls };
        var physics = new PhysicsSpy { Calls = calls, Engine = w.Engine };
        w.Engine.Systems.Install<IRenderer>(draw);
        w.Engine.Systems.Install<IPhysicsWorld>(physics);
        w.Start();
        Assert.Equal(new[] { "A.create", "A.enable", "A.start", "A.physics1", "world1:0.0167", "notify1", "A.frame1", "A.late1", "draw1" }, calls);

        calls.Clear();
        r!.Run(Waits(calls, w.Engine));
        w.Frames(2);
        Assert.Equal(new[]
        {
            "seq-first1",
            "A.physics2", "world2:0.0167", "notify2", "A.frame2", "seq-next2", "A.late2", "draw2", "seq-eof2",
            "A.physics3", "world3:0.0167", "notify3", "A.frame3", "A.late3", "draw3", "seq-eof3",
        }, calls);
    }

    [Fact]
    public void Time_scale_zero_runs_no_physics_and_holds_game_time_waits()
    {
        var calls = new List<string>();
        Recorder? r = null;
        var w = new TestWorld(s =>
        {
            r = s.CreateObject("A").Add<Recorder>();
            r.Calls = calls;
            r.RecordFrames = false;
        }).Start();

        IEnumerator GameWait() { yield return Wait.Seconds(0.1); calls.Add($"game{w.Engine.Time.FrameCount}"); }
        IEnumerator RealWait() { yield return Wait.Unscaled(0.1); calls.Add($"real{w.Engine.Time.FrameCount}"); }
        IEnumerator NextFrame() { yield return null; calls.Add($"next{w.Engine.Time.FrameCount}"); }
        IEnumerator EndOfFrame() { yield return Wait.EndOfFrame; calls.Add($"eof{w.Engine.Time.FrameCount}"); }

        w.Engine.Time.TimeScale = 0;
        calls.Clear();
        r!.RecordFrames = true;
        // The four sequences run to their first wait here, still in frame 1, so the frame numbers
        // expected below count from there.
        r.Run(GameWait());
        r.Run(RealWait());
        r.Run(NextFrame());
        r.Run(EndOfFrame());
        float t0 = w.Engine.Time.Time;
        w.Frames(10);

        Assert.DoesNotContain(calls, c => c.Contains("physics"));
        Assert.DoesNotContain(calls, c => c.StartsWith("game", StringComparison.Ordinal));
        Assert.Contains("next2", calls);
        Assert.Contains("eof2", calls);
        Assert.Contains("real8", calls); // 0.1 s after frame 1 at 1/60 s a frame, with float rounding of the sum
        Assert.Equal(t0, w.Engine.Time.Time);
        Assert.Equal(0f, w.Engine.Time.DeltaTime);

        w.Engine.Time.TimeScale = 1;
        // 0.1 s of game time is six frames of 1/60 s; the seventh leaves room for float rounding.
        w.Frames(7);
        Assert.Contains(calls, c => c.StartsWith("game", StringComparison.Ordinal));
        Assert.Contains(calls, c => c.Contains("physics"));
    }

    [Fact]
    public void Physics_steps_follow_the_accumulator()
    {
        int steps = 0;
        var w = new TestWorld(s => s.CreateObject("P").Add<CountSteps>().OnStep = () => steps++);
        w.Engine.Scenes.Load(0);
        w.Engine.Frame(1.0 / 60);      // one step
        w.Engine.Frame(1.0 / 120);     // half a step owed
        w.Engine.Frame(1.0 / 120);     // the second half: one step
        w.Engine.Frame(3.0 / 60);      // three steps
        Assert.Equal(5, steps);
        w.Engine.Time.TimeScale = 2;
        w.Engine.Frame(1.0 / 60);      // two steps of game time
        Assert.Equal(7, steps);
    }

    /// <summary>
    /// Worked for 0.3 s at scale 1: the frame asks for 18 steps of 1/60 s, the limit of 8 runs, and
    /// game time moves 8/60 = 0.1333 s rather than 0.3 s. The half step from the earlier 1/120 s
    /// frame survives, so another half step makes one more.
    /// </summary>
    [Theory]
    [InlineData(0.3, 1f)]     // longer than the 8 steps a frame may run
    [InlineData(0.3, 2f)]
    [InlineData(1.0, 1f)]     // longer than the clock's own cap as well
    public void A_long_frame_advances_game_time_by_what_its_physics_steps_cover(double seconds, float timeScale)
    {
        int steps = 0;
        var w = new TestWorld(s => s.CreateObject("P").Add<CountSteps>().OnStep = () => steps++);
        w.Engine.Scenes.Load(0);
        w.Engine.Frame(1.0 / 120);     // half a step carried into the long frame
        w.Engine.Time.TimeScale = timeScale;
        double before = w.Engine.Time.TimeAsDouble;
        int stepsBefore = steps;
        w.Engine.Frame(seconds);
        double stepped = (steps - stepsBefore) * (double)w.Engine.Time.FixedDeltaTime;
        Assert.Equal(w.Engine.MaxPhysicsStepsPerFrame, steps - stepsBefore);
        Assert.Equal(stepped, w.Engine.Time.TimeAsDouble - before, 6);
        Assert.Equal(stepped, w.Engine.Time.DeltaTime, 6);
        // Dividing by the scale makes this frame worth 1/120 s of game time in each case, half a
        // step.
        w.Engine.Frame(1.0 / 120 / timeScale);   // the carried half step is still owed, not dropped
        Assert.Equal(stepsBefore + w.Engine.MaxPhysicsStepsPerFrame + 1, steps);
    }

    sealed class CountSteps : Component
    {
        public Action? OnStep;
        protected override void OnPhysicsStep()
        {
            // While a step runs, DeltaTime reads as the fixed step; after the frame it reads as
            // the whole game time of that frame.
            Assert.Equal(Time.FixedDeltaTime, Time.DeltaTime);
            OnStep!();
        }
    }
}
