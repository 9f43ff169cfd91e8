namespace Tintline.Game.Course;

/// <summary>A level file that does not follow the level format; the message names the file, the line and the problem.</summary>
public sealed class LevelFormatException(string file, int line, string problem) : FileFormatException(file, line, problem)
{
    public string File { get; } = file;
}
