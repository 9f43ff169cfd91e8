/*
 * Checks the assists of the game: forgiving jumps, forgiving colours and a slower speed, along
 * with what an assisted run may count towards. The jump, colour and death tests place a player on
 * a floor in a PlayerRig and step it frame by frame. The clock test runs a level in a LevelRig,
 * and the last test plays a complete level from a recorded input track, once plain and once
 * assisted. Cases come in pairs, so the assist is shown to be what changes the outcome.
 */
using System.Numerics;
using static Tintline.Game.Tests.PlayerRig;
using PlayerColor = Tintline.Game.Player.ControlPersonaje.PlayerColor;

namespace Tintline.Game.Tests;

public class AssistTests
{
    static readonly CharacterTuning T = TestCourse.Tuning;

    /// <summary>
    /// Half the jump power as a threshold tells a real jump from small movements up, and still
    /// holds a few frames after the press, when gravity has slowed the player.
    /// </summary>
    static bool Rising(PlayerRig rig) => rig.Player.body.Velocity.Y > T.JumpPower * 0.5f;

    [Theory]
    [InlineData(false, 3, false)]
    [InlineData(true, 3, true)]
    [InlineData(true, 12, false)]
    public void A_jump_just_after_the_edge_is_taken_only_with_forgiving_jumps(bool assist, int late, bool jumps)
    {
        // The floor ends at x = 6, so the player runs off it without a jump.
        var rig = new PlayerRig(new Vector2(0, 0.5f), surfaces: Floor("Ground", -20, 6));
        rig.Player.forgivingJumps = assist;
        // Waiting until both flags are off fixes the moment of leaving, and the late frames are
        // counted from there. With the assist a press 3 frames later still jumps, and one 12
        // frames later does not.
        rig.Until(() => !rig.Player.touching && !rig.Player.grounded, what: "leaving the edge");
        rig.Frames(late);
        rig.Player.ActionDown();
        rig.Frames(3);
        Assert.Equal(jumps, Rising(rig));
    }

    [Theory]
    [InlineData(false, 3, false)]
    [InlineData(true, 3, true)]
    [InlineData(true, 15, false)]
    public void A_tap_just_before_landing_hops_on_landing_only_with_forgiving_jumps(bool assist, int early, bool hops)
    {
        // Counts the frames of the fall with a player that presses nothing. The rig below starts
        // the same way, so it lands on the same frame and the tap can be timed backwards from it.
        int Landing()
        {
            var probe = new PlayerRig(new Vector2(0, 8f), surfaces: Floor("Ground", -20, 200));
            int frames = 0;
            while (!(probe.Player.touching && probe.Player.grounded)) { probe.Frames(1); frames++; }
            return frames;
        }
        int land = Landing();
        // The fall has to be longer than the largest early value, 15, or the frame count below
        // would go to zero or less. The number is shown if this fails.
        Assert.True(land > 30, $"{land}");
        var rig = new PlayerRig(new Vector2(0, 8f), surfaces: Floor("Ground", -20, 200));
        rig.Player.forgivingJumps = assist;
        // If the fall took 60 frames and early is 3, this stops at frame 57 with the player still
        // in the air.
        rig.Frames(land - early);
        Assert.False(rig.Player.touching);
        // Press and release come without a frame between them, so the button is no longer held at
        // the landing. A hop can then come only from the remembered tap.
        rig.Player.ActionDown();
        rig.Player.ActionUp();
        bool rose = false;
        // The frames up to the landing and ten more are watched one by one, because a short hop
        // could be over by the end. Once seen, it stays recorded in rose.
        for (int i = 0; i < early + 10; i++)
        {
            rig.Frames(1);
            rose |= rig.Player.body.Velocity.Y > 1f;
        }
        Assert.Equal(hops, rose);
    }

    [Theory]
    [InlineData(PlayerColor.Red, false)]
    [InlineData(PlayerColor.Blue, false)]
    [InlineData(PlayerColor.Black, true)]
    public void Forgiving_colours_spare_a_wrong_colour_but_not_black(PlayerColor surface, bool kills)
    {
        var rig = new PlayerRig(new Vector2(0, 0.5f), surfaces: Floor("Ground", -20, 200, surface));
        rig.Player.forgivingColours = true;
        // The player is yellow and none of the surfaces is, so each case is a wrong colour and
        // black alone must still kill.
        rig.Player.ColorChange(PlayerColor.Yellow);
        rig.Frames(15);
        Assert.Equal(kills, rig.Player.dying);
    }

    [Fact]
    public void A_slowed_game_keeps_its_song_speed_through_a_death_and_a_pause()
    {
        var rig = new PlayerRig(new Vector2(0, 0.5f), surfaces: Floor("Ground", -20, 200));
        Assists.SetSpeedPercent(rig.Engine, 80);
        // The rig's song is set to the slowed pitch by hand, in line with the 80 percent chosen
        // above.
        rig.Music.pitch = 0.8f;
        rig.Player.KillPlayer();
        rig.Until(() => !rig.Player.dying, what: "the respawn");
        rig.Frames(120); // past the song's fade in
        // The comparison is exact: after the death, the respawn and the fade the pitch must be
        // back at 0.8 and not at 1.
        Assert.Equal(0.8f, rig.Music.pitch);
    }

    [Fact]
    public void The_level_clock_and_the_song_run_at_the_chosen_speed_and_the_next_scene_at_full()
    {
        // The chosen speed is kept in these settings. The level below is built from the same
        // object and therefore starts at the 70 percent set through the first world.
        var settings = new MemorySettings();
        var probe = new GameWorld(settings);
        Assists.SetSpeedPercent(probe.Engine, 70);
        Assists.SetSpeedPercent(probe.Engine, 55); // not offered: full speed
        // A speed that is not offered does not leave the 70 in place but resets to 100, which is
        // why 70 is set again afterwards.
        Assert.Equal(100, Assists.SpeedPercent(probe.Engine));
        Assists.SetSpeedPercent(probe.Engine, 70);

        var rig = new LevelRig(settings: settings);
        var music = rig.Intro.musicSource;
        rig.RunTo(4); // the song plays
        Assert.Equal(0.7f, rig.W.Engine.Time.TimeScale);
        Assert.Equal(0.7f, music.pitch);
        // The song, level and unscaled clocks are read at the same moment, so their differences
        // after the 120 frames can be compared. At 60 frames a second that is 2 real seconds and
        // 1.4 on the other two.
        double song = music.TimeAsDouble, level = rig.Elapsed, real = rig.W.Engine.Time.UnscaledTimeAsDouble;
        rig.W.Frames(120);
        Assert.Equal(0.7 * (rig.W.Engine.Time.UnscaledTimeAsDouble - real), rig.Elapsed - level, 3);
        Assert.Equal(rig.Elapsed - level, music.TimeAsDouble - song, 3);
        Assert.True(rig.W.Engine.FindComponent<LevelHud>()!.assistMark!.ActiveSelf);

        var pause = rig.W.Engine.FindComponent<PauseScript>()!;
        pause.PauseButton();
        Assert.Equal(0f, rig.W.Engine.Time.TimeScale);
        pause.PauseButton();
        // Leaving the pause must restore the chosen 0.7 instead of full speed.
        Assert.Equal(0.7f, rig.W.Engine.Time.TimeScale);
        // Resume without a pause before it must leave the speed alone.
        pause.Resume(); // a stray one
        Assert.Equal(0.7f, rig.W.Engine.Time.TimeScale);

        rig.W.Engine.Scenes.Load(0);
        rig.W.Frames(5);
        // The slower speed belongs to the level: the scene loaded after it runs at 1 although the
        // setting is still 70.
        Assert.Equal(1f, rig.W.Engine.Time.TimeScale);
    }

    [Fact]
    public void An_assisted_run_opens_the_next_level_and_keeps_reports_and_grants_nothing()
    {
        var path = Path.Combine(LevelFile.ContentFolder, "01-first-steps.level");
        var level = LevelFile.Load(path);
        // The track replays recorded input, so both runs get the same presses and differ only in
        // the assist.
        var track = InputTrack.Load(LevelFile.TrackPathOf(path));
        GameWorld Play(bool assisted)
        {
            var w = new GameWorld();
            Assists.SetForgivingColours(w.Engine, assisted);
            w.Engine.Scenes.Register("Menu", _ => { });
            w.Engine.Scenes.Set(level.Number, LevelScene.SceneName(level.Number), s => LevelScene.Build(s, level, new LevelRunOptions(track)));
            w.Engine.Scenes.Load(level.Number);
            // The pattern also covers the frames in which no flag exists yet, since null does not
            // match it. The limit is 12000 frames, 200 seconds at 60 a second.
            Assert.True(w.Host.RunUntil(() => w.Engine.FindComponent<FinalFlag>() is { recorded: true }, 60 * 200));
            Assert.Equal(assisted, w.Engine.FindComponent<LevelHud>()!.assistMark!.ActiveSelf);
            w.Frames(5);
            // The manager is added and asked directly, so achievements are checked in the plain
            // and the assisted run alike.
            w.Engine.FindComponent<ScoreManager>()!.Object.Add<AchievementManager>().CheckAchievements();
            return w;
        }
        var plain = Play(false);
        // The plain run shows that this track does earn a report, an unlock and a record; without
        // it the empty lists below would prove nothing. These checks come before the second run
        // because Instance is static and then belongs to the newer world.
        Assert.Single(plain.Services.Reports);
        Assert.Contains("chromatic_graduate", plain.Services.Unlocks);
        Assert.True(ScoreManager.Instance!.records[0].HasTime);

        var helped = Play(true);
        // The time is still measured and the level still counts as completed, so the next one
        // opens. What stays empty is the record, the new best mark, the reports and the unlocks.
        Assert.Equal(79.97f, ScoreManager.Instance!.levelTime, 2);
        Assert.Equal(1, SaveManager.Instance!.state.completedLevels);
        Assert.DoesNotContain(ScoreManager.Instance.records, r => r.HasTime);
        Assert.False(helped.Engine.FindComponent<FinalFlag>()!.newBest);
        Assert.Empty(helped.Services.Reports);
        Assert.Empty(helped.Services.Unlocks);
    }
}
