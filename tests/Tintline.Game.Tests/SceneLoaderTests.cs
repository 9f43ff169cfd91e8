/*
 * Follows a scene change by SceneLoader frame by frame. Level builds scenes with a loading screen
 * and, if asked, an overlay canvas; a test calls ChangeScene, and Run then steps the world and
 * stores one Sample per frame. The assertions search these samples for the turning points, such as
 * full cover, new scene and uncovered, and compare the distances between them. The other tests
 * cover a scene without an overlay, a number without a scene, and a second call during a change.
 */
using Tintline.Engine.UI;

namespace Tintline.Game.Tests;

public class SceneLoaderTests
{
    /// <summary>
    /// Length of one step in seconds; it turns a count of samples into a time.
    /// </summary>
    const float Frame = 1f / 60f;

    /// <summary>A scene with its loader and, when asked, an overlay canvas.</summary>
    static Action<Scene> Level(bool overlay) => scene =>
    {
        if (overlay)
        {
            var o = Ui.Canvas(scene, SceneLoader.OverlayName, 10).Object;
            o.Add<CanvasGroup>();
        }
        LoadingScreen.Build(scene);
    };

    /// <summary>
    /// Looks the overlay up by name on each call, so after a change it finds the new scene's
    /// overlay. It gives null when the scene has none.
    /// </summary>
    static CanvasGroup? Overlay(GameEngine e) => e.Find(SceneLoader.OverlayName)?.GetComponent<CanvasGroup>();

    /// <summary>
    /// The state after one step. Overlay is null, not 0, when the scene has no overlay canvas.
    /// </summary>
    sealed record Sample(long Frame, float Time, int Scene, Scene? Active, float Cover, float? Overlay, bool Changing, bool CanvasAlive);

    static List<Sample> Run(GameWorld w, SceneLoader loader, int frames)
    {
        var samples = new List<Sample>();
        // Kept outside the loop so that the same canvas is watched to its end, even after other
        // scenes bring their own.
        var canvas = loader.loadingCanvas;
        for (int i = 0; i < frames; i++)
        {
            // The step comes before the sample, so index 0 is the state one frame after the call.
            w.Host.Step();
            var e = w.Engine;
            samples.Add(new Sample(e.Time.FrameCount, e.Time.Time, e.Scenes.ActiveIndex, e.Scenes.Active, loader.canvasGroup.Alpha,
                Overlay(e)?.Alpha, SceneLoader.changingScene, !canvas.IsDestroyed));
        }
        return samples;
    }

    [Fact]
    public void A_change_covers_loads_under_the_cover_then_uncovers_while_the_new_overlay_rises()
    {
        var w = new GameWorld().Start(Level(overlay: true), Level(overlay: true), Level(overlay: true), Level(overlay: true));
        var loader = w.Engine.FindComponent<SceneLoader>()!;
        // Past the first scene's own end of change.
        w.Frames(60);
        Assert.False(SceneLoader.changingScene);
        var oldOverlay = Overlay(w.Engine)!;
        Assert.Equal(1f, oldOverlay.Alpha);
        Assert.False(loader.things.ActiveSelf);

        loader.ChangeScene(3);
        // The running scene's overlay goes on the very frame of the call; the change has begun.
        Assert.Equal(0f, oldOverlay.Alpha);
        Assert.True(SceneLoader.changingScene);
        Assert.True(loader.things.ActiveSelf);
        Assert.Contains("changing scene", w.Info);

        // 200 frames are about 3.3 s; the whole course takes about 3.1 s: 1.1 to the load, 0.5 of
        // waiting, 0.5 of fading and 1 until the canvas goes.
        var s = Run(w, loader, 200);
        Assert.All(s.TakeWhile(x => x.Scene == 0), x => Assert.True(x.Changing));

        // Cover: 0.1 s of unscaled wait, then 0 → 1 in 0.5 s of game time, never falling back.
        var coverIn = s.TakeWhile(x => x.Cover < 1).Select(x => x.Cover).ToList();
        // The list equals its sorted copy only if the cover never drops on the way up.
        Assert.Equal(coverIn.OrderBy(c => c), coverIn);
        // The number of samples below 1 is also the index of the first fully covered one.
        int full = coverIn.Count;
        Assert.InRange(full * Frame, 0.55f, 0.65f);

        // The new scene starts under full cover, the load having begun about 1.1 s in.
        int start = s.FindIndex(x => x.Scene == 3);
        Assert.InRange(start * Frame, 1.1f, 1.2f);
        // Covers the stretch from full cover to 30 frames past the scene's start, which is the
        // half second before the fade-out.
        Assert.All(s.Skip(full).Take(start - full + 30), x => Assert.Equal(1f, x.Cover));
        Assert.True(s[start].CanvasAlive, "the loading canvas survives the scene change");

        // changingScene clears half a second of game time after the new scene's first frame.
        int cleared = s.FindIndex(start, x => !x.Changing);
        // The upper bound is one frame wider because the flag can only clear on a step; the small
        // margin below is for float rounding.
        Assert.InRange(s[cleared].Time - s[start].Time, 0.5f - 1e-4f, 0.5f + Frame);

        // Uncover: 0.5 s after the start, cover and overlay cross over, summing to 1 on every frame.
        int fadeOut = s.FindIndex(start, x => x.Cover < 1) - 1;
        Assert.InRange((fadeOut - start) * Frame, 0.5f - 1e-4f, 0.5f + 2 * Frame);
        Assert.Equal(0f, s[fadeOut].Overlay);
        int end = s.FindIndex(fadeOut, x => x.Cover == 0);
        Assert.InRange((end - fadeOut) * Frame, 0.5f - Frame, 0.5f + Frame);
        // If the two fades used different clocks or lengths, the sum would leave 1 and the picture
        // would dip or flash.
        for (int i = fadeOut; i < end; i++) Assert.Equal(1f, s[i].Cover + s[i].Overlay!.Value, 4);
        Assert.Equal(1f, s[end].Overlay);
        Assert.False(loader.things.ActiveSelf);
        Assert.Contains("NOW DESTROYING LOADING CANVAS: SceneLoader (SceneLoader)", w.Info);

        // The canvas goes one second after the fade-out ends; the new scene's own loader stays for the next change.
        int gone = s.FindIndex(end, x => !x.CanvasAlive);
        Assert.InRange((gone - end) * Frame, 1f - Frame, 1f + 2 * Frame);
        Assert.True(loader.loadingCanvas.IsDestroyed);
        // The old canvas is gone by now, so the search must yield the loader built with scene 3,
        // uncovered and ready.
        var next = w.Engine.FindComponent<SceneLoader>()!;
        Assert.NotSame(loader, next);
        Assert.Equal(0f, next.canvasGroup.Alpha);
        Assert.DoesNotContain(w.LogLines.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_scene_without_an_overlay_changes_just_the_same_both_ways()
    {
        var w = new GameWorld().Start(Level(overlay: false), Level(overlay: false));
        var loader = w.Engine.FindComponent<SceneLoader>()!;
        w.Frames(60);
        loader.ChangeScene(1);
        var s = Run(w, loader, 200);
        Assert.Equal(1, w.Engine.Scenes.ActiveIndex);
        // A missing overlay must not stop the change; the lookup stays null before and after it.
        Assert.All(s, x => Assert.Null(x.Overlay));
        Assert.Equal(0f, s[^1].Cover);
        Assert.True(loader.loadingCanvas.IsDestroyed);
        Assert.False(SceneLoader.changingScene);
        Assert.DoesNotContain(w.LogLines.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_scene_number_without_a_scene_lifts_the_cover_again_and_the_loader_stays_usable()
    {
        var w = new GameWorld().Start(Level(overlay: true), Level(overlay: true));
        var loader = w.Engine.FindComponent<SceneLoader>()!;
        var first = w.Engine.Scenes.Active;
        w.Frames(60);
        // Only scenes 0 and 1 exist. The 120 frames after the call leave two seconds for covering,
        // failing and lifting again.
        loader.ChangeScene(9);
        var s = Run(w, loader, 120);
        Assert.Same(first, w.Engine.Scenes.Active);
        Assert.Equal(0f, s[^1].Cover);
        Assert.Equal(1f, s[^1].Overlay);
        Assert.False(SceneLoader.changingScene);
        // The scene stays, so its loader has to keep its canvas; destroying it here would leave
        // the player without a way to change scenes.
        Assert.False(loader.loadingCanvas.IsDestroyed);
        Assert.Contains(w.LogLines.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("scene 9"));

        loader.ChangeScene(1);
        Run(w, loader, 120);
        Assert.Equal(1, w.Engine.Scenes.ActiveIndex);
    }

    [Fact]
    public void A_second_call_during_a_change_is_ignored_and_the_cover_takes_the_pointer_only_while_up()
    {
        var w = new GameWorld().Start(Level(overlay: true), Level(overlay: true), Level(overlay: true));
        var loader = w.Engine.FindComponent<SceneLoader>()!;
        w.Frames(2);
        Assert.False(loader.background.raycastTarget);
        loader.ChangeScene(1);
        Assert.True(loader.background.raycastTarget);
        // Ten frames are about 0.17 s, which puts the second call inside the first change while
        // the cover is still rising.
        w.Frames(10);
        loader.ChangeScene(2);
        Run(w, loader, 200);
        Assert.Equal(1, w.Engine.Scenes.ActiveIndex);
        // The ignored call must not log a start either, so the line appears once for two calls.
        Assert.Single(w.Info, l => l == "changing scene");
        Assert.Contains(w.LogLines.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("ignored"));
    }
}
