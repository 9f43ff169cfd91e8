namespace Tintline.Engine.Core;

public sealed class EngineOptions
{
    public IStoredSettings? Settings { get; init; }
    public Log? Log { get; init; }
    public Device? Device { get; init; }
    public UserPaths? Paths { get; init; }
    public ExceptionPolicy Exceptions { get; init; } = ExceptionPolicy.Log;
    /// <summary>The folder of the shipped files: songs, levels, language files, documents.</summary>
    public string ContentFolder { get; init; } = ContentPaths.Default;
    /// <summary>After each scene's first frame, log a warning for every reference its builder left unset (debug runs, tests).</summary>
    public bool CheckSceneWiring { get; init; }
}
