/*
 * Plays one level, chosen by the PROBE_LEVEL variable, and writes the character's state to a text
 * file as the run goes on, for a person to read. It checks nothing about the run. A track that is
 * missing or unnamed gives an empty InputTrack, so the character runs without input.
 */
using Tintline.Game.Scenes;

namespace Tintline.Game.Tests;

public class LevelProbe
{
    [Fact]
    public void Probe()
    {
        var path = Environment.GetEnvironmentVariable("PROBE_LEVEL")!;
        var trackPath = Environment.GetEnvironmentVariable("PROBE_TRACK");
        var track = trackPath != null && File.Exists(trackPath) ? InputTrack.Load(trackPath) : new InputTrack();
        var w = new GameWorld();
        w.Engine.Scenes.Register("Menu", _ => { });
        w.Engine.Scenes.Register("Level", s => LevelScene.BuildFromFile(s, path, new LevelRunOptions(track)));
        w.Engine.Scenes.Load(1);
        w.Host.RunUntil(() => w.Engine.FindComponent<FinalFlag>() != null, 2000);
        var flag = w.Engine.FindComponent<FinalFlag>()!;
        var player = w.Engine.FindComponent<ControlPersonaje>(includeInactive: true)!;
        var controls = w.Engine.FindComponent<PlayerControls>()!;
        using var o = new StreamWriter("/tmp/probe.txt");
        bool dying = false;
        w.Host.RunUntil(() =>
        {
            var p = player.Object.Position;
            o.WriteLine($"{controls.LevelFrame} x={p.X:0.00} y={p.Y:0.00} g={player.grounded} wl={player.walled} c={player.currentColor} d={player.dying}");
            // Compares with the value from the check before, so a death is written once, when
            // dying turns true, and not again while it stays true.
            if (player.dying && !dying) o.WriteLine($"DEATH at frame {controls.LevelFrame} x={p.X:0.00}");
            dying = player.dying;
            return flag.finished || controls.LevelFrame > 60 * 110;
        }, 60 * 120);
        o.WriteLine($"END finished={flag.finished} deaths={ScoreManager.Instance!.levelDeaths} time={ScoreManager.Instance.CalculatedTime():0.00}");
    }
}
