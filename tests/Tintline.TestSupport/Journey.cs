namespace Tintline.TestSupport;

/// <summary>
/// The named steps of a long test that walks through the game, so a failure says which step failed and after
/// which others, not only a line number.
/// </summary>
public sealed class Journey
{
    readonly List<string> done = new();

    public void Step(string name, Action step)
    {
        try { step(); }
        catch (Exception e)
        {
            var after = done.Count == 0 ? "as the first step" : $"after: {string.Join("; ", done)}";
            throw new JourneyStepException($"Step {done.Count + 1} \"{name}\" failed ({after}): {e.Message}", e);
        }
        done.Add(name);
    }

    public IReadOnlyList<string> Done => done;
}

public sealed class JourneyStepException(string message, Exception inner) : Exception(message, inner);
