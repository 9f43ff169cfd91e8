namespace Tintline.Engine.Platform;

/// <summary>
/// The folder of the files the game ships. An engine takes it from <see cref="EngineOptions.ContentFolder"/>;
/// this default is for the helpers that run without an engine (the command line's checks).
/// </summary>
public static class ContentPaths
{
    /// <summary>"content" next to the executable.</summary>
    public static readonly string Default = Path.Combine(AppContext.BaseDirectory, "content");
}
