namespace Tintline.Game.Tests;

/// <summary>The game's sound effects: short, clean at the edges, all at the same level.</summary>
public class SoundEffectsTests
{
    [Fact]
    public void The_sound_effects_are_short_clean_and_at_the_same_level()
    {
        var all = SoundEffects.All().ToList();
        Assert.Equal(["jump", "land", "death", "colour-change", "checkpoint", "click"], all.Select(e => e.Name));
        foreach (var (name, clip) in all)
        {
            Assert.InRange(clip.Length, 0.03, 1.2);
            float peak = clip.Samples.Max(Math.Abs);
            Assert.InRange(peak, 0.7f, 0.71f);
            Assert.True(Math.Abs(clip.Samples[0]) < 0.01f && Math.Abs(clip.Samples[^1]) < 0.01f, $"{name} clicks at an edge");
        }
    }
}
