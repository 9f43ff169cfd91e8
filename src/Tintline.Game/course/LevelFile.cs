/*
 * Turns the text of a level into a LevelFile, or throws a LevelFormatException that carries the
 * line at fault. Load reads the file and hands its text to Parse, which lets a Reader fill a new
 * level. The Reader works in two steps: its constructor strips comments and sorts the lines into
 * headers and pieces, then Run applies the headers, settles the borderline, gets the beat length
 * from the song, and only then converts the pieces. That order matters, because positions in beats
 * and speeds in shares are turned into plain numbers as each piece is read. The pieces end up as
 * immutable records holding world units and seconds.
 */
using System.Globalization;
using System.Numerics;
using Tintline.Engine.Audio;
using PlayerColor = Tintline.Game.Player.ControlPersonaje.PlayerColor;

namespace Tintline.Game.Course;

/// <summary>
/// After parsing, X1 is greater than X0 and Top is greater than Bottom, so a surface has a width
/// and a height above zero. Line, here and in the records below, is the piece's line in the text,
/// counted from 1.
/// </summary>
public sealed record LevelSurface(float X0, float X1, float Bottom, float Top, PlayerColor Color, int Line);
/// <summary>
/// AudioTime is in seconds, finite and not negative. BorderlineSpeed is already a plain speed, even
/// where the text gave a share of the run speed. Color is not Black in a parsed level.
/// </summary>
public sealed record LevelCheckpoint(float X, float Ground, PlayerColor Color, float AudioTime, float BorderlineSpeed, bool DebugStart, int Line);
public sealed record LevelSpeedZone(float X, float Speed, int Line);
/// <summary>
/// X1 is greater than X0 after parsing. Key is taken as written and is not checked here, so a
/// misspelt key passes the reader.
/// </summary>
public sealed record LevelTip(float X0, float X1, string Key, int Line);
public sealed record LevelFinish(float X, float Ground, int Line);
/// <summary>
/// Horizontal and Vertical are shares of the camera's motion from 0 to 1, both ends allowed. Y is 0
/// when the line leaves it out.
/// </summary>
public sealed record LevelLayer(string Kind, float Horizontal, float Vertical, float Y, int Line);

/// <summary>
/// A level in our own text format (see content/levels/README.md): "key: value" header lines and one line per piece.
/// Positions may be written in beats of the level's song ("12b"), speeds as a share of the run speed ("0.9x").
/// </summary>
public sealed class LevelFile
{
    public const string Extension = ".level";
    public const string TrackExtension = ".track";
    /// <summary>Seconds from a level's first frame until play starts.</summary>
    public const float IntroSeconds = 2.5f;
    /// <summary>
    /// The only words a "layer" line may use, compared with exact case; any other is a format
    /// error, so a new kind has to be added here before a level can name it.
    /// </summary>
    public static readonly string[] Kinds = ["stars", "hills", "towers", "clouds", "sun", "moon", "river", "rooftops", "storm", "alley", "ridge", "sparks", "prisms", "peaks", "meadow"];
    public static readonly string[] Themes = ["dawn", "night", "dusk", "river", "rooftops", "storm", "alley", "beacon", "sparks", "prisms", "summit", "meadow", "dream"];

    public string File { get; private set; } = "";
    public int Number { get; private set; }
    public string Title { get; private set; } = "";
    public string Song { get; private set; } = "";
    public string Theme { get; private set; } = "night";
    /// <summary>The grid the pieces are held on (e.g. 0.5), or 0: levels laid out on beats keep their exact edges.</summary>
    public float Grid { get; private set; }
    /// <summary>
    /// Zero until the Reader has asked the song for it, which happens after the headers and before
    /// the first piece. BeatLength is therefore of use only from then on.
    /// </summary>
    public double BeatSeconds { get; private set; }
    public CharacterTuning Tuning { get; private set; } = new();
    public Vector2 Start { get; private set; } = new(0, 0.6f);
    /// <summary>By default far enough behind the start that the line, moving through the intro, stays behind the character.</summary>
    public float BorderlineStart { get; private set; } = float.NaN;
    /// <summary>
    /// Defaults to 0.8 of the run speed, worked out after all headers are read so that it follows a
    /// "run-speed" line wherever that stands.
    /// </summary>
    public float BorderlineSpeed { get; private set; }
    /// <summary>
    /// This list and those below keep the order of the text; nothing here sorts them by position.
    /// </summary>
    public readonly List<LevelSurface> Surfaces = new();
    public readonly List<LevelCheckpoint> Checkpoints = new();
    public readonly List<LevelSpeedZone> SpeedZones = new();
    public readonly List<LevelTip> Tips = new();
    public readonly List<LevelLayer> Layers = new();
    /// <summary>
    /// Null only while the Reader is at work: Run throws when no finish line was found, so a level
    /// returned by Parse has one.
    /// </summary>
    public LevelFinish Finish { get; private set; } = null!;

    /// <summary>Length of one beat in world units: how far the character runs in a beat.</summary>
    public float BeatLength => (float)(Tuning.MovementSpeed * BeatSeconds);

    /// <summary>A copy that puts the character at checkpoint <paramref name="index"/> 3 s in, as a respawn there (its debug start).</summary>
    public LevelFile StartingAt(int index)
    {
        // The properties are carried over by hand, so a new one must be added here too or the copy
        // silently gets its default. The lists are new, while the records in them are shared,
        // which does no harm as they are not changed in place.
        var copy = new LevelFile
        {
            File = File, Number = Number, Title = Title, Song = Song, Theme = Theme, Grid = Grid, BeatSeconds = BeatSeconds,
            Tuning = Tuning, Start = Start, BorderlineStart = BorderlineStart, BorderlineSpeed = BorderlineSpeed, Finish = Finish,
        };
        copy.Surfaces.AddRange(Surfaces);
        // Sets the flag on every checkpoint, so a "debug" written in the file is cleared unless it
        // is on the chosen one. An index outside the list leaves no checkpoint flagged.
        for (int i = 0; i < Checkpoints.Count; i++) copy.Checkpoints.Add(Checkpoints[i] with { DebugStart = i == index });
        copy.SpeedZones.AddRange(SpeedZones);
        copy.Tips.AddRange(Tips);
        copy.Layers.AddRange(Layers);
        return copy;
    }

    /// <summary>The SHA-256 of a level file's bytes in lower-case hex: the level as the online boards know it.</summary>
    public static string HashOf(byte[] fileBytes) => Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(fileBytes));

    /// <summary>The track beside the level file: same name, extension .track.</summary>
    public static string TrackPathOf(string levelPath) => Path.ChangeExtension(levelPath, TrackExtension);

    /// <summary>The levels folder of the default content folder, for code without an engine (the command line's checks).</summary>
    public static string ContentFolder => FolderIn(ContentPaths.Default);

    /// <summary>The levels folder inside a content folder.</summary>
    public static string FolderIn(string contentFolder) => Path.Combine(contentFolder, "levels");

    /// <summary>Reads a level file; the song's tempo comes from the song file in the songs folder of <paramref name="contentFolder"/> (default: <see cref="ContentPaths.Default"/>).</summary>
    public static LevelFile Load(string path, string? contentFolder = null)
    {
        string text;
        // The full name is needed because File alone means this class's own property. Only
        // failures to read the file become format errors; other exceptions pass through unchanged.
        try { text = System.IO.File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LevelFormatException(Path.GetFileName(path), 0, $"cannot be read ({e.Message})");
        }
        return Parse(text, Path.GetFileName(path), song => SongBeatSeconds(song, contentFolder));
    }

    /// <param name="beatSecondsOf">the length of a beat of a song file; by default read from the song</param>
    public static LevelFile Parse(string text, string file, Func<string, double>? beatSecondsOf = null)
    {
        // The level is filled in place and returned only if Run completes, so a caller gets either
        // a checked level or an exception, not a half-read one.
        var level = new LevelFile { File = file };
        new Reader(level, text, beatSecondsOf ?? (song => SongBeatSeconds(song, null))).Run();
        return level;
    }

    static double SongBeatSeconds(string song, string? contentFolder) => Tintline.Engine.Audio.Song.Load(SongLoader.Resolve(song, contentFolder)).BeatSeconds;

    sealed class Reader
    {
        readonly LevelFile level;
        readonly Func<string, double> beatSecondsOf;
        /// <summary>
        /// Kept apart from the pieces, each entry with its line number, so Run can take the headers
        /// first and still report errors at the right place.
        /// </summary>
        readonly List<(int Line, string Text)> headers = new();
        readonly List<(int Line, string[] Words)> pieces = new();
        /// <summary>
        /// Maps each header key to the line it was read from. It catches duplicates and lets Run
        /// point a late error back at the header that caused it.
        /// </summary>
        readonly Dictionary<string, int> seen = new();
        /// <summary>
        /// The line that Error reports. Whoever starts work on another line must set it first, or
        /// the message names the wrong place.
        /// </summary>
        int line;

        public Reader(LevelFile level, string text, Func<string, double> beatSecondsOf)
        {
            this.level = level;
            this.beatSecondsOf = beatSecondsOf;
            var lines = text.Replace("\r\n", "\n").Split('\n');
            for (int i = 0; i < lines.Length; i++)
            {
                var l = lines[i];
                int hash = l.IndexOf('#');
                // A "#" starts a comment anywhere in a line, even inside a value, so a title
                // cannot contain one.
                if (hash >= 0) l = l[..hash];
                l = l.Trim();
                if (l.Length == 0) continue;
                int colon = l.IndexOf(':');
                var first = l.Split(' ', '\t')[0];
                // A header is a line whose first word ends with the line's first colon.
                // "run-speed: 9" qualifies (colon at 9, word of 10 characters); "run-speed:9" and
                // "run-speed : 9" do not, and fail later as unknown pieces.
                if (colon > 0 && colon == first.Length - 1) headers.Add((i + 1, l));
                else pieces.Add((i + 1, l.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries)));
            }
        }

        LevelFormatException Error(string problem) => new(level.File, line, problem);

        public void Run()
        {
            // The header first, wherever it stands: beats and run-speed shares need the song and the tuning.
            foreach (var (l, text) in headers) { line = l; Header(text); }
            // The headers are done, so the checks for missing ones must not blame the last header
            // read.
            line = 0;
            if (!seen.ContainsKey("level")) throw Error("the header has no \"level: N\" line");
            if (!seen.TryGetValue("song", out int songLine)) throw Error("the header has no \"song: FILE.song\" line");
            level.BorderlineSpeed = level.Tuning.MovementSpeed * 0.8f;
            if (pendingBorderlineSpeed != null)
            {
                // A share of the run speed needs run-speed, which may stand later in the header.
                line = seen["borderline-speed"];
                level.BorderlineSpeed = Speed(pendingBorderlineSpeed);
            }
            // How far the borderline moves during the intro. With a run speed of 10 and the
            // default borderline speed of 8 this is 20, so from a start at x 0 the default
            // borderline start is -32, and a written one may be at most -21.
            float introRun = IntroSeconds * level.BorderlineSpeed;
            // NaN means that no header set it. Plain refuses NaN, so a written value cannot be
            // mistaken for this mark, and the branch below can rely on the key being in the table.
            if (float.IsNaN(level.BorderlineStart)) level.BorderlineStart = level.Start.X - introRun - 12;
            else if (level.BorderlineStart > level.Start.X - introRun - 1)
            {
                line = seen["borderline-start"];
                throw Error($"the borderline would pass the waiting character during the intro: start it at x {F(level.Start.X - introRun - 1)} or further left");
            }
            // A song that cannot be read is reported at the "song" header rather than at the last
            // line handled.
            line = songLine;
            try { level.BeatSeconds = beatSecondsOf(level.Song); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or ArgumentException or NotSupportedException)
            {
                throw Error($"the song \"{Tintline.Engine.Audio.Song.Shown(level.Song)}\" cannot be read ({e.Message})");
            }
            foreach (var (l, words) in pieces) { line = l; Piece(words); }
            line = 0;
            if (level.Surfaces.Count == 0) throw Error("the level has no surface");
            if (level.Finish == null) throw Error("the level has no finish line (\"finish X GROUND\")");
            // Checked only now because the finish may be written before or after the checkpoints.
            // A checkpoint exactly at the finish is refused as well.
            foreach (var c in level.Checkpoints)
                if (c.X >= level.Finish.X) { line = c.Line; throw Error("the checkpoint stands beyond the finish"); }
        }

        void Header(string text)
        {
            int colon = text.IndexOf(':');
            var key = text[..colon].Trim();
            var value = text[(colon + 1)..].Trim();
            if (seen.TryGetValue(key, out int first)) throw Error($"\"{key}\" is given twice (first on line {first})");
            // Recorded before the value is looked at, because Run later needs the line of keys
            // whose value is judged only after the whole header is read.
            seen[key] = line;
            if (value.Length == 0) throw Error($"\"{key}\" needs a value");
            // Each tuning header replaces the tuning with a copy that differs in one value, so
            // these headers can come in any order and leave each other's values alone.
            var t = level.Tuning;
            switch (key)
            {
                case "level":
                    // NumberStyles.None accepts digits alone, so "+3" and "3.0" are refused.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1 || n > 12)
                        throw Error($"the level number must be 1 to 12, not \"{value}\"");
                    level.Number = n;
                    break;
                case "title": level.Title = value; break;
                case "song":
                    // A name no file can have would stop the reader outside the format, far from this line.
                    if (Tintline.Engine.Audio.Song.PathProblem(value) is { } problem)
                        throw Error($"the song \"{Tintline.Engine.Audio.Song.Shown(value)}\" cannot be read: {problem}");
                    if (!value.EndsWith(".song", StringComparison.Ordinal)) throw Error($"the song must be a .song file, not \"{value}\"");
                    level.Song = value;
                    break;
                case "theme":
                    if (!Themes.Contains(value)) throw Error($"unknown theme \"{value}\" ({string.Join(", ", Themes)})");
                    level.Theme = value;
                    break;
                case "run-speed": level.Tuning = t with { MovementSpeed = Positive(value) }; break;
                case "jump-power": level.Tuning = t with { JumpPower = Positive(value) }; break;
                case "climb-power": level.Tuning = t with { VerticalUpForce = Positive(value) }; break;
                // Older level files may set it: say why it went rather than calling it unknown.
                case "wall-push": throw Error("\"wall-push\" is no longer used: a climb holds the wall now; remove the line");
                case "wall-drift": level.Tuning = t with { VerticalRightAccel = Plain(value, "wall-drift") }; break;
                case "climb-float": level.Tuning = t with { VerticalNoGravTime = Positive(value) }; break;
                case "start":
                    var xy = value.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
                    if (xy.Length != 2) throw Error($"\"start\" needs X and Y, not \"{value}\"");
                    // Both are plain numbers: beats are measured from the start itself, so they
                    // cannot be used to place it.
                    level.Start = new Vector2(Plain(xy[0], "start x"), Plain(xy[1], "start y"));
                    break;
                case "borderline-start": level.BorderlineStart = Plain(value, key); break;
                case "borderline-speed": pendingBorderlineSpeed = value; break;
                case "grid": level.Grid = Positive(value); break;
                default:
                    throw Error($"unknown header \"{key}\" (level, title, song, theme, grid, run-speed, jump-power, climb-power, wall-drift, climb-float, start, borderline-start, borderline-speed)");
            }
        }

        /// <summary>
        /// The text of "borderline-speed" as written, or null without that header. Converting it at
        /// once would use whatever run speed had been read so far.
        /// </summary>
        string? pendingBorderlineSpeed;

        void Piece(string[] w)
        {
            switch (w[0])
            {
                case "surface":
                    // The count includes the keyword: six words are "surface" and its five values.
                    Count(w, 6, "surface X0 X1 BOTTOM TOP COLOUR");
                    float x0 = X(w[1]), x1 = X(w[2]), bottom = Plain(w[3], "bottom"), top = Plain(w[4], "top");
                    // Compared after conversion, so one edge may be in beats and the other in
                    // world units.
                    if (x1 <= x0) throw Error($"the surface ends (x {F(x1)}) before it begins (x {F(x0)})");
                    if (top <= bottom) throw Error($"the surface's top ({F(top)}) is not above its bottom ({F(bottom)})");
                    level.Surfaces.Add(new(x0, x1, bottom, top, Colour(w[5]), line));
                    break;
                case "checkpoint":
                    if (w.Length < 4) throw Error("expected \"checkpoint X GROUND COLOUR [audio=SECONDS] [speed=SPEED] [debug]\"");
                    float cx = X(w[1]), ground = Plain(w[2], "ground");
                    var colour = Colour(w[3]);
                    if (colour == PlayerColor.Black) throw Error("a checkpoint cannot give the character black");
                    // Without "audio=", the song time is the time the run from the start takes: a
                    // checkpoint at x 60 with a start at 0 and a run speed of 10 gets 6 s. A
                    // checkpoint written as "12b" lands on beat 12 of the song.
                    float audio = (float)((cx - level.Start.X) / level.Tuning.MovementSpeed);
                    float speed = level.BorderlineSpeed;
                    bool debug = false;
                    for (int i = 4; i < w.Length; i++)
                    {
                        if (w[i] == "debug") debug = true;
                        else if (w[i].StartsWith("audio=", StringComparison.Ordinal)) audio = Seconds(w[i][6..]);
                        else if (w[i].StartsWith("speed=", StringComparison.Ordinal)) speed = Speed(w[i][6..]);
                        else throw Error($"unknown checkpoint option \"{w[i]}\" (audio=SECONDS, speed=SPEED, debug)");
                    }
                    // Tested after the options, since the default is negative too for a checkpoint
                    // left of the start; such a checkpoint needs an "audio=" of its own.
                    if (audio < 0) throw Error("a checkpoint's audio time cannot be negative");
                    if (!float.IsFinite(audio)) throw Error("the checkpoint's audio time is out of range");
                    level.Checkpoints.Add(new(cx, ground, colour, audio, speed, debug, line));
                    break;
                case "speed":
                    Count(w, 3, "speed X SPEED");
                    level.SpeedZones.Add(new(X(w[1]), Speed(w[2]), line));
                    break;
                case "tip":
                    Count(w, 4, "tip X0 X1 KEY");
                    float t0 = X(w[1]), t1 = X(w[2]);
                    if (t1 <= t0) throw Error($"the tip zone ends (x {F(t1)}) before it begins (x {F(t0)})");
                    level.Tips.Add(new(t0, t1, w[3], line));
                    break;
                case "finish":
                    Count(w, 3, "finish X GROUND");
                    if (level.Finish != null) throw Error($"a second finish (the first is on line {level.Finish.Line})");
                    level.Finish = new(X(w[1]), Plain(w[2], "ground"), line);
                    break;
                case "layer":
                    if (w.Length is < 4 or > 5) throw Error("expected \"layer KIND HORIZONTAL VERTICAL [Y]\"");
                    if (!Kinds.Contains(w[1])) throw Error($"unknown layer kind \"{w[1]}\" ({string.Join(", ", Kinds)})");
                    float h = Plain(w[2], "horizontal share"), v = Plain(w[3], "vertical share");
                    // Plain has already refused NaN, which would slip through these comparisons.
                    if (h is < 0 or > 1 || v is < 0 or > 1) throw Error("a layer's shares of the camera's motion must be 0 to 1");
                    level.Layers.Add(new(w[1], h, v, w.Length == 5 ? Plain(w[4], "y") : 0, line));
                    break;
                default:
                    throw Error($"unknown piece \"{w[0]}\" (surface, checkpoint, speed, tip, finish, layer)");
            }
        }

        void Count(string[] w, int n, string form)
        {
            if (w.Length != n) throw Error($"expected \"{form}\", found {w.Length - 1} value{(w.Length == 2 ? "" : "s")}");
        }

        float Plain(string s, string what)
        {
            // The parse alone is not enough: it accepts "NaN" and "Infinity", and a number too
            // large for a float becomes infinite. The invariant culture keeps the point as decimal
            // sign on every machine.
            if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
                throw Error($"\"{s}\" is not a number ({what})");
            return v;
        }

        float Positive(string s)
        {
            var v = Plain(s, "value");
            if (v <= 0) throw Error($"\"{s}\" must be above 0");
            return v;
        }

        /// <summary>An x position in world units, or "12b": twelve beats' run from the start.</summary>
        float X(string s) => s.EndsWith('b') ? Finite(level.Start.X + Plain(s[..^1], "beats") * level.BeatLength, s, "x") : Plain(s, "x");

        /// <summary>
        /// "8b" is eight beats of the song: with 0.5 s to a beat, 4 s. This counts from the song's
        /// zero, whereas X counts beats from the start position.
        /// </summary>
        float Seconds(string s) => s.EndsWith('b') ? Finite((float)(Plain(s[..^1], "beats") * level.BeatSeconds), s, "seconds") : Plain(s, "seconds");

        // Beats and shares multiply: a number that is fine alone may not be once multiplied.
        float Finite(float v, string s, string what) => float.IsFinite(v) ? v : throw Error($"\"{s}\" is out of range ({what})");

        float Speed(string s)
        {
            // "0.9x" at a run speed of 10 gives 9. The tuning must be final by now, which is why
            // no header calls this directly.
            var v = s.EndsWith('x') ? Finite(Plain(s[..^1], "share of the run speed") * level.Tuning.MovementSpeed, s, "speed") : Plain(s, "speed");
            // Zero is allowed here, unlike in Positive, so a borderline can be made to stand
            // still.
            if (v < 0) throw Error($"a speed cannot be negative (\"{s}\")");
            return v;
        }

        PlayerColor Colour(string s) => s switch
        {
            "white" => PlayerColor.White,
            "black" => PlayerColor.Black,
            "red" => PlayerColor.Red,
            "blue" => PlayerColor.Blue,
            "yellow" => PlayerColor.Yellow,
            _ => throw Error($"unknown colour \"{s}\" (white, black, red, blue, yellow)"),
        };

        /// <summary>
        /// For messages only: at most two decimals with a point, so 12.5 stays "12.5" and 3 shows
        /// as "3".
        /// </summary>
        static string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);
    }
}
