using System.Collections;
using Tintline.Engine.Audio;
using Tintline.Engine.UI;

namespace Tintline.Game.Course;

/// <summary>
/// The level's pause: freezes the time scale and the song and shows the pause menu; the time spent paused,
/// on the unscaled clock, goes to the run's pause time so the recorded time leaves it out.
/// </summary>
public class PauseScript : Component
{
    public static bool GameIsPaused { get => GameState.Current.GameIsPaused; set => GameState.Current.GameIsPaused = value; }

    public ControlPersonaje player = null!;
    public SceneObject pauseMenuUI = null!;
    public SoundSource audioSource = null!;
    public SceneObject sceneLoader = null!;
    // 1 until the first pause, so a stray Resume never freezes the game.
    public float prevTimeScale = 1f;

    // The window lost the player (another window took the keyboard, or it was minimised) and the level is not
    // paused for it yet: a scene change can refuse the pause, which is then taken when the change ends.
    bool awayUnpaused;

    protected override void OnEnabled()
    {
        Engine.Device.FocusChanged += OnFocusChanged;
        // A level that comes in while the player is away (its loading began before they left) waits for them.
        awayUnpaused = !Engine.Device.Focused;
    }

    protected override void OnDisabled() => Engine.Device.FocusChanged -= OnFocusChanged;

    void OnFocusChanged(bool focused)
    {
        awayUnpaused = !focused;
        PauseForAway();
    }

    // Only pauses: coming back leaves the pause menu up, so the player resumes when ready.
    void PauseForAway()
    {
        if (!awayUnpaused) return;
        if (!GameIsPaused && CanPause) Pause();
        if (GameIsPaused) awayUnpaused = false;
    }

    // Frame updates go on at time scale 0, so Escape (or the pad's start) also resumes.
    protected override void OnFrame()
    {
        PauseForAway();
        if ((Input.WentDown(Key.Escape) || Input.WentDown(Key.PadStart)) && !OtherDialogOnTop()) PauseButton();
    }

    // Escape belongs to a dialog above the level (the rating request, a services screen): it closes that one.
    bool OtherDialogOnTop()
    {
        var top = Engine.Get<UiSystem>().TopScope();
        return top != null && top.Object != pauseMenuUI && !top.Object.IsDescendantOf(pauseMenuUI);
    }

    public void PauseButton()
    {
        if (GameIsPaused) Resume();
        else if (CanPause) Pause();
    }

    // Under the loading screen a pause would freeze its fades with the menu hidden behind it.
    bool CanPause => !SceneLoader.changingScene && !SceneLoader.AnyCovering(Engine);

    void Pause()
    {
        audioSource.Pause();
        pauseMenuUI.SetActive(true);
        prevTimeScale = Time.TimeScale;
        Engine.Time.TimeScale = 0;
        GameIsPaused = true;
        // Resume has the focus, so Enter or the pad's south button answers the menu at once.
        var ui = Engine.Get<UiSystem>();
        ui.SetFocus(pauseMenuUI.GetComponentsInChildren<UiSelectable>().FirstOrDefault(s => s.defaultFocus), ui.ShowFocus);
        Log.Info("Level paused.");
        StartSequence(PauseTimer());
    }

    public void Resume()
    {
        if (GameIsPaused) Log.Info("Level resumed.");
        pauseMenuUI.SetActive(false);
        // Only a pause's own scale comes back: a slowed level keeps its speed through a stray Resume.
        if (GameIsPaused) Engine.Time.TimeScale = prevTimeScale;
        GameIsPaused = false;
        audioSource.UnPause();
    }

    IEnumerator PauseTimer()
    {
        float startedTime = Time.UnscaledTime;
        while (GameIsPaused) yield return Wait.NextFrame;
        ScoreManager.Instance!.AddPauseTime(Time.UnscaledTime - startedTime);
    }

    public void CheckpointRestart()
    {
        Resume();
        var controls = Engine.FindComponent<PlayerControls>();
        if (controls != null) controls.restartedFromCheckpoint = true;
        player.KillPlayer();
    }

    public void Restart()
    {
        Resume();
        // A watched run starts over as the same replay, a practice as a practice: not as a run of the player's own.
        if (Engine.FindComponent<LevelRun>() is { mode: not RunMode.Play, options: var again }) GameState.Of(Engine).NextRun = again;
        sceneLoader.GetComponent<SceneLoader>()!.ChangeScene(Engine.Scenes.ActiveIndex);
    }

    public void MenuButton()
    {
        Resume();
        // A practice or a watched run was started from its level card: back to the cards.
        if (!LevelRun.Counts(Engine)) GameState.Of(Engine).OpenMenuScreen = "levels";
        sceneLoader.GetComponent<SceneLoader>()!.ChangeScene(0);
    }
}
