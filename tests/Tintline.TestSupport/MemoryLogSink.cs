/*
 * Appends log lines to a list that tests query; reads and writes lock that list, so lines may come
 * from several threads.
 */
namespace Tintline.TestSupport;

/// <summary>Keeps lines in memory, for tests.</summary>
public sealed class MemoryLogSink : ILogSink
{
    readonly List<LogLine> lines = new();

    public IReadOnlyList<LogLine> Lines
    {
        // The caller gets a copy, so later writes don't disturb an enumeration.
        get { lock (lines) return lines.ToArray(); }
    }

    public IEnumerable<string> Texts(LogLevel? level = null) => Lines.Where(l => level == null || l.Level == level).Select(l => l.Text);

    public bool Contains(string text, LogLevel? level = null) => Texts(level).Contains(text);

    public void Clear()
    {
        lock (lines) lines.Clear();
    }

    public void Write(in LogLine line)
    {
        lock (lines) lines.Add(line);
    }
}
