/*
 * Checks the saved progress from its XML text up to the managers that use it. SaveTests covers the
 * exact written form, the lenient reader, the setting aside of unreadable saves and the rule that
 * one manager survives a scene change. RecordTests drives ScoreManager through finished runs and
 * compares the record list, the stored text and the values reported to the boards.
 * DamagedSaveTests loads saves that parse but hold a bad entry, and follows that entry through
 * achievements, board cards and a new record. SaveManager and ScoreManager are reached through
 * their static Instance, so a world must be started before a test reads them.
 */
using System.Globalization;
using Tintline.Engine.UI;

namespace Tintline.Game.Tests;

public class SaveTests
{
    /// <summary>
    /// The text is compared character by character, in the settings and in the log: line breaks are
    /// a bare \n, the indent is two spaces and an empty list is one self-closing tag. A change to
    /// the serializer's layout fails here first.
    /// </summary>
    const string FirstStart = "<?xml version=\"1.0\" encoding=\"utf-16\"?>\n" +
        "<SaveState xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\" xmlns:xsd=\"http://www.w3.org/2001/XMLSchema\">\n" +
        "  <completedLevels>0</completedLevels>\n" +
        "  <savedRecords />\n" +
        "</SaveState>";

    static void Managers(Scene s)
    {
        s.CreateObject("SaveManager").Add<SaveManager>();
        s.CreateObject("ScoreManager").Add<ScoreManager>();
    }

    [Fact]
    public void First_start_stores_the_empty_document_and_logs_it()
    {
        var w = new GameWorld().Start(Managers);
        Assert.Equal(FirstStart, w.Settings.GetString("save"));
        var info = w.Info.ToList();
        // IndexOf matches the whole line and gives -1 when it is absent; the document must be the
        // very next line, so the order of the two log calls counts too.
        int i = info.IndexOf("No Save File Found - Created new one");
        Assert.True(i >= 0);
        Assert.Equal(FirstStart, info[i + 1]);
    }

    [Fact]
    public void A_document_with_records_has_the_exact_form()
    {
        var state = new SaveState { completedLevels = 2 };
        // The values cover the number formats: 47.53125 is exact in binary, 83.7 is not and must
        // still come out short, infinity is written as INF, negative zero keeps its sign, and an
        // untouched record shows its defaults of 99999 and 0.
        state.savedRecords.Add(new LevelRecords { bestTime = 47.53125f, deaths = 3 });
        state.savedRecords.Add(new LevelRecords());
        state.savedRecords.Add(new LevelRecords { bestTime = float.PositiveInfinity, deaths = -1 });
        state.savedRecords.Add(new LevelRecords { bestTime = -0f });
        state.savedRecords.Add(new LevelRecords { bestTime = 83.7f });
        Assert.Equal("<?xml version=\"1.0\" encoding=\"utf-16\"?>\n" +
            "<SaveState xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\" xmlns:xsd=\"http://www.w3.org/2001/XMLSchema\">\n" +
            "  <completedLevels>2</completedLevels>\n" +
            "  <savedRecords>\n" +
            "    <LevelRecords>\n      <bestTime>47.53125</bestTime>\n      <deaths>3</deaths>\n    </LevelRecords>\n" +
            "    <LevelRecords>\n      <bestTime>99999</bestTime>\n      <deaths>0</deaths>\n    </LevelRecords>\n" +
            "    <LevelRecords>\n      <bestTime>INF</bestTime>\n      <deaths>-1</deaths>\n    </LevelRecords>\n" +
            "    <LevelRecords>\n      <bestTime>-0</bestTime>\n      <deaths>0</deaths>\n    </LevelRecords>\n" +
            "    <LevelRecords>\n      <bestTime>83.7</bestTime>\n      <deaths>0</deaths>\n    </LevelRecords>\n" +
            "  </savedRecords>\n" +
            "</SaveState>", Helper.Serialize(state));
        var back = Helper.Deserialize<SaveState>(Helper.Serialize(state));
        // Exact equality without a tolerance: the short text 83.7 has to read back as the same
        // float.
        Assert.Equal(83.7f, back.savedRecords[4].bestTime);
    }

    [Fact]
    public void The_reader_is_lenient()
    {
        // The text has no XML declaration, puts the elements in another order than the writer
        // does, pads numbers with blanks and a tab, leaves fields out and adds unknown elements.
        // None of this may make the reader give up.
        var text = "<SaveState>\n" +
            "  <savedRecords>\n" +
            "    <LevelRecords><deaths> 4 </deaths><bestTime> +1.5E1 </bestTime></LevelRecords>\n" +
            "    <LevelRecords />\n" +
            "    <LevelRecords><bestTime>-INF</bestTime><colour>red</colour></LevelRecords>\n" +
            "    <LevelRecords><bestTime>NaN</bestTime></LevelRecords>\n" +
            "  </savedRecords>\n" +
            "  <trophies><gold>1</gold></trophies>\n" +
            "  <completedLevels>\t7 </completedLevels>\n" +
            "</SaveState>";
        var s = Helper.Deserialize<SaveState>(text);
        Assert.Equal(7, s.completedLevels);
        Assert.Equal(4, s.savedRecords.Count);
        // " +1.5E1 " reads as 15: blanks, a leading plus and an exponent are all accepted.
        Assert.Equal((15f, 4), (s.savedRecords[0].bestTime, s.savedRecords[0].deaths));
        // Fields without an element keep the defaults of a new LevelRecords, so an empty entry
        // means no record yet and not a time of zero.
        Assert.Equal((99999f, 0), (s.savedRecords[1].bestTime, s.savedRecords[1].deaths));
        Assert.Equal(float.NegativeInfinity, s.savedRecords[2].bestTime);
        Assert.True(float.IsNaN(s.savedRecords[3].bestTime));
        // Unknown elements are skipped while reading, so they are gone after the next write.
        Assert.DoesNotContain("trophies", Helper.Serialize(s));

        var empty = Helper.Deserialize<SaveState>("<?xml version=\"1.0\" encoding=\"utf-8\"?><SaveState/>");
        Assert.Equal(0, empty.completedLevels);
        Assert.Empty(empty.savedRecords);
    }

    /// <summary>
    /// One case for each way to fail: XML that is not well formed, a wrong root element, text where
    /// a number belongs, and the right element names in a foreign namespace.
    /// </summary>
    [Theory]
    [InlineData("<SaveState><completedLevels>3</completedLevels>")]   // cut off
    [InlineData("<Progress><completedLevels>3</completedLevels></Progress>")]
    [InlineData("<SaveState><completedLevels>three</completedLevels></SaveState>")]
    [InlineData("<SaveState xmlns=\"urn:other\"><completedLevels>3</completedLevels></SaveState>")]
    public void An_unreadable_save_is_kept_aside_and_a_new_one_started(string text)
    {
        var settings = new MemorySettings();
        settings.SetString("save", text);
        var before = DateTime.UtcNow;
        var w = new GameWorld(settings).Start(Managers);
        // Single also hands back the key it matched, and fails if the same text was put aside
        // twice.
        var key = Assert.Single(settings.Keys, k => k.StartsWith("save_unreadable", StringComparison.Ordinal));
        Assert.Equal(text, settings.GetString(key));
        // The part after the prefix is a UTC time with hyphens between hours, minutes and seconds.
        // Both style flags are needed for the result to be UTC and comparable with the two UtcNow
        // readings.
        var stamp = DateTime.ParseExact(key["save_unreadable-".Length..], "yyyy-MM-dd'T'HH-mm-ss", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal);
        // The key holds whole seconds, so the stamp can lie up to a second before the start: a
        // save put aside at 10:00:00.7 is stamped 10:00:00. The lower bound allows for that.
        Assert.InRange(stamp, before.AddSeconds(-1), DateTime.UtcNow);
        // Once the bad text has been moved away, the start goes on like a first start.
        Assert.Equal(FirstStart, settings.GetString("save"));
        Assert.Equal(0, SaveManager.Instance!.state.completedLevels);
        Assert.Contains(w.LogLines.Texts(LogLevel.Error), t => t.Contains($"kept under \"{key}\" (the last 5 such texts are kept)"));
    }

    [Fact]
    public void Each_damaged_save_is_kept_under_its_own_key_and_only_the_last_five_stay()
    {
        var settings = new MemorySettings();
        // An older game's single key and three dated ones from earlier runs.
        settings.SetString("save_unreadable", "<legacy");
        // The dates are stored out of order, so the order in which the keys were written does not
        // tell their age.
        foreach (var day in new[] { "2001-01-03", "2001-01-01", "2001-01-02" })
            settings.SetString($"save_unreadable-{day}T10-00-00", $"<{day}");

        settings.SetString("save", "<first");
        // This start brings the kept texts to five (one undated, three dated, "<first"), so
        // nothing has to go yet.
        new GameWorld(settings).Start(Managers);
        settings.SetString("save", "<second");
        // The sixth text pushes out the oldest. This start can fall in the same second as the one
        // before, and still "<first" must not be overwritten, so a time in whole seconds alone is
        // not enough to tell the keys apart.
        var w = new GameWorld(settings).Start(Managers);

        var kept = settings.Keys.Where(k => k.StartsWith("save_unreadable", StringComparison.Ordinal)).ToList();
        Assert.Equal(5, kept.Count);
        Assert.Equal(["<2001-01-01", "<2001-01-02", "<2001-01-03", "<first", "<second"], kept.Select(k => settings.GetString(k)));
        // The undated key counts as older than each dated one and is therefore the one dropped.
        Assert.False(settings.HasKey("save_unreadable"));
        Assert.Contains("Dropped the oldest unreadable progress \"save_unreadable\".", w.Info);
        Assert.Equal(FirstStart, settings.GetString("save"));
    }

    [Fact]
    public void A_second_manager_removes_itself_and_cheating_stops_saving()
    {
        // Both scenes create their own pair of managers, so loading scene 1 brings a second pair
        // while the first is still alive.
        var w = new GameWorld().Start(Managers, Managers);
        var first = SaveManager.Instance!;
        var state = first.state;
        w.Engine.Scenes.Load(1);
        w.Frames(2);
        // The survivor must be the first manager with its state object untouched; otherwise
        // progress held in memory would be lost at a scene change.
        Assert.Same(first, SaveManager.Instance);
        Assert.Same(state, first.state);
        Assert.Single(w.Engine.FindComponents<SaveManager>());
        Assert.Single(w.Engine.FindComponents<ScoreManager>());

        var stored = w.Settings.GetString("save");
        SaveManager.hasCheated = true;
        first.state.completedLevels = 99;
        first.Save();
        // Reset is held back by the flag as well as Save: the stored text still equals the one
        // read before the change to 99.
        first.Reset();
        Assert.Equal(stored, w.Settings.GetString("save"));
    }
}

/// <summary>
/// Covers finished runs: how ScoreManager computes a run's time, when it replaces a record, and
/// what it sends to the board. Levels are numbered from 1, so level n has its record at index n -
/// 1. Most tests move startTime back from the current clock instead of stepping through a whole
/// run.
/// </summary>
public class RecordTests
{
    static GameWorld StartWorld()
    {
        return new GameWorld().Start(s =>
        {
            s.CreateObject("SaveManager").Add<SaveManager>();
            s.CreateObject("ScoreManager").Add<ScoreManager>();
        });
    }

    [Fact]
    public void Finishing_level_3_with_an_empty_list_creates_the_slots()
    {
        var w = StartWorld();
        var score = ScoreManager.Instance!;
        score.StartCounters();
        score.AddDeath();
        score.AddDeath();
        // 80 seconds of play at 60 frames a second, stepped for real so that the counters run on
        // the engine's own clock.
        w.Frames(80 * 60);
        score.SetRecord(3);

        Assert.Single(w.Info, t => t == "El nivel es superior al tamaño de la lista. Creando slots");
        var records = SaveManager.Instance!.state.savedRecords;
        // Both managers hold the same list object. A copy would let new records miss the saved
        // document.
        Assert.Same(records, score.records);
        Assert.Equal(3, records.Count);
        // Levels 1 and 2 were skipped, so their slots are filled with the defaults and only index
        // 2 takes the run.
        Assert.Equal((99999f, 0), (records[0].bestTime, records[0].deaths));
        Assert.Equal((99999f, 0), (records[1].bestTime, records[1].deaths));
        Assert.Equal(80f, records[2].bestTime, 2);
        Assert.Equal(2, records[2].deaths);
        Assert.Contains("<deaths>2</deaths>", w.Settings.GetString("save"));
        // One report for the run: 80 whole seconds times 1000, on the board named after the level.
        Assert.Equal(new[] { (80000L, (string?)"board_level3") }, w.Services.Reports);
    }

    [Fact]
    public void The_reported_value_is_whole_seconds_times_1000()
    {
        var w = StartWorld();
        var score = ScoreManager.Instance!;
        w.Host.Step();
        // Started at 100.0, paused 12.5 s, finished at 190.25: the clock of this run is shifted to read "now".
        score.AddPauseTime(12.5f);
        // The start lies 90.25 s back; less the 12.5 s of pause that leaves 77.75 s of play.
        score.startTime = w.Engine.Time.UnscaledTime - (190.25f - 100f);
        score.SetRecord(1);
        Assert.Equal(77.75f, score.levelTime, 3);
        // The fraction is cut off before the multiplication: 77.75 becomes 77 and then 77000, not
        // 77750.
        Assert.Equal(77000L, w.Services.Reports[^1].Value);
        Assert.Contains("NOW REPORTING SCORE TO BOARD: board_level1", w.Info);
        Assert.Contains("SCORE REPORTED: 77000", w.Info);

        // A run of 0.9 s also shows the cut: rounding would give 1000 where 0 is expected.
        score.startTime = w.Engine.Time.UnscaledTime - 0.9f;
        score.pauseTime = 0;
        score.SetRecord(11); // no board: logged, nothing reported
        Assert.Contains("NOW REPORTING SCORE TO BOARD: ", w.Info);
        Assert.Contains("SCORE REPORTED: 0", w.Info);
        // Still the single report from level 1.
        Assert.Single(w.Services.Reports);
    }

    /// <summary>
    /// The standing record is 50 s with one death. Time alone decides, and the deaths are stored
    /// along with it: the run of 40 s overwrites one death with five, while 60 s without a death
    /// changes nothing.
    /// </summary>
    [Theory]
    [InlineData(50f, 1, 50f, 1)]   // equal time: unchanged
    [InlineData(60f, 0, 50f, 1)]   // slower with fewer deaths: unchanged
    [InlineData(40f, 5, 40f, 5)]   // faster: replaced
    public void Only_a_strictly_better_time_replaces_the_record(float runTime, int runDeaths, float bestAfter, int deathsAfter)
    {
        var w = StartWorld();
        var score = ScoreManager.Instance!;
        // Level 1 already has its slot, so SetRecord compares instead of creating one.
        score.records.Add(new LevelRecords { bestTime = 50f, deaths = 1 });
        w.Host.Step();
        score.pauseTime = 0;
        score.levelDeaths = runDeaths;
        score.startTime = w.Engine.Time.UnscaledTime - runTime;
        score.SetRecord(1);
        Assert.Equal(bestAfter, score.records[0].bestTime, 3);
        Assert.Equal(deathsAfter, score.records[0].deaths);
    }

    [Fact]
    public void Records_look_up_and_uninitialized_services()
    {
        var w = StartWorld();
        var score = ScoreManager.Instance!;
        // Level 0 and levels past the end of the list give null rather than throwing, so callers
        // have to check the result.
        Assert.Null(score.GetRecords(0));
        Assert.Null(score.GetRecords(1));
        score.records.Add(new LevelRecords());
        Assert.Same(score.records[0], score.GetRecords(1));
        Assert.Null(score.GetRecords(2));

        // Two separate switches: without initialized services nothing is reported or logged as
        // reported, and with the cheat flag nothing is written to the settings. Neither stops the
        // record in memory from changing.
        w.Services.IsInitialized = false;
        SaveManager.hasCheated = true;
        var stored = w.Settings.GetString("save");
        score.SetRecord(1);
        Assert.Empty(w.Services.Reports);
        Assert.DoesNotContain(w.Info, t => t.StartsWith("NOW REPORTING", StringComparison.Ordinal));
        Assert.Equal(stored, w.Settings.GetString("save"));
        Assert.True(score.records[0].bestTime < 99999f); // still changed in memory
    }
}

/// <summary>
/// Covers saves that parse as XML but hold an entry no real run could have left. Such an entry must
/// count as no record everywhere, and it must not block the next real one.
/// </summary>
public class DamagedSaveTests
{
    /// <summary>Level 1's entry is damaged in each; level 2 holds a real run with a death.</summary>
    [Theory]
    [InlineData("<completedLevels>2</completedLevels><savedRecords><LevelRecords xsi:nil=\"true\" /><LevelRecords><bestTime>50</bestTime><deaths>1</deaths></LevelRecords></savedRecords>")]
    [InlineData("<completedLevels>2</completedLevels><savedRecords><LevelRecords><bestTime>NaN</bestTime></LevelRecords><LevelRecords><bestTime>50</bestTime><deaths>1</deaths></LevelRecords></savedRecords>")]
    [InlineData("<completedLevels>2</completedLevels><savedRecords><LevelRecords><bestTime>-INF</bestTime></LevelRecords><LevelRecords><bestTime>50</bestTime><deaths>1</deaths></LevelRecords></savedRecords>")]
    public void A_damaged_entry_reads_as_no_record_in_the_menu_and_at_the_flag(string body)
    {
        var settings = new MemorySettings();
        // The root declares the xsi prefix because the first case uses xsi:nil; without it the
        // whole text would be unreadable and the test would miss its subject.
        settings.SetString(SaveManager.SaveKey, "<SaveState xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\">" + body + "</SaveState>");
        var w = new GameWorld(settings).Start(s =>
        {
            s.CreateObject("SaveManager").Add<SaveManager>();
            s.CreateObject("ScoreManager").Add<ScoreManager>();
            s.CreateObject("Achievements").Add<AchievementManager>();
            var canvas = Ui.Canvas(s, "Canvas");
            var boards = canvas.Object.Add<LeaderboardManager>();
            boards.board = Ui.Rect(canvas.Object, "Cards").Object;
            boards.cardPrefab = LeaderboardCardScript.Template();
            boards.noRecordsTxt = Ui.Text(canvas.Object, "NoRecords", "").Object;
        });
        var score = ScoreManager.Instance!;

        // The menu: no deathless run on level 1, no board card for it.
        w.Engine.FindComponent<AchievementManager>()!.CheckAchievements();
        // The damaged entries carry no deaths element, so a plain check for zero deaths would take
        // them for a clean run. Level 2 has one death and cannot earn the unlock either.
        Assert.DoesNotContain("expert", w.Services.Unlocks);
        var boards = w.Engine.FindComponent<LeaderboardManager>()!;
        boards.GenerateCards();
        Assert.DoesNotContain(boards.board.Children, c => c.GetComponent<LeaderboardCardScript>()!.board == "board_level1");

        // The flag: a 79.95 s run is level 1's record.
        w.Host.Step();
        score.StartCounters();
        score.startTime = w.Engine.Time.UnscaledTime - 79.95f;
        // No time is below negative infinity, and comparisons with NaN are false, so a bare
        // "faster than" test would keep the damaged entry forever.
        score.SetRecord(1);
        Assert.Equal(79.95f, score.records[0].bestTime, 2);
        Assert.Equal(0, score.records[0].deaths);
        // Mending the entry must not swap the list in one manager only, or the new record would
        // not reach the save.
        Assert.Same(score.records, SaveManager.Instance!.state.savedRecords);
    }
}
