/*
 * Checks that the game's static names and flags belong to an engine and not to the process.
 * Managers fills a scene with the managers and a Probe, which notes what the names resolve to
 * inside its own engine's frames; reads made by the test itself go to the current engine instead.
 * Creating a GameWorld makes its engine current, so the order of creation decides which world the
 * test's own reads and writes reach. MakeCurrent returns a scope that restores the previous engine
 * when disposed.
 */
namespace Tintline.Game.Tests;

public class GameStateTests
{
    /// <summary>What the game's static names resolve to, read from inside the engine's own frames.</summary>
    sealed class Probe : Component
    {
        /// <summary>
        /// Engines rather than managers are kept, so one comparison shows whose instance was found;
        /// null means there was none.
        /// </summary>
        public GameEngine? SaveEngine, ScoreEngine, LanguageEngine, LinkEngine, FpsEngine;
        public bool Paused, Cheated, Developer, Changing;

        /// <summary>
        /// Overwrites the values each frame, so a test must run at least one frame after changing a
        /// flag before it reads them.
        /// </summary>
        protected override void OnFrame()
        {
            SaveEngine = SaveManager.Instance?.Engine;
            ScoreEngine = ScoreManager.Instance?.Engine;
            LanguageEngine = LocalizationManager.instance?.Engine;
            LinkEngine = DeepLinkManager.Instance?.Engine;
            FpsEngine = FpsCounter.Instance?.Engine;
            (Paused, Cheated, Developer, Changing) = (PauseScript.GameIsPaused, SaveManager.hasCheated, MainMenu.DeveloperOptions, SceneLoader.changingScene);
        }
    }

    static void Managers(Scene s)
    {
        LocalizationManager.Create(s);
        s.CreateObject("SaveManager").Add<SaveManager>();
        s.CreateObject("ScoreManager").Add<ScoreManager>();
        s.CreateObject("DeepLinkManager").Add<DeepLinkManager>();
        FpsCounter.Create(s);
        s.CreateObject("Probe").Add<Probe>();
    }

    [Fact]
    public void Two_engines_in_one_process_keep_their_own_instances_and_flags()
    {
        var a = new GameWorld().Start(Managers);
        var b = new GameWorld().Start(Managers); // b is now the current engine of this test
        // Set outside any frame, these four flags go to b, the current engine.
        PauseScript.GameIsPaused = true;
        SaveManager.hasCheated = true;
        MainMenu.DeveloperOptions = true;
        SceneLoader.changingScene = true;
        // b stays current for the test while a runs, so a's probe finds its own managers only if
        // the engine makes itself current during its frames.
        a.Frames(2);
        b.Frames(2);

        var pa = a.Engine.FindComponent<Probe>()!;
        var pb = b.Engine.FindComponent<Probe>()!;
        foreach (var (probe, engine) in new[] { (pa, a.Engine), (pb, b.Engine) })
        {
            Assert.Same(engine, probe.SaveEngine);
            Assert.Same(engine, probe.ScoreEngine);
            Assert.Same(engine, probe.LanguageEngine);
            Assert.Same(engine, probe.LinkEngine);
            Assert.Same(engine, probe.FpsEngine);
        }
        Assert.Equal((false, false, false, false), (pa.Paused, pa.Cheated, pa.Developer, pa.Changing));
        Assert.Equal((true, true, true, true), (pb.Paused, pb.Cheated, pb.Developer, pb.Changing));
        // b cheated, so it stores nothing; a did not, so it still stores.
        string before = b.Settings.GetString(SaveManager.SaveKey);
        // Still b's manager: the changed level count must not reach the settings, because b is
        // marked as cheated.
        SaveManager.Instance!.state.completedLevels = 5;
        SaveManager.Instance.Save();
        Assert.Equal(before, b.Settings.GetString(SaveManager.SaveKey));
        // Inside this scope the same static names reach a, whose save does go through.
        using (a.Engine.MakeCurrent())
        {
            Assert.Same(a.Engine, SaveManager.Instance!.Engine);
            SaveManager.Instance.state.completedLevels = 5;
            SaveManager.Instance.Save();
        }
        Assert.Contains("<completedLevels>5</completedLevels>", a.Settings.GetString(SaveManager.SaveKey));
        Assert.Same(b.Engine, SaveManager.Instance!.Engine);
    }

    [Theory]
    [InlineData("SaveManager")]
    [InlineData("ScoreManager")]
    [InlineData("LocalizationManager")]
    [InlineData("DeepLinkManager")]
    [InlineData("FpsCounter")]
    public void A_destroyed_instance_is_no_longer_reachable_and_a_new_copy_takes_its_place(string name)
    {
        var w = new GameWorld().Start(Managers);
        // Functions rather than instances, so each call resolves the static name again and sees
        // the destruction and the replacement.
        Func<Component?> instance = name switch
        {
            "SaveManager" => () => SaveManager.Instance,
            "ScoreManager" => () => ScoreManager.Instance,
            "LocalizationManager" => () => LocalizationManager.instance,
            "DeepLinkManager" => () => DeepLinkManager.Instance,
            _ => () => FpsCounter.Instance,
        };
        var first = instance()!;
        w.Engine.Destroy(first.Object);
        w.Frames(1);
        Assert.Null(instance());

        // The next scene that brings one makes it the instance again.
        w.Engine.Scenes.Register("Again", Managers);
        // Start registered one scene at index 0, so "Again" has index 1.
        w.Engine.Scenes.Load(1);
        w.Frames(3);
        Assert.NotNull(instance());
        Assert.NotSame(first, instance());
        Assert.False(instance()!.Object.IsDestroyed);
    }

    [Fact]
    public void The_state_is_reached_only_through_an_engine_that_has_it()
    {
        // GameSetup.Install was not called for this engine, so it has no game state, and the
        // exception's message names that call.
        var bare = new GameEngine();
        var e = Assert.Throws<InvalidOperationException>(() => GameState.Of(bare));
        Assert.Contains("GameSetup.Install", e.Message);

        // An engine made current for a while hands the current one back when the scope ends.
        var w = new GameWorld();
        // The getter throws inside the scope, and the scope must still hand the current engine
        // back.
        using (bare.MakeCurrent()) Assert.Throws<InvalidOperationException>(() => PauseScript.GameIsPaused);
        Assert.Same(w.Engine, GameEngine.Current);
    }
}
