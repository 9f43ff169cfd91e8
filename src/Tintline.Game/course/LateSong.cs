using Tintline.Engine.Audio;

namespace Tintline.Game.Course;

/// <summary>A song that starts playing as soon as it is ready, for a scene that does not wait for it (the menu).</summary>
public class LateSong : Component
{
    public SoundSource source = null!;
    public Task<LoadedSong>? song;
    bool handled;

    protected override void OnFrame()
    {
        if (handled || song is not { IsCompleted: true }) return;
        handled = true;
        if (!song.IsCompletedSuccessfully)
        {
            Log.Warning($"The menu's song could not be loaded ({song.Exception?.GetBaseException().Message}); the menu stays silent.");
            return;
        }
        source.clip = song.Result.Clip;
        source.Play();
    }
}
