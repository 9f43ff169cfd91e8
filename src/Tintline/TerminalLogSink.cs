namespace Tintline;

/// <summary>
/// The log as the terminal shows it: warnings and errors, everything with --verbose. The log file keeps every
/// line; once it cannot be written the terminal shows everything, so that nothing is lost.
/// </summary>
internal sealed class TerminalLogSink(bool verbose, FileLogSink file) : ILogSink
{
    readonly StderrLogSink all = new();

    public void Write(in LogLine line)
    {
        if (line.Level >= LogLevel.Warning || verbose || file.Failure != null) all.Write(line);
    }
}
