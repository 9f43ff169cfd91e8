/*
 * Stores float audio as WAV and loads WAV files back as clips. The writer first puts down a header
 * with zero sizes, then appends samples in Write; PatchHeader rewrites the header after about five
 * seconds of new audio and again on Dispose, so the sizes on disk lag behind the samples in
 * between. The reader loads the whole file, walks its chunks and builds a clip from the first data
 * chunk, using the format chunk that came before it.
 */
using System.Buffers.Binary;

namespace Tintline.Engine.Audio;

/// <summary>
/// Writes stereo 32-bit float WAV as the mix comes in; the header's sizes are filled in when it is closed,
/// and again every few seconds so a killed run still leaves a readable file.
/// </summary>
public sealed class WavFileWriter : IAudioSink, IDisposable
{
    readonly FileStream stream;
    readonly int channels;
    readonly int sampleRate;
    /// <summary>
    /// Scratch space for one Write call, 8192 floats at first; it grows to the largest block seen
    /// and is reused.
    /// </summary>
    byte[] bytes = new byte[4096 * 8];
    /// <summary>
    /// Counts sample bytes only, without the header; lastPatch holds its value at the latest header
    /// rewrite.
    /// </summary>
    long dataBytes;
    long lastPatch;

    public WavFileWriter(string path, int sampleRate = AudioMixer.SampleRate, int channels = 2)
    {
        Path = path;
        this.sampleRate = sampleRate;
        this.channels = channels;
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Create empties an existing file, and FileShare.Read lets other programs open it for
        // reading while it grows.
        stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        // Reserves the 58 header bytes, so later rewrites replace them without moving any samples.
        stream.Write(Header(0));
    }

    public string Path { get; }
    public long FramesWritten => dataBytes / (4 * channels);

    public void Write(ReadOnlySpan<float> interleaved)
    {
        int need = interleaved.Length * 4;
        if (bytes.Length < need) bytes = new byte[need];
        for (int i = 0; i < interleaved.Length; i++)
            BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(4 * i), interleaved[i]);
        stream.Write(bytes, 0, need);
        dataBytes += need;
        // Five seconds of audio in bytes: 1,920,000 for stereo at 48000 Hz. The first block that
        // passes this triggers the rewrite.
        if (dataBytes - lastPatch > sampleRate * channels * 4 * 5L) PatchHeader();
    }

    void PatchHeader()
    {
        // The write position must be put back afterwards, or the next samples would overwrite the
        // start of the file.
        long at = stream.Position;
        stream.Position = 0;
        stream.Write(Header(dataBytes));
        stream.Position = at;
        // Pushes buffered bytes out to the system, so they outlast a killed process.
        stream.Flush();
        lastPatch = dataBytes;
    }

    // RIFF, an 18-byte fmt chunk (float needs the extension size field), a fact chunk, then data.
    const int HeaderBytesFloat = 58;

    /// <summary>
    /// The 58 bytes are 12 for RIFF and WAVE, 26 for fmt, 12 for fact and 8 for the data chunk's id
    /// and size.
    /// </summary>
    byte[] Header(long data)
    {
        var h = new byte[HeaderBytesFloat];
        // WAV sizes are 32-bit. The cap leaves room for the 50 added below, so the RIFF size
        // cannot wrap around; beyond it the stated size stays put while the samples go on.
        uint size = (uint)Math.Min(uint.MaxValue - 128, data);
        "RIFF"u8.CopyTo(h);
        // Counts everything after the first eight bytes: 50 header bytes plus the data.
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(4), HeaderBytesFloat - 8 + size);
        "WAVE"u8.CopyTo(h.AsSpan(8));
        "fmt "u8.CopyTo(h.AsSpan(12));
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(16), 18);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(20), 3); // IEEE float
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(22), (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(24), (uint)sampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(28), (uint)(sampleRate * channels * 4));
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(32), (ushort)(channels * 4));
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(34), 32);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(36), 0);
        "fact"u8.CopyTo(h.AsSpan(38));
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(42), 4);
        // Sample frames, not single values: 1,920,000 bytes of stereo are 240,000 frames.
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(46), size / (uint)(4 * channels));
        "data"u8.CopyTo(h.AsSpan(50));
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(54), size);
        return h;
    }

    public void Dispose()
    {
        // Must come before the stream closes; it records what was written since the last rewrite.
        PatchHeader();
        stream.Dispose();
    }

    /// <summary>Writes a clip to a WAV file in one go.</summary>
    public static void Save(string path, AudioClip clip)
    {
        // The using disposes the writer on return, which puts the final sizes in the header.
        using var w = new WavFileWriter(path, clip.SampleRate, clip.Channels);
        w.Write(clip.Samples);
    }
}

/// <summary>Reads the WAV files this game writes (and plain 16-bit PCM ones).</summary>
public static class WavFileReader
{
    public static AudioClip Read(string path)
    {
        var data = File.ReadAllBytes(path);
        var name = System.IO.Path.GetFileNameWithoutExtension(path);
        // The length test comes first so that the slices after it stay inside the array.
        if (data.Length < 12 || !data.AsSpan(0, 4).SequenceEqual("RIFF"u8) || !data.AsSpan(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"{path}: not a WAV file.");
        // Zeros mean no fmt chunk has been seen, so a data chunk that comes first is rejected as
        // format 0.
        int format = 0, channels = 0, rate = 0, bits = 0;
        int at = 12;
        while (at + 8 <= data.Length)
        {
            var id = data.AsSpan(at, 4);
            int size = (int)BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(at + 4));
            int body = at + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(body));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(body + 2));
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(body + 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(body + 14));
            }
            else if (id.SequenceEqual("data"u8))
            {
                // A file cut short may state more data than it holds; only the bytes present are
                // read.
                size = Math.Min(size, data.Length - body);
                float[] samples;
                if (format == 3 && bits == 32)
                {
                    samples = new float[size / 4];
                    for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadSingleLittleEndian(data.AsSpan(body + 4 * i));
                }
                else if (format == 1 && bits == 16)
                {
                    samples = new float[size / 2];
                    // Maps -32768 to -1 and 32767 to just under 1.
                    for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(data.AsSpan(body + 2 * i)) / 32768f;
                }
                else throw new InvalidDataException($"{path}: only 32-bit float and 16-bit PCM WAV files are read (format {format}, {bits} bits).");
                // Has to precede the remainder below, which would divide by zero for 0 channels.
                if (channels is not (1 or 2)) throw new InvalidDataException($"{path}: {channels} channels; one or two are read.");
                // Drops an incomplete last frame: 7 stereo samples become 6.
                int whole = samples.Length - samples.Length % channels;
                if (whole != samples.Length) Array.Resize(ref samples, whole);
                return new AudioClip(name, samples, channels, rate);
            }
            // Chunks start at even offsets, so an odd size is followed by a pad byte: a 5-byte
            // body at 20 puts the next chunk at 26. Unknown chunks are skipped the same way.
            at = body + size + (size & 1);
        }
        throw new InvalidDataException($"{path}: no audio data found.");
    }
}
