/*
 * Tests the song text format, its error messages and the cache of loudness figures. Small is a
 * full tune for rendering, timing and caching; Base is a minimal valid song that the error tables
 * damage by replacing pieces of text. Each damaged text must fail with a SongFormatException whose
 * message matches exactly, line number included. The cache tests work in temporary folders of
 * their own and delete them at the end.
 */
using Tintline.Engine.Audio;

namespace Tintline.Engine.Tests.Audio;

public class SongTests
{
    /// <summary>
    /// At 150 beats a minute a beat lasts 0.4 s, so the one-bar pattern lasts 1.6 s, section main
    /// 3.2 s and the whole play list 6.4 s. The cache tests edit the text "tempo: 150", which must
    /// stay in it.
    /// </summary>
    const string Small = """
        title: Test Tune
        artist: Test Band
        tempo: 150
        echo: 0.5 0.3

        instrument lead
          wave: pulse 0.25
          envelope: 0.01 0.1 0.6 0.1
          filter: lowpass 3000 0.2 env 2000 0.1
          vibrato: 5 0.1
          echo: 0.3
        instrument bass
          wave: saw
          detune: 0.1
        instrument kick
          drum: kick
        instrument hat
          drum: hat

        pattern a
          bars: 1
          lead: C4 - E4 . G4 - - - Am:4 - . . C4+E4+G4 - - .
          bass/4: C2 A1 F1 G1
          kick: x . . .
          hat: . . x o

        section main: a*2
        play: main main
        """;

    [Fact]
    public void The_same_text_renders_the_same_samples()
    {
        // The text is parsed twice so that the two renders share no Song object; equal samples
        // then depend on the text alone.
        var a = SongRenderer.Render(Song.Parse(Small));
        var b = SongRenderer.Render(Song.Parse(Small));
        Assert.Equal(a.Samples.Length, b.Samples.Length);
        Assert.True(a.Samples.AsSpan().SequenceEqual(b.Samples), "two renders differ");
        // Rules out two silent renders, which would also be equal.
        Assert.Contains(a.Samples, s => Math.Abs(s) > 0.1f);
    }

    [Fact]
    public void The_header_sections_and_timing_are_read()
    {
        var song = Song.Parse(Small);
        Assert.Equal("Test Tune", song.Title);
        Assert.Equal("Test Band", song.Artist);
        Assert.Equal(150, song.Tempo);
        Assert.Equal(0.4, song.BeatSeconds, 9);
        Assert.Equal(["main", "main"], song.Sections.Select(s => s.Name));
        // Section main is two bars of four beats, so its second playing starts at beat 8, which is
        // 8 * 0.4 = 3.2 s.
        Assert.Equal(8, song.Sections[1].StartBeat);
        Assert.Equal(3.2, song.Sections[1].StartSeconds, 9);
        Assert.Equal(6.4, song.MusicLength, 9);
        Assert.Equal(8.4, song.Length, 9);                 // 2 s to ring out
        // Instruments are numbered in the order the text defines them: lead is 0 and bass is 1.
        var notes = song.Patterns[0].Notes.Where(n => n.Instrument == 0).ToList();
        Assert.Equal([0, 2, 4, 8, 12], notes.Select(n => n.Step));
        // A note lasts its own step plus each hold (-) after it: "G4 - - -" starts at step 4 and
        // lasts 4, while "E4 ." lasts 1.
        Assert.Equal([2, 1, 4, 2, 3], notes.Select(n => n.Steps));
        Assert.Equal([69, 72, 76], notes[3].Midi);          // Am:4 = A4 C5 E5
        // In "bass/4" each entry lasts four steps, so four notes fill the sixteen steps of the
        // bar.
        Assert.Equal(4, song.Patterns[0].Notes.Count(n => n.Instrument == 1));
    }

    /// <summary>
    /// Each row holds the piece of Base to replace, its replacement and the full error message.
    /// "song" is the name used when Parse is given none. Faults of the song as a whole, such as a
    /// missing title or sections longer than the stated length, carry no line number.
    /// </summary>
    public static TheoryData<string, string, string> Mistakes => new()
    {
        { "tempo: 120", "tempo: fast", "song, line 3: tempo needs a number, not \"fast\"." },
        { "tempo: 120", "tempo: 900", "song, line 3: tempo 900 is outside 30 to 300." },
        { "  wave: saw", "  wave: sawtooth", "song, line 5: unknown wave \"sawtooth\" (pulse, square, triangle, saw, sine, noise)." },
        { "  lead: C4 - E4 .", "  lead: C4 - H4 .", "song, line 11: step 3 of track \"lead\": \"H4\" is not a note; write a name and an octave (C4, F#3, Bb2), a chord (Am:3), . for a rest or - to hold." },
        { "  lead: C4 - E4 .", "  lead: C4 - E4", "song, line 11: track \"lead\" has 3 steps; pattern \"a\" has 16, so give 16 or a number of steps that divides it." },
        { "  lead: C4 - E4 .", "  lead: - C4 E4 .", "song, line 11: step 1 of track \"lead\" holds a note (-), but no note plays there." },
        { "  lead: C4 - E4 .", "  lead: Qm:3 - E4 .", "song, line 11: step 1 of track \"lead\": \"Qm:3\" is not a chord; write a root, a kind and an octave, as in Am:3, F:3 or G7:2." },
        { "  kick: x . . .", "  kick: x . C4 .", "song, line 12: drum track \"kick\" takes x, X (accent), o (soft), . (rest) or -, not \"C4\"." },
        { "  kick: x . . .", "  drums: x . . .", "song, line 12: pattern \"a\" uses instrument \"drums\", which is not defined." },
        { "section main: a*2", "section main: a b", "song, line 13: section \"main\" names pattern \"b\", which is not defined above it." },
        { "play: main", "play: main outro", "song, line 14: play names section \"outro\", which is not defined." },
        { "title: T", "name: T", "song, line 1: unknown setting \"name\" (title, artist, tempo, length, swing, echo, instrument, pattern, section, play)." },
        { "title: T", "# no title", "song: the song has no title line (title: ...)." },
        { "play: main", "length: 2\nplay: main", "song: the sections last 4 s, longer than the length of 2 s." },
        { "  wave: saw", "wave: saw", "song, line 5: unknown setting \"wave\" (title, artist, tempo, length, swing, echo, instrument, pattern, section, play)." },
        { "  bars: 1", "  bars: one", "song, line 10: bars needs a whole number from 1, not \"one\"." },
    };

    const string Base = """
        title: T
        artist: A
        tempo: 120
        instrument lead
          wave: saw
        instrument kick
          drum: kick
        pattern a
          # sixteen steps
          bars: 1
          lead: C4 - E4 .
          kick: x . . .
        section main: a*2
        play: main
        """;

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void A_malformed_song_names_its_line(string replace, string with, string message)
    {
        // Replace does nothing when the piece is missing, so a row that no longer fits Base is
        // reported here and not as a puzzling missing exception.
        Assert.Contains(replace, Base);
        var text = Base.Replace(replace, with);
        var e = Assert.Throws<SongFormatException>(() => Song.Parse(text));
        Assert.Equal(message, e.Message);
    }

    static string Repeat(string word, int times) => string.Concat(Enumerable.Repeat(word, times));

    // Base: 120 bpm, four steps a beat, pattern "a" one bar (2 s) on line 10, section "main" a*2, play on line 14.
    public static TheoryData<string[], string> TooLong => new()
    {
        // edits (old, new, old, new, ...), the error
        // 4096 bars of 16 beats of 8 steps, 64 times 64: the step count passed 2^31 and went negative.
        { ["tempo: 120", "tempo: 120\nbeats-per-bar: 16\nsteps-per-beat: 8", "  bars: 1", "  bars: 4096", "section main: a*2", "section main: a*64", "play: main", "play: main*64"],
            "song, line 12: pattern \"a\" lasts 32768 s; a song may last at most 900 s (15 minutes)." },
        { ["  bars: 1", "  bars: 4096"], "song, line 10: pattern \"a\" lasts 8192 s; a song may last at most 900 s (15 minutes)." },
        // Nine hours of short parts: 8 s patterns, 64 to a section, 64 sections.
        { ["  bars: 1", "  bars: 4", "section main: a*2", "section main: a*64", "play: main", "play: main*64"],
            "song, line 14: the sections last 32768 s; a song may last at most 900 s (15 minutes)." },
        // Patterns just under the limit, 64 × 1024 times: 2.36 billion steps, counted without wrapping.
        { ["tempo: 120", "tempo: 300\nbeats-per-bar: 16\nsteps-per-beat: 8", "  bars: 1", "  bars: 281", "section main: a*2", "section main: a*64", "play: main", "play: " + Repeat("main*64 ", 16)],
            "song, line 16: the sections last 58929971.2 s; a song may last at most 900 s (15 minutes)." },
        { ["  bars: 1", "  bars: 226"], "song, line 14: the sections last 904 s; a song may last at most 900 s (15 minutes)." },
        // Long steps are counted before they are laid out.
        { ["  lead: C4 - E4 .", "  lead/256: " + Repeat("C4 ", 30)], "song, line 11: track \"lead\" lasts 960 s; a song may last at most 900 s (15 minutes)." },
        { ["section main: a*2", "section main: " + Repeat("a*64 ", 600)], "song, line 13: the list repeats more than 36000 names: longer than a song may last (15 minutes)." },
    };

    /// <summary>
    /// The limit is checked for tracks, patterns and the whole play list, and the error names the
    /// line where it is first passed. A pattern of 226 bars lasts 452 s and is accepted, but
    /// section main plays it twice, 904 s, so the error names the play line, 14.
    /// </summary>
    [Theory]
    [MemberData(nameof(TooLong))]
    public void A_song_longer_than_15_minutes_names_its_line(string[] edits, string message)
    {
        var text = Base;
        // The edits come in pairs, and each works on the result of the one before. Where the tempo
        // edit adds two lines, later line numbers move by two: "bars" goes from 10 to 12 and
        // "play" from 14 to 16.
        for (int i = 0; i < edits.Length; i += 2)
        {
            Assert.Contains(edits[i], text);
            text = text.Replace(edits[i], edits[i + 1]);
        }
        var e = Assert.Throws<SongFormatException>(() => Song.Parse(text));
        // Durations in the messages can be worked out by hand: thirty notes of 256 steps at 0.125
        // s a step make 960 s. The list of six hundred "a*64" would hold 38400 names, above the
        // 36000 allowed.
        Assert.Equal(message, e.Message);
    }

    /// <summary>
    /// The limit itself is allowed: 225 bars of 2 s, played twice by section main, make exactly 900
    /// s. In steps that is 225 * 16 * 2 = 7200.
    /// </summary>
    [Fact]
    public void A_song_of_exactly_15_minutes_plays_whole()
    {
        var song = Song.Parse(Base.Replace("  bars: 1", "  bars: 225").Replace("play: main", "play: main*1"));
        Assert.Equal(900, song.MusicLength, 9);
        Assert.Equal(7200, song.TotalSteps);
    }

    [Fact]
    public void Thousands_of_damaged_copies_of_a_shipped_song_fail_only_with_the_format_error()
    {
        var shipped = File.ReadAllText(Path.Combine(ContentSongTests.SongsFolder(), "first-light.song"));
        for (int i = 0; i < 3000; i++)
        {
            // Each copy has its own seed, so a failure can be repeated alone from the seed in the
            // message.
            var text = TextMutations.Mutate(shipped, new Random(16_000 + i));
            // A copy that still parses is fine, and so is the format error. Any other exception
            // fails the test, so the specific catch has to come before the general one.
            try { Song.Parse(text, "first-light.song"); }
            catch (SongFormatException) { }
            catch (Exception e)
            {
                Assert.Fail($"copy {i} (seed {16_000 + i}): {e.GetType().Name}: {e.Message}");
            }
        }
    }

    /// <summary>
    /// The messages give only the file name, not its folder, with control characters escaped and a
    /// long name cut to 80 characters. "/dev/zero" is a Unix device that never ends, so that row
    /// passes only if reading stops at the limit of 1048576 characters.
    /// </summary>
    public static TheoryData<string, string> BadPaths => new()
    {
        // path (FOLDER: a folder of the test holding "dir.song", a folder), the error
        { "FOLDER/a\0b.song", "a\\u0000b.song: cannot be read: the name holds a control character (U+0000)." },
        { "FOLDER/dir.song", "dir.song: cannot be read: it is a folder." },
        { "FOLDER/" + new string('a', 300) + ".song", new string('a', 80) + "…: cannot be read: the name is too long" },
        { "/dev/zero", "zero: is longer than 1048576 characters." },
    };

    [Theory]
    [MemberData(nameof(BadPaths))]
    public void A_song_path_no_song_can_be_read_from_is_the_format_error(string path, string message)
    {
        var folder = Directory.CreateTempSubdirectory("tintline-songs-").FullName;
        try
        {
            // A folder with the name of a song file, for the row that tries to load one.
            Directory.CreateDirectory(Path.Combine(folder, "dir.song"));
            var e = Assert.Throws<SongFormatException>(() => Song.Load(path.Replace("FOLDER", folder)));
            // Only the start is compared, because the row for the overlong name leaves out the end
            // of its message.
            Assert.StartsWith(message, e.Message);
        }
        finally { Directory.Delete(folder, true); }
    }

    /// <summary>
    /// If Base itself were malformed, the rows of the error tables could fail for the wrong reason.
    /// Its section has two bars of four beats, hence 8 / 4 = 2.
    /// </summary>
    [Fact]
    public void The_base_of_the_mistakes_is_a_good_song() => Assert.Equal(2, Song.Parse(Base).Sections[0].Beats / 4);

    [Fact]
    public void A_songs_loudness_is_measured_once_and_kept_as_a_number()
    {
        // The folder is only named here; the cache has to create it when it stores its first
        // figure.
        var dir = Path.Combine(Path.GetTempPath(), $"tintline-songcache-{Guid.NewGuid():N}");
        try
        {
            var song = Song.Parse(Small);
            float measured = SongRenderer.MeasureGain(song);
            var cache = new SongCache(dir);
            Assert.Equal(measured, cache.Gain(song));
            Assert.Equal(GainSource.Measured, cache.LastSource);
            // A second cache object on the same folder has to find the figure on disk, as it
            // shares no memory with the first.
            var again = new SongCache(dir);
            Assert.Equal(measured, again.Gain(song));
            Assert.Equal(GainSource.Cache, again.LastSource);
            // Under 32 bytes, the file can hold a number but not rendered samples.
            Assert.True(new FileInfo(cache.PathFor(song)!).Length < 32);

            // A damaged file is measured again and replaced.
            var log = new MemoryLogSink();
            File.WriteAllBytes(cache.PathFor(song)!, [1, 2, 3]);
            var repaired = new SongCache(dir, new Log(log));
            Assert.Equal(measured, repaired.Gain(song));
            Assert.Equal(GainSource.Measured, repaired.LastSource);
            Assert.Contains(log.Texts(LogLevel.Warning), t => t.Contains("damaged"));

            // Another text is another file; a song file's own figure is taken as it is.
            Assert.NotEqual(cache.PathFor(song), cache.PathFor(Song.Parse(Small.Replace("tempo: 150", "tempo: 151"))));
            var declared = new SongCache(dir);
            // A "gain:" line in the song wins over the cache. 0.25 has an exact binary form, so
            // the floats can be compared directly.
            Assert.Equal(0.25f, declared.Gain(Song.Parse(Small.Replace("tempo: 150", "tempo: 150\ngain: 0.25"))));
            Assert.Equal(GainSource.SongFile, declared.LastSource);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void The_cache_deletes_old_rendered_songs_and_its_oldest_figures()
    {
        var dir = Directory.CreateTempSubdirectory("tintline-songcache-").FullName;
        try
        {
            // What an older version kept: whole rendered songs.
            var old = Path.Combine(dir, "0123456789abcdef0123456789abcdef-v1.pcm");
            // Written just now, so if it disappears the reason is its kind and not its age.
            File.WriteAllBytes(old, new byte[4096]);
            var now = DateTime.UtcNow;
            // Makes five figures too many. File i is dated i minutes back, so number 0 is the
            // newest and the last five are the ones to go.
            for (int i = 0; i < SongCache.MaxEntries + 5; i++)
            {
                var f = Path.Combine(dir, $"{i:x32}-v{SongRenderer.Version}.gain");
                File.WriteAllText(f, "0.5");
                File.SetLastWriteTimeUtc(f, now.AddMinutes(-i));
            }
            // The song states its own gain, so no new figure joins the folder and upsets the
            // count.
            var song = Song.Parse(Small.Replace("tempo: 150", "tempo: 150\ngain: 0.5"));
            new SongCache(dir).Gain(song);

            Assert.False(File.Exists(old));
            // The names are hex numbers padded with zeros to 32 digits, so sorting them by name
            // also sorts them by number, as the expected list below needs.
            var left = Directory.GetFiles(dir).Select(Path.GetFileName).Order().ToList();
            Assert.Equal(SongCache.MaxEntries, left.Count);
            // The newest stay.
            Assert.Equal(Enumerable.Range(0, SongCache.MaxEntries).Select(i => $"{i:x32}-v{SongRenderer.Version}.gain"), left);
        }
        finally { Directory.Delete(dir, true); }
    }
}
