using System.Globalization;
using System.Numerics;
using Tintline.Engine;
using Tintline.Engine.Audio;
using Tintline.Engine.Physics;
using Tintline.Engine.UI;
using Tintline.Game.Tools;
using PlayerColor = Tintline.Game.ControlPersonaje.PlayerColor;

namespace Tintline.Game.Scenes;

/// <summary>
/// A short course built in code that holds every piece of the core loop: white, black, red, blue and
/// yellow surfaces, a wall to climb, a gap over a black pit, two checkpoints, two speed zones, the
/// borderline and a song.
/// </summary>
public static class TestCourse
{
    public const string SceneName = "TestCourse";
    public const string SongFile = "first-light.song";
    public static readonly CharacterTuning Tuning = new();

    /// <summary>Where the course ends: entering x beyond this finishes the run.</summary>
    public const float FinishX = 96f;

    public static void Build(Scene scene) => Build(scene, null);

    public static void Build(Scene scene, InputTrack? replay) => Build(scene, replay, null);

    public static void Build(Scene scene, InputTrack? replay, InputTrack? record)
    {
        LevelKit.DefineLayers(scene);
        var managers = scene.CreateObject("Managers");
        scene.CreateObject("SaveManager", managers).Add<SaveManager>();
        scene.CreateObject("ScoreManager", managers).Add<ScoreManager>();
        LocalizationManager.Create(scene, managers);
        managers.Add<LanguageAtStart>();

        var musicObj = scene.CreateObject("Music");
        var music = musicObj.Add<SoundSource>();
        musicObj.Add<SongClip>().Use(music, SongLoader.LoadWithScene(scene, SongFile));
        musicObj.Add<MusicAudioSource>().audioSource = music;

        var course = scene.CreateObject("Course");
        float speed = Tuning.MovementSpeed;
        // Ground level 0 up to the wall, then the upper deck at 5.
        LevelKit.Surface(scene, course, -14, 14, -6, 0, PlayerColor.White);
        LevelKit.Surface(scene, course, 14, 26, -6, 0, PlayerColor.Red);
        // The gap: a black pit below.
        LevelKit.Surface(scene, course, 26, 29, -9, -6, PlayerColor.Black, "Pit");
        LevelKit.Surface(scene, course, 29, 42, -6, 0, PlayerColor.Blue);
        LevelKit.Surface(scene, course, 42, 48, -6, 0, PlayerColor.White);
        // The wall to climb and the deck on top of it.
        LevelKit.Surface(scene, course, 48, 62, -6, 5, PlayerColor.White, "Wall");
        LevelKit.Surface(scene, course, 62, 72, -6, 5, PlayerColor.Yellow);
        LevelKit.Surface(scene, course, 72, 74, -6, 5, PlayerColor.Black, "Spikes");
        LevelKit.Surface(scene, course, 74, FinishX + 20, -6, 5, PlayerColor.White);

        var player = LevelKit.Character(scene, new Vector2(-8, 0.6f), Tuning, music);
        var cameraAnim = LevelKit.Camera(scene, player.Object, new Vector2(4.5f, 1.2f));

        var borderline = LevelKit.Borderline(scene, -16f, speed * 0.8f, player.Object);
        LevelKit.SpeedZone(scene, 20, speed * 0.95f);
        LevelKit.SpeedZone(scene, 66, speed * 1.02f);
        // Music positions match the moment the character passes at the run speed.
        LevelKit.Checkpoint(scene, 8, 0, PlayerColor.Red, (8 + 8) / speed, speed * 0.9f);
        LevelKit.Checkpoint(scene, 56, 5, PlayerColor.Yellow, (56 + 8) / speed + 0.8f, speed);

        var controllerObj = scene.CreateObject("CheckpointController");
        var controller = controllerObj.Add<CheckpointController>();
        controller.audioSource = music;
        controller.player = player.Object;
        controller.borderline = borderline.Object;
        player.checkpointController = controller;

        var finish = LevelKit.FinishFlag(scene, FinishX, 5f);

        var run = scene.CreateObject("Run").Add<CourseRun>();
        run.player = player;
        run.cameraAnim = cameraAnim;
        run.music = music;
        finish.Add<CourseFinish>().run = run;

        var controls = scene.CreateObject("Controls").Add<PlayerControls>();
        controls.player = player;
        controls.replay = replay;
        controls.record = record;
        TouchControl.BuildControls(scene, controls);

        scene.CreateObject("Hud").Add<RunHud>().run = run;

        // The course's own interface over the play area: the pause button and menu, above the touch controls.
        var overlay = Ui.Canvas(scene, SceneLoader.OverlayName, sortOrder: 10).Object;
        overlay.Add<CanvasGroup>();
        var loader = LoadingScreen.Build(scene);
        PauseMenu.Build(scene, overlay, player, loader);
    }
}

/// <summary>Starts a run at once (no intro): the character takes over, the song starts, the counters reset.</summary>
public class CourseRun : Component
{
    public ControlPersonaje player = null!;
    public Animator cameraAnim = null!;
    public SoundSource music = null!;
    public bool finished;
    public float finishTime;
    public int respawns;

    protected override void OnStart()
    {
        player.cameraAnim = cameraAnim;
        player.introEnded = true;
        music.Play();
        ScoreManager.Instance!.StartCounters();
    }

    public void Finish()
    {
        if (finished) return;
        finished = true;
        finishTime = ScoreManager.Instance!.CalculatedTime();
        player.StopMoving();
        // The course ends here: hold the line so it doesn't sweep over the finished run.
        if (Engine.FindComponent<BorderlineScript>() is { } line) line.Enabled = false;
        Log.Info($"Course finished in {finishTime.ToString("0.00", CultureInfo.InvariantCulture)} s with {ScoreManager.Instance.levelDeaths} deaths.");
    }

    /// <summary>The line a headless run prints at its end.</summary>
    public string Summary()
    {
        var score = ScoreManager.Instance;
        float time = finished ? finishTime : score?.CalculatedTime() ?? 0;
        return LevelRunResult.Line(finished, time, score?.levelDeaths ?? 0);
    }
}

/// <summary>The end of the course: the character entering it finishes the run.</summary>
public class CourseFinish : Component
{
    public CourseRun run = null!;

    protected override void OnTriggerEnter(SceneObject other)
    {
        if (other.GetComponent<ControlPersonaje>() != null) run.Finish();
    }
}

/// <summary>Time and deaths of the run in the top corner.</summary>
public class RunHud : Component, IDrawable
{
    public CourseRun run = null!;

    public void Draw(DrawList list)
    {
        var score = ScoreManager.Instance;
        if (score == null) return;
        float t = run.finished ? run.finishTime : score.CalculatedTime();
        int h = Engine.Device.ScreenHeight;
        int w = Engine.Device.ScreenWidth;
        float px = Math.Max(18, h / 24f);
        var text = run.finished
            ? $"{Text("finish_title")} {Clock(t)} · {Text("hud_deaths")} {score.levelDeaths}"
            : $"{Clock(t)}   {Text("hud_deaths")} {score.levelDeaths}";
        // DejaVu Sans averages a little over half the size per letter.
        float width = text.Length * px * 0.5f + px * 1.6f;
        // Left of the pause button (96 units wide, 40 from the corner, on a 1080-unit-high interface).
        float right = w - px * 0.8f - h * (96 + 40) / 1080f;
        list.RoundedRect(new Vector2(right - width / 2, h - px * 1.35f), new Vector2(width, px * 1.9f), 0.5f, Palette.Ink.WithAlpha(0.7f), 10, DrawSpace.Screen);
        list.Text(text, new Vector2(right - width + px * 0.8f, h - px * 1.85f), px, Palette.White, 11);
    }

    static string Text(string key) => LocalizationManager.instance?.GetLocalizedValue(key) ?? key;

    static string Clock(float t) => string.Create(CultureInfo.InvariantCulture, $"{(int)(t / 60):00}:{t % 60:00.00}");
}
