using System.Numerics;
using PlayerColor = Tintline.Game.Player.ControlPersonaje.PlayerColor;

namespace Tintline.Game.Course;

/// <summary>Where a ghost's character is on one level frame.</summary>
public readonly record struct GhostFrame(Vector2 Position, PlayerColor Color, bool Visible, float Song);

/// <summary>
/// A kept run replayed ahead of time by a simulation of its own (the game's own code, headless, on a worker while
/// the level loads): the character's place, colour and the song's position on every level frame. The level in play
/// shows it frame by frame, so the ghost costs a look-up a frame and can never touch the live run.
/// </summary>
public sealed class GhostTrace
{
    readonly GhostFrame[] frames;

    GhostTrace(GhostFrame[] frames, bool finished, float time)
    {
        this.frames = frames;
        Finished = finished;
        Time = time;
    }

    public int Count => frames.Length;
    public bool Finished { get; }
    /// <summary>The run's time when it finished.</summary>
    public float Time { get; }

    /// <summary>The frame at <paramref name="index"/>, held at the last one past the end (the ghost waits at its flag).</summary>
    public GhostFrame At(long index) => frames.Length == 0 ? default : frames[Math.Clamp(index, 0, frames.Length - 1)];

    /// <summary>
    /// The frame on which the ghost last came up to the song's position <paramref name="song"/>: after a respawn the
    /// ghost is shown where it was when it passed that moment for good (its own deaths come before). -1 if never.
    /// </summary>
    public long LastCrossing(float song)
    {
        for (int i = frames.Length - 1; i > 0; i--)
            if (frames[i].Visible && frames[i].Song >= song && frames[i - 1].Song < song) return i;
        return frames.Length > 0 && frames[0].Song >= song ? 0 : -1;
    }

    /// <summary>Replays <paramref name="track"/> on <paramref name="level"/>; a track that never finishes still gives its frames, up to the time limit.</summary>
    public static GhostTrace Record(LevelFile level, InputTrack track, double maxSeconds = 600, Log? log = null)
    {
        var list = new List<GhostFrame>(8192);
        var run = LevelProbe.Run(level, new LearningDriver(track), new ProbeLimits(StopAtFirstDeath: false, MaxSeconds: maxSeconds), log: log ?? new Log(), scenery: false,
            everyFrame: (frame, player, song) =>
            {
                var sample = new GhostFrame(player.Object.Position, player.currentColor, player.Object.ActiveInHierarchy && player.introEnded && !player.dying, (float)song);
                // One sample a level frame: the frame the level was on when the frame began.
                if (frame < list.Count) list[(int)frame] = sample;
                else
                {
                    while (list.Count < frame) list.Add(list.Count > 0 ? list[^1] : sample);
                    list.Add(sample);
                }
            });
        return new GhostTrace([.. list], run.Finished, run.Time);
    }
}
