/*
 * Checks MainMenuScript on a menu scene built by hand, and the player name field in a small scene
 * of its own. MenuRig creates the managers, screens, sliders, dropdown and music the script works
 * on, and passes the controls' events to it. A test then calls the script's Button_ methods or
 * sets a control's value, lets frames or game seconds pass, and reads back screens, settings and
 * log. Stored settings and the device language must go in through the rig's constructor, because
 * the menu has already read them when it returns.
 */
using System.Numerics;
using Tintline.Engine.Audio;
using Tintline.Engine.UI;

namespace Tintline.Game.Tests;

/// <summary>A menu made of what the menu script works on: five labelled screens, sliders, a list, the notice, privacy.</summary>
internal sealed class MenuRig
{
    public readonly GameWorld W;
    public MainMenuScript Menu = null!;
    public UiDropdown Dropdown = null!;
    public LocalizedDropdown Localized = null!;

    /// <summary>
    /// The before action runs ahead of the scene, so time spent in it has passed when the menu
    /// starts. Any dropdownOptions other than 2 no longer matches the two keys given to the
    /// dropdown below.
    /// </summary>
    public MenuRig(MemorySettings? settings = null, SystemLanguage device = SystemLanguage.English, Action<GameWorld>? before = null, int dropdownOptions = 2)
    {
        W = new GameWorld(settings);
        W.Engine.Device.Language = device;
        before?.Invoke(W);
        W.Start(s =>
        {
            LocalizationManager.Create(s);
            s.CreateObject("SaveManager").Add<SaveManager>();
            s.CreateObject("ScoreManager").Add<ScoreManager>();
            var menuObj = s.CreateObject("MainMenu");
            var menu = menuObj.Add<MainMenuScript>();
            Menu = menu;
            var canvas = Ui.Canvas(s, "Canvas");
            // Builds a screen with one label whose LocalizedText takes its text when it is
            // enabled, so a hidden screen keeps its old text until shown. LabelOf finds the label
            // by the name "Label".
            SceneObject Screen(string name, string key)
            {
                var screen = Ui.Rect(canvas.Object, name).Object;
                LocalizedText.On(Ui.Text(screen, "Label", ""), key);
                return screen;
            }
            menu.menuScreen = Screen("Menu", "menu_play");
            menu.levelScreen = Screen("Levels", "menu_levels");
            menu.leaderboardScreen = Screen("Leaderboards", "menu_leaderboards");
            menu.optionScreen = Screen("Options", "menu_options");
            menu.creditScreen = Screen("Credits", "menu_credits");
            menu.masterVolumeSlider = Ui.Slider(menu.optionScreen, "Master");
            menu.masterVolumeSlider.ValueChanged += _ => menu.MasterVolumeSlider();
            menu.effectsVolumeSlider = Ui.Slider(menu.optionScreen, "Effects");
            menu.effectsVolumeSlider.ValueChanged += _ => menu.EffectsVolumeSlider();
            Dropdown = Ui.Dropdown(menu.optionScreen, "Language", Enumerable.Range(0, dropdownOptions).Select(i => $"option {i}"));
            Localized = Dropdown.Object.Add<LocalizedDropdown>();
            // Keys belong to options by position, and the position is also the language number: 0
            // English, 1 Spanish.
            Localized.keys = ["language_english", "language_spanish"];
            // Setting Dropdown.Value raises this event, so a test that sets it takes the same path
            // as a player's choice.
            Dropdown.ValueChanged += _ => menu.LanguageDropdownOnValueChange(Dropdown);
            menu.levelScroll = Ui.ScrollView(menu.levelScreen, "List", out var content);
            // Twenty rows asking for 200 each come to 4000, which gives the list a length to
            // scroll.
            for (int i = 0; i < 20; i++) Ui.Rect(content.Object, $"Row{i}").Object.Add<UiLayoutElement>().preferredHeight = 200;
            var holder = Ui.Rect(canvas.Object, "NoticePanel");
            var notice = Ui.Rect(holder.Object, "Notice");
            menu.soundRec = notice.Object.Add<CanvasGroup>();
            // The notice starts unseen in two ways, alpha 0 here and its holder switched off
            // below. The script has to switch on the holder, the notice's parent, and then fade in
            // the group.
            menu.soundRec.Alpha = 0;
            menu.soundRecFixed = Ui.Rect(holder.Object, "Fixed").Object;
            holder.Object.SetActive(false);
            var music = s.CreateObject("Music").Add<SoundSource>();
            menu.audioSource = music;
            menu.cameraTransform = s.CreateObject("Camera");
            menu.scrollSpeed = 0.5f;
            menu.sceneLoader = LoadingScreen.Build(s).Object;
            s.CreateObject("AppPrivacy").Add<AppPrivacy>();
        });
    }

    public SceneObject[] Screens => [Menu.menuScreen, Menu.levelScreen, Menu.leaderboardScreen, Menu.optionScreen, Menu.creditScreen];
    /// <summary>
    /// Joins the names of all active screens, so comparing it with one name also proves the others
    /// are off; two open screens would read "Menu,Options".
    /// </summary>
    public string Active => string.Join(",", Screens.Where(s => s.ActiveSelf).Select(s => s.Name));
    public string LabelOf(SceneObject screen) => screen.FindChild("Label")!.GetComponent<UiText>()!.Text;
}

public class MenuTests
{
    const string Consent = "{\"advertisingConsent\":2,\"notificationConsent\":0}";

    /// <summary>
    /// Gives fresh settings holding a stored consent answer, so the privacy dialog does not hold up
    /// the menu. Each call makes a new object, so tests share no stored values.
    /// </summary>
    static MemorySettings WithConsent()
    {
        var s = new MemorySettings();
        s.SetString(AppConsent.SettingsKey, Consent);
        return s;
    }

    [Fact]
    public void The_menu_opens_on_its_main_screen_and_each_command_leaves_exactly_one_screen()
    {
        var r = new MenuRig(WithConsent());
        Assert.Equal("Menu", r.Active);
        // Levels comes twice in a row to show that a command for the open screen leaves it open
        // and does not toggle it.
        Assert.Equal(60, r.W.Engine.Time.TargetFrameRate);
        (Action Command, string Screen)[] steps =
        [
            (r.Menu.Button_Options, "Options"), (r.Menu.Button_Credits, "Credits"), (r.Menu.Button_Leaderboards, "Leaderboards"),
            (r.Menu.Button_Levels, "Levels"), (r.Menu.Button_Levels, "Levels"), (r.Menu.Button_ToMenu, "Menu"),
        ];
        foreach (var (command, screen) in steps)
        {
            command();
            Assert.Equal(screen, r.Active);
        }
        Assert.Equal("Play", r.LabelOf(r.Menu.menuScreen));
    }

    [Fact]
    public void The_level_list_starts_near_its_top_and_bounces()
    {
        var r = new MenuRig(WithConsent());
        r.Menu.Button_Levels();
        // The speed is set by the command itself, before any frame has run.
        Assert.Equal(new Vector2(0, 300), r.Menu.levelScroll.Velocity);
        r.W.Host.RunGameSeconds(0.52f);
        // About half a second later the speed has changed sign, which is the bounce.
        Assert.True(r.Menu.levelScroll.Velocity.Y < 0);
        // Leaving in the middle of the movement and coming back must start it again from 0.9,
        // where 1 is the very top, not go on from where it was.
        r.Menu.Button_ToMenu();
        r.Menu.Button_Levels();
        Assert.Equal(0.9f, r.Menu.levelScroll.VerticalPosition, 3);
        // Settled at the very top, so the first card shows whole.
        r.W.Host.RunGameSeconds(2.5f);
        Assert.Equal(1f, r.Menu.levelScroll.VerticalPosition);
        Assert.Equal(Vector2.Zero, r.Menu.levelScroll.Velocity);
    }

    /// <summary>
    /// A null stands for no stored number. The two language files have numbers 0 and 1, so a stored
    /// 2 or -1 names no file and gives way to the device.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.Spanish, null, 1, "Jugar")]
    [InlineData(SystemLanguage.English, null, 0, "Play")]
    [InlineData(SystemLanguage.French, null, 0, "Play")]
    [InlineData(SystemLanguage.English, 1, 1, "Jugar")]
    [InlineData(SystemLanguage.Spanish, 0, 0, "Play")]
    // A stored number without a language file is no choice: the device's language, as on a first start.
    [InlineData(SystemLanguage.Spanish, 2, 1, "Jugar")]
    [InlineData(SystemLanguage.English, 2, 0, "Play")]
    [InlineData(SystemLanguage.English, -1, 0, "Play")]
    [InlineData(SystemLanguage.Spanish, -1, 1, "Jugar")]
    public void The_first_start_maps_the_device_language_and_a_stored_choice_wins(SystemLanguage device, int? stored, int expected, string play)
    {
        var settings = WithConsent();
        if (stored is { } choice) settings.SetInt(LocalizationManager.LanguagePrefKey, choice);
        var r = new MenuRig(settings, device);
        // The number in use is written back too: a stored 2 on a Spanish device has become 1.
        Assert.Equal(expected, settings.GetInt(LocalizationManager.LanguagePrefKey));
        Assert.Equal(expected, LocalizationManager.instance!.currentLanguage);
        Assert.Equal(play, r.LabelOf(r.Menu.menuScreen));
        r.Menu.Button_Options();
        r.W.Frames(1);
        Assert.Equal(expected, r.Dropdown.Value);
        // Checked again because showing the dropdown sets its value, and a value change calls the
        // script; opening the options must not switch the language by that road.
        Assert.Equal(expected, LocalizationManager.instance.currentLanguage);
    }

    [Fact]
    public void Choosing_Spanish_switches_the_visible_labels_and_the_dropdown_at_once_and_hidden_ones_when_shown()
    {
        var r = new MenuRig(WithConsent());
        r.Menu.Button_Options();
        r.W.Frames(1);
        // No frame runs between this and the checks, so the labels in view must change within the
        // event itself.
        r.Dropdown.Value = 1;
        Assert.Equal(1, r.W.Settings.GetInt(LocalizationManager.LanguagePrefKey));
        Assert.Equal("Opciones", r.LabelOf(r.Menu.optionScreen));
        // Each language is listed under its own name, so "English" stays as it is in Spanish.
        Assert.Equal(["English", "Español"], r.Dropdown.options.Select(o => o.text));
        Assert.Equal("Español", r.Dropdown.captionText!.Text);
        Assert.Equal("Play", r.LabelOf(r.Menu.menuScreen)); // hidden: still the old text
        r.Menu.Button_ToMenu();
        Assert.Equal("Jugar", r.LabelOf(r.Menu.menuScreen));
    }

    [Fact]
    public void A_dropdown_with_more_options_than_keys_warns_and_keeps_its_texts()
    {
        // Three options meet two keys. The dropdown then changes none of them, not even the two
        // that have a key.
        var r = new MenuRig(WithConsent(), dropdownOptions: 3);
        r.Menu.Button_Options();
        r.W.Frames(1);
        Assert.Contains("Localization Dropdown: options count not equal to keys count", r.W.LogLines.Texts(LogLevel.Warning));
        Assert.Equal(["option 0", "option 1", "option 2"], r.Dropdown.options.Select(o => o.text));
    }

    [Fact]
    public void A_label_enabled_before_any_language_shows_missing_loc_until_shown_again()
    {
        var w = new GameWorld();
        UiText label = null!;
        w.Start(s =>
        {
            LocalizationManager.Create(s);
            label = LocalizedText.On(Ui.Text(Ui.Canvas(s, "C").Object, "L", ""), "menu_play");
        });
        Assert.Equal("missing_loc", label.Text);
        LocalizationManager.instance!.LoadLocalizedText(0);
        // Loading alone does not reach this label: LocalizedText reads its text on being enabled,
        // so it has to go off and on.
        label.Object.SetActive(false);
        label.Object.SetActive(true);
        Assert.Equal("Play", label.Text);
    }

    [Fact]
    public void The_volumes_start_stored_write_back_and_the_music_follows_the_master_slider()
    {
        var settings = WithConsent();
        settings.SetFloat(MainMenuScript.MasterVolumeKey, 0.8f);
        var r = new MenuRig(settings);
        Assert.Equal(0.8f, r.Menu.masterVolumeSlider.Value);
        // Nothing was stored for the effects, so 0.5 is the starting value used in that case.
        Assert.Equal(0.5f, r.Menu.effectsVolumeSlider.Value);
        Assert.Equal(0.8f, r.Menu.audioSource.volume);
        r.Menu.masterVolumeSlider.Value = 0.25f;
        r.Menu.effectsVolumeSlider.Value = 0.7f;
        Assert.Equal(0.25f, settings.GetFloat(MainMenuScript.MasterVolumeKey));
        Assert.Equal(0.25f, r.Menu.audioSource.volume);
        Assert.Equal(0.7f, settings.GetFloat(MainMenuScript.EffectsVolumeKey));
    }

    [Fact]
    public void Away_from_the_window_the_menu_music_ducks_and_comes_back_with_the_slider_kept()
    {
        var settings = WithConsent();
        settings.SetFloat(MainMenuScript.MasterVolumeKey, 0.8f);
        var r = new MenuRig(settings);
        r.W.Engine.Device.ReportFocus(false);
        // The share is applied to the slider's value, not put in its place, so a quieter setting
        // also ducks to a quieter level.
        Assert.Equal(0.8f * MainMenuScript.DuckedShare, r.Menu.audioSource.volume, 5);
        // Frames pass to show that the menu's own updates do not put the full volume back while
        // the window is away.
        r.W.Frames(5);
        Assert.Equal(0.8f * MainMenuScript.DuckedShare, r.Menu.audioSource.volume, 5);
        // Only the sound source is turned down. If the ducked value were stored, the music would
        // start too quiet next time.
        Assert.Equal(0.8f, settings.GetFloat(MainMenuScript.MasterVolumeKey));
        r.W.Engine.Device.ReportFocus(true);
        Assert.Equal(0.8f, r.Menu.audioSource.volume);
    }

    [Fact]
    public void The_notice_waits_for_the_first_consent_then_fades_in_stays_and_goes()
    {
        var r = new MenuRig();
        var panel = r.Menu.soundRec.Object.Parent!;
        Assert.True(AppPrivacy.firstOpen);
        // Three seconds would be enough for the fade-in, yet alpha stays 0 while the dialog waits
        // for an answer.
        r.W.Host.RunGameSeconds(3);
        Assert.True(panel.ActiveSelf);
        Assert.Equal(0f, r.Menu.soundRec.Alpha);

        r.W.Platform.Dialogs[0].Dialog.Complete(new DialogResult(AppPrivacy.AcceptButtonId, new Dictionary<string, bool>()));
        // Times after the answer: at 0.45 s still unseen, at 0.95 s fully shown, at 2.75 s still
        // shown, at 3.35 s gone with its panel switched off.
        r.W.Host.RunGameSeconds(0.45f);
        Assert.Equal(0f, r.Menu.soundRec.Alpha);
        r.W.Host.RunGameSeconds(0.5f);
        Assert.Equal(1f, r.Menu.soundRec.Alpha);
        Assert.False(r.Menu.soundRecFixed.ActiveSelf);
        r.W.Host.RunGameSeconds(1.8f);
        Assert.Equal(1f, r.Menu.soundRec.Alpha);
        r.W.Host.RunGameSeconds(0.6f);
        Assert.Equal(0f, r.Menu.soundRec.Alpha);
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void Back_in_the_menu_after_ten_seconds_there_is_no_notice()
    {
        // The 10.1 seconds pass before the menu exists, so its first frame already lies beyond the
        // ten-second limit.
        var r = new MenuRig(WithConsent(), before: w => w.Host.RunGameSeconds(10.1f));
        r.W.Frames(30);
        Assert.False(r.Menu.soundRec.Object.Parent!.ActiveSelf);
    }

    [Fact]
    public void Unlock_all_stops_saving_for_the_run()
    {
        var r = new MenuRig(WithConsent());
        var before = r.W.Settings.GetString(SaveManager.SaveKey);
        r.Menu.Button_UnlockAll();
        Assert.Equal(99, SaveManager.Instance!.state.completedLevels);
        Assert.True(SaveManager.hasCheated);
        // Saving is tried directly here and the exit follows; the stored save must come through
        // both unchanged, although the state in memory now says 99.
        SaveManager.Instance.Save();
        r.Menu.Button_Exit();
        Assert.Equal(before, r.W.Settings.GetString(SaveManager.SaveKey));
        Assert.True(r.W.Engine.Device.QuitRequested);
    }

    [Fact]
    public void Reset_deletes_every_stored_setting_and_quits()
    {
        var settings = WithConsent();
        settings.SetInt(LocalizationManager.LanguagePrefKey, 1);
        settings.SetFloat(MainMenuScript.MasterVolumeKey, 0.9f);
        var r = new MenuRig(settings);
        SaveManager.Instance!.state.completedLevels = 4;
        // Puts a save beside the consent, language and volume, so the empty key list below covers
        // progress as well.
        SaveManager.Instance.Save();
        int saves = settings.SaveCount;
        r.Menu.Button_Reset();
        Assert.Empty(settings.Keys);
        // The removal must also be saved, or the old values could be back at the next start. An
        // empty list after quitting shows too that the exit wrote no progress back.
        Assert.True(settings.SaveCount > saves);
        Assert.True(r.W.Engine.Device.QuitRequested);
    }

    [Fact]
    public void A_level_card_starts_its_level_behind_the_loading_screen()
    {
        var r = new MenuRig(WithConsent());
        // Registered after the menu's own scene, so it gets index 1, the number read at the end.
        r.W.Engine.Scenes.Register("Level1", _ => { });
        r.Menu.Button_SelectLevel(1);
        // The flag is up as soon as the card is pressed, while the scene itself changes only as
        // game time passes.
        Assert.True(SceneLoader.changingScene);
        r.W.Host.RunGameSeconds(3);
        Assert.Equal(1, r.W.Engine.Scenes.ActiveIndex);
    }
}

/// <summary>
/// Follows the name from the services into the field and back again, with the online answer
/// arriving later through LastRename.
/// </summary>
public class PlayerNameTests
{
    [Fact]
    public void The_name_field_shows_the_signed_in_name_renames_and_puts_back_a_refused_name()
    {
        var w = new GameWorld();
        w.Services.PlayerName = "ana";
        UiTextField field = null!;
        w.Start(s =>
        {
            field = Ui.TextField(Ui.Canvas(s, "C").Object, "Name");
            field.Object.Add<PlayerNameField>().field = field;
        });
        Assert.Equal("ana", field.Text);
        Assert.True(field.interactable);

        var keys = new ScriptedInput();
        w.Engine.Systems.Install<IInputSource>(keys);
        // The first Submit starts editing and the second ends it and hands the name over, which is
        // why they come in pairs in this test.
        field.Submit();
        // The key press is set for the next frame, and two frames run so that it has been read
        // before editing ends.
        keys.At(w.Engine.Time.FrameCount + 1, i => i.AddTypedText("!"));
        w.Frames(2);
        field.Submit();
        Assert.Equal("ana!", w.Services.PlayerName);

        // A blank name is refused by the services; the field shows the name kept.
        field.Text = "   ";
        field.Submit();
        field.Submit();
        Assert.Equal("ana!", field.Text);

        // A rename the online boards did not follow is told once it is answered (no language is loaded here, so
        // the alert shows its keys); one they took, or an answer to no rename made here, says nothing.
        foreach (var (state, says) in new[] { (OnlineRename.Taken, "options_name_online_taken"), (OnlineRename.Refused, "options_name_online_refused"), (OnlineRename.NotReached, "options_name_online_not_reached"), (OnlineRename.Done, null) })
        {
            // Clears the alert of the round before, so each state is judged on its own.
            w.Platform.Alerts.Clear();
            w.Services.LastRename = OnlineRename.Sending;
            field.Text = "ana " + state;
            field.Submit();
            field.Submit();
            w.Frames(2);
            // While the state is Sending there is no answer yet, so nothing may be told.
            Assert.Empty(w.Platform.Alerts);
            w.Services.LastRename = state;
            w.Frames(2);
            // Two frames have run since the answer, yet exactly one alert is expected, so it is
            // not repeated on every frame. Done expects none.
            Assert.Equal(says != null ? [("options_name_online_title", says)] : [], w.Platform.Alerts);
        }
        // The last round ended in Done, so this is a real change of state, but no rename from the
        // field is waiting for it.
        w.Services.LastRename = OnlineRename.Taken;
        w.Frames(2);
        Assert.Empty(w.Platform.Alerts);

        // Before the sign-in the field cannot be used.
        w.Services.IsInitialized = false;
        // Switching the object off and on makes the field look at the sign-in state again.
        field.Object.SetActive(false);
        field.Object.SetActive(true);
        Assert.False(field.interactable);
    }
}
