namespace Tintline.Game.Course;

/// <summary>A level file that does not follow the level format; the message names the file, the line and the problem.</summary>
public sealed class LevelFormatException : FormatException
{
    public LevelFormatException(string file, int line, string problem)
        : base(line > 0 ? $"{file}, line {line}: {problem}" : $"{file}: {problem}")
    {
        File = file;
        Line = line;
        Problem = problem;
    }

    public string File { get; }
    /// <summary>1-based; 0 when the problem is with the whole file.</summary>
    public int Line { get; }
    public string Problem { get; }
}
