using System.Numerics;
using Tintline.Engine.Audio;
using PlayerColor = Tintline.Game.Player.ControlPersonaje.PlayerColor;

namespace Tintline.Game.Tests;

/// <summary>
/// A small level around the real character: surfaces given by the test, a checkpoint controller, a borderline
/// far behind and standing still, and a silent music source with a one-minute clip.
/// </summary>
internal sealed class PlayerRig
{
    public readonly GameWorld World = new();
    public ControlPersonaje Player = null!;
    public CheckpointController Controller = null!;
    public BorderlineScript Line = null!;
    public SoundSource Music = null!;
    public readonly Dictionary<string, SceneObject> Pieces = new();

    public GameEngine Engine => World.Engine;

    /// <param name="surfaces">name, x0, x1, bottom, top, colour</param>
    public PlayerRig(Vector2 start, bool introEnded = true, float borderlineX = -60f,
        params (string Name, float X0, float X1, float Bottom, float Top, PlayerColor Color)[] surfaces)
    {
        World.Start(scene =>
        {
            scene.CreateObject("SaveManager").Add<SaveManager>();
            scene.CreateObject("ScoreManager").Add<ScoreManager>();
            var music = scene.CreateObject("Music").Add<SoundSource>();
            music.clip = new AudioClip("silence", new float[48000 * 60], 1, 48000);
            Music = music;
            foreach (var s in surfaces) Pieces[s.Name] = LevelKit.Surface(scene, null, s.X0, s.X1, s.Bottom, s.Top, s.Color, s.Name);
            Player = LevelKit.Character(scene, start, TestCourse.Tuning, music);
            var cameraAnim = LevelKit.Camera(scene, Player.Object, new Vector2(4.5f, 1.2f));
            Line = LevelKit.Borderline(scene, borderlineX, 0f, Player.Object);
            var controllerObj = scene.CreateObject("CheckpointController");
            Controller = controllerObj.Add<CheckpointController>();
            Controller.audioSource = music;
            Controller.player = Player.Object;
            Controller.borderline = Line.Object;
            Player.checkpointController = Controller;
            Player.cameraAnim = cameraAnim;
            Player.introEnded = introEnded;
        });
    }

    public void Frames(int n) => World.Frames(n);

    /// <summary>Steps until the condition holds; fails the test if it never does.</summary>
    public void Until(Func<bool> condition, int maxFrames = 600, string what = "the condition")
    {
        Assert.True(World.Host.RunUntil(condition, maxFrames), $"{what} did not happen within {maxFrames} frames");
    }

    public static (string, float, float, float, float, PlayerColor) Floor(string name, float x0, float x1, PlayerColor c = PlayerColor.White, float top = 0)
        => (name, x0, x1, top - 4, top, c);
}
