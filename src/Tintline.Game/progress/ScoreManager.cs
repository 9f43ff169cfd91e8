namespace Tintline.Game.Progress;

/// <summary>Times each run, counts its deaths and turns a finished run into the level's records.</summary>
public class ScoreManager : Component
{
    public const float NoTime = 99999f;

    public static ScoreManager? Instance { get => GameState.Instance<ScoreManager>(); set => GameState.SetInstance(value); }

    /// <summary>The very list held by the saved progress, not a copy.</summary>
    public List<LevelRecords> records = null!;
    public int levelDeaths;
    public float levelTime;
    public float startTime;
    public float pauseTime;
    /// <summary>The last <see cref="KeepRecord"/> made its run the level's record: a first time, or one that beat it.</summary>
    public bool tookRecord;

    protected override void OnCreate()
    {
        if (!GameState.Claim(this)) return;
        Engine.KeepAcrossScenes(Object);
    }

    protected override void OnDestroyed() => GameState.Release(this);

    protected override void OnStart()
    {
        if (Instance == this) LoadRecords();
    }

    public void LoadRecords() => records = SaveManager.Instance!.state.savedRecords;

    public void StartCounters()
    {
        startTime = Time.UnscaledTime;
        pauseTime = 0;
        levelDeaths = 0;
    }

    public void AddDeath() => levelDeaths++;

    public void AddPauseTime(float t) => pauseTime += t;

    public float CalculatedTime() => Time.UnscaledTime - startTime - pauseTime;

    public LevelRecords? GetRecords(int lvl) => lvl <= 0 || records.Count < lvl ? null : records[lvl - 1];

    public void SetRecord(int lvl)
    {
        KeepRecord(lvl);
        ReportRecord(lvl);
    }

    /// <summary>
    /// Takes the run's time into the level's records (the saved progress); nothing leaves the game yet. Says
    /// whether the run beat a time recorded before it (a first time is a record, but not a new best).
    /// </summary>
    public bool KeepRecord(int lvl)
    {
        levelTime = CalculatedTime();
        if (records.Count < lvl)
        {
            Log.Info("El nivel es superior al tamaño de la lista. Creando slots");
            while (records.Count < lvl) records.Add(new LevelRecords());
        }
        var entry = records[lvl - 1];
        bool hadTime = entry.HasTime;
        bool beaten = hadTime && levelTime < entry.bestTime;
        // A damaged time (NaN, negative) is no record and never beaten otherwise.
        tookRecord = !hadTime || beaten;
        if (tookRecord)
        {
            entry.bestTime = levelTime;
            entry.deaths = levelDeaths;
        }
        SaveRecords();
        return beaten;
    }

    /// <summary>Sends the time <see cref="KeepRecord"/> took to the level's board, and the whole run to services that take runs.</summary>
    public void ReportRecord(int lvl)
    {
        // A practice or a watched run is no run for the boards, whoever asks.
        if (!LevelRun.Counts(Engine)) return;
        var board = LvlBoard(lvl);
        SubmitScoreToLeaderboard(levelTime, board);
        if (board != null) SubmitRun(board);
    }

    void SubmitRun(string board)
    {
        var services = Engine.Find<IGameServices>();
        if (services is not IRunReporter reporter || !services.IsInitialized) return;
        var controls = Engine.FindComponent<PlayerControls>();
        if (controls?.record == null || controls.levelHash == null)
        {
            Log.Info($"The run on {board} has no track of its inputs; it is kept on this computer only.");
            return;
        }
        if (controls.restartedFromCheckpoint)
        {
            // A restart from the pause menu is no input, so a replay of the track would not reach this finish.
            Log.Info($"The run on {board} went back to a checkpoint from the pause menu; it is kept on this computer only.");
            return;
        }
        reporter.ReportRun(new RunReport(board, controls.levelHash, controls.record.Format(), levelTime, levelDeaths));
    }

    public void SaveRecords()
    {
        SaveManager.Instance!.state.savedRecords = records;
        SaveManager.Instance.Save();
    }

    public void SubmitScoreToLeaderboard(float score, string? board)
    {
        var services = Engine.Find<IGameServices>();
        if (services == null || !services.IsInitialized) return;
        Log.Info("NOW REPORTING SCORE TO BOARD: " + board);
        long value = (long)Math.Truncate((double)score) * 1000;
        Log.Info("SCORE REPORTED: " + value.ToString(System.Globalization.CultureInfo.InvariantCulture));
        services.ReportScore(value, board);
    }

    public static string? LvlBoard(int lvl) => lvl is >= 1 and <= 10 ? LevelBoards.Name(lvl) : null;
}
