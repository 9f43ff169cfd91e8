using System.Diagnostics;
using System.Globalization;

namespace Tintline.Engine.Audio;

/// <summary>
/// The loudness gain of songs whose file does not carry it (a song being written, a level maker's song),
/// kept on disk by the hash of the song's text and the renderer's version: a few bytes a song, so a song
/// is measured once. Everything else in the folder (rendered songs kept by older versions, figures of old
/// texts beyond the newest <see cref="MaxEntries"/>) is deleted when the cache is first used.
/// </summary>
public sealed class SongCache
{
    /// <summary>Gain entries kept; the least recently used go first.</summary>
    public const int MaxEntries = 64;
    const string Extension = ".gain";

    public SongCache(string? folder, Log? log = null)
    {
        Folder = folder;
        Log = log;
    }

    /// <summary>The cache folder of the engine's user paths, or no disk cache when there are none (tests).</summary>
    public static SongCache For(GameEngine engine) =>
        new(engine.Paths is { } p ? Path.Combine(p.CacheDir, "songs") : null, engine.Log);

    public string? Folder { get; }
    Log? Log { get; }
    bool pruned;

    /// <summary>Where the last <see cref="Gain"/> came from: the song file, this cache, or a measurement.</summary>
    public GainSource LastSource { get; private set; }
    public double LastSeconds { get; private set; }

    public string? PathFor(Song song) =>
        Folder == null ? null : Path.Combine(Folder, $"{song.ContentHash[..32]}-v{SongRenderer.Version}{Extension}");

    /// <summary>The song's loudness gain: the one its file gives, the one kept here, or measured now (and kept).</summary>
    public float Gain(Song song)
    {
        var watch = Stopwatch.StartNew();
        Prune();
        float gain;
        var path = song.DeclaredGain == null ? PathFor(song) : null;
        if (song.DeclaredGain is { } declared)
        {
            gain = declared;
            LastSource = GainSource.SongFile;
        }
        else if (path != null && TryRead(path) is { } kept)
        {
            gain = kept;
            LastSource = GainSource.Cache;
            Touch(path);
        }
        else
        {
            gain = SongRenderer.MeasureGain(song);
            LastSource = GainSource.Measured;
            if (path != null) TryWrite(path, gain);
        }
        LastSeconds = watch.Elapsed.TotalSeconds;
        return gain;
    }

    float? TryRead(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            var text = File.ReadAllText(path).Trim();
            if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var g) && float.IsFinite(g) && g > 0 && g <= 8) return g;
            Log?.Warning($"Song cache file {path} is damaged; the song's loudness is measured again.");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    void TryWrite(string path, float gain)
    {
        string temp = path + $".{Environment.ProcessId}.tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(temp, gain.ToString("R", CultureInfo.InvariantCulture));
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log?.Warning($"Song cache file {path} could not be written ({e.Message}); the song will be measured again next time.");
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    static void Touch(string path)
    {
        try { File.SetLastWriteTimeUtc(path, DateTime.UtcNow); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Deletes what the cache no longer needs, once per cache: other files, then the oldest entries past <see cref="MaxEntries"/>.</summary>
    public void Prune()
    {
        if (pruned || Folder == null || !Directory.Exists(Folder)) return;
        pruned = true;
        string current = $"-v{SongRenderer.Version}{Extension}";
        try
        {
            var entries = new List<FileInfo>();
            foreach (var f in new DirectoryInfo(Folder).EnumerateFiles())
            {
                // Files of another copy still being written are left to it.
                if (f.Name.EndsWith(".tmp", StringComparison.Ordinal) && DateTime.UtcNow - f.LastWriteTimeUtc < TimeSpan.FromMinutes(5)) continue;
                if (f.Name.EndsWith(current, StringComparison.Ordinal)) entries.Add(f);
                else Delete(f);
            }
            foreach (var f in entries.OrderByDescending(f => f.LastWriteTimeUtc).Skip(MaxEntries)) Delete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log?.Warning($"Song cache folder {Folder} could not be tidied ({e.Message}).");
        }
    }

    void Delete(FileInfo f)
    {
        try { f.Delete(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log?.Warning($"Song cache file {f.FullName} could not be deleted ({e.Message}).");
        }
    }
}

/// <summary>Where a song's loudness gain came from.</summary>
public enum GainSource { SongFile, Cache, Measured }
