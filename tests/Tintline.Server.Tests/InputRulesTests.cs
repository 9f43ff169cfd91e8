/*
 * Runs InputRules.Problem, where null means accepted and anything else refused, over the shipped
 * track files and over small texts parsed in memory.
 */
namespace Tintline.Server.Tests;

public sealed class InputRulesTests
{
    [Fact]
    public void Every_shipped_track_keeps_to_the_rules()
    {
        // Pinning the count keeps the loop from passing on an empty folder; adding or removing a
        // track means changing it.
        var tracks = Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content", "levels"), "*.track");
        Assert.Equal(12, tracks.Length);
        foreach (var path in tracks) Assert.True(InputRules.Problem(InputTrack.Load(path)) == null, path);
    }

    [Theory]
    [InlineData("100 ActionDown\n100 ActionUp\n101 ActionDown", true)]
    [InlineData("100 ButtonPress_Red\n101 ButtonPress_Red", true)]
    [InlineData("100 ButtonPress_Red\n102 ButtonPress_Red", false)]
    // Different controls may come on the same frame.
    [InlineData("100 ButtonPress_Red\n100 ActionDown\n101 ButtonPress_Blue", false)]
    public void Presses_of_one_control_come_at_least_two_frames_apart(string text, bool refused)
    {
        Assert.Equal(refused, InputRules.Problem(InputTrack.Parse(text, "t")) != null);
    }

    [Theory]
    [InlineData(15, 4, false)]
    [InlineData(16, 3, true)]
    // 16 presses spread over just more than a second.
    [InlineData(16, 4, false)]
    public void No_more_than_fifteen_presses_in_any_second(int presses, int framesApart, bool refused)
    {
        var ops = new[] { ControlOp.ActionDown, ControlOp.ButtonPress_Red, ControlOp.ButtonPress_Blue, ControlOp.ButtonPress_Yellow };
        // One press every framesApart frames from frame 1000. Cycling four controls keeps presses
        // of the same one at least 12 frames apart, so only the rate can refuse: 16 presses span
        // 45 frames at 3 apart, 60 at 4.
        var text = string.Join('\n', Enumerable.Range(0, presses).Select(i => $"{1000 + i * framesApart} {ops[i % 4]}"));
        Assert.Equal(refused, InputRules.Problem(InputTrack.Parse(text, "t")) != null);
    }
}
