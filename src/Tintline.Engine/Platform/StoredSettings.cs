using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Tintline.Engine.Platform;

/// <summary>The persistent key/value store of integers, floats and texts.</summary>
public interface IStoredSettings
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
    /// <summary>Writes the settings to their storage now.</summary>
    void Save();
    /// <summary>The last save as the game ends: tried even when an earlier write failed and nothing changed since.</summary>
    void SaveBeforeExit();
    /// <summary>Changed since the last save.</summary>
    bool IsDirty { get; }
    IReadOnlyCollection<string> Keys { get; }
    /// <summary>What the player should be told about the storage (it cannot be read or written), once: the first call takes it.</summary>
    string? TakeNotice();
}

/// <summary>Settings held in memory only (tests); typed values as the file keeps them.</summary>
public class MemorySettings : IStoredSettings
{
    protected readonly SortedDictionary<string, object> values = new(StringComparer.Ordinal);
    protected readonly object gate = new();

    public int SaveCount { get; private set; }
    public bool IsDirty { get; protected set; }

    public IReadOnlyCollection<string> Keys
    {
        get { lock (gate) return values.Keys.ToArray(); }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate) return values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate)
        {
            if (!values.TryGetValue(key, out var v)) return defaultValue;
            return v switch
            {
                float f => f,
                int i => i,
                _ => defaultValue,
            };
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate) return values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, value);
    public void SetFloat(string key, float value) => Set(key, value);
    public void SetString(string key, string value) => Set(key, value ?? "");

    void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            values[key] = value;
            IsDirty = true;
            Changed();
        }
    }

    public bool HasKey(string key)
    {
        lock (gate) return values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        lock (gate)
        {
            if (!values.Remove(key)) return;
            IsDirty = true;
            Changed();
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            if (values.Count == 0) return;
            values.Clear();
            IsDirty = true;
            Changed();
        }
    }

    /// <summary>A value changed.</summary>
    protected virtual void Changed() { }

    public virtual void SaveBeforeExit()
    {
        if (IsDirty) Save();
    }

    public void Save()
    {
        lock (gate)
        {
            if (!Write()) return;
            SaveCount++;
            IsDirty = false;
        }
    }

    /// <summary>Stores the values; false when they could not be (they stay changed).</summary>
    protected virtual bool Write() => true;

    public virtual string? TakeNotice() => null;
}

/// <summary>How the settings file meets the disk. Tests put a failing one in its place.</summary>
public class SettingsDisk
{
    public virtual string ReadAllText(string path) => File.ReadAllText(path, Encoding.UTF8);

    public virtual Stream Create(string path) => new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);

    /// <summary>Puts the written temporary file in place of the old one, and makes the swap itself durable.</summary>
    public virtual void Replace(string temporary, string path) => AtomicFile.Replace(temporary, path);
}

/// <summary>
/// Settings in one JSON file, a flat object of numbers and strings. Every save replaces the file atomically
/// (temporary file, flush to disk, rename, folder synced), so a crash leaves either the old or the new file.
/// A file that cannot be parsed is moved aside with a warning and the game goes on with defaults; a file
/// that cannot be opened is left as it is and nothing is saved in this run. A save that fails is reported
/// once and tried again at the next change; no save throws.
/// </summary>
public sealed class JsonFileSettings : MemorySettings
{
    readonly Log log;
    readonly SettingsDisk disk;
    // Nothing is written in this run: the file there could not be opened, and must stay as it is.
    bool inMemoryOnly;
    // The last write failed and nothing changed since: a save now would fail the same way.
    bool failedUnchanged;
    bool writeFailing;
    string? notice;
    bool told;

    public JsonFileSettings(string path, Log log, SettingsDisk? disk = null)
    {
        FilePath = path;
        this.log = log;
        this.disk = disk ?? new SettingsDisk();
        RemoveStaleTemporaryFiles();
        Load();
    }

    public string FilePath { get; }
    /// <summary>Where an unreadable file was moved, if it was.</summary>
    public string? MovedAsidePath { get; private set; }
    /// <summary>The file could not be opened: the settings live in memory only and no save writes them.</summary>
    public bool InMemoryOnly => inMemoryOnly;

    string Folder => Path.GetDirectoryName(Path.GetFullPath(FilePath))!;
    string TemporaryPrefix => $".{Path.GetFileName(FilePath)}.";

    public override string? TakeNotice()
    {
        lock (gate)
        {
            if (told || notice == null) return null;
            told = true;
            return notice;
        }
    }

    void Tell(string text)
    {
        if (!told) notice ??= text;
    }

    /// <summary>A run killed in the middle of a save leaves its temporary file; one whose game no longer runs is removed.</summary>
    void RemoveStaleTemporaryFiles()
    {
        string[] found;
        try
        {
            if (!Directory.Exists(Folder)) return;
            found = Directory.GetFiles(Folder, TemporaryPrefix + "*.tmp");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        var started = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        foreach (var file in found)
        {
            var middle = Path.GetFileName(file)[TemporaryPrefix.Length..^".tmp".Length];
            if (!int.TryParse(middle, NumberStyles.None, CultureInfo.InvariantCulture, out var pid)) continue;
            try
            {
                // A file older than this run cannot be a save in progress, even if its number now names a running process.
                if (ProcessRuns(pid) && File.GetLastWriteTimeUtc(file) >= started) continue;
                File.Delete(file);
                log.Info($"Removed {file}, left by a run that stopped in the middle of a save.");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Warning($"A temporary settings file left by an earlier run could not be removed ({file}: {e.Message}).");
            }
        }
    }

    static bool ProcessRuns(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException) { return false; }
    }

    void Load()
    {
        if (!Path.Exists(FilePath)) return;
        string text;
        try
        {
            // A folder in its place opens as nothing; it is not overwritten either.
            if (Directory.Exists(FilePath)) throw new IOException("it is a folder");
            text = disk.ReadAllText(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            KeepInMemory($"cannot be opened ({e.Message})");
            return;
        }
        try
        {
            Parse(text);
        }
        // InvalidOperationException: a text holding half of a surrogate pair.
        catch (Exception e) when (e is JsonException or FormatException or InvalidDataException or InvalidOperationException)
        {
            values.Clear();
            var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            var aside = $"{FilePath}.unreadable-{stamp}";
            for (int n = 1; Path.Exists(aside); n++) aside = $"{FilePath}.unreadable-{stamp}-{n}";
            try
            {
                File.Move(FilePath, aside);
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                KeepInMemory($"are unreadable ({e.Message}) and could not be moved aside ({moveError.Message})");
                return;
            }
            MovedAsidePath = aside;
            log.Warning($"Stored settings in {FilePath} are unreadable ({e.Message}); moved aside to {aside}, starting with defaults.");
        }
    }

    void KeepInMemory(string why)
    {
        values.Clear();
        inMemoryOnly = true;
        log.Error($"Stored settings in {FilePath} {why}; the game runs with settings in memory and nothing will be saved in this run. The file is left as it is.");
        Tell($"Your settings file cannot be read ({FilePath}). The game runs without it: nothing will be saved in this run, and the file is left as it is.");
    }

    void Parse(string text)
    {
        using var doc = JsonDocument.Parse(text);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the root is not an object");
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            switch (p.Value.ValueKind)
            {
                case JsonValueKind.String:
                    values[p.Name] = p.Value.GetString()!;
                    break;
                case JsonValueKind.Number:
                    var raw = p.Value.GetRawText();
                    if (raw.IndexOfAny(['.', 'e', 'E']) < 0 && p.Value.TryGetInt32(out var i)) values[p.Name] = i;
                    else values[p.Name] = float.Parse(raw, NumberStyles.Float, CultureInfo.InvariantCulture);
                    break;
                default:
                    log.Warning($"Stored setting \"{p.Name}\" is neither a number nor a text; ignored.");
                    break;
            }
        }
    }

    protected override bool Write()
    {
        if (inMemoryOnly) return true; // said at the start: nothing is saved in this run
        if (failedUnchanged) return false;
        var tmp = AtomicFile.TemporaryPath(FilePath);
        try
        {
            Directory.CreateDirectory(Folder);
            using (var fs = disk.Create(tmp))
            {
                using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
                {
                    w.WriteStartObject();
                    foreach (var (k, v) in values)
                    {
                        w.WritePropertyName(k);
                        switch (v)
                        {
                            case int i: w.WriteNumberValue(i); break;
                            case float f: w.WriteRawValue(FormatFloat(f)); break;
                            case string s: w.WriteStringValue(s); break;
                        }
                    }
                    w.WriteEndObject();
                }
                if (fs is FileStream file) file.Flush(flushToDisk: true);
                else fs.Flush();
            }
            disk.Replace(tmp, FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(tmp); }
            catch (Exception left) when (left is IOException or UnauthorizedAccessException) { }
            failedUnchanged = true;
            if (!writeFailing)
            {
                writeFailing = true;
                log.Error($"Stored settings could not be written to {FilePath} ({e.Message}); they are kept while the game runs and written again at the next change.");
                Tell($"Your settings and progress could not be saved ({e.Message}). They are kept while the game runs, and saving is tried again at the next change.");
            }
            return false;
        }
        if (writeFailing)
        {
            writeFailing = false;
            log.Info($"Stored settings are written to {FilePath} again.");
        }
        return true;
    }

    protected override void Changed() => failedUnchanged = false;

    // Room may have been made since the failure: the game's last chance to keep what it holds.
    public override void SaveBeforeExit()
    {
        failedUnchanged = false;
        if (IsDirty) Save();
    }

    /// <summary>Floats always carry a decimal point so that they read back as floats.</summary>
    static string FormatFloat(float f)
    {
        if (!float.IsFinite(f)) f = 0f; // JSON has no NaN or infinity
        var s = f.ToString("R", CultureInfo.InvariantCulture);
        return s.IndexOfAny(['.', 'E', 'e']) < 0 ? s + ".0" : s;
    }
}
