/*
 * Checks how LocalizationManager picks a language, loads its file and serves texts, and how a
 * KeyedLabel follows it. A test calls Menu to start a GameWorld with a manager in its scene, and
 * may swap the manager's file list for JSON files written through File. The number given to
 * LoadLocalizedText is an index in that list. Results are read from the manager, the stored
 * settings and the world's log. The manager is reached through a static instance, so a world must
 * be started before it is read.
 */
namespace Tintline.Game.Tests;

public sealed class LocalizationTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the GUID gives every case a
    /// folder of its own, even when other test classes run at the same time.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "tintline-lang-" + Guid.NewGuid().ToString("N"));

    public LocalizationTests() => Directory.CreateDirectory(folder);

    /// <summary>
    /// Without recursive, Directory.Delete throws on a folder that still holds the files a test
    /// wrote.
    /// </summary>
    public void Dispose() => Directory.Delete(folder, recursive: true);

    string File(string name, string json)
    {
        var path = Path.Combine(folder, name);
        // The namespace must be written out: inside this class the plain name File means the
        // method above.
        System.IO.File.WriteAllText(path, json);
        return path;
    }

    /// <summary>
    /// Starts a world with a manager but loads no language, so GetIsReady is still false and a test
    /// must call a load itself. With files null the manager keeps its own list, where 0 is English
    /// and 1 is Spanish.
    /// </summary>
    static (GameWorld World, LocalizationManager Manager) Menu(SystemLanguage device = SystemLanguage.English, List<string>? files = null, MemorySettings? settings = null)
    {
        var w = new GameWorld(settings);
        w.Engine.Device.Language = device;
        w.Start(s =>
        {
            var m = LocalizationManager.Create(s);
            // Swapped while the scene is being built, before a test can ask for a load.
            if (files != null) m.jsonList = files;
        });
        return (w, LocalizationManager.instance!);
    }

    /// <summary>
    /// Spanish alone maps to 1 here; French, German and Unknown fall back to 0, English.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.Spanish, 1, "¡Nivel completado!")]
    [InlineData(SystemLanguage.English, 0, "Level complete!")]
    [InlineData(SystemLanguage.French, 0, "Level complete!")]
    [InlineData(SystemLanguage.German, 0, "Level complete!")]
    [InlineData(SystemLanguage.Unknown, 0, "Level complete!")]
    public void The_first_start_stores_and_loads_the_device_language(SystemLanguage device, int number, string finish)
    {
        var (w, m) = Menu(device);
        Assert.Equal(number, m.GetSystemLanguageInt());
        m.LoadPreferredLanguage();
        // The default of -1 tells "nothing stored" from a stored 0; with a default of 0 the
        // English cases would pass even if the choice was not written.
        Assert.Equal(number, w.Settings.GetInt("languagePref", -1));
        Assert.Equal(number, m.currentLanguage);
        Assert.Equal(finish, m.GetLocalizedValue("finish_title"));
    }

    [Fact]
    public void A_stored_language_wins_over_the_device()
    {
        var settings = new MemorySettings();
        // Zero is the telling value: code that took 0 for "nothing stored" would go on to the
        // device's Spanish.
        settings.SetInt("languagePref", 0);
        var (_, m) = Menu(SystemLanguage.Spanish, settings: settings);
        m.LoadPreferredLanguage();
        Assert.Equal(0, m.currentLanguage);
        Assert.Equal(0, settings.GetInt("languagePref"));
        Assert.Equal("Paused", m.GetLocalizedValue("pause_title"));
    }

    [Fact]
    public void The_shipped_files_carry_the_same_keys_each_with_a_text_and_log_their_size()
    {
        var (w, m) = Menu();
        var keys = new List<HashSet<string>>();
        foreach (var (number, name) in new[] { (0, "en"), (1, "es") })
        {
            m.LoadLocalizedText(number);
            var texts = m.localizedText!;
            // Whole lines are compared, so the two spaces after "dictionary" count, and the number
            // must match the texts loaded just now.
            Assert.Contains($"Data loaded, dictionary  for [{name}] contains: {texts.Count} entries", w.Info);
            Assert.All(texts, kv => Assert.False(string.IsNullOrWhiteSpace(kv.Value), kv.Key));
            // Letters outside the window's font atlas would show as "?".
            Assert.All(texts, kv => Assert.All(kv.Value, ch => Assert.True(Tintline.Engine.UI.FontMetrics.IsDrawable(ch), $"{kv.Key}: '{ch}'")));
            // Copies the keys, so this set does not depend on what the next load does to the
            // dictionary.
            keys.Add(texts.Keys.ToHashSet());
        }
        // Sets compare without order: the files may list their keys differently, but a key found
        // in only one language fails here.
        Assert.Equal(keys[0], keys[1]);
        string[] used =
        [
            "pause_title", "pause_resume", "pause_restart_checkpoint", "pause_restart_level", "pause_main_menu",
            "loading", "loading_hint", "level_title", "hud_deaths_one", "hud_deaths_other", "finish_title", "finish_time", "finish_new_best",
            "tip_jump", "tip_climb", "tip_colour", "tip_black", "tip_borderline", "tip_checkpoint", "levels_column_level",
            "rating_dialog_title", "rating_dialog_message", "rating_dialog_low_rating_message", "rating_dialog_high_rating_message",
            "rating_dialog_postpone", "rating_dialog_refuse", "rating_dialog_rate", "rating_dialog_cancel", "rating_dialog_feedback",
        ];
        // Except leaves the listed keys that the file lacks, while further keys in the file are
        // allowed. Checking English is enough, since both key sets were just found equal.
        Assert.Empty(used.Except(keys[0]));
        Assert.Empty(w.LogLines.Texts(LogLevel.Error));
    }

    /// <summary>
    /// Only a count of exactly 1 takes the singular. 0 takes the plural, and so do 21 and 101,
    /// although they end in 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "0 deaths")]
    [InlineData(0, 1, "1 death")]
    [InlineData(0, 2, "2 deaths")]
    [InlineData(0, 21, "21 deaths")]
    [InlineData(1, 0, "0 muertes")]
    [InlineData(1, 1, "1 muerte")]
    [InlineData(1, 2, "2 muertes")]
    [InlineData(1, 101, "101 muertes")]
    public void A_count_takes_its_plural_form_in_each_language(int language, int count, string text)
    {
        var (_, m) = Menu();
        m.LoadLocalizedText(language);
        Assert.Equal(text, m.GetCountedValue("hud_deaths", count));
        // The text on the level's display must come out the same as the manager's, so both keep to
        // one plural rule.
        Assert.Equal(text, LevelHud.DeathsText(m, count));
    }

    [Fact]
    public void Missing_keys_before_and_after_a_load_read_missing_loc_and_an_empty_text_stays_empty()
    {
        // "version" and "note" are members the loader has no use for; the last check of this test
        // shows they cause neither an error nor a warning.
        var path = File("xx.json", """{ "version": 3, "items": [ { "key": "a", "value": "A", "note": "ignored" }, { "key": "empty", "value": "" } ] }""");
        var (w, m) = Menu(files: [path]);
        Assert.False(m.GetIsReady());
        Assert.Equal("missing_loc", m.GetLocalizedValue("a"));

        m.LoadLocalizedText(0);
        Assert.True(m.GetIsReady());
        Assert.Equal("A", m.GetLocalizedValue("a"));
        // A key with an empty text counts as found. Testing the text instead of the key's presence
        // would turn it into missing_loc.
        Assert.Equal("", m.GetLocalizedValue("empty"));
        Assert.Equal("missing_loc", m.GetLocalizedValue("absent"));

        // Loading again reads the file again and says so again.
        m.LoadLocalizedText(0);
        // Two loads of the same number give two lines, so the second is not skipped as already
        // done.
        Assert.Equal(2, w.Info.Count(l => l == "Data loaded, dictionary  for [xx] contains: 2 entries"));
        Assert.Empty(w.LogLines.Texts(LogLevel.Error).Concat(w.LogLines.Texts(LogLevel.Warning)));
    }

    /// <summary>
    /// The list has two files, so 2 is the first number past its end, 5 lies further out and -1
    /// lies below it.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(2)]
    [InlineData(-1)]
    public void A_number_without_a_file_empties_the_texts_but_keeps_the_language(int number)
    {
        var (w, m) = Menu();
        m.LoadLocalizedText(1);
        m.LoadLocalizedText(number);
        // A number outside the list logs the bare message, once; a listed file missing on disk
        // adds its quoted name.
        Assert.Equal(["CANNOT FIND LANGUAGE FILE"], w.LogLines.Texts(LogLevel.Error));
        Assert.Empty(m.localizedText!);
        Assert.Equal("missing_loc", m.GetLocalizedValue("pause_title"));
        // Still 1 from the good load before: a failed load empties the texts but does not take
        // over its number.
        Assert.Equal(1, m.currentLanguage);
        Assert.True(m.GetIsReady());
    }

    [Fact]
    public void A_number_without_a_file_as_the_first_load_still_makes_the_manager_ready()
    {
        var (w, m) = Menu();
        m.LoadLocalizedText(7);
        // Ready means a load was tried, not that it found texts, so code waiting for it goes on
        // after a failure.
        Assert.True(m.GetIsReady());
        Assert.Equal(0, m.currentLanguage);
        Assert.Contains("CANNOT FIND LANGUAGE FILE", w.LogLines.Texts(LogLevel.Error));
    }

    [Fact]
    public void A_duplicate_key_is_an_error_and_its_first_text_stands()
    {
        // The second "a" stands between "b" and "c", so finding "c" later proves that reading went
        // on past the duplicate.
        var path = File("dup.json", """
            { "items": [
              { "key": "a", "value": "first" },
              { "key": "b", "value": "B" },
              { "key": "a", "value": "second" },
              { "key": "c", "value": "C" }
            ] }
            """);
        var (w, m) = Menu(files: [path]);
        m.LoadLocalizedText(0);
        var error = Assert.Single(w.LogLines.Texts(LogLevel.Error));
        Assert.Contains("\"a\"", error);
        Assert.Contains("dup.json", error);
        Assert.Equal("first", m.GetLocalizedValue("a"));
        Assert.Equal("C", m.GetLocalizedValue("c")); // the rest of the file is not lost
        // Four items give three entries, as the repeated key is not counted twice.
        Assert.Contains("Data loaded, dictionary  for [dup] contains: 3 entries", w.Info);
    }

    /// <summary>
    /// The cases are text cut off in the middle, an object without "items", and an array at the
    /// root, which is reported as not valid JSON even though it would parse.
    /// </summary>
    [Theory]
    [InlineData("{ \"items\": [ { \"key\": \"a\", ", "not valid JSON")]
    [InlineData("{ \"entries\": [] }", "no \"items\"")]
    [InlineData("[1, 2]", "not valid JSON")]
    public void A_broken_file_is_an_error_and_the_game_goes_on(string json, string problem)
    {
        // The good file is loaded first so that there is a text and a language to lose: "a" must
        // then read missing_loc, while the language stays 0.
        var (w, m) = Menu(files: [File("good.json", """{ "items": [ { "key": "a", "value": "A" } ] }"""), File("bad.json", json)]);
        m.LoadLocalizedText(0);
        m.LoadLocalizedText(1);
        Assert.Contains(problem, Assert.Single(w.LogLines.Texts(LogLevel.Error)));
        Assert.Equal("missing_loc", m.GetLocalizedValue("a"));
        Assert.Equal(0, m.currentLanguage);
        Assert.True(m.GetIsReady());
    }

    [Fact]
    public void A_listed_file_that_is_not_on_disk_is_an_error()
    {
        var (w, m) = Menu(files: [Path.Combine(folder, "gone.json")]);
        m.LoadLocalizedText(0);
        // Stops at the opening quote because the path after it changes from run to run.
        Assert.StartsWith("CANNOT FIND LANGUAGE FILE \"", Assert.Single(w.LogLines.Texts(LogLevel.Error)));
        Assert.True(m.GetIsReady());
    }

    [Fact]
    public void A_later_copy_removes_itself_and_the_language_stays()
    {
        var w = new GameWorld();
        w.Engine.Device.Language = SystemLanguage.Spanish;
        // Both scenes create a manager, so each load below brings in a further copy while the
        // first one is kept.
        w.Start(s => LocalizationManager.Create(s), s => LocalizationManager.Create(s));
        var first = LocalizationManager.instance!;
        first.LoadPreferredLanguage();
        foreach (var scene in new[] { 1, 0 })
        {
            w.Engine.Scenes.Load(scene);
            // Gives the scene load and the removal of the later copy time to take effect.
            w.Frames(2);
            Assert.Same(first, LocalizationManager.instance);
            Assert.Equal("Pausa", LocalizationManager.instance!.GetLocalizedValue("pause_title"));
        }
        // Destroyed objects are left out of the count because they may still be listed among the
        // kept ones.
        Assert.Single(w.Engine.Scenes.Kept.AllObjects(), o => o.Name == "LocalizationManager" && !o.IsDestroyed);
    }

    [Fact]
    public void Without_a_dialog_or_its_permission_no_rating_request_is_made()
    {
        var (w, m) = Menu(SystemLanguage.Spanish);
        m.LoadPreferredLanguage();
        Assert.False(m.MayShowRatingRequest());
        m.ShowRatingRequest();
        // With no dialog installed the request does nothing at all: the texts are still the very
        // default object, not Spanish ones built for nobody.
        Assert.Same(RatingDialogTexts.Default, m.localized);

        var dialog = new RecordingRatingDialog { MayRequestNow = false };
        // Now a dialog exists but refuses, so the empty Shown list is due to its permission alone.
        w.Engine.Systems.Install<IRatingDialog>(dialog);
        Assert.False(m.MayShowRatingRequest());
        m.ShowRatingRequest();
        Assert.Empty(dialog.Shown);
    }

    [Fact]
    public void The_rating_request_carries_the_current_language_and_any_answer_clears_the_open_flag()
    {
        var (w, m) = Menu();
        var dialog = new RecordingRatingDialog { MayRequestNow = true };
        w.Engine.Systems.Install<IRatingDialog>(dialog);
        m.LoadLocalizedText(0);
        m.LoadLocalizedText(1); // the texts are those of the moment of the request

        Assert.True(m.MayShowRatingRequest());
        m.ShowRatingRequest();
        // The test raises the flag itself, so that the answer below has something to clear.
        LocalizationManager.openRateDialog = true;
        var t = Assert.Single(dialog.Shown);
        Assert.Same(m.localized, t);
        // The title gets the product placeholder added behind its text, while the message carries
        // it inside the translated sentence.
        Assert.Equal(m.GetLocalizedValue("rating_dialog_title") + "$PRODUCT_NAME", t.Title);
        Assert.Equal("¿Te gustaría valorar $PRODUCT_NAME?", t.Message);
        // Both arrays keep the same order, so a swapped pair of texts, such as postpone and
        // refuse, fails at its position.
        Assert.Equal(
            new[] { "rating_dialog_low_rating_message", "rating_dialog_high_rating_message", "rating_dialog_postpone", "rating_dialog_refuse",
                "rating_dialog_rate", "rating_dialog_cancel", "rating_dialog_feedback" }.Select(m.GetLocalizedValue),
            new[] { t.LowRatingMessage, t.HighRatingMessage, t.Postpone, t.Refuse, t.Rate, t.Cancel, t.Feedback });

        dialog.Answer!(RatingAnswer.Refused);
        Assert.False(LocalizationManager.openRateDialog);
    }
}

/// <summary>
/// Covers a label that needs no hiding and showing to follow the language: running frames is
/// enough.
/// </summary>
public class KeyedLabelTests
{
    [Fact]
    public void A_label_shown_before_the_language_loads_takes_its_text_once_it_has_loaded_and_follows_a_change()
    {
        Tintline.Engine.UI.UiText label = null!;
        var w = new GameWorld().Start(s =>
        {
            LocalizationManager.Create(s).Object.Add<LanguageAtStart>();
            var canvas = Tintline.Engine.UI.Ui.Canvas(s, "Canvas");
            label = KeyedLabel.Add(Tintline.Engine.UI.Ui.Text(canvas.Object, "Loading", ""), "loading");
        });
        w.Frames(2);
        Assert.Equal(LocalizationManager.instance!.GetLocalizedValue("loading"), label.Text);
        // Needed beside the check above: if no language had loaded, both sides there would read
        // missing_loc and still be equal.
        Assert.NotEqual("missing_loc", label.Text);
        var english = label.Text;
        LocalizationManager.instance.LoadLocalizedText(1);
        w.Frames(1);
        // Shows that the text really changed; the next check alone would also pass if the load had
        // left English in place.
        Assert.NotEqual(english, label.Text);
        Assert.Equal(LocalizationManager.instance.GetLocalizedValue("loading"), label.Text);
    }
}
