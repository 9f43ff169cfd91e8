/*
 * Plays short inline levels one frame at a time and checks where the view stands relative to the
 * character: still through jumps, early on a lower deck, and with a margin through a climb, a
 * fall, a death and a respawn. CameraRun loads the level with its scripted inputs, then moves the
 * world, the frame count and the surface sightings on together. The tests step it and read P,
 * Center and Room after each step. The loops that wait for an event also check a frame limit, so a
 * run that never gets there fails instead of hanging.
 */
using System.Numerics;
using PlayerColor = Tintline.Game.Player.ControlPersonaje.PlayerColor;

namespace Tintline.Game.Tests;

/// <summary>A small level played from its first frame with a few operations, frame by frame.</summary>
internal sealed class CameraRun
{
    public readonly GameWorld W = new();
    public readonly ControlPersonaje Player;
    public readonly LevelCamera Follow;
    public readonly Camera View;
    public readonly SurfaceSightings Sightings;
    /// <summary>Frames run from the level's first frame, as a track counts them.</summary>
    public int Frame = 1;

    public CameraRun(string text, params (long Frame, ControlOp Op)[] ops)
    {
        var level = LevelFile.Parse(text, "camera.level", _ => 0.5);
        var track = new InputTrack();
        foreach (var (f, op) in ops) track.Add(f, op);
        W.Engine.Scenes.Register("Menu", _ => { });
        W.Engine.Scenes.Set(level.Number, LevelScene.SceneName(level.Number), s => LevelScene.Build(s, level, new LevelRunOptions(track)));
        W.Engine.Scenes.Load(level.Number);
        // The flag's presence is the sign that the scene is built; the lookups below would find
        // nothing before that.
        Assert.True(W.Host.RunUntil(() => W.Engine.FindComponent<FinalFlag>() != null, 600));
        Player = W.Engine.FindComponent<ControlPersonaje>(includeInactive: true)!;
        Follow = W.Engine.FindComponent<LevelCamera>()!;
        View = Follow.view;
        Sightings = new SurfaceSightings(W.Engine, Player);
    }

    public Vector2 P => Player.Object.Position;
    /// <summary>How far the character's box is from the top or bottom of the 16:9 view, whichever is nearer.</summary>
    public float Room => Math.Min(Center.Y + View.OrthographicSize - (P.Y + 0.45f), P.Y - 0.45f - (Center.Y - View.OrthographicSize));
    public Vector2 Center => View.Center;

    /// <summary>
    /// Goes through here rather than W.Frames, so that Frame stays in step with the world; the
    /// sightings are taken last and see the finished frame.
    /// </summary>
    public void Step()
    {
        W.Frames(1);
        Frame++;
        Sightings.Observe();
    }

    public void RunTo(int frame)
    {
        while (Frame < frame) Step();
    }
}

public class LevelCameraTests
{
    /// <summary>
    /// The blank last line gives the text its closing newline; without it the first line appended
    /// would run on from the song's name.
    /// </summary>
    const string Head = """
        level: 3
        song: first-light.song

        """;

    [Fact]
    public void Jumps_on_flat_ground_and_over_a_pit_leave_the_height_of_the_view_and_x_rides_on_the_character()
    {
        var run = new CameraRun(Head + """
            surface -60 30 -6 0 white
            surface 30 32 -9 -6 black
            surface 32 200 -6 0 white
            finish 150 0
            """,
            (240, ControlOp.ActionDown), (244, ControlOp.ActionUp), // a hop
            (280, ControlOp.ActionDown), (302, ControlOp.ActionUp), // a full jump
            (358, ControlOp.ActionDown), (380, ControlOp.ActionUp)); // over the pit
        run.RunTo(230); // settled after the intro
        // The extremes start from the settled position, so movement during the intro does not
        // count.
        float low = run.Center.Y, high = low, lowest = run.P.Y, highest = lowest;
        while (run.Frame < 520)
        {
            run.Step();
            low = Math.Min(low, run.Center.Y);
            high = Math.Max(high, run.Center.Y);
            lowest = Math.Min(lowest, run.P.Y);
            highest = Math.Max(highest, run.P.Y);
            Assert.Equal(LevelScene.CameraOffset.X, run.Center.X - run.P.X, 1e-4f);
        }
        Assert.False(run.Player.dying);
        Assert.True(run.P.X > 40, "the run passed the pit");
        // Without a real jump, the still view checked next would prove nothing.
        Assert.InRange(highest - lowest, 2, 4); // the character jumped
        Assert.InRange(high - low, 0, 0.01f);
        Assert.Equal(run.P.Y + LevelCamera.Above, run.Center.Y, 0.01f);
    }

    [Theory]
    [InlineData(3f, "yellow")]
    [InlineData(5f, "red")]
    [InlineData(7f, "blue")]
    public void A_lower_deck_ahead_is_on_screen_well_before_the_landing(float depth, string colour)
    {
        // A surface line reads left, right, bottom, top, colour: depth 3 gives a deck from -9 up
        // to -3, three units below the run-up.
        var run = new CameraRun(Head + $"""
            surface -60 40 -6 0 white
            surface 40 200 {-depth - 6} {-depth} {colour}
            finish 150 {-depth}
            """);
        // All is true for an empty list, so the loop also runs on while the character is in the
        // air; only touching a surface that is not white ends it.
        while (run.Player.touchingList.All(o => o.GetComponent<FloorSetColor>()!.color == PlayerColor.White))
        {
            Assert.True(run.Frame < 700, "the character reached the deck");
            run.Step();
            // Room equals half the view's height, less 0.45, less the distance in height between
            // the view's centre and the character, so it turns negative once the box crosses an
            // edge.
            Assert.True(run.Room >= 1, $"frame {run.Frame}: the character is {run.Room:0.00} from the edge of the view");
        }
        var landing = run.Sightings.Touched.Last();
        Assert.Equal(-depth, landing.Max.Y);
        Assert.True(landing.Warning >= 45, run.Sightings.Worst());
    }

    [Fact]
    public void The_character_stays_inside_the_view_through_a_climb_and_a_fall_into_a_pit()
    {
        var run = new CameraRun(Head + """
            surface -60 30 -6 0 white
            surface 30 50 -6 6 white
            surface 50 70 -54 -50 black
            surface 70 200 -6 0 white
            finish 150 0
            """, (300, ControlOp.ActionDown), (420, ControlOp.ActionUp));
        float climbed = 0, fell = 0;
        while (!run.Player.dying)
        {
            Assert.True(run.Frame < 900, "the character fell into the pit");
            run.Step();
            Assert.True(run.Room >= 1, $"frame {run.Frame}: the character at {run.P} is {run.Room:0.00} from the edge of the view");
            // The wall's face is at x 30 and its top at 6; stopping at 30.5 leaves out whatever
            // the view does after the landing on top.
            if (run.P.X < 30.5f) climbed = Math.Max(climbed, run.Center.Y);
            fell = Math.Min(fell, run.Center.Y);
        }
        Assert.True(climbed > 3, "the view went up with the climb before the landing on top");
        Assert.True(fell < -40, "the view went down with the fall");
    }

    [Fact]
    public void A_death_shakes_the_view_as_it_eases_and_the_respawn_at_the_checkpoint_puts_the_view_there_at_once()
    {
        // Off the edge onto red in white: a death far below the checkpoint.
        var run = new CameraRun(Head + """
            surface -60 40 -6 0 white
            checkpoint 20 0 white
            surface 40 200 -16 -8 red
            finish 150 -8
            """);
        while (!run.Player.dying)
        {
            Assert.True(run.Frame < 700, "the character died on red");
            run.Step();
        }
        float startHeight = run.Follow.Height, shaken = 0;
        for (int i = 0; i < 24; i++)
        {
            run.Step();
            // Height is where the follow alone would put the view and Center is where it really
            // is, so the difference is the shake by itself.
            float offset = Math.Abs(run.Center.Y - run.Follow.Height);
            Assert.True(offset <= 0.21f, $"the shake moves the view {offset:0.00} from where it follows"); // the clip's largest offset is 0.2
            shaken = Math.Max(shaken, offset);
        }
        Assert.True(shaken > 0.1f, "the view shook");
        Assert.True(Math.Abs(run.Follow.Height - startHeight) > 0.5f, "the view went on easing during the shake");
        Assert.Equal(run.Follow.Height, run.Center.Y, 1e-4f); // back at rest on the follow

        // x 30 lies between the checkpoint at 20 and the edge at 40 where the fall began, so
        // crossing back under it means the respawn has happened.
        while (run.P.X > 30)
        {
            Assert.True(run.Frame < 900, "the character came back at the checkpoint");
            run.Step();
        }
        // Read on the first frame that shows the respawn, so a view still travelling up from the
        // death would already fail here.
        float back = run.Center.Y;
        Assert.Equal(run.P.Y + LevelCamera.Above, back, 0.1f);
        for (int i = 0; i < 30; i++)
        {
            run.Step();
            Assert.Equal(back, run.Center.Y, 0.1f); // no pan from where it died
        }
    }
}
