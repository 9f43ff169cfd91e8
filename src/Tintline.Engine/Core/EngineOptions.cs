namespace Tintline.Engine;

public sealed class EngineOptions
{
    public IStoredSettings? Settings { get; init; }
    public Log? Log { get; init; }
    public Device? Device { get; init; }
    public UserPaths? Paths { get; init; }
    public ExceptionPolicy Exceptions { get; init; } = ExceptionPolicy.Log;
}
