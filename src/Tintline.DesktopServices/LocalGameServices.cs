namespace Tintline.DesktopServices;

/// <summary>The leaderboards and achievements the services know, achievements in the order their screen lists them.</summary>
public sealed class ServicesCatalog
{
    public ServicesCatalog(IEnumerable<string> boards, IEnumerable<string> achievements)
    {
        Boards = boards.ToArray();
        Achievements = achievements.ToArray();
        boardSet = new HashSet<string>(Boards, StringComparer.Ordinal);
        achievementSet = new HashSet<string>(Achievements, StringComparer.Ordinal);
    }

    readonly HashSet<string> boardSet;
    readonly HashSet<string> achievementSet;

    public IReadOnlyList<string> Boards { get; }
    public IReadOnlyList<string> Achievements { get; }

    public bool HasBoard(string? name) => name != null && boardSet.Contains(name);
    public bool HasAchievement(string? name) => name != null && achievementSet.Contains(name);
}

/// <summary>
/// Game services kept on this computer: one local player named after the system user, times on boards
/// (the lower the better) and achievements, in a <see cref="ScoreStore"/>, with the platform's own leaderboard
/// and achievements screens on the <see cref="PlatformOverlay"/>. Like a networked service it answers on a
/// later frame, through <see cref="GameEngine.Post"/>, and refuses with a warning line whatever comes before
/// sign-in or names a board or achievement it does not know. Disposing it closes the store.
/// </summary>
public sealed class LocalGameServices : IGameServices, IDisposable
{
    public const int MaxNameLength = 24;
    /// <summary>Entries the leaderboard screen lists above the local player's own row.</summary>
    public const int TopCount = 10;

    readonly GameEngine engine;
    readonly ScoreStore store;
    readonly Func<string, string> localize;
    StoredPlayer? player;
    bool signingIn;

    public LocalGameServices(GameEngine engine, ScoreStore store, ServicesCatalog catalog, Func<string, string> localize)
    {
        this.engine = engine;
        PlatformOverlay.Install(engine);
        this.store = store;
        Catalog = catalog;
        this.localize = localize;
    }

    public ServicesCatalog Catalog { get; }

    /// <summary>The name the profile gets when it is first made; the system user's by default.</summary>
    public string SystemUserName { get; init; } = Environment.UserName;

    public bool IsInitialized => player != null;

    /// <summary>The local player's name once signed in.</summary>
    public string? PlayerName => player?.Name;

    Log Log => engine.Log;

    public void Initialize()
    {
        if (IsInitialized || signingIn) return;
        signingIn = true;
        engine.Post(() =>
        {
            signingIn = false;
            var p = store.LocalPlayer(DefaultName(SystemUserName));
            if (p == null)
            {
                Log.Error("Game services: sign-in failed; the local profile could not be read or made.");
                return;
            }
            player = p;
            Log.Info($"Game services: signed in as {p.Name}{(store.FellBackToMemory ? " (this run only)" : "")}.");
        });
    }

    /// <summary>The profile name from the system user: trimmed, at most <see cref="MaxNameLength"/> letters, "Player" when empty.</summary>
    internal static string DefaultName(string? user)
    {
        var name = (user ?? "").Trim();
        if (name.Length > MaxNameLength) name = name[..MaxNameLength].TrimEnd();
        return ValidName(name) ? name : "Player";
    }

    static bool ValidName(string name) => name.Length is >= 1 and <= MaxNameLength && !name.Any(char.IsControl);

    /// <summary>Renames the local player; the name is trimmed and must have 1 to 24 letters. False (with a log line) when refused.</summary>
    public bool RenamePlayer(string name)
    {
        if (!SignedIn("rename the player")) return false;
        var trimmed = (name ?? "").Trim();
        if (!ValidName(trimmed))
        {
            Log.Warning($"Game services: the player name \"{trimmed}\" is refused; a name has 1 to {MaxNameLength} letters and no control characters.");
            return false;
        }
        if (!store.RenamePlayer(player!.Id, trimmed)) return false;
        player = player with { Name = trimmed };
        Log.Info($"Game services: the player is now called {trimmed}.");
        return true;
    }

    public void ReportScore(long value, string? board)
    {
        if (!SignedIn($"report the score {value}") || !KnownBoard(board, $"the score {value} is not reported")) return;
        if (value < 0)
        {
            Log.Warning($"Game services: the score {value} on {board} is refused; times are never negative.");
            return;
        }
        store.ReportScore(board!, player!.Id, value);
    }

    public void UnlockAchievement(string? name)
    {
        if (!SignedIn($"unlock the achievement {name}")) return;
        if (!Catalog.HasAchievement(name))
        {
            Log.Warning(string.IsNullOrEmpty(name)
                ? "Game services: an achievement without a name is refused."
                : $"Game services: unknown achievement \"{name}\"; nothing is unlocked.");
            return;
        }
        store.Unlock(name!, player!.Id);
    }

    public void LoadLocalUserScore(string? board, Action<string, PlayerScore?> answered)
    {
        ArgumentNullException.ThrowIfNull(answered);
        if (!SignedIn("load the player's score") || !KnownBoard(board, "no score is loaded")) return;
        var s = store.ScoreOf(board!, player!.Id);
        var score = s == null ? null : new PlayerScore(board!, s.PlayerName, s.Value, s.Rank);
        engine.Post(() => answered(board!, score));
    }

    /// <summary>The local player's achievements, every one of the catalog in its order.</summary>
    public IReadOnlyList<AchievementState> Achievements()
    {
        var unlocked = player == null ? new Dictionary<string, DateTime>() : store.Unlocked(player.Id);
        return Catalog.Achievements
            .Select(n => unlocked.TryGetValue(n, out var at) ? new AchievementState(n, true, at) : new AchievementState(n, false, null))
            .ToArray();
    }

    /// <summary>What the leaderboard screen of a board shows: the top entries, and the local player's own when below them.</summary>
    public LeaderboardView Leaderboard(string board)
    {
        var top = store.Top(board, TopCount)
            .Select(s => new LeaderboardEntry(s.Rank, s.PlayerName, s.Value, s.PlayerId == player?.Id))
            .ToArray();
        LeaderboardEntry? own = null;
        if (player != null && !top.Any(e => e.IsLocalPlayer) && store.ScoreOf(board, player.Id) is { } mine)
            own = new LeaderboardEntry(mine.Rank, mine.PlayerName, mine.Value, true);
        return new LeaderboardView(board, top, own);
    }

    public void ShowLeaderboardUI(string? board)
    {
        if (!SignedIn("show a leaderboard") || !KnownBoard(board, "no leaderboard is shown")) return;
        engine.Post(() => LeaderboardScreen.Show(engine.Get<PlatformOverlay>().Canvas, Leaderboard(board!), localize));
    }

    public void ShowAchievementsUI()
    {
        if (!SignedIn("show the achievements")) return;
        engine.Post(() => AchievementsScreen.Show(engine.Get<PlatformOverlay>().Canvas, Achievements(), localize));
    }

    bool SignedIn(string what)
    {
        if (IsInitialized) return true;
        Log.Warning($"Game services: not signed in; cannot {what}.");
        return false;
    }

    bool KnownBoard(string? board, string consequence)
    {
        if (Catalog.HasBoard(board)) return true;
        Log.Warning(string.IsNullOrEmpty(board)
            ? $"Game services: no leaderboard named; {consequence}."
            : $"Game services: unknown leaderboard \"{board}\"; {consequence}.");
        return false;
    }

    public void Dispose() => store.Dispose();
}
