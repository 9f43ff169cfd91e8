/*
 * Runs a headless game through deep links and checks three results: the active scene, the URL the
 * manager keeps and the cheat mark. Game builds the world, with the menu as scene 0 and the levels
 * behind it; a link comes either from the device at launch or through OpenLink while the game
 * runs. Frames are then run until the manager's waits and the scene change have had time to
 * finish, and only then are the results read. The static names, such as DeepLinkManager.Instance,
 * resolve to the engine made current last, so each test reads the world it has just created.
 */
using System.Globalization;
using Tintline.Engine.UI;

namespace Tintline.Game.Tests;

public class DeepLinkTests
{
    /// <summary>A menu with its loader, a deep-link manager and a "Levels_Button" that counts its clicks.</summary>
    sealed class Menu
    {
        /// <summary>
        /// One entry per click: the number of the build whose button was clicked and the engine's
        /// time at that moment.
        /// </summary>
        public readonly List<(int Menu, float Time)> Clicks = new();
        int builds;

        /// <summary>
        /// Runs on each load of scene 0, so a return to the menu brings a second manager, loader
        /// and button into the same Menu object.
        /// </summary>
        public void Build(Scene scene)
        {
            // The handler below must capture this local and not the field: the field rises with
            // the next build, and a click on the first menu's button would then report 2 instead
            // of 1.
            int n = ++builds;
            var loader = LoadingScreen.Build(scene);
            var manager = scene.CreateObject("DeepLinkManager").Add<DeepLinkManager>();
            manager.sceneLoader = loader;
            var canvas = Ui.Canvas(scene, "MenuCanvas");
            var button = Ui.Button(canvas.Object, DeepLinkManager.LevelsButtonName, "Levels");
            button.Clicked += () => Clicks.Add((n, scene.Engine.Time.Time));
        }
    }

    /// <summary>The menu as scene 0, then levels 1 to <paramref name="lastLevel"/>, each with its own loader.</summary>
    static (GameWorld World, Menu Menu) Game(int lastLevel, string launchLink = "")
    {
        var w = new GameWorld();
        var menu = new Menu();
        // Set before scene 0 loads, because the link must be there when the manager starts.
        w.Engine.Device.LaunchLink = launchLink;
        // Registered first, the menu gets index 0, and Set puts each level at its own number, so a
        // link's number compares directly with ActiveIndex.
        w.Engine.Scenes.Register(DeepLinkManager.MenuSceneName, menu.Build);
        for (int n = 1; n <= lastLevel; n++) w.Engine.Scenes.Set(n, $"Level{n}", s => LoadingScreen.Build(s));
        w.Engine.Scenes.Load(0);
        // One step builds the scene, so callers can read DeepLinkManager.Instance straight away.
        w.Host.Step();
        return (w, menu);
    }

    /// <summary>
    /// Mark and scene are separate results. "011", " 11" and "-12" count as numbers and mark the
    /// run, yet open nothing; 99999999999 is above the int maximum of 2147483647 and does neither.
    /// With a second question mark, only the part before it counts.
    /// </summary>
    public static TheoryData<string, bool, int, bool> Links => new()
    {
        // link, opened while running (else at launch), scene reached, cheated
        { "tintline://open?11", false, 11, true },
        { "tintline://open?11", true, 11, true },
        { "tintline://open?12", true, 12, true },
        { "tintline://open?11?from=mail", false, 11, true },
        { "tintline://open?5", true, 0, true },
        { "tintline://open?011", false, 0, true },
        { "tintline://open? 11", true, 0, true },
        { "tintline://open?-12", true, 0, true },
        { "tintline://open", false, 0, false },
        { "tintline://open?eleven", true, 0, false },
        { "tintline://open?99999999999", true, 0, false },
        { "tintline://open?", true, 0, false },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void A_link_opens_only_scene_11_or_12_and_any_number_marks_the_run(string link, bool whileRunning, int scene, bool cheated)
    {
        var (w, _) = Game(12, whileRunning ? "" : link);
        if (whileRunning)
        {
            w.Frames(30);
            w.Engine.Device.OpenLink(link);
        }
        // 150 frames are 2.5 s, enough for a followed link to reach its scene.
        w.Frames(150);

        var manager = DeepLinkManager.Instance!;
        Assert.Equal(link, manager.deeplinkURL);
        Assert.Equal(cheated, SaveManager.hasCheated);
        Assert.Equal(scene, w.Engine.Scenes.ActiveIndex);
        Assert.False(manager.Object.IsDestroyed, "the manager lives on across the change");
    }

    public static TheoryData<string, bool, bool> Schemes => new()
    {
        // link, opened while running (else at launch), followed
        { "TINTLINE://open?11", false, true },
        { "TintLine://open?12", true, true },
        { "file:///etc/passwd?11", false, false },
        { "file:///etc/passwd?11", true, false },
        { "https://example.org/?12", true, false },
        { "tintline:open?11", false, false },
        { "tintline:/open?11", true, false },
        { "xtintline://open?11", true, false },
        { " tintline://open?11", false, false },
        { "open?11", true, false },
    };

    [Theory]
    [MemberData(nameof(Schemes))]
    public void Only_tintline_links_are_followed_and_any_other_is_refused_with_a_log_line(string link, bool whileRunning, bool followed)
    {
        var (w, menu) = Game(12, whileRunning ? "" : link);
        if (whileRunning)
        {
            w.Frames(30);
            w.Engine.Device.OpenLink(link);
        }
        w.Frames(150);

        var refusal = $"Link refused: \"{link}\" is not a tintline:// link.";
        Assert.Equal(followed ? link : DeepLinkManager.NoLink, DeepLinkManager.Instance!.deeplinkURL);
        Assert.Equal(followed ? int.Parse(link[^2..], CultureInfo.InvariantCulture) : 0, w.Engine.Scenes.ActiveIndex);
        Assert.Equal(followed, SaveManager.hasCheated);
        // Comparing with !followed checks both directions: the warning is there for a refused link
        // and absent for a followed one.
        Assert.Equal(!followed, w.LogLines.Texts(LogLevel.Warning).Contains(refusal));
        if (!followed)
        {
            Assert.DoesNotContain($"Link opened: {link}", w.Info);
            // Eight more seconds pass the 4 s at which a followed link first looks for the menu,
            // so a click left pending by a refused link would show here.
            w.Frames(60 * 8);
            Assert.Empty(menu.Clicks);
        }
    }

    [Fact]
    public void Without_a_launch_link_nothing_changes()
    {
        var (w, menu) = Game(12);
        w.Frames(600);
        Assert.Equal(DeepLinkManager.NoLink, DeepLinkManager.Instance!.deeplinkURL);
        Assert.False(SaveManager.hasCheated);
        Assert.Equal(0, w.Engine.Scenes.ActiveIndex);
        Assert.Empty(menu.Clicks);
    }

    [Fact]
    public void A_link_to_a_scene_the_game_lacks_is_logged_and_changes_nothing_but_the_mark()
    {
        // Only scenes 0 and 1 exist here, so the link's number is valid but has no scene to open.
        var (w, menu) = Game(1, "tintline://open?11");
        w.Frames(600);
        Assert.Contains("Link to scene 11 ignored: the game has no scene 11.", w.LogLines.Texts(LogLevel.Error));
        Assert.Equal(0, w.Engine.Scenes.ActiveIndex);
        Assert.True(SaveManager.hasCheated);
        Assert.Empty(menu.Clicks);
    }

    /// <summary>
    /// The manager outlives the change to scene 11 and looks for the menu 4 s after the link, then
    /// every 2 s. Each row gives the moment the return starts and the look that should click, both
    /// counted from the link.
    /// </summary>
    [Theory]
    // The menu is back before the first look at 4 s: the click waits for it.
    [InlineData(2.5f, 4.0f)]
    // Back at about 8.2 s: the looks at 6 and 8 find the level, the one at 10 the menu.
    [InlineData(7.0f, 10.0f)]
    public void Back_in_the_menu_the_level_selection_opens_at_the_next_look(float returnAt, float clickAt)
    {
        var (w, menu) = Game(12, "tintline://open?11");
        float linkTime = w.Engine.Time.Time;
        var first = DeepLinkManager.Instance!;
        // The small tolerance keeps float rounding in the subtraction from costing an extra frame.
        w.Host.RunUntil(() => w.Engine.Time.Time - linkTime >= returnAt - 1e-4f);
        Assert.Equal(11, w.Engine.Scenes.ActiveIndex);
        Assert.Empty(menu.Clicks);

        // Loaders live among the kept objects; the newest is the running scene's.
        w.Engine.FindComponents<SceneLoader>().Last(l => !l.Object.IsDestroyed).ChangeScene(0);
        // Runs to at least 10.5 s and 15 s after the link, past the expected click and at least
        // one later look, so a repeated click would be caught.
        w.Frames(60 * 8);

        Assert.Equal(0, w.Engine.Scenes.ActiveIndex);
        // Only the new menu's button, once, at the look that first found the menu.
        var click = Assert.Single(menu.Clicks);
        Assert.Equal(2, click.Menu);
        // Each wait may end a frame late, as frames fall.
        Assert.InRange(click.Time - linkTime, clickAt - 0.02f, clickAt + 0.06f);
        // The menu brought a second manager; the first stays and the copy is gone.
        Assert.Same(first, DeepLinkManager.Instance);
        Assert.Single(w.Engine.FindComponents<DeepLinkManager>(includeInactive: true));
    }

    [Fact]
    public void A_link_while_in_the_bonus_scene_uses_that_scene_s_loader()
    {
        var (w, _) = Game(12, "tintline://open?11");
        w.Frames(240);
        Assert.Equal(11, w.Engine.Scenes.ActiveIndex);
        // The menu's loader went with the menu.
        Assert.True(DeepLinkManager.Instance!.sceneLoader.Object.IsDestroyed);
        // The manager's own sceneLoader is destroyed by now, so the change can only work through a
        // loader found in the running scene.
        w.Engine.Device.OpenLink("tintline://open?12");
        w.Frames(150);
        Assert.Equal(12, w.Engine.Scenes.ActiveIndex);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_link_while_a_dialog_waits_above_the_game_is_held_and_followed_once_it_is_answered(bool firstStartConsent)
    {
        var (w, _) = Game(12);
        w.Frames(30);
        Action answer;
        if (firstStartConsent)
        {
            AppPrivacy.firstOpen = true;
            answer = () => AppPrivacy.firstOpen = false;
        }
        else
        {
            // A platform dialog: on a canvas kept across scenes, so it would stay above the level.
            var dialog = UiDialog.Create(Ui.Canvas(w.Engine.Scenes.Kept, "Overlay", 1000), "Sign in", dismissible: true);
            dialog.Show();
            answer = dialog.Dismiss;
        }
        w.Engine.Device.OpenLink("tintline://open?12");
        // Five seconds is twice what a link needs elsewhere in these tests, so the unchanged scene
        // means the link is held, not slow.
        w.Frames(300);
        Assert.Equal(0, w.Engine.Scenes.ActiveIndex);
        Assert.False(SceneLoader.changingScene);

        answer();
        // The link is not opened again: reaching scene 12 shows the held one was kept.
        w.Frames(150);
        Assert.Equal(12, w.Engine.Scenes.ActiveIndex);
    }

    [Fact]
    public void A_destroyed_manager_stops_listening_for_links()
    {
        var (w, _) = Game(12);
        // Keeps its own reference, since Instance is null after the destruction and deeplinkURL
        // must still be read to show that the link never arrived.
        var manager = DeepLinkManager.Instance!;
        w.Engine.Destroy(manager.Object);
        w.Frames(1);
        Assert.Null(DeepLinkManager.Instance);
        w.Engine.Device.OpenLink("tintline://open?12");
        w.Frames(150);
        Assert.Equal(DeepLinkManager.NoLink, manager.deeplinkURL);
        Assert.False(SaveManager.hasCheated);
        Assert.Equal(0, w.Engine.Scenes.ActiveIndex);
    }
}
