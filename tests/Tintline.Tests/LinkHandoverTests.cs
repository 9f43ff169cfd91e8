/*
 * Exercises the hand-over of links from a later launch to the game already running, over a Unix
 * socket in a runtime folder. Most tests of the first class build a Game in this process, let
 * LinkHandover listen in its folder, send through LinkHandover.Send or as raw bytes, then step
 * frames on the test's own thread until the engine raises its event. The last two tests there
 * start real game processes and judge them by exit code, output and log file. The second class
 * does the same with a windowed game on an X display, paused by a real key press.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;

namespace Tintline.Tests;

// Unix sockets and file modes: the hand-over is built for Linux and other Unix desktops.
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class LinkHandoverTests
{
    /// <summary>A game engine listening in its own runtime folder, and every link it opened with the thread it came on.</summary>
    sealed class Game : IDisposable
    {
        /// <summary>
        /// The folder sits one level below the temporary one and is not created here, so tests can
        /// see Listen make it or prepare it themselves first.
        /// </summary>
        public readonly string Dir = Path.Combine(GameProcess.TempDir(), "run");
        public readonly MemoryLogSink Log = new();
        public readonly GameEngine Engine;
        public readonly HeadlessHost Host;
        /// <summary>
        /// The list has no lock: it is filled while the test steps frames, and the thread id kept
        /// beside each link lets a test prove that.
        /// </summary>
        public readonly List<(string Link, int Thread)> Opened = new();
        public LinkHandover? Handover;

        public Game()
        {
            Engine = new GameEngine(new EngineOptions { Log = new Log(Log), Exceptions = ExceptionPolicy.Throw });
            Engine.Scenes.Register("MainMenu", _ => { });
            Engine.Scenes.Load(0);
            Host = new HeadlessHost(Engine);
            Engine.Device.LinkOpened += l => Opened.Add((l, Environment.CurrentManagedThreadId));
        }

        /// <summary>
        /// Listening is kept out of the constructor so that a test can first put a stale socket or
        /// a wrongly opened folder in place. Handover stays null when LinkHandover.Listen declines,
        /// so tests check it for null.
        /// </summary>
        public Game Listen()
        {
            Handover = LinkHandover.Listen(Dir, Engine);
            return this;
        }

        public string SocketPath => LinkHandover.SocketPathIn(Dir);

        /// <summary>Steps frames until the listener thread has had its say.</summary>
        public void FramesUntil(Func<bool> done)
        {
            // Frames run on the calling thread, and the 5 ms sleep gives the listener thread time
            // between them. After 5 seconds the loop gives up without an error, so the caller must
            // assert the outcome itself.
            var sw = Stopwatch.StartNew();
            while (!done() && sw.ElapsedMilliseconds < 5000)
            {
                Host.Step();
                Thread.Sleep(5);
            }
        }

        public void Dispose()
        {
            // Listening stops before its folder is deleted. One test has already disposed Handover
            // by the time this runs, so a second Dispose of it must stay harmless.
            Handover?.Dispose();
            // Deletes the parent, the temporary folder itself, because Dir is only its "run"
            // subfolder.
            Directory.Delete(Path.GetDirectoryName(Dir)!, true);
        }
    }

    /// <summary>Sends raw bytes as another program might, and returns the game's answer.</summary>
    static string SendRaw(string socketPath, byte[] data)
    {
        using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        s.Connect(new UnixDomainSocketEndPoint(socketPath));
        s.ReceiveTimeout = 5000;
        s.Send(data);
        // Closing the sending half marks the end of the input, which the 100,000-byte case needs
        // because it has no newline. The receiving half stays open for the answer.
        s.Shutdown(SocketShutdown.Send);
        var buffer = new byte[256];
        int n = 0, got;
        while ((got = s.Receive(buffer, n, buffer.Length - n, SocketFlags.None)) > 0) n += got;
        return Encoding.UTF8.GetString(buffer, 0, n).TrimEnd('\n');
    }

    [Fact]
    public void A_link_sent_by_a_later_launch_is_opened_on_the_main_thread_at_the_next_frame()
    {
        using var game = new Game().Listen();
        Assert.NotNull(game.Handover);
        // The folder is 0700 and the socket 0600, so only the user who runs the game can reach
        // either.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(game.Dir));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(game.SocketPath));

        // The space and the non-ASCII ñ, two bytes in UTF-8, show that the text arrives unchanged
        // and not merely its ASCII part.
        const string link = "tintline://open?11 ñ";
        Assert.Equal(LinkHandover.SendResult.Passed, LinkHandover.Send(game.Dir, link, out var answer));
        Assert.Equal("ok", answer);
        // Nothing is opened from the listener's thread: it waits for the engine's frame.
        Assert.Empty(game.Opened);
        game.FramesUntil(() => game.Opened.Count > 0);
        // Single fails on a second opening as well as on none. Comparing the tuple checks the text
        // and the thread together: this is the thread that stepped the frames.
        Assert.Equal((link, Environment.CurrentManagedThreadId), Assert.Single(game.Opened));
        Assert.Contains($"Link from another launch: {link}", game.Log.Texts(LogLevel.Info));
    }

    /// <summary>
    /// Each row pairs raw input with the reason expected in both the answer and the log. The limit
    /// is crossed by one byte (2049 and a newline) and by far without any newline; 0xFF and 0xFE
    /// never occur in valid UTF-8.
    /// </summary>
    public static TheoryData<byte[], string> Refused => new()
    {
        { Encoding.UTF8.GetBytes(new string('a', LinkHandover.MaxLinkBytes + 1) + "\n"), "longer than 2048 bytes" },
        { Encoding.UTF8.GetBytes(new string('a', 100_000)), "longer than 2048 bytes" },
        { [0x74, 0x69, 0xFF, 0xFE, 0x0A], "not UTF-8 text" },
        { Encoding.UTF8.GetBytes("tintline://open?11\0\u0001\n"), "not text (control characters)" },
        { Encoding.UTF8.GetBytes("tintline://open?11\ntintline://open?12\n"), "more than one line" },
        { "\n"u8.ToArray(), "an empty line" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Input_that_is_not_one_short_line_of_text_is_refused_with_a_log_line(byte[] data, string problem)
    {
        using var game = new Game().Listen();
        // Raw bytes are needed here because the reply is compared word for word, and several rows
        // are not text that Send could be given as a string.
        Assert.Equal($"refused: {problem}", SendRaw(game.SocketPath, data));
        Assert.Contains($"A link from another launch was refused: {problem}.", game.Log.Texts(LogLevel.Warning));
        // The listener goes on taking links.
        Assert.Equal(LinkHandover.SendResult.Passed, LinkHandover.Send(game.Dir, "tintline://open?12", out _));
        game.FramesUntil(() => game.Opened.Count > 0);
        Assert.Equal("tintline://open?12", Assert.Single(game.Opened).Link);
    }

    [Fact]
    public void The_longest_link_allowed_passes()
    {
        using var game = new Game().Listen();
        // The prefix is 19 characters, so 2048 - 19 = 2029 letters fill the link to exactly 2048.
        // All are ASCII, so characters and bytes agree; one byte more is the first refused row
        // above.
        var link = "tintline://open?11?" + new string('x', LinkHandover.MaxLinkBytes - 19);
        Assert.Equal(LinkHandover.SendResult.Passed, LinkHandover.Send(game.Dir, link, out _));
        game.FramesUntil(() => game.Opened.Count > 0);
        Assert.Equal(LinkHandover.MaxLinkBytes, Assert.Single(game.Opened).Link.Length);
    }

    [Fact]
    public void Silent_connections_do_not_hold_up_a_real_link_and_are_dropped_after_the_read_deadline()
    {
        using var game = new Game().Listen();
        // More than the backlog, each connected and saying nothing.
        var silent = Enumerable.Range(0, 12).Select(_ =>
        {
            var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.Connect(new UnixDomainSocketEndPoint(game.SocketPath));
            return s;
        }).ToList();
        try
        {
            // Within the sender's own wait, which one silent connection after another would use up.
            Assert.Equal(LinkHandover.SendResult.Passed, LinkHandover.Send(game.Dir, "tintline://open?11", out _));
            // The silent sockets are still open at this point, so the link must get through beside
            // them and not after they are dropped.
            game.FramesUntil(() => game.Opened.Count > 0);
            Assert.Equal("tintline://open?11", Assert.Single(game.Opened).Link);

            // Each silent one is closed by the game once its deadline has passed.
            var buffer = new byte[16];
            foreach (var s in silent)
            {
                s.ReceiveTimeout = 5000;
                // A result of 0 means the game closed its end. Were it to keep the connection,
                // Receive would throw after 5 seconds instead.
                Assert.Equal(0, s.Receive(buffer));
            }
            // The log is read right after the last close, so this count relies on each warning
            // being written before its socket is closed. The link that got through must add none.
            Assert.Equal(silent.Count, game.Log.Texts(LogLevel.Warning).Count(w => w.StartsWith("A link from another launch was lost", StringComparison.Ordinal)));
        }
        finally
        {
            // Runs before the game is disposed at the end of the method, and also when an
            // assertion above has failed.
            foreach (var s in silent) s.Dispose();
        }
    }

    [Fact]
    public void A_show_request_brings_the_game_forward_and_opens_no_link()
    {
        using var game = new Game().Listen();
        int shown = 0;
        game.Engine.Device.ShowRequested += () => shown++;
        // The request travels through Send in the place of a link, so the receiving side has to
        // tell it apart; the empty Opened list below shows that it does.
        Assert.Equal(LinkHandover.SendResult.Passed, LinkHandover.Send(game.Dir, LinkHandover.ShowRequest, out _));
        game.FramesUntil(() => shown > 0);
        Assert.Equal(1, shown);
        Assert.Empty(game.Opened);
        Assert.Contains("Another launch asked for this game: it comes to the front.", game.Log.Texts(LogLevel.Info));
    }

    [Fact]
    public void A_stale_socket_file_is_no_game_and_the_next_game_replaces_it()
    {
        using var game = new Game();
        Directory.CreateDirectory(game.Dir);
        // A game that died: its socket file stays, nobody listens. (A closed socket removes its own file, so it
        // is bound under another name and moved into place.) It never listens: a child process another test forks
        // at that moment holds a copy of the socket until it runs its program, and a listening copy would take the
        // connection.
        using (var dead = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified))
        {
            dead.Bind(new UnixDomainSocketEndPoint(game.SocketPath + ".old"));
            File.Move(game.SocketPath + ".old", game.SocketPath);
        }
        // Checked after the socket is disposed, to make sure the file really outlived it;
        // otherwise the next line would only test a missing file.
        Assert.True(File.Exists(game.SocketPath));
        // Send only reports that nobody answers. It leaves the file in place, as the later log
        // line shows: the removal is done by Listen.
        Assert.Equal(LinkHandover.SendResult.NoGame, LinkHandover.Send(game.Dir, "tintline://open?11", out _));

        game.Listen();
        Assert.NotNull(game.Handover);
        Assert.Contains($"Removed the stale link socket {game.SocketPath}.", game.Log.Texts(LogLevel.Info));
        Assert.Equal(LinkHandover.SendResult.Passed, LinkHandover.Send(game.Dir, "tintline://open?11", out _));
    }

    [Fact]
    public void A_second_game_leaves_the_links_to_the_first_and_a_closed_game_leaves_no_socket()
    {
        using var first = new Game().Listen();
        // Listens in the same folder but writes to the first game's log, so its message is looked
        // for there. The callback throws so that a link reaching the wrong game cannot pass
        // unnoticed.
        var second = LinkHandover.Listen(first.Dir, first.Engine.Log, _ => throw new InvalidOperationException("the second game got a link"));
        Assert.Null(second);
        Assert.Contains("Another running game takes the links; this one does not listen.", first.Log.Texts(LogLevel.Info));
        // Its check left no trace with the first, which still takes links.
        for (int i = 0; i < 20; i++) { first.Host.Step(); Thread.Sleep(5); }
        // The 20 steps above take at least 100 ms, which gives the first listener time to log a
        // warning if the second's check had looked like a broken connection.
        Assert.Empty(first.Log.Texts(LogLevel.Warning));
        Assert.Equal(LinkHandover.SendResult.Passed, LinkHandover.Send(first.Dir, "tintline://open?11", out _));

        first.Handover!.Dispose();
        Assert.False(File.Exists(first.SocketPath));
        // With the socket file gone the result is NoGame, the same as for a file that nobody
        // listens behind.
        Assert.Equal(LinkHandover.SendResult.NoGame, LinkHandover.Send(first.Dir, "tintline://open?11", out _));
    }

    [Fact]
    public void A_runtime_folder_open_to_others_is_made_private()
    {
        using var game = new Game();
        Directory.CreateDirectory(game.Dir);
        // Sets 0755, readable and enterable by everybody; Listen must bring the existing folder
        // down to 0700, not merely create new ones that way.
        File.SetUnixFileMode(game.Dir, (UnixFileMode)0b111_101_101);
        game.Listen();
        Assert.NotNull(game.Handover);
        Assert.Equal((UnixFileMode)0b111_000_000, File.GetUnixFileMode(game.Dir));
    }

    [Fact]
    public async Task A_running_game_takes_the_link_of_a_second_launch_which_ends_at_once()
    {
        var dir = GameProcess.TempDir();
        var socket = LinkHandover.SocketPathIn(Path.Combine(dir, "run"));
        // Run returns only when the game has ended, so it goes to another thread while this one
        // plays the second launch. Without --listen a headless game opens no socket.
        var running = Task.Run(() => GameProcess.Run(["--data-dir", dir, "--headless", "--seconds", "5", "--listen"]));
        var sw = Stopwatch.StartNew();
        while (!File.Exists(socket) && !running.IsCompleted && sw.ElapsedMilliseconds < 20_000) Thread.Sleep(20);
        Assert.True(File.Exists(socket), "the running game made no socket");

        // Without a display: a launch that failed to hand over could not open a window either.
        var second = GameProcess.Run(["--data-dir", dir, "tintline://open?12"], new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null }, timeoutMs: 15_000);
        Assert.True(second.ExitCode == 0, second.Stderr);
        Assert.Equal("tintline: passed the link to the running game.", second.Stdout.Trim());
        Assert.Equal("", second.Stderr);

        // Waits for the first game's own end, since its log is read whole and its socket must be
        // gone only after a normal exit.
        var first = await running;
        Assert.True(first.ExitCode == 0, first.Stderr);
        var log = File.ReadAllText(Path.Combine(dir, "tintline.log"));
        Assert.Contains("Link from another launch: tintline://open?12", log);
        Assert.False(File.Exists(socket), "the game left its socket behind");
        Directory.Delete(dir, true);
    }

    [Fact]
    public void Headless_runs_without_listen_neither_listen_nor_pass_their_link_on()
    {
        var dir = GameProcess.TempDir();
        var r = GameProcess.Run(["--data-dir", dir, "--headless", "--seconds", "1", "--link", "tintline://open?5"]);
        Assert.True(r.ExitCode == 0, r.Stderr);
        // A listening game writes this line to its log, and the paused window test waits for it,
        // so its absence shows that no listener was started.
        Assert.DoesNotContain("Listening for links", File.ReadAllText(Path.Combine(dir, "tintline.log")));
        Directory.Delete(dir, true);
    }
}

/// <summary>A game in a window on its own display, paused with the real Escape key, then handed links by later launches.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class PausedLinkWindowTests : IClassFixture<XDisplay>
{
    readonly XDisplay display;

    public PausedLinkWindowTests(XDisplay display) => this.display = display;

    [Fact]
    public void A_link_from_a_second_launch_takes_a_paused_level_to_the_bonus_level_and_later_links_still_work()
    {
        Assert.True(display.Display != null, display.Problem);
        var dir = GameProcess.TempDir();
        var logFile = Path.Combine(dir, "tintline.log");
        // Clearing WAYLAND_DISPLAY leaves the X display as the only one, which is also where the
        // Escape taps are sent.
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display.Display, ["WAYLAND_DISPLAY"] = null };
        string Log() => File.Exists(logFile) ? File.ReadAllText(logFile) : "";
        bool WaitFor(string line, int ms = 20_000)
        {
            // Searches the whole log from its start, so a line written earlier counts at once.
            // Wait only for text that has not appeared before, such as a scene number not yet
            // visited.
            var sw = Stopwatch.StartNew();
            while (!Log().Contains(line) && sw.ElapsedMilliseconds < ms) Thread.Sleep(50);
            return Log().Contains(line);
        }
        // Returns after the second launch has ended; its exit code and message prove the
        // hand-over, not that the running game has acted on the link.
        void Hand(string link)
        {
            var r = GameProcess.Run(["--data-dir", dir, "--link", link], env, timeoutMs: 15_000);
            Assert.True(r.ExitCode == 0, r.Stderr);
            Assert.Equal("tintline: passed the link to the running game.", r.Stdout.Trim());
        }

        using var game = GameProcess.Start(["--data-dir", dir, "--scene", "1"], env);
        try
        {
            Assert.True(WaitFor("Listening for links"), "the game does not take links\n" + Log());
            Assert.True(WaitFor("Scene 1 \"Level1\" started."), Log());
            // A pause is refused during the start's half second of scene change, which a loaded machine
            // stretches in wall time: tap again while the level has not paused.
            Thread.Sleep(1500);
            // The log is checked before each tap, so no further Escape follows a pause already
            // logged. Five tries of 3 seconds bound the wait to about 15 seconds.
            for (int tries = 0; tries < 5 && !Log().Contains("Level paused."); tries++)
            {
                display.Tap("Escape");
                WaitFor("Level paused.", 3000);
            }
            Assert.True(Log().Contains("Level paused."), "Escape did not pause the level\n" + Log());

            Hand("tintline://open?11");
            Assert.True(WaitFor("Scene 11 \"Level11\" started."), Log());
            // The cover lifted: the loader removes itself only after that.
            Assert.True(WaitFor("NOW DESTROYING LOADING CANVAS", 10_000), "the loading cover stayed\n" + Log());
            // Leaving the paused level by a link must also lift the pause; otherwise the new level
            // could start with the game still held.
            Assert.Contains("Level resumed.", Log());

            // Leaves a second between the end of one scene change and the next link, so a refusal
            // would point to state left behind by the first.
            Thread.Sleep(1000);
            Hand("tintline://open?12");
            Assert.True(WaitFor("Scene 12 \"Level12\" started."), "a later link was refused\n" + Log());
            Assert.DoesNotContain("a scene change is already under way", Log());
        }
        finally
        {
            if (!game.HasExited) game.Kill();
            // Waits for the process to be gone before its folder is deleted. After a failed
            // assertion the deletion is not reached, so the log stays on disk.
            game.WaitForExit(5000);
        }
        Directory.Delete(dir, true);
    }
}
