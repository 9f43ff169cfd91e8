using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tintline.Engine.Audio;

namespace Tintline.RaylibHost;

/// <summary>
/// Plays the engine's mix through a raylib audio stream whose callback pulls from <see cref="AudioMixer.Render"/>
/// on the device's thread. Without a sound device (CI, Xvfb) raylib's audio is a silent no-op, so the mixer
/// stays in its silent mode, where sources still advance by the frame clock. When the mix goes to a WAV file
/// (--audio-out) the device is not opened at all.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IDisposable
{
    /// <summary>Frames per stream buffer: about 21 ms at 48 kHz, two of them in flight.</summary>
    public const int BufferFrames = 1024;

    static volatile AudioMixer? active;
    static Log? activeLog;
    static int failed;

    readonly GameEngine engine;
    AudioStream stream;
    bool open;

    RaylibAudioOutput(GameEngine engine) => this.engine = engine;

    /// <summary>Whether a sound device is playing the mix.</summary>
    public bool IsPlaying => open;

    public static RaylibAudioOutput Open(GameEngine engine)
    {
        var output = new RaylibAudioOutput(engine);
        if (engine.Audio.Mode == AudioRenderMode.GameThread) return output;
        if (!MayHaveDevice(Environment.GetEnvironmentVariable, "/proc/asound/cards"))
        {
            engine.Log.Info("No sound card or sound server found; the game runs without sound.");
            return output;
        }
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            engine.Log.Info("No sound device could be opened; the game runs without sound.");
            return output;
        }
        // The callback is asked for a whole buffer at a time; the default size is raylib's own otherwise.
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        output.stream = Raylib.LoadAudioStream(AudioMixer.SampleRate, 32, 2);
        if (!Raylib.IsAudioStreamValid(output.stream))
        {
            engine.Log.Warning("The sound device opened but no audio stream could be created; the game runs without sound.");
            Raylib.CloseAudioDevice();
            return output;
        }
        engine.Audio.UseStream();
        activeLog = engine.Log;
        failed = 0;
        active = engine.Audio;
        Raylib.SetAudioStreamCallback(output.stream, &Fill);
        Raylib.PlayAudioStream(output.stream);
        output.open = true;
        engine.Log.Info($"Sound: {AudioMixer.SampleRate} Hz stereo, {BufferFrames}-frame buffers.");
        return output;
    }

    /// <summary>
    /// Whether opening a sound device is worth trying. Without one, the sound library prints some 35 lines of
    /// errors on the terminal before it gives up, so a machine with no card and no sound server is not asked.
    /// </summary>
    public static bool MayHaveDevice(Func<string, string?> env, string cardsFile)
    {
        if (!OperatingSystem.IsLinux()) return true;
        // A sound server, or a sound configuration of the player's own, may play without a card of this machine.
        if (!string.IsNullOrEmpty(env("PULSE_SERVER")) || !string.IsNullOrEmpty(env("ALSA_CONFIG_PATH"))) return true;
        if (env("XDG_RUNTIME_DIR") is { Length: > 0 } runtime
            && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
            return true;
        try
        {
            var cards = File.ReadAllText(cardsFile);
            return cards.Trim().Length > 0 && !cards.Contains("no soundcards", StringComparison.Ordinal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Fill(void* buffer, uint frames)
    {
        var span = new Span<float>(buffer, checked((int)frames * 2));
        var mixer = active;
        if (mixer == null) { span.Clear(); return; }
        try { mixer.Render(span); }
        catch (Exception e)
        {
            // Nothing may escape into native code; a broken mix goes quiet and says why once.
            span.Clear();
            if (Interlocked.Exchange(ref failed, 1) == 0)
            {
                active = null;
                activeLog?.Error($"Mixing failed; sound is off until the game restarts: {e}");
            }
        }
    }

    public void Dispose()
    {
        if (!open) return;
        open = false;
        active = null;
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
        engine.Log.Info($"Sound closed after {engine.Audio.RenderedFrames / (double)AudioMixer.SampleRate:0.0} s of mixed audio.");
        engine.Audio.UseSilent();
        activeLog = null;
    }
}
