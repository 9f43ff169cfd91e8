using Tintline.Engine.Audio;

namespace Tintline.Engine.Tests.Audio;

/// <summary>The device-thread mix against the game clock, with a simulated sound card.</summary>
public class StreamSyncTests
{
    /// <summary>
    /// Runs the engine and a simulated device for <paramref name="seconds"/> of wall time. The device renders
    /// 480-frame callbacks, keeping two ahead, with its clock off by <paramref name="skew"/>; the game thread runs
    /// 60 frames a second except where <paramref name="frame"/> returns a stall. After each callback
    /// <paramref name="check"/> gets the wall time and the last frame's wall time.
    /// </summary>
    static void Simulate(AudioWorld w, double seconds, double skew, Func<double, double> frame, Action<double, double> check)
    {
        var mixer = w.Engine.Audio;
        double wall = 0;
        mixer.WallClock = () => wall;
        mixer.UseStream();
        const int Callback = 480;
        var buffer = new float[2 * Callback];
        long rendered = 0;
        double lastFrameWall = 0, nextFrame = 1.0 / 60;
        for (long tick = 1; wall < seconds; tick++)
        {
            wall = tick * 0.001;
            double consumed = wall * AudioMixer.SampleRate * (1 + skew);
            while (rendered < consumed + 2 * Callback)
            {
                mixer.Render(buffer);
                rendered += Callback;
                check(wall, lastFrameWall);
            }
            if (wall + 1e-9 >= nextFrame)
            {
                w.Engine.Frame(wall - lastFrameWall);
                lastFrameWall = wall;
                nextFrame = wall + frame(wall);
            }
        }
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(300e-6)]     // a sound card whose clock runs 0.03% fast
    [InlineData(-500e-6)]
    public void Streamed_music_stays_with_the_game_clock_over_three_minutes(double skew)
    {
        var w = new AudioWorld();
        var s = w.Source;
        s.clip = TestClips.Constant(0.1f, 200);
        double startGame = double.NaN, worst = 0, stallEnd = -1;
        var stalls = new Queue<double>([40.0, 100.0, 150.0]);

        Simulate(w, 180, skew,
            frame: wall =>
            {
                if (double.IsNaN(startGame) && wall > 1)
                {
                    s.Play();
                    startGame = w.Engine.Time.TimeAsDouble;
                }
                if (stalls.Count > 0 && wall + 1.0 / 60 >= stalls.Peek())
                {
                    stalls.Dequeue();
                    stallEnd = wall + 0.7;      // the game thread stalls for 0.7 s
                    return 0.7;
                }
                return 1.0 / 60;
            },
            check: (wall, lastFrame) =>
            {
                if (double.IsNaN(startGame) || wall < stallEnd + 0.05) return;
                double game = w.Engine.Time.TimeAsDouble + (wall - lastFrame) - startGame;
                double d = s.voice!.headPos / AudioMixer.SampleRate - game;
                worst = Math.Max(worst, Math.Abs(d));
            });

        Assert.True(s.IsPlaying);
        Assert.Equal(w.Engine.Time.TimeAsDouble - startGame, s.TimeAsDouble, 4);   // the game-side position is the game clock
        Assert.True(worst < 0.02, $"drift {worst * 1000:0.0} ms");
    }

    [Fact]
    public void A_death_fade_and_a_checkpoint_restart_keep_the_heard_music_on_the_source_position()
    {
        var w = new AudioWorld();
        var s = w.Source;
        s.clip = TestClips.Constant(0.1f, 60);
        double worst = 0, fadeStart = 5, restart = 7, skipUntil = 0;
        int jumps = 0;
        double lastHead = 0;

        // The game changes the music from a frame update, as the death and checkpoint code do.
        w.Source.Object.Add<FrameAction>().action = () =>
        {
            double wall = w.Engine.Audio.WallClock();
            if (!s.IsPlaying && wall > 1 && wall < 2) s.Play();
            if (wall >= fadeStart && wall < restart)
            {
                float rate = Math.Min(1f, (float)((wall - fadeStart) / 1.5));
                s.pitch = 1 - rate;                  // the death fade slows the song to a stop
                s.volume = 1 - rate;
            }
            if (wall >= restart && skipUntil == 0)
            {
                s.Stop();
                s.Time = 3f;                         // back to the checkpoint's music position
                s.Play();
                skipUntil = wall + 0.05;
            }
            if (wall >= restart && wall < restart + 1)
            {
                float rate = (float)Math.Min(1, (wall - restart) * 1.5);
                s.pitch = rate;                      // and rises again from a standstill
                s.volume = rate;
            }
            else if (wall >= restart + 1) { s.pitch = 1; s.volume = 1; }
        };

        Simulate(w, 12, 200e-6,
            frame: _ => 1.0 / 60,
            check: (wall, lastFrame) =>
            {
                var v = s.voice;
                if (v == null) return;
                if (wall < 1 || !s.IsPlaying || (wall >= restart - 0.05 && wall < skipUntil)) { lastHead = v.headPos; return; }
                double heard = v.headPos / AudioMixer.SampleRate;
                double game = s.TimeAsDouble + (wall - lastFrame) * s.pitch;
                double d = heard - game;
                worst = Math.Max(worst, Math.Abs(d));
                if (Math.Abs(v.headPos - lastHead) > 480 * 1.5) jumps++;
                lastHead = v.headPos;
            });

        Assert.True(worst < 0.02, $"drift {worst * 1000:0.0} ms");
        Assert.Equal(0, jumps);
    }

    [Theory]
    [InlineData(0.2)]      // heard ahead, for an output that lags
    [InlineData(-0.2)]
    public void A_heard_lead_moves_the_streamed_song_and_leaves_its_game_position_on_the_clock(double lead)
    {
        var w = new AudioWorld();
        var s = w.Source;
        s.clip = TestClips.Constant(0.1f, 60);
        s.heardLead = (float)lead;
        double startGame = double.NaN, worst = 0;
        Simulate(w, 10, 0,
            frame: wall =>
            {
                if (double.IsNaN(startGame) && wall > 1)
                {
                    s.Play();
                    startGame = w.Engine.Time.TimeAsDouble;
                }
                return 1.0 / 60;
            },
            check: (wall, lastFrame) =>
            {
                if (double.IsNaN(startGame) || wall < 3) return;
                double game = w.Engine.Time.TimeAsDouble + (wall - lastFrame) - startGame;
                double d = s.voice!.headPos / AudioMixer.SampleRate - game - lead;
                worst = Math.Max(worst, Math.Abs(d));
            });
        Assert.Equal(w.Engine.Time.TimeAsDouble - startGame, s.TimeAsDouble, 4);
        Assert.True(worst < 0.02, $"off by {worst * 1000:0.0} ms");
    }

    [Fact]
    public void A_song_heard_behind_starts_after_a_silence_as_long_as_the_lead_and_heard_ahead_skips_into_it()
    {
        // A clip that is 0.5 for its first 0.1 s and 0.1 after: where the sound starts tells where the head began.
        var samples = new float[AudioMixer.SampleRate * 2];
        for (int i = 0; i < samples.Length; i++) samples[i] = i < AudioMixer.SampleRate / 10 ? 0.5f : 0.1f;
        var clip = new AudioClip("step", samples, 1, AudioMixer.SampleRate);
        foreach (var (lead, silent, firstLevel) in new[] { (-0.25f, 0.25, 0.5f), (0.15f, 0.0, 0.1f) })
        {
            var sink = new CaptureSink();
            var w = new AudioWorld(sink);
            w.Source.clip = clip;
            w.Source.heardLead = lead;
            w.Source.Play();
            int from = sink.Frames;
            w.Frames(60);
            int firstSound = Enumerable.Range(from, sink.Frames - from).First(i => sink.Left(i) != 0);
            Assert.Equal(silent, (firstSound - from) / (double)AudioMixer.SampleRate, 2);
            Assert.Equal(firstLevel, sink.Left(firstSound + 200), 2);
            Assert.Equal(1.0, w.Source.TimeAsDouble, 3);   // the position the game reads is not moved
        }
    }
}

/// <summary>Runs an action in every frame update.</summary>
internal sealed class FrameAction : Component
{
    public Action? action;
    protected override void OnFrame() => action?.Invoke();
}
