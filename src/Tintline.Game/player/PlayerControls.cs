using System.Globalization;
using System.Text;
using Tintline.Engine;

namespace Tintline.Game;

/// <summary>The operations the player's controls trigger on the character.</summary>
public enum ControlOp { ActionDown, ActionUp, ButtonPress_Red, ButtonPress_Blue, ButtonPress_Yellow }

/// <summary>
/// The operations a player triggered, frame by frame from the level's first frame: one "FRAME OPERATION" per line,
/// "#" starts a comment. Replaying a track headless gives the same run.
/// </summary>
public sealed class InputTrack
{
    public readonly List<(long Frame, ControlOp Op)> Events = new();

    public void Add(long frame, ControlOp op) => Events.Add((frame, op));

    public string Format()
    {
        var sb = new StringBuilder("# Tintline input track: frame (from the level's first frame) and operation\n");
        foreach (var (f, op) in Events) sb.Append(f.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(op).Append('\n');
        return sb.ToString();
    }

    /// <summary>Reads a track; a mistake throws <see cref="FormatException"/> naming the file and line.</summary>
    public static InputTrack Parse(string text, string name)
    {
        var t = new InputTrack();
        var lines = text.Split('\n');
        long last = -1;
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            line = line.Trim();
            if (line.Length == 0) continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 2)
                throw new FormatException($"{name}, line {i + 1}: expected \"FRAME OPERATION\", found \"{line}\".");
            if (!long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var frame))
                throw new FormatException($"{name}, line {i + 1}: \"{parts[0]}\" is not a frame number.");
            if (!Enum.TryParse<ControlOp>(parts[1], ignoreCase: false, out var op) || !Enum.IsDefined(op))
                throw new FormatException($"{name}, line {i + 1}: unknown operation \"{parts[1]}\" (expected {string.Join(", ", Enum.GetNames<ControlOp>())}).");
            if (frame < last)
                throw new FormatException($"{name}, line {i + 1}: frame {frame} comes before frame {last}.");
            last = frame;
            t.Add(frame, op);
        }
        return t;
    }

    public static InputTrack Load(string path) => Parse(File.ReadAllText(path), path);
}

/// <summary>
/// Binds the desktop controls to the character's operations: Space, W and Up jump (press and release),
/// J K L and 1 2 3 pick red, blue and yellow. With a track to replay, the track drives the character instead.
/// </summary>
public class PlayerControls : Component
{
    public ControlPersonaje player = null!;
    public InputTrack? replay;
    public InputTrack? record;
    long firstFrame = -1;
    int next;

    static readonly Key[] JumpKeys = [Key.Space, Key.W, Key.Up];

    /// <summary>Frames since the level started; the first frame of the scene is 0.</summary>
    public long LevelFrame => firstFrame < 0 ? 0 : Time.FrameCount - firstFrame;

    protected override void OnStart() => firstFrame = Time.FrameCount;

    protected override void OnFrame()
    {
        if (firstFrame < 0) firstFrame = Time.FrameCount;
        long frame = LevelFrame;
        if (replay != null)
        {
            while (next < replay.Events.Count && replay.Events[next].Frame <= frame)
                Apply(replay.Events[next++].Op, recordIt: false);
            return;
        }
        foreach (var k in JumpKeys)
            if (Input.WentDown(k)) Apply(ControlOp.ActionDown);
        foreach (var k in JumpKeys)
            if (Input.WentUp(k) && !AnyDown(JumpKeys)) Apply(ControlOp.ActionUp);
        if (Input.WentDown(Key.J) || Input.WentDown(Key.Digit1)) Apply(ControlOp.ButtonPress_Red);
        if (Input.WentDown(Key.K) || Input.WentDown(Key.Digit2)) Apply(ControlOp.ButtonPress_Blue);
        if (Input.WentDown(Key.L) || Input.WentDown(Key.Digit3)) Apply(ControlOp.ButtonPress_Yellow);
    }

    bool AnyDown(Key[] keys)
    {
        foreach (var k in keys) if (Input.IsDown(k)) return true;
        return false;
    }

    /// <summary>Triggers an operation (also from the on-screen controls) and records it when recording.</summary>
    public void Apply(ControlOp op, bool recordIt = true)
    {
        if (recordIt) record?.Add(LevelFrame, op);
        switch (op)
        {
            case ControlOp.ActionDown: player.ActionDown(); break;
            case ControlOp.ActionUp: player.ActionUp(); break;
            case ControlOp.ButtonPress_Red: player.ButtonPress_Red(); break;
            case ControlOp.ButtonPress_Blue: player.ButtonPress_Blue(); break;
            case ControlOp.ButtonPress_Yellow: player.ButtonPress_Yellow(); break;
        }
    }
}
