using Tintline.Engine.Audio;

namespace Tintline.Game.Course;

/// <summary>Gives the level's music source the stored music volume.</summary>
public class MusicAudioSource : Component
{
    public SoundSource audioSource = null!;

    protected override void OnStart() => audioSource.volume = Engine.Settings.GetFloat("MasterVolume", 0.5f);
}
