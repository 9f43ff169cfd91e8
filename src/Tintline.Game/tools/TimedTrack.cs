using PlayerColor = Tintline.Game.Player.ControlPersonaje.PlayerColor;

namespace Tintline.Game.Tools;

/// <summary>
/// One operation of a track, anchored the way a player times it: a press by how far the character has come
/// (<see cref="X"/>, then <see cref="Delay"/> frames after getting there, which is what a wait at a wall is), a
/// release by how long after its press (<see cref="Hold"/>). A climb that takes longer then shifts everything after
/// it, as it would for a player, instead of leaving the later inputs at their old frames.
/// </summary>
/// <param name="Press">for a release, the index of the press it ends; -1 for a press</param>
/// <param name="AtWall">the clean run was standing still (at a wall) when the press was made</param>
public readonly record struct TimedInput(int Index, long Frame, ControlOp Op, float X, int Delay, int Press, int Hold, bool AtWall = false)
{
    public bool IsPress => Press < 0;
}

/// <summary>A track's inputs anchored on the clean run it gives (see <see cref="TimedInput"/>).</summary>
public sealed class TrackTiming
{
    readonly float[] progress;
    readonly PlayerColor[] colours;

    TrackTiming(List<TimedInput> inputs, float[] progress, PlayerColor[] colours)
    {
        Inputs = inputs;
        this.progress = progress;
        this.colours = colours;
    }

    /// <summary>The colour the character wore in the clean run at a level frame.</summary>
    public PlayerColor ColourAt(long frame) => colours.Length == 0 ? PlayerColor.White : colours[Math.Clamp(frame, 0, colours.Length - 1)];

    public IReadOnlyList<TimedInput> Inputs { get; }

    /// <summary>Frames the clean run lasted.</summary>
    public long Frames => progress.Length;

    /// <summary>The clean run's progress (the furthest x so far) at each level frame.</summary>
    public float ProgressAt(long frame) => progress.Length == 0 ? 0 : progress[Math.Clamp(frame, 0, progress.Length - 1)];

    /// <summary>The first frame of the clean run at which the character had come as far as x.</summary>
    public long FirstFrameAt(float x)
    {
        int i = Array.FindIndex(progress, p => p >= x);
        return i < 0 ? progress.Length : i;
    }

    /// <param name="progress">the clean run's furthest x at each level frame, as the driver saw it</param>
    /// <param name="colours">the character's colour at each level frame (none: white throughout)</param>
    public static TrackTiming Anchor(InputTrack track, float[] progress, PlayerColor[]? colours = null)
    {
        var inputs = new List<TimedInput>(track.Events.Count);
        int lastDown = -1;
        for (int i = 0; i < track.Events.Count; i++)
        {
            var (frame, op) = track.Events[i];
            float x = progress.Length == 0 ? 0 : progress[Math.Clamp(frame, 0, progress.Length - 1)];
            if (op == ControlOp.ActionUp && lastDown >= 0)
            {
                inputs.Add(new TimedInput(i, frame, op, x, 0, lastDown, (int)(frame - track.Events[lastDown].Frame)));
                continue;
            }
            int arrived = Array.FindIndex(progress, p => p >= x);
            if (arrived < 0 || arrived > frame) arrived = (int)Math.Min(frame, int.MaxValue);
            // Still at the press, or from the frame after it on: held at a wall it has just reached.
            bool still = frame > 0 && frame + 1 < progress.Length
                && (progress[frame] - progress[frame - 1] < 1e-4f || progress[frame + 1] - progress[frame] < 1e-4f);
            inputs.Add(new TimedInput(i, frame, op, x, (int)(frame - arrived), -1, 0, still));
            if (op == ControlOp.ActionDown) lastDown = i;
        }
        return new TrackTiming(inputs, progress, colours ?? []);
    }
}

/// <summary>
/// Fires a track at its recorded frames and notes how far the character had come at every frame: the clean run
/// that <see cref="TrackTiming.Anchor"/> anchors the inputs on.
/// </summary>
public sealed class LearningDriver(InputTrack track) : IInputDriver
{
    readonly List<float> progress = new();
    readonly List<PlayerColor> colours = new();
    int next;
    float furthest = float.NegativeInfinity;

    public void Drive(PlayerControls controls, long frame)
    {
        var player = controls.player;
        if (!player.dying) furthest = Math.Max(furthest, player.Object.Position.X);
        while (progress.Count <= frame)
        {
            progress.Add(furthest);
            colours.Add(player.currentColor);
        }
        while (next < track.Events.Count && track.Events[next].Frame <= frame) controls.Apply(track.Events[next++].Op, recordIt: false);
    }

    public TrackTiming Timing() => TrackTiming.Anchor(track, progress.ToArray(), colours.ToArray());
}

/// <summary>
/// Plays anchored inputs as a player would: each press when the character gets to its place, moved by its own
/// offset in frames (a shift under test, or a random slip of the player's timing), presses in their order; after a
/// death the inputs from the checkpoint on are played again, with new slips, and the colour the run wore there is
/// taken again <see cref="RespawnReaction"/> frames after the respawn, as a player who sees the course would.
/// </summary>
public sealed class TimedDriver : IInputDriver
{
    // More than a frame's run: the character was put somewhere (a respawn, a start at a checkpoint).
    const float TeleportDistance = 1.5f;
    /// <summary>How far short of a wall press's place the character may be held and count as there.</summary>
    const float StillReach = 0.25f;
    /// <summary>Frames from a respawn to the press that puts back the colour the run needs there.</summary>
    public const int RespawnReaction = 12;

    readonly TrackTiming timing;
    readonly int[] offsets;
    readonly long[] arrival;
    readonly Random? random;
    readonly double sigma;
    readonly List<(long Frame, int Input)> releases = new();
    readonly List<int> due = new();
    int nextPress, nextArrival;
    long advanced = -1;
    long recolourAt = -1;
    PlayerColor recolour;
    float furthest = float.NegativeInfinity;
    System.Numerics.Vector2 lastPosition;
    bool seen, wasDying;

    /// <param name="offsets">frames each input moves by (null: none)</param>
    /// <param name="sigma">with <paramref name="random"/>, every input slips by a normal draw of this many frames, anew each life</param>
    public TimedDriver(TrackTiming timing, int[]? offsets = null, Random? random = null, double sigma = 0)
    {
        this.timing = timing;
        int n = timing.Inputs.Count;
        this.offsets = offsets != null ? (int[])offsets.Clone() : new int[n];
        if (this.offsets.Length != n) throw new ArgumentException("one offset per input", nameof(offsets));
        arrival = new long[n];
        Array.Fill(arrival, -1);
        this.random = random;
        this.sigma = sigma;
        Slip(0);
    }

    /// <summary>A run started at a checkpoint plays nothing until the character is put there.</summary>
    public bool WaitForRespawn { get; set; }

    /// <summary>What was fired, at which level frame, in order: a track that replays this run.</summary>
    public InputTrack Fired { get; } = new();

    /// <summary>The level frame of the last respawn (or start at a checkpoint), or -1.</summary>
    public long LastRespawn { get; private set; } = -1;

    /// <summary>The frame each input last fired at this life, or -1.</summary>
    public long FiredAt(int input) => firedAt.TryGetValue(input, out var f) ? f : -1;

    readonly Dictionary<int, long> firedAt = new();

    public void Drive(PlayerControls controls, long frame)
    {
        var player = controls.player;
        var position = player.Object.Position;
        bool moved = seen && System.Numerics.Vector2.Distance(position, lastPosition) > TeleportDistance;
        lastPosition = position;
        seen = true;
        if (player.dying)
        {
            wasDying = true;
            return;
        }
        if (wasDying || moved)
        {
            wasDying = false;
            LastRespawn = frame;
            Respawned(position.X);
            if (player.currentColor != recolour) recolourAt = frame + RespawnReaction;
        }
        if (WaitForRespawn) return;
        if (recolourAt >= 0 && frame >= recolourAt)
        {
            recolourAt = -1;
            if (player.currentColor != recolour && ControlOps.PressFor(recolour) is { } op)
            {
                controls.Apply(op, recordIt: false);
                Fired.Add(frame, op);
            }
        }

        if (position.X > furthest + 1e-4f || advanced < 0) advanced = frame;
        furthest = Math.Max(furthest, position.X);
        var inputs = timing.Inputs;
        while (nextArrival < inputs.Count && furthest >= inputs[nextArrival].X) arrival[nextArrival++] = frame;
        // Held at a wall a hair short of where the clean run was held: the contact settles a little differently
        // from run to run, and a player at the wall is there all the same.
        while (nextArrival < inputs.Count && inputs[nextArrival].AtWall && frame - advanced >= 2 && inputs[nextArrival].X - furthest < StillReach)
            arrival[nextArrival++] = advanced;

        due.Clear();
        while (nextPress < inputs.Count)
        {
            var input = inputs[nextPress];
            if (!input.IsPress)
            {
                nextPress++;
                continue;
            }
            int wait = input.Delay + offsets[nextPress];
            long target;
            if (arrival[nextPress] >= 0) target = arrival[nextPress] + wait;
            else
            {
                // Pressed before getting there: a player sees the place coming at the run's speed.
                float step = player.body.Velocity.X / 60f;
                if (wait >= 0 || step <= 0.01f) break;
                target = frame + (long)Math.Ceiling((input.X - furthest) / step) + wait;
            }
            if (frame < target) break;
            due.Add(nextPress);
            for (int r = nextPress + 1; r < inputs.Count; r++)
                if (inputs[r].Press == nextPress) releases.Add((frame + Math.Max(0, inputs[r].Hold + offsets[r]), r));
            nextPress++;
        }
        for (int i = releases.Count - 1; i >= 0; i--)
            if (releases[i].Frame <= frame)
            {
                due.Add(releases[i].Input);
                releases.RemoveAt(i);
            }
        // In track order, as a replay applies them.
        due.Sort();
        foreach (int i in due)
        {
            // The track's own colour press comes first: the player is on their way.
            if (inputs[i].Op is not (ControlOp.ActionDown or ControlOp.ActionUp)) recolourAt = -1;
            controls.Apply(inputs[i].Op, recordIt: false);
            Fired.Add(frame, inputs[i].Op);
            firedAt[i] = frame;
        }
    }

    void Respawned(float x)
    {
        WaitForRespawn = false;
        furthest = x;
        advanced = -1;
        long from = timing.FirstFrameAt(x - 0.01f);
        int first = 0;
        while (first < timing.Inputs.Count && timing.Inputs[first].Frame < from) first++;
        nextPress = nextArrival = first;
        for (int i = first; i < arrival.Length; i++) arrival[i] = -1;
        releases.Clear();
        recolour = timing.ColourAt(from);
        recolourAt = -1;
        Slip(first);
    }

    void Slip(int from)
    {
        if (random == null || sigma <= 0) return;
        for (int i = from; i < offsets.Length; i++) offsets[i] = (int)Math.Round(Normal(random) * sigma);
    }

    static double Normal(Random r)
    {
        double u1 = 1.0 - r.NextDouble(), u2 = r.NextDouble();
        return Math.Sqrt(-2.0 * Math.Log(u1)) * Math.Cos(2 * Math.PI * u2);
    }
}

/// <summary>Runs a person might play: a track's inputs pressed where it presses them, each slipped by chance.</summary>
public static class SlippedRuns
{
    /// <summary>
    /// The fired inputs of the first seed (1, 2, ...) whose run with timing slipped by <paramref name="sigma"/>
    /// frames finishes and passes <paramref name="wanted"/>; null when none of <paramref name="seeds"/> does.
    /// </summary>
    public static InputTrack? First(LevelFile level, InputTrack track, double sigma, Func<ProbeRun, bool> wanted, int seeds = 40)
    {
        var learning = new LearningDriver(track);
        LevelProbe.Run(level, learning, new ProbeLimits(StopAtFirstDeath: false), scenery: false);
        var timing = learning.Timing();
        for (int seed = 1; seed <= seeds; seed++)
        {
            var driver = new TimedDriver(timing, random: new Random(seed), sigma: sigma);
            var run = LevelProbe.Run(level, driver, new ProbeLimits(StopAtFirstDeath: false, MaxSeconds: timing.Frames / 60.0 + 120, MaxDeaths: 3), scenery: false);
            if (run.Finished && wanted(run)) return driver.Fired;
        }
        return null;
    }
}
