/*
 * Plays through a new player's first session without a window, by clicking named buttons and
 * advancing a HeadlessHost. Each test builds an engine with its services and scenes, then runs the
 * named steps of a Journey in order; the steps share the engine and its saved state, so each
 * depends on those before it. The first test reads the drawn text and replays recorded input for
 * level 1, up to the record and the board. The second starts with a link and a settings file on
 * disk, to check that consent comes first and is asked once.
 */
using Tintline.Engine.UI;

namespace Tintline.Tests;

/// <summary>A new player's first session, headless: consent, a level from its card, back to the menu, the board.</summary>
public class MenuJourneyTests
{
    static string LevelFolder => Path.Combine(AppContext.BaseDirectory, "content", "levels");

    [Fact]
    public void A_new_player_accepts_consent_plays_level_one_from_its_card_and_finds_the_record_the_next_card_and_the_board()
    {
        var settings = new MemorySettings();
        var engine = new GameEngine(new EngineOptions { Log = new Log(new MemoryLogSink()), Settings = settings, Device = new Device { Language = SystemLanguage.Spanish } });
        GameSetup.Install(engine).MakeCurrent();
        // This renderer keeps what is drawn as a list, from which Texts takes the text items.
        // Frames must run after a click before the list shows its effect.
        engine.Systems.Install<IRenderer>(new DrawListRenderer());
        var store = ScoreStore.InMemory(engine.Log);
        using var services = Program.InstallServices(engine, store, "ana");
        var track = InputTrack.Load(Path.Combine(LevelFolder, "01-first-steps.track"));
        // Only level 1 gets recorded input; null leaves the other levels without a replay.
        GameSetup.RegisterScenes(engine, LevelFolder, n => n == 1 ? new LevelRunOptions(track) : null);
        engine.Scenes.Load(0);
        var host = new HeadlessHost(engine);
        List<string> Texts() => ((DrawListRenderer)engine.Find<IRenderer>()!).List.Items.Where(i => i.Kind == DrawKind.Text).Select(i => i.Text!).ToList();
        bool Click(string name) => UiButton.ClickByName(engine, name);

        var journey = new Journey();
        // Filled in one step and fetched again after the level, because the menu scene has been
        // loaded anew by then.
        List<LevelCardScript> cards = null!;
        journey.Step("consent is asked in the device's language and accepted", () =>
        {
            host.RunFrames(30);
            // Nothing was stored beforehand, so this value comes from the device's Spanish, and
            // the Spanish title below confirms it on screen.
            Assert.Equal(1, settings.GetInt(LocalizationManager.LanguagePrefKey));
            Assert.Contains("Tu privacidad", Texts());
            Assert.True(Click("Button accept"));
            host.RunGameSeconds(3);
            Assert.True(services.IsInitialized);
        });
        journey.Step("the language is changed to English in the options", () =>
        {
            Assert.True(Click("Options_Button"));
            host.RunFrames(2);
            // Takes the first dropdown found, so the options must show the language one first.
            // Setting Value has to act like a player's choice, which the English "Play" proves.
            engine.FindComponent<UiDropdown>()!.Value = LocalizationManager.English;
            Assert.True(Click("Back_Button"));
            host.RunFrames(2);
            Assert.Contains("Play", Texts());
        });
        journey.Step("level 1 is started from its card, the only one open", () =>
        {
            Assert.True(Click("Levels_Button"));
            host.RunGameSeconds(1);
            // Sorted by level because the order of the search is not relied on: cards[0] is level
            // 1 and cards[1] the next, which must still be locked.
            cards = engine.FindComponents<LevelCardScript>().OrderBy(c => c.levelInfo.level).ToList();
            Assert.True(cards.Count >= 2, "the menu shows a card per shipped level");
            Assert.True(cards[0].unlocked);
            Assert.False(cards[1].unlocked);
            cards[0].btn.Click();
            Assert.True(host.RunUntil(() => engine.Scenes.ActiveIndex == 1, 600));
        });
        journey.Step("the run ends at the flag and the game goes back to the menu by itself", () =>
        {
            // Nothing is clicked here: the recorded input plays the level and the game returns
            // alone. The limit is 60 * 120 = 7200; RunUntil gives false when it runs out, so a run
            // that never finishes fails here.
            Assert.True(host.RunUntil(() => engine.Scenes.ActiveIndex == 0, 60 * 120));
            host.RunGameSeconds(2);
            Assert.Equal(1, SaveManager.Instance!.state.completedLevels);
        });
        journey.Step("the cards show the record and the next level open", () =>
        {
            Assert.True(Click("Levels_Button"));
            host.RunGameSeconds(1.5f);
            cards = engine.FindComponents<LevelCardScript>().OrderBy(c => c.levelInfo.level).ToList();
            Assert.True(cards[0].unlocked && cards[1].unlocked);
            // The same run is checked twice: 01:19 is 60 + 19 = 79 seconds, and the board below
            // holds 79000 milliseconds. A change to the physics or to the recorded track would
            // move both.
            Assert.Equal("01:19", cards[0].bestText.Text);
            Assert.Equal("0", cards[0].deathsText.Text);
        });
        journey.Step("the board ranks the run and the achievement is granted", () =>
        {
            // The levels panel is still open from the step before and has to be closed before the
            // board's button is used.
            Assert.True(Click("Back_Button"));
            Assert.True(Click("Leaderboards_Button"));
            host.RunGameSeconds(1);
            var texts = Texts();
            Assert.Contains("Level 1", texts);
            Assert.Contains("#1", texts);
            Assert.Equal(79000, store.ScoreOf("board_level1", store.LocalPlayer("ana")!.Id)!.Value);
            // Achievements earned in the level are granted on the return to the menu.
            Assert.Contains("chromatic_graduate", services.Achievements().Where(a => a.Unlocked).Select(a => a.Name));
        });
    }
    [Fact]
    public void A_first_start_with_a_link_asks_consent_first_then_follows_the_link_and_asks_only_once()
    {
        var dir = GameProcess.TempDir();
        var paths = UserPaths.UnderOneFolder(dir);
        var lines = new MemoryLogSink();
        var log = new Log(lines);
        // A real file, unlike the first test's settings in memory, so that the last steps can
        // check what was written to disk.
        var settings = new JsonFileSettings(paths.SettingsFile, log);
        var engine = new GameEngine(new EngineOptions { Log = log, Settings = settings, Paths = paths, Device = new Device { LaunchLink = "tintline://open?11" } });
        GameSetup.Install(engine).MakeCurrent();
        using var services = Program.InstallServices(engine, ScoreStore.InMemory(engine.Log), "ana");
        GameSetup.RegisterScenes(engine, LevelFolder);
        engine.Scenes.Load(0);
        var host = new HeadlessHost(engine);
        bool ConsentShown() => engine.Find("ConsentDialog") != null;
        // Counts over the whole log, so a later result of 1 means that no second answer was given
        // at any time since the start.
        int Answers() => lines.Texts(LogLevel.Info).Count(t => t.StartsWith("Consent dialog completed", StringComparison.Ordinal));

        var journey = new Journey();
        journey.Step("the consent dialog is shown and the link waits behind it", () =>
        {
            host.RunGameSeconds(5);
            Assert.True(ConsentShown());
            Assert.Equal(0, engine.Scenes.ActiveIndex);
            // Looks in the log as well as at the active scene, so a level that started and was
            // left again would also be caught.
            Assert.DoesNotContain(lines.Texts(LogLevel.Info), t => t.StartsWith("Scene 11", StringComparison.Ordinal));
        });
        journey.Step("consent is accepted and level 11 starts", () =>
        {
            Assert.True(UiButton.ClickByName(engine, "Button accept"));
            Assert.True(host.RunUntil(() => engine.Scenes.ActiveIndex == 11, 60 * 10));
            // The active index can already be 11 while the change is still running, so the checks
            // on dialog, scope and pause wait for it to finish.
            Assert.True(host.RunUntil(() => !SceneLoader.changingScene, 60 * 5));
            Assert.False(ConsentShown());
            // No interface scope may be left over from the dialog, or it could keep input from the
            // level.
            Assert.Null(engine.Get<UiSystem>().TopScope());
            Assert.False(PauseScript.GameIsPaused);
            var player = engine.FindComponent<ControlPersonaje>(includeInactive: true)!;
            // The character's position is compared only after the intro, so that the 30 frames
            // below measure its own running.
            Assert.True(host.RunUntil(() => player.introEnded, 60 * 10));
            float x = player.Object.Position.X;
            host.RunFrames(30);
            Assert.True(player.Object.Position.X > x, "the character does not run");
        });
        journey.Step("the consent is stored once", () =>
        {
            Assert.Equal(1, Answers());
            Assert.Contains(AppConsent.SettingsKey, File.ReadAllText(paths.SettingsFile));
        });
        journey.Step("back in the menu nothing asks again", () =>
        {
            // Skips loaders whose object is already destroyed and takes the last one left; Last
            // throws if there is none.
            engine.FindComponents<SceneLoader>().Last(l => !l.Object.IsDestroyed).ChangeScene(0);
            Assert.True(host.RunUntil(() => engine.Scenes.ActiveIndex == 0, 60 * 10));
            host.RunGameSeconds(3);
            Assert.False(ConsentShown());
            Assert.Equal(1, Answers());
            Assert.True(services.IsInitialized);
        });
        Directory.Delete(dir, true);
    }
}
