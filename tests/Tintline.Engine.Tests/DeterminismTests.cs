/*
 * Plays one scripted scene twice and compares text dumps of the final state. Run installs the
 * input script, starts the world, plays 300 frames and prints each object, the clock and the
 * input. Driven moves through physics steps, frame updates, a sequence and a delayed call, so a
 * timing difference in one of them can show.
 */
using System.Collections;
using System.Numerics;
using System.Text;

namespace Tintline.Engine.Tests;

public class DeterminismTests
{
    /// <summary>Moves with the arrow keys, hops on space in a sequence, spawns a marker with a delayed call.</summary>
    sealed class Driven : Component
    {
        /// <summary>
        /// Shared between Hop, which sets it, and the physics step, which integrates it.
        /// </summary>
        float vy;
        protected override void OnPhysicsStep()
        {
            var p = Object.LocalPosition;
            float vx = (Input.IsDown(Key.Right) ? 3f : 0f) - (Input.IsDown(Key.Left) ? 3f : 0f);
            vy -= 9.8f * Time.DeltaTime;
            p += new Vector2(vx, vy) * Time.DeltaTime;
            // Landing clears the speed too, or gravity would keep adding up while on the ground.
            if (p.Y < 0) { p.Y = 0; vy = 0; }
            Object.LocalPosition = p;
        }
        protected override void OnFrame()
        {
            if (Input.WentDown(Key.Space)) StartSequence(Hop());
        }
        IEnumerator Hop()
        {
            vy = 5f;
            yield return Wait.Seconds(0.25);
            Object.LocalScale = new Vector2(1.2f, 0.8f);
            CallLater(nameof(Mark), 0.1f);
        }
        void Mark() => Engine.CreateObject($"Mark{Time.FrameCount}").LocalPosition = Object.Position;
    }

    static string Run()
    {
        var w = new TestWorld(s => s.CreateObject("Hero").Add<Driven>());
        w.Engine.Systems.Install<IInputSource>(new ScriptedInput()
            .Press(3, Key.Right).Tap(20, Key.Space).Release(90, Key.Right)
            .Press(100, Key.Left).Tap(120, Key.Space).Tap(121, Key.Space).Release(200, Key.Left));
        w.Start();
        w.Frames(300);
        var sb = new StringBuilder();
        // Positions are written as raw float bits, so even a last-bit difference fails the
        // comparison.
        foreach (var o in w.Engine.Scenes.Active!.AllObjects())
            sb.Append(o.Name).Append(' ').Append(BitConverter.SingleToInt32Bits(o.Position.X)).Append(' ')
              .Append(BitConverter.SingleToInt32Bits(o.Position.Y)).Append(' ').Append(o.LocalScale).Append('\n');
        sb.Append(w.Engine.Time.TimeAsDouble.ToString("R", System.Globalization.CultureInfo.InvariantCulture)).Append(' ').Append(w.Engine.Input.Describe());
        return sb.ToString();
    }

    [Fact]
    public void The_same_inputs_give_an_identical_state()
    {
        var a = Run();
        var b = Run();
        // Shows that the sequence and delayed call ran, since two idle runs would match as well.
        Assert.Contains("Mark", a);
        Assert.Equal(a, b);
    }
}
