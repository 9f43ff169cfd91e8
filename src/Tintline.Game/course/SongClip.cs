using Tintline.Engine.Audio;

namespace Tintline.Game.Course;

/// <summary>Hands the song read while the scene loaded (its clip fills in as it plays) to its sound source when the scene starts.</summary>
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
