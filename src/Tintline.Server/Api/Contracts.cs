/*
 * Holds the bodies the HTTP endpoints read and answer with. Fields of the request records are
 * nullable so that a value left out of the JSON arrives as null and the handlers can refuse it
 * with a reason of their own; only a missing ClientVersion is let through.
 */
namespace Tintline.Server.Api;

public sealed record NameRequest(string? Name);
public sealed record RegisteredPlayer(string PlayerId, string Token);
public sealed record PlayerView(string PlayerId, string Name);
public sealed record RunSubmission(string? Board, string? LevelHash, string? ClientVersion, string? Track, double? Time, int? Deaths);
public sealed record SubmittedRun(string RunId, string Status);
/// <summary>
/// Rank is filled in only for an accepted run.
/// </summary>
public sealed record RunView(string RunId, string Board, string Status, string? Reason, string? Message, double? Time, int? Deaths, int? Rank);
public sealed record EntryView(int Rank, string PlayerId, string Name, double Time, int Deaths, string RunId);
public sealed record EntriesView(IReadOnlyList<EntryView> Entries);
public sealed record BestView(string Board, int Rank, double Time, int Deaths, string RunId);
public sealed record BestsView(string PlayerId, IReadOnlyList<BestView> Boards);
public sealed record LevelView(string Board, string LevelHash);
/// <summary>Every refusal: a stable code for programs and a sentence for people.</summary>
public sealed record ApiError(string Error, string Message);
