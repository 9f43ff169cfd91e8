/*
 * Builds only the background layers and camera of shipped levels, without their gameplay, and
 * measures them. The first test steps the storm level through its whole run, notes when each flash
 * starts and finds the busiest second. The second goes through the shipped level files and checks
 * that themes differ, that scenery has no colliders and that the number of sprites stays within a
 * limit.
 */
using Tintline.Engine.Physics;

namespace Tintline.Game.Tests;

public class SceneryTests
{
    [Fact]
    public void The_storm_flashes_gently_and_never_more_than_three_times_a_second_over_the_levels_run()
    {
        var level = LevelFile.Load(Path.Combine(AppContext.BaseDirectory, "content", "levels", "05-storm-front.level"));
        var w = new GameWorld().Start(s =>
        {
            LevelKit.Camera(s, null, level.Start + LevelScene.CameraOffset);
            LevelScene.BackgroundLayers(s, level, LevelTheme.Of(level.Theme));
        });
        var lightning = w.Engine.FindComponent<Lightning>()!;
        Assert.NotNull(lightning);
        var starts = new List<double>();
        float brightest = 0;
        // Flashes is a running count; starting from its present value keeps earlier flashes out of
        // the list.
        int seen = lightning.Flashes;
        // The length of the level's run on its own track (88.20 s), frame by frame.
        for (int f = 0; f < 60 * 89; f++)
        {
            w.Frames(1);
            // A flash is dated by the frame in which the count changes, so the times are exact to
            // one frame.
            if (lightning.Flashes != seen) starts.Add(w.Engine.Time.TimeAsDouble);
            seen = lightning.Flashes;
            brightest = MathF.Max(brightest, lightning.glow.Opacity);
        }
        Assert.True(starts.Count >= 20, $"only {starts.Count} flashes over the run: a storm needs its lightning");
        // Counts the starts within one second from each flash. The fullest window can always be
        // moved to begin at a flash, so no other windows need checking. With starts at 0, 0.4, 0.9
        // and 1.0 the window from 0 holds three, as its end is excluded.
        int most = starts.Max(t => starts.Count(u => u >= t && u < t + 1));
        Assert.True(most <= 3, $"{most} flashes in one second");
        // A flare behind the scenery, never a full-screen strobe.
        Assert.InRange(brightest, 0.3f, Lightning.Peak);
    }

    [Fact]
    public void Every_shipped_level_names_a_theme_of_its_own_and_scenery_adds_no_collider()
    {
        var levels = LevelScene.Find(Path.Combine(AppContext.BaseDirectory, "content", "levels")).Values.Select(p => LevelFile.Load(p)).ToList();
        Assert.Equal(12, levels.Count);
        // As many distinct themes as levels means that no two levels share one.
        Assert.Equal(12, levels.Select(l => l.Theme).Distinct().Count());
        foreach (var level in levels)
        {
            var w = new GameWorld().Start(s =>
            {
                LevelKit.Camera(s, null, level.Start + LevelScene.CameraOffset);
                LevelScene.BackgroundLayers(s, level, LevelTheme.Of(level.Theme));
            });
            w.Frames(2);
            // Inactive objects are searched too, since a collider hidden now could be switched on
            // during play.
            Assert.Empty(w.Engine.FindComponents<Collider2D>(includeInactive: true));
            // Light enough for 60 frames a second: a few hundred pieces.
            int sprites = w.Engine.FindComponents<Sprite>(includeInactive: true).Count;
            Assert.True(sprites <= 400, $"{level.File}: {sprites} scenery sprites");
        }
    }
}
