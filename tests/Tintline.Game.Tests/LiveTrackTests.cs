namespace Tintline.Game.Tests;

/// <summary>A run played live keeps a track that replays headless to the same time and deaths, pauses and all.</summary>
public class LiveTrackTests
{
    /// <summary>Plays a track as a player's keys would (recording each press), pausing the level on the way.</summary>
    sealed class PlayerLike(InputTrack track, long pauseAt, int pauseFrames, Func<long, bool> skip) : IInputDriver
    {
        int next, pausedFor = -1;

        public void Drive(PlayerControls controls, long frame)
        {
            var pause = controls.Engine.FindComponent<PauseScript>()!;
            if (pausedFor >= 0 && pausedFor < pauseFrames)
            {
                // Frame updates go on while paused; a tap on the keys then still reaches the character.
                if (++pausedFor == pauseFrames) pause.PauseButton();
                if (pausedFor == 3) controls.Apply(ControlOp.ButtonPress_Blue);
                return;
            }
            if (frame == pauseAt && pausedFor < 0)
            {
                pause.PauseButton();
                pausedFor = 0;
            }
            while (next < track.Events.Count && track.Events[next].Frame <= frame)
            {
                var (f, op) = track.Events[next++];
                if (!skip(f)) controls.Apply(op);
            }
        }
    }

    public static TheoryData<string, long, int, long> Runs => new()
    {
        // level, frame of the pause, frames paused, frame of a skipped press (-1 none)
        { "01-first-steps.level", 240, 90, -1 },
        { "03-redline-run.level", 400, 45, 0 },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_live_run_with_a_pause_replays_from_its_own_track_to_the_same_time_and_deaths(string file, long pauseAt, int pauseFrames, long skipNth)
    {
        var path = Path.Combine(ShippedLevelTests.Folder, file);
        var level = LevelFile.Load(path);
        var shipped = InputTrack.Load(LevelFile.TrackPathOf(path));
        // Leaving out one colour press makes the run die and go on from a checkpoint.
        var skipped = skipNth < 0 ? -1 : shipped.Events.First(e => e.Op is ControlOp.ButtonPress_Red or ControlOp.ButtonPress_Blue or ControlOp.ButtonPress_Yellow).Frame;
        var recorded = new InputTrack();
        var driver = new RecordingDriver(new PlayerLike(shipped, pauseAt, pauseFrames, f => f == skipped), recorded);
        var live = LevelProbe.Run(level, driver, new ProbeLimits(StopAtFirstDeath: false, MaxSeconds: 200));

        var replay = LevelCheck.Run(level, InputTrack.Parse(recorded.Format(), "recorded"), maxSeconds: 200);
        Assert.Equal((live.Finished, live.Deaths), (replay.Finished, replay.Deaths));
        Assert.Equal(live.Time, replay.Time, 3);
        if (skipNth < 0) Assert.True(live.Finished && live.Deaths == 0);
        else Assert.True(live.Deaths > 0);
    }

    /// <summary>Gives the controls the track to record into that a live level has, then lets the player drive.</summary>
    sealed class RecordingDriver(IInputDriver inner, InputTrack into) : IInputDriver
    {
        public void Drive(PlayerControls controls, long frame)
        {
            controls.record ??= into;
            inner.Drive(controls, frame);
        }
    }
}
