using Tintline.Engine;
using Tintline.Engine.Audio;

namespace Tintline.Game.Scenes;

/// <summary>Plays a song in the test scene once it has rendered, without holding up the scene's start.</summary>
public sealed class TestSceneMusic : Component
{
    public string songFile = "first-light.song";
    Task<LoadedSong>? load;
    SoundSource? source;

    public static void Add(Scene scene)
    {
        var o = scene.CreateObject("Music");
        o.Add<SoundSource>().loop = true;
        o.Add<TestSceneMusic>();
    }

    protected override void OnStart()
    {
        source = GetComponent<SoundSource>();
        var engine = Engine;
        // A render to a file waits for the song, so the file is the same on every run.
        load = engine.Audio.Mode == AudioRenderMode.GameThread
            ? Task.FromResult(SongLoader.Load(engine, songFile))
            : Task.Run(() => SongLoader.Load(engine, songFile));
        OnFrame();
    }

    protected override void OnFrame()
    {
        if (load is not { IsCompleted: true } || source == null) return;
        if (load.IsCompletedSuccessfully)
        {
            source.clip = load.Result.Clip;
            source.volume = Engine.Settings.GetFloat("MasterVolume", 0.5f);
            source.Play();
        }
        else Log.Error($"The test scene's song did not load: {load.Exception?.GetBaseException().Message}");
        load = null;
    }
}
