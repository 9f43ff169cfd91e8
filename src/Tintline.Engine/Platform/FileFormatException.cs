namespace Tintline.Engine.Platform;

/// <summary>A content file that does not follow its format; the message names the file, the line and the problem.</summary>
public abstract class FileFormatException : FormatException
{
    protected FileFormatException(string file, int line, string problem)
        : base(line > 0 ? $"{file}, line {line}: {problem}" : $"{file}: {problem}")
    {
        Line = line;
        Problem = problem;
    }

    /// <summary>1-based line number; 0 when the problem is with the whole file.</summary>
    public int Line { get; }
    public string Problem { get; }
}
