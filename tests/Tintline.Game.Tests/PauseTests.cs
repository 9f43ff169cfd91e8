/*
 * Drives the pause menu of a running level through keys, pad, mouse, window focus and direct
 * button calls, and checks what stops and what comes back. Most tests start from Course, which
 * returns the world, its pause script and a scripted input source; input is scheduled on absolute
 * frame numbers and then reached by stepping frames. The paused flag and the scene-changing flag
 * are static and the score manager is reached through a static instance, so the tests read them
 * without holding an object. Scene changes are waited for with a frame limit, since fades and
 * loading take several frames.
 */
using Tintline.Engine.UI;

namespace Tintline.Game.Tests;

public class PauseTests
{
    /// <summary>The test course as scene 1, behind a plain menu scene 0, some way into its run.</summary>
    internal static (GameWorld W, PauseScript Pause, ScriptedInput Keys) Course()
    {
        var w = new GameWorld();
        var keys = new ScriptedInput();
        w.Engine.Systems.Install<IInputSource>(keys);
        // The course gets an empty track, so nothing but the test's own input acts on the
        // character.
        w.Start(scene => LoadingScreen.Build(scene), scene => TestCourse.Build(scene, new InputTrack()));
        w.Engine.Scenes.Load(1);
        w.Frames(90);
        Assert.Equal(1, w.Engine.Scenes.ActiveIndex);
        return (w, w.Engine.FindComponent<PauseScript>()!, keys);
    }

    /// <summary>
    /// A tap at Now + 1 is handled by the next single frame; the tests count on this when they step
    /// exactly to a press.
    /// </summary>
    static long Now(GameWorld w) => w.Engine.Time.FrameCount;

    [Fact]
    public void Escape_pauses_and_resumes_and_the_paused_time_on_the_unscaled_clock_is_added()
    {
        var (w, pause, keys) = Course();
        var e = w.Engine;
        var player = e.FindComponent<ControlPersonaje>()!;
        // Half speed rather than 1, so the test can tell restoring the earlier scale from setting
        // it to 1.
        e.Time.TimeScale = 0.5f;
        long at = Now(w) + 1;
        keys.Tap(at, Key.Escape).Tap(at + 90, Key.Escape);
        w.Frames(1);
        Assert.True(PauseScript.GameIsPaused);
        Assert.Equal(0f, e.Time.TimeScale);
        Assert.True(pause.pauseMenuUI.ActiveInHierarchy);
        Assert.True(pause.audioSource.IsPaused);
        float time = e.Time.Time, x = player.Object.Position.X;
        double song = pause.audioSource.TimeAsDouble;

        w.Frames(60);
        Assert.Equal(time, e.Time.Time);
        Assert.Equal(x, player.Object.Position.X);
        Assert.Equal(song, pause.audioSource.TimeAsDouble);
        // Paused time is added on resuming, so it is still zero after 60 paused frames.
        Assert.Equal(0f, ScoreManager.Instance!.pauseTime);

        // Reaches the second Escape, 90 frames after the first. That is 1.5 s on the unscaled
        // clock; the scaled one stood still and would have given 0.
        w.Frames(30);
        Assert.False(PauseScript.GameIsPaused);
        Assert.Equal(0.5f, e.Time.TimeScale);
        Assert.False(pause.pauseMenuUI.ActiveInHierarchy);
        Assert.False(pause.audioSource.IsPaused);
        Assert.True(pause.audioSource.IsPlaying);
        Assert.Equal(90 / 60f, ScoreManager.Instance.pauseTime, 4);
        w.Frames(10);
        Assert.True(player.Object.Position.X > x);
    }

    [Fact]
    public void The_pad_s_start_pauses_its_south_button_resumes_and_no_pad_press_in_the_menu_reaches_the_character()
    {
        var (w, pause, keys) = Course();
        var player = w.Engine.FindComponent<ControlPersonaje>()!;
        var colour = player.currentColor;
        long at = Now(w) + 1;
        // Frame by frame from the pause: 5 and 6 press colour buttons, 10 the south button, 20 and
        // 30 start again. The steps below stop on these frames or one short of them.
        keys.Tap(at, Key.PadStart).Tap(at + 5, Key.PadB).Tap(at + 6, Key.PadX).Tap(at + 10, Key.PadA).Tap(at + 20, Key.PadStart).Tap(at + 30, Key.PadStart);
        w.Frames(1);
        Assert.True(PauseScript.GameIsPaused);
        Assert.True(pause.pauseMenuUI.ActiveInHierarchy);
        // The south button acts on the focused control, so Resume must hold the focus as soon as
        // the menu opens.
        Assert.Equal("Resume", w.Engine.Get<UiSystem>().Focused?.Object.Name);
        w.Frames(9);
        Assert.Equal(colour, player.currentColor);
        Assert.True(PauseScript.GameIsPaused);
        w.Frames(1);
        Assert.False(PauseScript.GameIsPaused);
        // The south button is also a jump button in play; the press that closes the menu must not
        // turn into a jump.
        Assert.False(player.jumpPressed);
        w.Frames(10);
        Assert.True(PauseScript.GameIsPaused);
        w.Frames(10);
        Assert.False(PauseScript.GameIsPaused);
        Assert.Equal(colour, player.currentColor);
    }

    [Fact]
    public void The_cursor_hides_in_play_shows_on_pause_after_a_mouse_move_and_in_the_menu()
    {
        var (w, pause, keys) = Course();
        var device = w.Engine.Device;
        Assert.False(device.CursorVisible);
        long at = Now(w) + 1;
        // Escape pauses and resumes five frames later, the mouse moves at 10 and a pad press comes
        // at 15. The frame steps below land on each of these in turn.
        keys.Tap(at, Key.Escape).Tap(at + 5, Key.Escape)
            .At(at + 10, s => s.MovePointer(new System.Numerics.Vector2(300, 200))).Tap(at + 15, Key.PadA);
        w.Frames(1);
        Assert.True(device.CursorVisible);
        w.Frames(5);
        Assert.False(device.CursorVisible);
        w.Frames(5);
        Assert.True(device.CursorVisible);
        w.Frames(5);
        Assert.False(device.CursorVisible);
        // The pointer on the on-screen controls keeps it.
        InputDeviceWatch.Use(w.Engine, InputDevice.Pointer);
        w.Frames(1);
        Assert.True(device.CursorVisible);
        InputDeviceWatch.Use(w.Engine, InputDevice.Keyboard);
        w.Frames(1);
        Assert.False(device.CursorVisible);
        // Called without pausing first; the cursor has to be visible again once scene 0 is active.
        pause.MenuButton();
        Assert.True(w.Host.RunUntil(() => w.Engine.Scenes.ActiveIndex == 0, 600));
        w.Frames(2);
        Assert.True(device.CursorVisible);
    }

    [Fact]
    public void Losing_focus_pauses_through_the_pause_menu_and_coming_back_leaves_it_paused_with_the_time_left_out()
    {
        var (w, pause, keys) = Course();
        var e = w.Engine;
        // The focus report takes effect inside the call, so the checks below need no frame in
        // between.
        e.Device.ReportFocus(false);
        Assert.True(PauseScript.GameIsPaused);
        Assert.True(pause.pauseMenuUI.ActiveInHierarchy);
        Assert.True(pause.audioSource.IsPaused);
        float time = e.Time.Time;
        w.Frames(120);
        e.Device.ReportFocus(true);
        w.Frames(60);
        Assert.True(PauseScript.GameIsPaused);      // the player resumes, not the window
        Assert.Equal(time, e.Time.Time);

        keys.Tap(Now(w) + 1, Key.Escape);
        w.Frames(1);
        Assert.False(PauseScript.GameIsPaused);
        // 120 frames away, 60 after coming back and the one that handles Escape make 181, so the
        // time after the window's return counts as paused too.
        Assert.Equal(181 / 60f, ScoreManager.Instance!.pauseTime, 4);
    }

    [Theory]
    [InlineData(false, true)]   // still away when the new level comes in: it waits paused
    [InlineData(true, false)]   // back before the change ended: it plays on
    public void Focus_lost_during_a_scene_change_pauses_once_the_change_ends_if_still_away(bool comesBack, bool paused)
    {
        var (w, pause, _) = Course();
        var running = w.Engine.Scenes.Active;
        // Starts a scene change that is still running when the focus is lost.
        pause.Restart();
        w.Engine.Device.ReportFocus(false);
        Assert.False(PauseScript.GameIsPaused);     // refused under the loading screen
        if (comesBack) w.Engine.Device.ReportFocus(true);
        // Restart loads the same index again, so the scene object is compared instead. The change
        // must also be over and its cover gone before a pause is possible.
        Assert.True(w.Host.RunUntil(() => w.Engine.Scenes.Active != running && !SceneLoader.changingScene && !SceneLoader.AnyCovering(w.Engine), 600));
        w.Frames(2);
        Assert.Equal(paused, PauseScript.GameIsPaused);
        // Looked up again because the script from Course belongs to the scene that was replaced.
        Assert.Equal(paused, w.Engine.FindComponent<PauseScript>()!.pauseMenuUI.ActiveInHierarchy);
    }

    [Fact]
    public void Escape_closes_a_dialog_shown_above_the_level_without_pausing_it()
    {
        var (w, _, keys) = Course();
        // Sorting order 1000 puts the dialog's canvas above the level.
        var overlay = Ui.Canvas(w.Engine.Scenes.Active!, "Overlay", 1000);
        var dialog = UiDialog.Create(overlay, "Rate us", dismissible: true);
        dialog.AddButton("later", "Later");
        bool dismissed = false;
        dialog.Dismissed += _ => dismissed = true;
        dialog.Show();
        w.Frames(1);
        keys.Tap(Now(w) + 1, Key.Escape);
        w.Frames(2);
        Assert.True(dismissed);
        // One Escape must do one thing: the dialog takes it and the pause script does not see it
        // as its own.
        Assert.False(PauseScript.GameIsPaused);

        // With the dialog gone Escape pauses again.
        keys.Tap(Now(w) + 1, Key.Escape);
        w.Frames(1);
        Assert.True(PauseScript.GameIsPaused);
    }

    [Fact]
    public void Restart_from_checkpoint_kills_the_character_once_and_is_only_a_resume_while_it_cannot_die()
    {
        var (w, pause, _) = Course();
        var player = w.Engine.FindComponent<ControlPersonaje>()!;

        pause.PauseButton();
        // Goes through the button by name, which also checks its wiring; the later restarts call
        // the method directly.
        UiButton.ClickByName(w.Engine, "RestartCheckpoint");
        Assert.False(PauseScript.GameIsPaused);
        Assert.Equal(1f, w.Engine.Time.TimeScale);
        Assert.True(player.dying);
        w.Frames(1);
        Assert.Equal(1, ScoreManager.Instance!.levelDeaths);

        // Already dying: the second kill is ignored.
        pause.PauseButton();
        pause.CheckpointRestart();
        w.Frames(1);
        Assert.Equal(1, ScoreManager.Instance.levelDeaths);

        // During the intro the kill is ignored too.
        w.Host.RunUntil(() => !player.dying, 300);
        // Puts the character back into its intro state by hand. The menu still closes, but neither
        // dying nor the death count changes.
        player.introEnded = false;
        pause.PauseButton();
        pause.CheckpointRestart();
        w.Frames(1);
        Assert.False(player.dying);
        Assert.False(PauseScript.GameIsPaused);
        Assert.Equal(1, ScoreManager.Instance.levelDeaths);
    }

    [Theory]
    [InlineData("RestartLevel", 1)]
    [InlineData("MainMenu", 0)]
    public void Restart_and_main_menu_resume_first_and_change_to_the_right_scene(string button, int scene)
    {
        var (w, pause, _) = Course();
        // Kept to notice the change: a restart ends on index 1 again, so the index alone would not
        // show that a new scene came in.
        var running = w.Engine.Scenes.Active;
        pause.PauseButton();
        Assert.True(UiButton.ClickByName(w.Engine, button));
        Assert.False(PauseScript.GameIsPaused);
        Assert.Equal(1f, w.Engine.Time.TimeScale);
        Assert.True(SceneLoader.changingScene);
        // No pausing under the loading screen: its fades would freeze with the menu hidden behind it.
        pause.PauseButton();
        Assert.False(PauseScript.GameIsPaused);

        Assert.True(w.Host.RunUntil(() => w.Engine.Scenes.Active != running, 300));
        Assert.Equal(scene, w.Engine.Scenes.ActiveIndex);
        Assert.Contains($"Scene {scene} \"Scene{scene}\" started.", w.Info.ToList());
    }

    [Fact]
    public void A_link_while_a_level_is_paused_resumes_it_and_the_bonus_level_starts_unpaused_and_playable()
    {
        var w = new GameWorld();
        GameSetup.RegisterScenes(w.Engine, LevelFile.ContentFolder);
        // As with --scene 1.
        w.Engine.Scenes.Load(1);
        // The pattern is false both while no character exists and while its intro runs, so this
        // waits through loading and intro together.
        Assert.True(w.Host.RunUntil(() => w.Engine.FindComponent<ControlPersonaje>() is { introEnded: true }, 60 * 10));
        w.Engine.FindComponent<PauseScript>()!.PauseButton();
        Assert.True(PauseScript.GameIsPaused);

        w.Engine.Device.OpenLink("tintline://open?11");
        Assert.True(w.Host.RunUntil(() => w.Engine.Scenes.ActiveIndex == 11, 60 * 10), "the bonus level never started");
        // Gives the loading cover time to go before the flags are checked.
        w.Frames(60);
        Assert.False(PauseScript.GameIsPaused);
        Assert.Equal(1f, w.Engine.Time.TimeScale);
        Assert.False(SceneLoader.changingScene);
        Assert.False(SceneLoader.AnyCovering(w.Engine));
        var player = w.Engine.FindComponent<ControlPersonaje>(includeInactive: true)!;
        Assert.True(w.Host.RunUntil(() => player.introEnded, 60 * 10));
        float x = player.Object.Position.X;
        w.Frames(30);
        Assert.True(player.Object.Position.X > x, "the character does not run");

        // Later links are taken.
        w.Engine.Device.OpenLink("tintline://open?12");
        // Would time out if the first link left the game believing that a scene change was still
        // under way.
        Assert.True(w.Host.RunUntil(() => w.Engine.Scenes.ActiveIndex == 12, 60 * 10), "a later link was refused");
    }
}
