namespace Tintline.Server.Store;

public sealed record PlayerRecord(string Id, string Name, string TokenHash);

public static class RunStatus
{
    public const string Pending = "pending";
    public const string Verifying = "verifying";
    public const string Accepted = "accepted";
    public const string Refused = "refused";
}

/// <summary>A submitted run; Time and Deaths are the replay's once verified, never the client's claim.</summary>
public sealed record RunRecord(
    string Id, string PlayerId, string Board, string LevelHash, string ClientVersion, string Track,
    double ClaimedTime, int ClaimedDeaths, long SubmittedAt)
{
    public string Status { get; init; } = RunStatus.Pending;
    public string? Reason { get; init; }
    public string? Message { get; init; }
    public double? Time { get; init; }
    public int? Deaths { get; init; }
}

/// <summary>The end of a verification: accepted with the replay's time and deaths, or refused with a reason code and message.</summary>
public sealed record Verdict(bool Accepted, double Time, int Deaths, string? Reason, string? Message)
{
    public static Verdict Accept(double time, int deaths) => new(true, time, deaths, null, null);
    public static Verdict Refuse(string reason, string message) => new(false, 0, 0, reason, message);
}

/// <summary>A player's best run on a board and its rank there.</summary>
public sealed record BoardEntry(int Rank, string Board, string PlayerId, string Name, double Time, int Deaths, string RunId);

/// <summary>A display name taken by another player (the unique index said so).</summary>
public sealed class NameTakenException : Exception
{
    public NameTakenException() : base("the name is taken") { }
    public NameTakenException(string message) : base(message) { }
    public NameTakenException(string message, Exception inner) : base(message, inner) { }
}
