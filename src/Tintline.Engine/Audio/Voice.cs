namespace Tintline.Engine.Audio;

/// <summary>
/// One playing sound inside the mixer. The game-side half (position, state) is advanced on the game thread
/// by frame time, so positions are deterministic; the render-side half is the read head of the audio thread,
/// which follows the game-side position. Both halves are touched only under the mixer's lock.
/// </summary>
internal sealed class Voice
{
    public bool inUse;
    public SoundSource? source;
    /// <summary>For a one-shot: the source's own voice, whose volume, pitch and pause it follows.</summary>
    public Voice? owner;
    public bool IsOneShot => owner != null;

    // Game side
    public AudioClip? clip;
    public bool playing;
    public bool paused;
    public double gamePos;          // clip frames
    public float volume = 1f;
    public float pitch = 1f;
    public bool loop;
    /// <summary>Seconds the own clip is heard ahead of its game-side position (negative: behind).</summary>
    public double lead;
    /// <summary>Bumped by every jump (play, stop, seek, pause, unpause) so the audio side cuts over with a crossfade.</summary>
    public int generation;
    public bool releasing;          // the source is gone; free the slot once the tail has faded

    // Render side
    public int seenGeneration = -1;
    public bool headActive;
    public AudioClip? headClip;
    public double headPos;
    public float headGain;
    public bool headLoop;
    public AudioClip? tailClip;
    public double tailPos;
    public float tailGain;
    public double tailStep;
    public bool tailLoop;

    public bool RenderIdle => !headActive && tailGain <= 0;

    public void Reset()
    {
        inUse = false; source = null; owner = null; clip = null;
        playing = false; paused = false; gamePos = 0; volume = 1; pitch = 1; loop = false; lead = 0;
        generation = 0; releasing = false;
        seenGeneration = -1; headActive = false; headClip = null; headPos = 0; headGain = 0; headLoop = false;
        tailClip = null; tailPos = 0; tailGain = 0; tailStep = 0; tailLoop = false;
    }
}
