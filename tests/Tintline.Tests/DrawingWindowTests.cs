/*
 * Plays level 10 from its input track with a headless host, but draws it into a real raylib
 * window. Measured sits between DrawListRenderer and RaylibBackend and adds up bytes, time and
 * built outlines over the frames. After a warm-up the counters are reset and 240 frames are
 * measured; the last draw list is then rendered into two textures, with culling off and on, and
 * compared. DISPLAY must be set before the window opens, and everything loaded from raylib is
 * released before it closes.
 */
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tintline.RaylibHost;
using Xunit.Abstractions;

namespace Tintline.Tests;

/// <summary>
/// The window's drawing of level 10 in this process (one window for the whole class, on the fixture's display):
/// what lies off screen is skipped without changing a pixel, outlines come from the cache, and a steady frame
/// allocates nothing in the drawing code.
/// </summary>
public partial class DrawingWindowTests : IClassFixture<XDisplay>
{
    readonly XDisplay display;
    readonly ITestOutputHelper output;

    public DrawingWindowTests(XDisplay display, ITestOutputHelper output)
    {
        this.display = display;
        this.output = output;
    }

    // raylib reads the display from the process's own environment, which Environment.SetEnvironmentVariable leaves alone.
    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    /// <summary>Counts what the wrapped backend allocates and how long it takes.</summary>
    sealed class Measured(RaylibBackend inner) : IDrawBackend
    {
        /// <summary>
        /// Totals since the last Reset, with times in Stopwatch ticks. Bytes and FrameTicks cover
        /// the whole Present call, DrawTicks only the separate Draw after it.
        /// </summary>
        public long Bytes, DrawTicks, FrameTicks;
        public int Frames, Built;

        public void Present(GameEngine engine, DrawList list)
        {
            // Counts this thread's allocations only, so work on other threads cannot disturb the
            // result.
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            inner.Present(engine, list);
            FrameTicks += Stopwatch.GetTimestamp() - start;
            Bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            Frames++;
            // OutlinesBuilt tells of the latest draw alone, so it is added here, before the second
            // Draw below replaces it.
            Built += inner.OutlinesBuilt;
            // The drawing code's own time, without raylib's flush and swap.
            Raylib.BeginDrawing();
            start = Stopwatch.GetTimestamp();
            inner.Draw(list, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            DrawTicks += Stopwatch.GetTimestamp() - start;
            Raylib.EndDrawing();
        }

        /// <summary>
        /// Mean milliseconds a frame; with no frames counted it divides by 1 and gives 0.
        /// </summary>
        public double Ms(long ticks) => Stopwatch.GetElapsedTime(0, ticks).TotalMilliseconds / Math.Max(1, Frames);

        public void Reset() => Bytes = DrawTicks = FrameTicks = Frames = Built = 0;
    }

    /// <summary>
    /// Draws the list off screen at the target's own size and copies the pixels to memory. The
    /// caller owns the image and must unload it. Render textures come back upside down, which does
    /// not matter when both images do.
    /// </summary>
    static Image Render(RaylibBackend backend, DrawList list, RenderTexture2D target)
    {
        Raylib.BeginTextureMode(target);
        backend.Draw(list, target.Texture.Width, target.Texture.Height);
        Raylib.EndTextureMode();
        return Raylib.LoadImageFromTexture(target.Texture);
    }

    /// <summary>
    /// Counts pixels where any channel differs, even by 1. Both images must have the same size, as
    /// the loop takes its length from the first. The colour arrays are native memory and are freed
    /// by hand.
    /// </summary>
    static unsafe int Differing(Image a, Image b)
    {
        var ca = Raylib.LoadImageColors(a);
        var cb = Raylib.LoadImageColors(b);
        int n = a.Width * a.Height, diff = 0;
        for (int i = 0; i < n; i++)
            if (ca[i].R != cb[i].R || ca[i].G != cb[i].G || ca[i].B != cb[i].B || ca[i].A != cb[i].A) diff++;
        Raylib.UnloadImageColors(ca);
        Raylib.UnloadImageColors(cb);
        return diff;
    }

    [Fact]
    public void Level_10_culls_what_is_off_screen_without_changing_a_pixel_reuses_its_outlines_and_allocates_nothing_while_drawing()
    {
        Assert.True(display.Display != null, display.Problem);
        // Has to run before InitWindow, which connects to the display; the 1 replaces a value that
        // is already set.
        SetEnv("DISPLAY", display.Display!, 1);
        var levels = Path.Combine(AppContext.BaseDirectory, "content", "levels");
        var engine = new GameEngine(new EngineOptions { Log = new Log(new MemoryLogSink()), Settings = new MemorySettings(), Device = new Device { Language = SystemLanguage.English } });
        GameSetup.Install(engine).MakeCurrent();
        var track = InputTrack.Load(Directory.GetFiles(levels, "10-*.track").Single());
        // Only level 10 is given the track; the other levels get no run options.
        GameSetup.RegisterScenes(engine, levels, n => n == 10 ? new LevelRunOptions(track) : null);
        engine.Scenes.Load(10);
        // The same size as the window and both textures, so the list suits every target it is
        // drawn to.
        engine.Device.ScreenWidth = 1280;
        engine.Device.ScreenHeight = 720;

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "Tintline");
        var backend = new RaylibBackend();
        var measured = new Measured(backend);
        var renderer = new DrawListRenderer(measured);
        engine.Systems.Install<IRenderer>(renderer);
        var cullOff = Raylib.LoadRenderTexture(1280, 720);
        var cullOn = Raylib.LoadRenderTexture(1280, 720);
        try
        {
            Assert.True(Raylib.IsWindowReady());
            var host = new HeadlessHost(engine);
            // Waits until eight seconds after the first start. Until then FirstStartedAt is null,
            // and double.MaxValue makes the difference hugely negative, so the wait cannot end
            // early.
            host.RunUntil(() => engine.Time.UnscaledTimeAsDouble - (engine.Scenes.FirstStartedAt ?? double.MaxValue) >= 8, 60 * 60);
            // Drops what the warm-up cost, such as outlines built for the first time, so that only
            // steady frames count.
            measured.Reset();
            host.RunFrames(240);
            output.WriteLine($"{measured.Frames} frames: {measured.Bytes} bytes; {measured.Ms(measured.FrameTicks):0.000} ms a frame presented, {measured.Ms(measured.DrawTicks):0.000} ms drawing; "
                + $"{backend.DrawnItems} items drawn, {backend.CulledItems} culled; {measured.Built} outlines built, {backend.CachedOutlines} cached");
            Assert.True(measured.Bytes == 0, $"{measured.Bytes} bytes allocated drawing {measured.Frames} steady frames");

            // The frame as drawn with and without culling: the same pixels, and most of the level skipped.
            var list = renderer.List;
            backend.Culling = false;
            var all = Render(backend, list, cullOff);
            // With culling off, each item of the list must be counted as drawn.
            Assert.Equal(list.Count, backend.DrawnItems);
            backend.Culling = true;
            var culled = Render(backend, list, cullOn);
            try
            {
                Assert.Equal(list.Count, backend.DrawnItems + backend.CulledItems);
                // Equal pixels would prove little if nothing were skipped, so more than a third
                // must be culled: of 300 items, at least 101.
                Assert.True(backend.CulledItems > list.Count / 3, $"{backend.CulledItems} of {list.Count} items culled");
                Assert.True(list.Span.ToArray().Any(i => i.Space == DrawSpace.Screen), "the interface is in the frame");
                Assert.Equal(0, backend.OutlinesBuilt); // the same frame again: every outline from the cache
                Assert.Equal(0, Differing(all, culled));
            }
            finally
            {
                Raylib.UnloadImage(all);
                Raylib.UnloadImage(culled);
            }

            // A shape whose size changes (a window resized, a block growing) builds its outline once, then reuses it.
            var probe = new DrawList();
            // An unusual size, so that its outline is not likely to be in the cache from the
            // level.
            probe.RoundedRect(Vector2.Zero, new Vector2(1.234f, 0.567f), 0.8f, Palette.Red);
            // Draws the probe once, frees the image it does not need and returns the outlines
            // built by that draw.
            int Built()
            {
                Raylib.UnloadImage(Render(backend, probe, cullOn));
                return backend.OutlinesBuilt;
            }
            Assert.Equal(1, Built());
            Assert.Equal(0, Built());
        }
        finally
        {
            // Textures and the backend's resources belong to the window's graphics context, so
            // they go before CloseWindow ends it.
            Raylib.UnloadRenderTexture(cullOff);
            Raylib.UnloadRenderTexture(cullOn);
            backend.Unload();
            Raylib.CloseWindow();
        }
    }
}
