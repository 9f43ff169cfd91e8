using System.Collections;
using System.Globalization;
using Tintline.Engine.UI;

namespace Tintline.Game.Menus;

/// <summary>
/// Opens the bonus scenes from links (tintline://open?11): the link that started the game and every link opened
/// while it runs. A link is outside input: only its number after the first "?" counts, only 11 and 12 open a
/// scene, and any number at all marks the run as cheated so that nothing is stored. One manager lives for the
/// whole run; a copy brought along by a later load of the menu removes itself. Only tintline:// links are followed:
/// any other link is refused with a log line and marks nothing.
/// </summary>
public class DeepLinkManager : Component
{
    public const string NoLink = "[none]";
    public const string MenuSceneName = "MainMenu";
    public const string LevelsButtonName = "Levels_Button";
    public const string Scheme = "tintline://";

    public static DeepLinkManager? Instance { get => GameState.Instance<DeepLinkManager>(); set => GameState.SetInstance(value); }

    /// <summary>The last link followed, or "[none]" when the game was started without one.</summary>
    public string deeplinkURL = "";
    /// <summary>The loader of the scene that brought the manager; see <see cref="LiveLoader"/> for later scenes.</summary>
    public SceneLoader sceneLoader = null!;

    bool registered;
    Sequence? waitForMenu;
    Sequence? holding;
    int heldScene;

    protected override void OnCreate()
    {
        if (!GameState.Claim(this)) return;
        Engine.Device.LinkOpened += onDeepLinkActivated;
        registered = true;
        Engine.KeepAcrossScenes(Object);
    }

    // The launch link waits for the scene's start, so that the first-start consent question, asked as the scene is
    // made, can hold it.
    protected override void OnStart()
    {
        var link = Engine.Device.LaunchLink;
        if (string.IsNullOrEmpty(link)) deeplinkURL = NoLink;
        else onDeepLinkActivated(link);
    }

    protected override void OnDestroyed()
    {
        if (registered) Engine.Device.LinkOpened -= onDeepLinkActivated;
        registered = false;
        GameState.Release(this);
    }

    /// <summary>A link of the game's own scheme (tintline://, in any case); the only links the game follows.</summary>
    public static bool IsGameLink(string url) => url.StartsWith(Scheme, StringComparison.OrdinalIgnoreCase);

    public void onDeepLinkActivated(string url)
    {
        if (!IsGameLink(url))
        {
            Log.Warning($"Link refused: \"{url}\" is not a {Scheme} link.");
            if (string.IsNullOrEmpty(deeplinkURL)) deeplinkURL = NoLink;
            return;
        }
        deeplinkURL = url;
        Log.Info($"Link opened: {url}");
        var pieces = url.Split('?');
        if (pieces.Length < 2) return;
        var piece = pieces[1];
        const NumberStyles style = NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign;
        if (!int.TryParse(piece, style, CultureInfo.InvariantCulture, out var number)) return;

        if (piece is "11" or "12") OpenScene(number);
        SaveManager.hasCheated = true;
    }

    void OpenScene(int scene)
    {
        if (!Engine.Scenes.Exists(scene))
        {
            Log.Error($"Link to scene {scene} ignored: the game has no scene {scene}.");
            return;
        }
        if (SceneLoader.changingScene)
        {
            Log.Warning($"Link to scene {scene} ignored: a scene change is already under way.");
            return;
        }
        if (HeldBack())
        {
            // Nothing plays behind a modal dialog: the newest link waits until it is answered or closed.
            Log.Info($"Link to scene {scene} held until the dialog above the game is closed.");
            heldScene = scene;
            if (holding is not { IsRunning: true }) holding = StartSequence(FollowHeldLink());
            return;
        }
        var loader = LiveLoader();
        if (loader == null)
        {
            Log.Error($"Link to scene {scene} ignored: the running scene has no scene loader.");
            return;
        }
        loader.ChangeScene(scene);
        // A second link must not leave two sequences clicking the menu.
        StopSequence(waitForMenu);
        waitForMenu = StartSequence(WaitForMenu());
    }

    /// <summary>
    /// While the first-start consent waits, or a dialog shown above every scene (the platform's) is open, a
    /// scene change would start the level behind it.
    /// </summary>
    bool HeldBack() => AppPrivacy.firstOpen || Engine.Get<UiSystem>().TopScope() is { } top && top.Object.Scene == Engine.Scenes.Kept;

    IEnumerator FollowHeldLink()
    {
        while (HeldBack()) yield return Wait.NextFrame;
        OpenScene(heldScene);
    }

    /// <summary>
    /// The loader set in the scene while it lives. A loader removes itself after the change it made, so after a
    /// jump the running scene's own loader, the newest one, does the change.
    /// </summary>
    SceneLoader? LiveLoader()
    {
        if (sceneLoader != null && sceneLoader.IsActiveAndEnabled && !sceneLoader.Object.IsDestroyed) return sceneLoader;
        return Engine.FindComponents<SceneLoader>().LastOrDefault(l => l.IsActiveAndEnabled && !l.Object.IsDestroyed);
    }

    /// <summary>Once the player is back in the menu after the jump, opens the level selection for them.</summary>
    public IEnumerator WaitForMenu()
    {
        yield return Wait.Seconds(4.0);
        while (true)
        {
            if (Engine.Scenes.ActiveName == MenuSceneName)
            {
                UiButton.ClickByName(Engine, LevelsButtonName);
                yield break;
            }
            yield return Wait.Seconds(2.0);
        }
    }
}
