using System.Collections;
using Tintline.Engine.UI;

namespace Tintline.Game.Course;

/// <summary>The finish: stops the character, records the run (unless assisted), marks the level completed, may ask for a rating, back to the menu.</summary>
public class FinalFlag : Component
{
    public int thisLevel;
    public SceneObject sceneLoader = null!;
    public CanvasGroup ratingDialogBackHider = null!;
    /// <summary>The finish has begun; a second entry does nothing.</summary>
    public bool finished;
    /// <summary>The run's time is in the records; <see cref="newBest"/> holds from then.</summary>
    public bool recorded;
    /// <summary>The run beat the level's earlier best time.</summary>
    public bool newBest;

    protected override void OnTriggerEnter(SceneObject other)
    {
        var player = other.GetComponent<ControlPersonaje>();
        if (player == null || finished) return;
        finished = true;
        player.StopMoving();
        GetComponent<FinishBurst>()?.Play();
        StartSequence(FinalSequence());
    }

    void SaveSettingsNow()
    {
        var settings = Engine.Settings;
        if (!settings.IsDirty) return;
        // The store never throws: a failed write is reported by it, kept, and tried again at the next change.
        settings.Save();
        if (!settings.IsDirty) Log.Info($"Level {thisLevel} finished: the record is saved.");
    }

    IEnumerator FinalSequence()
    {
        var score = ScoreManager.Instance!;
        // An assisted run opens the next level like any other, but is kept off the records and the boards.
        bool assisted = Assists.AnyOn(Engine);
        // A practice or a watched run grants nothing at all: no record, no report, no next level.
        bool counts = LevelRun.Counts(Engine);
        if (!counts)
        {
            score.levelTime = score.CalculatedTime();
            Log.Info($"Level {thisLevel} finished {(LevelRun.Of(Engine) == RunMode.Practice ? "in practice" : "as a watched run")}: no record is kept or reported.");
        }
        else if (assisted)
        {
            score.levelTime = score.CalculatedTime();
            Log.Info($"Level {thisLevel} finished with assists: no record is kept or reported.");
        }
        else
        {
            newBest = score.KeepRecord(thisLevel);
            // A run for no stored progress (the developer's unlock) keeps no best run either.
            if (score.tookRecord && !GameState.Of(Engine).hasCheated) BestRuns.KeepFinished(Engine, thisLevel, score.levelTime, score.levelDeaths);
        }
        recorded = true;
        var save = SaveManager.Instance!;
        // A bonus level has no card: its entry is recorded, but it opens none of the cards before it.
        if (counts && thisLevel <= LevelCatalog.CardLevels && save.state.completedLevels < thisLevel)
        {
            save.state.completedLevels = thisLevel;
            save.Save();
        }
        // The record reaches the disk now, not at the host's next periodic save: a game killed or logged out
        // right after the flag keeps it.
        SaveSettingsNow();
        // (A practice or a watched run is turned away by the report itself.)
        if (!assisted) score.ReportRecord(thisLevel);
        yield return Wait.Seconds(1);
        var languages = LocalizationManager.instance;
        if (languages != null && languages.MayShowRatingRequest())
        {
            LocalizationManager.openRateDialog = true;
            languages.ShowRatingRequest();
            while (LocalizationManager.openRateDialog)
            {
                ratingDialogBackHider.Alpha = Math.Min(1, ratingDialogBackHider.Alpha + 0.1f);
                yield return Wait.Seconds(0.2f);
            }
        }
        yield return Wait.Seconds(1);
        // Practice and watching were started from a level card: back to the cards.
        if (!counts) GameState.Of(Engine).OpenMenuScreen = "levels";
        sceneLoader.SetActive(true);
        sceneLoader.GetComponent<SceneLoader>()!.ChangeScene(0);
    }
}
