/*
 * Runs whole levels in a headless game world and checks what practice mode does: placing
 * checkpoints, respawning at them, the stored song and line choices, leaving, restarting and
 * finishing. PracticeRig builds a small level, loads it and waits until its scene is active, then
 * offers helpers that advance the world frame by frame to a time, a position, a key tap or a
 * respawn. Other tests build their own world instead, because they need a real level file, a
 * replayed input track or the menu's level cards. Nothing moves between helper calls, so each
 * assertion sees the state left by the last frame run.
 */
using Tintline.Engine.UI;
using PlayerColor = Tintline.Game.Player.ControlPersonaje.PlayerColor;

namespace Tintline.Game.Tests;

/// <summary>A level started in practice from a small file: a flat white run with a checkpoint of its own at x 30.</summary>
internal sealed class PracticeRig
{
    /// <summary>
    /// The tests lean on these numbers: running to x 32 passes the checkpoint at 30 and stays far
    /// short of the finish at 250. Everything is white, so a red character can only come from a
    /// colour press.
    /// </summary>
    const string Text = """
        level: 3
        song: first-light.song
        surface -60 300 -6 0 white
        checkpoint 30 0 white audio=2 speed=0.8x
        finish 250 0
        """;

    public readonly GameWorld W;
    public readonly ScriptedInput Keys = new();
    public readonly ControlPersonaje Player;
    public readonly PracticeCheckpoints Practice;
    public readonly CheckpointController Controller;
    public readonly double Started;

    /// <summary>
    /// Settings go in before the level is built, so a test can prepare stored choices that the
    /// level finds when it starts.
    /// </summary>
    public PracticeRig(RunMode mode = RunMode.Practice, MemorySettings? settings = null)
    {
        W = new GameWorld(settings);
        W.Engine.Systems.Install<IInputSource>(Keys);
        var level = LevelFile.Parse(Text, "practice.level", _ => 0.5);
        // This static outlives a single world, so it is cleared before the level is built.
        LocalizationManager.instance = null;
        // An empty menu scene is enough for the tests that leave the level, which only wait for
        // scene index 0 to become active.
        W.Engine.Scenes.Register("Menu", _ => { });
        W.Engine.Scenes.Set(level.Number, "Level3", s => LevelScene.Build(s, level, new LevelRunOptions { Mode = mode }));
        W.Engine.Scenes.Load(level.Number);
        Assert.True(W.Host.RunUntil(() => W.Engine.Scenes.ActiveIndex == level.Number, 600));
        // Taken once the level is active, so RunTo counts level seconds and leaves out the frames
        // spent loading.
        Started = W.Engine.Time.TimeAsDouble;
        Player = W.Engine.FindComponent<ControlPersonaje>(includeInactive: true)!;
        // Null in an ordinary run, where no such component exists; the mark only silences the
        // compiler, and one test relies on that null.
        Practice = W.Engine.FindComponent<PracticeCheckpoints>()!;
        Controller = W.Engine.FindComponent<CheckpointController>()!;
    }

    public float X => Player.Object.Position.X;

    public void RunTo(double levelSeconds) => W.Host.RunUntil(() => W.Engine.Time.TimeAsDouble - Started >= levelSeconds, 60 * 60);

    public void RunToX(float x) => Assert.True(W.Host.RunUntil(() => X >= x, 60 * 60), $"the character reaches x {x}");

    public void Tap(Key k)
    {
        // The tap is scheduled for the coming frame, as the current one is already over. Two
        // frames then run, so the press has been seen and followed by one more frame on return.
        Keys.Tap(W.Engine.Time.FrameCount + 1, k);
        W.Frames(2);
    }

    /// <summary>Kills the character and waits for the respawn.</summary>
    public void Die()
    {
        Player.KillPlayer();
        // One frame passes before the wait, since a dying flag not yet raised would end it at
        // once.
        W.Frames(1);
        Assert.True(W.Host.RunUntil(() => !Player.dying, 300), "the character respawns");
    }
}

public class PracticeTests
{
    [Theory]
    [InlineData(PracticeChoices.PlaceKey)]
    [InlineData(PracticeChoices.PlacePad)]
    public void A_placed_checkpoint_brings_a_death_back_there_in_its_colour_song_and_line_until_a_later_one_is_reached(Key key)
    {
        var rig = new PracticeRig();
        rig.RunTo(3.5);
        // Red differs from the level's white, so the colour after the respawn shows whether the
        // checkpoint kept it.
        rig.Player.ButtonPress_Red();
        rig.W.Frames(2);
        float pressedAt = rig.X;
        rig.Tap(key);
        var mark = Assert.Single(rig.Practice.markers).Position;
        // The character keeps running during the tap's two frames, hence half a unit either way.
        Assert.InRange(mark.X, pressedAt - 0.5f, pressedAt + 0.5f);
        float song = rig.Controller.savedAudioTime;
        Assert.True(song > 0.5f, "the song position where it was placed");

        // Moves the character well past the mark; without that distance, a respawn at the mark
        // would look the same as staying put.
        rig.W.Frames(40);
        Assert.True(rig.X > mark.X + 3);
        rig.Die();
        Assert.Equal(mark.X, rig.X, 2);
        Assert.Equal(mark.Y, rig.Player.Object.Position.Y, 1);
        Assert.Equal(PlayerColor.Red, rig.Player.currentColor);
        // The song resumes from the saved position, and the margin allows for the frames played
        // since the respawn.
        Assert.InRange(rig.Practice.music.Time, song, song + 0.2f);
        Assert.True(rig.Practice.borderline.Object.Position.X < mark.X, "the line is behind the checkpoint");

        // The level's own checkpoint, reached later, takes over; a second death goes there.
        rig.RunToX(32);
        rig.Die();
        // The last argument is a number of decimal places, so 0 compares whole numbers: 30.3 would
        // pass and 31 would not. White shows that the red saved with the placed checkpoint was
        // replaced too.
        Assert.Equal(30, rig.X, 0);
        Assert.Equal(PlayerColor.White, rig.Player.currentColor);
    }

    [Fact]
    public void A_press_in_the_air_places_the_checkpoint_where_the_character_last_stood_and_one_before_any_ground_places_none()
    {
        var rig = new PracticeRig();
        rig.RunTo(1);
        // After one second the character has not yet stood on ground, so there is no spot to use
        // and Place returns false. By 3.5 seconds there is one.
        Assert.False(rig.Practice.Place());
        rig.RunTo(3.5);
        float ground = rig.Player.Object.Position.Y;
        rig.Player.ActionDown();
        Assert.True(rig.W.Host.RunUntil(() => rig.Player.Object.Position.Y > ground + 1.5f, 120), "the jump rises");
        float inAir = rig.X;
        rig.Tap(PracticeChoices.PlaceKey);
        var mark = Assert.Single(rig.Practice.markers).Position;
        Assert.Equal(ground, mark.Y, 1);
        // The height alone would also fit a mark dropped straight down from the jump; being more
        // than one unit back rules that out.
        Assert.True(mark.X < inAir - 1, "at the take-off, not under the jump");
    }

    [Fact]
    public void The_on_screen_pennant_places_a_checkpoint_and_is_no_jump()
    {
        var rig = new PracticeRig();
        rig.RunTo(3.5);
        var control = rig.W.Engine.FindComponents<TouchControl>(includeInactive: true).Single(t => t.Object.Name == "PlaceCheckpoint");
        // The control is driven directly with a press and a release, so the jump flag checked
        // below shows that the touch was not also taken as a jump.
        control.PointerDown(default!);
        control.PointerUp(default!, true);
        rig.W.Frames(1);
        Assert.Single(rig.Practice.markers);
        Assert.False(rig.Player.jumpPressed);
        Assert.Null(new PracticeRig(RunMode.Play).Practice);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void The_stored_choices_mute_the_song_and_take_the_line_away_also_after_a_respawn(bool song, bool line)
    {
        // All four combinations run, so a choice that affected the other one would show up.
        var settings = new MemorySettings();
        settings.SetInt(PracticeChoices.SongKey, song ? 1 : 0);
        settings.SetInt(PracticeChoices.BorderlineKey, line ? 1 : 0);
        var rig = new PracticeRig(settings: settings);
        rig.RunTo(3.5);
        rig.Tap(PracticeChoices.PlaceKey);
        rig.Die();
        rig.W.Frames(90); // the song's fade-in after a respawn is over
        var music = rig.Practice.music;
        // A muted song keeps playing at volume 0 and is not stopped, so its position goes on
        // advancing.
        Assert.True(music.IsPlaying);
        Assert.Equal(song, music.volume > 0);
        Assert.Equal(line, rig.Practice.borderline.Object.ActiveSelf);
    }

    [Fact]
    public void The_pause_menu_s_switches_store_the_choices_and_change_the_level_in_play()
    {
        var rig = new PracticeRig();
        rig.RunTo(3.5);
        // Inactive objects are included because the pause menu is not open here. ToDictionary
        // throws on a repeated key, so toggle object names must stay unique in the level.
        var toggles = rig.W.Engine.FindComponents<UiToggle>(includeInactive: true).ToDictionary(t => t.Object.Name);
        Assert.True(toggles["PracticeSong"].IsOn);
        toggles["PracticeSong"].IsOn = false;
        toggles["PracticeBorderline"].IsOn = false;
        rig.W.Frames(2);
        // The fallback is 1, so reading 0 proves that the switch really stored a value.
        Assert.Equal(0, rig.W.Settings.GetInt(PracticeChoices.SongKey, 1));
        Assert.Equal(0, rig.W.Settings.GetInt(PracticeChoices.BorderlineKey, 1));
        Assert.Equal(0, rig.Practice.music.volume);
        Assert.False(rig.Practice.borderline.Object.ActiveSelf);
        toggles["PracticeBorderline"].IsOn = true;
        rig.W.Frames(1);
        Assert.True(rig.Practice.borderline.Object.ActiveSelf);
        Assert.DoesNotContain(new PracticeRig(RunMode.Play).W.Engine.FindComponents<UiToggle>(includeInactive: true), t => t.Object.Name.StartsWith("Practice", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(RunMode.Practice, "levels")]
    [InlineData(RunMode.Play, null)]
    public void Main_menu_from_the_pause_goes_back_to_the_level_cards_from_practice(RunMode mode, string? screen)
    {
        var rig = new PracticeRig(mode);
        rig.RunTo(3);
        rig.W.Engine.FindComponent<PauseScript>()!.MenuButton();
        // Read straight after the button, before the menu scene has loaded: practice asks for the
        // level cards, while an ordinary run leaves the request null.
        Assert.Equal(screen, GameState.Of(rig.W.Engine).OpenMenuScreen);
        Assert.True(rig.W.Host.RunUntil(() => rig.W.Engine.Scenes.ActiveIndex == 0, 600));
    }

    [Theory]
    [InlineData(RunMode.Practice)]
    [InlineData(RunMode.Play)]
    public void Restart_level_from_the_pause_starts_the_same_kind_of_run_and_leaves_nothing_pending(RunMode mode)
    {
        var path = Path.Combine(LevelFile.ContentFolder, "01-first-steps.level");
        var w = new GameWorld();
        w.Engine.Scenes.Register("Menu", _ => { });
        w.Engine.Scenes.Set(1, LevelScene.SceneName(1), s => LevelScene.BuildFromFile(s, path));
        // The scene is built without options of its own, so the mode has to arrive through
        // NextRun, set before the load.
        GameState.Of(w.Engine).NextRun = new LevelRunOptions { Mode = mode };
        w.Engine.Scenes.Load(1);
        Assert.True(w.Host.RunUntil(() => w.Engine.Scenes.ActiveIndex == 1 && w.Engine.Time.Time > 3, 600));
        var first = w.Engine.FindComponent<LevelRun>()!;
        w.Engine.FindComponent<PauseScript>()!.Restart();
        // The old run can still be found until the scene is replaced, so the wait asks for a
        // different LevelRun object.
        Assert.True(w.Host.RunUntil(() => w.Engine.FindComponent<LevelRun>() is { } again && again != first, 600));
        Assert.Equal(mode, LevelRun.Of(w.Engine));
        Assert.Equal(mode == RunMode.Practice, w.Engine.FindComponent<PracticeCheckpoints>() != null);
        // The restart has used up its request; one left behind would carry its mode into a later
        // load.
        Assert.Null(GameState.Of(w.Engine).NextRun);
    }

    [Fact]
    public void A_practice_finish_keeps_no_record_reports_nothing_unlocks_nothing_says_so_and_ends_at_the_cards()
    {
        var path = Path.Combine(LevelFile.ContentFolder, "01-first-steps.level");
        var level = LevelFile.Load(path);
        var track = InputTrack.Load(LevelFile.TrackPathOf(path));
        var w = new GameWorld();
        w.Engine.Scenes.Register("Menu", _ => { });
        w.Engine.Scenes.Set(level.Number, LevelScene.SceneName(level.Number),
            s => LevelScene.Build(s, level, new LevelRunOptions(track) { ReplayAsPlayer = true, Mode = RunMode.Practice, PracticeMarksAt = [20, 60] }));
        w.Engine.Scenes.Load(level.Number);
        // The flag's recorded state marks the end of the finish handling; it turns true in
        // practice as well, although no time is kept.
        Assert.True(w.Host.RunUntil(() => w.Engine.FindComponent<FinalFlag>() is { recorded: true }, 60 * 200));
        Assert.Equal(2, w.Engine.FindComponent<PracticeCheckpoints>()!.markers.Count);
        var hud = w.Engine.FindComponent<LevelHud>()!;
        Assert.True(hud.assistMark!.ActiveSelf);
        Assert.Equal("hud_practice", hud.assistMark.GetComponentInChildren<LocalizedText>()!.key);
        // Asked to report anyway, the scores manager sends nothing from a practice.
        ScoreManager.Instance!.ReportRecord(level.Number);
        Assert.True(w.Host.RunUntil(() => w.Engine.Scenes.ActiveIndex == 0, 60 * 10));
        // The achievement check is added and called by hand, so the empty list of unlocks below
        // comes from a check that did run.
        w.Engine.FindComponent<ScoreManager>()!.Object.Add<AchievementManager>().CheckAchievements();

        Assert.Equal("levels", GameState.Of(w.Engine).OpenMenuScreen);
        Assert.DoesNotContain(ScoreManager.Instance!.records, r => r.HasTime);
        Assert.Equal(0, SaveManager.Instance!.state.completedLevels);
        Assert.Empty(w.Services.Reports);
        Assert.Empty(w.Services.Unlocks);
    }

    [Theory]
    [InlineData(PracticeChoices.PlaceKey)]
    [InlineData(PracticeChoices.PlacePad)]
    public void The_bindings_never_take_the_keys_that_place_a_checkpoint(Key key)
    {
        var b = Bindings.Defaults();
        // The refusal has its own result, and the key is left without an owner, so a failed bind
        // changes nothing for it.
        Assert.Equal(BindResult.Reserved, b.Bind(BindAction.Red, 0, key));
        Assert.Null(b.Owner(key));
    }
}

public class PracticeFromTheCardTests
{
    [Fact]
    public void Level_8_s_card_starts_a_practice_where_three_placed_checkpoints_bring_a_death_back_to_the_last()
    {
        var w = new GameWorld();
        GameSetup.RegisterScenes(w.Engine, LevelFile.ContentFolder);
        w.Engine.Scenes.Load(0);
        Assert.True(w.Host.RunUntil(() => w.Engine.FindComponent<MainMenuScript>() != null, 600));
        var menu = w.Engine.FindComponent<MainMenuScript>()!;
        // Seven completed levels open the eighth card. The count is set before the level screen
        // opens, and the card's unlocked flag is then waited for over some frames.
        SaveManager.Instance!.state.completedLevels = 7;
        menu.Button_Levels();
        var card = w.Engine.FindComponents<LevelCardScript>().Single(c => c.levelInfo.level == 8);
        Assert.True(w.Host.RunUntil(() => card.unlocked, 60 * 5));
        Assert.True(card.practiceButton.Object.ActiveSelf);
        card.practiceButton.Click();

        // An active scene is not enough: the intro has to end before the character runs and can
        // place checkpoints.
        Assert.True(w.Host.RunUntil(() => w.Engine.Scenes.ActiveIndex == 8 && w.Engine.FindComponent<ControlPersonaje>() is { introEnded: true }, 60 * 20));
        Assert.Equal(RunMode.Practice, LevelRun.Of(w.Engine));
        var player = w.Engine.FindComponent<ControlPersonaje>()!;
        var practice = w.Engine.FindComponent<PracticeCheckpoints>()!;
        // The character runs by itself on level 8's opening stretch; a checkpoint is placed every quarter of a second.
        var placed = new List<float>();
        for (int i = 0; i < 3; i++)
        {
            w.Frames(15);
            Assert.False(player.dying);
            // Place is called directly, without a key, and each success appends its marker, so the
            // last item is the newest. Three rounds of 15 frames cover 45 frames in all.
            Assert.True(practice.Place());
            placed.Add(practice.markers[^1].Position.X);
        }
        Assert.Equal(3, practice.markers.Count);
        // Strictly rising positions keep the three marks apart, so the final check can tell the
        // last from the earlier two.
        Assert.True(placed[0] < placed[1] && placed[1] < placed[2]);

        // Nothing is pressed, so the next obstacle kills; the respawn is at the third checkpoint.
        Assert.True(w.Host.RunUntil(() => player.dying, 60 * 30));
        Assert.True(w.Host.RunUntil(() => !player.dying, 60 * 5));
        Assert.Equal(placed[2], player.Object.Position.X, 1);
    }
}
