using System.Numerics;
using Tintline.Engine.Audio;
using Tintline.Engine.Physics;
using Tintline.Engine.UI;
using PlayerColor = Tintline.Game.Player.ControlPersonaje.PlayerColor;

namespace Tintline.Demos;

/// <summary>
/// A short course that shows every drawing element of a level at work, built from the level's own pieces: tinted
/// surfaces with their colour patterns, the character with its face, squash-and-stretch and colour trail, particle
/// bursts and dust, the backdrop's parallax layers, the borderline, a checkpoint, camera shake and the level's
/// interface on top. It plays by itself and loops; Space jumps, 1 2 3 switch colour, P toggles the patterns.
/// </summary>
public static class GfxDemo
{
    public const string SceneName = "GfxDemo";

    /// <summary>The course in the level format: a run past every colour, a black block, a ledge, a wall and a drop.</summary>
    public const string Course = """
        level: 1
        title: Showcase
        song: first-light.song
        theme: night
        run-speed: 8
        jump-power: 15
        start: 0 0.6
        borderline-start: -30
        borderline-speed: 0.9x

        layer stars 0.95 0.9 1
        layer clouds 0.88 0.8 0
        layer hills 0.8 0.7 0
        layer towers 0.55 0.45 0

        surface -40 14 -6 0 white
        checkpoint 5 0 white speed=0.85x
        surface 7 10 3 3.6 red
        surface 14 30 -6 0 red
        surface 22 23 0 0.6 black
        surface 30 48 -6 0 blue
        surface 38 47 1 1.5 yellow
        surface 41 43 4.2 4.8 black
        surface 48 56 -6 0 white
        surface 56 64 -6 3 white
        surface 64 74 -6 3 yellow
        checkpoint 66 3 yellow
        surface 74 86 -6 0 blue
        surface 86 96 -6 0 red
        surface 96 140 -6 0 white
        finish 100 0
        """;

    /// <summary>The song is neither played nor read, and nothing on the course stands on a beat: any length will do.</summary>
    const double BeatSeconds = 0.5;

    public static LevelFile Level() => LevelFile.Parse(Course, "gfx-demo.level", _ => BeatSeconds);

    public static void Build(Scene scene)
    {
        var level = Level();
        // The interface's texts; there is no menu before the demo to load the language.
        LocalizationManager.Create(scene).Object.Add<LanguageAtStart>();

        var theme = LevelTheme.Of(level.Theme);
        var course = scene.CreateObject("Course");
        var joins = SurfaceJoins.Of(level.Surfaces);
        for (int i = 0; i < joins.Length; i++)
        {
            var s = level.Surfaces[i];
            LevelKit.Surface(scene, course, s.X0, s.X1, s.Bottom, s.Top, s.Color, join: joins[i]);
        }

        // No song: the character's own sound effects are all the demo plays.
        var music = scene.CreateObject("Music").Add<SoundSource>();
        var player = LevelKit.Character(scene, level.Start, level.Tuning, music);
        // A showcase never ends in a death, whatever is pressed; and it has no intro, so play starts at once.
        player.godMode = true;
        player.introEnded = true;
        var cameraAnim = LevelKit.Camera(scene, player.Object, LevelScene.CameraOffset);
        player.cameraAnim = cameraAnim;
        var camera = cameraAnim.Object.GetComponent<Camera>()!;
        camera.Background = theme.SkyTop;
        camera.BackgroundBottom = theme.SkyBottom;

        var borderline = LevelKit.Borderline(scene, level.BorderlineStart, level.BorderlineSpeed, player.Object);
        foreach (var c in level.Checkpoints) LevelKit.Checkpoint(scene, c.X, c.Ground, c.Color, c.AudioTime, c.BorderlineSpeed);
        var controller = scene.CreateObject("CheckpointController").Add<CheckpointController>();
        controller.audioSource = music;
        controller.player = player.Object;
        controller.borderline = borderline.Object;
        player.checkpointController = controller;
        // The flag marks the end of a lap; without the level's finish on it, passing it finishes nothing.
        LevelKit.FinishFlag(scene, level.Finish.X, level.Finish.Ground);

        var overlay = Ui.Canvas(scene, "OverlayCanvas", sortOrder: 5);
        var panel = Ui.Rect(overlay.Object, "Panel");
        var safeArea = panel.Object.Add<SafeArea>();
        var controls = scene.CreateObject("Controls").Add<PlayerControls>();
        controls.player = player;
        TouchControl.BuildControls(panel.Object, controls);
        // No finish on the hud: the lap starts again instead, so the finish panel stays hidden.
        LevelScene.Hud(panel.Object, level, player);
        var keys = Ui.Text(panel.Object, "Keys", "", 26, Palette.White.WithAlpha(0.55f), TextAlign.Center);
        keys.wrap = false;
        keys.Object.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -96), new Vector2(900, 40));

        LevelScene.BackgroundLayers(scene, level, theme);

        var pilot = player.Object.Add<DemoPilot>();
        pilot.level = level;
        pilot.controls = controls;
        pilot.safeArea = safeArea;
        pilot.keys = keys;
    }
}

/// <summary>
/// Plays the demo's course by itself through the player's own controls: jumps and colour switches at set points
/// of each lap, a camera shake on landing from a drop, and a new lap after the flag (or when the run is stuck,
/// say after a jump of the viewer's own). P toggles the colour patterns for this run.
/// </summary>
public sealed class DemoPilot : Component
{
    const string KeysOn = "Space jump   ·   1 2 3 colour   ·   P patterns on";
    const string KeysOff = "Space jump   ·   1 2 3 colour   ·   P patterns off";

    /// <summary>A fall from this much higher than the last stand shakes the camera on landing.</summary>
    const float HardDrop = 1.2f;

    /// <summary>The operations of one lap, at the character's x.</summary>
    public static readonly (float X, ControlOp Op)[] Lap =
    [
        (13f, ControlOp.ButtonPress_Red),
        (20f, ControlOp.ActionDown), (21f, ControlOp.ActionUp),
        (28f, ControlOp.ButtonPress_Blue),
        (35.5f, ControlOp.ActionDown), (36.5f, ControlOp.ActionUp),
        (37f, ControlOp.ButtonPress_Yellow),
        (46f, ControlOp.ButtonPress_Blue),
        (50f, ControlOp.ButtonPress_Red),
        (53f, ControlOp.ButtonPress_Yellow),
        (54.5f, ControlOp.ActionDown), (56.2f, ControlOp.ActionUp),
        (73f, ControlOp.ButtonPress_Blue),
        (84.5f, ControlOp.ButtonPress_Red),
    ];

    public LevelFile level = null!;
    public PlayerControls controls = null!;
    public SafeArea? safeArea;
    public UiText? keys;

    public int Laps { get; private set; }

    ControlPersonaje player = null!;
    RigidBody2D body = null!;
    Trail trail = null!;
    BorderlineScript borderline = null!;
    List<CheckpointScript> checkpoints = [];
    int next;
    float standY, bestX, stuckFor, fellBelow;
    int stillFrames;
    bool falling;

    protected override void OnStart()
    {
        // The pilot rides on the character.
        player = GetComponent<ControlPersonaje>()!;
        body = GetComponent<RigidBody2D>()!;
        trail = GetComponent<Trail>()!;
        borderline = Engine.FindComponent<BorderlineScript>()!;
        checkpoints = Engine.FindComponents<CheckpointScript>();
        // The level's top margin, as a level sets it once its intro is over.
        safeArea?.SetBannerArea(false);
        fellBelow = level.Surfaces.Min(s => s.Bottom);
        standY = Object.Position.Y;
        bestX = Object.Position.X;
        ShowKeys();
    }

    protected override void OnFrame()
    {
        if (Input.WentDown(Key.P) && Engine.Find<IRenderer>() is DrawListRenderer r)
        {
            r.List.PatternsEnabled = !r.List.PatternsEnabled;
            ShowKeys();
        }

        var p = Object.Position;
        while (next < Lap.Length && p.X >= Lap[next].X) controls.Apply(Lap[next++].Op, recordIt: false);
        ShakeOnHardLanding(p.Y);

        if (p.X > bestX + 0.05f) { bestX = p.X; stuckFor = 0; }
        else stuckFor += Time.DeltaTime;
        if (p.X >= level.Finish.X + 3 || stuckFor > 1.5f || p.Y < fellBelow) NewLap();
    }

    void ShakeOnHardLanding(float y)
    {
        float vy = body.Velocity.Y;
        if (MathF.Abs(vy) < 0.05f)
        {
            // Standing (not the top of a jump, which passes in a frame): the height a drop is measured from.
            if (falling && standY - y > HardDrop) player.cameraAnim?.SetTrigger("shake");
            falling = false;
            if (++stillFrames >= 3) standY = y;
        }
        else
        {
            stillFrames = 0;
            if (vy < -1) falling = true;
        }
    }

    /// <summary>Back to the start without a streak across the course; the line drops back and the checkpoint waits again.</summary>
    void NewLap()
    {
        Laps++;
        controls.Apply(ControlOp.ActionUp, recordIt: false);
        Object.Position = level.Start;
        body.Velocity = Vector2.Zero;
        trail.Clear();
        borderline.Object.Position = new Vector2(level.BorderlineStart, level.Start.Y);
        borderline.currentSpeed = level.BorderlineSpeed;
        foreach (var c in checkpoints) c.used = false;
        player.ColorChange(PlayerColor.White);
        next = 0;
        standY = level.Start.Y;
        bestX = level.Start.X;
        stuckFor = 0;
        falling = false;
    }

    void ShowKeys()
    {
        if (keys == null) return;
        bool on = Engine.Find<IRenderer>() is not DrawListRenderer r || r.List.PatternsEnabled;
        keys.Text = on ? KeysOn : KeysOff;
    }
}
