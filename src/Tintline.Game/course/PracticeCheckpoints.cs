using System.Numerics;
using Tintline.Engine.Audio;
using PlayerColor = Tintline.Game.Player.ControlPersonaje.PlayerColor;

namespace Tintline.Game.Course;

/// <summary>The practice choices, kept in the stored settings: the song from the checkpoint or muted, the borderline on or off.</summary>
public static class PracticeChoices
{
    public const string SongKey = "practiceSong";
    public const string BorderlineKey = "practiceBorderline";

    /// <summary>The key and the pad button that place a checkpoint; the bindings never take them.</summary>
    public const Key PlaceKey = Key.F5, PlacePad = Key.PadSelect;

    public static bool Song(GameEngine engine) => engine.Settings.GetInt(SongKey, 1) != 0;
    public static void SetSong(GameEngine engine, bool on) => engine.Settings.SetInt(SongKey, on ? 1 : 0);
    public static bool Borderline(GameEngine engine) => engine.Settings.GetInt(BorderlineKey, 1) != 0;
    public static void SetBorderline(GameEngine engine, bool on) => engine.Settings.SetInt(BorderlineKey, on ? 1 : 0);
}

/// <summary>
/// Practice's own checkpoints: a press saves the last place the character stood on safe ground (mid-air the
/// place it took off from), with the colour, the song position and the borderline as they were there, and marks it
/// in the course. A death goes back to the latest checkpoint, placed or the level's own.
/// </summary>
public class PracticeCheckpoints : Component
{
    /// <summary>The character's centre stands this high over the ground it is on.</summary>
    const float GroundBelow = 0.5f;

    public CheckpointController controller = null!;
    public ControlPersonaje player = null!;
    public SoundSource music = null!;
    public BorderlineScript borderline = null!;
    /// <summary>For scripted runs (screenshots): a checkpoint is placed as the character passes each x, in order.</summary>
    public IReadOnlyList<float> placeAtX = [];
    public readonly List<SceneObject> markers = new();

    readonly record struct Spot(Vector2 At, PlayerColor Colour, float SongTime, float LineX, float LineSpeed);
    Spot? safe;
    int nextScripted;

    /// <summary>Adds practice to a level being built: the checkpoints, their on-screen control beside the others.</summary>
    public static PracticeCheckpoints Build(Scene scene, CheckpointController controller, BorderlineScript borderline, PlayerControls controls, SceneObject controlsPanel, IReadOnlyList<float> placeAtX)
    {
        var p = scene.CreateObject("PracticeCheckpoints").Add<PracticeCheckpoints>();
        p.controller = controller;
        p.player = controls.player;
        p.music = controller.audioSource;
        p.borderline = borderline;
        p.placeAtX = placeAtX;
        TouchControl.PlaceCheckpoint(controlsPanel, controls, () => p.Place());
        return p;
    }

    protected override void OnStart() => ApplyChoices();

    /// <summary>Takes the stored choices into the level in play (at the start and when the pause menu changes one).</summary>
    public void ApplyChoices()
    {
        float volume = PracticeChoices.Song(Engine) ? Engine.Settings.GetFloat(MainMenuScript.MasterVolumeKey, 0.5f) : 0;
        controller.audioVolume = volume;
        if (!player.dying) music.volume = volume;
        borderline.Object.SetActive(PracticeChoices.Borderline(Engine));
    }

    protected override void OnFrame()
    {
        if (PauseScript.GameIsPaused || !player.introEnded) return;
        if (Input.WentDown(PracticeChoices.PlaceKey) || Input.WentDown(PracticeChoices.PlacePad)) Place();
        if (nextScripted < placeAtX.Count && player.Object.Position.X >= placeAtX[nextScripted] && safe != null)
        {
            nextScripted++;
            Place();
        }
    }

    // After the frame's contacts and rays: where the character stands now is known.
    protected override void OnLateFrame()
    {
        if (!PracticeChoices.Song(Engine)) music.volume = 0;
        if (!player.introEnded || player.dying || player.stopMoving || !StandsSafe()) return;
        float lineSpeed = controller.shouldLerp ? controller.savedBorderlineSpeed : borderline.currentSpeed;
        safe = new Spot(player.Object.Position, player.currentColor, music.Time, borderline.Object.Position.X, lineSpeed);
    }

    // On the ground, off any wall, on nothing that kills the character in its colour: a respawn here lands.
    bool StandsSafe()
    {
        if (!player.touching || !player.grounded || player.walled || player.walljumpDelay > 0) return false;
        foreach (var o in player.touchingList)
            if (o.GetComponent<FloorSetColor>() is { } f && ControlPersonaje.Kills(f.color, player.currentColor)) return false;
        return player.touchingList.Count > 0;
    }

    /// <summary>Places a checkpoint at the last safe spot; false before the character has stood anywhere, or while dying.</summary>
    public bool Place()
    {
        if (safe is not { } s || player.dying || player.stopMoving) return false;
        var marker = Marker(s.At, s.Colour);
        controller.SaveCheckPoint(marker, s.Colour, s.SongTime, s.LineSpeed);
        // The line as far behind as it was, never closer than a level checkpoint keeps it.
        var b = controller.savedBorderlinePosition;
        controller.savedBorderlinePosition = b with { X = Math.Min(b.X, s.LineX) };
        Log.Info($"Practice checkpoint {markers.Count} placed at x {s.At.X:0.0}.");
        return true;
    }

    SceneObject Marker(Vector2 at, PlayerColor colour)
    {
        foreach (var old in markers)
            foreach (var sprite in old.GetComponentsInChildren<Sprite>())
                sprite.Color = sprite.Color with { A = 0.45f };
        var o = Engine.CreateObject($"PracticeMark{markers.Count + 1}");
        o.Position = at;
        var fill = PalettePresets.For(Engine).Of(colour);
        var pole = Engine.CreateObject("Pole", o);
        pole.LocalPosition = new Vector2(0, -GroundBelow);
        var ps = pole.Add<Sprite>();
        ps.Shape = SpriteShape.RoundedRectangle;
        ps.Roundness = 1;
        ps.Size = new Vector2(0.1f, 1.5f);
        ps.Pivot = new Vector2(0.5f, 0);
        ps.Color = Palette.White;
        ps.OutlineWidth = 0.03f;
        ps.OutlineColor = Palette.Ink;
        ps.Order = DrawOrder.Level + 7;
        // A small pennant in the saved colour, its pattern too, on an ink edge that reads on every surface.
        var cloth = Engine.CreateObject("Pennant", o);
        cloth.LocalPosition = new Vector2(0.05f, 0.75f);
        var cs = cloth.Add<Sprite>();
        cs.Shape = SpriteShape.RoundedRectangle;
        cs.Roundness = 0.25f;
        cs.Size = new Vector2(0.6f, 0.42f);
        cs.Pivot = new Vector2(0, 0.5f);
        cs.Color = fill;
        cs.Pattern = Palette.PatternOf(colour);
        cs.PatternScale = 0.25f;
        cs.PatternColor = fill.Darken(0.3f).WithAlpha(0.6f);
        cs.OutlineWidth = 0.05f;
        cs.OutlineColor = Palette.Ink;
        cs.Order = DrawOrder.Level + 8;
        markers.Add(o);
        return o;
    }
}
