/*
 * Checks what reaches the terminal and what goes to tintline.log, by running the game as a
 * separate process and comparing its error output with the file. The first test needs an X display
 * and covers a windowed run, quiet and verbose; the second covers headless runs, including one
 * whose log file cannot be written. The third calls RaylibAudioOutput.MayHaveDevice directly with
 * a made-up environment and card list, the decision on which a silent sound library depends.
 */
using Tintline.RaylibHost;

namespace Tintline.Tests;

/// <summary>
/// The terminal shows warnings and errors only, everything with --verbose, while tintline.log keeps every line;
/// a machine without a sound card prints nothing of the sound library's attempts.
/// </summary>
public class QuietTerminalTests : IClassFixture<XDisplay>
{
    readonly XDisplay display;

    public QuietTerminalTests(XDisplay display) => this.display = display;

    [Fact]
    public void A_window_run_without_a_sound_card_keeps_the_terminal_quiet_unless_verbose()
    {
        Assert.True(display.Display != null, display.Problem);
        var runtime = GameProcess.TempDir(); // no sound server's socket in it
        // Null takes a variable away from the game, so sound settings of the machine running the
        // tests cannot lead it to a sound server.
        var env = new Dictionary<string, string?>
        {
            ["DISPLAY"] = display.Display,
            ["XDG_RUNTIME_DIR"] = runtime,
            ["PULSE_SERVER"] = null,
            ["ALSA_CONFIG_PATH"] = null,
        };
        foreach (bool verbose in new[] { false, true })
        {
            var dir = GameProcess.TempDir();
            string[] args = ["--data-dir", dir, "--screenshot", Path.Combine(dir, "shot.png"), "--after", "0.5"];
            var r = GameProcess.Run(verbose ? [.. args, "--verbose"] : args, env);

            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stderr}");
            Assert.DoesNotContain("ALSA lib", r.Stderr, StringComparison.Ordinal);
            Assert.DoesNotContain("AUDIO:", r.Stderr, StringComparison.Ordinal);
            Assert.DoesNotContain("[warning]", r.Stderr, StringComparison.Ordinal); // the icon among them
            var log = File.ReadAllText(Path.Combine(dir, "tintline.log"));
            foreach (var line in new[] { "[info] Scene 0 \"MainMenu\" started.", "[info] Window icon set from " })
            {
                Assert.Contains(line, log, StringComparison.Ordinal);
                // One comparison serves both runs: the line must be on the terminal when verbose
                // is true and must be missing when it is false, while the file has it either way.
                Assert.Equal(verbose, r.Stderr.Contains(line, StringComparison.Ordinal));
            }
            // Stricter than the checks above: a quiet run may print nothing at all, whatever the
            // text.
            if (!verbose) Assert.Equal("", r.Stderr);
            Directory.Delete(dir, true);
        }
        Directory.Delete(runtime, true);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_headless_run_prints_no_info_lines_unless_the_log_file_cannot_keep_them(bool logFileBroken)
    {
        var dir = GameProcess.TempDir();
        var logFile = Path.Combine(dir, "tintline.log");
        // A folder with the log's name stops the game from opening a file there, which works even
        // for a user whom file modes do not hold back.
        if (logFileBroken) Directory.CreateDirectory(logFile);
        var r = GameProcess.Run(["--data-dir", dir, "--headless", "--seconds", "1"]);
        Assert.True(r.ExitCode == 0, r.Stderr);
        const string ended = "[info] Headless run ended after 1";
        // With no file to keep them, info lines go to the terminal even without --verbose, so they
        // are not lost.
        if (logFileBroken) Assert.Contains(ended, r.Stderr, StringComparison.Ordinal);
        else
        {
            Assert.Equal("", r.Stderr);
            Assert.Contains(ended, File.ReadAllText(logFile), StringComparison.Ordinal);
        }
        Directory.Delete(dir, true);
    }

    // cards file (null: none), sound server, expected
    public static TheoryData<string?, string, bool> Machines => new()
    {
        { null, "", false },
        { "--- no soundcards ---\n", "", false },
        { "", "", false },
        { " 0 [PCH            ]: HDA-Intel - HDA Intel PCH\n                      HDA Intel PCH at 0xf7f10000 irq 33\n", "", true },
        { null, "PULSE_SERVER", true },
        { null, "pulse socket", true },
        { null, "pipewire socket", true },
    };

    [Theory]
    [MemberData(nameof(Machines))]
    public void A_sound_device_is_tried_only_where_a_card_or_a_sound_server_is(string? cards, string server, bool expected)
    {
        var dir = GameProcess.TempDir();
        var cardsFile = Path.Combine(dir, "cards");
        // Null leaves the file missing while "" creates an empty one; both must count as no card.
        if (cards != null) File.WriteAllText(cardsFile, cards);
        var runtime = Path.Combine(dir, "run");
        Directory.CreateDirectory(Path.Combine(runtime, "pulse"));
        // Plain empty files are enough, so the answer rests on the path being there, not on a
        // connection. The pulse folder exists in every row and must not count by itself.
        if (server == "pulse socket") File.WriteAllText(Path.Combine(runtime, "pulse", "native"), "");
        if (server == "pipewire socket") File.WriteAllText(Path.Combine(runtime, "pipewire-0"), "");
        // Stands in for the process environment, so the result does not depend on the machine
        // running the test.
        string? Env(string name) => name switch
        {
            "XDG_RUNTIME_DIR" => runtime,
            "PULSE_SERVER" when server == "PULSE_SERVER" => "tcp:sound.local",
            _ => null,
        };
        Assert.Equal(expected, RaylibAudioOutput.MayHaveDevice(Env, cardsFile));
        Directory.Delete(dir, true);
    }
}
