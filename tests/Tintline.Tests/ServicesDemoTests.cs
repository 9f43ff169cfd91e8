/*
 * Plays a player's first start of the services demo without a window and checks it by the texts
 * drawn. The engine gets in-memory settings, an in-memory score store and a renderer that keeps
 * its draw list, so what each step causes can be read back. The journey's steps share one engine
 * and must keep their order: consent starts the services, which the boards and achievements then
 * rely on.
 */
using Tintline.Demos;
using Tintline.Engine.UI;

namespace Tintline.Tests;

public class ServicesDemoTests
{
    [Fact]
    public void First_start_asks_for_consent_then_signs_in_and_shows_the_boards_and_achievements()
    {
        var log = new MemoryLogSink();
        // The progress must be in the settings before the engine is built on them; the
        // achievements step later counts what it earned.
        var settings = new MemorySettings();
        // A finished level 1 without deaths is in the saved progress and on the board.
        settings.SetString(SaveManager.SaveKey, Helper.Serialize(new SaveState { completedLevels = 1, savedRecords = { new LevelRecords { bestTime = 79.95f, deaths = 0 } } }));
        var engine = new GameEngine(new EngineOptions { Log = new Log(log), Settings = settings, Device = new Device { Language = SystemLanguage.English }, Exceptions = ExceptionPolicy.Throw });
        GameSetup.Install(engine).MakeCurrent();
        engine.Systems.Install<IRenderer>(new DrawListRenderer());
        using var services = Program.InstallServices(engine, ScoreStore.InMemory(engine.Log), "ana");
        engine.Scenes.Load(engine.Scenes.Register(ServicesDemo.SceneName, s => ServicesDemo.Build(s, null)));
        var host = new HeadlessHost(engine);
        host.RunFrames(60);

        // Reads the renderer's current draw list at each call, so a step that changes the screen
        // must run frames before it asks for the texts.
        List<string> Texts() => ((DrawListRenderer)engine.Find<IRenderer>()!).List.Items.Where(i => i.Kind == DrawKind.Text).Select(i => i.Text!).ToList();
        var journey = new Journey();
        journey.Step("the first start asks for consent before the services start", () =>
        {
            Assert.True(AppPrivacy.firstOpen);
            Assert.Contains("Your privacy", Texts());
            Assert.False(engine.Find<IServicesPlatform>()!.IsInitialized);
        });
        journey.Step("accepting stores the consent, signs in and shows the boards", () =>
        {
            Assert.True(UiButton.ClickByName(engine, "Button accept"));
            host.RunGameSeconds(3);
            // The exact stored string is compared, so a change in the names, order or values of
            // the consent's fields fails here.
            Assert.Equal("{\"advertisingConsent\":2,\"notificationConsent\":0}", settings.GetString(AppConsent.SettingsKey));
            Assert.True(services.IsInitialized);
            Assert.DoesNotContain("Your privacy", Texts());
            Assert.Contains("Level 1", Texts());
        });
        journey.Step("a reported time ranks on the card and in the board's screen", () =>
        {
            // The level's time reaches the board as the finish flag reports it; the card then shows the rank.
            ScoreManager.Instance!.SubmitScoreToLeaderboard(79.95f, "board_level1");
            host.RunFrames(2);
            // The cards are generated again after the score has gone in, so that the rank can show
            // on them.
            engine.FindComponent<LeaderboardManager>()!.GenerateCards();
            host.RunGameSeconds(1);
            Assert.Contains("#1", Texts());
            services.ShowLeaderboardUI("board_level1");
            host.RunFrames(10);
            Assert.Contains("ana", Texts());
            // 79.95 s is one minute and 19.95 s; the text expected here keeps the whole seconds
            // and shows .000 for the rest.
            Assert.Contains("01:19.000", Texts());
        });
        journey.Step("the achievements screen counts what the progress earned", () =>
        {
            Assert.True(UiButton.ClickByName(engine, "Achievements_Button"));
            host.RunFrames(10);
            var texts = Texts();
            Assert.Contains("2 / 9", texts);
            Assert.Contains("Chromatic Graduate", texts);
        });
    }
}
