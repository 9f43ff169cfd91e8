using System.Globalization;
using System.Numerics;
using Tintline.Engine.UI;

namespace Tintline.Game.Scenes;

/// <summary>
/// The assists, on a panel of their own over the options (the options have no room left): game speed,
/// forgiving jumps and forgiving colours, and the line saying such runs set no records. Each row stores its
/// choice at once; a level reads them when it starts.
/// </summary>
public static class OptionsAssists
{
    /// <summary>Builds the panel over <paramref name="panel"/>, hidden, and the button that opens it.</summary>
    public static SceneObject Build(SceneObject panel, GameEngine engine)
    {
        var (screen, _, back) = OptionsPanel.Build(panel, "Assists_Button", "AssistScreen", "options_assists", -288, 900);
        void Close() => screen.SetActive(false);
        back.Clicked += Close;
        screen.Add<UiModalScope>().cancel = Close;

        var body = Ui.Rect(screen, "Body");
        body.Stretch(48, 44, 48, 150);
        body.anchorMax = new Vector2(0.5f, 1);
        OptionsPanel.Rows(body.Object, 40, 24);

        OptionsPanel.Heading(body.Object, "SpeedLabel", "options_game_speed");
        var speeds = Assists.Speeds.Select(p => p.ToString(CultureInfo.InvariantCulture) + " %");
        var speed = Ui.Dropdown(body.Object, "SpeedDropdown", speeds, Array.IndexOf(Assists.Speeds, Assists.SpeedPercent(engine)));
        speed.Object.Add<UiLayoutElement>().preferredHeight = 70;
        speed.defaultFocus = true;
        speed.ValueChanged += i => Assists.SetSpeedPercent(engine, Assists.Speeds[i]);

        var jumps = OptionsPanel.Switch(body.Object, "JumpsToggle", "options_forgiving_jumps", Assists.ForgivingJumps(engine));
        jumps.ValueChanged += on => Assists.SetForgivingJumps(engine, on);
        var colours = OptionsPanel.Switch(body.Object, "ColoursToggle", "options_forgiving_colours", Assists.ForgivingColours(engine));
        colours.ValueChanged += on => Assists.SetForgivingColours(engine, on);

        var note = LocalizedText.On(Ui.Text(body.Object, "NoRecordsNote", "", UiTheme.BodySize - 4, UiTheme.TextSoft, TextAlign.Left), "options_assists_note");
        note.Object.Add<UiLayoutElement>().preferredHeight = 100;

        screen.SetActive(false);
        return screen;
    }
}
