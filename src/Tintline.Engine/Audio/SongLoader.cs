namespace Tintline.Engine.Audio;

/// <summary>A song file with its clip (filled in while it plays, or only its length for runs nobody hears).</summary>
public sealed record LoadedSong(Song Song, AudioClip Clip, bool FromCache, double LoadSeconds);

/// <summary>Loads songs from the content folder: parsed, their loudness gain known, their clip ready to play as it renders.</summary>
public static class SongLoader
{
    /// <summary>The songs folder of the default content folder, for code without an engine.</summary>
    public static string ContentFolder => FolderIn(ContentPaths.Default);

    /// <summary>The songs folder inside a content folder.</summary>
    public static string FolderIn(string contentFolder) => Path.Combine(contentFolder, "songs");

    /// <summary>A file name is looked up in the songs folder of <paramref name="contentFolder"/> (default: <see cref="ContentFolder"/>); a path is used as it is.</summary>
    public static string Resolve(string fileOrPath, string? contentFolder = null) =>
        Path.IsPathRooted(fileOrPath) || fileOrPath.Contains(Path.DirectorySeparatorChar)
            ? fileOrPath
            : Path.Combine(FolderIn(contentFolder ?? ContentPaths.Default), fileOrPath);

    /// <summary>
    /// Parses the song and starts its clip; the samples are made from the start, ahead of the playhead, once the
    /// mixer has an output (at once when it already has one). Throws <see cref="SongFormatException"/> for a bad file.
    /// </summary>
    public static LoadedSong Load(GameEngine engine, string fileOrPath)
    {
        var song = Song.Load(Resolve(fileOrPath, engine.ContentFolder));
        var cache = SongCache.For(engine);
        float gain = cache.Gain(song);
        var clip = SongRenderer.Start(song, gain, engine.Log, now: engine.Audio.Mode != AudioRenderMode.Silent);
        string from = cache.LastSource switch
        {
            GainSource.SongFile => "its loudness from the song file",
            GainSource.Cache => "its loudness from the cache",
            _ => "its loudness measured",
        };
        engine.Log.Info($"Song \"{song.Title}\" rendered as it plays ({from}, ready in {cache.LastSeconds * 1000:0} ms).");
        return new LoadedSong(song, clip, cache.LastSource != GainSource.Measured, cache.LastSeconds);
    }

    /// <summary>The song's timing without a sample: its length and positions for runs nobody hears.</summary>
    public static LoadedSong LoadTiming(string fileOrPath, string? contentFolder = null)
    {
        var song = Song.Load(Resolve(fileOrPath, contentFolder));
        return new LoadedSong(song, SongRenderer.Timing(song), true, 0);
    }

    /// <summary>Loads the song while the scene already runs; the scene does not wait for it.</summary>
    public static Task<LoadedSong> LoadBehindScene(Scene scene, string fileOrPath)
    {
        var engine = scene.Engine;
        var task = Task.Run(() => Load(engine, fileOrPath));
        scene.AddBackgroundTask(task);
        return task;
    }

    /// <summary>
    /// Loads on a worker thread while the scene loads; the scene starts once the song is ready to play (not
    /// rendered: that goes on while it plays), and a bad song file fails the scene load with the file's name and line in the log.
    /// </summary>
    public static Task<LoadedSong> LoadWithScene(Scene scene, string fileOrPath)
    {
        var engine = scene.Engine;
        var task = Task.Run(() => Load(engine, fileOrPath));
        scene.AddLoadTask(task);
        return task;
    }
}
