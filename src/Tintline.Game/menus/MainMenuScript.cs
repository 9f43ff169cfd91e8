using System.Collections;
using System.Numerics;
using Tintline.Engine.Audio;
using Tintline.Engine.UI;

namespace Tintline.Game.Menus;

/// <summary>
/// The main menu: its five screens, the level start, the volumes and the language, the notice shown right after
/// the start, the camera drift, and the privacy, reset, unlock-all and exit commands.
/// </summary>
public class MainMenuScript : Component
{
    public const string MasterVolumeKey = "MasterVolume";
    public const string EffectsVolumeKey = "EffectsVolume";
    public const float DefaultVolume = 0.5f;
    /// <summary>The screens the menu can be opened on from the command line.</summary>
    public static readonly string[] Screens = ["levels", "leaderboards", "options", "controls", "credits"];

    public SceneObject menuScreen = null!;
    public SceneObject levelScreen = null!;
    public SceneObject leaderboardScreen = null!;
    public SceneObject optionScreen = null!;
    public SceneObject creditScreen = null!;
    public SceneObject sceneLoader = null!;
    public CanvasGroup soundRec = null!;
    public SceneObject soundRecFixed = null!;
    public UiScrollView levelScroll = null!;
    public UiSlider masterVolumeSlider = null!;
    public UiSlider effectsVolumeSlider = null!;
    public SoundSource audioSource = null!;
    public SceneObject cameraTransform = null!;
    public float scrollSpeed = 0.6f;

    protected override void OnCreate()
    {
        Engine.Time.TargetFrameRate = 60;
        CloseScreens();
        menuScreen.SetActive(true);
        var settings = Engine.Settings;
        masterVolumeSlider.Value = settings.GetFloat(MasterVolumeKey, DefaultVolume);
        effectsVolumeSlider.Value = settings.GetFloat(EffectsVolumeKey, DefaultVolume);
        // The slider raises nothing when the stored value equals its scene value; the music still takes it.
        MasterVolumeSlider();
        EffectsVolumeSlider();

        LocalizationManager.instance!.LoadPreferredLanguage();
        // The main screen was switched on above, before its texts were loaded.
        RefreshLabels();
    }

    void RefreshLabels()
    {
        foreach (var label in Engine.FindComponents<LocalizedText>())
            label.SetText();
    }

    protected override void OnStart()
    {
        // At the start, once every manager has read the progress; only the first showing: a return from a level
        // comes back to the main screen.
        var open = GameState.Of(Engine).OpenMenuScreen;
        GameState.Of(Engine).OpenMenuScreen = null;
        switch (open)
        {
            case "levels": Button_Levels(); break;
            case "leaderboards": Button_Leaderboards(); break;
            case "options": Button_Options(); break;
            case "controls":
                Button_Options();
                optionScreen.GetComponentInChildren<ControlsScreen>(true)?.Object.SetActive(true);
                break;
            case "credits": Button_Credits(); break;
        }
        if (Time.UnscaledTime < 10) StartSequence(FadeSoundRec());
    }

    protected override void OnFrame()
    {
        var p = cameraTransform.LocalPosition;
        cameraTransform.LocalPosition = new Vector2(p.X + scrollSpeed * Time.DeltaTime, p.Y);
    }

    public IEnumerator FadeSoundRec()
    {
        var panel = soundRec.Object.Parent!;
        panel.SetActive(true);
        while (AppPrivacy.firstOpen) yield return Wait.NextFrame;
        yield return Wait.Seconds(0.5f);
        while (soundRec.Alpha < 1)
        {
            soundRec.Alpha += 0.05f;
            yield return Wait.NextFrame;
        }
        soundRec.Alpha = 1;
        soundRecFixed.SetActive(false);
        yield return Wait.Seconds(2);
        while (soundRec.Alpha > 0.1f)
        {
            soundRec.Alpha -= 0.05f;
            yield return Wait.NextFrame;
        }
        soundRec.Alpha = 0;
        panel.SetActive(false);
    }

    public IEnumerator ShakeScroll()
    {
        levelScroll.VerticalPosition = 0.9f;
        levelScroll.Velocity = new Vector2(0, 300);
        yield return Wait.Seconds(0.5f);
        levelScroll.Velocity = new Vector2(0, -400);
        // The bounce alone stops a little short of the top, clipping the first card: it settles there.
        while (levelScroll.Velocity.Length() > 40 && levelScroll.VerticalPosition < 1) yield return Wait.NextFrame;
        while (levelScroll.VerticalPosition < 1)
        {
            levelScroll.Velocity = Vector2.Zero;
            levelScroll.VerticalPosition = Math.Min(1, levelScroll.VerticalPosition + 2 * Time.UnscaledDeltaTime);
            yield return Wait.NextFrame;
        }
    }

    public void CloseScreens()
    {
        menuScreen.SetActive(false);
        levelScreen.SetActive(false);
        leaderboardScreen.SetActive(false);
        optionScreen.SetActive(false);
        creditScreen.SetActive(false);
    }

    public void Button_Levels()
    {
        CloseScreens();
        levelScreen.SetActive(true);
        StartSequence(ShakeScroll());
    }

    public void Button_Leaderboards()
    {
        CloseScreens();
        leaderboardScreen.SetActive(true);
    }

    public void Button_Options()
    {
        CloseScreens();
        optionScreen.SetActive(true);
    }

    public void Button_Credits()
    {
        CloseScreens();
        creditScreen.SetActive(true);
    }

    public void Button_ToMenu()
    {
        CloseScreens();
        menuScreen.SetActive(true);
    }

    public void Button_SelectLevel(int sceneNum)
    {
        sceneLoader.SetActive(true);
        sceneLoader.GetComponent<SceneLoader>()!.ChangeScene(sceneNum);
    }

    /// <summary>A card's "Practice": the level with checkpoints the player places, for no record.</summary>
    public void Button_PracticeLevel(int sceneNum)
    {
        GameState.Of(Engine).NextRun = new LevelRunOptions { Mode = RunMode.Practice };
        Button_SelectLevel(sceneNum);
    }

    /// <summary>A card's "Watch best run": the level's kept run replayed, pausable, for no record.</summary>
    public void Button_WatchBest(int sceneNum)
    {
        if (KeptRunOf(sceneNum) is not { } kept)
        {
            Log.Info($"Level {sceneNum} has no kept best run to watch.");
            return;
        }
        GameState.Of(Engine).NextRun = new LevelRunOptions(Replay: kept.Track) { Mode = RunMode.Watch };
        Button_SelectLevel(sceneNum);
    }

    /// <summary>The level has a kept best run that still fits its file.</summary>
    public bool HasBestRun(int level) => KeptRunOf(level) != null;

    KeptRun? KeptRunOf(int level) =>
        Engine.Paths is { } paths && BestRuns.ShippedHash(Engine.ContentFolder, level) is { } hash ? BestRuns.Load(paths, level, hash, Log) : null;

    public void Button_Privacy() => AppPrivacy.ShowConsentDialog(true);

    public void Button_UnlockAll()
    {
        SaveManager.Instance!.state.completedLevels = 99;
        SaveManager.hasCheated = true;
    }

    public void Button_Reset()
    {
        SaveManager.Instance!.Reset();
        Engine.Settings.DeleteAll();
        // Written now: quitting must not leave the old progress on disk.
        Engine.Settings.Save();
        Engine.Device.Quit();
    }

    public void Button_Exit()
    {
        SaveManager.Instance!.Save();
        Engine.Settings.Save();
        Engine.Device.Quit();
    }

    public void LanguageDropdownOnValueChange(UiDropdown dd)
    {
        int language = dd.Value;
        LocalizationManager.instance!.LoadLocalizedText(language);
        Engine.Settings.SetInt(LocalizationManager.LanguagePrefKey, language);
        dd.GetComponent<LocalizedDropdown>()?.SetText();
        RefreshLabels();
    }

    public void MasterVolumeSlider()
    {
        Engine.Settings.SetFloat(MasterVolumeKey, masterVolumeSlider.Value);
        audioSource.volume = MusicVolume;
    }

    /// <summary>The share of the music volume left while the window is in the background.</summary>
    public const float DuckedShare = 0.25f;

    // Away from the window the menu's music steps back rather than stopping, so coming back is not a silence.
    float MusicVolume => masterVolumeSlider.Value * (Engine.Device.Focused ? 1f : DuckedShare);

    protected override void OnEnabled() => Engine.Device.FocusChanged += Duck;

    protected override void OnDisabled() => Engine.Device.FocusChanged -= Duck;

    void Duck(bool focused) => audioSource.volume = MusicVolume;

    public void EffectsVolumeSlider() => Engine.Settings.SetFloat(EffectsVolumeKey, effectsVolumeSlider.Value);
}
