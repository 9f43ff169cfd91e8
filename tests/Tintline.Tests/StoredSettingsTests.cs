/*
 * Checks what the game does when its settings file is damaged, blocked or cannot be written. The
 * theory prepares a data folder, runs the game on it as a process of its own, then reads the exit
 * code, the error output and the files left behind; where the full disk is not a tmpfs, it saves
 * in process instead. The second test plays one engine through consent, a level finish and exit on
 * a full disk, then makes room and saves. Both fill the disk only after the starting files are
 * written, as these need room themselves.
 */
using Tintline.Engine.UI;

namespace Tintline.Tests;

/// <summary>A damaged, unopenable or unwritable settings file: the game starts, says so, and loses nothing it could read.</summary>
public class StoredSettingsTests
{
    static string LevelFolder => Path.Combine(AppContext.BaseDirectory, "content", "levels");

    const string Progress = "{\"languagePref\": 1, \"MasterVolume\": 0.5}";

    /// <summary>
    /// Each row: the damage, what the log says, and what is kept aside. Every run must start and end (exit 0), leave no
    /// temporary file, and keep the damaged file's bytes where they were or under the dated name. Root reads any file,
    /// so an unopenable one is a folder in its place.
    /// </summary>
    [Theory]
    [InlineData("half a surrogate pair in a value", "{\"languagePref\": 0, \"x\": \"\\ud800\"}", "are unreadable", "moved aside")]
    [InlineData("half a surrogate pair in a key", "{\"\\ud800\": 0}", "are unreadable", "moved aside")]
    [InlineData("cut short", "{\"languagePref\": 1, \"Mas", "are unreadable", "moved aside")]
    [InlineData("a folder in its place", null, "cannot be opened (it is a folder)", "left as it is")]
    [InlineData("a temporary file of a killed run", Progress, "stopped in the middle of a save", "nothing")]
    [InlineData("a full disk", Progress, "could not be written", "nothing")]
    public void A_damaged_or_unwritable_settings_file_never_stops_the_game(string damage, string? content, string logSays, string keptAside)
    {
        // Null for the other rows, which use a plain temporary folder; using accepts null and then
        // disposes nothing.
        using var full = damage == "a full disk" ? new FullDisk() : null;
        // The pattern is false for null too, so only the full-disk row can take this branch, and
        // only off tmpfs.
        if (full is { OnTmpfs: false })
        {
            // No tmpfs here: the game's own process cannot be given the seam, so the same saves run in process.
            File.WriteAllText(full.SettingsFile, content);
            full.Fill();
            var lines = new MemoryLogSink();
            var settings = new JsonFileSettings(full.SettingsFile, new Log(lines), full.Disk);
            settings.SetInt("showFps", 1);
            settings.Save();
            settings.Save();
            // Two saves fail but one error line is expected: a failure that goes on is reported
            // once, not at each save.
            Assert.Single(lines.Texts(LogLevel.Error), l => l.Contains(logSays, StringComparison.Ordinal));
            Assert.Equal(new[] { "settings.json" }, full.Files());
            return;
        }
        var dir = full?.Folder ?? GameProcess.TempDir();
        var file = Path.Combine(dir, "settings.json");
        // The row without content puts a folder where the file should be, so opening it as a file
        // fails.
        if (content == null) Directory.CreateDirectory(file);
        else File.WriteAllText(file, content);
        // The settings file beside this cut-off temporary one is whole. The run must remove the
        // leftover and still read 1 and 0.5 from the real file.
        if (damage == "a temporary file of a killed run") File.WriteAllText(Path.Combine(dir, ".settings.json.999999999.tmp"), "{\"langu");
        var elsewhere = full != null ? GameProcess.TempDir() : null;
        // The links are made before the disk is filled, as new entries may need room. The cache
        // folder is created at its target, while the log and the database start as links to files
        // that don't exist yet.
        if (elsewhere != null)
        {
            // The row is about the settings: the log, the services store and the caches live on another disk.
            foreach (var name in new[] { "tintline.log", "services.db", "cache" })
                File.CreateSymbolicLink(Path.Combine(dir, name), Path.Combine(elsewhere, name));
            Directory.CreateDirectory(Path.Combine(elsewhere, "cache"));
            full!.Fill();
        }

        var r = GameProcess.Run(["--data-dir", dir, "--headless", "--seconds", "1", "--verbose"]);

        Assert.True(r.ExitCode == 0, $"{damage}: exit {r.ExitCode}\n{r.Stderr}");
        // Exactly one line may carry the message: none means the player is not told, two that it
        // is repeated.
        Assert.Single(r.Stderr.Split('\n'), l => l.Contains(logSays, StringComparison.Ordinal));
        Assert.DoesNotContain("Exception", r.Stderr, StringComparison.Ordinal);
        // The leading dot limits this to temporary files; a copy set aside is named
        // settings.json.unreadable-* and is looked for separately.
        Assert.Empty(Directory.GetFiles(dir, ".settings.json.*"));
        var aside = Directory.GetFiles(dir, "settings.json.unreadable-*");
        switch (keptAside)
        {
            case "moved aside":
                // Assert.Single both checks that one copy was set aside and returns its path; the
                // text must equal the damaged content unchanged.
                Assert.Equal(content, File.ReadAllText(Assert.Single(aside)));
                Assert.Contains("languagePref", File.ReadAllText(file)); // a fresh file, in the place of the old
                break;
            case "left as it is":
                Assert.Empty(aside);
                Assert.True(Directory.Exists(file));
                Assert.Contains("nothing will be saved", r.Stderr, StringComparison.Ordinal);
                break;
            default:
                Assert.Empty(aside);
                // A new reader takes the values from the disk, so this shows that the file
                // survived the run: languagePref 1 and MasterVolume 0.5.
                var back = new JsonFileSettings(file, new Log(new MemoryLogSink()));
                Assert.Equal((1, 0.5f), (back.GetInt("languagePref"), back.GetFloat("MasterVolume")));
                break;
        }
        // In the full-disk row dir is the folder of full, which is still in use until the method
        // ends, so only the second folder is deleted here.
        Directory.Delete(elsewhere ?? dir, true);
    }

    [Fact]
    public void On_a_full_disk_consent_a_level_finish_with_a_rating_request_and_exit_all_go_on_and_the_progress_is_written_once_there_is_room()
    {
        using var full = new FullDisk();
        // Two levels finished before: the rating request is due at the next finish.
        var seeded = new SaveState { completedLevels = 2 };
        // Level 1 starts with a best time of 95 s, slower than the replayed run, so that finishing
        // it sets a new record.
        seeded.savedRecords.AddRange([new LevelRecords { bestTime = 95f }, new LevelRecords { bestTime = 88.57f }]);
        var before = new JsonFileSettings(full.SettingsFile, new Log(new MemoryLogSink()));
        before.SetString(SaveManager.SaveKey, Helper.Serialize(seeded));
        before.Save();
        full.Fill();

        var lines = new MemoryLogSink();
        var log = new Log(lines);
        var settings = new JsonFileSettings(full.SettingsFile, log, full.Disk);
        var engine = new GameEngine(new EngineOptions { Log = log, Settings = settings, Exceptions = ExceptionPolicy.Throw });
        GameSetup.Install(engine).MakeCurrent();
        engine.Systems.Install<IRenderer>(new DrawListRenderer());
        using var services = Program.InstallServices(engine, ScoreStore.InMemory(engine.Log), "ana");
        var track = InputTrack.Load(Path.Combine(LevelFolder, "01-first-steps.track"));
        // Only level 1 is given the recorded track; other levels get no run options.
        GameSetup.RegisterScenes(engine, LevelFolder, n => n == 1 ? new LevelRunOptions(track) : null);
        engine.Scenes.Load(0);
        var host = new HeadlessHost(engine);
        // What the window does each frame.
        void Frames(int n)
        {
            // Frames run one by one so that the notice gets its chance after each; host.RunUntil,
            // used directly below, skips that call.
            for (int i = 0; i < n; i++)
            {
                host.RunFrames(1);
                SettingsNotice.TellPlayer(engine);
            }
        }
        bool Click(string name) => UiButton.ClickByName(engine, name);
        // A destroyed dialog may still be among the children, so it is filtered out and counts as
        // closed.
        UiDialog? Dialog(string name) => engine.Get<PlatformOverlay>().Canvas.Object.Children.FirstOrDefault(o => o.Name == name && !o.IsDestroyed)?.GetComponent<UiDialog>();
        string[] WriteErrors() => lines.Texts(LogLevel.Error).Where(t => t.Contains("could not be written", StringComparison.Ordinal)).ToArray();

        var journey = new Journey();
        journey.Step($"consent is accepted and the services start though its save fails (full disk on {(full.OnTmpfs ? "tmpfs" : "the seam")})", () =>
        {
            Frames(30);
            Assert.True(Click("Button accept"));
            Frames(180);
            Assert.True(services.IsInitialized);
            Assert.Single(WriteErrors());
        });
        journey.Step("the player is told once, in an alert", () =>
        {
            var alert = Dialog("Alert");
            Assert.NotNull(alert);
            Assert.Contains(SettingsNotice.Title, ((DrawListRenderer)engine.Find<IRenderer>()!).List.Items.Where(i => i.Kind == DrawKind.Text).Select(i => i.Text!));
            Assert.True(Click("Button ok"));
            Frames(60);
            Assert.Null(Dialog("Alert"));
        });
        journey.Step("level 1 ends at the flag, the rating request opens and, answered, the game goes back to the menu", () =>
        {
            engine.Scenes.Load(1);
            var rating = (LocalRatingDialog)engine.Find<IRatingDialog>()!;
            Assert.True(host.RunUntil(() => rating.IsOpen, 60 * 120));
            Frames(10);
            Assert.True(Click("Button postpone"));
            Assert.True(host.RunUntil(() => engine.Scenes.ActiveIndex == 0, 60 * 10));
            Frames(60);
            // The record falls from 95 s to about 79.97 s in memory although the disk cannot take
            // it; the last step compares the saved file with this same value.
            Assert.Equal(79.97f, SaveManager.Instance!.state.savedRecords[0].bestTime, 0.05f); // the new record, kept in memory
        });
        journey.Step("Exit quits", () =>
        {
            Assert.True(Click("Exit_Button"));
            Assert.True(engine.Device.QuitRequested);
        });
        journey.Step("the failure was said once, left no temporary file, and the disk still holds the old file", () =>
        {
            Assert.Single(WriteErrors());
            Assert.Null(Dialog("Alert"));
            Assert.Equal(new[] { "settings.json" }, full.Files());
            // The file was seeded with the progress alone, so the missing consent key shows that
            // no later save replaced it.
            Assert.DoesNotContain(AppConsent.SettingsKey, File.ReadAllText(full.SettingsFile));
        });
        journey.Step("with room made, the next change writes all of it", () =>
        {
            full.Free();
            // A new change followed by one save must also carry the consent and the record from
            // the saves that failed, which is what the fresh reader below looks for.
            settings.SetInt("showFps", 0);
            settings.Save();
            Assert.False(settings.IsDirty);
            var back = new JsonFileSettings(full.SettingsFile, new Log(new MemoryLogSink()));
            Assert.True(back.HasKey(AppConsent.SettingsKey));
            var progress = Helper.Deserialize<SaveState>(back.GetString(SaveManager.SaveKey));
            // Still 2 after the run: level 1 was already among the completed levels, so finishing
            // it again adds none.
            Assert.Equal(2, progress.completedLevels);
            Assert.Equal(SaveManager.Instance!.state.savedRecords[0].bestTime, progress.savedRecords[0].bestTime);
            Assert.NotEqual("", back.GetString(LocalRatingDialog.LastShownKey));
        });
    }
}
