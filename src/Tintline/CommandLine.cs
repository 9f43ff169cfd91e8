/*
 * Turns the command line into an immutable set of launch options, or into one error message for
 * the user. Parsing goes in two passes: a loop reads the arguments from left to right and replaces
 * the options with a changed copy for each one it knows, then a row of checks refuses combinations
 * that do not fit together. As the second pass sees only the finished options, the order of
 * arguments does not matter to it. The first mistake in either pass ends the parse with null, so a
 * caller gets either options or a message. No file, server or level named by an argument is opened
 * here.
 */
using System.Globalization;

namespace Tintline;

/// <summary>What the command line asked for.</summary>
internal sealed record LaunchOptions
{
    /// <summary>
    /// Null in a nullable option means it was not given, and the combination checks in Parse depend
    /// on that. Filling in a default here would make the option look as if the user had typed it.
    /// </summary>
    public string? DataDir { get; init; }
    public string? ScreenshotPath { get; init; }
    /// <summary>
    /// Has a plain default instead of null, so leaving out --after and giving --after 1 produce the
    /// same value.
    /// </summary>
    public double ScreenshotAfter { get; init; } = 1.0;
    /// <summary>
    /// Zero is a given value and differs from null: --scene 0 names the menu, yet it still counts
    /// as picking the first scene, so it cannot be combined with --test-course or a demo.
    /// </summary>
    public int? Scene { get; init; }
    public bool Headless { get; init; }
    public bool Listen { get; init; }
    /// <summary>
    /// After a successful parse this is set exactly when Headless is true, because Parse refuses
    /// either one without the other. Zero is accepted and counts as given.
    /// </summary>
    public double? Seconds { get; init; }
    public Insets? SafeInsets { get; init; }
    /// <summary>
    /// Filled by --link or by a bare link argument, in both cases only after
    /// DeepLinkManager.IsGameLink accepted the text. When both appear, the later one wins.
    /// </summary>
    public string? Link { get; init; }
    public bool Fullscreen { get; init; }
    public bool UiDemo { get; init; }
    public string? AudioOut { get; init; }
    public bool Help { get; init; }
    public bool GfxDemo { get; init; }
    public bool TestCourse { get; init; }
    public string? Replay { get; init; }
    /// <summary>A track played as the player's own inputs: the run is live (recorded, kept, reported).</summary>
    public string? Autoplay { get; init; }
    /// <summary>A track raced as a ghost in the level it goes with.</summary>
    public string? Ghost { get; init; }
    public string? Record { get; init; }
    /// <summary>
    /// Verify, Solve, Difficulty and Retime are the level checks. Parse lets at most one of them
    /// through, and refuses each together with --headless, --screenshot and the options that belong
    /// to the window.
    /// </summary>
    public string? Verify { get; init; }
    public string? Solve { get; init; }
    public string? Difficulty { get; init; }
    public string? Retime { get; init; }
    /// <summary>
    /// Null when --runs is absent, otherwise at least 1. The default of 100 named in the usage text
    /// is not filled in here, so the code that reads this has to supply it.
    /// </summary>
    public int? Runs { get; init; }
    public bool Quick { get; init; }
    public bool ServicesDemo { get; init; }
    public string? Show { get; init; }
    public bool Developer { get; init; }
    public bool NoScenery { get; init; }
    public string? MenuScreen { get; init; }
    public bool Verbose { get; init; }
    /// <summary>
    /// Null means no palette was asked for, which is not the same as --palette default: that one
    /// sets a value and so overrides the stored choice for this run.
    /// </summary>
    public PalettePreset? Palette { get; init; }
    public string? DumpDrawLists { get; init; }
    public bool TrackOnly { get; init; }
    /// <summary>The window's frame cap; 0 uncapped (and no vsync); null keeps the stored frame rate.</summary>
    public int? Fps { get; init; }
    public string? FrameLog { get; init; }
    public double? QuitAfter { get; init; }
    public bool QuitAtMenu { get; init; }
    /// <summary>
    /// At least 1 when set. It may stand beside --scene 0, since both begin at the menu, but not
    /// beside a higher scene number.
    /// </summary>
    public int? StartLevel { get; init; }
    public bool Practice { get; init; }
    /// <summary>
    /// In ascending order, and empty when the option is absent. The record's equality compares this
    /// list by reference and not by content, so a list parsed from --practice-marks never equals
    /// the default one, which is what the --export-run check needs.
    /// </summary>
    public IReadOnlyList<float> PracticeMarks { get; init; } = [];
    public string? Server { get; init; }
    public bool AllowInsecureServer { get; init; }
    /// <summary>The level whose kept best run is written out.</summary>
    public int? ExportRun { get; init; }
    /// <summary>With <see cref="ExportRun"/>: the file written instead of standard output.</summary>
    public string? Out { get; init; }
}

/// <summary>
/// A new option needs a property in LaunchOptions, a case in Parse and a paragraph in Usage;
/// nothing ties the three together. The --export-run check compares the whole record with a fresh
/// one, so a new option is refused beside --export-run by itself, unless it is cleared in that
/// comparison as DataDir and Verbose are.
/// </summary>
internal static class CommandLine
{
    /// <summary>
    /// A raw string: the indentation of the closing quotes is cut from each line, so text moved
    /// further left than those quotes no longer compiles. Quotation marks inside need no escape.
    /// </summary>
    public const string Usage = """
        Usage: tintline [options] [tintline://LINK]

          --data-dir DIR        keep every user file (settings.json, tintline.log, ...) under DIR
                                instead of the XDG folders
          --scene N             start at scene N (0 is the main menu)
          --headless            run without a window or sound card (needs --seconds)
          --seconds S           with --headless: run S seconds of game time, then exit
          --listen              with --headless: take links from later launches as the window game
                                does, running at the pace of the clock
          --screenshot PATH     save a PNG of the window, then exit
          --after SECONDS       with --screenshot: wait this many seconds from the first scene's
                                start, a song's render left out (default 1)
          --safe-inset T,R,B,L  simulate a phone's notch: safe-area inset in pixels from the
                                top, right, bottom and left edges
          --fullscreen          start in fullscreen, this start only (F11 or Alt+Enter toggles it)
          --link URL            the tintline:// link the game is opened with; a game that already
                                runs takes it instead, and this launch ends
          --gfx-demo            start the graphics demo scene instead of the menu
          --ui-demo             show the interface demo screen instead of the game
          --services-demo       the services on one screen: consent, leaderboard cards, achievements
          --show SCREEN         with --services-demo: open consent, leaderboard (level 1's board) or
                                achievements by itself once signed in
          --audio-out PATH.wav  write the mix to a WAV file (32-bit float, 48 kHz stereo) instead
                                of the sound card; with --headless it follows the game clock exactly
          --test-course         play the test course: every piece of the core loop in one short run
          --replay TRACK        the operations of TRACK drive the character (frames of a fixed
                                1/60 s) in the test course, level N of --scene N, or, from the
                                menu, the first level started; a shared run (one with a
                                "# level-hash:" header) plays its own level and is refused when
                                that level's file has changed
          --export-run LEVEL    write the kept best run of level LEVEL, with its header, to standard
                                output and exit (exit 2 when there is none)
          --out PATH            with --export-run: write the run to PATH instead
          --autoplay TRACK      play TRACK's operations as the player's own (frames of a fixed 1/60 s):
                                the run is live, so its time is kept and, with a server, sent there
                                (the same levels as --replay)
          --ghost TRACK         race TRACK's run as a ghost (the same levels as --replay)
          --record TRACK        write the operations the player triggered, frame by frame, to TRACK
                                when the game ends (the same levels as --replay)
          --no-scenery          draw levels without their backdrop: the course on a flat key green
                                (the scenery checks tell the backdrop from the course by it)
          --verify LEVELFILE    the level check: replay the level's own track (same name, .track)
                                headless, print "run: finished=yes|no time=SECONDS deaths=N" and a
                                "problem:" line for each fairness rule broken; exit 0 only if
                                finished with none
          --track-only          with --verify: only the replay of the track and its "run:" line
                                (exit 0 if finished without a death); the fairness rules are skipped
          --difficulty LEVELFILE|FOLDER|all
                                the difficulty report: each input's window and warning, and how
                                players whose timing slips by 2 and 4 frames fare; a folder's
                                levels or "all" the shipped ones end with the ladder table
          --runs N              with --difficulty: runs per player (default 100)
          --quick               with --difficulty: only the players' runs and the rules' checks, not
                                every input's whole window
          --retime LEVELFILE    move each input of the level's track to the middle of its window and
                                write the track back if it still finishes without a death
          --solve LEVELFILE     search for a track that finishes the level without a death; writes it
                                beside the level, or reports the furthest point reached
          --server URL          the leaderboard server (https://, or http:// on this computer); default:
                                the "servicesServer" setting, none for local boards only
          --allow-insecure-server
                                also take a plain http:// server on another computer (the player's
                                token then crosses the network readable)
          --developer           show the developer controls: unlock all levels in the options
          --menu-screen SCREEN  open the main menu on its levels, leaderboards, options, controls
                                or credits screen (for screenshots)
          --verbose             show every log line on the terminal, not only warnings and errors
                                (tintline.log keeps them all either way)
          --palette NAME        show this run in palette NAME (default, deuteranopia, protanopia,
                                tritanopia, high-contrast) without storing it (for screenshots)
          --dump-draw-lists PATH
                                write every frame's draw list, as the window draws it, to PATH
                                (for bench/Tintline.RawDraw, the raw drawing baseline)
          --fps N               the window's frame cap, 0 for uncapped (vsync off too); default: the
                                frame rate of the options
          --frame-log PATH      write a line per window frame to PATH: frame scene epoch_ms frame_ms
                                cpu_ms (cpu_ms: the engine's frame with the draw list built, without
                                presenting it)
          --quit-after S        end the window game S seconds after the first scene's start
          --quit-at-menu        end the window game once the menu is back after a level
          --start-level N       from the menu, start level N a second after the menu appears, as its
                                card would (for timing runs)
          --practice            with --scene N or --start-level N: play the level in practice, as its
                                card's Practice button starts it
          --practice-marks X,X  with --practice: place a checkpoint as the character passes each x
                                (for screenshots)
          --help                show this text
        """;

    /// <summary>Parses the arguments; on a mistake returns null and a message for the user.</summary>
    public static LaunchOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        // Stays null on success; each path that returns null sets it first.
        error = null;
        var o = new LaunchOptions();
        // The index is shared with Value, which moves it past the argument it takes. Without that
        // step the value would be read again as an option of its own.
        for (int i = 0; i < args.Count; i++)
        {
            // Both local functions capture this name, so their messages say which option was at
            // fault.
            var a = args[i];
            string Value()
            {
                // An argument that begins with two dashes is not taken as a value: "--replay
                // --ghost run.track" reports that --replay needs a value instead of replaying a
                // file called --ghost. A single dash passes, so "--after -1" gets as far as
                // Number, which refuses it by range. A file whose name begins with two dashes can
                // be given as ./--name.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"{a} needs a value.");
                return args[++i];
            }
            // Reads the value as a finite number no smaller than the given minimum. The invariant
            // culture makes "0.5" mean the same under every system language, and "0,5" is refused.
            double Number(double min)
            {
                var v = Value();
                // The finite test is needed beside the range test: "NaN" parses, and NaN < min is
                // false, so it would slip through, as would "Infinity".
                if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || !double.IsFinite(d) || d < min)
                    throw new ArgumentException($"{a} needs a number of at least {min.ToString(CultureInfo.InvariantCulture)}, not \"{v}\".");
                return d;
            }
            // Value, Number and the cases report mistakes by throwing ArgumentException, and the
            // catch below passes its message to the user as it is. Throw it with the message
            // alone, since a parameter name would be appended to the text.
            try
            {
                // Names must match whole and in lower case, so "--scene=3" does not match the
                // --scene case. An option given twice keeps its last value, except that a bad
                // earlier value has already ended the parse.
                switch (a)
                {
                    case "--data-dir": o = o with { DataDir = Value() }; break;
                    case "--screenshot": o = o with { ScreenshotPath = Value() }; break;
                    case "--after": o = o with { ScreenshotAfter = Number(0) }; break;
                    case "--scene":
                        var s = Value();
                        // NumberStyles.None takes digits only, with no sign, space or separator,
                        // so n cannot be negative and a number too large for an int fails as well.
                        // Whether such a scene exists is not checked here.
                        if (!int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var n))
                            throw new ArgumentException($"--scene needs a scene number, not \"{s}\".");
                        o = o with { Scene = n };
                        break;
                    case "--headless": o = o with { Headless = true }; break;
                    case "--listen": o = o with { Listen = true }; break;
                    case "--seconds": o = o with { Seconds = Number(0) }; break;
                    case "--safe-inset":
                        var t = Value();
                        if (!Insets.TryParse(t, out var insets))
                            throw new ArgumentException($"--safe-inset needs four pixel counts TOP,RIGHT,BOTTOM,LEFT, not \"{t}\".");
                        o = o with { SafeInsets = insets };
                        break;
                    case "--fullscreen": o = o with { Fullscreen = true }; break;
                    case "--link":
                        var link = Value();
                        // The running game would refuse it too; refused here, it is not handed over at all.
                        if (!DeepLinkManager.IsGameLink(link))
                            throw new ArgumentException($"--link needs a {DeepLinkManager.Scheme} link, not \"{link}\".");
                        o = o with { Link = link };
                        break;
                    case "--gfx-demo": o = o with { GfxDemo = true }; break;
                    case "--ui-demo": o = o with { UiDemo = true }; break;
                    case "--services-demo": o = o with { ServicesDemo = true }; break;
                    case "--show":
                        var screen = Value();
                        // The demo owns the list of names, and the message prints the same list,
                        // so a screen added there is accepted and announced here without a change.
                        if (!Demos.ServicesDemo.Screens.Contains(screen))
                            throw new ArgumentException($"--show needs one of {string.Join(", ", Demos.ServicesDemo.Screens)}, not \"{screen}\".");
                        o = o with { Show = screen };
                        break;
                    case "--test-course": o = o with { TestCourse = true }; break;
                    case "--replay": o = o with { Replay = Value() }; break;
                    case "--autoplay": o = o with { Autoplay = Value() }; break;
                    case "--ghost": o = o with { Ghost = Value() }; break;
                    case "--record": o = o with { Record = Value() }; break;
                    case "--verify": o = o with { Verify = Value() }; break;
                    case "--solve": o = o with { Solve = Value() }; break;
                    case "--difficulty": o = o with { Difficulty = Value() }; break;
                    case "--retime": o = o with { Retime = Value() }; break;
                    case "--quick": o = o with { Quick = true }; break;
                    case "--runs":
                        var r = Value();
                        if (!int.TryParse(r, NumberStyles.None, CultureInfo.InvariantCulture, out var runs) || runs < 1)
                            throw new ArgumentException($"--runs needs a whole number of at least 1, not \"{r}\".");
                        o = o with { Runs = runs };
                        break;
                    case "--audio-out":
                        var wav = Value();
                        // Only the ending is looked at, in any letter case: "mix.WAV" passes and
                        // "mix.mp3" does not. The path is kept as typed.
                        if (!wav.EndsWith(".wav", StringComparison.OrdinalIgnoreCase))
                            throw new ArgumentException($"--audio-out needs a file name ending in .wav, not \"{wav}\".");
                        o = o with { AudioOut = wav };
                        break;
                    case "--developer": o = o with { Developer = true }; break;
                    case "--server": o = o with { Server = Value() }; break;
                    case "--allow-insecure-server": o = o with { AllowInsecureServer = true }; break;
                    case "--no-scenery": o = o with { NoScenery = true }; break;
                    case "--menu-screen":
                        var menuScreen = Value();
                        if (!MainMenuScript.Screens.Contains(menuScreen))
                            throw new ArgumentException($"--menu-screen needs one of {string.Join(", ", MainMenuScript.Screens)}, not \"{menuScreen}\".");
                        o = o with { MenuScreen = menuScreen };
                        break;
                    case "--verbose": o = o with { Verbose = true }; break;
                    case "--palette":
                        var palette = Value();
                        if (!PalettePresets.TryParse(palette, out var preset))
                            throw new ArgumentException($"--palette needs one of {string.Join(", ", PalettePresets.Names)}, not \"{palette}\".");
                        o = o with { Palette = preset };
                        break;
                    case "--dump-draw-lists": o = o with { DumpDrawLists = Value() }; break;
                    case "--track-only": o = o with { TrackOnly = true }; break;
                    case "--fps":
                        var fps = Value();
                        // The digits-only style already rules out negative numbers, so only the
                        // upper end needs a test. Zero passes and is kept as 0, distinct from
                        // null.
                        if (!int.TryParse(fps, NumberStyles.None, CultureInfo.InvariantCulture, out var cap) || cap > 1000)
                            throw new ArgumentException($"--fps needs a whole number from 0 (uncapped) to 1000, not \"{fps}\".");
                        o = o with { Fps = cap };
                        break;
                    case "--frame-log": o = o with { FrameLog = Value() }; break;
                    case "--quit-after": o = o with { QuitAfter = Number(0) }; break;
                    case "--quit-at-menu": o = o with { QuitAtMenu = true }; break;
                    case "--start-level":
                        var sl = Value();
                        // Levels count from 1 here, while --scene also takes 0 for the menu.
                        if (!int.TryParse(sl, NumberStyles.None, CultureInfo.InvariantCulture, out var startLevel) || startLevel < 1)
                            throw new ArgumentException($"--start-level needs a level number, not \"{sl}\".");
                        o = o with { StartLevel = startLevel };
                        break;
                    case "--export-run":
                        var er = Value();
                        if (!int.TryParse(er, NumberStyles.None, CultureInfo.InvariantCulture, out var exportLevel) || exportLevel < 1)
                            throw new ArgumentException($"--export-run needs a level number, not \"{er}\".");
                        o = o with { ExportRun = exportLevel };
                        break;
                    case "--out": o = o with { Out = Value() }; break;
                    case "--practice": o = o with { Practice = true }; break;
                    case "--practice-marks":
                        var marks = Value();
                        var xs = new List<float>();
                        // An empty part fails to parse, so "3,,5" or a trailing comma refuses the
                        // whole option, and an accepted value yields at least one mark.
                        foreach (var m in marks.Split(','))
                        {
                            // The finite test also refuses a number too large for a float, which
                            // parses as infinity.
                            if (!float.TryParse(m, NumberStyles.Float, CultureInfo.InvariantCulture, out var x) || !float.IsFinite(x))
                                throw new ArgumentException($"--practice-marks needs x positions separated by commas, not \"{marks}\".");
                            xs.Add(x);
                        }
                        // Marks may be typed in any order: "12.5,3" becomes 3, 12.5. Duplicates
                        // stay.
                        xs.Sort();
                        o = o with { PracticeMarks = xs };
                        break;
                    // Only sets a flag. Reading goes on, so a mistake elsewhere on the line still
                    // returns an error instead of the options.
                    case "--help" or "-h": o = o with { Help = true }; break;
                    default:
                        // A link may stand alone without --link, as the usage line shows. This
                        // test comes after the named cases, so it sees only arguments none of them
                        // matched.
                        if (DeepLinkManager.IsGameLink(a)) { o = o with { Link = a }; break; }
                        throw new ArgumentException($"Unknown argument \"{a}\".");
                }
            }
            catch (ArgumentException e)
            {
                error = e.Message;
                return null;
            }
        }
        // From here on the checks look at the finished options. Their order decides which message
        // appears when several rules are broken, and some later checks rely on what earlier ones
        // have ruled out.
        if (o.Out != null && o.ExportRun == null) { error = "--out goes with --export-run."; return null; }
        // The export only reads the data folder: any other option would be left unused.
        if (o.ExportRun != null && o with { ExportRun = null, Out = null, DataDir = null, Verbose = false } != new LaunchOptions())
        { error = "--export-run writes a kept run and ends; give only --data-dir and --out with it."; return null; }
        if (o.Headless && o.Seconds == null) { error = "--headless needs --seconds S."; return null; }
        if (!o.Headless && o.Seconds != null) { error = "--seconds only goes with --headless."; return null; }
        if (o.Listen && !o.Headless) { error = "--listen goes with --headless; the window game always listens for links."; return null; }
        // Pairs each option that picks the first scene with its name and keeps the names of those
        // given. "--scene 2 --test-course" leaves two names, and the message reads "--scene and
        // --test-course each pick the first scene; give only one."
        var starts = new[] { (o.Scene != null, "--scene"), (o.GfxDemo, "--gfx-demo"), (o.UiDemo, "--ui-demo"), (o.ServicesDemo, "--services-demo"), (o.TestCourse, "--test-course"), (o.Verify != null, "--verify"), (o.Solve != null, "--solve"), (o.Difficulty != null, "--difficulty"), (o.Retime != null, "--retime") }
            .Where(x => x.Item1).Select(x => x.Item2).ToArray();
        if (starts.Length > 1) { error = $"{string.Join(" and ", starts)} each pick the first scene; give only one."; return null; }
        if (o.Show != null && !o.ServicesDemo) { error = "--show goes with --services-demo."; return null; }
        // True unless one of the three demos was chosen, so it also holds when no start option was
        // given: the game opens on the menu, from which a level can be started. The test course
        // counts as a level here, which is why the checks for --autoplay and --ghost exclude it
        // separately.
        bool level = !(o.GfxDemo || o.UiDemo || o.ServicesDemo);
        if (o.Replay != null && !level) { error = "--replay goes with the game, --test-course or --scene N, not with a demo."; return null; }
        if (o.Record != null && !level) { error = "--record goes with the game, --test-course or --scene N, not with a demo."; return null; }
        // --ghost is left out of this rule on purpose of its meaning: it adds a rival run and may
        // accompany --replay, --record or --autoplay.
        if (o.Replay != null && o.Record != null) { error = "--replay and --record: give only one."; return null; }
        if (o.Autoplay != null && (!level || o.TestCourse)) { error = "--autoplay goes with the game or --scene N, not with a demo or the test course."; return null; }
        if (o.Autoplay != null && (o.Replay != null || o.Record != null)) { error = "--autoplay plays and keeps the run itself; leave out --replay and --record."; return null; }
        if (o.Ghost != null && (!level || o.TestCourse)) { error = "--ghost goes with the game or --scene N, not with a demo or the test course."; return null; }
        if (o.Runs != null && o.Difficulty == null) { error = "--runs goes with --difficulty."; return null; }
        if (o.Quick && o.Difficulty == null) { error = "--quick goes with --difficulty."; return null; }
        // The name of the level check that was given, or null. The order of the chain does not
        // matter, because the check on first scenes has already refused two of them together.
        var check = o.Verify != null ? "--verify" : o.Solve != null ? "--solve" : o.Difficulty != null ? "--difficulty" : o.Retime != null ? "--retime" : null;
        if (check != null && (o.Headless || o.ScreenshotPath != null))
        { error = $"{check} runs headless by itself; leave out --headless and --screenshot."; return null; }
        if (o.Headless && o.ScreenshotPath != null) { error = "--screenshot needs the window; leave out --headless."; return null; }
        if (o.DumpDrawLists != null && (o.Headless || check != null)) { error = "--dump-draw-lists writes what the window draws; leave out --headless and the level checks."; return null; }
        if (o.TrackOnly && o.Verify == null) { error = "--track-only goes with --verify."; return null; }
        // Options that make sense only with the window. Only the first one given, in the order of
        // this array, is named in the message; null means none was given.
        var window = new[] { (o.Fps != null, "--fps"), (o.FrameLog != null, "--frame-log"), (o.QuitAfter != null, "--quit-after"), (o.QuitAtMenu, "--quit-at-menu"), (o.StartLevel != null, "--start-level") }
            .Where(x => x.Item1).Select(x => x.Item2).FirstOrDefault();
        // A level check together with --headless was refused above, so just one of the two can be
        // the cause here. "--fps 60 --verify a" answers "--fps goes with the window game; leave
        // out --verify."
        if (window != null && (o.Headless || check != null)) { error = $"{window} goes with the window game; leave out {check ?? "--headless"}."; return null; }
        // The pattern "is > 0" is false for null as well as for 0, so --scene 0 is allowed: it is
        // the menu this option starts from. The level checks need no mention, as the check before
        // has refused them.
        if (o.StartLevel != null && (o.Scene is > 0 || o.GfxDemo || o.UiDemo || o.ServicesDemo || o.TestCourse))
        { error = "--start-level starts from the menu; leave out the scene or demo."; return null; }
        // "is not > 0" holds for a missing scene and for scene 0, the menu, where there is no
        // level to practise. A start level satisfies the rule by itself.
        if (o.Practice && o.Scene is not > 0 && o.StartLevel == null) { error = "--practice goes with --scene N or --start-level N."; return null; }
        // A count above zero shows that the option was given, since an accepted list is never
        // empty.
        if (o.PracticeMarks.Count > 0 && !o.Practice) { error = "--practice-marks goes with --practice."; return null; }
        return o;
    }
}
