/*
 * Tests the character's movement, contacts, colours, deaths and controls against the real physics
 * and scripts. Most tests build a PlayerRig with the surfaces they need, let it settle for some
 * frames, act on the character's methods or schedule input, then step frames and read public
 * state. Steps are sixtieths of a second, so frame counts stand for times: 90 frames are 1.5 s.
 * Exact comparisons of speeds, heights and recorded tracks rely on the simulation giving the same
 * result for the same input. The last classes play a committed track through a whole course and
 * check that each input device leads to the same operations.
 */
using System.Numerics;
using static Tintline.Game.Tests.PlayerRig;
using PlayerColor = Tintline.Game.Player.ControlPersonaje.PlayerColor;

namespace Tintline.Game.Tests;

/// <summary>
/// Velocities are read directly from the body after stepping, and compared with the shared tuning
/// so that a change of tuning does not break the tests' numbers.
/// </summary>
public class MotionTests
{
    static readonly CharacterTuning T = TestCourse.Tuning;

    [Fact]
    public void Held_jump_on_flat_ground_jumps_again_at_each_landing()
    {
        var rig = new PlayerRig(new Vector2(0, 0.5f), surfaces: Floor("Ground", -20, 200));
        // Lets the character drop onto the floor and reach its running speed before anything is
        // measured.
        rig.Frames(20);
        Assert.True(rig.Player.grounded && rig.Player.touching);
        Assert.Equal(T.MovementSpeed, rig.Player.body.Velocity.X, 3);

        rig.Player.ActionDown();
        int takeoffs = 0;
        float lastVy = 0;
        for (int i = 0; i < 150; i++)
        {
            rig.Frames(1);
            float vy = rig.Player.body.Velocity.Y;
            // Counts the rise and not the level: speed must go from under half the jump power to
            // over 0.9 of it between two frames, so a jump lasting many frames counts once.
            if (vy > T.JumpPower * 0.9f && lastVy < T.JumpPower * 0.5f) takeoffs++;
            lastVy = vy;
            Assert.Equal(T.MovementSpeed, rig.Player.body.Velocity.X, 3); // the run goes on in the air
        }
        Assert.True(takeoffs >= 3, $"{takeoffs} jumps in 2.5 s while held");
        Assert.True(rig.Player.jumpPressed); // the jump never clears the request

        // One release in the air halves the vertical speed once; a second release before a contact change does not.
        rig.Until(() => !rig.Player.touching && rig.Player.body.Velocity.Y > 5, what: "a jump");
        // Arms the cut by hand, so the check does not depend on what the earlier jumps left
        // behind.
        rig.Player.usedCancelJump = false;
        float before = rig.Player.body.Velocity.Y;
        rig.Player.ActionUp();
        Assert.Equal(before * 0.5f, rig.Player.body.Velocity.Y, 4);
        rig.Player.ActionDown();
        rig.Player.ActionUp();
        // Still half and not a quarter: the first release used up the cut, and pressing again in
        // the air does not give it back.
        Assert.Equal(before * 0.5f, rig.Player.body.Velocity.Y, 4);
    }

    [Fact]
    public void Held_jump_against_a_wall_climbs_and_the_tie_break_favours_the_wall_jump()
    {
        // Standing on the ground right against a wall: grounded and walled at once.
        var rig = new PlayerRig(new Vector2(3.5f, 0.5f), surfaces: new[] { Floor("Ground", -20, 4), ("Wall", 4f, 30f, -4f, 6f, PlayerColor.White) });
        rig.Frames(20);
        // Both flags must hold here, or the next step would not exercise the choice between the
        // two jumps.
        Assert.True(rig.Player.grounded && rig.Player.walled, "grounded and walled against the wall");

        rig.Player.ActionDown();
        // A single step, since the speed has to be read before later steps and gravity change it.
        rig.Engine.Frame(1.0 / 60); // one physics step with the request
        Assert.Equal(T.VerticalUpForce, rig.Player.body.Velocity.Y, 3);    // not the ground jump's power
        Assert.True(rig.Player.walljumpDelay > 0);

        // The wall's top is at 6, so a height above 6.2 means the climb has cleared it; x beyond
        // 4.5 then puts the character past the wall's face at 4.
        rig.Until(() => rig.Player.Object.Position.Y > 6.2f, 120, "the climb to the top");
        rig.Until(() => rig.Player.grounded && rig.Player.Object.Position.X > 4.5f, 120, "standing on top");
    }

    /// <summary>
    /// A release during the window is remembered instead of applied at once. The test brackets the
    /// moment it takes effect: not after 8 frames, but by 10. The wall is 12 high, which leaves
    /// room above the climb.
    /// </summary>
    [Fact]
    public void Releasing_in_the_wall_jump_window_queues_the_cut()
    {
        var rig = new PlayerRig(new Vector2(3.5f, 0.5f), surfaces: new[] { Floor("Ground", -20, 4), ("Wall", 4f, 30f, -4f, 12f, PlayerColor.White) });
        rig.Frames(20);
        rig.Player.ActionDown();
        rig.Frames(10);
        Assert.True(rig.Player.walljumpDelay > 0);
        rig.Player.ActionUp();
        Assert.True(rig.Player.walljumpDelay > 0); // not yet
        rig.Frames(8);  // 0.133 s: the window is still open
        Assert.True(rig.Player.walljumpDelay > 0);
        rig.Frames(2);  // 0.167 s: the queued cut has closed it
        Assert.Equal(0f, rig.Player.walljumpDelay);
    }

    [Fact]
    public void A_held_climb_keeps_the_wall_one_contact_one_stomp_and_one_jump_sound()
    {
        // A run-up, a jump into an 8-unit wall, held to the top.
        var rig = new PlayerRig(new Vector2(0.5f, 0.5f), surfaces: new[] { Floor("Ground", -20, 4), ("Wall", 4f, 30f, -4f, 8f, PlayerColor.White) });
        rig.Frames(5);
        var p = rig.Player;
        int jumpSounds = 0, contactSounds = 0, stomps = 0, lostWall = 0;
        // Sounds are told apart by clip reference, and counted as they start.
        rig.Engine.Audio.OneShotStarted = (_, clip) =>
        {
            if (clip == p.aClip_Jump) jumpSounds++;
            if (clip == p.aClip_Land) contactSounds++;
        };
        // Not released again in this test, so the jumps that follow come from the held request.
        p.ActionDown();
        int particles = 0;
        bool onWall = false;
        rig.Until(() =>
        {
            // The particle count falls as particles die, so a stomp is recognised by a rise since
            // the last frame.
            if (p.particles_wallStomp.ParticleCount > particles) stomps++;
            particles = p.particles_wallStomp.ParticleCount;
            // Catches a flicker where the wall is still sensed but the contact has gone. onWall is
            // updated after this check, so the frames before the first touch do not count.
            if (onWall && !p.touching && p.walled) lostWall++;
            onWall |= p.touching && p.walled;
            // Half a unit above the wall's top of 8 and no longer walled: the climb is over.
            return p.Object.Position.Y > 8.5f && !p.walled;
        }, 120, "the climb over the top");

        Assert.Equal(0, lostWall);
        Assert.Equal(1, contactSounds);
        Assert.Equal(1, stomps);
        Assert.Equal(2, jumpSounds); // the run-up's jump and the climb's
        rig.Until(() => p.grounded && p.Object.Position.X > 4.5f, 120, "standing on top");
    }

    /// <summary>
    /// Inside the window gravity is switched off. A stop that ended the window without giving
    /// gravity back would leave the character hanging in the air.
    /// </summary>
    [Fact]
    public void Stopping_inside_a_wall_jump_window_restores_gravity()
    {
        var rig = new PlayerRig(new Vector2(3.5f, 0.5f), surfaces: new[] { Floor("Ground", -20, 4), ("Wall", 4f, 30f, -4f, 12f, PlayerColor.White) });
        rig.Frames(20);
        rig.Player.ActionDown();
        rig.Frames(10);
        rig.Player.ActionUp();
        Assert.True(rig.Player.walljumpDelay > 0 && rig.Player.body.GravityScale == 0, "floating in the window");
        rig.Player.StopMoving(); // the flag reached mid-climb
        // Two seconds, enough to fall back to the ground; the position check then proves that
        // gravity really acts again.
        rig.Frames(120);
        Assert.Equal(rig.Player.defaultGravity, rig.Player.body.GravityScale);
        Assert.True(rig.Player.grounded && rig.Player.Object.Position.Y < 0.6f, $"back on the ground, at {rig.Player.Object.Position}");
    }

    [Fact]
    public void Stop_moving_decelerates_to_rest()
    {
        var rig = new PlayerRig(new Vector2(0, 0.5f), surfaces: Floor("Ground", -20, 200));
        rig.Frames(20);
        rig.Player.StopMoving();
        rig.Frames(10);
        // Speed drops by 20 units per second each second, so ten frames take off 3.33. The range
        // allows one frame either way: 3.0 to 3.67, with 0.01 for rounding.
        Assert.InRange(rig.Player.body.Velocity.X, T.MovementSpeed - 20 * 11 / 60f - 0.01f, T.MovementSpeed - 20 * 9 / 60f + 0.01f);
        rig.Frames(40);
        // Exactly zero, so the slowing must stop at rest and not swing past it into a backward
        // speed.
        Assert.Equal(Vector2.Zero, rig.Player.body.Velocity);
        Assert.True(rig.Player.stopMoving);
    }
}

/// <summary>
/// Covers what the character does with contacts: how it lists them, which colours kill, and when a
/// colour change is accepted.
/// </summary>
public class ContactAndColourTests
{
    [Fact]
    public void The_contact_list_keeps_one_entry_per_contact_and_the_first_surface_colour()
    {
        // The floors lie far below the character and no frame is stepped, so the contacts are just
        // the ones the test raises by hand.
        var rig = new PlayerRig(new Vector2(0, 5f), surfaces: new[] { Floor("Red", -20, 0, PlayerColor.Red, top: -10), Floor("Blue", 0, 20, PlayerColor.Blue, top: -10) });
        var p = rig.Player;
        var red = rig.Pieces["Red"];
        var blue = rig.Pieces["Blue"];
        var other = rig.Engine.CreateObject("NoColour");
        p.usedCancelJump = true;

        // An object without a surface colour is not listed, so it neither counts as touching nor
        // changes the other contact state.
        p.InvokeOnCollisionBegin(other);
        Assert.Empty(p.touchingList);
        Assert.False(p.touching);
        Assert.True(p.usedCancelJump); // an empty list does not re-arm the cut

        p.InvokeOnCollisionBegin(red);
        p.InvokeOnCollisionBegin(blue);
        p.InvokeOnCollisionBegin(red);
        // Duplicates are kept on purpose of the count: an object that began two contacts must end
        // two before it is gone.
        Assert.Equal(new[] { red, blue, red }, p.touchingList);
        Assert.Equal(Palette.Red, p.touchingColor); // the first entry's tint
        Assert.False(p.usedCancelJump);

        // Removes the first matching entry, so [red, blue, red] becomes [blue, red].
        p.InvokeOnCollisionEnd(red);
        Assert.Equal(new[] { blue, red }, p.touchingList);
        Assert.Equal(Palette.Red, p.touchingColor); // taken only when a contact begins
        // Ending a contact that was not listed leaves the list alone.
        p.InvokeOnCollisionEnd(other);
        Assert.Equal(2, p.touchingList.Count);
        p.InvokeOnCollisionEnd(blue);
        p.InvokeOnCollisionEnd(red);
        Assert.False(p.touching);
    }

    /// <summary>
    /// In these cases a white surface spares everyone, a black one kills the white and the red
    /// character, and a coloured one kills whoever wears another colour. A value outside the enum
    /// kills nobody.
    /// </summary>
    [Theory]
    [InlineData(PlayerColor.White, PlayerColor.White, false)]
    [InlineData(PlayerColor.White, PlayerColor.Red, false)]
    [InlineData(PlayerColor.Black, PlayerColor.Red, true)]
    [InlineData(PlayerColor.Black, PlayerColor.White, true)]
    [InlineData(PlayerColor.Red, PlayerColor.Red, false)]
    [InlineData(PlayerColor.Red, PlayerColor.Blue, true)]
    [InlineData(PlayerColor.Red, PlayerColor.White, true)]
    [InlineData(PlayerColor.Red, PlayerColor.Black, true)]
    [InlineData(PlayerColor.Blue, PlayerColor.Blue, false)]
    [InlineData(PlayerColor.Yellow, PlayerColor.Blue, true)]
    [InlineData((PlayerColor)7, PlayerColor.Red, false)]
    public void Touching_a_surface_kills_by_the_colour_table(PlayerColor surface, PlayerColor character, bool kills)
    {
        Assert.Equal(kills, ControlPersonaje.Kills(surface, character));
        // The rule is checked twice more through real contact: the god mode run must survive even
        // where the table says kill.
        foreach (var god in new[] { false, true })
        {
            var rig = new PlayerRig(new Vector2(0, 0.5f), surfaces: Floor("Ground", -20, 200, surface));
            rig.Player.godMode = god;
            rig.Player.ColorChange(character);
            rig.Frames(15);
            Assert.Equal(kills && !god, rig.Player.dying);
        }
    }

    /// <summary>
    /// The switch itself does not kill; the character's next update compares the new colour with
    /// the surface it is still touching.
    /// </summary>
    [Fact]
    public void Switching_colour_on_a_coloured_floor_kills_at_the_next_update()
    {
        var rig = new PlayerRig(new Vector2(0, 0.5f), surfaces: Floor("Ground", -20, 200, PlayerColor.Red));
        rig.Player.ColorChange(PlayerColor.Red);
        rig.Frames(15);
        Assert.False(rig.Player.dying);
        rig.Player.ButtonPress_Blue();
        // Blue plays its sound at pitch 0.8, which shows that the press was accepted.
        Assert.Equal(0.8f, rig.Player.aSource.pitch);
        Assert.False(rig.Player.dying);
        rig.Frames(1);
        Assert.True(rig.Player.dying);
    }

    [Fact]
    public void Colour_controls_do_nothing_before_the_intro_or_while_dying()
    {
        var rig = new PlayerRig(new Vector2(0, 0.5f), introEnded: false, surfaces: Floor("Ground", -20, 200));
        rig.Frames(3);
        rig.Player.ButtonPress_Yellow();
        Assert.Equal(PlayerColor.White, rig.Player.currentColor);
        // An accepted colour press can change the pitch, so an untouched 1 shows that the refused
        // one got no further.
        Assert.Equal(1f, rig.Player.aSource.pitch);
        // The intro protects from death as well; the same call works once introEnded is set.
        rig.Player.KillPlayer();
        Assert.False(rig.Player.dying);

        rig.Player.introEnded = true;
        rig.Player.KillPlayer();
        // White must survive the red press, because the character is already dying.
        rig.Player.ButtonPress_Red();
        Assert.Equal(PlayerColor.White, rig.Player.currentColor);
    }

    /// <summary>
    /// The slide's first pass runs inside ColorChange and one more follows per frame. After 40 + 60
    /// frames 101 passes are done, and the next frame writes the final keys, which is why the test
    /// steps a single frame at the end.
    /// </summary>
    [Fact]
    public void The_trail_slide_lasts_101_frames_then_sets_its_final_keys()
    {
        var rig = new PlayerRig(new Vector2(0, 0.5f), surfaces: Floor("Ground", -20, 200));
        rig.Frames(3);
        var p = rig.Player;
        // The tint before the change, which the slide keeps as its trailing colour.
        var prev = p.sprite.Color;
        p.ColorChange(PlayerColor.Red);
        Assert.Equal(Palette.Red, p.sprite.Color);                    // the tint changes at once
        Assert.Equal(0f, p.colorKey[0].Time);                          // first pass ran inside the call
        Assert.Equal(new GradientAlphaKey(1, 0.5f), p.alphaKey[0]);
        Assert.Equal(new GradientAlphaKey(0, 1f), p.alphaKey[1]);
        rig.Frames(40);
        Assert.Equal(0.3f, p.colorKey[0].Time, 4);                     // positions stop moving after about 40 frames
        Assert.Equal(prev, p.colorKey[1].Color);
        rig.Frames(60);                                                // 101 passes done, the final step not yet
        Assert.Equal(prev, p.colorKey[1].Color);
        rig.Frames(1);
        Assert.Equal(new GradientColorKey(Palette.Red, 0), p.colorKey[0]);
        Assert.Equal(new GradientColorKey(Palette.Red, 0.3f), p.colorKey[1]);
        // The final gradient holds the new colour up to 0.3 and has the old one from 0.7 on.
        Assert.Equal(new GradientColorKey(prev, 0.7f), p.colorKey[2]);

        // A second change stops the running slide and starts from the tint the first one set.
        p.ColorChange(PlayerColor.Blue);
        rig.Frames(5);
        p.ColorChange(PlayerColor.Yellow);
        // Blue and not white: the body's tint changes at once, so the interrupted change already
        // counts as the previous colour.
        Assert.Equal(Palette.Blue, p.colorKey[1].Color);
        Assert.False(p.trailCor == null || !p.trailCor.IsRunning);
    }
}

/// <summary>
/// Follows a death from its cause through the fade to the respawn, together with the checkpoint and
/// borderline that decide where and how play goes on.
/// </summary>
public class DeathAndCheckpointTests
{
    /// <summary>
    /// KillPlayer is ignored while already dying, so a wall and the borderline hitting together
    /// cost one death. The fade runs on scaled time and must freeze with it, or a pause during a
    /// death would let the respawn happen behind the menu.
    /// </summary>
    [Fact]
    public void Two_kill_causes_in_one_frame_count_one_death_and_the_fade_holds_at_time_scale_zero()
    {
        var rig = new PlayerRig(new Vector2(0, 0.5f), surfaces: Floor("Ground", -20, 200));
        rig.Frames(10);
        rig.Music.volume = 0.8f;
        rig.Player.KillPlayer();
        rig.Player.KillPlayer();
        rig.Frames(1);
        rig.Player.KillPlayer();
        Assert.Equal(1, ScoreManager.Instance!.levelDeaths);
        Assert.Equal(Vector2.Zero, rig.Player.body.Velocity);
        Assert.Equal(0f, rig.Player.body.GravityScale);

        // A third of the way through the 1.5 s fade. The ranges leave out both ends, so volume and
        // pitch must be moving.
        rig.Frames(30);
        var tint = rig.Player.sprite.Color;
        float volume = rig.Music.volume;
        Assert.InRange(volume, 0.01f, 0.79f);
        Assert.InRange(rig.Music.pitch, 0.01f, 0.99f);
        rig.Engine.Time.TimeScale = 0;
        // One second of frames at time scale zero; without the freeze the fade would be over by
        // now.
        rig.Frames(60);
        Assert.Equal(tint, rig.Player.sprite.Color);
        Assert.Equal(volume, rig.Music.volume);
        Assert.True(rig.Player.dying);
        rig.Engine.Time.TimeScale = 1;
        rig.Until(() => !rig.Player.dying, 120, "the respawn");
    }

    [Fact]
    public void A_death_shows_the_dead_face_a_burst_and_one_flash_and_the_respawn_brings_the_face_back()
    {
        var rig = new PlayerRig(new Vector2(0, 0.5f), surfaces: Floor("Ground", -20, 200));
        rig.Frames(10);
        var p = rig.Player;
        var flash = p.flash!;
        Assert.False(p.face.Dead);
        Assert.All(p.face.dead, o => Assert.False(o.ActiveSelf));

        // Red rather than the starting white, so the burst's colour can be seen to come from the
        // character.
        rig.Player.ColorChange(PlayerColor.Red);
        p.KillPlayer();
        rig.Frames(1);
        Assert.True(p.face.Dead);
        Assert.All(p.face.alive, o => Assert.False(o.ActiveSelf));
        Assert.All(p.face.dead, o => Assert.True(o.ActiveSelf));
        Assert.Equal(Palette.Red, p.particles_death.StartColor);
        Assert.True(p.particles_death.ParticleCount > 0);
        Assert.Equal(1, flash.Count);
        Assert.InRange(flash.Alpha, 0.01f, DeathFlash.PeakAlpha);

        // A third of a second later the flash is gone while the fade still runs, so the strokes
        // have left their ink colour.
        rig.Frames(20); // the flash is short; the strokes pale as the body darkens
        Assert.Equal(0f, flash.Alpha);
        Assert.NotEqual(Palette.Ink, p.face.deadStrokes[0].Color);

        rig.Until(() => !p.dying, 120, "the respawn");
        Assert.False(p.face.Dead);
        Assert.All(p.face.alive, o => Assert.True(o.ActiveSelf));
        Assert.All(p.face.dead, o => Assert.False(o.ActiveSelf));

        p.KillPlayer();
        rig.Frames(1);
        // The count goes up by one per death; a flash that started again on later frames of the
        // same fade would give more.
        Assert.Equal(2, flash.Count); // one flash per death
    }

    /// <summary>
    /// The gap is measured from the last flash that started, not from the last attempt. Starting at
    /// 0, the tries at 0.1 and 0.39 are refused and 0.4 is allowed, though 0.39 was just before it;
    /// 0.5 is refused and 0.81 allowed. A repeated time is refused.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 0, 0.1f, 0.39f, 0.4f, 0.5f, 0.81f }, new[] { true, false, false, true, false, true })]
    [InlineData(new float[] { 5, 5, 5.41f }, new[] { true, false, true })]
    public void Flashes_start_only_well_apart(float[] times, bool[] started)
    {
        var limit = new FlashLimit();
        Assert.Equal(started, times.Select(limit.TryStart).ToArray());
    }

    /// <summary>
    /// Ten seconds of asking on each frame. With starts at least 0.4 s apart, a one-second window
    /// holds three at most, such as 0, 0.4 and 0.8.
    /// </summary>
    [Fact]
    public void Asked_every_frame_the_flash_never_starts_more_than_three_times_in_any_second()
    {
        var limit = new FlashLimit();
        // ToList matters: the limiter keeps state, so running the query a second time would ask it
        // again and give other answers.
        var starts = Enumerable.Range(0, 600).Select(f => f / 60f).Where(limit.TryStart).ToList();
        // Keeps the window check from passing because hardly anything started.
        Assert.True(starts.Count > 10);
        Assert.All(starts, t => Assert.True(starts.Count(u => u >= t && u < t + 1f) <= 3, $"window from {t}"));
    }

    [Fact]
    public void Respawn_restores_the_last_checkpoint_in_order()
    {
        var rig = new PlayerRig(new Vector2(0, 0.5f), surfaces: Floor("Ground", -20, 200));
        rig.Frames(10);
        var cpObj = rig.Engine.CreateObject("Checkpoint");
        cpObj.Position = new Vector2(12, 0.5f);
        // Saved are the place, the colour to force and the song position of 20 s, which the checks
        // below look for again.
        rig.Controller.SaveCheckPoint(cpObj, PlayerColor.Yellow, 20f, 7.5f);
        // Leaves behind what a respawn has to undo: a wrong colour, an open wall-jump window and a
        // held jump.
        rig.Player.ColorChange(PlayerColor.Red);
        rig.Player.walljumpDelay = 0.2f;
        rig.Player.jumpPressed = true;
        rig.Frames(5);

        rig.Player.KillPlayer();
        rig.Frames(90); // the 1.5 s fade and the hand-over at the end of the next frame
        // Still dying after exactly 90 frames, so the hand-over must not come early; two more
        // frames complete it.
        Assert.True(rig.Player.dying);
        rig.Frames(2);
        var p = rig.Player;
        Assert.False(p.dying);
        Assert.InRange(p.Object.Position.X, 12f, 12.3f); // one step of running since
        Assert.Equal(PlayerColor.Yellow, p.currentColor);
        Assert.Equal(Palette.Yellow, p.sprite.Color);
        // The burst has to take its colour before the character gets its new tint, or it would
        // come out yellow.
        var burst = p.particles_burst.StartColor; // the burst takes the grey of the dead character
        Assert.True(MathF.Abs(burst.R - 0.168f) < 1e-4f && MathF.Abs(burst.G - 0.168f) < 1e-4f && MathF.Abs(burst.B - 0.168f) < 1e-4f, $"burst {burst}");
        Assert.False(p.jumpPressed);
        // The cut counts as used, so letting go of a jump button held through the death does not
        // slow the new run.
        Assert.True(p.usedCancelJump);
        Assert.True(p.walljumpDelay <= 0);
        Assert.Equal(p.defaultGravity, p.body.GravityScale);
        Assert.True(p.trail.Enabled);
        Assert.InRange(rig.Music.Time, 20f, 20.2f);   // the song resumes at the checkpoint's position
        Assert.True(rig.Music.IsPlaying);
        // Pitch below 1 shows that the fade-in has begun; 65 frames later, a little over a second,
        // it must have ended on full pitch and the controller's own volume.
        Assert.True(rig.Music.pitch < 1f);            // fading in from a standstill
        rig.Frames(65);
        Assert.Equal(1f, rig.Music.pitch);
        Assert.Equal(rig.Controller.audioVolume, rig.Music.volume);
    }

    /// <summary>
    /// With no checkpoint saved, the respawn falls back to the start position, white and the song's
    /// beginning. Pitch and volume are at their full values right away, unlike after a checkpoint.
    /// </summary>
    [Fact]
    public void A_death_before_any_checkpoint_restarts_at_the_start_in_white_without_a_fade_in()
    {
        var rig = new PlayerRig(new Vector2(0, 0.5f), surfaces: Floor("Ground", -20, 200));
        rig.Music.Play();
        // One second of running and music, so both the position and the song have moved on before
        // the death.
        rig.Frames(60);
        rig.Player.ColorChange(PlayerColor.Blue);
        rig.Player.KillPlayer();
        rig.Until(() => !rig.Player.dying, 200, "the respawn");
        Assert.Equal(0f, rig.Player.Object.Position.X, 1);
        Assert.Equal(PlayerColor.White, rig.Player.currentColor);
        Assert.Equal(1f, rig.Music.pitch);
        Assert.Equal(0.5f, rig.Music.volume);
        Assert.InRange(rig.Music.Time, 0f, 0.05f);
    }

    /// <summary>
    /// At -3 the borderline is close behind the character. Reaching the checkpoint stops its own
    /// motion, slides it up to the checkpoint and then gives it the checkpoint's speed.
    /// </summary>
    [Fact]
    public void Reaching_a_checkpoint_pulls_the_borderline_in_behind_it()
    {
        var rig = new PlayerRig(new Vector2(0, 0.5f), borderlineX: -3f, surfaces: Floor("Ground", -20, 200));
        rig.Frames(5);
        var cp = rig.Engine.CreateObject("CP");
        cp.Position = new Vector2(6, 0.5f);
        var script = cp.Add<CheckpointScript>();
        script.sprite = rig.Player.sprite;
        script.forzarColor = PlayerColor.Red;
        script.audioTime = 3f;
        script.borderlineSpeed = 6f;
        // The script was not given a controller; it found the scene's own when it was added.
        Assert.Same(rig.Controller, script.checkpointController);

        // The borderline itself entering does not reach the checkpoint.
        script.InvokeOnTriggerEnter(rig.Line.Object);
        Assert.False(script.used);

        float start = rig.Line.Object.Position.X;
        script.InvokeOnTriggerEnter(rig.Player.Object);
        Assert.True(script.used);
        // Zero while the slide moves it, so its own speed does not add to the catch-up.
        Assert.Equal(0f, rig.Line.currentSpeed);
        Assert.Equal(start, rig.Line.Object.Position.X); // in view and behind the target: it stays and lerps from there
        // The speed is set when the slide ends, so it marks the end. 17 frames are a quarter of a
        // second and two to spare.
        rig.Until(() => rig.Line.currentSpeed == 6f, 17, "the end of the catch-up within a quarter of a second");
        Assert.True(rig.Line.Object.Position.X >= 5f);

        // Changed so that a second use would be visible: the saved colour would turn blue.
        script.forzarColor = PlayerColor.Blue;
        script.InvokeOnTriggerEnter(rig.Player.Object); // reached once only
        Assert.Equal(PlayerColor.Red, rig.Controller.savedColor);
    }

    /// <summary>
    /// Character and borderline run equally fast, so their gap must stay the same when one long
    /// frame of 0.3 s arrives. If the two handled the long frame differently, the line would gain
    /// on the character without any mistake by the player.
    /// </summary>
    [Fact]
    public void A_hitch_does_not_eat_the_gap_to_a_borderline_running_at_the_character_s_speed()
    {
        var rig = new PlayerRig(new Vector2(0, 0.5f), borderlineX: -6f, surfaces: Floor("Ground", -20, 200));
        rig.Line.currentSpeed = TestCourse.Tuning.MovementSpeed;
        rig.Frames(30);
        float Gap() => rig.Player.Object.Position.X - rig.Line.Object.Position.X;
        float before = Gap();
        rig.Engine.Frame(0.3);
        Assert.Equal(before, Gap(), 2);
        Assert.False(rig.Player.dying);
    }

    /// <summary>
    /// A speed zone reacts to the borderline and ignores the character. The kill is then tried with
    /// one protection at a time, each taken back before the next, so the last call shows that
    /// nothing else was in the way.
    /// </summary>
    [Fact]
    public void The_borderline_kills_only_a_vulnerable_running_character_and_zones_set_its_speed()
    {
        var rig = new PlayerRig(new Vector2(0, 0.5f), surfaces: Floor("Ground", -20, 200));
        rig.Frames(5);
        var zone = rig.Engine.CreateObject("Zone").Add<SpeedController>();
        zone.speed = 9f;
        zone.InvokeOnTriggerEnter(rig.Player.Object);
        Assert.Equal(0f, rig.Line.currentSpeed);
        zone.InvokeOnTriggerEnter(rig.Line.Object);
        Assert.Equal(9f, rig.Line.currentSpeed);

        rig.Player.godMode = true;
        rig.Line.InvokeOnTriggerEnter(rig.Player.Object);
        Assert.False(rig.Player.dying);
        rig.Player.godMode = false;
        rig.Player.stopMoving = true;
        rig.Line.InvokeOnTriggerEnter(rig.Player.Object);
        Assert.False(rig.Player.dying);
        rig.Player.stopMoving = false;
        rig.Line.InvokeOnTriggerEnter(rig.Player.Object);
        Assert.True(rig.Player.dying);
    }
}

/// <summary>
/// Plays the whole course from a stored track, so a change in physics, timing or input handling
/// shows up as a different result.
/// </summary>
public class TestCourseRunTests
{
    [Fact]
    public void The_committed_track_finishes_the_course_with_one_death_and_a_respawn_at_the_checkpoint()
    {
        var track = InputTrack.Load(Path.Combine(AppContext.BaseDirectory, "content", "tracks", "test-course.track"));
        var w = new GameWorld();
        w.Engine.Scenes.Register(TestCourse.SceneName, s => TestCourse.Build(s, track));
        w.Engine.Scenes.Load(0);
        // The scene is loaded over some frames, so the run object is waited for before it is read.
        w.Host.RunUntil(() => w.Engine.FindComponent<CourseRun>() != null, 100);
        var run = w.Engine.FindComponent<CourseRun>()!;
        var player = w.Engine.FindComponent<ControlPersonaje>()!;
        var respawnXs = new List<float>();
        bool wasDying = false;
        Assert.True(w.Host.RunUntil(() =>
        {
            // Sampled on the frame where dying turns off, so it holds the respawn position before
            // the run carries the character away from it.
            if (wasDying && !player.dying) respawnXs.Add(player.Object.Position.X);
            wasDying = player.dying;
            return run.finished;
        }, 60 * 60), "the run did not finish");
        // Compares time and deaths to the printed digit. The limit of 3600 frames is a minute,
        // well over the 15.55 s of the run.
        Assert.Equal("run: finished=yes time=15.55 deaths=1", run.Summary());
        // One entry, so one respawn, near x 56.
        Assert.Equal(new[] { 56f }, respawnXs.Select(x => MathF.Round(x)));
        Assert.DoesNotContain(w.LogLines.Lines, l => l.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData("10 Jump", "line 1: unknown operation \"Jump\"")]
    [InlineData("ten ActionDown", "line 1: \"ten\" is not a frame number")]
    [InlineData("# ok\n5 ActionDown\n3 ActionUp", "line 3: frame 3 comes before frame 5")]
    [InlineData("5", "line 1: expected \"FRAME OPERATION\"")]
    public void A_bad_track_names_its_line(string text, string message)
    {
        var e = Assert.Throws<FormatException>(() => InputTrack.Parse(text, "my.track"));
        Assert.Contains("my.track, " + message, e.Message);
        // Formatting and parsing again must give the same events, and a comment after an operation
        // is not part of it.
        var round = InputTrack.Parse("1 ActionDown\n2 ActionUp # released\n", "t");
        Assert.Equal(round.Events, InputTrack.Parse(round.Format(), "t").Events);
    }
}

/// <summary>
/// Checks keys, pad and on-screen control by the track they record: equal tracks mean the character
/// received the same operations on the same frames.
/// </summary>
public class ControlBindingTests
{
    /// <summary>Jumps from the ground over three seconds: how many, how high the first, and whether a request is left.</summary>
    static (int Takeoffs, float Peak, bool StillPressed, InputTrack Recorded) TapRun(Key? key, InputTrack? replay = null)
    {
        var rig = new PlayerRig(new Vector2(0, 0.5f), surfaces: Floor("Ground", -20, 400));
        var controls = rig.Engine.CreateObject("Controls").Add<PlayerControls>();
        controls.player = rig.Player;
        controls.replay = replay;
        controls.record = new InputTrack();
        // Without a key the input comes from the replay alone. The tap is placed relative to the
        // current frame count, since building the rig may already have used frames.
        if (key is Key k) rig.Engine.Systems.Install<IInputSource>(new ScriptedInput().Tap(rig.Engine.Time.FrameCount + 20, k));
        float ground = 0, peak = 0, lastVy = 0;
        int takeoffs = 0;
        for (int i = 0; i < 200; i++)
        {
            rig.Frames(1);
            var p = rig.Player;
            // The resting height, taken after settling and before the tap, so the peak is measured
            // from the ground.
            if (i == 15) ground = p.Object.Position.Y;
            if (i > 15) peak = Math.Max(peak, p.Object.Position.Y - ground);
            float vy = p.body.Velocity.Y;
            // Counts a take-off when the upward speed passes 5 from under 1 within one frame.
            if (vy > 5 && lastVy < 1) takeoffs++;
            lastVy = vy;
        }
        return (takeoffs, peak, rig.Player.jumpPressed, controls.record);
    }

    [Fact]
    public void A_tap_inside_one_frame_is_one_short_jump_from_every_jump_key_and_from_its_track()
    {
        var space = TapRun(Key.Space);
        // Down and up on one frame, as a recorded run writes it.
        var frames = space.Recorded.Events.Select(e => (e.Frame, e.Op)).ToList();
        Assert.Equal(2, frames.Count);
        // Both on one frame and in this order: an up written ahead of its down would leave the
        // jump held.
        Assert.Equal((frames[0].Frame, ControlOp.ActionDown), frames[0]);
        Assert.Equal((frames[0].Frame, ControlOp.ActionUp), frames[1]);

        var runs = new[]
        {
            ("Space", space), ("W", TapRun(Key.W)), ("Up", TapRun(Key.Up)), ("replay", TapRun(null, space.Recorded)),
            ("PadA", TapRun(Key.PadA)), ("PadRightTrigger", TapRun(Key.PadRightTrigger)),
        };
        foreach (var (name, run) in runs)
        {
            if (name != "replay") Assert.Equal(space.Recorded.Format(), run.Recorded.Format());
            Assert.True(run.Takeoffs == 1, $"{name}: {run.Takeoffs} jumps");
            Assert.False(run.StillPressed, name);
            // Cut by the release: well below a held jump's 2.3 units.
            Assert.InRange(run.Peak, 0.3f, 1.2f);
            // Equal to the last bit, since the same operations on the same frames must give the
            // same motion whatever the device.
            Assert.Equal(space.Peak, run.Peak);
        }
    }

    /// <summary>The character's heights frame by frame along a wall, with the jump held from frame 20 to 140, and what was recorded.</summary>
    static (List<float> Heights, string Recorded) HeldClimb(Key key, Key? alsoHeld = null)
    {
        // The wall reaches up to 30, so the climb is cut off by the release and not by the top.
        var rig = new PlayerRig(new Vector2(0, 0.5f), surfaces: [Floor("Ground", -20, 400), ("Wall", 6, 8, -4, 30, PlayerColor.White)]);
        var controls = rig.Engine.CreateObject("Controls").Add<PlayerControls>();
        controls.player = rig.Player;
        controls.record = new InputTrack();
        long f = rig.Engine.Time.FrameCount;
        var input = new ScriptedInput().Press(f + 20, key).Release(f + 140, key);
        // A second jump button held over the first's release keeps the jump held until it lets go too.
        if (alsoHeld is Key k) input.Press(f + 30, k).Release(f + 150, k);
        rig.Engine.Systems.Install<IInputSource>(input);
        var heights = new List<float>();
        // 200 frames go past both releases, so the heights include what happens after letting go.
        for (int i = 0; i < 200; i++)
        {
            rig.Frames(1);
            heights.Add(rig.Player.Object.Position.Y);
        }
        return (heights, controls.record.Format());
    }

    [Fact]
    public void A_held_pad_jump_climbs_the_wall_exactly_as_a_held_Space()
    {
        var space = HeldClimb(Key.Space);
        // A plain held jump reaches about 2.3 units, so more than 4 needs the wall. Without this
        // check two equal runs that do not climb would pass.
        Assert.True(space.Heights.Max() > 4, "the held jump does not climb");
        foreach (var (key, also) in new (Key, Key?)[] { (Key.PadA, null), (Key.PadRightTrigger, null) })
        {
            var pad = HeldClimb(key, also);
            Assert.Equal(space.Recorded, pad.Recorded);
            Assert.Equal(space.Heights, pad.Heights);
        }
        // The second button takes over before the first lets go at 140, so the jump is held until
        // 150. The same overlap on two keys must record the same track.
        var both = HeldClimb(Key.PadA, Key.PadRightTrigger);
        Assert.Equal(HeldClimb(Key.Space, Key.W).Recorded, both.Recorded);
    }

    [Theory]
    [InlineData(Key.PadX, PlayerColor.Red)]
    [InlineData(Key.PadY, PlayerColor.Blue)]
    [InlineData(Key.PadB, PlayerColor.Yellow)]
    public void The_pad_s_west_north_and_east_buttons_pick_the_colours_of_J_K_L_and_mark_the_pad_in_use(Key button, PlayerColor colour)
    {
        var rig = new PlayerRig(new Vector2(0, 0.5f), surfaces: Floor("Ground", -20, 200));
        var controls = rig.Engine.CreateObject("Controls").Add<PlayerControls>();
        controls.player = rig.Player;
        controls.Object.Add<InputDeviceWatch>();
        controls.record = new InputTrack();
        rig.Engine.Systems.Install<IInputSource>(new ScriptedInput().Tap(rig.Engine.Time.FrameCount + 2, button));
        // Keyboard is the answer before any input, so the pad seen below comes from the tap.
        Assert.Equal(InputDevice.Keyboard, InputDeviceWatch.Last(rig.Engine));
        rig.Frames(4);
        Assert.Equal(colour, rig.Player.currentColor);
        Assert.Equal(InputDevice.Pad, InputDeviceWatch.Last(rig.Engine));
        // Single also proves that the press recorded nothing else, such as a jump.
        Assert.Equal($"ButtonPress_{colour}", Assert.Single(controls.record.Events).Op.ToString());
    }

    /// <summary>
    /// W is down from frame 2 to 4, the pointer rests on the jump control from 6 to 9 and K follows
    /// at 11. The frame steps stop inside and after each of these, so a press that is missed or not
    /// released shows at once.
    /// </summary>
    [Fact]
    public void Keys_and_the_on_screen_jump_control_press_and_release_the_jump()
    {
        var rig = new PlayerRig(new Vector2(0, 0.5f), surfaces: Floor("Ground", -20, 200));
        var controls = rig.Engine.CreateObject("Controls").Add<PlayerControls>();
        controls.player = rig.Player;
        TouchControl.BuildControls(rig.Engine.Scenes.Active!, controls);
        controls.record = new InputTrack();
        // The window is 1280×720: the 1920×1080 layout is scaled by 2/3, the jump control sits at (160, 160).
        long f = rig.Engine.Time.FrameCount;
        rig.Engine.Systems.Install<IInputSource>(new ScriptedInput()
            .Press(f + 2, Key.W).Release(f + 4, Key.W)
            .Pointer(f + 6, new Vector2(107, 107), true).Pointer(f + 9, new Vector2(107, 107), false)
            .Press(f + 11, Key.K));
        rig.Frames(3);
        Assert.True(rig.Player.jumpPressed);
        rig.Frames(2);
        Assert.False(rig.Player.jumpPressed);
        rig.Frames(2);
        Assert.True(rig.Player.jumpPressed);
        rig.Frames(3);
        Assert.False(rig.Player.jumpPressed);
        rig.Frames(2);
        Assert.Equal(PlayerColor.Blue, rig.Player.currentColor);
        // Key and pointer end in the same two operations, and a colour key adds a single one
        // because it has no release.
        Assert.Equal(new[] { ControlOp.ActionDown, ControlOp.ActionUp, ControlOp.ActionDown, ControlOp.ActionUp, ControlOp.ButtonPress_Blue },
            controls.record.Events.Select(e => e.Op));
    }
}
