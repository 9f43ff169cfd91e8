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
/// (replacing the older one) and a new file starts.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    readonly string path;
    readonly long maxBytes;
    FileStream? stream;
    long size;

    public FileLogSink(string path, long maxBytes = 1 << 20)
    {
        this.path = path;
        this.maxBytes = maxBytes;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        Open();
    }

    public string FilePath => path;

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
        if (size + bytes.Length > maxBytes && size > 0)
        {
            Rotate();
            Open();
        }
        stream!.Write(bytes);
        stream.Flush();
        size += bytes.Length;
    }

    public void Dispose()
    {
        stream?.Dispose();
        stream = null;
    }
}
