using System.Globalization;
using System.Numerics;
using Tintline.Engine.Audio;
using Tintline.Engine.Physics;
using Tintline.Engine.UI;

namespace Tintline.Game.Scenes;

/// <summary>Builds a whole level scene from its level file.</summary>
public static class LevelScene
{
    /// <summary>Where the camera rides relative to the character: a little ahead and above.</summary>
    public static readonly Vector2 CameraOffset = new(4.5f, 2.2f);

    /// <summary>Behind a level drawn without its scenery: a flat colour no course piece has, so checks can tell the two apart.</summary>
    public static readonly Color BareBackground = Color.FromHex("#00FF00");

    public static string SceneName(int number) => $"Level{number}";

    /// <summary>The level files in a folder by their number ("01-first-steps.level" is level 1).</summary>
    public static SortedDictionary<int, string> Find(string folder)
    {
        var found = new SortedDictionary<int, string>();
        if (!Directory.Exists(folder)) return found;
        foreach (var path in Directory.GetFiles(folder, "*" + LevelFile.Extension))
        {
            var name = Path.GetFileName(path);
            int dash = name.IndexOf('-');
            if (dash > 0 && int.TryParse(name[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is >= 1 and <= 12)
                found.TryAdd(n, path);
        }
        return found;
    }

    /// <summary>Reads the file while the scene loads: a mistake fails the load with the file, line and problem in the log.</summary>
    public static void BuildFromFile(Scene scene, string path, LevelRunOptions? run = null)
    {
        var level = LevelFile.Load(path, scene.Engine.ContentFolder);
        // From the menu: a practice or a watched run was asked for before the load. Taken by this level even
        // when it has a run of its own, so it never waits to turn a later level into one.
        if (GameState.Of(scene.Engine) is { NextRun: { } next } state)
        {
            state.NextRun = null;
            run ??= next;
        }
        run ??= new LevelRunOptions();
        if (run.LevelHash == null) run = run with { LevelHash = HashOf(path) };
        // A run played for the record races the ghost the level screen's setting asks for.
        if (run is { Mode: RunMode.Play, Ghost: null, Replay: null, Driver: null })
            run = run with { Ghost = GhostChoice.TrackFor(scene.Engine, level.Number, run.LevelHash) };
        Build(scene, level, run);
    }

    /// <summary>The level file's hash (<see cref="LevelFile.HashOf"/>); null when it cannot be read (the run is then kept local).</summary>
    static string? HashOf(string path)
    {
        try { return LevelFile.HashOf(File.ReadAllBytes(path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>
    /// The piece with its edges on the level's grid (its "grid:" header), so that neighbours meet edge to edge; a
    /// piece off the grid is moved onto it once, here, with a warning naming its line. Without a grid (levels laid
    /// out on the beats of their song) the piece keeps its edges.
    /// </summary>
    public static LevelSurface OnGrid(LevelSurface s, float step, string file, Log log)
    {
        if (step <= 0) return s;
        var g = s with
        {
            X0 = EditorGrid.Snap(s.X0, step),
            X1 = EditorGrid.Snap(s.X1, step),
            Bottom = EditorGrid.Snap(s.Bottom, step),
            Top = EditorGrid.Snap(s.Top, step),
        };
        if (g == s) return s;
        log.Warning($"{file} line {s.Line}: the surface {Edges(s)} is off the {step.ToString(CultureInfo.InvariantCulture)} grid; it is built as {Edges(g)}.");
        return g;
    }

    static string Edges(LevelSurface s) =>
        string.Join(' ', new[] { s.X0, s.X1, s.Bottom, s.Top }.Select(v => v.ToString(CultureInfo.InvariantCulture)));

    public static void Build(Scene scene, LevelFile level, LevelRunOptions run)
    {
        LevelKit.DefineLayers(scene);
        scene.CreateObject("LevelRun").Add<LevelRun>().options = run;
        // A level started directly brings the single instances the menu would have made; their own rule keeps the first.
        scene.CreateObject("SaveManager").Add<SaveManager>();
        scene.CreateObject("ScoreManager").Add<ScoreManager>();
        LocalizationManager.Create(scene).Object.Add<LanguageAtStart>();
        scene.CreateObject("ServicesAtStart").Add<ServicesAtStart>();

        var musicObj = scene.CreateObject("Music");
        var music = musicObj.Add<SoundSource>();
        musicObj.Add<SongClip>().Use(music, run.Song != null ? Task.FromResult(run.Song) : SongLoader.LoadWithScene(scene, level.Song));
        musicObj.Add<MusicAudioSource>().audioSource = music;
        musicObj.Add<GameSpeed>();

        var theme = LevelTheme.Of(level.Theme);
        var course = scene.CreateObject("Course");
        var built = new LevelSurface[level.Surfaces.Count];
        for (int i = 0; i < built.Length; i++) built[i] = OnGrid(level.Surfaces[i], level.Grid, level.File, scene.Engine.Log);
        var joins = SurfaceJoins.Of(built);
        for (int i = 0; i < built.Length; i++)
        {
            var s = built[i];
            LevelKit.Surface(scene, course, s.X0, s.X1, s.Bottom, s.Top, s.Color, join: joins[i]);
        }

        var player = LevelKit.Character(scene, level.Start, level.Tuning, music);
        var guard = scene.CreateObject("FallGuard").Add<FallGuard>();
        guard.player = player;
        guard.killBelowY = (level.Surfaces.Count > 0 ? level.Surfaces.Min(x => x.Bottom) : level.Start.Y) - FallGuard.Margin;
        var fake = FakeCharacter(scene, level.Start);
        var cameraAnim = LevelKit.Camera(scene, null, level.Start + CameraOffset);
        var camera = cameraAnim.Object.GetComponent<Camera>()!;
        camera.Background = run.Scenery ? theme.SkyTop : BareBackground;
        camera.BackgroundBottom = run.Scenery ? theme.SkyBottom : BareBackground;
        var follow = cameraAnim.Object.Add<LevelCamera>();
        follow.player = player;
        follow.view = camera;
        follow.shake = cameraAnim;
        follow.surfaces = built;

        var borderline = LevelKit.Borderline(scene, level.BorderlineStart, level.BorderlineSpeed, player.Object);
        foreach (var z in level.SpeedZones) LevelKit.SpeedZone(scene, z.X, z.Speed);
        foreach (var c in level.Checkpoints)
            LevelKit.Checkpoint(scene, c.X, c.Ground, c.Color, c.AudioTime, c.BorderlineSpeed).DEBUGstart = c.DebugStart;
        var controller = scene.CreateObject("CheckpointController").Add<CheckpointController>();
        controller.audioSource = music;
        controller.player = player.Object;
        controller.borderline = borderline.Object;
        player.checkpointController = controller;

        var overlay = Ui.Canvas(scene, "OverlayCanvas", sortOrder: 5);
        overlay.Object.Add<CanvasGroup>();
        var controls = scene.CreateObject("Controls").Add<PlayerControls>();
        controls.player = player;
        controls.replay = run.Replay;
        // A live run keeps its inputs (a list of a few hundred entries) so an online board can replay it.
        controls.record = run.Record ?? ((run.Replay == null || run.ReplayAsPlayer) && run.Driver == null ? new InputTrack() : null);
        controls.replayAsPlayer = run.ReplayAsPlayer;
        controls.levelHash = run.LevelHash;
        controls.driver = run.Driver;
        controls.Object.Add<InputDeviceWatch>();
        controls.Object.Add<CursorInPlay>();
        // The level's own interface sits in a panel kept inside the screen's safe area.
        var panel = Ui.Rect(overlay.Object, "Panel");
        var safeArea = panel.Object.Add<SafeArea>();
        TouchControl.BuildControls(panel.Object, controls);
        var tipLabel = TipLabel(panel.Object);
        foreach (var t in level.Tips) TipZone(scene, t, tipLabel, borderline.Object);
        var hud = Hud(panel.Object, level, player, run.Mode);
        var backHider = BackHider(overlay.Object);
        var loader = LoadingScreen.Build(scene);
        // Links and the frame rate work in a level started directly, too.
        scene.CreateObject("DeepLinkManager").Add<DeepLinkManager>().sceneLoader = loader;
        FpsCounter.Create(scene);
        PauseMenu.Build(scene, overlay.Object, player, loader, run.Mode);
        if (run.Mode == RunMode.Practice) PracticeCheckpoints.Build(scene, controller, borderline, controls, panel.Object, run.PracticeMarksAt);

        var flag = FinishFlag(scene, level.Finish);
        flag.thisLevel = level.Number;
        flag.sceneLoader = loader.Object;
        flag.ratingDialogBackHider = backHider;
        hud.flag = flag;

        if (run.Ghost != null) Ghost(scene, level, run.Ghost, player, controls, hud);

        if (run.Scenery) BackgroundLayers(scene, level, theme);

        var intro = scene.CreateObject("Intro").Add<IntroSequence>();
        intro.fakePlayer = fake;
        intro.realPlayer = player.Object;
        intro.musicSource = music;
        intro.mainCamera = camera;
        intro.safeArea = safeArea;
        player.Object.SetActive(false);
    }

    /// <summary>
    /// A kept run raced beside the live one. Its simulation runs on a worker while the level loads (the loading
    /// waits for it), so the frames in play only look it up.
    /// </summary>
    static GhostRunner Ghost(Scene scene, LevelFile level, InputTrack track, ControlPersonaje player, PlayerControls controls, LevelHud hud)
    {
        var log = scene.Engine.Log;
        // A ghost that cannot be replayed is no reason to hold the level back: it is left out, said once.
        var trace = Task.Run(() =>
        {
            try
            {
                var t = GhostTrace.Record(level, track);
                log.Info($"Ghost: {(t.Finished ? $"a run of {t.Time:0.000} s" : "a run that does not finish")}, {t.Count} frames.");
                return t;
            }
            catch (Exception e) when (e is InvalidOperationException or FormatException or IOException)
            {
                log.Warning($"Ghost: its run cannot be replayed on this level ({e.Message}); no ghost.");
                return null;
            }
        });
        scene.AddLoadTask(trace);

        var ghost = scene.CreateObject("Ghost");
        ghost.LocalPosition = level.Start;
        var trail = LevelKit.CharacterTrail(ghost, lifetime: 0.36f, width: 0.6f);
        trail.Order = DrawOrder.Character - 30;
        var body = LevelKit.CharacterBody(scene, ghost, DrawOrder.Character - 20);
        body.OutlineColor = Palette.White.WithAlpha(0.5f);

        var edge = scene.CreateObject("GhostEdgeMarker").Add<Sprite>();
        edge.Shape = SpriteShape.Circle;
        edge.Size = new Vector2(0.62f, 0.62f);
        edge.Order = DrawOrder.Effects;
        edge.OutlineWidth = 0.09f;
        edge.OutlineColor = Palette.White.WithAlpha(0.9f);

        var runner = ghost.Add<GhostRunner>();
        runner.trace = trace;
        runner.player = player;
        runner.controls = controls;
        runner.body = body;
        runner.trail = trail;
        runner.edgeMarker = edge;
        runner.barMarker = hud.ghostMarker;
        runner.startX = level.Start.X;
        runner.finishX = level.Finish.X;
        runner.colours = PalettePresets.For(scene.Engine);
        return runner;
    }

    /// <summary>The character's look without its body, hopping on the spot until play starts.</summary>
    static SceneObject FakeCharacter(Scene scene, Vector2 at)
    {
        var fake = scene.CreateObject("FakePlayer");
        fake.LocalPosition = at;
        var look = LevelKit.CharacterLook(scene, fake);
        look.Sprite.Color = Palette.White;
        fake.Add<IntroHop>().anim = look.Anim;
        return fake;
    }

    /// <summary>The borderline's own tip, which waits for the line to be on screen.</summary>
    public const string BorderlineTip = "tip_borderline";

    static void TipZone(Scene scene, LevelTip t, UiText label, SceneObject borderline)
    {
        var o = scene.CreateObject($"Tip_{t.Key}");
        o.LocalPosition = new Vector2((t.X0 + t.X1) / 2, 0);
        var box = o.Add<BoxCollider2D>();
        box.Size = new Vector2(t.X1 - t.X0, 80f);
        box.IsTrigger = true;
        box.Layer = LevelKit.ZoneLayer;
        var tip = o.Add<TriggerTip>();
        tip.tipLocKey = t.Key;
        tip.textComponent = label;
        if (t.Key == BorderlineTip) tip.shownWhenInView = borderline;
    }

    /// <summary>The hint under the top bar, on a panel that is shown while the label is.</summary>
    static UiText TipLabel(SceneObject overlay)
    {
        var panel = Ui.Panel(overlay, "TipPanel", Palette.Ink.WithAlpha(0.82f), 28);
        panel.raycastTarget = false;
        panel.Object.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(1100, 120));
        var text = Ui.Text(panel.Object, "TipText", "", 40, Palette.White, TextAlign.Center);
        text.Object.GetComponent<UiRect>()!.Stretch(36, 10, 36, 10);
        text.Enabled = false;
        panel.Object.Add<TipPanel>().label = text;
        panel.Enabled = false;
        return text;
    }

    /// <summary>Where the finish panel settles: right of the centre, clear of the flag, which the camera keeps left of it.</summary>
    public static readonly Vector2 FinishPanelAt = new(330, 110);

    static string ModeMarkKey(RunMode mode) => mode switch
    {
        RunMode.Practice => "hud_practice",
        RunMode.Watch => "hud_watching",
        _ => "hud_assists",
    };

    public static LevelHud Hud(SceneObject overlay, LevelFile level, ControlPersonaje player, RunMode mode = RunMode.Play)
    {
        // The title and deaths sit on a soft dark panel so stars and clouds never show through them.
        var backing = Ui.Panel(overlay, "HudBacking", Palette.Ink.WithAlpha(0.6f), 24);
        backing.raycastTarget = false;
        backing.outlineColor = Color.White.WithAlpha(0.08f);
        var backingRect = backing.Object.GetComponent<UiRect>()!.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(34, -22), new Vector2(400, 116));
        var title = Ui.Text(backing.Object, "LevelTitle", "", 34, Palette.White, TextAlign.Left);
        title.wrap = false;
        title.Object.GetComponent<UiRect>()!.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(22, -10), new Vector2(900, 56));
        var deaths = Ui.Text(backing.Object, "Deaths", "", 30, Palette.White.WithAlpha(0.8f), TextAlign.Left);
        deaths.wrap = false;
        deaths.Object.GetComponent<UiRect>()!.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(22, -62), new Vector2(600, 44));

        // Under the title while any assist is on: this run sets no record.
        var assist = Ui.Panel(overlay, "AssistMark", Palette.Ink.WithAlpha(0.6f), 16);
        assist.raycastTarget = false;
        var assistRect = assist.Object.GetComponent<UiRect>()!.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(34, -148), new Vector2(mode == RunMode.Play ? 170 : 240, 40));
        var assistText = Ui.Text(assist.Object, "Text", "", 24, Palette.Yellow, TextAlign.Center);
        assistText.wrap = false;
        assistText.Object.GetComponent<UiRect>()!.Stretch();
        // The same place says when the run is a practice or a watched one, which set no record either (the
        // scene is still being built: its LevelRun cannot be found yet, so the mode is handed in).
        LocalizedText.On(assistText, ModeMarkKey(mode));

        var track = Ui.Image(overlay, "ProgressBar", Palette.Ink.WithAlpha(0.6f), 9);
        track.outlineWidth = 2;
        track.outlineColor = Color.White.WithAlpha(0.25f);
        var trackRect = track.Object.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -52), new Vector2(640, 18));
        var fill = Ui.Image(track.Object, "Fill", Palette.White, 9);
        var fillRect = fill.Object.GetComponent<UiRect>()!;
        fillRect.Stretch(3, 3, 3, 3);
        fillRect.anchorMax = new Vector2(0, 1);
        // The ghost's place on the bar: a dot under the track, so it shows even where the player's marker is; only while a ghost runs.
        var ghostKnob = Ui.Image(track.Object, "GhostMarker", Palette.White.WithAlpha(0.7f), 8);
        ghostKnob.outlineWidth = 2;
        ghostKnob.outlineColor = Palette.Ink.WithAlpha(0.7f);
        var ghostKnobRect = ghostKnob.Object.GetComponent<UiRect>()!.Place(new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -26), new Vector2(16, 16));
        ghostKnob.Object.SetActive(false);
        var knob = Ui.Image(track.Object, "Marker", Palette.White, 16);
        knob.outlineWidth = 3;
        knob.outlineColor = Palette.Ink;
        var knobRect = knob.Object.GetComponent<UiRect>()!.Place(new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(32, 32));
        var flagMark = Ui.Image(track.Object, "FinishMark", Color.FromHex("#5CE1A6"), 6);
        flagMark.Object.GetComponent<UiRect>()!.Place(new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(14, 34));

        var done = Ui.Panel(overlay, "FinishPanel", Palette.Ink.WithAlpha(0.9f), 36);
        done.Object.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), FinishPanelAt, new Vector2(720, 300));
        Ui.TopStripe(done.Object);
        var doneTitle = Ui.Text(done.Object, "Title", "", 62, Color.FromHex("#5CE1A6"), TextAlign.Center);
        doneTitle.Object.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -34), new Vector2(680, 86));
        var doneBest = Ui.Text(done.Object, "NewBest", "", 38, PalettePresets.For(overlay.Engine).Yellow, TextAlign.Center);
        doneBest.Object.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -124), new Vector2(680, 56));
        var doneStats = Ui.Text(done.Object, "Stats", "", 38, Palette.White, TextAlign.Center);
        doneStats.Object.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 36), new Vector2(680, 64));
        done.Object.SetActive(false);

        var hud = overlay.Add<LevelHud>();
        hud.finishPanel = done.Object;
        hud.finishPanelAt = FinishPanelAt;
        hud.finishTitle = doneTitle;
        hud.finishBest = doneBest;
        hud.finishStats = doneStats;
        hud.player = player;
        hud.backing = backingRect;
        hud.title = title;
        hud.deaths = deaths;
        hud.slideAway.Add(backingRect);
        hud.slideAway.Add(trackRect);
        hud.slideAway.Add(assistRect);
        hud.assistMark = assist.Object;
        hud.fill = fillRect;
        hud.marker = knobRect;
        hud.ghostMarker = ghostKnobRect;
        hud.marker.Object.GetComponent<UiImage>()!.color = Palette.White;
        hud.markerImage = knob;
        hud.levelNumber = level.Number;
        hud.levelName = level.Title;
        hud.startX = level.Start.X;
        hud.finishX = level.Finish.X;
        return hud;
    }

    /// <summary>The layer behind the rating dialog: dark, clear until the dialog opens.</summary>
    static CanvasGroup BackHider(SceneObject overlay)
    {
        var img = Ui.Image(overlay, "RatingBackHider", Palette.Ink.WithAlpha(0.85f));
        img.raycastTarget = false;
        var group = img.Object.Add<CanvasGroup>();
        group.Alpha = 0;
        group.blocksPointer = false;
        return group;
    }

    static FinalFlag FinishFlag(Scene scene, LevelFinish f) => LevelKit.FinishFlag(scene, f.X, f.Ground).Add<FinalFlag>();

    public static void BackgroundLayers(Scene scene, LevelFile level, LevelTheme theme)
    {
        Backdrop.Sky(scene, theme, level.Start + CameraOffset);
        IReadOnlyList<LevelLayer> layers = level.Layers.Count > 0 ? level.Layers : LevelTheme.DefaultLayers;
        // Silhouette rows shade from the theme's far colour to its near one, far rows first.
        int rows = layers.Count(l => Backdrop.Silhouette(l.Kind)), row = 0;
        for (int i = 0; i < layers.Count; i++)
        {
            float depth = rows > 1 ? row / (float)(rows - 1) : 1f;
            if (Backdrop.Silhouette(layers[i].Kind)) row++;
            Backdrop.Layer(scene, layers[i], theme, i, level.Start + CameraOffset, depth);
        }
    }
}
