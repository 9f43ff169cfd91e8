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
    /// <summary>Changed since the last save.</summary>
    bool IsDirty { get; }
    IReadOnlyCollection<string> Keys { get; }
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
        }
    }

    public bool HasKey(string key)
    {
        lock (gate) return values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        lock (gate) IsDirty |= values.Remove(key);
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            IsDirty |= values.Count > 0;
            values.Clear();
        }
    }

    public void Save()
    {
        lock (gate)
        {
            Write();
            SaveCount++;
            IsDirty = false;
        }
    }

    protected virtual void Write() { }
}

/// <summary>
/// Settings in one JSON file, a flat object of numbers and strings. Every save replaces the file atomically
/// (temporary file, flush to disk, rename), so a crash leaves either the old or the new file. A file that
/// cannot be read is moved aside with a warning and the game goes on with defaults.
/// </summary>
public sealed class JsonFileSettings : MemorySettings
{
    readonly Log log;

    public JsonFileSettings(string path, Log log)
    {
        FilePath = path;
        this.log = log;
        Load();
    }

    public string FilePath { get; }
    /// <summary>Where an unreadable file was moved, if it was.</summary>
    public string? MovedAsidePath { get; private set; }

    void Load()
    {
        if (!File.Exists(FilePath)) return;
        string text;
        try
        {
            text = File.ReadAllText(FilePath, Encoding.UTF8);
        }
        catch (IOException e)
        {
            log.Warning($"Stored settings could not be read from {FilePath}: {e.Message}");
            return;
        }
        try
        {
            Parse(text);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidDataException)
        {
            values.Clear();
            var aside = $"{FilePath}.unreadable-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
            for (int n = 1; File.Exists(aside); n++) aside = $"{FilePath}.unreadable-{DateTime.UtcNow:yyyyMMdd-HHmmss}-{n}";
            File.Move(FilePath, aside);
            MovedAsidePath = aside;
            log.Warning($"Stored settings in {FilePath} are unreadable ({e.Message}); moved aside to {aside}, starting with defaults.");
        }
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

    protected override void Write()
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(FilePath))!;
        Directory.CreateDirectory(dir);
        var tmp = Path.Combine(dir, $".{Path.GetFileName(FilePath)}.{Environment.ProcessId}.tmp");
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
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
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, FilePath, overwrite: true);
    }

    /// <summary>Floats always carry a decimal point so that they read back as floats.</summary>
    static string FormatFloat(float f)
    {
        if (!float.IsFinite(f)) f = 0f; // JSON has no NaN or infinity
        var s = f.ToString("R", CultureInfo.InvariantCulture);
        return s.IndexOfAny(['.', 'E', 'e']) < 0 ? s + ".0" : s;
    }
}
