/*
 * Plays a recorded track on the test course and prints the character's state along the way, as an
 * aid for studying a run. It asserts nothing: the output is its result, ending with the run's
 * summary and the log lines above Info or otherwise not of that level.
 */
using Tintline.Engine;
using Tintline.Game.Scenes;
using Xunit.Abstractions;

namespace Tintline.Game.Tests;

public class CourseProbe
{
    readonly ITestOutputHelper output;
    public CourseProbe(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void Probe()
    {
        var path = Environment.GetEnvironmentVariable("PROBE_TRACK");
        // Without the variable the test ends here and passes, so ordinary test runs are not
        // slowed.
        if (path == null) return;
        var track = InputTrack.Load(path);
        var w = new GameWorld();
        w.Engine.Scenes.Register("TestCourse", s => TestCourse.Build(s, track));
        w.Engine.Scenes.Load(0);
        w.Host.RunUntil(() => w.Engine.FindComponent<CourseRun>() != null, 100);
        var c = w.Engine.FindComponent<ControlPersonaje>()!;
        var controls = w.Engine.FindComponent<PlayerControls>()!;
        var run = w.Engine.FindComponent<CourseRun>()!;
        bool wasDying = false;
        // Stops after 2400 steps if the track never reaches the finish.
        for (int i = 0; i < 60 * 40 && !run.finished; i++)
        {
            w.Host.Step();
            var p = c.Object.Position;
            // Prints every 15th level frame, and also the step on which dying starts or ends,
            // which could fall between them.
            if (controls.LevelFrame % 15 == 0 || c.dying != wasDying)
                output.WriteLine($"f{controls.LevelFrame} x={p.X:0.00} y={p.Y:0.00} v={c.body.Velocity.X:0.0},{c.body.Velocity.Y:0.0} g={c.grounded} w={c.walled} t={c.touching} col={c.currentColor} dying={c.dying} bl={w.Engine.Find("Borderline")!.Position.X:0.0}");
            wasDying = c.dying;
        }
        output.WriteLine(run.Summary());
        foreach (var l in w.LogLines.Lines.Where(l => l.Level != LogLevel.Info)) output.WriteLine(l.ToString());
    }
}
