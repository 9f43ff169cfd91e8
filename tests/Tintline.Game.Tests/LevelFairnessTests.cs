namespace Tintline.Game.Tests;

public class LevelFairnessTests
{
    // Blue from x 20, a white strip, red from 20 + 2 + STRIP: the red press must fall while the character is on
    // the strip, the blue one anywhere on the white run-up.
    static string Strips(float strip, string extra = "") => $"""
        level: 3
        song: first-light.song
        surface -60 20 -6 0 white
        surface 20 40 -6 0 blue
        surface 40 {40 + strip} -6 0 white
        surface {40 + strip} 60 -6 0 red
        surface 60 200 -6 0 white
        finish 100 0
        {extra}
        """;

    static LevelFile Level(string text, string file = "fixture.level") => LevelFile.Parse(text, file, _ => 0.5);

    /// <summary>A track that presses each colour this many frames before the death it prevents.</summary>
    static InputTrack Presses(LevelFile level, params int[] before)
    {
        var track = new InputTrack();
        foreach (int b in before)
        {
            var death = LevelCheck.Run(level, track, stopAtFirstDeath: true, maxSeconds: 30);
            Assert.NotNull(death.FirstDeathColour);
            track.Add(death.FirstDeathFrame - b, death.FirstDeathColour!.Value);
        }
        return track;
    }

    [Fact]
    public void Played_by_place_with_no_slip_a_shipped_track_gives_the_same_run_as_its_frames()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "content", "levels", "02-night-current.level");
        var level = LevelFile.Load(path);
        var track = InputTrack.Load(LevelFile.TrackPathOf(path));
        var learning = new LearningDriver(track);
        var byFrames = LevelProbe.Run(level, learning, new ProbeLimits(StopAtFirstDeath: false));
        var driver = new TimedDriver(learning.Timing());
        var byPlace = LevelProbe.Run(level, driver, new ProbeLimits(StopAtFirstDeath: false), song: null, scenery: false);

        Assert.True(byFrames.Finished);
        Assert.Equal((byFrames.Time, byFrames.Deaths, byFrames.Frames), (byPlace.Time, byPlace.Deaths, byPlace.Frames));
        Assert.Equal(track.Events, driver.Fired.Events);
        // The same run the fixed frames of --verify give.
        Assert.Equal(LevelCheck.Run(level, track).Summary, new LevelRunResult(true, byPlace.Time, 0, 0, -1, 0).Summary);
    }

    [Fact]
    public void A_fair_level_passes_and_its_windows_are_the_frames_the_character_spends_on_the_strip()
    {
        var level = Level(Strips(3));
        var track = Presses(level, 20, 8);
        var result = LevelFairness.Check(level, track, "fixture.track", WindowScan.Full);

        Assert.Empty(result.Problems);
        Assert.Equal("run: finished=yes time=", result.Clean.Summary[..23]);
        var red = result.Windows.Single(w => w.Input.Op == ControlOp.ButtonPress_Red);
        // 3 units of strip at 8 units a second, less the character's 0.9 and the contacts' slack: 16 to 22 frames.
        Assert.InRange(red.Width, 16, 22);
        Assert.InRange(red.Late, 6, 9);
        // Flat ground: the red deck is in view for seconds before it is reached.
        Assert.True(red.Warning >= 60, $"warning {red.Warning}");
        Assert.Equal("the red surface on line 6", red.Needs);
        // The blue press may come as early as the check tries; late, the blue deck kills it 20 frames on.
        var blue = result.Windows.Single(w => w.Input.Op == ControlOp.ButtonPress_Blue);
        Assert.Equal(LevelFairness.MaxShift, blue.Early);
        Assert.InRange(blue.Late, 18, 20);
    }

    [Fact]
    public void Slipping_players_fare_as_the_window_says_and_the_same_seed_gives_the_same_figures()
    {
        var level = Level(Strips(2));
        var result = LevelFairness.Check(level, Presses(level, 20, 6), "fixture.track", WindowScan.Full);
        var red = result.Windows.Single(w => w.Input.Op == ControlOp.ButtonPress_Red);
        Assert.InRange(red.Margin, 4, 6);
        var good = DifficultyReport.Slips(level, result.Timing!, DifficultyReport.GoodSigma, 100, result.Song);
        var casual = DifficultyReport.Slips(level, result.Timing!, DifficultyReport.CasualSigma, 100, result.Song);

        // About ±5 frames of room: a 2-frame slip almost never leaves it, a 4-frame one about one time in six
        // (and the respawn after it is played again, so a death costs no more than a death).
        Assert.True(good.DeathlessShare >= 0.95, $"good {good}");
        Assert.InRange(casual.DeathlessShare, 0.65, 0.95);
        Assert.True(casual.MeanDeaths > good.MeanDeaths);
        Assert.Equal(0, casual.Trapped);
        Assert.Equal(casual, DifficultyReport.Slips(level, result.Timing!, DifficultyReport.CasualSigma, 100, result.Song));
    }

    [Theory]
    [InlineData(2, 12, 5)]
    [InlineData(12, 2, -5)]
    [InlineData(7, 8, 0)]
    // A side with no known end gives the other half the tried reach, and once it has it nothing moves.
    [InlineData(9, 30, 6)]
    [InlineData(15, 30, 0)]
    [InlineData(30, 4, -11)]
    [InlineData(30, 30, 0)]
    public void Re_timing_moves_an_input_to_the_middle_of_what_is_known_of_its_window(int early, int late, int shift)
    {
        var w = new InputWindow(new TimedInput(0, 200, ControlOp.ButtonPress_Red, 10, 0, -1, 0), 1, early, late, null, null);
        Assert.Equal(shift, LevelFairness.CentringShift(w));
    }

    [Theory]
    // A checkpoint that respawns white on the red deck: every respawn dies at once.
    [InlineData("checkpoint 50 0 white", "fixture.level, line 9: the checkpoint at x 50 gives white but stands on a red surface (line 6)")]
    // A strip barely wider than the character: the red press has a frame or four.
    [InlineData("", "fixture.track, line 3 (frame")]
    public void A_checkpoint_colour_that_kills_and_a_narrow_window_are_refused_with_the_file_and_line(string extra, string problem)
    {
        var level = Level(Strips(extra.Length > 0 ? 3 : 1.1f, extra));
        var file = InputTrack.Parse(Presses(level, 60, extra.Length > 0 ? 8 : 2).Format(), "fixture.track");
        var result = LevelFairness.Check(level, file, "fixture.track");
        var found = Assert.Single(result.Problems, p => p.StartsWith(problem, StringComparison.Ordinal));
        if (extra.Length == 0) Assert.Matches(@"red\): a window of [1-5] frames", found);
    }

    [Fact]
    public void A_colour_needed_at_the_bottom_of_a_deep_drop_is_refused_as_a_blind_input()
    {
        // Off the edge at x 20 and 22 units down onto red: the deck comes into view only during the fall.
        var level = Level("""
            level: 3
            song: first-light.song
            surface -60 20 -6 0 white
            surface 20 200 -28 -22 red
            finish 100 -22
            """);
        var track = InputTrack.Parse(Presses(level, 4).Format(), "drop.track");
        var result = LevelFairness.Check(level, track, "drop.track");
        var problem = Assert.Single(result.Problems);
        Assert.StartsWith("drop.track, line 2 (frame ", problem);
        Assert.Contains("red): ", problem);
        Assert.Contains("of warning: the red surface on line 4 is on screen only that long", problem);
        var red = Assert.Single(result.Windows);
        Assert.InRange(red.Warning!.Value, 0, LevelFairness.MinWarning - 1);
    }

    [Theory]
    [InlineData(55, true)]
    // The deck just after the checkpoint: no time to take the colour again.
    [InlineData(46, false)]
    public void A_respawn_takes_again_the_colour_the_run_wore_there_unless_the_deck_comes_too_soon(float deck, bool through)
    {
        // Blue is pressed before the first blue deck and kept; the checkpoint between the decks gives white.
        var level = Level($"""
            level: 3
            song: first-light.song
            surface -60 20 -6 0 white
            surface 20 40 -6 0 blue
            surface 40 {deck} -6 0 white
            surface {deck} {deck + 10} -6 0 blue
            surface {deck + 10} 200 -6 0 white
            checkpoint 45 0 white
            finish 100 0
            """);
        var problems = LevelFairness.Check(level, Presses(level, 60), "t.track", WindowScan.None).Problems;
        if (through) Assert.Empty(problems);
        else Assert.StartsWith("fixture.level, line 8: a respawn at the checkpoint at x 45 does not get through with its track's inputs (dies on the blue surface on line 6", Assert.Single(problems));
    }
}
