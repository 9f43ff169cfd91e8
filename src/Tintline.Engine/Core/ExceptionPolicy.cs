namespace Tintline.Engine.Core;

public enum ExceptionPolicy
{
    /// <summary>Write the exception to the log and go on with the next call (the hosts).</summary>
    Log,
    /// <summary>Let it escape from <see cref="Engine.Frame"/> (tests).</summary>
    Throw,
}
