using System.Buffers.Binary;
using System.Diagnostics;

namespace Tintline.Engine.Audio;

/// <summary>
/// Rendered songs kept on disk by the hash of their text (and the renderer's version), as 16-bit stereo,
/// so the second load of a scene reads a file instead of synthesizing. A damaged or foreign file is
/// rendered again and replaced.
/// </summary>
public sealed class SongCache
{
    static ReadOnlySpan<byte> Magic => "TLSONG01"u8;
    const int HeaderBytes = 8 + 4 + 4 + 4;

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

    /// <summary>Whether the last <see cref="Load"/> came from the cache.</summary>
    public bool LastWasCached { get; private set; }
    public double LastSeconds { get; private set; }

    public string? PathFor(Song song) =>
        Folder == null ? null : Path.Combine(Folder, $"{song.ContentHash[..32]}-v{SongRenderer.Version}.pcm");

    public AudioClip Load(Song song)
    {
        var watch = Stopwatch.StartNew();
        var path = PathFor(song);
        AudioClip? clip = null;
        if (path != null && File.Exists(path))
        {
            clip = TryRead(path, song);
            if (clip == null) Log?.Warning($"Song cache file {path} is damaged; rendering \"{song.Title}\" again.");
        }
        LastWasCached = clip != null;
        if (clip == null)
        {
            clip = SongRenderer.Render(song);
            if (path != null) TryWrite(path, clip);
        }
        LastSeconds = watch.Elapsed.TotalSeconds;
        return clip;
    }

    static AudioClip? TryRead(string path, Song song)
    {
        try
        {
            var data = File.ReadAllBytes(path);
            if (data.Length < HeaderBytes || !data.AsSpan(0, 8).SequenceEqual(Magic)) return null;
            int rate = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(8));
            int channels = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(12));
            int frames = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(16));
            if (channels != 2 || rate != AudioMixer.SampleRate || frames < 0) return null;
            long expected = HeaderBytes + (long)frames * channels * 2;
            if (data.Length != expected) return null;
            var samples = new float[frames * channels];
            var body = data.AsSpan(HeaderBytes);
            for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(body.Slice(2 * i)) / 32768f;
            return new AudioClip(song.Title.Length > 0 ? song.Title : song.SourceName, samples, channels, rate);
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    void TryWrite(string path, AudioClip clip)
    {
        string temp = path + $".{Environment.ProcessId}.tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var data = new byte[HeaderBytes + clip.Samples.Length * 2];
            Magic.CopyTo(data);
            BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(8), clip.SampleRate);
            BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(12), clip.Channels);
            BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(16), clip.Frames);
            var body = data.AsSpan(HeaderBytes);
            for (int i = 0; i < clip.Samples.Length; i++)
                BinaryPrimitives.WriteInt16LittleEndian(body.Slice(2 * i), (short)Math.Clamp(MathF.Round(clip.Samples[i] * 32768f), -32768, 32767));
            File.WriteAllBytes(temp, data);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log?.Warning($"Song cache file {path} could not be written ({e.Message}); the song will be rendered again next time.");
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
