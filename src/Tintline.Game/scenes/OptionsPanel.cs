using System.Numerics;
using Tintline.Engine.UI;

namespace Tintline.Game.Scenes;

/// <summary>
/// A panel laid over the options and the button at their top right that opens it: the panel's stripe, its
/// heading and its Back, all where the menu's screens have theirs.
/// </summary>
public static class OptionsPanel
{
    /// <param name="buttonX">the opening button's offset from the options' right edge (Back sits at -48)</param>
    public static (SceneObject Screen, UiButton Open, UiButton Back) Build(SceneObject panel, string buttonName, string screenName, string titleKey, float buttonX, float headingWidth)
    {
        var open = Ui.Button(panel, buttonName, "", UiButtonStyle.Secondary, 30);
        LocalizedText.On(open.GetComponentInChildren<UiText>(true)!, titleKey);
        open.GetComponent<UiRect>()!.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(buttonX, -44), new Vector2(220, 72));

        var screen = Ui.Panel(panel, screenName, UiTheme.Panel, 28);
        screen.Object.GetComponent<UiRect>()!.Stretch();
        Ui.TopStripe(screen.Object);
        var heading = LocalizedText.On(Ui.Text(screen.Object, "Heading", "", UiTheme.TitleSize, UiTheme.White, TextAlign.Left), titleKey);
        heading.wrap = false;
        heading.GetComponent<UiRect>()!.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(56, -44), new Vector2(headingWidth, 76));
        var back = Ui.Button(screen.Object, "Back_Button", "", UiButtonStyle.Secondary, 30);
        LocalizedText.On(back.GetComponentInChildren<UiText>(true)!, "menu_back");
        back.GetComponent<UiRect>()!.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-48, -44), new Vector2(220, 72));
        open.Clicked += () => screen.Object.SetActive(true);
        return (screen.Object, open, back);
    }

    /// <summary>The column's rows stacked top down, as every options column has them.</summary>
    public static VerticalList Rows(SceneObject column, float left, float right, float spacing = 10)
    {
        var list = column.Add<VerticalList>();
        list.spacing = spacing;
        list.fitHeight = false;
        list.paddingLeft = left;
        list.paddingRight = right;
        return list;
    }

    /// <summary>An on/off row: its name at the left, the switch at the right.</summary>
    public static UiToggle Switch(SceneObject parent, string name, string key, bool on)
    {
        var t = Ui.Toggle(parent, name, "", on);
        LocalizedText.On(t.GetComponentInChildren<UiText>(true)!, key);
        t.Object.Add<UiLayoutElement>().preferredHeight = 64;
        return t;
    }

    /// <summary>A row's name over the control below it.</summary>
    public static UiText Heading(SceneObject parent, string name, string key)
    {
        var label = LocalizedText.On(Ui.Text(parent, name, "", UiTheme.BodySize, UiTheme.TextMain, TextAlign.Left), key);
        label.wrap = false;
        label.Object.Add<UiLayoutElement>().preferredHeight = 40;
        return label;
    }
}
