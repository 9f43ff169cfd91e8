/*
 * Starts the built game as a separate headless process, ends it by a kill, a signal or a second
 * launch, and judges the outcome by exit code, log text and the files in the data folder. Every
 * test makes its own temporary data folder. WaitForLog polls tintline.log there, so that a test
 * acts only once the game has reached a known point, and SavedProgress then reads what reached
 * settings.json. The folders are deleted at the end of a test that passed; a failed one leaves its
 * files behind.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Tintline.Tests;

/// <summary>How a running game ends: killed, signalled, or met by a second copy on its data folder.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public partial class GameEndTests
{
    static string Level1Track => Path.Combine(AppContext.BaseDirectory, "content", "levels", "01-first-steps.track");

    /// <summary>
    /// A null value makes GameProcess remove the variable from the child's environment, so the game
    /// sees neither an X nor a Wayland display even when the tests run on a desktop.
    /// </summary>
    static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    /// <summary>
    /// Gives an empty string until the log exists, so a caller can poll from the moment of launch.
    /// </summary>
    static string LogOf(string dir)
    {
        var file = Path.Combine(dir, "tintline.log");
        if (!File.Exists(file)) return "";
        // The game may hold the log open for writing, so the share mode has to allow that;
        // File.ReadAllText shares for reading only and could be refused.
        using var reader = new StreamReader(new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
        return reader.ReadToEnd();
    }

    /// <summary>
    /// Polls until the text is in the log, the game exits or ms runs out. The whole log is searched
    /// each time, so a line written before the call counts too.
    /// </summary>
    static bool WaitForLog(string dir, string line, Process game, int ms = 60_000)
    {
        var sw = Stopwatch.StartNew();
        while (!LogOf(dir).Contains(line) && !game.HasExited && sw.ElapsedMilliseconds < ms) Thread.Sleep(2);
        // Reads once more, because the game may write the line and exit between the loop's last
        // read and its HasExited check.
        return LogOf(dir).Contains(line);
    }

    /// <summary>The saved progress in settings.json (the "save" text), or null when nothing was saved.</summary>
    static string? SavedProgress(string dir)
    {
        var file = Path.Combine(dir, "settings.json");
        // A missing file and a file without "save" both give null; text that is not valid JSON
        // throws.
        if (!File.Exists(file)) return null;
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        return doc.RootElement.TryGetProperty("save", out var save) ? save.GetString() : null;
    }

    /// <summary>
    /// Returns 0 when the signal was sent and -1 on failure. Process.Kill sends SIGKILL, which no
    /// program can handle, so the signals the game should answer need this call.
    /// </summary>
    [LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int signal);

    [Fact]
    public void A_game_killed_right_after_the_finish_line_has_its_record_on_disk()
    {
        var dir = GameProcess.TempDir();
        using var game = GameProcess.Start(["--data-dir", dir, "--scene", "1", "--replay", Level1Track, "--headless", "--seconds", "120"], NoDisplay);
        try
        {
            Assert.True(WaitForLog(dir, "Level 1 finished: the record is saved.", game), "the finish saved nothing\n" + LogOf(dir));
            // SIGKILL leaves the game no chance to write on its way out, so whatever is found
            // below was saved at the finish itself.
            game.Kill();
            game.WaitForExit(5000);
        }
        finally { if (!game.HasExited) game.Kill(); }

        var progress = SavedProgress(dir);
        Assert.NotNull(progress);
        Assert.Contains("<completedLevels>1</completedLevels>", progress);
        // Left open after the first decimal: this track finishes in 79.97 s.
        Assert.Contains("<bestTime>79.9", progress);
        Directory.Delete(dir, true);
    }

    [Fact]
    public void Sigterm_sigint_and_sighup_end_a_running_game_as_closing_it_does_with_the_settings_saved()
    {
        // ToArray fixes the folders: a lazy query would make new ones each time it is enumerated.
        var runs = new (int Signal, string Name)[] { (15, "SIGTERM"), (2, "SIGINT"), (1, "SIGHUP") }
            .Select(s => (s.Signal, s.Name, Dir: GameProcess.TempDir())).ToArray();
        // Paced (--listen), so the game is still running when the signal comes.
        var games = runs.Select(r => GameProcess.Start(["--data-dir", r.Dir, "--headless", "--listen", "--seconds", "60"], NoDisplay)).ToArray();
        try
        {
            // The games start together but are signalled in turn, so the 60 seconds of the last
            // one must outlast the checks on those before it.
            for (int i = 0; i < runs.Length; i++)
            {
                var (signal, name, dir) = runs[i];
                var game = games[i];
                Assert.True(WaitForLog(dir, "Scene 0 \"MainMenu\" started.", game), LogOf(dir));
                // The fresh progress waits for the next save: only the way out writes it.
                Assert.Null(SavedProgress(dir));
                Assert.Equal(0, kill(game.Id, signal));
                Assert.True(game.WaitForExit(15_000), $"{name} did not end the game");
                // A signal the game did not handle would show as 128 plus its number, 143 for
                // SIGTERM, so 0 means it left by its own path.
                Assert.True(game.ExitCode == 0, $"{name}: exit code {game.ExitCode}\n{LogOf(dir)}");
                Assert.Contains($"{name} received: the game ends.", LogOf(dir));
                Assert.Contains("Headless run ended", LogOf(dir));
                Assert.Contains("<completedLevels>0</completedLevels>", SavedProgress(dir));
                Assert.False(File.Exists(Path.Combine(dir, "run", LinkHandover.SocketName)), "the socket was left behind");
            }
        }
        finally
        {
            // A failed assertion leaves later games running, so they are killed here, before
            // anything deletes their folders.
            foreach (var g in games)
            {
                if (!g.HasExited) g.Kill();
                g.Dispose();
            }
        }
        foreach (var r in runs) Directory.Delete(r.Dir, true);
    }

    [Fact]
    public void A_second_launch_on_the_same_data_folder_brings_the_running_game_forward_or_refuses_and_writes_nothing()
    {
        var dir = GameProcess.TempDir();
        using var first = GameProcess.Start(["--data-dir", dir, "--headless", "--listen", "--seconds", "60"], NoDisplay);
        try
        {
            Assert.True(WaitForLog(dir, "Listening for links", first), LogOf(dir));
            Assert.True(WaitForLog(dir, "Scene 0 \"MainMenu\" started.", first), LogOf(dir));
            // A text the game would not write itself: a save by any copy would replace it. It is
            // put there, and the folder listed, only after startup has been logged, as files added
            // later would break the comparison below.
            File.WriteAllText(Path.Combine(dir, "settings.json"), "{\"mine\": 1}");
            var files = Directory.GetFileSystemEntries(dir).Order().ToArray();

            // A player's second launch (no link, would open a window): the running game is asked to show itself.
            var again = GameProcess.Run(["--data-dir", dir], NoDisplay, timeoutMs: 15_000);
            // Without a display, a launch that went on to open its window would exit with 1, so 0
            // shows that it handed over first.
            Assert.True(again.ExitCode == 0, again.Stderr);
            Assert.Equal("tintline: the game is already running; it was brought to the front.", again.Stdout.Trim());
            Assert.True(WaitForLog(dir, "Another launch asked for this game: it comes to the front.", first, 5000), LogOf(dir));

            // A copy that cannot reach the running one (a headless run takes no links) refuses to start.
            foreach (var args in new[] { new[] { "--data-dir", dir, "--headless", "--seconds", "1" }, ["--data-dir", dir, "--scene", "1", "--headless", "--seconds", "1"] })
            {
                var other = GameProcess.Run(args, NoDisplay, timeoutMs: 15_000);
                Assert.Equal(1, other.ExitCode);
                Assert.Equal($"tintline: another copy of the game is running on {dir}; this one would overwrite its progress, so it does not start.", other.Stderr.Trim());
            }
            // The copies share this log, so a single menu start and no Scene 1 show that neither
            // refused copy got as far as a scene.
            Assert.Single(LogOf(dir).Split('\n'), l => l.Contains("Scene 0 \"MainMenu\" started."));
            Assert.DoesNotContain("Scene 1", LogOf(dir));
            Assert.Equal("{\"mine\": 1}", File.ReadAllText(Path.Combine(dir, "settings.json")));
            Assert.Equal(files, Directory.GetFileSystemEntries(dir).Order().ToArray());

            // Checks keep their settings in memory and run beside the game.
            var level = Path.Combine(AppContext.BaseDirectory, "content", "levels", "01-first-steps.level");
            var verify = GameProcess.Run(["--data-dir", dir, "--verify", level]);
            Assert.True(verify.ExitCode == 0, verify.Stderr);
        }
        finally
        {
            if (!first.HasExited) first.Kill();
            // Kill does not wait for the end, and the next run needs the folder released.
            first.WaitForExit(5000);
        }

        // Once it has ended, the folder is free again.
        var after = GameProcess.Run(["--data-dir", dir, "--headless", "--seconds", "1"], NoDisplay);
        Assert.True(after.ExitCode == 0, after.Stderr);
        Directory.Delete(dir, true);
    }
}
