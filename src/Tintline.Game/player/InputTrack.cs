using System.Globalization;
using System.Text;

namespace Tintline.Game.Player;

/// <summary>
/// The operations a player triggered, frame by frame from the level's first frame: one "FRAME OPERATION" per line,
/// "#" starts a comment. Replaying a track headless gives the same run.
/// </summary>
public sealed class InputTrack
{
    public readonly List<(long Frame, ControlOp Op)> Events = new();
    /// <summary>For a track read from a file, the line each event stands on.</summary>
    public readonly List<int> Lines = new();
    /// <summary>For a track read from a file, the comment lines above its first event (a description to keep).</summary>
    public readonly List<string> Comments = new();

    const string Heading = "# Tintline input track: frame (from the level's first frame) and operation";

    public void Add(long frame, ControlOp op) => Events.Add((frame, op));

    public string Format()
    {
        var sb = new StringBuilder();
        foreach (var c in Comments) sb.Append(c).Append('\n');
        sb.Append(Heading).Append('\n');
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
            if (t.Events.Count == 0 && line.TrimStart().StartsWith('#') && line.Trim() != Heading) t.Comments.Add(line.TrimEnd('\r'));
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
            t.Lines.Add(i + 1);
        }
        return t;
    }

    public static InputTrack Load(string path) => Parse(File.ReadAllText(path), path);
}
