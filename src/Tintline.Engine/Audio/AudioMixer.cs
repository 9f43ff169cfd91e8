using System.Diagnostics;

namespace Tintline.Engine.Audio;

/// <summary>Receives the mix on the game thread, one frame's worth at a time (the WAV writer).</summary>
public interface IAudioSink
{
    /// <summary>Interleaved stereo floats at <see cref="AudioMixer.SampleRate"/>.</summary>
    void Write(ReadOnlySpan<float> interleaved);
}

/// <summary>Who turns the mix into sound.</summary>
public enum AudioRenderMode
{
    /// <summary>No output: sources still advance by the frame clock (no sound device, tests, headless runs).</summary>
    Silent,
    /// <summary>A device pulls the mix from its own thread through <see cref="AudioMixer.Render"/>.</summary>
    Stream,
    /// <summary>The mix is rendered on the game thread at each frame start and handed to a sink.</summary>
    GameThread,
}

/// <summary>
/// Mixes the sound sources into stereo float at 48 kHz, through a look-ahead limiter.
///
/// Positions belong to the game: at the start of every frame each playing source advances by the frame's
/// real length (capped exactly as the game clock is for that frame) times its pitch. So a
/// source's <see cref="SoundSource.Time"/> is the same with or without a sound device, headless runs are
/// deterministic, and at time scale 1 the music runs exactly with the game clock, slow frames included.
///
/// The audio thread's read heads follow those positions: when a slow frame made the game drop time, the
/// heads jump back by the same amount (with a short crossfade); a slow difference between the device clock
/// and the system clock is trimmed by resampling up to 0.2% faster or slower. The game thread sets
/// parameters under a lock that the audio thread holds for one block of 256 frames; mixing allocates nothing.
/// </summary>
public sealed class AudioMixer
{
    public const int SampleRate = 48000;
    public const int MaxVoices = 64;
    internal const int BlockFrames = 256;
    /// <summary>Declick ramp: 2 ms from silence to full volume.</summary>
    internal const int FadeFrames = 96;
    /// <summary>Errors above this are fixed by a jump instead of by resampling.</summary>
    internal const double JumpSeconds = 0.03;
    const double TrimDeadband = 0.001;
    const double MaxTrim = 0.002;
    const double LeadCreep = 0.02;

    readonly Lock gate = new();
    readonly Voice[] voices = new Voice[MaxVoices];
    readonly List<SoundSource> sources = new();
    readonly float[] mixL = new float[BlockFrames];
    readonly float[] mixR = new float[BlockFrames];
    readonly Limiter limiter = new();
    float[] sinkBuffer = new float[2 * 4096];
    IAudioSink? sink;
    double sinkSeconds;
    long sinkFrames;

    // Clocks: the wall time of the current frame's start as published by the game thread, and the audio
    // thread's smoothed estimate of the wall clock from the count of frames it has rendered.
    double publishedWall;
    long renderedFrames;
    double lead;
    bool leadKnown;

    public AudioMixer()
    {
        for (int i = 0; i < voices.Length; i++) voices[i] = new Voice();
        var watch = Stopwatch.StartNew();
        WallClock = () => watch.Elapsed.TotalSeconds;
    }

    public AudioRenderMode Mode { get; private set; } = AudioRenderMode.Silent;

    /// <summary>Real seconds, read by both threads; replaceable so tests can run a simulated device.</summary>
    public Func<double> WallClock { get; set; }

    /// <summary>Frames the audio thread has rendered since the stream started.</summary>
    public long RenderedFrames => Interlocked.Read(ref renderedFrames);

    public int ActiveVoiceCount
    {
        get
        {
            lock (gate)
            {
                int n = 0;
                foreach (var v in voices) if (v.inUse) n++;
                return n;
            }
        }
    }

    /// <summary>The limiter's gain on the last rendered frame (1 = not limiting).</summary>
    public float LimiterGain => limiter.CurrentGain;

    // Outputs ------------------------------------------------------------------------------

    /// <summary>A device will pull the mix through <see cref="Render"/> from its own thread.</summary>
    public void UseStream()
    {
        lock (gate)
        {
            ResetRenderSide();
            sink = null;
            Mode = AudioRenderMode.Stream;
        }
    }

    /// <summary>The mix is rendered at each frame start on the game thread and written to the sink.</summary>
    public void UseSink(IAudioSink target)
    {
        ArgumentNullException.ThrowIfNull(target);
        lock (gate)
        {
            ResetRenderSide();
            sink = target;
            sinkSeconds = 0;
            sinkFrames = 0;
            Mode = AudioRenderMode.GameThread;
        }
    }

    public void UseSilent()
    {
        lock (gate)
        {
            sink = null;
            Mode = AudioRenderMode.Silent;
            ResetRenderSide();
        }
    }

    void ResetRenderSide()
    {
        foreach (var v in voices)
        {
            v.seenGeneration = -1;
            v.headActive = false;
            v.tailGain = 0;
        }
        limiter.Reset();
        leadKnown = false;
        Interlocked.Exchange(ref renderedFrames, 0);
    }

    // Game side ------------------------------------------------------------------------------

    /// <summary>Called by the engine at the start of every frame, before any component runs.</summary>
    internal void BeginFrame(double unscaledSeconds, double maximumDelta)
    {
        if (!double.IsFinite(unscaledSeconds) || unscaledSeconds < 0) unscaledSeconds = 0;
        double dt = Math.Min(unscaledSeconds, maximumDelta);
        lock (gate)
        {
            for (int i = 0; i < sources.Count; i++) Pull(sources[i]);
            if (Mode != AudioRenderMode.Silent)
                foreach (var v in voices)
                    if (v.inUse) v.clip?.EnsureFilling();
            if (Mode == AudioRenderMode.GameThread && sink != null)
            {
                // Whole frames, with the rounding carried, so a long run keeps exact time.
                sinkSeconds += dt;
                long target = (long)Math.Round(sinkSeconds * SampleRate);
                int frames = (int)(target - sinkFrames);
                sinkFrames = target;
                if (frames > 0)
                {
                    if (sinkBuffer.Length < 2 * frames) sinkBuffer = new float[2 * frames];
                    WaitForSamples(frames);
                    RenderLocked(sinkBuffer.AsSpan(0, 2 * frames));
                    sink.Write(sinkBuffer.AsSpan(0, 2 * frames));
                }
            }
            foreach (var v in voices) if (v.inUse) AdvanceGameSide(v, dt);
            publishedWall = WallClock();
            FreeFinished();
        }
    }

    /// <summary>
    /// Called by the engine at the end of every frame: volume, pitch and loop set during the frame reach the
    /// audio thread now, and the next frame start advances the game side with the same values.
    /// </summary>
    internal void EndFrame()
    {
        lock (gate)
            for (int i = 0; i < sources.Count; i++) Pull(sources[i]);
    }

    /// <summary>
    /// A file of the mix follows the game clock exactly, however fast the run goes: before mixing, the game
    /// thread waits for the songs being filled in to reach past everything this mix can read.
    /// </summary>
    void WaitForSamples(int frames)
    {
        foreach (var v in voices)
        {
            if (!v.inUse) continue;
            double reach = (frames + 2 * Resampler.ReachFrames) * (double)SoundSource.MaxPitch;
            double lead = Math.Abs(v.lead) * SampleRate;
            Wait(v.clip, v.gamePos + lead + reach);
            if (v.headActive) Wait(v.headClip, v.headPos + reach);
            if (v.tailGain > 0) Wait(v.tailClip, v.tailPos + reach);
        }

        static void Wait(AudioClip? clip, double through)
        {
            if (clip == null || clip.IsComplete) return;
            // A looping song may wrap to its start: all of it is needed then, which comes to the same near its end.
            clip.WaitReady((long)Math.Ceiling(through) + 1);
        }
    }

    static void AdvanceGameSide(Voice v, double dt)
    {
        if (!v.playing || v.clip == null) return;
        var pitchFrom = v.owner ?? v;
        if (pitchFrom.paused) return;
        v.gamePos += dt * pitchFrom.pitch * v.clip.SampleRate;
        int n = v.clip.Frames;
        if (v.gamePos < n) return;
        if (v.loop && n > 0 && !v.IsOneShot) v.gamePos %= n;
        else
        {
            v.playing = false;
            v.gamePos = 0;
        }
    }

    void FreeFinished()
    {
        foreach (var v in voices)
        {
            if (!v.inUse) continue;
            bool gameDone = v.IsOneShot ? !v.playing || v.owner is { inUse: false } : v.releasing;
            if (!gameDone) continue;
            if (Mode == AudioRenderMode.Silent || (v.seenGeneration == v.generation && v.RenderIdle)) v.Reset();
        }
    }

    /// <summary>Copies the component's fields into its voice, clamped to their ranges.</summary>
    static void Pull(SoundSource s)
    {
        var v = s.voice;
        if (v == null) return;
        v.volume = float.IsFinite(s.volume) ? Math.Clamp(s.volume, 0f, 1f) : 0f;
        v.pitch = float.IsFinite(s.pitch) ? Math.Clamp(s.pitch, 0f, SoundSource.MaxPitch) : 0f;
        v.loop = s.loop;
        v.lead = float.IsFinite(s.heardLead) ? Math.Clamp(s.heardLead, -SoundSource.MaxHeardLead, SoundSource.MaxHeardLead) : 0;
    }

    internal void Register(SoundSource s)
    {
        lock (gate)
        {
            if (s.voice != null) return;
            var v = Allocate() ?? throw new InvalidOperationException($"More than {MaxVoices} sounds at once.");
            v.source = s;
            s.voice = v;
            sources.Add(s);
            Pull(s);
        }
    }

    internal void Unregister(SoundSource s)
    {
        lock (gate)
        {
            var v = s.voice;
            if (v == null) return;
            StopLocked(v);
            v.releasing = true;
            v.source = null;
            s.voice = null;
            sources.Remove(s);
            if (Mode == AudioRenderMode.Silent) FreeFinished();
        }
    }

    Voice? Allocate()
    {
        foreach (var v in voices)
            if (!v.inUse) { v.Reset(); v.inUse = true; return v; }
        return null;
    }

    internal void Play(SoundSource s, bool fromSeek)
    {
        lock (gate)
        {
            var v = s.voice!;
            Pull(s);
            v.clip = s.clip;
            v.gamePos = fromSeek && v.clip != null ? Math.Clamp(v.gamePos, 0, Math.Max(0, v.clip.Frames - 1)) : 0;
            v.playing = v.clip != null;
            v.paused = false;
            v.generation++;
        }
    }

    /// <summary>Told of every one-shot a source starts, so tests can count the effects a run plays.</summary>
    internal Action<SoundSource, AudioClip>? OneShotStarted { get; set; }

    internal void PlayOneShot(SoundSource s, AudioClip clip)
    {
        OneShotStarted?.Invoke(s, clip);
        lock (gate)
        {
            var owner = s.voice!;
            Pull(s);
            var v = Allocate() ?? StealOldestOneShot();
            if (v == null) return;
            v.owner = owner;
            v.clip = clip;
            v.playing = true;
            v.gamePos = 0;
            v.generation++;
        }
    }

    Voice? StealOldestOneShot()
    {
        // The one-shot closest to its end is the least missed.
        Voice? best = null;
        double bestLeft = double.MaxValue;
        foreach (var v in voices)
        {
            if (!v.IsOneShot || v.clip == null) continue;
            double left = v.clip.Frames - v.gamePos;
            if (left < bestLeft) { bestLeft = left; best = v; }
        }
        if (best == null) return null;
        best.Reset();
        best.inUse = true;
        return best;
    }

    internal void Stop(SoundSource s)
    {
        lock (gate) StopLocked(s.voice!);
    }

    void StopLocked(Voice v)
    {
        if (v.playing || v.paused) v.generation++;
        v.playing = false;
        v.paused = false;
        v.gamePos = 0;
        foreach (var o in voices)
            if (o.inUse && o.owner == v && o.playing) { o.playing = false; o.generation++; }
    }

    internal void Pause(SoundSource s)
    {
        lock (gate)
        {
            var v = s.voice!;
            if (!v.playing || v.paused) return;
            v.paused = true;
            v.generation++;
        }
    }

    internal void UnPause(SoundSource s)
    {
        lock (gate)
        {
            var v = s.voice!;
            if (!v.paused) return;
            v.paused = false;
            v.generation++;
        }
    }

    internal double GetTime(SoundSource s)
    {
        lock (gate)
        {
            var v = s.voice!;
            var clip = v.clip ?? s.clip;
            return clip == null ? 0 : v.gamePos / clip.SampleRate;
        }
    }

    internal void SetTime(SoundSource s, double seconds)
    {
        lock (gate)
        {
            var v = s.voice!;
            if (!v.playing && !v.paused) v.clip = s.clip;
            var clip = v.clip;
            if (clip == null) { v.gamePos = 0; return; }
            if (!double.IsFinite(seconds)) seconds = 0;
            v.gamePos = Math.Clamp(seconds * clip.SampleRate, 0, Math.Max(0, clip.Frames - 1));
            if (v.playing) v.generation++;
        }
    }

    internal bool IsPlaying(SoundSource s)
    {
        lock (gate) return s.voice is { playing: true, paused: false };
    }

    internal bool IsPaused(SoundSource s)
    {
        lock (gate) return s.voice is { paused: true };
    }

    // Render side ----------------------------------------------------------------------------

    /// <summary>
    /// Fills <paramref name="interleaved"/> (stereo frames) with the next part of the mix. Called by the
    /// device's thread in <see cref="AudioRenderMode.Stream"/>; allocates nothing.
    /// </summary>
    public void Render(Span<float> interleaved)
    {
        lock (gate) RenderLocked(interleaved);
    }

    void RenderLocked(Span<float> interleaved)
    {
        int frames = interleaved.Length / 2;
        int done = 0;
        while (done < frames)
        {
            int n = Math.Min(BlockFrames, frames - done);
            RenderBlock(n);
            var outSpan = interleaved.Slice(2 * done, 2 * n);
            for (int i = 0; i < n; i++)
            {
                outSpan[2 * i] = mixL[i];
                outSpan[2 * i + 1] = mixR[i];
            }
            done += n;
        }
        if ((interleaved.Length & 1) != 0) interleaved[^1] = 0;
    }

    void RenderBlock(int n)
    {
        var left = mixL.AsSpan(0, n);
        var right = mixR.AsSpan(0, n);
        left.Clear();
        right.Clear();
        double smoothWall = UpdateLead();

        foreach (var v in voices)
        {
            if (!v.inUse) continue;
            if (v.seenGeneration != v.generation) CutOver(v, smoothWall);
            var from = v.owner ?? v;
            double step = v.headClip == null ? 0 : from.pitch * (double)v.headClip.SampleRate / SampleRate;

            if (v.headActive && v.headClip != null)
            {
                double renderStep = step;
                if (!v.IsOneShot && Mode == AudioRenderMode.Stream) renderStep = Follow(v, step, smoothWall);
                bool held = v.IsOneShot && from.paused;
                float target = held ? 0f : from.volume;
                float g0 = v.headGain;
                float g1 = MoveTowards(g0, target, n / (float)FadeFrames);
                if (held && g0 == 0) { /* paused with its source: hold the place */ }
                else
                {
                    // A head before the clip's start (a song heard behind its position) is silence until it gets there.
                    int wait = 0;
                    if (v.headPos < 0)
                    {
                        wait = renderStep > 0 ? (int)Math.Min(n, Math.Ceiling(-v.headPos / renderStep)) : n;
                        v.headPos = wait < n ? Math.Max(0, v.headPos + wait * renderStep) : v.headPos + wait * renderStep;
                    }
                    if (wait < n)
                    {
                        v.headPos = Resampler.Mix(v.headClip, v.headPos, renderStep, v.headLoop, g0, g1, left[wait..], right[wait..], n - wait, out bool ended);
                        if (ended) v.headActive = false;
                    }
                    v.headGain = g1;
                }
            }
            if (v.tailGain > 0 && v.tailClip != null)
            {
                float g0 = v.tailGain;
                float g1 = MoveTowards(g0, 0, n / (float)FadeFrames);
                v.tailPos = Resampler.Mix(v.tailClip, v.tailPos, v.tailStep, v.tailLoop, g0, g1, left, right, n, out bool ended);
                v.tailGain = ended ? 0 : g1;
            }
            else v.tailGain = 0;
        }

        limiter.Process(left, right);
        Interlocked.Add(ref renderedFrames, n);
        if (Mode != AudioRenderMode.GameThread) FreeFinished();
    }

    double UpdateLead()
    {
        if (Mode != AudioRenderMode.Stream) return publishedWall;
        double deviceSeconds = renderedFrames / (double)SampleRate;
        double sample = deviceSeconds - WallClock();
        // Devices pull in bursts, so the samples saw-tooth above the true lead: follow their lower edge, and
        // creep up slowly so a device clock that runs fast is followed too. A restarted or stalled device
        // shows up as a big change: start again.
        if (!leadKnown || Math.Abs(sample - lead) > 0.25) { lead = sample; leadKnown = true; }
        else if (sample < lead) lead = sample;
        else lead += (sample - lead) * LeadCreep;
        return deviceSeconds - lead;
    }

    /// <summary>The game-side position extrapolated to the audio thread's idea of now, in clip frames.</summary>
    double Expected(Voice v, double smoothWall)
    {
        if (v.clip == null) return 0;
        double heard = v.gamePos + (v.IsOneShot ? 0 : v.lead * v.clip.SampleRate);
        if (Mode != AudioRenderMode.Stream) return heard;
        var from = v.owner ?? v;
        if (from.paused || !v.playing) return heard;
        double ahead = Math.Max(0, smoothWall - publishedWall);
        return heard + ahead * from.pitch * v.clip.SampleRate;
    }

    void CutOver(Voice v, double smoothWall)
    {
        v.seenGeneration = v.generation;
        MoveHeadToTail(v);
        var from = v.owner ?? v;
        if (!v.playing || v.clip == null || (!v.IsOneShot && from.paused) || v.releasing) return;
        v.headActive = true;
        v.headClip = v.clip;
        v.headLoop = v.loop && !v.IsOneShot;
        if (v.gamePos == 0 || v.IsOneShot)
        {
            // A clip started from its beginning keeps its attack: it lands a little after the frame that asked
            // for it (up to a frame and a device buffer), and the follower closes that gap within seconds.
            // Heard ahead, the attack is skipped by the lead; heard behind, it waits for it (a negative head).
            v.headPos = v.IsOneShot ? 0 : v.lead * v.clip.SampleRate;
            v.headGain = from.volume;
        }
        else
        {
            // Mid-clip (a seek, a checkpoint restart, an unpause) there is no attack to keep: start exactly
            // where the game is, fading in.
            v.headPos = Expected(v, smoothWall);
            v.headGain = 0f;
        }
    }

    static void MoveHeadToTail(Voice v)
    {
        if (!v.headActive || v.headClip == null) { v.headActive = false; return; }
        var from = v.owner ?? v;
        v.tailClip = v.headClip;
        v.tailPos = v.headPos;
        v.tailGain = v.headGain;
        v.tailLoop = v.headLoop;
        v.tailStep = from.pitch * (double)v.headClip.SampleRate / SampleRate;
        v.headActive = false;
    }

    /// <summary>Keeps a source's read head on its game-side position; returns the step to render with.</summary>
    double Follow(Voice v, double step, double smoothWall)
    {
        var clip = v.headClip!;
        double err = v.headPos - Expected(v, smoothWall);
        if (v.headLoop && clip.Frames > 0)
        {
            double n = clip.Frames;
            err %= n;
            if (err > n / 2) err -= n;
            else if (err < -n / 2) err += n;
        }
        double errSeconds = err / clip.SampleRate;
        if (Math.Abs(errSeconds) > JumpSeconds)
        {
            MoveHeadToTail(v);
            v.headActive = true;
            v.headClip = clip;
            v.headLoop = v.loop;
            v.headPos = Math.Clamp(v.headPos - err, Math.Min(0, v.lead * clip.SampleRate), clip.Frames);
            v.headGain = 0;
            return step;
        }
        if (Math.Abs(errSeconds) < TrimDeadband) return step;
        return step * (1 - Math.Clamp(errSeconds, -MaxTrim, MaxTrim));
    }

    static float MoveTowards(float from, float to, float maxDelta)
    {
        if (Math.Abs(to - from) <= maxDelta) return to;
        return from + MathF.Sign(to - from) * maxDelta;
    }
}
