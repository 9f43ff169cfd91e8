using System.Numerics;
using Tintline.Engine.Audio;
using Tintline.Engine.UI;
using PlayerColor = Tintline.Game.Player.ControlPersonaje.PlayerColor;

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
        // On the manager's own object: a component on the parent would run before the manager exists.
        LocalizationManager.Create(scene, managers).Object.Add<LanguageAtStart>();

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
        controls.Object.Add<InputDeviceWatch>();
        controls.Object.Add<CursorInPlay>();
        TouchControl.BuildControls(scene, controls);

        scene.CreateObject("Hud").Add<RunHud>().run = run;

        // The course's own interface over the play area: the pause button and menu, above the touch controls.
        var overlay = Ui.Canvas(scene, SceneLoader.OverlayName, sortOrder: 10).Object;
        overlay.Add<CanvasGroup>();
        var loader = LoadingScreen.Build(scene);
        PauseMenu.Build(scene, overlay, player, loader);
    }
}
