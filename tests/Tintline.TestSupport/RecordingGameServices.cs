namespace Tintline.TestSupport;

/// <summary>Services that record every call, for tests.</summary>
public sealed class RecordingGameServices : IGameServices, IOnlineRename, IRunTracks
{
    /// <summary>The tracks of board runs by run id, as a server would hand them out.</summary>
    public readonly Dictionary<string, string> RunTracks = new();

    public void LoadTrack(string runId, Action<string?> answered) => Answer(() => answered(RunTracks.GetValueOrDefault(runId)));

    /// <summary>What an online board would say of the last rename.</summary>
    public OnlineRename LastRename { get; set; }

    readonly GameEngine? engine;

    public RecordingGameServices(GameEngine? engine = null) => this.engine = engine;

    public readonly List<(long Value, string? Board)> Reports = new();
    public readonly List<string> Unlocks = new();
    public readonly List<string> ScreensShown = new();
    public int InitializeCalls;
    public bool IsInitialized { get; set; } = true;
    /// <summary>When set, sign-in turns <see cref="IsInitialized"/> true on the next frame.</summary>
    public bool SignInSucceeds { get; set; } = true;
    public ISet<string>? KnownBoards { get; set; }
    /// <summary>Scores answered by <see cref="LoadLocalUserScore"/>, by board.</summary>
    public readonly Dictionary<string, PlayerScore?> Scores = new();

    public void Initialize()
    {
        InitializeCalls++;
        if (SignInSucceeds) Answer(() => IsInitialized = true);
    }

    public void ReportScore(long value, string? board)
    {
        if (!Known(board)) return;
        Reports.Add((value, board));
    }

    public void UnlockAchievement(string? name)
    {
        if (string.IsNullOrEmpty(name)) return;
        Unlocks.Add(name);
    }

    public void LoadLocalUserScore(string? board, Action<string, PlayerScore?> answered)
    {
        if (!Known(board)) return;
        Scores.TryGetValue(board!, out var score);
        Answer(() => answered(board!, score));
    }

    public void ShowLeaderboardUI(string? board)
    {
        if (Known(board)) ScreensShown.Add("leaderboard " + board);
    }

    public void ShowAchievementsUI() => ScreensShown.Add("achievements");

    public string? PlayerName { get; set; } = "player";

    public bool RenamePlayer(string name)
    {
        if (!IsInitialized || string.IsNullOrWhiteSpace(name)) return false;
        PlayerName = name.Trim();
        return true;
    }

    bool Known(string? board) => board != null && (KnownBoards == null || KnownBoards.Contains(board));

    void Answer(Action a)
    {
        if (engine != null) engine.Post(a);
        else a();
    }
}
