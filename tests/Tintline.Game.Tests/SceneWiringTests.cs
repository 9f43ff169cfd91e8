/*
 * Starts the game's own scenes in a test world and reads the log and the texts on screen for signs
 * of faulty set-up. SceneWiringTests turns on CheckSceneWiring, loads scene after scene and
 * collects the warnings about references left unset; a small component of its own shows what such
 * a warning says. DirectStartTextTests starts a scene without passing through the menu and looks
 * for the marker of a missing translation.
 */
namespace Tintline.Game.Tests;

public class SceneWiringTests
{
    /// <summary>Every scene the game ships, built as a run builds it: no reference its builder should set is left unset.</summary>
    [Fact]
    public void Every_shipped_scene_sets_every_reference_it_declares()
    {
        var w = new GameWorld();
        w.Engine.CheckSceneWiring = true;
        GameSetup.RegisterScenes(w.Engine, LevelFile.ContentFolder);
        int course = w.Engine.Scenes.Register(TestCourse.SceneName, TestCourse.Build);
        // Scene numbers may have gaps, so the range up to Count is filtered by Exists before
        // anything is loaded.
        var scenes = Enumerable.Range(0, w.Engine.Scenes.Count).Where(w.Engine.Scenes.Exists).ToList();
        Assert.Contains(course, scenes);
        Assert.True(scenes.Count >= 14);
        foreach (int n in scenes)
        {
            w.Engine.Scenes.Load(n);
            // The load takes several steps. Both conditions are needed, as the scene must be
            // active and the loading finished; the limit of 600 steps turns a hang into a failure
            // that names the scene.
            Assert.True(w.Host.RunUntil(() => w.Engine.Scenes.ActiveIndex == n && !w.Engine.Scenes.IsLoading, 600), $"scene {n} did not start");
            w.Frames(2);
        }
        var unset = w.LogLines.Texts(LogLevel.Warning).Where(t => t.Contains("is not set")).ToList();
        // The warnings are gathered over the whole round and shown together, so one run lists each
        // unset reference.
        Assert.True(unset.Count == 0, string.Join("\n", unset));
    }

    /// <summary>
    /// One field is declared non-nullable but holds null, the other is declared nullable. Only the
    /// first counts as a reference that must be set.
    /// </summary>
    sealed class Wired : Component
    {
        public SceneObject target = null!;
        public SceneObject? optional;
    }

    [Fact]
    public void A_reference_left_unset_is_named_with_its_scene_object_and_field()
    {
        var w = new GameWorld();
        w.Engine.CheckSceneWiring = true;
        w.Start(s => s.CreateObject("Door").Add<Wired>().optional = null);
        Assert.Contains("Scene 0 \"Scene0\": \"Door\": Wired.target is not set.", w.LogLines.Texts(LogLevel.Warning));
        Assert.DoesNotContain(w.LogLines.Texts(LogLevel.Warning), t => t.Contains("optional"));
    }
}

public class DirectStartTextTests
{
    /// <summary>A scene started without the menu loads the language itself: no text reads as a missing key.</summary>
    [Fact]
    public void The_test_course_and_a_level_started_directly_show_their_texts()
    {
        foreach (bool course in new[] { true, false })
        {
            var w = new GameWorld();
            GameSetup.RegisterScenes(w.Engine, LevelFile.ContentFolder);
            // The course is registered on top of the shipped scenes and gets its number from
            // Register; otherwise scene 1 is started directly.
            int n = course ? w.Engine.Scenes.Register(TestCourse.SceneName, TestCourse.Build) : 1;
            w.Engine.Scenes.Load(n);
            Assert.True(w.Host.RunUntil(() => w.Engine.Scenes.ActiveIndex == n && !w.Engine.Scenes.IsLoading, 600), $"scene {n} did not start");
            w.Frames(30);
            var texts = new List<Tintline.Engine.UI.UiText>();
            // Without the check that texts were found, a scene showing none at all would pass the
            // next assertion.
            w.Engine.CollectActive(texts);
            Assert.NotEmpty(texts);
            Assert.DoesNotContain(texts, t => t.Text.Contains("missing_loc"));
        }
    }
}
