using System.Collections;
using System.Numerics;
using Tintline.Engine;
using Tintline.Engine.UI;
using Tintline.Game.Scenes;

namespace Tintline.Game;

/// <summary>
/// Changes scene behind the loading screen: covers the screen, loads the new scene in the background with
/// its activation held, lets it start under the cover, then uncovers it while its "OverlayCanvas" fades in.
/// The loading canvas survives the change and removes itself one second after it is uncovered.
/// </summary>
public class SceneLoader : Component
{
    public const string OverlayName = "OverlayCanvas";

    public SceneObject loadingCanvas = null!;
    public UiImage background = null!;
    public CanvasGroup canvasGroup = null!;
    public SceneObject things = null!;
    /// <summary>True from the start of a change until the new scene's <see cref="SceneFinishLoading"/> clears it.</summary>
    public static bool changingScene { get => GameState.Current.changingScene; set => GameState.Current.changingScene = value; }

    Sequence? change;

    /// <summary>Whether this loader's change is under way.</summary>
    public bool IsChanging => change is { IsRunning: true };

    /// <summary>Whether a loading screen is up or still lifting (the loader of the last scene lives on among the kept objects).</summary>
    public static bool AnyCovering(GameEngine engine)
    {
        foreach (var l in engine.FindComponents<SceneLoader>())
            if (l.IsChanging) return true;
        return false;
    }

    protected override void OnStart()
    {
        Engine.KeepAcrossScenes(loadingCanvas);
        // A change begun in the frame the loader was switched on keeps its cover fading in.
        if (!background.IsFading) background.Alpha = 0;
        canvasGroup.Alpha = 0;
        things.SetActive(false);
    }

    // The cover takes the pointer only while it is up, so the idle loader never blocks the scene's controls.
    protected override void OnFrame() => background.raycastTarget = IsChanging;

    public void ChangeScene(int scene)
    {
        if (IsChanging)
        {
            // A second press during a change would load twice.
            Log.Warning($"Scene change to {scene} ignored: a change is already under way.");
            return;
        }
        if (FindOverlay() is { } current) current.Alpha = 0;
        background.raycastTarget = true;
        change = StartSequence(ChangeSceneCor(scene));
    }

    CanvasGroup? FindOverlay() => Engine.Find(OverlayName)?.GetComponent<CanvasGroup>();

    IEnumerator ChangeSceneCor(int scene)
    {
        Log.Info("changing scene");
        changingScene = true;
        things.SetActive(true);
        background.CrossFadeAlpha(1, 0.5f, true);
        yield return Wait.Unscaled(0.1);

        float fad = 0;
        while (fad < 1)
        {
            canvasGroup.Alpha = fad;
            fad += Time.DeltaTime * 2;
            yield return Wait.NextFrame;
        }
        canvasGroup.Alpha = 1;

        yield return Wait.Unscaled(0.5);

        var async = Engine.Scenes.LoadInBackground(scene, allowActivation: false);
        while (async.Progress < 0.9f && !async.Failed) yield return Wait.NextFrame;
        if (async.Failed)
        {
            // The engine has logged why; lift the cover over the scene that is still running.
            yield return Uncover(FindOverlay());
            changingScene = false;
            yield break;
        }
        async.AllowActivation = true;

        yield return Wait.Unscaled(0.5);

        var overlay = FindOverlay();
        yield return Uncover(overlay);

        Log.Info("NOW DESTROYING LOADING CANVAS: " + this);
        Engine.Destroy(loadingCanvas, 1f);
    }

    IEnumerator Uncover(CanvasGroup? overlay)
    {
        background.CrossFadeAlpha(0, 0.5f, true);
        float fad = 1;
        while (fad > 0)
        {
            if (overlay != null) overlay.Alpha = 1 - fad;
            canvasGroup.Alpha = fad;
            fad -= Time.DeltaTime * 2;
            yield return Wait.NextFrame;
        }
        canvasGroup.Alpha = 0;
        if (overlay != null) overlay.Alpha = 1;
        things.SetActive(false);
    }
}

/// <summary>Marks the end of a scene change, half a second after the new scene's first frame.</summary>
public class SceneFinishLoading : Component
{
    protected override void OnStart() => CallLater(nameof(SceneIsLoaded), 0.5f);

    public void SceneIsLoaded() => SceneLoader.changingScene = false;
}

/// <summary>
/// Gives a label its text by key whenever it is shown, and again once the language is loaded or changes:
/// scenes are built, and their labels shown, before their language manager has loaded its file.
/// </summary>
public class KeyedLabel : Component
{
    public string key = "";
    bool shownReady;
    int shownLanguage = int.MinValue;

    public static string Lookup(string key) => LocalizationManager.instance?.GetLocalizedValue(key) ?? key;

    protected override void OnEnabled() => Refresh();

    protected override void OnLateFrame()
    {
        var l = LocalizationManager.instance;
        if (l != null && (l.GetIsReady() != shownReady || l.currentLanguage != shownLanguage)) Refresh();
    }

    void Refresh()
    {
        var l = LocalizationManager.instance;
        shownReady = l?.GetIsReady() ?? false;
        shownLanguage = l?.currentLanguage ?? int.MinValue;
        if (GetComponent<UiText>() is { } text) text.Text = Lookup(key);
    }

    /// <summary>A label showing the text of <paramref name="key"/>.</summary>
    public static UiText Add(UiText text, string key)
    {
        text.Text = Lookup(key);
        text.Object.Add<KeyedLabel>().key = key;
        return text;
    }
}

/// <summary>Three colour tiles that hop one after another, on the unscaled clock so they move whatever the time scale.</summary>
public class LoadingTiles : Component
{
    public UiRect[] tiles = [];
    public float hop = 26;
    public float period = 0.9f;

    readonly List<(Vector2 Position, Vector2 Size)> rest = new();

    protected override void OnStart()
    {
        rest.Clear();
        foreach (var t in tiles) rest.Add((t.AnchoredPosition, t.SizeDelta));
    }

    protected override void OnFrame()
    {
        float now = Time.UnscaledTime;
        for (int i = 0; i < tiles.Length && i < rest.Count; i++)
        {
            // Each tile hops in its third of the period and rests for the rest of it.
            float phase = ((now / period) - i / 3f) % 1f;
            if (phase < 0) phase += 1;
            float h = phase < 0.4f ? MathF.Sin(phase / 0.4f * MathF.PI) : 0;
            // Stretched in the air, squashed for a moment as it lands.
            float squash = phase is >= 0.4f and < 0.5f ? MathF.Sin((phase - 0.4f) / 0.1f * MathF.PI) : 0;
            var (pos, size) = rest[i];
            tiles[i].SizeDelta = size * new Vector2(1 - 0.12f * h + 0.18f * squash, 1 + 0.14f * h - 0.22f * squash);
            tiles[i].AnchoredPosition = pos + new Vector2(0, h * hop - size.Y * 0.11f * squash);
        }
    }
}

/// <summary>Builds each scene's loader object: the loading canvas holding the <see cref="SceneLoader"/>.</summary>
public static class LoadingScreen
{
    public const string ObjectName = "SceneLoader";
    public const int SortOrder = 1000;

    static readonly Color Backdrop = Color.FromHex("#0E1020");

    /// <summary>The scene's loader; active from the start (the pause menu calls it directly), plus the scene's <see cref="SceneFinishLoading"/>.</summary>
    public static SceneLoader Build(Scene scene)
    {
        var canvas = Ui.Canvas(scene, ObjectName, SortOrder);
        var root = canvas.Object;

        var background = Ui.Image(root, "Background", Backdrop);

        var content = Ui.Rect(root, "Content");
        var group = content.Object.Add<CanvasGroup>();
        group.blocksPointer = false;

        // A soft band behind the name, in the three colours, so the screen is not a flat fill.
        var band = Ui.Rect(content.Object, "Band");
        band.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 70), new Vector2(900, 10));
        var stripes = new[] { Palette.Red, Palette.Blue, Palette.Yellow };
        for (int i = 0; i < 3; i++)
        {
            var s = Ui.Image(band.Object, $"Stripe{i}", stripes[i], 5);
            s.GetComponent<UiRect>()!.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(i * 300 + 6, 0), new Vector2(288, 10));
        }

        var title = Ui.Text(content.Object, "Title", "Tintline", 150, Palette.White, TextAlign.Center);
        title.wrap = false;
        title.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 190), new Vector2(1400, 200));

        var loading = KeyedLabel.Add(Ui.Text(content.Object, "LoadingText", "", UiTheme.HeadingSize, UiTheme.TextMain, TextAlign.Center), "loading");
        loading.wrap = false;
        loading.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -160), new Vector2(1200, 60));

        var hint = KeyedLabel.Add(Ui.Text(content.Object, "Hint", "", UiTheme.BodySize, UiTheme.TextSoft, TextAlign.Center), "loading_hint");
        hint.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 90), new Vector2(1500, 90));

        var things = Ui.Rect(content.Object, "Things");
        var tiles = new UiRect[3];
        for (int i = 0; i < 3; i++)
        {
            var tile = Ui.Image(things.Object, $"Tile{i}", stripes[i], 14);
            tile.outlineWidth = 3;
            tile.outlineColor = Color.White.WithAlpha(0.35f);
            tiles[i] = tile.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2((i - 1) * 90, -60), new Vector2(56, 56));
        }
        things.Object.Add<LoadingTiles>().tiles = tiles;

        var loader = root.Add<SceneLoader>();
        loader.loadingCanvas = root;
        loader.background = background;
        loader.canvasGroup = group;
        loader.things = things.Object;

        scene.CreateObject("SceneFinishLoading").Add<SceneFinishLoading>();
        return loader;
    }
}
