using System.Text;

namespace Tintline.Engine.Platform;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogLine(LogLevel Level, string Text, DateTime Utc)
{
    public override string ToString() => $"[{LevelName(Level)}] {Text}";

    public static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Info => "info",
        LogLevel.Warning => "warning",
        _ => "error",
    };
}

public interface ILogSink
{
    void Write(in LogLine line);
}

/// <summary>The engine's log: information, warning and error lines sent to every sink.</summary>
public sealed class Log
{
    readonly List<ILogSink> sinks = new();
    readonly object gate = new();

    public Log(params ILogSink[] sinks) => this.sinks.AddRange(sinks);

    public void AddSink(ILogSink sink)
    {
        lock (gate) sinks.Add(sink);
    }

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text, DateTime.UtcNow);
        lock (gate)
            foreach (var s in sinks)
            {
                try { s.Write(line); }
                catch (IOException) { } // a full disk must not stop the game
            }
    }
}

public sealed class StderrLogSink : ILogSink
{
    public LogLevel MinimumLevel { get; init; } = LogLevel.Info;

    public void Write(in LogLine line)
    {
        if (line.Level < MinimumLevel) return;
        Console.Error.WriteLine(line.ToString());
    }
}

/// <summary>
/// Appends to a log file, kept to a bounded size: when it grows past the limit it becomes "NAME.1"
/// (replacing the older one) and a new file starts. A file that cannot be opened, rotated or written (no
/// permission, a folder in its place, a read-only or full disk) never stops the game: the sink says so once
/// through its fallback (stderr, which the game's log writes to anyway) and stops writing the file for the run.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    readonly string path;
    readonly long maxBytes;
    readonly ILogSink fallback;
    FileStream? stream;
    long size;

    public FileLogSink(string path, long maxBytes = 1 << 20, ILogSink? fallback = null)
    {
        this.path = path;
        this.maxBytes = maxBytes;
        this.fallback = fallback ?? new StderrLogSink();
        Attempt(() =>
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            Open();
        });
    }

    public string FilePath => path;

    /// <summary>Why the file is no longer written, once it is not.</summary>
    public string? Failure { get; private set; }

    void Open()
    {
        if (File.Exists(path) && new FileInfo(path).Length >= maxBytes) Rotate();
        stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        size = stream.Length;
    }

    void Rotate()
    {
        stream?.Dispose();
        stream = null;
        File.Move(path, path + ".1", overwrite: true);
    }

    public void Write(in LogLine line)
    {
        if (stream == null) return;
        var bytes = Encoding.UTF8.GetBytes($"{line.Utc:yyyy-MM-ddTHH:mm:ss.fffZ} {line}\n");
        Attempt(() =>
        {
            if (size + bytes.Length > maxBytes && size > 0)
            {
                Rotate();
                Open();
            }
            stream!.Write(bytes);
            stream.Flush();
            size += bytes.Length;
        });
    }

    void Attempt(Action act)
    {
        if (Failure != null) return;
        try { act(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Failure = e.Message;
            try { stream?.Dispose(); }
            catch (IOException) { } // the unwritten tail is lost with the file; the lines still reach stderr
            stream = null;
            fallback.Write(new LogLine(LogLevel.Warning,
                $"The log file {path} cannot be written ({e.Message}); the log goes to stderr only for this run.", DateTime.UtcNow));
        }
    }

    public void Dispose()
    {
        try { stream?.Dispose(); }
        catch (IOException) { }
        stream = null;
    }
}
