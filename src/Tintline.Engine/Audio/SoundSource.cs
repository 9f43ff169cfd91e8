namespace Tintline.Engine.Audio;

/// <summary>
/// Plays clips through the engine's mixer: its own <see cref="clip"/> (from its start, or from the position
/// set through <see cref="Time"/> while stopped), and one-shots on top. The fields are read by the mixer at
/// every frame start and at every call; one-shots follow the source's volume, pitch and pause.
/// </summary>
public sealed class SoundSource : Component
{
    public const float MaxPitch = 3f;

    public AudioClip? clip;
    /// <summary>0..1.</summary>
    public float volume = 1f;
    /// <summary>Playback speed, 0..3; 0 holds the position still.</summary>
    public float pitch = 1f;
    public bool loop;
    /// <summary>
    /// Seconds the own clip is heard ahead of <see cref="Time"/> (negative: behind), up to
    /// <see cref="MaxHeardLead"/> either way, for outputs that lag. Only what the output plays moves: the
    /// position the game reads stays where it is. One-shots are heard when they are played.
    /// </summary>
    public float heardLead;
    public const float MaxHeardLead = 1f;
    /// <summary>Starts the own clip before the first frame update.</summary>
    public bool playOnStart;

    internal Voice? voice;
    bool seekedWhileStopped;

    /// <summary>The mixer with this source's voice in it; null once the source is destroyed.</summary>
    AudioMixer? Mixer
    {
        get
        {
            if (destroyed) return null;
            var m = Engine.Audio;
            if (voice == null) m.Register(this);
            return m;
        }
    }

    protected override void OnStart()
    {
        if (playOnStart) Play();
    }

    protected override void OnDisabled()
    {
        if (voice != null) Engine.Audio.Stop(this);
    }

    protected override void OnDestroyed()
    {
        if (voice != null) Engine.Audio.Unregister(this);
    }

    /// <summary>Plays the own clip from its start (or from a position set while it was stopped or paused).</summary>
    public void Play()
    {
        if (clip == null)
        {
            Log.Warning($"{this}: Play was called without a clip.");
            return;
        }
        Mixer?.Play(this, seekedWhileStopped);
        seekedWhileStopped = false;
    }

    /// <summary>Plays a clip once on top of whatever the source plays, at the source's volume and pitch.</summary>
    public void PlayOneShot(AudioClip? oneShot)
    {
        if (oneShot == null)
        {
            Log.Warning($"{this}: PlayOneShot was called without a clip.");
            return;
        }
        Mixer?.PlayOneShot(this, oneShot);
    }

    /// <summary>Stops the own clip and the one-shots; the position goes back to 0.</summary>
    public void Stop()
    {
        Mixer?.Stop(this);
        seekedWhileStopped = false;
    }

    /// <summary>Holds the own clip and the one-shots where they are.</summary>
    public void Pause() => Mixer?.Pause(this);

    public void UnPause() => Mixer?.UnPause(this);

    /// <summary>Playing and not paused.</summary>
    public bool IsPlaying => voice != null && Engine.Audio.IsPlaying(this);

    public bool IsPaused => voice != null && Engine.Audio.IsPaused(this);

    /// <summary>Playback position of the own clip in seconds; setting it while playing jumps there.</summary>
    public new float Time
    {
        get => (float)TimeAsDouble;
        set => TimeAsDouble = value;
    }

    public double TimeAsDouble
    {
        get => voice == null ? 0 : Engine.Audio.GetTime(this);
        set
        {
            var m = Mixer;
            if (m == null) return;
            bool playing = m.IsPlaying(this);
            m.SetTime(this, value);
            if (!playing) seekedWhileStopped = true;
        }
    }
}
