using Tintline.Engine;
using Tintline.Engine.Audio;

namespace Tintline.Game;

/// <summary>Hands a song rendered while the scene loaded to its sound source when the scene starts.</summary>
public class SongClip : Component
{
    SoundSource? source;
    Task<LoadedSong>? song;

    public Song? Song { get; private set; }

    public void Use(SoundSource target, Task<LoadedSong> loading)
    {
        source = target;
        song = loading;
    }

    protected override void OnCreate()
    {
        // The scene starts only once its load tasks are done, so the song is ready here.
        if (source == null || song is not { IsCompletedSuccessfully: true }) return;
        source.clip = song.Result.Clip;
        Song = song.Result.Song;
    }
}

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
