/*
 * Builds the pause interface under a level's overlay and wires it to a PauseScript, which does the
 * actual pausing. Build adds the script first, because the button and the menu rows subscribe its
 * methods, then creates the menu, hides it and hands it over as pauseMenuUI. From then on the
 * script shows and hides that object. The run mode decides the content: a watched run loses one
 * row, while practice gets a taller panel and the toggles of PracticeRows.
 */
using System.Numerics;
using Tintline.Engine.UI;

namespace Tintline.Game.Course;

/// <summary>Builds a level's pause button and pause menu inside its overlay canvas.</summary>
public static class PauseMenu
{
    public const string ButtonName = "PauseButton";
    public const string MenuName = "PauseMenu";

    /// <param name="overlay">the level's "OverlayCanvas" object</param>
    public static PauseScript Build(Scene scene, SceneObject overlay, ControlPersonaje player, SceneLoader loader, RunMode mode = RunMode.Play)
    {
        // The script sits on the overlay rather than the menu, so hiding the menu doesn't stop it
        // listening for Escape. Its pauseMenuUI stays null until the end of Build, and both Pause
        // and Resume use it.
        var pause = overlay.Add<PauseScript>();
        pause.player = player;
        // Read once here, so the player's sound source has to be assigned before Build runs.
        pause.audioSource = player.audioSource;
        pause.sceneLoader = loader.Object;

        // The pause button: a round button at the top right with two bars.
        var button = Ui.Button(overlay, ButtonName, "", UiButtonStyle.Secondary);
        button.navigable = false;
        var face = button.GetComponent<UiImage>()!;
        // Half the button's side of 96, which makes the square a circle.
        face.cornerRadius = 48;
        face.color = Palette.Ink.WithAlpha(0.7f);
        face.outlineWidth = 3;
        face.outlineColor = Color.White.WithAlpha(0.35f);
        button.GetComponent<UiRect>()!.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-40, -40), new Vector2(96, 96));
        for (int i = 0; i < 2; i++)
        {
            var bar = Ui.Image(button.Object, $"Bar{i}", Palette.White, 4);
            // Centres at -12 and 12 with a width of 12 leave a gap of 12 between the bars.
            bar.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(i == 0 ? -12 : 12, 0), new Vector2(12, 40));
        }
        button.Clicked += pause.PauseButton;

        // The menu: a dimmed backdrop over the whole screen and a panel in the middle.
        var menu = Ui.Image(overlay, MenuName, UiTheme.Backdrop);
        menu.raycastTarget = true;
        // PauseScript compares the top scope's object with pauseMenuUI, so the scope must be on
        // the menu or below it; otherwise Escape would be left to "another dialog" and not resume.
        var scope = menu.Object.Add<UiModalScope>();
        scope.cancel = null; // Escape is the pause script's own key: it resumes.
        var panel = Ui.Panel(menu.Object, "Panel", UiTheme.Panel, 28);
        bool practice = mode == RunMode.Practice;
        // The height is fixed, not measured from the content: an added row or choice needs a
        // taller panel.
        panel.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(720, practice ? 920 : 700));

        var stripe = Ui.Rect(panel.Object, "Stripe");
        stripe.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(270, 8));
        var shown = PalettePresets.For(scene.Engine);
        var colours = new[] { shown.Red, shown.Blue, shown.Yellow };
        for (int i = 0; i < 3; i++)
        {
            var s = Ui.Image(stripe.Object, $"Colour{i}", colours[i], 4);
            // Three cells of 90 fill the stripe's 270; each bar of 84 is inset by 3, so they span
            // 3 to 87, 93 to 177 and 183 to 267.
            s.GetComponent<UiRect>()!.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(i * 90 + 3, 0), new Vector2(84, 8));
        }

        var title = KeyedLabel.Add(Ui.Text(panel.Object, "Title", "", UiTheme.TitleSize, UiTheme.TextMain, TextAlign.Center), "pause_title");
        title.wrap = false;
        title.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(640, 90));

        var rows = new (string Name, string Key, UiButtonStyle Style, Action Run)[]
        {
            ("Resume", "pause_resume", UiButtonStyle.Primary, pause.Resume),
            ("RestartCheckpoint", "pause_restart_checkpoint", UiButtonStyle.Secondary, pause.CheckpointRestart),
            ("RestartLevel", "pause_restart_level", UiButtonStyle.Secondary, pause.Restart),
            ("MainMenu", "pause_main_menu", UiButtonStyle.Secondary, pause.MenuButton),
        };
        // A watched run is a replay from the level's start: a checkpoint's restart would leave the track behind.
        if (mode == RunMode.Watch) rows = [.. rows.Where(r => r.Name != "RestartCheckpoint")];
        for (int i = 0; i < rows.Length; i++)
        {
            var (name, key, style, run) = rows[i];
            var b = Ui.Button(panel.Object, name, "", style);
            KeyedLabel.Add(b.Object.FindChild("Label")!.GetComponent<UiText>()!, key);
            b.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -200 - i * (UiTheme.ButtonHeight + 24)), new Vector2(560, UiTheme.ButtonHeight));
            // Pause focuses the first selectable with this flag, so the row listed first is the
            // one Enter answers.
            b.defaultFocus = i == 0;
            b.Clicked += run;
        }

        // Continues the buttons' own spacing: the toggles start where the next button would have
        // gone.
        if (practice) PracticeRows(scene.Engine, panel.Object, -200 - rows.Length * (UiTheme.ButtonHeight + 24));

        menu.Object.SetActive(false);
        pause.pauseMenuUI = menu.Object;
        return pause;
    }

    /// <summary>Practice's choices under the buttons, stored at once and taken into the level in play, and how to place a checkpoint.</summary>
    static void PracticeRows(GameEngine engine, SceneObject panel, float top)
    {
        // Each On is read once, as the menu is built, and only sets the toggle's starting state.
        var choices = new (string Name, string Key, bool On, Action<bool> Set)[]
        {
            ("PracticeSong", "pause_practice_song", PracticeChoices.Song(engine), on => PracticeChoices.SetSong(engine, on)),
            ("PracticeBorderline", "pause_practice_borderline", PracticeChoices.Borderline(engine), on => PracticeChoices.SetBorderline(engine, on)),
        };
        for (int i = 0; i < choices.Length; i++)
        {
            var (name, key, on, set) = choices[i];
            var t = Ui.Toggle(panel, name, "", on);
            LocalizedText.On(t.GetComponentInChildren<UiText>(true)!, key);
            t.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, top - i * 80), new Vector2(560, 64));
            t.ValueChanged += v =>
            {
                set(v);
                // Must follow set, since ApplyChoices reads the choices back from the settings.
                // Without a PracticeCheckpoints in the scene the choice is only stored.
                engine.FindComponent<PracticeCheckpoints>()?.ApplyChoices();
            };
        }
        var hint = LocalizedText.On(Ui.Text(panel, "PracticeHint", "", UiTheme.BodySize - 6, UiTheme.TextSoft, TextAlign.Center), "pause_practice_hint");
        // With two choices the hint starts 170 below top, 26 under the last toggle's lower edge.
        hint.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, top - choices.Length * 80 - 10), new Vector2(640, 90));
    }
}
