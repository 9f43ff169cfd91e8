/*
 * Assembles a scene's loading canvas in code and hands its parts to the SceneLoader that sits on
 * the canvas's own root. Build puts a full background beside a Content group, which holds the
 * colour band, the title, two keyed labels and three tiles moved by LoadingTiles. It keeps no
 * state between calls and returns the wired loader to the caller.
 */
using System.Numerics;
using Tintline.Engine.UI;

namespace Tintline.Game.Menus;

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

        // A sibling of Content rather than its child, so the group's opacity does not reach it;
        // the loader gets the two separately.
        var background = Ui.Image(root, "Background", Backdrop);

        var content = Ui.Rect(root, "Content");
        var group = content.Object.Add<CanvasGroup>();
        group.blocksPointer = false;

        // A soft band behind the name, in the three colours, so the screen is not a flat fill.
        var band = Ui.Rect(content.Object, "Band");
        band.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 70), new Vector2(900, 10));
        // Indexed 0 to 2 here and again for the tiles, so at least three accents are needed, and
        // tile i matches stripe i.
        var stripes = UiTheme.Accents;
        for (int i = 0; i < 3; i++)
        {
            var s = Ui.Image(band.Object, $"Stripe{i}", stripes[i], 5);
            // Slots of 300 units fill the band's 900: stripes start at 6, 306 and 606 and are 288
            // wide, leaving gaps of 12 and a margin of 6 at either end.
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
            // Centres fall at -90, 0 and 90, so tiles 56 wide stand 34 apart. LoadingTiles takes
            // these places as its rest positions when it starts, so they must be set before then.
            tiles[i] = tile.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2((i - 1) * 90, -60), new Vector2(56, 56));
        }
        things.Object.Add<LoadingTiles>().tiles = tiles;

        var loader = root.Add<SceneLoader>();
        loader.loadingCanvas = root;
        loader.background = background;
        loader.canvasGroup = group;
        loader.things = things.Object;

        // An object of its own, outside the loader's canvas, so switching that canvas off leaves
        // it active.
        scene.CreateObject("SceneFinishLoading").Add<SceneFinishLoading>();
        return loader;
    }
}
