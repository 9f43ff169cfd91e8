using System.Globalization;
using Tintline.Engine.Audio;

namespace Tintline.Game.Course;

/// <summary>Starts a run at once (no intro): the character takes over, the song starts, the counters reset.</summary>
public class CourseRun : Component
{
    public ControlPersonaje player = null!;
    public Animator cameraAnim = null!;
    public SoundSource music = null!;
    public bool finished;
    public float finishTime;
    public int respawns;

    protected override void OnStart()
    {
        player.cameraAnim = cameraAnim;
        player.introEnded = true;
        music.Play();
        ScoreManager.Instance!.StartCounters();
    }

    public void Finish()
    {
        if (finished) return;
        finished = true;
        finishTime = ScoreManager.Instance!.CalculatedTime();
        player.StopMoving();
        // The course ends here: hold the line so it doesn't sweep over the finished run.
        if (Engine.FindComponent<BorderlineScript>() is { } line) line.Enabled = false;
        Log.Info($"Course finished in {finishTime.ToString("0.00", CultureInfo.InvariantCulture)} s with {ScoreManager.Instance.levelDeaths} deaths.");
    }

    /// <summary>The line a headless run prints at its end.</summary>
    public string Summary()
    {
        var score = ScoreManager.Instance;
        float time = finished ? finishTime : score?.CalculatedTime() ?? 0;
        return LevelRunResult.Line(finished, time, score?.levelDeaths ?? 0);
    }
}
