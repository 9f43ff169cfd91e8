namespace Tintline.Engine.Audio;

/// <summary>A song file with its rendered clip.</summary>
public sealed record LoadedSong(Song Song, AudioClip Clip, bool FromCache, double LoadSeconds);

/// <summary>Loads songs from the content folder, rendering them or reading them from the render cache.</summary>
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

    /// <summary>Parses and renders (or reads from the cache); throws <see cref="SongFormatException"/> for a bad file.</summary>
    public static LoadedSong Load(GameEngine engine, string fileOrPath)
    {
        var song = Song.Load(Resolve(fileOrPath, engine.ContentFolder));
        var cache = SongCache.For(engine);
        var clip = cache.Load(song);
        engine.Log.Info($"Song \"{song.Title}\" {(cache.LastWasCached ? "read from the cache" : "rendered")} in {cache.LastSeconds * 1000:0} ms.");
        return new LoadedSong(song, clip, cache.LastWasCached, cache.LastSeconds);
    }

    /// <summary>Renders or reads the song while the scene already runs; the scene does not wait for it.</summary>
    public static Task<LoadedSong> LoadBehindScene(Scene scene, string fileOrPath)
    {
        var engine = scene.Engine;
        var task = Task.Run(() => Load(engine, fileOrPath));
        scene.AddBackgroundTask(task);
        return task;
    }

    /// <summary>
    /// Loads on a worker thread while the scene loads; the scene starts once the song is ready, and a bad song
    /// file fails the scene load with the file's name and line in the log.
    /// </summary>
    public static Task<LoadedSong> LoadWithScene(Scene scene, string fileOrPath)
    {
        var engine = scene.Engine;
        var task = Task.Run(() => Load(engine, fileOrPath));
        scene.AddLoadTask(task);
        return task;
    }
}
