/*
 * Tests levels from their text to the finish flag: parsing and its error messages, the intro, tip
 * zones, records and finish panel, the parallax row, and replays of the shipped levels. Tests that
 * need a running course mostly build a LevelRig, which parses a short flat level, loads its scene
 * and waits until it is active; the test then steps the headless host until a condition holds or a
 * frame limit runs out. Simulated time moves with the frames, 60 to the second, so limits are
 * written as multiples of 60. SaveManager, ScoreManager and LocalizationManager are reached
 * through static members, so a test builds its world before it reads them.
 */
using System.Numerics;
using Tintline.Engine.Audio;
using Tintline.Engine.Physics;
using Tintline.Engine.UI;
using PlayerColor = Tintline.Game.Player.ControlPersonaje.PlayerColor;

namespace Tintline.Game.Tests;

public class LevelFileTests
{
    /// <summary>
    /// The last argument gives the seconds per beat of a named song. A fixed 0.5 means no song file
    /// is needed and beats turn into round numbers.
    /// </summary>
    static LevelFile Parse(string text) => LevelFile.Parse(text, "bad.level", _ => 0.5);

    const string Good = """
        # a small level
        level: 2
        title: Test Run
        song: first-light.song
        run-speed: 10
        borderline-speed: 0.5x
        surface -20 8b -6 0 white
        surface 8b 60 -6 0 red   # eight beats: 8 × 0.5 s × 10 u/s
        checkpoint 30 0 red audio=4b
        speed 12 0.9x
        tip 5 15 tip_jump
        layer hills 0.8 0.6 -1
        finish 38 0
        """;

    [Fact]
    public void A_level_reads_beats_shares_of_the_run_speed_and_defaults()
    {
        // A length in beats is beats × 0.5 s × run speed, so 8b is 8 × 0.5 × 10 = 40. A time in
        // beats leaves the speed out, so audio=4b is 2 s. A share multiplies the run speed: 0.5x
        // is 5 and 0.9x is 9.
        var l = Parse(Good);
        Assert.Equal((2, "Test Run", "first-light.song", 10f), (l.Number, l.Title, l.Song, l.Tuning.MovementSpeed));
        Assert.Equal(40f, l.Surfaces[0].X1);
        // The last value of each expected piece is the line it was read from.
        Assert.Equal(new LevelSurface(40, 60, -6, 0, PlayerColor.Red, 8), l.Surfaces[1]);
        Assert.Equal(5f, l.BorderlineSpeed);
        // Audio defaults follow the run; here given in beats.
        Assert.Equal(new LevelCheckpoint(30, 0, PlayerColor.Red, 2f, 5f, false, 9), l.Checkpoints[0]);
        Assert.Equal(9f, l.SpeedZones[0].Speed);
        Assert.Equal(new LevelTip(5, 15, "tip_jump", 11), l.Tips[0]);
        Assert.Equal(new LevelLayer("hills", 0.8f, 0.6f, -1, 12), l.Layers[0]);
        Assert.Equal(38f, l.Finish.X);
        // The line starts far enough back to stay behind the waiting character through the intro.
        Assert.True(l.BorderlineStart < l.Start.X - LevelFile.IntroSeconds * l.BorderlineSpeed);
    }

    [Theory]
    [InlineData("surface 10 5 -6 0 white", "line 5: the surface ends (x 5) before it begins (x 10)")]
    [InlineData("surface 0 5 -6 0 green", "line 5: unknown colour \"green\" (white, black, red, blue, yellow)")]
    [InlineData("surface 0 5 -6 white", "line 5: expected \"surface X0 X1 BOTTOM TOP COLOUR\", found 4 values")]
    [InlineData("surface 0 five -6 0 white", "line 5: \"five\" is not a number (x)")]
    [InlineData("spring 3 4", "line 5: unknown piece \"spring\"")]
    [InlineData("checkpoint 50 0 red", "line 5: the checkpoint stands beyond the finish")]
    [InlineData("checkpoint 5 0 black", "line 5: a checkpoint cannot give the character black")]
    [InlineData("checkpoint 5 0 red colour=blue", "line 5: unknown checkpoint option \"colour=blue\"")]
    [InlineData("finish 20 0", "line 5: a second finish (the first is on line 4)")]
    [InlineData("layer hills 1.5 0", "line 5: a layer's shares of the camera's motion must be 0 to 1")]
    [InlineData("layer volcano 0.5 0.5", "line 5: unknown layer kind \"volcano\" (stars, hills, towers, clouds, sun, moon, river, ")]
    [InlineData("theme: lava", "line 5: unknown theme \"lava\" (dawn, night, dusk, river, rooftops, storm, ")]
    [InlineData("level: 3", "line 5: \"level\" is given twice (first on line 1)")]
    [InlineData("gravity: 3", "line 5: unknown header \"gravity\"")]
    [InlineData("wall-push: 60", "line 5: \"wall-push\" is no longer used: a climb holds the wall now")]
    [InlineData("borderline-start: -5", "line 5: the borderline would pass the waiting character during the intro")]
    // Beats and shares multiply: a number fine alone may not be once multiplied.
    [InlineData("surface 1e38b 40 -6 0 white", "line 5: \"1e38b\" is out of range (x)")]
    [InlineData("speed 10 1e38x", "line 5: \"1e38x\" is out of range (speed)")]
    public void A_mistake_names_the_file_and_line(string extra, string message)
    {
        var text = "level: 1\nsong: first-light.song\nsurface -20 40 -6 0 white\nfinish 30 0\n" + extra + "\n";
        var e = Assert.Throws<LevelFormatException>(() => Parse(text));
        // Only the start is compared, because some rows give just part of a message: those for an
        // unknown layer kind or theme break off inside the list of known names.
        Assert.StartsWith("bad.level, " + message, e.Message);
    }

    [Theory]
    [InlineData("song: first-light.song\nsurface 0 9 -6 0 white\nfinish 5 0", "bad.level: the header has no \"level: N\" line")]
    [InlineData("level: 1\nsong: first-light.song\nsurface 0 9 -6 0 white", "bad.level: the level has no finish line")]
    [InlineData("level: 13\nsong: a.song", "bad.level, line 1: the level number must be 1 to 12, not \"13\"")]
    public void A_missing_piece_names_the_file(string text, string message) =>
        Assert.StartsWith(message, Assert.Throws<LevelFormatException>(() => Parse(text)).Message);

    [Fact]
    public void A_song_that_is_not_there_is_named_on_its_line()
    {
        var e = Assert.Throws<LevelFormatException>(() => LevelFile.Parse("level: 1\n\nsong: nowhere.song\n", "x.level"));
        Assert.StartsWith("x.level, line 3: the song \"nowhere.song\" cannot be read", e.Message);
    }

    public static TheoryData<string, string> BadSongNames => new()
    {
        // the song line's name (FOLDER: a folder of the test holding a folder "dir.song"), what its line says
        { "a\0b.song", "the song \"a\\u0000b.song\" cannot be read: the name holds a control character (U+0000)" },
        { "a\u0007b.song", "the song \"a\\u0007b.song\" cannot be read: the name holds a control character (U+0007)" },
        { "a\tb.song", "the song \"a\\u0009b.song\" cannot be read: the name holds a control character (U+0009)" },
        { new string('a', 300) + ".song", $"the song \"{new string('a', 80)}…\" cannot be read: the name is too long (305 characters)" },
        { "FOLDER/dir.song", "the song \"FOLDER/dir.song\" cannot be read (dir.song: cannot be read: it is a folder.)" },
    };

    [Theory]
    [MemberData(nameof(BadSongNames))]
    public void A_song_no_file_can_be_read_from_is_named_on_its_line(string song, string problem)
    {
        var folder = Directory.CreateTempSubdirectory("tintline-songs-").FullName;
        try
        {
            // A folder with a song's name makes a path that exists but cannot be read as a file,
            // which is a different failure from a missing song.
            Directory.CreateDirectory(Path.Combine(folder, "dir.song"));
            // FOLDER can only be filled in now, since the temporary folder's path is not known
            // when the theory's rows are made. The same replacement is made in the expected
            // message.
            var text = $"level: 1\nsong: {song.Replace("FOLDER", folder)}\nsurface -20 40 -6 0 white\nfinish 30 0\n";
            var e = Assert.Throws<LevelFormatException>(() => LevelFile.Parse(text, "x.level"));
            Assert.Equal($"x.level, line 2: {problem.Replace("FOLDER", folder)}", e.Message);
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void A_level_naming_a_song_no_file_can_have_keeps_its_card_and_the_menu_loads()
    {
        var dir = Directory.CreateTempSubdirectory("tintline-catalog-");
        try
        {
            var levels = Directory.CreateDirectory(Path.Combine(dir.FullName, "levels")).FullName;
            var songs = Directory.CreateDirectory(Path.Combine(dir.FullName, "songs")).FullName;
            Directory.CreateDirectory(Path.Combine(songs, "dir.song"));
            // These files hold nothing but headers, which is enough for a card: LevelCatalog.Read
            // lists them without a surface or a finish.
            File.WriteAllText(Path.Combine(levels, "01-nul.level"), "level: 1\ntitle: One\nsong: a\0b.song\n");
            File.WriteAllText(Path.Combine(levels, "02-folder.level"), "level: 2\ntitle: Two\nsong: dir.song\n");
            var log = new MemoryLogSink();

            var read = LevelCatalog.Read(levels, songs, new Log(log));

            // With no readable song the card takes the song's file name without its extension,
            // with the control character escaped, and leaves the artist empty. Neither level drops
            // out of the list, and each one costs one warning.
            Assert.Equal([("One", "a\\u0000b", ""), ("Two", "dir", "")], read.Select(l => (l.Title, l.SongTitle, l.Artist)));
            Assert.Equal(
                ["Level 1: the song a\\u0000b.song: cannot be read: the name holds a control character (U+0000). Its card shows the file name.",
                 "Level 2: the song dir.song: cannot be read: it is a folder. Its card shows the file name."],
                log.Texts(LogLevel.Warning));
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void Thousands_of_damaged_copies_of_a_shipped_level_fail_only_with_the_format_error()
    {
        var shipped = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "levels", "01-first-steps.level"));
        // Songs as the game reads them, each read once.
        var beats = new Dictionary<string, double>(StringComparer.Ordinal);
        // Reads the beat from the real song and keeps it by name, so 3000 copies do not load the
        // same file again and again. If loading throws, nothing is stored and the exception passes
        // into LevelFile.Parse, which has to turn it into a LevelFormatException for the test to
        // pass.
        double BeatSeconds(string song)
        {
            if (!beats.TryGetValue(song, out var b)) beats[song] = b = Song.Load(SongLoader.Resolve(song)).BeatSeconds;
            return b;
        }
        for (int i = 0; i < 3000; i++)
        {
            // Each copy has its own fixed seed, from 5000 to 7999. The seed in the failure message
            // is therefore enough to make the same damaged text again.
            var text = TextMutations.Mutate(shipped, new Random(5_000 + i));
            try { LevelFile.Parse(text, "01-first-steps.level", BeatSeconds); }
            catch (LevelFormatException) { }
            catch (Exception e)
            {
                Assert.Fail($"copy {i} (seed {5_000 + i}): {e.GetType().Name}: {e.Message}");
            }
        }
    }

    [Fact]
    public void A_level_file_with_a_mistake_is_not_started_and_the_log_says_where()
    {
        var dir = Directory.CreateTempSubdirectory("levels").FullName;
        File.WriteAllText(Path.Combine(dir, "01-broken.level"), "level: 1\nsong: first-light.song\nsurface 0 10 -6 0 purple\nfinish 5 0\n");
        var w = new GameWorld();
        GameSetup.RegisterScenes(w.Engine, dir);
        // The scene has its name although the file has a mistake, so registering does not depend
        // on the course being valid. The mistake comes out when the scene is loaded.
        Assert.Equal("Level1", w.Engine.Scenes.NameOf(1));
        // Scene 0 is made active first, so that there is a scene to stay on when the load of level
        // 1 fails.
        w.Engine.Scenes.Load(0);
        w.Frames(2);
        // Load only starts the change and returns an object to follow it. The frames after it let
        // the load run, and only then do Failed, the active index and the log show the outcome.
        var load = w.Engine.Scenes.Load(1);
        w.Frames(2);
        Assert.True(load.Failed);
        Assert.Equal(0, w.Engine.Scenes.ActiveIndex);
        Assert.Contains(w.LogLines.Texts(LogLevel.Error), t => t.Contains("01-broken.level, line 3: unknown colour \"purple\""));
        Directory.Delete(dir, true);
    }

    [Fact]
    public void The_levels_and_language_files_come_from_the_engines_content_folder()
    {
        var content = Directory.CreateTempSubdirectory("content").FullName;
        Directory.CreateDirectory(Path.Combine(content, "levels"));
        // One header line is enough here, since the level is registered but never loaded.
        File.WriteAllText(Path.Combine(content, "levels", "04-only.level"), "level: 4\n");
        var engine = new GameEngine(new EngineOptions { ContentFolder = content, Exceptions = ExceptionPolicy.Throw });
        using var current = engine.MakeCurrent();
        GameSetup.RegisterScenes(engine);
        // A scene's index equals its level number, with the menu at 0. Numbers without a file
        // leave gaps with an empty name, so level 4 alone sits at index 4 behind three gaps.
        Assert.Equal(["MainMenu", "", "", "", "Level4"], Enumerable.Range(0, 5).Select(engine.Scenes.NameOf));
        LocalizationManager? manager = null;
        // Takes the menu's place at index 0 with a scene that only creates the manager, so that
        // its file list can be read after one step. The lang folder is not created: the paths are
        // compared, not the files.
        engine.Scenes.Set(0, "Probe", s => manager = LocalizationManager.Create(s));
        engine.Scenes.Load(0);
        new HeadlessHost(engine).Step();
        Assert.Equal([Path.Combine(content, "lang", "en.json"), Path.Combine(content, "lang", "es.json")], manager!.jsonList);
        Directory.Delete(content, true);
    }
}

/// <summary>A level built from a small file: a flat white run with a tip zone and the flag at x 40.</summary>
internal sealed class LevelRig
{
    /// <summary>
    /// The floor is flat, white and without gaps from -60 to 200, so the character reaches the flag
    /// at 40 with no input and no deaths. The finish tests depend on that.
    /// </summary>
    public const string Text = """
        level: 3
        song: first-light.song
        surface -60 200 -6 0 white
        tip 10 20 tip_jump
        finish 40 0
        """;

    public readonly GameWorld W;
    public readonly LevelFile Level;
    public IntroSequence Intro = null!;
    public ControlPersonaje Player = null!;
    public FinalFlag Flag = null!;
    /// <summary>
    /// Engine time at which the level's first frame began. That frame has already run when the
    /// constructor reads the clock, so one DeltaTime is taken off, and Elapsed counts from the true
    /// start.
    /// </summary>
    public double Started;

    /// <param name="number">The level the rig's course plays as (3 unless told).</param>
    /// <param name="run">how the level is entered (a live run unless told)</param>
    public LevelRig(int number = 3, MemorySettings? settings = null, UserPaths? paths = null, LevelRunOptions? run = null)
    {
        W = new GameWorld(settings, paths);
        // Only the header's number is swapped; the course stays the same. That lets one text play
        // as level 3 or as bonus level 11.
        Level = LevelFile.Parse(Text.Replace("level: 3", $"level: {number}", StringComparison.Ordinal), "rig.level", _ => 0.5);
        // This reference is static and outlives the world of an earlier test, so it is cleared
        // before the new scene is built.
        LocalizationManager.instance = null;
        // The menu goes to index 0, the scene the finish tests wait for after the flag.
        W.Engine.Scenes.Register("Menu", _ => { });
        // Set places the scene at the level's own number, so ActiveIndex can be compared with that
        // number directly. The level is built when the scene loads, not here.
        W.Engine.Scenes.Set(Level.Number, $"Level{number}", s => LevelScene.Build(s, Level, run ?? new LevelRunOptions()));
        W.Engine.Scenes.Load(Level.Number);
        // Allows 600 frames, or 10 s, for the change of scene. A level that does not start fails
        // here, before the lookups below can return null.
        Assert.True(W.Host.RunUntil(() => W.Engine.Scenes.ActiveIndex == Level.Number, 600));
        // The level's first frame has run.
        Started = W.Engine.Time.TimeAsDouble - W.Engine.Time.DeltaTime;
        Intro = W.Engine.FindComponent<IntroSequence>()!;
        // The character's object is inactive until the intro ends, so a search that leaves out
        // inactive objects would not find it.
        Player = W.Engine.FindComponent<ControlPersonaje>(includeInactive: true)!;
        Flag = W.Engine.FindComponent<FinalFlag>()!;
    }

    public double Elapsed => W.Engine.Time.TimeAsDouble - Started;

    /// <summary>
    /// Takes a time since the level began, not a length to wait, so calls must go forward:
    /// RunTo(0.98), then RunTo(1.02). The 1e-6 keeps rounding in the summed frame times from
    /// costing an extra frame. It gives up after 3600 frames without failing the test.
    /// </summary>
    public void RunTo(double levelSeconds) => W.Host.RunUntil(() => Elapsed >= levelSeconds - 1e-6, 60 * 60);
}

public class LevelStartTests
{
    [Fact]
    public void The_intro_gives_the_top_margin_at_1_s_and_starts_play_at_2_5_s()
    {
        var rig = new LevelRig();
        var panel = rig.Intro.safeArea!.Panel;
        var camera = rig.Intro.mainCamera.Object;
        var music = rig.Intro.musicSource;
        var fake = rig.Intro.fakePlayer;
        Assert.NotNull(rig.W.Engine.FindComponent<SaveManager>());
        Assert.NotNull(rig.W.Engine.FindComponent<LocalizationManager>());
        Assert.NotNull(rig.W.Engine.Scenes.Active!.AllObjects().FirstOrDefault(o => o.Name == "OverlayCanvas")?.GetComponent<CanvasGroup>());

        rig.RunTo(0.98);
        Assert.Equal(0f, panel.offsetMax.Y);
        rig.RunTo(1.02);
        Assert.Equal(-SafeArea.LevelTopMargin, panel.offsetMax.Y); // the level's top margin

        rig.RunTo(2.48);
        Assert.False(rig.Player.Object.ActiveSelf);
        Assert.False(rig.Player.introEnded);
        Assert.False(music.IsPlaying);
        Assert.Null(camera.Parent);
        rig.RunTo(2.52);
        Assert.True(rig.Player.Object.ActiveSelf);
        Assert.True(rig.Player.introEnded);
        Assert.Same(camera.Parent, rig.Player.Object);
        // At the end of the intro the camera becomes a child of the character and hands over its
        // Animator. Before that it has no parent and the character is inactive, so both checks
        // fail if the handover comes early.
        Assert.Same(camera.GetComponent<Animator>(), rig.Player.cameraAnim);
        Assert.True(fake.IsDestroyed);
        Assert.True(music.IsPlaying);
        Assert.Equal(0, ScoreManager.Instance!.levelDeaths);
        // The run's clock starts with play and not with the loading of the level: 0.05 s is three
        // frames, while counting from the load would give about 2.5 s.
        Assert.InRange(rig.W.Engine.Time.UnscaledTime - ScoreManager.Instance.startTime, 0, 0.05);
        // The camera kept its place when it joined the character.
        Assert.Equal(rig.Level.Start + LevelScene.CameraOffset, camera.Position, new Vec2Near(0.2f));
    }

    [Fact]
    public void An_intro_hop_made_after_long_play_hops_every_half_second_from_its_own_start()
    {
        var w = new GameWorld().Start(_ => { });
        // 80 s pass before the hop exists. If its timing came from the engine's clock and not from
        // its own start, the count of hops would be wrong.
        w.Frames(80 * 60);
        var fake = w.Engine.CreateObject("FakePlayer");
        var look = LevelKit.CharacterLook(w.Engine.Scenes.Active!, fake);
        fake.Add<IntroHop>().anim = look.Anim;
        int hops = 0;
        float last = float.MaxValue;
        for (int i = 0; i < 180; i++)
        {
            w.Frames(1);
            // Counts the starts of jumps, not frames spent jumping. Outside Jump, last holds the
            // largest float, so the first frame in the state counts; a jump begun again straight
            // after another counts because StateTime falls back.
            if (look.Anim.IsInState("Jump") && look.Anim.StateTime <= last) hops++;
            last = look.Anim.IsInState("Jump") ? look.Anim.StateTime : float.MaxValue;
        }
        Assert.Equal(6, hops); // at 0.4, 0.9, ... 2.9 s
    }

    /// <summary>
    /// Compares by distance, so two different points can be equal. The constant hash code keeps the
    /// rule that equal values have equal hashes, which one made from the coordinates would break.
    /// </summary>
    sealed class Vec2Near(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector2 v) => 0;
    }

    [Fact]
    public void A_tip_shows_its_text_while_the_character_passes_and_ignores_other_colliders()
    {
        var rig = new LevelRig();
        var tip = rig.W.Engine.FindComponent<TriggerTip>()!;
        var label = tip.textComponent;
        var line = rig.W.Engine.FindComponent<BorderlineScript>()!;
        // Calls the trigger directly with the borderline's object, which must not show the tip.
        tip.InvokeOnTriggerEnter(line.Object);
        Assert.False(label.Enabled);

        var shown = new List<float>();
        bool was = false;
        rig.W.Host.RunUntil(() =>
        {
            // Notes the character's x whenever the label changes, so a clean pass gives two
            // entries: where the tip appeared and where it went. A flicker would give more.
            if (label.Enabled != was) shown.Add(rig.Player.Object.Position.X);
            was = label.Enabled;
            return rig.Player.Object.Position.X > 25;
        }, 60 * 10);
        // The zone runs from 10 to 20; the character's box is 0.9 wide.
        Assert.Equal(2, shown.Count);
        // Half the box is 0.45, so contact begins at x 9.55 and ends at 20.45. The ranges leave
        // room for the distance covered in a frame.
        Assert.InRange(shown[0], 9.4f, 9.8f);
        Assert.InRange(shown[1], 20.4f, 20.8f);
        // Worded for the keyboard, a desktop's device until the pointer is used.
        Assert.Equal("Press Space to jump. Hold it to keep jumping.", label.Text);
        Assert.NotEqual("missing_loc", label.Text);
        Assert.False(label.Enabled);
        // The borderline may leave the zone before or during the character's visit. A leave that
        // counted for other objects would hide the tip while the character is still inside, which
        // is what the last two lines check.
        tip.InvokeOnTriggerLeave(line.Object);
        tip.InvokeOnTriggerEnter(rig.Player.Object);
        Assert.True(label.Enabled);
        tip.InvokeOnTriggerLeave(line.Object);
        Assert.True(label.Enabled);
    }
}

public class LevelFinishTests
{
    [Fact]
    public void Without_a_rating_request_the_menu_comes_2_s_after_the_flag()
    {
        var rig = new LevelRig();
        var hider = rig.Flag.ratingDialogBackHider;
        // An odd starting value serves as a marker. With no rating request the layer must not be
        // touched, so 0.3 has to be there still when the menu is reached.
        hider.Alpha = 0.3f;
        Assert.True(rig.W.Host.RunUntil(() => rig.Flag.finished, 60 * 20));
        double touched = rig.W.Engine.Time.TimeAsDouble;
        Assert.True(rig.Player.stopMoving);
        Assert.Equal(3, SaveManager.Instance!.state.completedLevels);
        Assert.Contains("<completedLevels>3</completedLevels>", rig.W.Settings.GetString(SaveManager.SaveKey));
        // Records are kept by level number minus 1, so level 3 is at index 2. A best time below
        // NoTime means that a time was recorded.
        Assert.True(ScoreManager.Instance!.records[2].bestTime < ScoreManager.NoTime);
        Assert.Equal(3, rig.W.Engine.Scenes.ActiveIndex);
        Assert.True(rig.W.Host.RunUntil(() => SceneLoader.changingScene, 60 * 5));
        // Measured up to the start of the scene change; the menu becomes active later and is
        // waited for separately. The upper limit leaves a few frames beyond the 2 s.
        Assert.InRange(rig.W.Engine.Time.TimeAsDouble - touched, 1.98, 2.06);
        Assert.True(rig.W.Host.RunUntil(() => rig.W.Engine.Scenes.ActiveIndex == 0, 60 * 5));
        Assert.Equal(0.3f, hider.Alpha);
        Assert.False(LocalizationManager.openRateDialog);
    }

    /// <summary>
    /// The record is in seconds and the rig's run lies between the two given values: 1000 is slower
    /// than the run, so it is beaten, and 0.5 is too fast to beat.
    /// </summary>
    [Theory]
    [InlineData(null, false)]   // a first time is a record, not a new best
    [InlineData(1000f, true)]
    [InlineData(0.5f, false)]
    public void The_finish_panel_says_new_best_only_when_the_run_beats_the_record(float? earlier, bool best)
    {
        var rig = new LevelRig();
        if (earlier is float t)
        {
            // The list can be shorter than the level number in a fresh world, so it is filled up
            // to three entries before index 2 is written. This is done before the flag, where the
            // run is compared with the record.
            var records = ScoreManager.Instance!.records;
            while (records.Count < 3) records.Add(new LevelRecords());
            records[2].bestTime = t;
        }
        Assert.True(rig.W.Host.RunUntil(() => rig.Flag.finished, 60 * 20));
        var hud = rig.W.Engine.FindComponent<LevelHud>()!;
        Assert.True(rig.W.Host.RunUntil(() => hud.finishPanel.ActiveSelf, 10));
        Assert.Equal(best, rig.Flag.newBest);
        Assert.Equal(best, hud.finishBest.Enabled);
        if (best) Assert.Equal("New best!", hud.finishBest.Text);
        Assert.Contains("0 deaths", hud.finishStats.Text, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_hud_leaves_at_the_flag_and_the_finish_panel_settles_beside_the_flag_not_over_it(int width, int height)
    {
        var rig = new LevelRig();
        // The screen size is set after the level is built, so the layout has to follow the
        // device's present size and not the one it began with.
        rig.W.Engine.Device.ScreenWidth = width;
        rig.W.Engine.Device.ScreenHeight = height;
        var hud = rig.W.Engine.FindComponent<LevelHud>()!;
        Assert.True(rig.W.Host.RunUntil(() => rig.Flag.finished, 60 * 20));
        // Waits for the length of the slide and 10 frames more, so that the panel is measured at
        // rest.
        rig.W.Host.RunFrames((int)(LevelHud.SlideSeconds * 60) + 10);
        Assert.True(hud.finishPanel.ActiveSelf);

        var canvas = hud.Object.GetComponentInParent<Canvas>()!;
        // UI rectangles are in canvas units, while WorldToScreen gives pixels. Multiplying by the
        // canvas scale puts both in pixels, so panel and flag can be compared at either screen
        // size. Y grows upwards, so a Y of at least the height is off the top.
        Rect Pixels(UiRect r) => new(r.Rect.X * canvas.Scale, r.Rect.Y * canvas.Scale, r.Rect.Width * canvas.Scale, r.Rect.Height * canvas.Scale);
        var panel = Pixels(hud.finishPanel.GetComponent<UiRect>()!);
        var camera = Camera.Main(rig.W.Engine)!;
        var flagBase = rig.Flag.Object.Position;
        // The far end of the cloth, measured from the foot of the pole in world units. If the
        // flag's look changes size, this offset has to change with it.
        var clothEnd = camera.WorldToScreen(flagBase + new Vector2(1.4f, 3.4f));
        var pole = camera.WorldToScreen(flagBase);
        Assert.InRange(pole.X, 0, width);          // the flag is on screen
        Assert.InRange(clothEnd.Y, 0, height);
        Assert.True(panel.X > clothEnd.X, $"panel from x {panel.X} over the flag's cloth up to {clothEnd.X}");
        Assert.True(panel.XMax <= width && panel.Y >= 0 && panel.YMax <= height, $"panel {panel} off a {width}x{height} screen");
        // The title backing and the progress bar have left the top of the screen.
        Assert.True(Pixels(hud.backing).Y >= height, $"backing at {Pixels(hud.backing)}");
    }

    [Fact]
    public void An_earlier_level_finished_later_leaves_the_completed_count()
    {
        var rig = new LevelRig();
        SaveManager.Instance!.state.completedLevels = 5;
        Assert.True(rig.W.Host.RunUntil(() => rig.Flag.finished, 60 * 20));
        // Finishing level 3 with 5 levels completed must not lower the count, but the time of the
        // run is recorded all the same.
        Assert.Equal(5, SaveManager.Instance.state.completedLevels);
        Assert.True(ScoreManager.Instance!.records[2].bestTime < ScoreManager.NoTime);
    }

    [Fact]
    public void A_bonus_level_finished_first_records_its_own_entry_and_opens_no_card()
    {
        var rig = new LevelRig(11);
        Assert.True(rig.W.Host.RunUntil(() => rig.Flag.finished, 60 * 20));
        var state = SaveManager.Instance!.state;
        Assert.Equal(0, state.completedLevels);
        Assert.Contains("<completedLevels>0</completedLevels>", rig.W.Settings.GetString(SaveManager.SaveKey));
        // The list of records grows to reach index 10, although no earlier level has been
        // finished. The count of completed levels stays at 0, so a bonus level does not open the
        // ones after it.
        Assert.Equal(11, state.savedRecords.Count);
        Assert.True(state.savedRecords[10].bestTime < ScoreManager.NoTime);
    }

    [Fact]
    public void With_a_rating_request_the_level_waits_for_the_answer_behind_a_darkening_layer()
    {
        var rig = new LevelRig();
        try
        {
            var dialog = new RecordingRatingDialog { MayRequestNow = true };
            // Installed after the level is built but before the flag is touched, so the finish
            // must look the service up when it needs it.
            rig.W.Engine.Systems.Install<IRatingDialog>(dialog);
            var hider = rig.Flag.ratingDialogBackHider;
            Assert.Equal(0f, hider.Alpha);
            Assert.True(rig.W.Host.RunUntil(() => rig.Flag.finished, 60 * 20));
            double touched = rig.W.Engine.Time.TimeAsDouble;
            rig.W.Host.RunUntil(() => LocalizationManager.openRateDialog, 120);
            Assert.InRange(rig.W.Engine.Time.TimeAsDouble - touched, 0.98, 1.03);
            // The layer starts from 0, is at 0.1 when the dialog opens about 1 s after the flag,
            // and at 0.3 half a second later. It then stops at exactly 1 and does not go past it.
            Assert.Equal(0.1f, hider.Alpha, 3);
            rig.W.Host.RunUntil(() => rig.W.Engine.Time.TimeAsDouble - touched >= 1.5, 120);
            Assert.Equal(0.3f, hider.Alpha, 3);
            // Six seconds is well beyond the 2 s after which the menu would come without a
            // request, so being still in scene 3 shows that the level waits for the answer.
            rig.W.Frames(60 * 6);
            Assert.Equal(1f, hider.Alpha);
            Assert.Equal(3, rig.W.Engine.Scenes.ActiveIndex);

            Assert.Single(dialog.Shown);
            // The test answers in the player's place through the recorded callback. The delay
            // before the menu is counted from this moment, not from the flag.
            dialog.Answer!(RatingAnswer.Postponed);
            double answered = rig.W.Engine.Time.TimeAsDouble;
            Assert.True(rig.W.Host.RunUntil(() => SceneLoader.changingScene, 60 * 3));
            Assert.InRange(rig.W.Engine.Time.TimeAsDouble - answered, 1.0, 1.25);
            Assert.True(rig.W.Host.RunUntil(() => rig.W.Engine.Scenes.ActiveIndex == 0, 60 * 5));
        }
        finally { rig.W.Engine.Systems.Remove<IRatingDialog>(); }
    }
}

public class ParallaxTests
{
    /// <summary>
    /// A camera and one layer of four tiles, placed at -18, -6, 6 and 18. Their spacing has to
    /// equal backgroundSize, or the row would have gaps or overlaps once a tile is moved to the
    /// other end.
    /// </summary>
    sealed class Rig
    {
        public readonly GameWorld W = new();
        public SceneObject Camera = null!;
        public Parallax Layer = null!;
        public SceneObject[] Tiles = null!;

        public Rig(float speed)
        {
            W.Start(s =>
            {
                Camera = s.CreateObject("Camera");
                Camera.Add<Camera>();
                var layer = s.CreateObject("Layer");
                for (int i = 0; i < 4; i++) s.CreateObject($"Tile{i}", layer).LocalPosition = new Vector2(-18 + 12 * i, 0);
                Layer = layer.Add<Parallax>();
                Layer.backgroundSize = 12;
                Layer.horizontalParallaxSpeed = speed;
                Layer.verticalParallaxSpeed = speed;
                Tiles = layer.Children.ToArray();
            });
        }

        /// <summary>The tiles' x from the leftmost end of the row, in ring order.</summary>
        public float[] Row()
        {
            // The array's order does not change when a tile moves; leftIndex does. Reading starts
            // there and wraps round: with leftIndex 3 the order is 3, 0, 1, 2.
            var xs = new float[Tiles.Length];
            for (int i = 0; i < xs.Length; i++) xs[i] = Layer.layerArray[(Layer.leftIndex + i) % xs.Length].Position.X;
            return xs;
        }
    }

    [Fact]
    public void Moving_right_the_layer_follows_half_the_camera_and_the_leftmost_tile_goes_to_the_right()
    {
        var rig = new Rig(0.5f);
        float layerStart = rig.Layer.Object.Position.X;
        var moves = new List<(float CameraX, float RightXBefore)>();
        for (int f = 0; f < 600; f++)
        {
            int left = rig.Layer.leftIndex;
            float rightX = rig.Layer.layerArray[rig.Layer.rightIndex].Position.X;
            rig.Camera.Position += new Vector2(0.25f, 0.1f);
            rig.W.Frames(1);
            // The tile's x was read before the frame, and the layer then moved by half of the
            // camera's 0.25. Adding 0.125 gives the x the tile had when the layer decided whether
            // to move one.
            if (rig.Layer.leftIndex != left) moves.Add((rig.Camera.Position.X, rightX + 0.125f));
        }
        // 600 frames of 0.25 take the camera 150 to the right, and half of that is 75. Upwards it
        // is 600 × 0.1 × 0.5 = 30.
        Assert.Equal(75f, rig.Layer.Object.Position.X - layerStart, 3);
        Assert.Equal(30f, rig.Layer.Object.Position.Y, 3);
        Assert.NotEmpty(moves);
        // Each move happens on the first frame the camera passes the rightmost tile's x minus 10.
        foreach (var (cam, right) in moves) Assert.InRange(cam - (right - 10), 0, 0.25f);
        var row = rig.Row();
        for (int i = 1; i < row.Length; i++) Assert.Equal(12f, row[i] - row[i - 1], 3);
        Assert.InRange(rig.Camera.Position.X, row[0] + 10, row[^1] - 10);
    }

    [Theory]
    [InlineData(-60f, 0f)]      // a respawn five tiles back
    [InlineData(-200f, 0.5f)]
    [InlineData(150f, 0.25f)]
    public void After_a_long_camera_jump_the_row_covers_the_view_on_the_next_frame(float jumpTo, float speed)
    {
        var rig = new Rig(speed);
        rig.W.Frames(2);
        rig.Camera.Position = new Vector2(jumpTo, 0);
        // One frame only: after a respawn several tiles away, moving a single tile each frame
        // would leave the view bare for a while.
        rig.W.Frames(1);
        var row = rig.Row();
        var view = rig.Camera.GetComponent<Camera>()!.ViewRect;
        // Positions are tile centres and a tile is 12 wide, so the row really covers 6 more on
        // each side.
        Assert.InRange(view.X, row[0] - 6, float.MaxValue);
        Assert.InRange(view.XMax, float.MinValue, row[^1] + 6);
        for (int i = 1; i < row.Length; i++) Assert.Equal(12f, row[i] - row[i - 1], 3);
        // The row already reaches past the camera on both sides: nothing moves on the frames after.
        rig.W.Frames(5);
        Assert.Equal(row, rig.Row());
    }

    [Fact]
    public void In_the_menu_the_layer_drifts_left_by_itself_and_bobs_along_its_curve()
    {
        var rig = new Rig(2);
        rig.Layer.MainMenuFakeMove = true;
        // The curve has the value 1 at both ends, so the height stays at the speed of 2 times 1
        // and can be checked without knowing the moment on the curve.
        rig.Layer.MainMenuFakeCurve = Curve.Linear(0, 1, 1, 1);
        float x0 = rig.Layer.Object.Position.X;
        rig.W.Frames(60);
        Assert.Equal(-2f, rig.Layer.Object.Position.X - x0, 1);
        Assert.Equal(2f, rig.Layer.Object.Position.Y, 1);
        // tEv climbs 0.1 a second and wraps to 0 just above 1.
        rig.W.Frames(60 * 9 + 2);
        // By now 602 frames have run, which takes tEv to about 1.003. Rounding decides whether the
        // wrap has happened yet, so a value just above 1 and one just after the wrap are both
        // accepted.
        Assert.True(rig.Layer.tEv is > 1 or < 0.01f);
    }
}

public class ShippedLevelTests
{
    internal static string Folder => Path.Combine(AppContext.BaseDirectory, "content", "levels");

    // The run each shipped level's committed track gives; a level shipped without a row here fails the next test.
    public static TheoryData<string, string> Runs => new()
    {
        { "01-first-steps.level", "run: finished=yes time=79.97 deaths=0" },
        { "02-night-current.level", "run: finished=yes time=88.53 deaths=0" },
        { "03-redline-run.level", "run: finished=yes time=86.83 deaths=0" },
        { "04-rooftop-shuffle.level", "run: finished=yes time=79.57 deaths=0" },
        { "05-storm-front.level", "run: finished=yes time=88.20 deaths=0" },
        { "06-offbeat-alley.level", "run: finished=yes time=91.20 deaths=0" },
        { "07-beacon-ridge.level", "run: finished=yes time=88.15 deaths=0" },
        { "08-spark-chase.level", "run: finished=yes time=80.65 deaths=0" },
        { "09-prism-heights.level", "run: finished=yes time=91.73 deaths=0" },
        { "10-last-summit.level", "run: finished=yes time=92.70 deaths=0" },
        { "11-hop-skip-dash.level", "run: finished=yes time=64.07 deaths=0" },
        { "12-dream-ladder.level", "run: finished=yes time=87.80 deaths=0" },
    };

    /// <summary>Reference units kept between a control's ink ring and the course ahead or the character.</summary>
    const float ControlClearance = 24;

    [Fact]
    public void Every_shipped_level_is_registered_and_replayed_here()
    {
        var w = new GameWorld();
        GameSetup.RegisterScenes(w.Engine, Folder);
        var shipped = LevelScene.Find(Folder);
        foreach (var (n, _) in shipped) Assert.Equal($"Level{n}", w.Engine.Scenes.NameOf(n));
        // Compares both ways: a shipped file without a row fails, and so does a row whose file is
        // gone. Sorting makes the order of either list irrelevant.
        Assert.Equal(Runs.Select(r => (string)r[0]).Order(), shipped.Values.Select(p => Path.GetFileName(p)).Order());
    }

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_shipped_track_finishes_its_level_without_a_death_and_each_checkpoint_resumes_the_song_where_the_run_passed_it(string file, string summary)
    {
        var path = Path.Combine(Folder, file);
        var level = LevelFile.Load(path);
        var w = new GameWorld();
        w.Engine.Scenes.Register(GameSetup.MainMenuName, _ => { });
        w.Engine.Scenes.Set(level.Number, LevelScene.SceneName(level.Number),
            s => LevelScene.Build(s, level, new LevelRunOptions(InputTrack.Load(LevelFile.TrackPathOf(path)))));
        w.Engine.Scenes.Load(level.Number);
        Assert.True(w.Host.RunUntil(() => w.Engine.FindComponent<FinalFlag>() != null, 600));
        var flag = w.Engine.FindComponent<FinalFlag>()!;
        // The character is still inactive while the intro runs, so the search must include
        // inactive objects.
        var player = w.Engine.FindComponent<ControlPersonaje>(includeInactive: true)!;
        var music = player.audioSource;
        // The tracks were recorded with the surfaces on layer 1.
        Assert.Equal(1, w.Engine.Get<PhysicsWorld2D>().Layers.Find(LevelKit.FloorLayer));
        // Where the song stood when the character passed each checkpoint: a respawn there must resume it at that point.
        var passed = new List<double>();
        var sightings = new SurfaceSightings(w.Engine, player);
        var controls = new ControlSightings(w.Engine, player);
        w.Host.RunUntil(() =>
        {
            sightings.Observe();
            controls.Observe();
            // The number already passed is the index of the next checkpoint, so they are taken in
            // file order, at most one per check. Positions seen while dying are left out, as they
            // are not part of the run.
            if (passed.Count < level.Checkpoints.Count && !player.dying && player.Object.Position.X >= level.Checkpoints[passed.Count].X)
                passed.Add(music.TimeAsDouble);
            return flag.finished;
        }, 60 * 150);

        // The text must match exactly, with the time to a hundredth of a second. A change to
        // movement, physics or the course that shifts the run shows here. A run cut off by the 150
        // s limit fails here too, as it has not finished.
        Assert.Equal(summary, LevelCheck.Summary(w.Engine));
        Assert.Equal(level.Checkpoints.Count, passed.Count);
        for (int i = 0; i < passed.Count; i++)
            Assert.True(Math.Abs(passed[i] - level.Checkpoints[i].AudioTime) < 0.1,
                $"{file}, line {level.Checkpoints[i].Line}: the run passes the checkpoint at {passed[i]:0.00} s of the song, not {level.Checkpoints[i].AudioTime:0.00}");
        // Every surface the run touches was in view long enough to switch colour for it.
        Assert.True(sightings.MinWarning >= 45, $"{file}: {sightings.Worst()}");
        // The on-screen controls never cover a surface ahead of the character, nor the character, at any frame of play.
        Assert.True(controls.Frames > 60 * 30, $"{file}: only {controls.Frames} frames of play watched");
        Assert.True(controls.ClosestAhead >= ControlClearance, $"{file}: {controls.Worst} (leftmost deck ahead at {controls.LeftmostAhead:0})");
        Assert.True(controls.ClosestToCharacter >= ControlClearance, $"{file}: a control comes within {controls.ClosestToCharacter:0} units of the character");
        // The flag comes before the song runs out.
        Assert.True(music.IsPlaying, $"{file}: the song ended before the flag");
        Assert.DoesNotContain(w.LogLines.Lines, l => l.Level is LogLevel.Error or LogLevel.Warning);
        foreach (var lang in LocalizationManager.StandardLanguageFiles())
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(lang));
            // Collects the keys of one language file. Each tip's key must be in each of the
            // standard files, so a new tip needs its text in all of them.
            var keys = doc.RootElement.GetProperty("items").EnumerateArray().Select(e => e.GetProperty("key").GetString()).ToHashSet();
            Assert.All(level.Tips, t => Assert.Contains(t.Key, keys));
        }
    }
}

public class ShippedLevelFairnessTests
{
    [Theory]
    [MemberData(nameof(ShippedLevelTests.Runs), MemberType = typeof(ShippedLevelTests))]
    public void A_shipped_level_passes_the_level_check(string file, string summary)
    {
        var path = Path.Combine(ShippedLevelTests.Folder, file);
        var level = LevelFile.Load(path);
        var trackPath = LevelFile.TrackPathOf(path);
        // Half the cores: the other test projects run beside this one, some of them against the clock.
        var result = LevelFairness.Check(level, InputTrack.Load(trackPath), Path.GetFileName(trackPath), parallelism: Math.Max(1, Environment.ProcessorCount / 2));
        Assert.Equal(summary, result.Clean.Summary);
        Assert.True(result.Problems.Count == 0, string.Join("\n", result.Problems));
    }
}

public class FallGuardTests
{
    [Fact]
    public void A_fall_through_a_hole_without_a_floor_ends_in_a_death_instead_of_falling_for_ever()
    {
        // The floor stops at 20 and goes on at 30, with nothing below the gap. The run has no
        // input, so no jump carries the character over it.
        var level = LevelFile.Parse("""
            level: 3
            song: first-light.song
            surface -60 20 -6 0 white
            surface 30 200 -6 0 white
            finish 100 0
            """, "hole.level", _ => 0.5);
        var run = LevelCheck.Run(level, new InputTrack(), stopAtFirstDeath: true, maxSeconds: 30);
        Assert.Equal(1, run.Deaths);
        // The character may still move forward while falling, so the death can lie beyond the
        // hole's far edge at 30.
        Assert.InRange(run.FirstDeathX, 20, 40);
    }
}
