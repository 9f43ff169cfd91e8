using Tintline.Engine.Graphics;
using Tintline.Engine.Physics;

namespace Tintline.Game.Tests;

/// <summary>A guard, not a benchmark: steady play makes no garbage, so no collection can break a run's rhythm.</summary>
public class SteadyFrameTests
{
    [Fact]
    public void Steady_frames_of_level_1_allocate_nothing_outside_the_physics_library()
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        var path = Path.Combine(content, "levels", "01-first-steps.level");
        var track = InputTrack.Load(LevelFile.TrackPathOf(path));
        var engine = GameSetup.Install(new GameEngine(new EngineOptions { Settings = new MemorySettings(), ContentFolder = content }));
        using var current = engine.MakeCurrent();
        GameSetup.RegisterScenes(engine, Path.Combine(content, "levels"), n => n == 1 ? new LevelRunOptions(track, null) : null);
        // The draw list is built as in the window, so the drawing side of the engine is measured too.
        engine.Systems.Install<IRenderer>(new DrawListRenderer());
        engine.Scenes.Load(1);
        var host = new HeadlessHost(engine);
        var physics = engine.Get<PhysicsWorld2D>();
        host.RunFrames(900); // past the intro and the first jumps and colours

        const int Frames = 900;
        var allocating = new List<string>();
        for (int f = 0; f < Frames; f++)
        {
            long lib = physics.LibraryAllocatedBytes;
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            long own = GC.GetAllocatedBytesForCurrentThread() - before - (physics.LibraryAllocatedBytes - lib);
            if (own != 0) allocating.Add($"frame {engine.Time.FrameCount}: {own} B");
        }
        Assert.True(engine.FindComponent<ControlPersonaje>() is { dying: false }, "the run went on alive");
        // Landings, tips and checkpoints start sequences and texts: a few frames may allocate, never most.
        Assert.True(allocating.Count <= Frames / 20, $"{allocating.Count} of {Frames} frames allocated:\n" + string.Join("\n", allocating));
    }
}
