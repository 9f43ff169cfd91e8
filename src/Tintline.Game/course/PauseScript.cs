using System.Collections;
using System.Numerics;
using Tintline.Engine;
using Tintline.Engine.Audio;
using Tintline.Engine.UI;
using Tintline.Game.Scenes;

namespace Tintline.Game;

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

    // Frame updates go on at time scale 0, so Escape also resumes.
    protected override void OnFrame()
    {
        if (Input.WentDown(Key.Escape) && !OtherDialogOnTop()) PauseButton();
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
        // Under the loading screen a pause would freeze its fades with the menu hidden behind it.
        else if (!SceneLoader.changingScene && !SceneLoader.AnyCovering(Engine)) Pause();
    }

    void Pause()
    {
        audioSource.Pause();
        pauseMenuUI.SetActive(true);
        prevTimeScale = Time.TimeScale;
        Engine.Time.TimeScale = 0;
        GameIsPaused = true;
        StartSequence(PauseTimer());
    }

    public void Resume()
    {
        pauseMenuUI.SetActive(false);
        Engine.Time.TimeScale = prevTimeScale;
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
        player.KillPlayer();
    }

    public void Restart()
    {
        Resume();
        sceneLoader.GetComponent<SceneLoader>()!.ChangeScene(Engine.Scenes.ActiveIndex);
    }

    public void MenuButton()
    {
        Resume();
        sceneLoader.GetComponent<SceneLoader>()!.ChangeScene(0);
    }
}

/// <summary>Builds a level's pause button and pause menu inside its overlay canvas.</summary>
public static class PauseMenu
{
    public const string ButtonName = "PauseButton";
    public const string MenuName = "PauseMenu";

    /// <param name="overlay">the level's "OverlayCanvas" object</param>
    public static PauseScript Build(Scene scene, SceneObject overlay, ControlPersonaje player, SceneLoader loader)
    {
        var pause = overlay.Add<PauseScript>();
        pause.player = player;
        pause.audioSource = player.audioSource;
        pause.sceneLoader = loader.Object;

        // The pause button: a round button at the top right with two bars.
        var button = Ui.Button(overlay, ButtonName, "", UiButtonStyle.Secondary);
        button.navigable = false;
        var face = button.GetComponent<UiImage>()!;
        face.cornerRadius = 48;
        face.color = Palette.Ink.WithAlpha(0.7f);
        face.outlineWidth = 3;
        face.outlineColor = Color.White.WithAlpha(0.35f);
        button.GetComponent<UiRect>()!.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-40, -40), new Vector2(96, 96));
        for (int i = 0; i < 2; i++)
        {
            var bar = Ui.Image(button.Object, $"Bar{i}", Palette.White, 4);
            bar.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(i == 0 ? -12 : 12, 0), new Vector2(12, 40));
        }
        button.Clicked += pause.PauseButton;

        // The menu: a dimmed backdrop over the whole screen and a panel in the middle.
        var menu = Ui.Image(overlay, MenuName, UiTheme.Backdrop);
        menu.raycastTarget = true;
        var scope = menu.Object.Add<UiModalScope>();
        scope.cancel = null; // Escape is the pause script's own key: it resumes.
        var panel = Ui.Panel(menu.Object, "Panel", UiTheme.Panel, 28);
        panel.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(720, 700));

        var stripe = Ui.Rect(panel.Object, "Stripe");
        stripe.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(270, 8));
        var colours = new[] { Palette.Red, Palette.Blue, Palette.Yellow };
        for (int i = 0; i < 3; i++)
        {
            var s = Ui.Image(stripe.Object, $"Colour{i}", colours[i], 4);
            s.GetComponent<UiRect>()!.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(i * 90 + 3, 0), new Vector2(84, 8));
        }

        var title = KeyedLabel.Add(Ui.Text(panel.Object, "Title", "", UiTheme.TitleSize, UiTheme.TextMain, TextAlign.Center), "pause_title");
        title.wrap = false;
        title.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(640, 90));

        var rows = new (string Name, string Key, UiButtonStyle Style, Action Run)[]
        {
            ("Resume", "pause_resume", UiButtonStyle.Primary, pause.Resume),
            ("RestartCheckpoint", "pause_restart_checkpoint", UiButtonStyle.Secondary, pause.CheckpointRestart),
            ("RestartLevel", "pause_restart_level", UiButtonStyle.Secondary, pause.Restart),
            ("MainMenu", "pause_main_menu", UiButtonStyle.Secondary, pause.MenuButton),
        };
        for (int i = 0; i < rows.Length; i++)
        {
            var (name, key, style, run) = rows[i];
            var b = Ui.Button(panel.Object, name, "", style);
            KeyedLabel.Add(b.Object.FindChild("Label")!.GetComponent<UiText>()!, key);
            b.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -200 - i * (UiTheme.ButtonHeight + 24)), new Vector2(560, UiTheme.ButtonHeight));
            b.defaultFocus = i == 0;
            b.Clicked += run;
        }

        menu.Object.SetActive(false);
        pause.pauseMenuUI = menu.Object;
        return pause;
    }
}
