/*
 * Tests the code that meets the machine: settings file, log file, device language and safe area,
 * user folders, and input. The settings tests share a temporary folder made in the constructor and
 * deleted in Dispose, and a memory sink whose log lines they check. Where saved values matter,
 * they are read back through a new JsonFileSettings on the same path, so the answer comes from
 * disk and not from memory. The log tests make a folder of their own and delete it in a finally
 * block.
 */
using System.Numerics;

namespace Tintline.Engine.Tests;

public sealed class SettingsFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, theory rows included, so the Guid gives
    /// every case its own folder and no case sees another's files.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "tintline-tests-" + Guid.NewGuid().ToString("N"));
    readonly MemoryLogSink lines = new();
    string FilePath => Path.Combine(dir, "settings.json");

    public SettingsFileTests() => Directory.CreateDirectory(dir);
    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void Values_round_trip_with_their_types()
    {
        var s = new JsonFileSettings(FilePath, new Log(lines));
        s.SetInt("languagePref", 1);
        s.SetFloat("MasterVolume", 1f);
        s.SetFloat("EffectsVolume", 0.35f);
        // Quotes, a line break and letters outside ASCII all need care in JSON, and the text must
        // come back unchanged.
        s.SetString("save", "<?xml version=\"1.0\"?>\n<SaveState ñ=\"¿\" />");
        s.SetString("gone", "x");
        s.DeleteKey("gone");
        s.Save();

        var again = new JsonFileSettings(FilePath, new Log(lines));
        Assert.Equal(1, again.GetInt("languagePref"));
        Assert.Equal(1f, again.GetFloat("MasterVolume"));
        Assert.Equal(0.35f, again.GetFloat("EffectsVolume"));
        Assert.Equal(0, again.GetInt("MasterVolume", 0)); // a float is not an integer
        Assert.Equal("<?xml version=\"1.0\"?>\n<SaveState ñ=\"¿\" />", again.GetString("save"));
        Assert.False(again.HasKey("gone"));
        Assert.Equal(0.5f, again.GetFloat("missing", 0.5f));
        // The whole number is written as 1.0, which keeps a float apart from an integer in the
        // file. That is why GetInt above returns its default of 0 and not 1.
        Assert.Contains("\"MasterVolume\": 1.0", File.ReadAllText(FilePath));

        // DeleteAll needs a Save after it to reach the file, just as the setters do.
        again.DeleteAll();
        again.Save();
        Assert.Empty(new JsonFileSettings(FilePath, new Log(lines)).Keys);
    }

    [Fact]
    public void Saving_replaces_the_file_in_one_step_and_leaves_no_temporary_file()
    {
        var s = new JsonFileSettings(FilePath, new Log(lines));
        s.SetInt("a", 1);
        s.Save();
        // The share flags let others write, replace or delete the file while it is open, so the
        // reader itself does not forbid the save.
        using (var reader = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
        {
            s.SetInt("a", 2);
            s.Save(); // the open reader keeps seeing the old complete file
            using var text = new StreamReader(reader);
            // The text is read only after the second save. Had Save written into the open file,
            // the 2 would show up here.
            Assert.Contains("\"a\": 1", text.ReadToEnd());
        }
        Assert.Contains("\"a\": 2", File.ReadAllText(FilePath));
        Assert.Equal(new[] { "settings.json" }, Directory.GetFiles(dir).Select(Path.GetFileName));
    }

    /// <summary>
    /// The rows are cut-off JSON, an array where an object is needed, an empty file and lone
    /// surrogates. Each one must give empty settings, not an exception.
    /// </summary>
    [Theory]
    [InlineData("{\"save\": \"abc\"")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    [InlineData("{\"languagePref\": 0, \"x\": \"\\ud800\"}")] // half of a surrogate pair, in a value
    [InlineData("{\"\\udc00\": 1}")]                           // and in a key
    public void An_unreadable_file_is_moved_aside_with_a_warning(string content)
    {
        File.WriteAllText(FilePath, content);
        var s = new JsonFileSettings(FilePath, new Log(lines));
        Assert.Empty(s.Keys);
        Assert.NotNull(s.MovedAsidePath);
        // The content is compared at the new path, so a user can still recover what the damaged
        // file held.
        Assert.Equal(content, File.ReadAllText(s.MovedAsidePath!));
        Assert.False(File.Exists(FilePath));
        Assert.Contains(lines.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("moved aside"));

        s.SetInt("a", 1);
        s.Save();
        Assert.Equal(content, File.ReadAllText(s.MovedAsidePath!)); // never overwritten
    }

    /// <summary>
    /// Overrides the read alone, throwing what .NET throws for a refused read.
    /// </summary>
    sealed class LockedDisk : SettingsDisk
    {
        public override string ReadAllText(string path) => throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.");
    }

    /// <summary>Root reads any file, so "cannot be opened" is a folder in the file's place, or a read refused through the seam.</summary>
    [Theory]
    [InlineData("a folder in its place", "it is a folder")]
    [InlineData("no read permission", "is denied")]
    public void A_file_that_cannot_be_opened_is_left_as_it_is_and_the_run_keeps_settings_in_memory(string damage, string said)
    {
        // Stays null in the folder case, where the path itself does the damage; the check near the
        // end uses this to tell the two cases apart.
        SettingsDisk? disk = null;
        if (damage == "a folder in its place") Directory.CreateDirectory(FilePath);
        else
        {
            // The JSON is valid, so the failure comes from opening the file and not from its
            // content. Bad content would be moved aside, but here the file must stay where it is.
            File.WriteAllText(FilePath, "{\"a\": 1}");
            disk = new LockedDisk();
        }
        var s = new JsonFileSettings(FilePath, new Log(lines), disk);
        Assert.True(s.InMemoryOnly);
        Assert.Empty(s.Keys);
        var error = Assert.Single(lines.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains(said, error.Text);
        Assert.Contains("nothing will be saved", error.Text);
        Assert.Contains("nothing will be saved", s.TakeNotice());
        Assert.Null(s.TakeNotice()); // told once

        s.SetInt("a", 2);
        s.Save();
        Assert.Equal(2, s.GetInt("a"));
        if (disk == null) Assert.True(Directory.Exists(FilePath));
        else Assert.Equal("{\"a\": 1}", File.ReadAllText(FilePath));
        // GetFileSystemEntries lists folders too, which GetFiles would not, and settings.json is a
        // folder in one of the cases. A single entry shows that nothing was moved aside and no
        // temporary file was left.
        Assert.Equal(new[] { "settings.json" }, Directory.GetFileSystemEntries(dir).Select(Path.GetFileName));
        // Still one error after the Save above: in memory-only mode saving does nothing and
        // reports nothing further.
        Assert.Single(lines.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_full_disk_fails_the_save_once_quietly_and_the_next_change_after_room_is_made_writes_everything()
    {
        using var full = new FullDisk();
        File.WriteAllText(full.SettingsFile, "{\"kept\": 1}");
        var s = new JsonFileSettings(full.SettingsFile, new Log(lines), full.Disk);
        // The disk is filled after the settings are loaded, so "kept" is read and only the save
        // fails.
        full.Fill();
        s.SetInt("a", 1);
        s.Save(); // does not throw
        // The settings stay dirty because the change has not reached the file.
        Assert.True(s.IsDirty);
        var error = Assert.Single(lines.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains("could not be written", error.Text);
        Assert.Contains("No space left on device", error.Text);
        Assert.Contains("could not be saved", s.TakeNotice());
        Assert.Equal(new[] { "settings.json" }, full.Files()); // the temporary file is gone
        Assert.Equal("{\"kept\": 1}", File.ReadAllText(full.SettingsFile));

        for (int i = 0; i < 3; i++) s.Save(); // the once-a-second save with nothing new: no new attempt, no new line
        s.SetInt("a", 2);
        s.Save();                              // a change tries again, and fails quietly
        // The second failed attempt adds no error line and, as checked next, no new notice.
        Assert.Single(lines.Lines, l => l.Level == LogLevel.Error);
        Assert.Null(s.TakeNotice());
        Assert.Equal(new[] { "settings.json" }, full.Files());

        full.Free();
        s.Save();
        // Free space alone does not start a new attempt: Save tries again only after a change.
        // Setting "b" supplies one, and that write also carries the earlier a = 2.
        Assert.True(s.IsDirty); // nothing changed since the failure
        s.SetInt("b", 3);
        s.Save();
        Assert.False(s.IsDirty);
        Assert.Contains(lines.Lines, l => l.Level == LogLevel.Info && l.Text.Contains("written to") && l.Text.Contains("again"));
        var back = new JsonFileSettings(full.SettingsFile, new Log(lines));
        // "kept" was never set in this run, so finding it shows that the whole set is written and
        // not just the changes.
        Assert.Equal((1, 2, 3), (back.GetInt("kept"), back.GetInt("a"), back.GetInt("b")));
    }

    [Fact]
    public void The_save_as_the_game_ends_tries_again_after_a_failure_with_nothing_changed_since()
    {
        using var full = new FullDisk();
        var s = new JsonFileSettings(full.SettingsFile, new Log(lines), full.Disk);
        full.Fill();
        s.SetInt("finished", 1);
        s.Save();
        Assert.True(s.IsDirty);
        full.Free();
        // Save would skip this write, since nothing changed after the failure. SaveBeforeExit
        // tries regardless, as there may be no later change to set it off.
        s.SaveBeforeExit();
        Assert.False(s.IsDirty);
        Assert.Equal(1, new JsonFileSettings(full.SettingsFile, new Log(lines)).GetInt("finished"));
    }

    [Fact]
    public void Temporary_files_of_runs_that_stopped_mid_save_are_removed_at_start()
    {
        // The name of a temporary file carries the number of the process that wrote it, which is
        // how a later run can tell whose it is.
        string Temp(int pid) => Path.Combine(dir, $".settings.json.{pid}.tmp");
        int gone = 999_999_999; // no such process
        File.WriteAllText(Temp(gone), "{");
        File.WriteAllText(Temp(1), "{");                                   // a running process's number, older than this run
        // The time is set back three days because a file written just now would not be older than
        // this run.
        File.SetLastWriteTimeUtc(Temp(1), DateTime.UtcNow.AddDays(-3));
        File.WriteAllText(Temp(Environment.ProcessId), "{");               // a save of a game running now
        File.WriteAllText(Path.Combine(dir, ".settings.json.x.tmp"), "");  // not one of ours
        File.WriteAllText(FilePath, "{\"a\": 1}");

        var s = new JsonFileSettings(FilePath, new Log(lines));
        Assert.Equal(1, s.GetInt("a"));
        // Five files went in and three stay. Ordinal order puts the digits of a process number
        // before "x" and the leading dot before "s", whatever the culture of the machine.
        Assert.Equal(new[] { ".settings.json." + Environment.ProcessId + ".tmp", ".settings.json.x.tmp", "settings.json" },
            Directory.GetFiles(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // One log line for each of the two files removed.
        Assert.Equal(2, lines.Lines.Count(l => l.Text.Contains("stopped in the middle of a save")));
    }

    [Fact]
    public void The_folder_is_synced_after_the_rename()
    {
        AtomicFile.SyncFolder(dir); // opens and syncs a folder
        // Assert.Throws wants exactly this type, so a subclass such as DirectoryNotFoundException
        // would fail the test.
        Assert.Throws<IOException>(() => AtomicFile.SyncFolder(Path.Combine(dir, "missing")));
    }
}

public class PlatformTests
{
    /// <summary>
    /// Rows give LANG, LC_ALL and the expected language; a null LC_ALL stands for a variable that
    /// is not set.
    /// </summary>
    [Theory]
    [InlineData("es_ES.UTF-8", null, SystemLanguage.Spanish)]
    [InlineData("en_GB.UTF-8", null, SystemLanguage.English)]
    [InlineData("fr_FR.UTF-8", null, SystemLanguage.French)]
    [InlineData("C", "es_MX.UTF-8", SystemLanguage.Spanish)]   // LANG says nothing, LC_ALL decides
    [InlineData("en_US.UTF-8", "es_ES", SystemLanguage.Spanish)] // LC_ALL wins over LANG
    public void Device_language_comes_from_the_environment(string lang, string? lcAll, SystemLanguage expected)
    {
        var env = new Dictionary<string, string?> { ["LANG"] = lang, ["LC_ALL"] = lcAll };
        // The lookup is passed in as a function, so the test leaves the variables of its own
        // process alone.
        Assert.Equal(expected, Device.LanguageFromEnvironment(k => env.GetValueOrDefault(k)));
    }

    [Fact]
    public void Safe_area_follows_the_insets()
    {
        var d = new Device { ScreenWidth = 1000, ScreenHeight = 2000 };
        Assert.Equal(new Rect(0, 0, 1000, 2000), d.SafeArea);
        Assert.True(Insets.TryParse("100,0,100,0", out var insets));
        d.SafeInsets = insets;
        // The first and third numbers come off the height: y starts at 100, and 2000 - 100 - 100
        // leaves 1800.
        Assert.Equal(new Rect(0, 100, 1000, 1800), d.SafeArea);
        // Parsing needs four numbers, none negative, and reports failure by returning false.
        Assert.False(Insets.TryParse("1,2,3", out _));
        Assert.False(Insets.TryParse("1,2,3,-4", out _));
    }

    [Fact]
    public void Paths_follow_xdg_or_one_folder()
    {
        // The config folder is absolute and is used. The state folder is relative, so it is
        // ignored and the default under HOME applies, as it does for the cache folder, which is
        // not set at all.
        var env = new Dictionary<string, string?> { ["HOME"] = "/home/ana", ["XDG_CONFIG_HOME"] = "/cfg", ["XDG_STATE_HOME"] = "relative/ignored" };
        var p = UserPaths.FromXdg(k => env.GetValueOrDefault(k));
        Assert.Equal("/cfg/tintline/settings.json", p.SettingsFile);
        Assert.Equal("/home/ana/.local/state/tintline/tintline.log", p.LogFile);
        Assert.Equal("/home/ana/.cache/tintline", p.CacheDir);

        var one = UserPaths.UnderOneFolder("/tmp/x");
        Assert.Equal("/tmp/x/settings.json", one.SettingsFile);
        Assert.Equal("/tmp/x/tintline.log", one.LogFile);
    }

    [Fact]
    public void Log_file_is_kept_to_a_bounded_size()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tintline-log-" + Guid.NewGuid().ToString("N"));
        try
        {
            var path = Path.Combine(dir, "tintline.log");
            // The folder does not exist yet, so the sink has to create it.
            using (var sink = new FileLogSink(path, maxBytes: 2000))
            {
                var log = new Log(sink);
                // The messages alone come to 7,890 characters against a limit of 2,000 bytes, so
                // the file has to roll over more than once.
                for (int i = 0; i < 200; i++) log.Info($"line {i} with some text to fill the file");
            }
            Assert.True(new FileInfo(path).Length <= 2000);
            // Length throws for a missing file, so this line also proves that a rollover took
            // place.
            Assert.True(new FileInfo(path + ".1").Length <= 2000);
            Assert.Contains("line 199", File.ReadAllText(path));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData("a folder named like the log")]
    [InlineData("its folder is a file")]
    [InlineData("a full log whose rotation target is a folder")]
    [InlineData("a rotation target that becomes a folder while running")]
    public void A_log_file_that_cannot_be_used_falls_back_to_stderr_with_one_warning(string damage)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tintline-log-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var path = Path.Combine(dir, "tintline.log");
            string? kept = null;
            // The fourth case has no branch here, as its damage is done inside the logging loop.
            switch (damage)
            {
                case "a folder named like the log":
                    Directory.CreateDirectory(path);
                    break;
                case "its folder is a file":
                    File.WriteAllText(Path.Combine(dir, "plain"), "");
                    // A folder cannot be created under a plain file, so the log has nowhere to go.
                    path = Path.Combine(dir, "plain", "tintline.log");
                    break;
                case "a full log whose rotation target is a folder":
                    // At 3,001 characters the file is already over the limit and must be rolled
                    // over, but a folder occupies the target name.
                    kept = new string('x', 3000) + "\n";
                    File.WriteAllText(path, kept);
                    Directory.CreateDirectory(path + ".1");
                    break;
            }
            var stderr = new MemoryLogSink();
            using (var sink = new FileLogSink(path, maxBytes: 2000, fallback: stderr))
            {
                var log = new Log(sink);
                for (int i = 0; i < 200; i++)
                {
                    // The folder must come before the first rollover, or the target would already
                    // be a file and CreateDirectory would throw. Messages 0 to 9 hold only 380
                    // characters.
                    if (i == 10 && damage.EndsWith("while running", StringComparison.Ordinal)) Directory.CreateDirectory(path + ".1");
                    log.Info($"line {i} with some text to fill the file");
                }
                Assert.NotNull(sink.Failure);
            }
            // Single also means that none of the 200 messages reach the fallback sink, only the
            // warning.
            var warning = Assert.Single(stderr.Lines);
            Assert.Equal(LogLevel.Warning, warning.Level);
            Assert.StartsWith($"The log file {path} cannot be written (", warning.Text, StringComparison.Ordinal);
            Assert.EndsWith("); the log goes to stderr only for this run.", warning.Text, StringComparison.Ordinal);
            // What the file already held stays as it was.
            if (kept != null) Assert.Equal(kept, File.ReadAllText(path));
            if (damage.EndsWith("while running", StringComparison.Ordinal)) Assert.Contains("line 9 ", File.ReadAllText(path));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Input_edges_last_one_frame()
    {
        var input = new ScriptedInput()
            .Press(2, Key.Space)
            .Release(4, Key.Space)
            .Tap(5, Key.Escape)
            .Pointer(6, new Vector2(10, 20), true);
        var w = new TestWorld().Start();
        w.Engine.Systems.Install<IInputSource>(input);
        var seen = new List<string>();
        // Start has run frame 1, so the loop covers frames 2 to 7, the numbers the script above is
        // keyed to.
        for (int f = 2; f <= 7; f++)
        {
            w.Frames(1);
            var i = w.Engine.Input;
            // For Space, D is went down, H is held and U is went up; E is Escape going down, * is
            // any key going down and P is the pointer going down.
            seen.Add($"{(i.WentDown(Key.Space) ? "D" : "")}{(i.IsDown(Key.Space) ? "H" : "")}{(i.WentUp(Key.Space) ? "U" : "")}{(i.WentDown(Key.Escape) ? "E" : "")}{(i.AnyKeyWentDown ? "*" : "")}{(i.PointerWentDown ? "P" : "")}");
        }
        // Frame 2 shows the press and the hold together, and frame 4 the release without a hold. A
        // pointer press in frame 6 does not count as a key, and frame 7 is empty although the
        // pointer is never released.
        Assert.Equal(new[] { "DH*", "H", "U", "E*", "P", "" }, seen);
    }
}
