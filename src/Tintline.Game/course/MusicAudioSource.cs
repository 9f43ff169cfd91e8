using Tintline.Engine.Audio;

namespace Tintline.Game.Course;

/// <summary>
/// Gives the level's music source the stored music volume and the player's audio offset: the song is heard that
/// much earlier (or later), while its position, which the checkpoints and the run read, follows the level clock.
/// A slower game (an assist) slows the song with it, so the song still meets the course.
/// </summary>
public class MusicAudioSource : Component
{
    public SoundSource audioSource = null!;

    protected override void OnStart()
    {
        audioSource.volume = Engine.Settings.GetFloat("MasterVolume", 0.5f);
        audioSource.heardLead = ComfortOptions.AudioOffsetMs(Engine) / 1000f;
        audioSource.pitch = Assists.Speed(Engine);
    }
}
