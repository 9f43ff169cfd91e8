/*
 * Drives the consent dialog, achievements, sign-in and leaderboard cards through small scenes
 * built in a GameWorld, whose platform, services and settings record what the game asked of them.
 * Each class has a helper that builds a scene, starts it and hands back the world; the tests then
 * step frames, answer dialogs or change the recorded services, and read back calls, logs and
 * texts. The managers are reached through static instances, so records can be added only once the
 * scene has started. Time is game time: sign-ins, ranks and polls arrive after stepped frames, so
 * the number of frames run before an assertion matters.
 */
using Tintline.Engine.UI;

namespace Tintline.Game.Tests;

public class ConsentTests
{
    const string Key = AppConsent.SettingsKey;

    /// <summary>The menu's first objects: the language, then the privacy check.</summary>
    static GameWorld Menu(MemorySettings? settings = null, bool shouldRequest = true)
    {
        // Without settings passed in, the world holds no consent record, which is the first-start
        // case.
        var w = new GameWorld(settings);
        w.Engine.Device.Language = SystemLanguage.English;
        w.Start(s =>
        {
            // The texts have to be in place before the privacy object wakes, because the dialog
            // may open during the scene's start and takes its title and buttons from them.
            var languages = LocalizationManager.Create(s);
            s.CreateObject("Language").Add<LanguageAtStart>();
            var privacy = s.CreateObject("Privacy");
            // The object is switched off while the component is added, so shouldRequestConsent
            // holds its final value before activation runs the check. Added to an active object,
            // the component could decide on the field's default.
            privacy.SetActive(false);
            privacy.Add<AppPrivacy>().shouldRequestConsent = shouldRequest;
            privacy.SetActive(true);
        });
        return w;
    }

    /// <summary>
    /// Stands for the user's answer: the accept button together with the advertising switch as it
    /// stood at that moment.
    /// </summary>
    static DialogResult Accept(bool adsOn) => new(AppPrivacy.AcceptButtonId, new Dictionary<string, bool> { [AppPrivacy.AdsToggleId] = adsOn });

    /// <summary>
    /// The stored number for advertising is 1 when granted and 2 when revoked. The notification
    /// value stays 0, which the platform sees as Unknown, because the dialog has no switch for it.
    /// </summary>
    [Theory]
    [InlineData(true, "{\"advertisingConsent\":1,\"notificationConsent\":0}", ConsentStatus.Granted)]
    [InlineData(false, "{\"advertisingConsent\":2,\"notificationConsent\":0}", ConsentStatus.Revoked)]
    public void First_start_asks_before_the_platform_starts_and_stores_the_answer(bool adsOn, string stored, ConsentStatus ads)
    {
        var w = Menu();
        var (dialog, dismissible) = Assert.Single(w.Platform.Dialogs);
        // Without an answer there is nothing to fall back on, so this first dialog must not be
        // closable; the one opened from the menu later is.
        Assert.False(dismissible);
        Assert.True(AppPrivacy.firstOpen);
        Assert.Equal(ScreenOrientation.Portrait, w.Engine.Device.Orientation);
        // Thirty frames pass with the dialog open, to show that the platform waits for the answer
        // and not merely for a later frame.
        w.Frames(30);
        Assert.Equal(0, w.Platform.InitializeCalls);

        // Title, paragraph, the advertising switch (off), paragraph, the accept button in its colours.
        Assert.Equal("Your privacy", dialog.Title);
        // Assert.Collection checks both the order and the number of items, so an item added to the
        // dialog needs its own line here.
        Assert.Collection(dialog.Items,
            i => Assert.Contains("<link=\"privacy/notice.html\">privacy notice</link>", ((ConsentText)i).Text),
            i => Assert.False(((ConsentToggle)i).IsOn),
            i => Assert.IsType<ConsentText>(i),
            i => Assert.Equal(new ConsentButton(AppPrivacy.AcceptButtonId, "Accept and continue", Color.White, new Color(66f / 255f, 179f / 255f, 1f)), i));

        dialog.Complete(Accept(adsOn));
        Assert.Equal(stored, w.Settings.GetString(Key));
        // Writing the value is not enough: the settings must also be saved, or the answer could be
        // lost when the app closes.
        Assert.True(w.Settings.SaveCount > 0);
        Assert.False(AppPrivacy.firstOpen);
        Assert.Equal(ScreenOrientation.LandscapeLeft, w.Engine.Device.Orientation);
        Assert.Equal(ads, w.Platform.AdvertisingConsent);
        Assert.Equal(ConsentStatus.Unknown, w.Platform.NotificationConsent);
        Assert.Equal(1, w.Platform.InitializeCalls);
        // The notice about the next start belongs to an already running platform. Here the
        // platform is initialised only after the answer, so the new consent applies at once.
        Assert.Empty(w.Platform.Alerts);
        // Earlier log lines are skipped up to the completion message, then the next four are
        // compared in order. The dialog's log may therefore grow at its end without breaking this.
        Assert.Equal(new[]
        {
            "Consent dialog completed with button ID: accept",
            "Consent toggles:",
            $"Toggle ID: ads_consent; Value: {(adsOn ? "True" : "False")}",
            "Now forwarding new consent to relevant modules and then store it...",
        }, w.Info.SkipWhile(l => !l.StartsWith("Consent dialog completed", StringComparison.Ordinal)).Take(4));
    }

    [Fact]
    public void A_stored_consent_starts_the_platform_at_once_and_the_menu_dialog_may_be_dismissed()
    {
        var settings = new MemorySettings();
        settings.SetString(Key, "{\"advertisingConsent\":1,\"notificationConsent\":0}");
        var w = Menu(settings);
        Assert.Empty(w.Platform.Dialogs);
        Assert.False(AppPrivacy.firstOpen);
        Assert.Equal(1, w.Platform.InitializeCalls);
        // Asking the platform to initialise does not make it ready in the same call; it reports
        // ready only after some frames.
        w.Frames(2);
        Assert.True(w.Platform.IsInitialized);

        // From the menu: dismissible, the switch on as stored; dismissing stores nothing and keeps the orientation.
        AppPrivacy.ShowConsentDialog(true);
        var (dialog, dismissible) = w.Platform.Dialogs[^1];
        Assert.True(dismissible);
        Assert.Equal(ScreenOrientation.LandscapeLeft, w.Engine.Device.Orientation);
        Assert.True(dialog.Items.OfType<ConsentToggle>().Single().IsOn);
        // Flipping the switch is only logged. Nothing reaches the settings until the accept button
        // completes the dialog, so the dismissal that follows leaves the stored 1 in place.
        dialog.ToggleState(AppPrivacy.AdsToggleId, false);
        dialog.Dismiss();
        Assert.Contains("ToggleStateUpdated. ID: ads_consent; new value: False", w.Info);
        Assert.Contains("Consent dialog was dismissed.", w.Info);
        Assert.Equal("{\"advertisingConsent\":1,\"notificationConsent\":0}", w.Settings.GetString(Key));

        // Completing it again: stored, and the user is told it applies from the next start.
        AppPrivacy.ShowConsentDialog(true);
        w.Platform.Dialogs[^1].Dialog.Complete(Accept(false));
        Assert.Equal("{\"advertisingConsent\":2,\"notificationConsent\":0}", w.Settings.GetString(Key));
        var alert = Assert.Single(w.Platform.Alerts);
        Assert.Equal("Consent Updated", alert.Title);
        Assert.Equal("You've updated your data privacy consent. Since the initialization process has already completed, all changes will take effect in the next app launch.", alert.Message);
        // The changed consent is stored, but the platform is not initialised a second time; the
        // count is still the one from the start.
        Assert.Equal(1, w.Platform.InitializeCalls);
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("{not json", true)]
    public void Without_a_readable_record_the_user_is_asked_unless_the_scene_turned_asking_off(string stored, bool warned)
    {
        var settings = new MemorySettings();
        if (stored != "") settings.SetString(Key, stored);
        var asked = Menu(settings);
        Assert.Single(asked.Platform.Dialogs);
        // A missing record is an ordinary first start and stays silent, while one that cannot be
        // parsed is treated as missing and also logs a warning.
        Assert.Equal(warned, asked.LogLines.Texts(LogLevel.Warning).Any(l => l.Contains("consent record cannot be read")));

        // With asking turned off, a missing record does not hold the platform back: it is
        // initialised without a dialog, and firstOpen stays false.
        var notAsked = Menu(shouldRequest: false);
        Assert.Empty(notAsked.Platform.Dialogs);
        Assert.False(AppPrivacy.firstOpen);
        Assert.Equal(1, notAsked.Platform.InitializeCalls);
    }

    [Fact]
    public void Texts_are_loc_error_until_filled_and_follow_the_language_each_time_the_dialog_opens()
    {
        _ = new GameWorld(); // a fresh engine, nothing filled yet
        Assert.Equal("loc_error", AppPrivacy.LocTitle);
        var w = Menu();
        Assert.Equal("Your privacy", AppPrivacy.LocTitle);
        // The first dialog was already built in English, so a Spanish title on the second shows
        // that the texts are read at each opening and not kept from the first.
        LocalizationManager.instance!.LoadLocalizedText(LocalizationManager.Spanish);
        AppPrivacy.ShowConsentDialog(true);
        Assert.Equal("Tu privacidad", w.Platform.Dialogs[^1].Dialog.Title);
        Assert.Equal("Aceptar y continuar", w.Platform.Dialogs[^1].Dialog.Items.OfType<ConsentButton>().Single().Title);
    }
}

public class AchievementTests
{
    /// <summary>
    /// Starts the three managers, then writes progress straight into them. Each number in deaths is
    /// one level's record in level order; a negative one means no time yet, so -1 becomes a best
    /// time of 99999 with 0 deaths, while 2 becomes 60 seconds with 2 deaths.
    /// </summary>
    static (GameWorld World, AchievementManager Manager) Progress(int completed, params int[] deaths)
    {
        var w = new GameWorld();
        w.Start(s =>
        {
            s.CreateObject("SaveManager").Add<SaveManager>();
            s.CreateObject("ScoreManager").Add<ScoreManager>();
            s.CreateObject("Achievements").Add<AchievementManager>();
        });
        SaveManager.Instance!.state.completedLevels = completed;
        foreach (var d in deaths) ScoreManager.Instance!.records.Add(new LevelRecords { bestTime = d < 0 ? 99999 : 60, deaths = Math.Max(0, d) });
        return (w, w.Engine.FindComponent<AchievementManager>()!);
    }

    /// <summary>
    /// Each row holds the completed count, the deaths per level and the expected unlocks in order.
    /// Timed runs with a count of 0 do not give chromatic_graduate, and neither does a count of 11
    /// whose first ten levels have no time, so neither figure is enough alone. One deathless run
    /// gives expert; the row with five of them also gives gamer.
    /// </summary>
    public static TheoryData<int, int[], string[]> Cases => new()
    {
        { 0, new[] { 2, 3 }, Array.Empty<string>() },
        { 4, new[] { 1, 2, 3, 4 }, new[] { "chromatic_graduate", "increasing_skill" } },
        { 10, new[] { 0, 0, 0, 0, 0, 1, 1, 1, 1, 1 }, new[] { "chromatic_graduate", "increasing_skill", "fine_tuned", "new_color", "fast_fingers", "completionist", "expert", "gamer" } },
        { 0, new[] { 0 }, new[] { "expert" } },
        // A level without a time yet holds no run: it counts neither as finished nor as deathless.
        { 1, new[] { 3, -1 }, new[] { "chromatic_graduate" } },
        // What finishing bonus level 11 first left: ten entries filled up to it, the count at 11.
        { 11, new[] { -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, 0 }, new[] { "expert" } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Unlocks_follow_finished_levels_then_deathless_ones(int completed, int[] deaths, string[] expected)
    {
        var (w, m) = Progress(completed, deaths);
        m.CheckAchievements();
        // The comparison is by sequence, so the order of the requests counts too: those for
        // finished levels come before expert and gamer.
        Assert.Equal(expected, w.Services.Unlocks);
        // Every check asks again for all that hold.
        m.CheckAchievements();
        Assert.Equal(expected.Concat(expected), w.Services.Unlocks);
    }

    [Fact]
    public void Nothing_is_asked_of_services_that_are_not_signed_in()
    {
        // Ten completed levels and two deathless runs would unlock several achievements, so an
        // empty list can only come from the missing sign-in.
        var (w, m) = Progress(10, 0, 0);
        w.Services.IsInitialized = false;
        m.CheckAchievements();
        m.ShowAchievementsUI();
        Assert.Empty(w.Services.Unlocks);
        Assert.Empty(w.Services.ScreensShown);
        w.Services.IsInitialized = true;
        m.ShowAchievementsUI();
        Assert.Equal(["achievements"], w.Services.ScreensShown);
    }
}

public class StartServicesTests
{
    /// <summary>
    /// Builds a menu whose save holds one finished level with 2 deaths, so a working check asks for
    /// chromatic_graduate and nothing else. The save is written before the world starts because
    /// SaveManager reads it then, and the before callback runs once both flags are set but ahead of
    /// the scene's start.
    /// </summary>
    static GameWorld Menu(bool platformReady, bool signedIn, Action<GameWorld>? before = null)
    {
        var settings = new MemorySettings();
        settings.SetString(SaveManager.SaveKey, Helper.Serialize(new SaveState { completedLevels = 1, savedRecords = { new LevelRecords { bestTime = 79.95f, deaths = 2 } } }));
        var w = new GameWorld(settings);
        w.Platform.IsInitialized = platformReady;
        w.Services.IsInitialized = signedIn;
        before?.Invoke(w);
        w.Start(s =>
        {
            s.CreateObject("SaveManager").Add<SaveManager>();
            s.CreateObject("ScoreManager").Add<ScoreManager>();
            var canvas = Ui.Canvas(s, "Canvas");
            var panel = Ui.Rect(canvas.Object, "Panel");
            var area = panel.Object.Add<SafeArea>();
            area.Panel = panel;
            var o = s.CreateObject("Services");
            var start = o.Add<StartServicesScript>();
            start.achievementManager = o.Add<AchievementManager>();
            start.safeArea = area;
        });
        return w;
    }

    /// <summary>
    /// Steps one frame at a time and gives the game time after the frame in which the message
    /// appeared, or null once until is reached. The log is searched as a whole, so a message from
    /// before the call would be reported at the first frame stepped.
    /// </summary>
    static float? LoggedAt(GameWorld w, float until)
    {
        while (w.Engine.Time.Time < until)
        {
            w.Frames(1);
            if (w.Info.Contains("starting game services")) return w.Engine.Time.Time;
        }
        return null;
    }

    [Fact]
    public void A_platform_ready_after_a_while_is_polled_every_half_second_then_started_a_second_later()
    {
        var w = Menu(platformReady: false, signedIn: false);
        float readyAt = 1.2f;
        // The platform comes up at 1.2 s; polls at 0.5 and 1.0 find it down, the one at 1.5 finds it up.
        while (w.Engine.Time.Time < readyAt) w.Frames(1);
        w.Platform.IsInitialized = true;
        var at = LoggedAt(w, 4);
        Assert.NotNull(at);
        // The poll at 1.5 s plus the one second wait gives 2.5 s; the extra 0.1 s leaves room for
        // waits that end on the first frame past their due time.
        Assert.InRange(at!.Value, 2.5f, 2.6f);
        Assert.Equal(1, w.Services.InitializeCalls);
        // The check at the start finds no sign-in yet; signed in on the next frame, it runs again, once.
        Assert.Empty(w.Services.Unlocks);
        w.Frames(2);
        Assert.True(w.Services.IsInitialized);
        Assert.Equal(["chromatic_graduate"], w.Services.Unlocks);
        // A further second shows that the check made after signing in does not repeat, even though
        // AchievementManager would ask again if it were called.
        w.Host.RunGameSeconds(1);
        Assert.Single(w.Services.Unlocks);
        // Both the polling and the wait for sign-in must have ended, or they would go on running
        // behind the menu.
        Assert.Equal(0, w.Engine.RunningSequenceCount);
        // The offset of the panel's top edge is negative when the edge lies below its anchor,
        // hence the minus sign before comparing it with the margin.
        Assert.Equal(SafeArea.MenuTopMargin, -w.Engine.FindComponent<SafeArea>()!.Panel.offsetMax.Y);
    }

    [Fact]
    public void Back_in_the_menu_with_everything_up_the_check_runs_before_the_first_frame_update()
    {
        var w = Menu(platformReady: true, signedIn: true);
        // No frame is stepped between the scene's start and these assertions, so neither the
        // half-second poll nor the one-second wait may apply when the platform is already up.
        Assert.Contains("starting game services", w.Info);
        Assert.Equal(0, w.Services.InitializeCalls);
        Assert.Equal(["chromatic_graduate"], w.Services.Unlocks);
    }

    [Fact]
    public void A_cheated_run_still_signs_in_and_lays_out_the_panel_but_grants_nothing()
    {
        // The flag is set before the scene starts, so the start script already finds it. The
        // sign-in and the panel's margin must not depend on it; only the unlocks do.
        var w = Menu(platformReady: true, signedIn: false, _ => SaveManager.hasCheated = true);
        Assert.Equal(1, w.Services.InitializeCalls);
        Assert.Empty(w.Services.Unlocks);
        Assert.Equal(SafeArea.MenuTopMargin, -w.Engine.FindComponent<SafeArea>()!.Panel.offsetMax.Y);
    }

    [Fact]
    public void The_real_menu_has_its_top_margin_from_the_first_frame_and_keeps_its_place_when_the_services_start()
    {
        var settings = new MemorySettings();
        // A stored answer, even a refusal of advertising, keeps the consent dialog from opening
        // and holding the platform back, so the services can start within the 3 seconds allowed
        // below.
        settings.SetString(AppConsent.SettingsKey, "{\"advertisingConsent\":2,\"notificationConsent\":0}");
        var w = new GameWorld(settings);
        w.Engine.Scenes.Register(GameSetup.MainMenuName, MainMenu.Build);
        w.Start();
        // The menu may hold other objects named Panel, so the one wanted is picked by its
        // SafeArea; Single fails if there is none or more than one.
        var panel = w.Engine.Scenes.Active!.AllObjects().Single(o => o.Name == "Panel" && o.GetComponent<SafeArea>() != null).GetComponent<UiRect>()!;
        var first = panel.Rect;
        Assert.NotNull(LoggedAt(w, 3));
        w.Frames(2);
        // Starting the services applies the margin again. The rectangle must come out the same, or
        // the menu would visibly jump some seconds after it opened.
        Assert.Equal(first, panel.Rect);
        Assert.Equal(SafeArea.MenuTopMargin, -panel.offsetMax.Y);
    }

    [Fact]
    public void A_platform_that_never_comes_up_is_polled_for_as_long_as_the_menu_shows()
    {
        var w = Menu(platformReady: false, signedIn: false);
        w.Host.RunGameSeconds(10);
        Assert.DoesNotContain("starting game services", w.Info);
        // After 10 seconds, about twenty polls, the one sequence left is the polling itself: it
        // has neither given up nor been started twice.
        Assert.Equal(1, w.Engine.RunningSequenceCount);
    }
}

public class LeaderboardCardTests
{
    /// <summary>
    /// The records are added after the start because ScoreManager.Instance exists only then. Their
    /// position in the list decides the level, so the first pair is level 1 whether or not it gets
    /// a card.
    /// </summary>
    static (GameWorld World, LeaderboardManager Manager) Screen(params (float Time, int Deaths)[] records)
    {
        var w = new GameWorld();
        w.Engine.Device.Language = SystemLanguage.English;
        w.Start(s =>
        {
            LocalizationManager.Create(s);
            s.CreateObject("Language").Add<LanguageAtStart>();
            s.CreateObject("SaveManager").Add<SaveManager>();
            s.CreateObject("ScoreManager").Add<ScoreManager>();
            var canvas = Ui.Canvas(s, "Canvas");
            var list = Ui.Rect(canvas.Object, "Cards");
            list.Object.Add<VerticalList>();
            var none = Ui.Text(canvas.Object, "NoRecords", "No records yet");
            none.Object.SetActive(false);
            var m = canvas.Object.Add<LeaderboardManager>();
            m.board = list.Object;
            m.cardPrefab = LeaderboardCardScript.Template();
            m.noRecordsTxt = none.Object;
        });
        foreach (var (t, d) in records) ScoreManager.Instance!.records.Add(new LevelRecords { bestTime = t, deaths = d });
        return (w, w.Engine.FindComponent<LeaderboardManager>()!);
    }

    /// <summary>
    /// Cards cleared by a rebuild can stay among the children, switched off, until a frame has
    /// passed. Counting just the active ones lets a test look at the new cards right after
    /// GenerateCards.
    /// </summary>
    static List<LeaderboardCardScript> Cards(LeaderboardManager m) =>
        m.board.Children.Where(c => c.ActiveSelf).Select(c => c.GetComponent<LeaderboardCardScript>()!).ToList();

    [Fact]
    public void No_records_shows_the_message_and_records_without_times_show_nothing()
    {
        var (_, empty) = Screen();
        empty.GenerateCards();
        Assert.Empty(Cards(empty));
        Assert.True(empty.noRecordsTxt.ActiveSelf);

        var (_, untimed) = Screen((99999, 0), (99999, 0));
        // The message is switched on first, so the assertion below proves that GenerateCards hides
        // it and not that it was hidden all along.
        untimed.noRecordsTxt.SetActive(true);
        untimed.GenerateCards();
        Assert.Empty(Cards(untimed));
        Assert.False(untimed.noRecordsTxt.ActiveSelf);
    }

    [Fact]
    public void A_card_shows_the_level_time_and_deaths_and_the_rank_half_a_second_after_the_answer()
    {
        // Level 1 has no time and gets no card, so the first card belongs to level 2: cards keep
        // their level's number and are not renumbered by position.
        var (w, m) = Screen((99999, 0), (75.6f, 0), (200, 3));
        // The last number of each score is the rank: 17 is shown as #17, while 0 means no rank and
        // gives an empty label.
        w.Services.Scores["board_level2"] = new PlayerScore("board_level2", "me", 75000, 17);
        w.Services.Scores["board_level3"] = new PlayerScore("board_level3", "me", 200000, 0);
        m.GenerateCards();
        var cards = Cards(m);
        Assert.Equal(2, cards.Count);
        var two = cards[0];
        Assert.Equal("board_level2", two.board);
        Assert.Equal("Level 2", two.levelText.Text);
        Assert.Equal("01:15", two.timeText.Text);
        Assert.Equal("0", two.deathsText.Text);
        // A run without deaths is gold at full strength: never dimmed as if it were disabled.
        Assert.Equal(LeaderboardCardScript.DeathlessColor, two.deathsText.color);
        Assert.Equal(LeaderboardCardScript.DeathlessColor, two.deathsIcon.color);
        Assert.Equal(1f, two.deathsText.color.A);
        Assert.Equal("3", cards[1].deathsText.Text);
        Assert.NotEqual(LeaderboardCardScript.DeathlessColor, cards[1].deathsText.color);

        // The answer comes on the next frame, the rank half a second after it; rank 0 leaves the label empty.
        var template = two.rankText.Text;
        // At 0.45 s the label must still show the template's text; 0.1 s later, at 0.55 s, the one
        // frame for the answer and the half second after it have both passed.
        w.Host.RunGameSeconds(0.45f);
        Assert.Equal(template, two.rankText.Text);
        w.Host.RunGameSeconds(0.1f);
        Assert.Equal("#17", two.rankText.Text);
        Assert.Equal("", cards[1].rankText.Text);

        // Opening the screen again builds the same cards anew.
        m.GenerateCards();
        // Removed cards leave the list only once a frame has run, so the children are counted
        // after it.
        w.Frames(1);
        Assert.Equal(2, m.board.Children.Count);
        Assert.All(cards, c => Assert.True(c.Object.IsDestroyed || !c.Object.ActiveSelf));
    }

    /// <summary>
    /// Whole seconds are cut, not rounded (75.6 gives 01:15), but a value a hair below a full
    /// second goes up (59.9996 gives 01:00). Hours are dropped: 3725 s is 1 h 2 min 5 s and reads
    /// 02:05, and 99999 s is 27 h 46 min 39 s and reads 46:39.
    /// </summary>
    [Theory]
    [InlineData(75.6f, "01:15")]
    [InlineData(59.9996f, "01:00")]
    [InlineData(3725f, "02:05")]
    [InlineData(83.7f, "01:23")]
    [InlineData(99999f, "46:39")]
    public void Times_read_minutes_and_seconds_within_the_hour(float seconds, string shown) =>
        Assert.Equal(shown, LeaderboardCardScript.FormatTime(seconds));

    [Fact]
    public void Without_signed_in_services_cards_are_built_but_nothing_is_asked_or_opened()
    {
        // Eleven timed records give one card more than there are boards, which the second half
        // needs for its level without one.
        var (w, m) = Screen((40, 1), (50, 1), (60, 1), (70, 1), (80, 1), (90, 1), (95, 1), (96, 1), (97, 1), (98, 1), (99, 1));
        w.Services.IsInitialized = false;
        m.GenerateCards();
        var cards = Cards(m);
        w.Host.RunGameSeconds(1);
        Assert.All(cards, c => Assert.Equal("–", c.rankText.Text));
        cards[0].OpenLeaderboard();
        Assert.Contains("SERVICES NOT INITIALIZED", w.Info);
        Assert.Empty(w.Services.ScreensShown);

        // Signed in: level 11 has no board, so its card asks nothing and opens nothing.
        w.Services.IsInitialized = true;
        w.Services.KnownBoards = Enumerable.Range(1, 10).Select(n => $"board_level{n}").ToHashSet();
        // The cards are built anew because a card asks for its rank when it is built; those made
        // while signed out never asked.
        m.GenerateCards();
        cards = Cards(m);
        w.Host.RunGameSeconds(1);
        Assert.Null(cards[10].board);
        Assert.Equal("–", cards[10].rankText.Text);
        // An empty label means the services were asked and had no score, while the dash on card 11
        // means they were never asked.
        Assert.Equal("", cards[0].rankText.Text);
        cards[10].OpenLeaderboard();
        cards[0].OpenLeaderboard();
        Assert.Equal(["leaderboard board_level1"], w.Services.ScreensShown);
    }
}

public class DirectStartTests
{
    /// <summary>
    /// The stored record refuses advertising, yet the sign-in goes ahead: what counts is that an
    /// answer exists, not which one it is. Without a record neither the platform nor the services
    /// are started.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_scene_started_directly_signs_in_only_where_consent_is_stored(bool consentStored, int signIns)
    {
        var settings = new MemorySettings();
        if (consentStored) settings.SetString(AppConsent.SettingsKey, "{\"advertisingConsent\":2,\"notificationConsent\":0}");
        var w = new GameWorld(settings);
        w.Services.IsInitialized = false;
        w.Start(s => s.CreateObject("ServicesAtStart").Add<ServicesAtStart>());
        w.Frames(20);
        Assert.Equal(signIns, w.Platform.InitializeCalls);
        Assert.Equal(signIns, w.Services.InitializeCalls);
        Assert.Equal(consentStored, w.Services.IsInitialized);
    }
}
