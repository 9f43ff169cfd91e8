using Tintline.Engine.Audio;

namespace Tintline.Engine.Tests.Audio;

/// <summary>The device-thread mix against the game clock, with a simulated sound card.</summary>
public class StreamSyncTests
{
    [Theory]
    [InlineData(0.0)]
    [InlineData(300e-6)]     // a sound card whose clock runs 0.03% fast
    [InlineData(-500e-6)]
    public void Streamed_music_stays_with_the_game_clock_over_three_minutes(double skew)
    {
        var w = new AudioWorld();
        var mixer = w.Engine.Audio;
        double wall = 0;
        mixer.WallClock = () => wall;
        mixer.UseStream();
        var s = w.Source;
        s.clip = TestClips.Constant(0.1f, 200);

        const int Callback = 480;          // frames per device callback
        const int Ahead = 2 * Callback;    // device buffer kept full this far ahead
        var buffer = new float[2 * Callback];
        long rendered = 0;
        double lastFrameWall = 0, nextFrame = 1.0 / 60;
        double startGame = double.NaN, d0 = double.NaN, worst = 0;
        var slowFrames = new[] { 40.0, 100.0, 150.0 };
        double stallEnd = -1;

        for (long tick = 1; wall < 180; tick++)
        {
            wall = tick * 0.001;
            double consumed = wall * AudioMixer.SampleRate * (1 + skew);
            while (rendered < consumed + Ahead)
            {
                mixer.Render(buffer);
                rendered += Callback;
                if (double.IsNaN(startGame) || wall < stallEnd + 0.05) continue;
                double game = w.Engine.Time.TimeAsDouble + (wall - lastFrameWall) - startGame;
                double heard = s.voice!.headPos / AudioMixer.SampleRate;
                double d = heard - game;
                if (double.IsNaN(d0)) d0 = d;
                worst = Math.Max(worst, Math.Abs(d - d0));
            }
            if (wall + 1e-9 >= nextFrame)
            {
                w.Engine.Frame(wall - lastFrameWall);
                lastFrameWall = wall;
                nextFrame = wall + 1.0 / 60;
                if (double.IsNaN(startGame) && wall > 0.5)
                {
                    s.Play();
                    startGame = w.Engine.Time.TimeAsDouble;
                }
                foreach (var at in slowFrames)
                    if (wall < at && nextFrame >= at)
                    {
                        nextFrame = at + 0.7;     // the game thread stalls for 0.7 s
                        stallEnd = nextFrame;
                    }
            }
        }
        Assert.True(s.IsPlaying);
        // The game-side position is the game clock itself.
        Assert.Equal(w.Engine.Time.TimeAsDouble - startGame, s.TimeAsDouble, 4);
        Assert.True(Math.Abs(d0) < 0.02, $"start offset {d0 * 1000:0.0} ms");
        Assert.True(worst < 0.02, $"drift {worst * 1000:0.0} ms");
    }
}
