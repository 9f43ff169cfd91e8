/*
 * Checks the cards of the level screen and the catalog that supplies their levels. LevelCardTests
 * builds a screen of ten made-up levels, puts progress and records into SaveManager and
 * ScoreManager, then runs frames to see which cards open, when, and what they show.
 * LevelCatalogTests reads the shipped levels and a temporary folder of good and bad ones, and
 * checks the entries, their pictures and the warnings logged. Records have to be stored before the
 * cards are built, because the tests read a card's texts and colours straight after building, with
 * no frame run.
 */
using Tintline.Engine.Audio;
using Tintline.Engine.UI;

namespace Tintline.Game.Tests;

public class LevelCardTests
{
    /// <summary>
    /// One frame in seconds. States are sampled only after a frame, so a change can be seen up to
    /// this much late.
    /// </summary>
    const float Frame = 1f / 60;

    sealed class Menu
    {
        public GameWorld World = null!;
        public LevelUnlocks Unlocks = null!;
        public SceneObject Screen = null!;
        public List<LevelCardScript> Cards = null!;
        /// <summary>
        /// Its Add method is the callback handed to BuildCards, so it holds the number of each
        /// level whose click was let through, in order.
        /// </summary>
        public readonly List<int> Selected = new();
    }

    /// <summary>The level screen with ten cards, built once the progress is in place.</summary>
    static Menu Build(int completed, params LevelRecords[] records)
    {
        var m = new Menu();
        // Filled inside the Start callback and used after it: the managers that the callback
        // creates must exist before progress can be stored, and the cards come after that.
        SceneObject list = null!;
        m.World = new GameWorld().Start(s =>
        {
            s.CreateObject("SaveManager").Add<SaveManager>();
            s.CreateObject("ScoreManager").Add<ScoreManager>();
            var canvas = Ui.Canvas(s, "Canvas");
            m.Screen = Ui.Rect(canvas.Object, "LevelScreen").Object;
            Ui.ScrollView(m.Screen, "LevelScroll", out var content);
            list = content.Object;
            m.Unlocks = canvas.Object.Add<LevelUnlocks>();
        });
        SaveManager.Instance!.state.completedLevels = completed;
        // Records belong to levels by position: the first is level 1's, the second level 2's.
        ScoreManager.Instance!.records.AddRange(records);
        var levels = Enumerable.Range(1, 10).Select(n => new Level { level = n, title = $"Name {n}", songName = $"Song {n}", artistName = $"Artist {n}" });
        m.Cards = m.Unlocks.BuildCards(list, levels, m.Selected.Add);
        return m;
    }

    /// <summary>
    /// 1 means the lock fully covers the card, 0 that it is gone.
    /// </summary>
    static float LockShown(LevelCardScript card) => card.Object.GetComponentInChildren<LockCover>()!.group.Alpha;

    /// <summary>
    /// The open count is completed + 1, held between 1 and 10: 3 opens four cards, 99 opens ten and
    /// -3 opens one. For int.MaxValue a plain + 1 would wrap round to a negative number, yet all
    /// ten must open.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(3, 4)]
    [InlineData(99, 10)]
    [InlineData(int.MaxValue, 10)] // hand-edited counts open as the nearest sane one
    [InlineData(-3, 1)]
    public void Cards_open_one_after_another_up_to_the_level_after_the_last_completed(int completed, int open)
    {
        var m = Build(completed);
        var time = m.World.Engine.Time;
        float start = time.Time;
        m.Unlocks.UnlockLevels();
        // Null means not seen yet, so the first sighting is kept and a card that never opens stays
        // null.
        var opened = new float?[10];
        var usable = new float?[10];
        var maxScale = new float[10];
        // The tenth card opens at 1.0 s and can be used at 1.5 s, so two seconds cover the whole
        // sequence.
        while (time.Time < start + 2f)
        {
            m.World.Frames(1);
            for (int i = 0; i < 10; i++)
            {
                var c = m.Cards[i];
                if (opened[i] == null && c.anim.IsInState(LevelCardScript.OpenTrigger)) opened[i] = time.Time - start;
                if (usable[i] == null && c.btn.IsInteractable) usable[i] = time.Time - start;
                maxScale[i] = Math.Max(maxScale[i], c.Object.LocalScale.X);
                // Checked on every frame, so the two flags may not disagree even for a moment
                // during the opening.
                Assert.Equal(c.unlocked, c.btn.interactable);
            }
        }
        for (int i = 0; i < 10; i++)
        {
            var c = m.Cards[i];
            if (i < open)
            {
                // Cards open a tenth of a second apart, starting at 0.1 s: the fourth (i = 3) is
                // due at 0.4 s.
                float at = (i + 1) * 0.1f;
                Assert.InRange(opened[i]!.Value, at - 0.001f, at + Frame + 0.001f);
                // A card takes clicks only half a second after its opening starts.
                Assert.InRange(usable[i]!.Value - opened[i]!.Value, 0.5f - 0.001f, 0.5f + Frame + 0.001f);
                // The scale has to overshoot during the opening and then come to rest at exactly
                // 1; the peak is tracked because the end value alone would not show it.
                Assert.True(maxScale[i] > 1.02f, $"card {i + 1} did not pop");
                Assert.Equal(1f, c.Object.LocalScale.X);
                Assert.Equal(0f, LockShown(c));
            }
            else
            {
                Assert.Null(opened[i]);
                Assert.False(c.unlocked);
                Assert.False(c.btn.IsInteractable);
                Assert.Equal(1f, LockShown(c));
            }
        }
    }

    [Fact]
    public void Only_an_open_card_starts_its_level()
    {
        var m = Build(0);
        var card = m.Cards[0];
        // With nothing completed the first card is due to open, but until UnlockLevels has run its
        // click must do nothing either.
        card.btn.Click();
        m.Cards[1].btn.Click();
        Assert.Empty(m.Selected);

        m.Unlocks.UnlockLevels();
        // The first card opens at 0.1 s and takes clicks at 0.6 s, which is 36 frames; 40 leaves a
        // little over.
        m.World.Frames(40);
        card.btn.Click();
        m.Cards[1].btn.Click();
        Assert.Equal([1], m.Selected);
    }

    /// <summary>
    /// Whole hours are dropped: 3675.4 s is 1 h 1 min 15 s and shows as 01:15, the same as 75 s.
    /// Zero deaths is what makes a record perfect.
    /// </summary>
    public static TheoryData<string, float, int, string, string, bool> Records => new()
    {
        // case, best time, deaths, best text, deaths text, perfect
        { "with deaths", 83.7f, 3, "01:23", "3", false },
        { "one death", 75f, 1, "01:15", "1", false },
        { "without deaths", 48.2f, 0, "00:48", "0", true },
        { "over an hour", 3675.4f, 12, "01:15", "12", false },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void A_record_colours_the_card_and_shows_its_deaths_and_time(string name, float best, int deaths, string bestText, string deathsText, bool perfect)
    {
        // The name only labels the case in the test results; the discard counts as a use of the
        // parameter.
        _ = name;
        var m = Build(5, new LevelRecords { bestTime = best, deaths = deaths });
        var card = m.Cards[0];
        var col = perfect ? card.perfectCol : card.completedCol;
        // If the two colours were equal, the checks below would pass whichever one the card had
        // picked.
        Assert.NotEqual(card.perfectCol, card.completedCol);
        Assert.Equal(col, card.face.color);
        Assert.Equal(col, card.outline.color);
        Assert.Equal(bestText, card.bestText.Text);
        Assert.Equal(deathsText, card.deathsText.Text);
        Assert.True(card.stats!.ActiveSelf);
        Assert.Equal(("1", "Name 1", "Song 1", "Artist 1"), (card.levelText.Text, card.titleText.Text, card.songNameText.Text, card.artistNameText.Text));
    }

    [Fact]
    public void A_level_without_a_record_shows_only_its_number_song_and_artist()
    {
        // Level 2 has an entry only because level 3 was finished: no time, so no record to show.
        var m = Build(3, new LevelRecords { bestTime = 50, deaths = 2 }, new LevelRecords(), new LevelRecords { bestTime = 70, deaths = 0 });
        // Two ways to have no record: level 2 has an entry without a time, and level 6 lies beyond
        // the end of the three entries.
        foreach (var card in new[] { m.Cards[1], m.Cards[5] })
        {
            Assert.Equal(card.levelInfo.level.ToString(System.Globalization.CultureInfo.InvariantCulture), card.levelText.Text);
            Assert.Equal($"Name {card.levelInfo.level}", card.titleText.Text);
            Assert.Equal($"Song {card.levelInfo.level}", card.songNameText.Text);
            Assert.Equal($"Artist {card.levelInfo.level}", card.artistNameText.Text);
            Assert.Equal("", card.deathsText.Text);
            Assert.Equal("", card.bestText.Text);
            Assert.False(card.stats!.ActiveSelf);
            Assert.Equal(Color.Clear, card.face.color);
        }
    }

    [Fact]
    public void Each_showing_rewrites_the_card_and_an_open_card_stays_open()
    {
        var m = Build(1);
        m.Unlocks.UnlockLevels();
        // One completed level opens two cards, the second usable at 0.7 s, so both are done after
        // 60 frames.
        m.World.Frames(60);
        Assert.True(m.Cards[0].unlocked);

        m.Screen.SetActive(false);
        // Added while the screen is hidden, so the new time can reach the card only through the
        // next showing.
        ScoreManager.Instance!.records.Add(new LevelRecords { bestTime = 61, deaths = 4 });
        m.Screen.SetActive(true);
        m.World.Frames(1);

        var card = m.Cards[0];
        Assert.Equal("01:01", card.bestText.Text);
        Assert.Equal(card.completedCol, card.outline.color);
        // Only one frame has passed since the screen came back, too short for the timed opening,
        // so the card must have kept its open state.
        Assert.Equal(0f, LockShown(card));
        Assert.True(card.btn.IsInteractable);
        Assert.Equal(1f, LockShown(m.Cards[2]));
    }

    /// <summary>
    /// Fractions are cut, not rounded: 83.7 gives 01:23. But 59.9996 is so near the next second
    /// that it counts as 60 and gives 01:00. 99999 s is 27 h 46 min 39 s, and the hours are
    /// dropped.
    /// </summary>
    [Theory]
    [InlineData(83.7f, "01:23")]
    [InlineData(75f, "01:15")]
    [InlineData(99999f, "46:39")]
    [InlineData(3600f, "00:00")]
    [InlineData(59.9996f, "01:00")]
    [InlineData(0f, "00:00")]
    public void Times_show_minutes_and_seconds_within_the_hour(float seconds, string shown) =>
        Assert.Equal(shown, LevelCardScript.FormatTime(seconds));
}

public class LevelCatalogTests
{
    [Fact]
    public void The_shipped_levels_name_their_songs_title_and_artist()
    {
        var log = new MemoryLogSink();
        var levels = LevelCatalog.Shipped(new Log(log));
        Assert.NotEmpty(levels);
        Assert.Equal(1, levels[0].Number);
        foreach (var l in levels)
        {
            // The song is loaded again on its own, so the catalog's title and artist are compared
            // with the song file itself.
            var song = Song.Load(SongLoader.Resolve(l.SongFile));
            Assert.Equal((song.Title, song.Artist), (l.SongTitle, l.Artist));
            Assert.NotEqual("", l.Title);
        }
        // A song that cannot be read leaves a warning and its file name in place of a title, so an
        // empty log shows that each one loaded.
        Assert.Empty(log.Texts(LogLevel.Warning));
        var cards = LevelCatalog.Cards(levels);
        // Only levels numbered 10 or lower get a card; the catalog itself may hold higher ones.
        Assert.Equal(levels.Where(l => l.Number <= 10).Select(l => l.Number), cards.Select(c => c.level));
        Assert.Equal((levels[0].Title, levels[0].SongTitle, levels[0].Picture), (cards[0].title, cards[0].songName, cards[0].picture));
    }

    [Fact]
    public void Each_shipped_level_is_pictured_from_its_own_surfaces_over_its_whole_length_in_its_theme()
    {
        foreach (var l in LevelCatalog.Shipped())
        {
            var file = LevelFile.Load(l.Path);
            var p = l.Picture;
            Assert.NotNull(p);
            Assert.Equal(file.Title, l.Title);
            // A surface stores its edges and a picture box stores a corner and a size, so the
            // edges are turned into width and height before comparing.
            Assert.Equal(file.Surfaces.Select(s => (s.X0, s.Bottom, s.X1 - s.X0, s.Top - s.Bottom, s.Color)), p.Pieces.Select(x => (x.Box.X, x.Box.Y, x.Box.Width, x.Box.Height, x.Color)));
            // From the first piece to the flag or the last piece, and from just under the lowest top to the highest one.
            Assert.Equal(file.Surfaces.Min(s => s.X0), p.Bounds.X);
            Assert.Equal(Math.Max(file.Finish.X, file.Surfaces.Max(s => s.X1)), p.Bounds.XMax, 2);
            Assert.Equal(file.Surfaces.Min(s => s.Top) - LevelPicture.GroundShown, p.Bounds.Y, 2);
            Assert.Equal(file.Surfaces.Max(s => s.Top), p.Bounds.YMax, 2);
            var theme = LevelTheme.Of(file.Theme);
            Assert.Equal((theme.SkyTop, theme.SkyBottom), (p.SkyTop, p.SkyBottom));
        }
    }

    [Fact]
    public void A_picture_is_drawn_inside_its_rectangle_sky_first_then_each_surface_in_its_colour()
    {
        var level = LevelFile.Parse("level: 1\nsong: s.song\ntheme: dusk\nsurface -10 10 -6 0 white\nsurface 10 20 -6 4 red\nsurface 12 14 4 5 black\nfinish 30 0\n", "t.level", _ => 0.5);
        var picture = LevelPicture.Of(level);
        // Left is the first surface at -10 and right is the flag at 30, beyond the last surface at
        // 20: width 40. The lowest top is 0 and the view is cut 2 below it; the highest top is 5:
        // height 7.
        Assert.Equal(new Rect(-10, -2, 40, 7), picture.Bounds);
        var list = new DrawList();
        var world = new GameWorld().Start(s => { });
        var canvas = Ui.Canvas(world.Engine.Scenes.Active!, "Canvas").GetComponent<Canvas>()!;
        var view = new LevelPictureView { picture = picture };
        var area = new Rect(100, 50, 400, 100);
        var ctx = new UiDrawContext(list, canvas);
        view.DrawUi(ctx, area, 1);
        // The view is drawn in canvas units but the list holds pixels, so the area is converted
        // before the two are compared.
        area = ctx.ToPixels(area);
        var boxes = list.Items.Where(i => i.Kind is DrawKind.Rect or DrawKind.RoundedRect).ToList();
        Assert.All(boxes, b => Assert.True(b.Center.X - b.Size.X / 2 >= area.X - 0.01f && b.Center.X + b.Size.X / 2 <= area.XMax + 0.01f
            && b.Center.Y - b.Size.Y / 2 >= area.Y - 0.01f && b.Center.Y + b.Size.Y / 2 <= area.YMax + 0.01f, $"{b.Center} {b.Size} outside"));
        // The red block fills the picture's second quarter from the ground's cut to its top.
        var red = boxes.Single(b => b.Color.R > 0.8f && b.Color.G < 0.5f);
        // Red runs from x 10 to 20 in a picture from -10 to 30, which is 0.5 to 0.75 of the width:
        // its centre is at 0.625 and it is a quarter wide.
        Assert.Equal(area.X + area.Width * 0.625f, red.Center.X, 1);
        Assert.Equal(area.Width / 4, red.Size.X, 1);
    }

    [Fact]
    public void A_missing_or_bad_song_shows_its_file_name_and_no_artist_with_a_warning()
    {
        var dir = Directory.CreateTempSubdirectory("tintline-catalog-");
        try
        {
            var levels = Directory.CreateDirectory(Path.Combine(dir.FullName, "levels")).FullName;
            var songs = Directory.CreateDirectory(Path.Combine(dir.FullName, "songs")).FullName;
            var shipped = File.ReadAllText(SongLoader.Resolve("first-light.song"));
            var good = Song.Parse(shipped);
            File.WriteAllText(Path.Combine(songs, "good.song"), shipped);
            // The good song without its artist line, which is enough for it to be refused.
            File.WriteAllText(Path.Combine(songs, "bad.song"), string.Join('\n', shipped.Split('\n').Where(l => !l.StartsWith("artist:", StringComparison.Ordinal))));
            // The comment after the title must be cut off along with the spaces before it, leaving
            // just One.
            File.WriteAllText(Path.Combine(levels, "01-one.level"), "# first\nlevel: 1\ntitle: One   # the name\nsong: good.song\nsurface 0 10 -1 0 white\n");
            // No gone.song is written, so this level stands for a missing file; the next has a bad
            // song and no title.
            File.WriteAllText(Path.Combine(levels, "02-two.level"), "level: 2\ntitle: Two\nsong: gone.song\n");
            File.WriteAllText(Path.Combine(levels, "03-three.level"), "level: 3\nsong: bad.song\n");
            // Numbered above 10, so it is expected in the catalog but not among the cards; the
            // text file below must not be read as a level.
            File.WriteAllText(Path.Combine(levels, "11-bonus.level"), "level: 11\nsong: good.song\n");
            File.WriteAllText(Path.Combine(levels, "notes.txt"), "not a level");

            var log = new MemoryLogSink();
            var read = LevelCatalog.Read(levels, songs, new Log(log));

            Assert.Equal([1, 2, 3, 11], read.Select(l => l.Number));
            Assert.Equal(("One", good.Title, good.Artist), (read[0].Title, read[0].SongTitle, read[0].Artist));
            // The fallback title is the song's file name without its extension, and the artist
            // stays empty.
            Assert.Equal(("gone", ""), (read[1].SongTitle, read[1].Artist));
            Assert.Equal(("bad", "", ""), (read[2].SongTitle, read[2].Artist, read[2].Title));
            var warnings = log.Texts(LogLevel.Warning).ToList();
            // One warning for each song that failed, in the order of the levels; the missing level
            // title adds none.
            Assert.Equal(2, warnings.Count);
            Assert.Contains("gone.song", warnings[0]);
            Assert.Contains("bad.song", warnings[1]);
            Assert.Equal([1, 2, 3], LevelCatalog.Cards(read).Select(c => c.level));
        }
        finally { dir.Delete(true); }
    }
}
