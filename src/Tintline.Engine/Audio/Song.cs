/*
 * Turns the text of a song into a Song: instruments, patterns of notes counted in steps, and a
 * timeline giving the start step of each pattern played. Load reads a file up to a size limit and
 * passes the text to Parse, which makes one SongParser for it. The parser walks the lines once,
 * storing settings and instruments but keeping tracks as text; then it builds the patterns, checks
 * the total length and lays out the sections. That order matters, because the tempo and the
 * instruments are complete only after the last line. Format errors surface as SongFormatException.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Tintline.Engine.Audio;

/// <summary>A song file that does not follow the song format; the message names the file and the line.</summary>
public sealed class SongFormatException(string source, int line, string problem) : FileFormatException(source, line, problem)
{
    /// <summary>
    /// Hides the inherited Source, so the static type of the variable decides which one is read:
    /// through a base class reference the inherited property answers, not this file name.
    /// </summary>
    public new string Source { get; } = source;
}

public enum Waveform { Pulse, Triangle, Saw, Sine, Noise }
/// <summary>
/// None must stay the zero value: an instrument without a drum line keeps it, and ReadTrack takes
/// that to mean its tokens are notes and chords, not hits.
/// </summary>
public enum DrumKind { None, Kick, Snare, Hat, OpenHat, Clap, Tom }
public enum FilterKind { None, Lowpass, Highpass, Bandpass }

/// <summary>How one track's notes sound.</summary>
public sealed class Instrument
{
    public required string Name { get; init; }
    /// <summary>
    /// Position in the song's instrument list, counted from 0. PatternNote.Instrument holds this
    /// number, so reordering the list would make notes point at the wrong instrument.
    /// </summary>
    public int Index { get; init; }
    public Waveform Wave { get; set; } = Waveform.Pulse;
    /// <summary>
    /// From 0.05 to 0.95 when read from a song. Each wave line sets it back to 0.5 first, and only
    /// a pulse wave may give another value.
    /// </summary>
    public float Duty { get; set; } = 0.5f;
    public DrumKind Drum { get; set; }
    public float Attack { get; set; } = 0.005f;
    public float Decay { get; set; } = 0.1f;
    public float Sustain { get; set; } = 0.7f;
    public float Release { get; set; } = 0.1f;
    public FilterKind Filter { get; set; }
    public float Cutoff { get; set; } = 20000f;
    public float Resonance { get; set; }
    /// <summary>
    /// Hz, from -20000 to 20000, so the envelope can also pull the cutoff down. It stays 0 when the
    /// filter line has no env part.
    /// </summary>
    public float FilterEnvAmount { get; set; }
    public float FilterEnvDecay { get; set; } = 0.2f;
    public float Volume { get; set; } = 0.5f;
    public float Pan { get; set; }
    public float EchoSend { get; set; }
    public float VibratoRate { get; set; }
    public float VibratoDepth { get; set; }
    public float VibratoDelay { get; set; }
    /// <summary>A second oscillator this many semitones off, for width.</summary>
    public float Detune { get; set; }
    /// <summary>
    /// Not added to the notes while parsing: PatternNote.Midi keeps the pitch as written, so code
    /// that plays the note has to apply this shift.
    /// </summary>
    public int Octave { get; set; }
    /// <summary>Drums: pitch change in semitones; decay: length factor.</summary>
    public float Tune { get; set; }
    public float DecayScale { get; set; } = 1f;
}

/// <summary>One note (or chord, or drum hit) in a pattern, in steps from the pattern start.</summary>
public readonly record struct PatternNote(int Instrument, int Step, int Steps, int[] Midi, float Velocity);

public sealed class Pattern
{
    public required string Name { get; init; }
    /// <summary>
    /// 0 until BuildPattern sets it, and at least 1 after a successful parse. Sections refer to the
    /// pattern object before that, so the length must not be read while lines are still being
    /// walked.
    /// </summary>
    public int Steps { get; set; }
    /// <summary>
    /// Grouped by track in the order of the track lines, not sorted by time: the steps start again
    /// from the beginning with each track. Two track lines for the same instrument both add their
    /// notes here.
    /// </summary>
    public List<PatternNote> Notes { get; } = new();
}

/// <summary>A named part of the song in play order, with where it starts.</summary>
public sealed record SongSection(string Name, double StartSeconds, double StartBeat, double Beats);

/// <summary>
/// A song in our own compact text format: a header (title, artist, tempo, length, echo), instruments,
/// patterns of steps per track, sections of patterns and the order in which sections play. See
/// <c>content/songs/README.md</c> for the format.
/// </summary>
public sealed class Song
{
    public string Title { get; private set; } = "";
    public string Artist { get; private set; } = "";
    /// <summary>Beats per minute.</summary>
    public double Tempo { get; private set; } = 120;
    /// <summary>
    /// A bars line is turned into steps with the values in force when it is read, so this setting
    /// and steps-per-beat must stand above the patterns that use bars. With 4 and 4, "bars: 2"
    /// gives 32 steps, and a later "beats-per-bar: 3" leaves it at 32.
    /// </summary>
    public int BeatsPerBar { get; private set; } = 4;
    public int StepsPerBeat { get; private set; } = 4;
    /// <summary>0..0.5: how late every second step falls, as a part of a step.</summary>
    public double Swing { get; private set; }
    /// <summary>Echo time in beats and feedback (0 = no echo).</summary>
    public double EchoBeats { get; private set; } = 0.75;
    public double EchoFeedback { get; private set; }
    /// <summary>
    /// Null when the song has no length line; Length then falls back to the music plus its ring-out
    /// time.
    /// </summary>
    public double? DeclaredLength { get; private set; }
    /// <summary>The loudness gain the render measures, written into the file so a song plays without measuring it first.</summary>
    public float? DeclaredGain { get; private set; }
    public IReadOnlyList<Instrument> Instruments => instruments;
    public IReadOnlyList<Pattern> Patterns => patterns;
    /// <summary>Sections in play order, with their start times.</summary>
    public IReadOnlyList<SongSection> Sections => sections;
    /// <summary>The patterns in play order with their start step.</summary>
    public IReadOnlyList<(Pattern Pattern, int StartStep)> Timeline => timeline;
    public string SourceName { get; private set; } = "song";
    /// <summary>
    /// The text as given, with comments and line endings untouched. ContentHash is taken from it,
    /// so editing a comment or changing CRLF to LF gives a new hash even though the music is the
    /// same.
    /// </summary>
    public string Text { get; private set; } = "";

    public double BeatSeconds => 60.0 / Tempo;
    /// <summary>
    /// The even length of a step, without Swing. At tempo 120 with 4 steps per beat a beat lasts
    /// 0.5 s and a step 0.125 s.
    /// </summary>
    public double StepSeconds => BeatSeconds / StepsPerBeat;
    /// <summary>
    /// Set as the last part of laying out the timeline; MusicLength reads 0 before that.
    /// </summary>
    public int TotalSteps { get; private set; }
    /// <summary>Seconds of arranged music.</summary>
    public double MusicLength => TotalSteps * StepSeconds;
    /// <summary>Seconds of the rendered clip: the declared length, or the music and 2 s to ring out.</summary>
    public double Length => DeclaredLength ?? MusicLength + 2.0;

    /// <summary>Seconds at a beat from the song's start.</summary>
    public double SecondsAtBeat(double beat) => beat * BeatSeconds;

    /// <summary>Hash of the text, for the render cache.</summary>
    public string ContentHash => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(Text))).ToLowerInvariant();

    /// <summary>
    /// SongParser fills these four lists, which it can reach because it is nested in Song. The
    /// public properties hand out the same lists under a read-only type, not copies.
    /// </summary>
    readonly List<Instrument> instruments = new();
    readonly List<Pattern> patterns = new();
    readonly List<SongSection> sections = new();
    readonly List<(Pattern, int)> timeline = new();

    /// <summary>The longest a song's sections may play: a longer one would not fit in memory once rendered.</summary>
    public const double MaxSeconds = 15 * 60;
    /// <summary>Song files are a few kilobytes; anything far larger is not a song.</summary>
    public const int MaxFileChars = 1 << 20;
    /// <summary>Every pattern in a list lasts at least one step: more than the steps of the fastest longest song cannot fit.</summary>
    const int MaxListItems = (int)(MaxSeconds / 60 * 300 * 8);

    public static Song Load(string path)
    {
        // Escaped and shortened for messages only, because it is used before PathProblem has
        // refused control characters. Parse gets the plain file name.
        var name = Shown(Path.GetFileName(path));
        if (PathProblem(path) is { } problem) throw new SongFormatException(name, 0, $"cannot be read: {problem}.");
        // Gives a folder its own message; opening it as a file would fail too, but with whatever
        // text the system supplies.
        if (Directory.Exists(path)) throw new SongFormatException(name, 0, "cannot be read: it is a folder.");
        string text;
        try
        {
            // A byte order mark overrides UTF-8 and is not part of the text. Bytes that are not
            // valid UTF-8 become replacement characters instead of raising an error.
            using var reader = new StreamReader(path, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            // One character more than allowed, so a file of exactly 1048576 characters passes and
            // a longer one is noticed without reading the rest of it.
            var buffer = new char[MaxFileChars + 1];
            // ReadBlock keeps reading until the buffer is full or the file ends. A plain Read may
            // return early, which would cut a song short without an error.
            int read = reader.ReadBlock(buffer, 0, buffer.Length);
            if (read > MaxFileChars) throw new SongFormatException(name, 0, $"is longer than {MaxFileChars} characters.");
            text = new string(buffer, 0, read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new SongFormatException(name, 0, $"cannot be read ({e.Message}).");
        }
        return Parse(text, Path.GetFileName(path));
    }

    /// <summary>Why a song's name or path cannot name a file (a control character, too long), or null.</summary>
    public static string? PathProblem(string path)
    {
        if (path.Length == 0) return "the name is empty";
        foreach (var c in path)
            if (char.IsControl(c)) return $"the name holds a control character (U+{(int)c:X4})";
        // The file name has its own, lower limit, so a name of 300 characters is refused even in a
        // short path. Lengths are counted in UTF-16 units, not in bytes.
        if (path.Length > 4095 || Path.GetFileName(path).Length > 255) return $"the name is too long ({path.Length} characters)";
        return null;
    }

    /// <summary>A name as a log line shows it: control characters escaped, a long one cut short.</summary>
    public static string Shown(string name)
    {
        const int Longest = 80;
        var b = new StringBuilder();
        int keep = name.Length <= Longest ? name.Length : char.IsHighSurrogate(name[Longest - 1]) ? Longest - 1 : Longest;
        foreach (var c in name.AsSpan(0, keep))
            if (char.IsControl(c)) b.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}");
            else b.Append(c);
        if (keep < name.Length) b.Append('…');
        return b.ToString();
    }

    public static Song Parse(string text, string sourceName = "song") => new SongParser(text, sourceName).Parse();

    /// <summary>
    /// Serves one text only: the song, the name tables and the current line are all state of a
    /// single run. Parse therefore has to be called once on each new instance.
    /// </summary>
    sealed class SongParser
    {
        readonly string[] lines;
        readonly string source;
        readonly Song song = new();
        readonly Dictionary<string, Instrument> instrumentsByName = new(StringComparer.Ordinal);
        readonly Dictionary<string, Pattern> patternsByName = new(StringComparer.Ordinal);
        readonly Dictionary<string, (List<Pattern> Patterns, int Line)> sectionsByName = new(StringComparer.Ordinal);
        (List<string> Names, int Line)? play;
        /// <summary>
        /// The line that Error reports when it is given none, counted from 1. Steps that run after
        /// the line loop must set it back to the stored line of what they check, or the message
        /// would point to the wrong place.
        /// </summary>
        int lineNo;

        public SongParser(string text, string source)
        {
            this.source = source;
            song.SourceName = source;
            song.Text = text;
            // Without the replacement each line of a CRLF file would end in a carriage return. A
            // final line break gives one empty last line, which the loop skips.
            lines = text.Replace("\r\n", "\n").Split('\n');
        }

        /// <summary>
        /// Builds the exception and leaves the throwing to the caller, so that "throw Error(...)"
        /// can also stand inside switch and conditional expressions.
        /// </summary>
        SongFormatException Error(string problem, int? line = null) => new(source, line ?? lineNo, problem);

        public Song Parse()
        {
            object? block = null;                   // Instrument or Pattern
            // Tracks wait here as text with their line numbers until the loop is over. That is why
            // a pattern may use an instrument defined further down.
            var patternTracks = new Dictionary<Pattern, List<(string Name, string Steps, int Line)>>();
            // Holds one length per pattern, so when a pattern has several bars or steps lines the
            // last one counts.
            var patternBars = new Dictionary<Pattern, (int Steps, int Line)>();
            bool sawTitle = false, sawArtist = false, sawTempo = false;

            for (int i = 0; i < lines.Length; i++)
            {
                lineNo = i + 1;
                var raw = StripComment(lines[i]);
                // Skips blank and comment lines before block is reset, so they can stand inside an
                // instrument or a pattern without ending it. It also guarantees that raw[0]
                // exists.
                if (raw.Trim().Length == 0) continue;
                // One space or tab at the start is enough; the depth of the indentation has no
                // meaning.
                bool indented = char.IsWhiteSpace(raw[0]);
                var line = raw.Trim();

                if (indented)
                {
                    if (block == null) throw Error("an indented line belongs to an instrument or a pattern, but none was started above it.");
                    var (key, value) = KeyValue(line);
                    if (block is Instrument ins) InstrumentProperty(ins, key, value);
                    else if (block is Pattern pat)
                    {
                        // The keys bars and steps are taken before instruments are looked at, so a
                        // track line with exactly that key sets the length instead of playing an
                        // instrument of that name.
                        if (key is "bars")
                            patternBars[pat] = (PositiveInt(value, "bars") * song.BeatsPerBar * song.StepsPerBeat, lineNo);
                        else if (key is "steps")
                            patternBars[pat] = (PositiveInt(value, "steps"), lineNo);
                        else patternTracks[pat].Add((key, value, lineNo));
                    }
                    continue;
                }

                // Each unindented line ends the open block. An indented line after "tempo: 120" is
                // therefore refused, not added to the instrument above.
                block = null;
                int space = line.IndexOf(' ');
                string head = space < 0 ? line : line[..space];
                if (head == "instrument" || head == "pattern")
                {
                    var name = line[head.Length..].Trim();
                    CheckName(name, head);
                    if (head == "instrument")
                    {
                        if (instrumentsByName.ContainsKey(name)) throw Error($"instrument \"{name}\" is defined twice.");
                        var ins = new Instrument { Name = name, Index = song.instruments.Count };
                        instrumentsByName[name] = ins;
                        song.instruments.Add(ins);
                        block = ins;
                    }
                    else
                    {
                        if (patternsByName.ContainsKey(name)) throw Error($"pattern \"{name}\" is defined twice.");
                        var pat = new Pattern { Name = name };
                        patternsByName[name] = pat;
                        song.patterns.Add(pat);
                        patternTracks[pat] = new();
                        block = pat;
                    }
                    continue;
                }

                var (k, v) = KeyValue(line);
                if (k.StartsWith("section ", StringComparison.Ordinal))
                {
                    var name = k["section ".Length..].Trim();
                    CheckName(name, "section");
                    if (sectionsByName.ContainsKey(name)) throw Error($"section \"{name}\" is defined twice.");
                    // The names are resolved while the lines are read, so patterns must stand
                    // above the section, unlike the instruments of a track or the sections of
                    // play. The list holds the pattern objects themselves, whose Steps and Notes
                    // are filled in later. Inside the lambda, name is the pattern's and hides the
                    // section's, so the message takes the section name from k again.
                    sectionsByName[name] = (ExpandList(v, name => patternsByName.TryGetValue(name, out var p) ? p
                        : throw Error($"section \"{k[8..].Trim()}\" names pattern \"{name}\", which is not defined above it.")), lineNo);
                    continue;
                }
                // A setting given twice keeps its last value; only play refuses a second line.
                switch (k)
                {
                    case "title": song.Title = NonEmpty(v, k); sawTitle = true; break;
                    case "artist": song.Artist = NonEmpty(v, k); sawArtist = true; break;
                    case "tempo": song.Tempo = Number(v, k, 30, 300); sawTempo = true; break;
                    case "swing": song.Swing = Number(v, k, 0, 0.5); break;
                    case "length": song.DeclaredLength = Number(v, k, 1, 600); break;
                    case "gain":
                        // Read as a float straight from the text, so the figure written is the figure measured, to the bit.
                        Number(v, k, 0.001, 8);
                        // The Number call serves as a check: it throws on text that is no number
                        // or out of range, so this parse gets text already known to be good.
                        song.DeclaredGain = float.Parse(v, NumberStyles.Float, CultureInfo.InvariantCulture);
                        break;
                    // The range is checked before the cast, and the cast drops a fraction: 3.5
                    // gives 3. The lower limit of 1 here and on steps-per-beat keeps step lengths
                    // from becoming zero or infinite.
                    case "beats-per-bar": song.BeatsPerBar = (int)Number(v, k, 1, 16); break;
                    case "steps-per-beat": song.StepsPerBeat = (int)Number(v, k, 1, 8); break;
                    case "echo":
                        var parts = Words(v, k, 2, 2);
                        song.EchoBeats = Number(parts[0], "echo time", 0.05, 4);
                        song.EchoFeedback = Number(parts[1], "echo feedback", 0, 0.9);
                        break;
                    case "play":
                        if (play != null) throw Error("\"play\" is given twice.");
                        // Only names and line are kept, since the sections may be defined below
                        // this line; they are looked up after the loop.
                        play = (v.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToList(), lineNo);
                        if (play.Value.Names.Count == 0) throw Error("\"play\" needs the sections in the order they play.");
                        break;
                    default:
                        throw Error($"unknown setting \"{k}\" (title, artist, tempo, length, swing, echo, instrument, pattern, section, play).");
                }
            }

            lineNo = 0;
            if (!sawTitle) throw Error("the song has no title line (title: ...).", 0);
            if (!sawArtist) throw Error("the song has no artist line (artist: ...).", 0);
            if (!sawTempo) throw Error("the song has no tempo line (tempo: beats per minute).", 0);
            if (play == null) throw Error("the song has no play line (play: the sections in order).", 0);

            // All patterns are built, also those that no section uses, so errors in them are found
            // too. This must come before the play order is added up, because it sets each
            // pattern's Steps.
            foreach (var pat in song.patterns) BuildPattern(pat, patternTracks[pat], patternBars.TryGetValue(pat, out var b) ? b : null);

            // Errors in the play list from here on should point to the play line, not to the last
            // track that was built.
            lineNo = play.Value.Line;
            var order = ExpandList(string.Join(' ', play.Value.Names), n => n);
            // Counted in long before anything is laid out: repeats of repeats of long patterns overflow an int.
            var sectionSteps = new Dictionary<string, long>(StringComparer.Ordinal);
            long totalSteps = 0;
            foreach (var name in order)
            {
                if (!sectionsByName.TryGetValue(name, out var sec)) throw Error($"play names section \"{name}\", which is not defined.");
                // Each section is summed once and remembered, so a long section played thousands
                // of times costs one lookup per repeat.
                if (!sectionSteps.TryGetValue(name, out long steps)) sectionSteps[name] = steps = sec.Patterns.Sum(p => (long)p.Steps);
                totalSteps += steps;
            }
            // Once this check has passed, the int step counter below cannot overflow. The shortest
            // step is 0.025 s, so 900 s hold at most 36000 steps, and as a pattern has at least
            // one step the timeline gets no more entries than that.
            double totalSeconds = totalSteps * song.StepSeconds;
            if (totalSeconds > MaxSeconds)
                throw Error($"the sections last {Seconds(totalSeconds)} s; a song may last at most {Seconds(MaxSeconds)} s (15 minutes).");

            int step = 0;
            foreach (var name in order)
            {
                var sec = sectionsByName[name];
                int secStart = step;
                foreach (var p in sec.Patterns)
                {
                    song.timeline.Add((p, step));
                    step += p.Steps;
                }
                // A double, so that a section may start within a beat: with 4 steps per beat, step
                // 6 is beat 1.5, where a division of ints would give 1.
                double spb = song.StepsPerBeat;
                song.sections.Add(new SongSection(name, secStart * song.StepSeconds, secStart / spb, (step - secStart) / spb));
            }
            song.TotalSteps = step;
            // The small margin lets a length equal to the music pass despite rounding. 32 steps of
            // 0.125 s last 4 s: "length: 4" is accepted, 3.9 is not. A longer length is allowed
            // and becomes the length of the clip.
            if (song.DeclaredLength is { } len && len + 1e-9 < song.MusicLength)
                throw Error($"the sections last {song.MusicLength:0.##} s, longer than the length of {len:0.##} s.", 0);
            return song;
        }

        /// <summary>
        /// Works in two passes, because without a bars or steps line the pattern is as long as its
        /// longest track, which is known only when all tracks are split. The second pass repeats
        /// shorter tracks to fill that length. Tracks of 16 and 4 steps give 16, with the short one
        /// played four times; one of 6 steps is refused, as 16 is not a multiple of 6.
        /// </summary>
        void BuildPattern(Pattern pat, List<(string Name, string Steps, int Line)> tracks, (int Steps, int Line)? bars)
        {
            var parsed = new List<(Instrument Ins, List<string> Tokens, int Line)>();
            foreach (var (key, steps, line) in tracks)
            {
                lineNo = line;
                // "pad/16: ..." gives every token 16 steps: one chord per bar in a few words.
                string name = key;
                int span = 1;
                // Instrument names cannot hold a slash (see CheckName), so the first one always
                // begins the step size. A key that starts with a slash is kept whole and then
                // fails as an unknown instrument.
                int slash = key.IndexOf('/');
                if (slash > 0)
                {
                    name = key[..slash];
                    if (!int.TryParse(key[(slash + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out span) || span < 1 || span > 256)
                        throw Error($"\"{key}\": a track's step size is written NAME/N with N from 1 to 256.");
                }
                if (!instrumentsByName.TryGetValue(name, out var ins))
                    throw Error($"pattern \"{pat.Name}\" uses instrument \"{name}\", which is not defined.");
                // A "|" is only a visual divider: it is dropped without counting as a step, and
                // nothing checks that it stands at a bar line.
                var words = steps.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                // A long line of long steps would fill memory before its length is known.
                TooLong((long)words.Count(t => t != "|") * span, $"track \"{name}\"");
                var tokens = new List<string>();
                foreach (var t in words)
                {
                    if (t == "|") continue;
                    tokens.Add(t);
                    // A note or a hold is stretched with holds, a rest with rests. "pad/4: Am:3 ."
                    // becomes Am:3 - - - . . . . and so eight steps. Filling a rest with "-" would
                    // make ReadTrack refuse the track, since nothing plays there.
                    for (int k = 1; k < span; k++) tokens.Add(t == "." ? "." : "-");
                }
                if (tokens.Count == 0) throw Error($"track \"{name}\" has no steps.");
                parsed.Add((ins, tokens, line));
            }
            // A given length wins over the tracks. With one, a pattern may have no tracks at all
            // and is then plain silence of that length.
            int length = bars?.Steps ?? (parsed.Count == 0 ? 0 : parsed.Max(p => p.Tokens.Count));
            if (length == 0) { lineNo = 0; throw Error($"pattern \"{pat.Name}\" has no tracks and no length.", 0); }
            // The tracks were checked one by one above, so only a given length still needs it. It
            // has to happen before the token lists are filled up to that length.
            if (bars is { } given) { lineNo = given.Line; TooLong(length, $"pattern \"{pat.Name}\""); }
            pat.Steps = length;
            foreach (var (ins, tokens, line) in parsed)
            {
                lineNo = line;
                // Also catches a track longer than the given length: 16 % 32 is 16, not 0.
                if (length % tokens.Count != 0)
                    throw Error($"track \"{ins.Name}\" has {tokens.Count} steps; pattern \"{pat.Name}\" has {length}, so give {length} or a number of steps that divides it.");
                int repeat = length / tokens.Count;
                var all = new List<string>(length);
                for (int r = 0; r < repeat; r++) all.AddRange(tokens);
                ReadTrack(pat, ins, all);
            }
        }

        /// <summary>
        /// Turns one token per step into notes. At most one note is open at a time, held in start,
        /// midi and velocity, and it is written out when the next note, a rest or the end arrives.
        /// "C4 - - . E4 -" gives C4 at step 0 for 3 steps and E4 at step 4 for 2.
        /// </summary>
        void ReadTrack(Pattern pat, Instrument ins, List<string> tokens)
        {
            int? start = null;
            int[] midi = Array.Empty<int>();
            float velocity = 0;
            // Writes the open note, ending just before step at, and does nothing when none is
            // open. It must run before midi and velocity change, or the old note would get the
            // values of the new one.
            void Close(int at)
            {
                if (start is int s) pat.Notes.Add(new PatternNote(ins.Index, s, at - s, midi, velocity));
                start = null;
            }
            for (int i = 0; i < tokens.Count; i++)
            {
                var t = tokens[i];
                if (t == "-")
                {
                    // The step number counts from 1 in the stretched and repeated track, not in
                    // the words of the line: in a "pad/16" track the second word is step 17.
                    if (start == null) throw Error($"step {i + 1} of track \"{ins.Name}\" holds a note (-), but no note plays there.");
                    continue;
                }
                Close(i);
                if (t == ".") continue;
                float vel = 0.8f;
                // The mark is cut off so that the rest reads as a plain note or hit. Without a
                // mark the velocity is 0.8.
                if (t.EndsWith('!')) { vel = 1f; t = t[..^1]; }
                else if (t.EndsWith('?')) { vel = 0.5f; t = t[..^1]; }
                if (ins.Drum != DrumKind.None)
                {
                    // Only x follows the mark: "x?" gives 0.5, while X stays at 1 and o at 0.45
                    // whatever follows them.
                    vel = t switch
                    {
                        "x" => vel,
                        "X" => 1f,
                        "o" => 0.45f,
                        _ => throw Error($"drum track \"{ins.Name}\" takes x, X (accent), o (soft), . (rest) or -, not \"{tokens[i]}\"."),
                    };
                    start = i;
                    // A drum hit has no pitch, so its note carries an empty array; code that reads
                    // Midi must not expect a first element.
                    midi = Array.Empty<int>();
                    velocity = vel;
                    continue;
                }
                midi = ParseNotes(t, ins.Name, i + 1);
                start = i;
                velocity = vel;
            }
            // Ends a note that is still held at the last step. Notes never reach beyond their
            // pattern.
            Close(tokens.Count);
        }

        /// <summary>
        /// Joins the parts of a token in the order written, so "C4+E4" gives 60 and 64. A part with
        /// a colon is a chord: Am:3 has pitch class 9 and the kind "m", so its root is (3 + 1) * 12
        /// + 9 = 57 and the result 57, 60, 64. An empty part, as in "C4+", is refused.
        /// </summary>
        int[] ParseNotes(string token, string track, int step)
        {
            var list = new List<int>();
            foreach (var part in token.Split('+'))
            {
                int colon = part.IndexOf(':');
                if (colon > 0)
                {
                    var chordName = part[..colon];
                    // The colon keeps kind and octave apart: in A5:2 the 5 is the kind and 2 the
                    // octave, giving 45, 52, 57. What follows the root must match a key of Chords
                    // exactly.
                    if (!int.TryParse(part[(colon + 1)..], NumberStyles.Integer, CultureInfo.InvariantCulture, out int octave) || octave < 0 || octave > 8
                        || !TryPitchClass(chordName, out int pc, out int used) || !Chords.TryGetValue(chordName[used..], out var intervals))
                        throw Error($"step {step} of track \"{track}\": \"{part}\" is not a chord; write a root, a kind and an octave, as in Am:3, F:3 or G7:2.");
                    int root = (octave + 1) * 12 + pc;
                    foreach (var iv in intervals) list.Add(root + iv);
                }
                else
                {
                    if (!TryNote(part, out int m))
                        throw Error($"step {step} of track \"{track}\": \"{part}\" is not a note; write a name and an octave (C4, F#3, Bb2), a chord (Am:3), . for a rest or - to hold.");
                    list.Add(m);
                }
            }
            return list.ToArray();
        }

        /// <summary>
        /// Semitones above the root, by the text that follows the root name; an empty text is the
        /// major chord. Case counts, so "m7" is found and "M7" is not.
        /// </summary>
        static readonly Dictionary<string, int[]> Chords = new(StringComparer.Ordinal)
        {
            [""] = [0, 4, 7], ["m"] = [0, 3, 7], ["5"] = [0, 7, 12], ["7"] = [0, 4, 7, 10], ["maj7"] = [0, 4, 7, 11],
            ["m7"] = [0, 3, 7, 10], ["sus2"] = [0, 2, 7], ["sus4"] = [0, 5, 7], ["dim"] = [0, 3, 6], ["aug"] = [0, 4, 8],
            ["add9"] = [0, 4, 7, 14], ["madd9"] = [0, 3, 7, 14], ["6"] = [0, 4, 7, 9], ["m6"] = [0, 3, 7, 9],
            ["9"] = [0, 4, 7, 10, 14], ["m9"] = [0, 3, 7, 10, 14],
        };

        /// <summary>
        /// Reads the root at the start of s and returns in used how many characters it took, 1 or
        /// 2. It does not look at the rest, which the caller must check. Only capital letters are
        /// roots, so a small b can mean flat: "Bb" gives 10.
        /// </summary>
        static bool TryPitchClass(string s, out int pc, out int used)
        {
            pc = 0; used = 0;
            if (s.Length == 0) return false;
            int basePc = s[0] switch { 'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11, _ => -1 };
            if (basePc < 0) return false;
            used = 1;
            if (s.Length > 1 && s[1] == '#') { basePc++; used = 2; }
            else if (s.Length > 1 && s[1] == 'b') { basePc--; used = 2; }
            // Brings the value back into 0 to 11: Cb would be -1 and becomes 11, B# would be 12
            // and becomes 0.
            pc = (basePc + 12) % 12;
            return true;
        }

        /// <summary>MIDI number of a note name with octave (A4 = 69).</summary>
        internal static bool TryNote(string s, out int midi)
        {
            midi = 0;
            if (!TryPitchClass(s, out _, out int used)) return false;
            // Worked out again without the wrap of TryPitchClass, so that a flat or sharp can
            // cross the octave: Cb4 is 59, just below C4 at 60, and B#3 is 60. The last case can
            // only be B, since other letters were refused above.
            int basePc = s[0] switch { 'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, _ => 11 };
            if (used == 2) basePc += s[1] == '#' ? 1 : -1;
            if (!int.TryParse(s[used..], NumberStyles.None, CultureInfo.InvariantCulture, out int octave) || octave > 8) return false;
            midi = (octave + 1) * 12 + basePc;
            // The lower bound refuses Cb0, which comes to 11. The highest note that can be
            // written, B#8, is exactly 120.
            return midi is >= 12 and <= 120;
        }

        /// <summary>
        /// Applies one setting as soon as it is read. A key given twice overwrites its earlier
        /// value, and drum and wave settings are not checked against each other.
        /// </summary>
        void InstrumentProperty(Instrument ins, string key, string value)
        {
            switch (key)
            {
                case "wave":
                {
                    var w = Words(value, key, 1, 2);
                    ins.Wave = w[0] switch
                    {
                        "pulse" or "square" => Waveform.Pulse,
                        "triangle" => Waveform.Triangle,
                        "saw" => Waveform.Saw,
                        "sine" => Waveform.Sine,
                        "noise" => Waveform.Noise,
                        _ => throw Error($"unknown wave \"{w[0]}\" (pulse, square, triangle, saw, sine, noise)."),
                    };
                    // Set back first, so that "wave: pulse 0.25" followed by "wave: pulse" ends at
                    // 0.5 and not at the earlier duty.
                    ins.Duty = 0.5f;
                    if (w.Length == 2)
                    {
                        if (ins.Wave != Waveform.Pulse) throw Error($"only the pulse wave takes a duty, not {w[0]}.");
                        ins.Duty = (float)Number(w[1], "pulse duty", 0.05, 0.95);
                    }
                    break;
                }
                case "drum":
                    ins.Drum = value switch
                    {
                        "kick" => DrumKind.Kick,
                        "snare" => DrumKind.Snare,
                        "hat" => DrumKind.Hat,
                        "openhat" => DrumKind.OpenHat,
                        "clap" => DrumKind.Clap,
                        "tom" => DrumKind.Tom,
                        _ => throw Error($"unknown drum \"{value}\" (kick, snare, hat, openhat, clap, tom)."),
                    };
                    break;
                case "envelope":
                {
                    var w = Words(value, key, 4, 4);
                    ins.Attack = (float)Number(w[0], "attack", 0, 10);
                    ins.Decay = (float)Number(w[1], "decay", 0, 10);
                    ins.Sustain = (float)Number(w[2], "sustain", 0, 1);
                    ins.Release = (float)Number(w[3], "release", 0, 10);
                    break;
                }
                case "filter":
                {
                    var w = Words(value, key, 2, 6);
                    ins.Filter = w[0] switch
                    {
                        "lowpass" => FilterKind.Lowpass,
                        "highpass" => FilterKind.Highpass,
                        "bandpass" => FilterKind.Bandpass,
                        _ => throw Error($"unknown filter \"{w[0]}\" (lowpass, highpass, bandpass)."),
                    };
                    ins.Cutoff = (float)Number(w[1], "cutoff", 20, 20000);
                    // The third word is the resonance unless it is already "env", as the resonance
                    // may be left out.
                    if (w.Length >= 3 && w[2] != "env") ins.Resonance = (float)Number(w[2], "resonance", 0, 0.95);
                    int envAt = Array.IndexOf(w, "env");
                    if (envAt >= 0)
                    {
                        // Exactly two values must follow "env", and they must end the line.
                        // "lowpass 800 env 2000 0.2" has env at 2 and five words; with a resonance
                        // before it, env is at 3 and there are six.
                        if (w.Length != envAt + 3) throw Error("the filter envelope is written \"env AMOUNT DECAY\" (Hz and seconds).");
                        ins.FilterEnvAmount = (float)Number(w[envAt + 1], "filter envelope amount", -20000, 20000);
                        ins.FilterEnvDecay = (float)Number(w[envAt + 2], "filter envelope decay", 0.001, 10);
                    }
                    else if (w.Length > 3) throw Error("the filter is written \"KIND CUTOFF [RESONANCE] [env AMOUNT DECAY]\".");
                    break;
                }
                case "volume": ins.Volume = (float)Number(value, key, 0, 2); break;
                case "pan": ins.Pan = (float)Number(value, key, -1, 1); break;
                case "echo": ins.EchoSend = (float)Number(value, key, 0, 1); break;
                case "vibrato":
                {
                    var w = Words(value, key, 2, 3);
                    ins.VibratoRate = (float)Number(w[0], "vibrato rate", 0, 20);
                    ins.VibratoDepth = (float)Number(w[1], "vibrato depth", 0, 2);
                    if (w.Length == 3) ins.VibratoDelay = (float)Number(w[2], "vibrato delay", 0, 5);
                    break;
                }
                case "detune": ins.Detune = (float)Number(value, key, -1, 1); break;
                case "octave": ins.Octave = (int)Number(value, key, -4, 4); break;
                case "tune": ins.Tune = (float)Number(value, key, -24, 24); break;
                // Sets the length factor for drums, not Decay, which comes from the second value
                // of the envelope line.
                case "decay": ins.DecayScale = (float)Number(value, key, 0.1, 4); break;
                default:
                    throw Error($"unknown instrument setting \"{key}\" (wave, drum, envelope, filter, volume, pan, echo, vibrato, detune, octave, tune, decay).");
            }
        }

        /// <summary>
        /// Depends on the final tempo and steps per beat, so it may only be called after all lines
        /// are read. With steps of 0.125 s, 7200 steps last exactly 900 s and pass; 7201 do not.
        /// </summary>
        void TooLong(long steps, string what)
        {
            double seconds = steps * song.StepSeconds;
            if (seconds > MaxSeconds)
                throw Error($"{what} lasts {Seconds(seconds)} s; a song may last at most {Seconds(MaxSeconds)} s (15 minutes).");
        }

        static string Seconds(double s) => s.ToString("0.##", CultureInfo.InvariantCulture);

        /// <summary>
        /// Expands words such as "intro verse*2" into intro, verse, verse. Each word is resolved
        /// once and the same item is added for every repeat, so repeated patterns are one shared
        /// object.
        /// </summary>
        List<T> ExpandList<T>(string value, Func<string, T> resolve)
        {
            var list = new List<T>();
            foreach (var word in value.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var name = word;
                int times = 1;
                // Repeats do not nest: "verse*2*3" is split at the last star, and the name
                // "verse*2" is then not found. A word that starts with a star is kept whole and
                // fails in the same way.
                int star = word.LastIndexOf('*');
                if (star > 0)
                {
                    name = word[..star];
                    if (!int.TryParse(word[(star + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out times) || times < 1 || times > 64)
                        throw Error($"\"{word}\": a repeat is written NAME*N with N from 1 to 64.");
                }
                var item = resolve(name);
                // Checked before adding, so the list never outgrows the limit of 36000. That is
                // 900 s divided by 0.025 s, the length of a step at tempo 300 with 8 steps per
                // beat.
                if (list.Count + times > MaxListItems)
                    throw Error($"the list repeats more than {MaxListItems} names: longer than a song may last (15 minutes).");
                for (int i = 0; i < times; i++) list.Add(item);
            }
            if (list.Count == 0) throw Error("the list is empty.");
            return list;
        }

        /// <summary>
        /// A # starts a comment only at the start of the line or after white space, so the sharp in
        /// F#3 survives. The same rule holds for values: "title: Take #2" keeps only "Take".
        /// </summary>
        static string StripComment(string line)
        {
            for (int i = 0; i < line.Length; i++)
                if (line[i] == '#' && (i == 0 || char.IsWhiteSpace(line[i - 1]))) return line[..i];
            return line;
        }

        (string Key, string Value) KeyValue(string line)
        {
            // Splits at the first colon followed by a space, which leaves chords whole: "lead:
            // Am:3 F:3" gives lead and "Am:3 F:3". A colon at the end of the line gives an empty
            // value, which the reader of that key has to judge.
            int colon = line.IndexOf(": ", StringComparison.Ordinal);
            if (colon < 0 && line.EndsWith(':')) colon = line.Length - 1;
            if (colon <= 0) throw Error($"\"{line}\" is not a \"name: value\" line.");
            return (line[..colon].Trim(), line[(colon + 1)..].Trim());
        }

        /// <summary>
        /// Leaving out space, colon, slash and star is what lets NAME/N, NAME*N and "name: value"
        /// be split without doubt. Allowing one of them here would break those forms.
        /// </summary>
        void CheckName(string name, string what)
        {
            if (name.Length == 0) throw Error($"the {what} needs a name.");
            foreach (var c in name)
                if (!(char.IsLetterOrDigit(c) || c is '-' or '_'))
                    throw Error($"{what} name \"{name}\" may hold letters, digits, - and _ only.");
        }

        string NonEmpty(string v, string key) => v.Length > 0 ? v : throw Error($"\"{key}\" needs a value.");

        string[] Words(string v, string key, int min, int max)
        {
            var w = v.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (w.Length < min || w.Length > max)
                throw Error(min == max ? $"\"{key}\" takes {min} values, not {w.Length}." : $"\"{key}\" takes {min} to {max} values, not {w.Length}.");
            return w;
        }

        /// <summary>
        /// Returns a value within min and max, both included, reading the point as decimal mark on
        /// every machine. The test for finite numbers matters: NaN is neither below min nor above
        /// max, so it would pass the range check.
        /// </summary>
        double Number(string v, string what, double min, double max)
        {
            if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || !double.IsFinite(d))
                throw Error($"{what} needs a number, not \"{v}\".");
            if (d < min || d > max)
                throw Error($"{what} {v} is outside {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}.");
            return d;
        }

        /// <summary>
        /// Takes digits only, without sign or fraction, from 1 to 4096. The upper limit keeps the
        /// product for bars small: 4096 * 16 * 8 is 524288, well within an int.
        /// </summary>
        int PositiveInt(string v, string what)
        {
            if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1 || n > 4096)
                throw Error($"{what} needs a whole number from 1, not \"{v}\".");
            return n;
        }
    }
}
