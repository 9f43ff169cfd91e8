/*
 * Builds one screen of interface widgets with Spanish sample texts, and holds the component that
 * makes it react. Build adds UiDemoScreen to the canvas first, so that the column builders can
 * wire their handlers to it and hand it what it needs later: the status line, the tip, the level
 * scroll and the loading dots. Its OnStart reads the last two, so Build has to be through before
 * it runs. From then on most widget events end in Say, while the component animates the dots and
 * opens the privacy dialog.
 */
using System.Globalization;
using System.Numerics;
using Tintline.Engine.UI;

namespace Tintline.Demos;

/// <summary>
/// Every interface widget on one screen, in Spanish (started with --ui-demo): options with sliders, a dropdown
/// and switches, a scrolling list of level cards, leaderboard cards, a tip, a loading indicator made of
/// cross-fades, and the privacy dialog (the "Privacidad" button or the P key).
/// </summary>
public static class UiDemo
{
    public const string SceneName = "UiDemo";

    /// <summary>
    /// Best is in seconds, and 0 stands for a level with no record. The place in the array gives
    /// the level its number, counted from 1.
    /// </summary>
    static readonly (string Song, string Artist, float Best, int Deaths)[] Levels =
    [
        ("Canción del Alba", "Los Tintes", 48.2f, 0),
        ("Río de Neón", "María Ñandú", 83.7f, 3),
        ("Señales", "Dúo Píxel", 75.6f, 0),
        ("Pájaros de Papel", "Ángela Ríos", 112.4f, 7),
        ("Ámbar", "Coro Sintético", 0, 0),
        ("Corazón Eléctrico", "Los Tintes", 0, 0),
        ("Última Estación", "Íñigo Sol", 0, 0),
        ("Niebla Azul", "María Ñandú", 0, 0),
        ("Fuego Lento", "Dúo Píxel", 0, 0),
        ("Océano de Cristal", "Coro Sintético", 0, 0),
    ];

    public static void Build(Scene scene)
    {
        var canvas = Ui.Canvas(scene, "DemoCanvas");
        var root = canvas.Object;
        var screen = root.Add<UiDemoScreen>();

        // Background: ink with soft colour blocks, as the menu's parallax would show.
        var bg = Ui.Image(root, "Background", UiTheme.Ink);
        bg.GetComponent<UiRect>()!.Stretch();

        // A panel that follows the safe area; everything else sits inside it.
        var safe = Ui.Rect(root, "SafePanel");
        safe.Stretch();

        Header(safe.Object, screen);
        // Heights above the bottom of the safe panel, so each column is 900 - 96 = 804 high and
        // the status line, at 30 to 70, fits beneath. Across, the columns end at 664, 1316 and
        // 1856, which leaves gaps of 32; widening one means moving those to its right.
        float top = 900, bottom = 96;
        var options = Column(safe.Object, "Options", "Opciones", 64, 600, top, bottom);
        var levels = Column(safe.Object, "Levels", "Niveles", 696, 620, top, bottom);
        var board = Column(safe.Object, "Leaderboard", "Clasificación", 1348, 508, top, bottom);
        OptionsColumn(options, screen);
        LevelsColumn(levels, screen);
        BoardColumn(board, screen);

        var status = Ui.Text(safe.Object, "Status", "Usa el ratón, las flechas, Tab, Intro y Esc. Nada se guarda en esta demostración.", UiTheme.SmallSize, UiTheme.TextSoft, TextAlign.Left);
        status.wrap = false;
        status.GetComponent<UiRect>()!.Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(68, 30), new Vector2(1600, 40));
        // Say skips a null status, so the handlers wired above do not depend on this having been
        // assigned.
        screen.status = status;
    }

    static void Header(SceneObject parent, UiDemoScreen screen)
    {
        Title(parent);
        var sub = Ui.Text(parent, "Subtitle", "Interfaz · menús, diálogos y pantalla de carga", UiTheme.BodySize, UiTheme.TextSoft, TextAlign.Left);
        sub.wrap = false;
        sub.GetComponent<UiRect>()!.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(420, -66), new Vector2(900, 44));

        var privacy = Ui.Button(parent, "Privacy_Button", "Privacidad", UiButtonStyle.Secondary);
        privacy.GetComponent<UiRect>()!.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-340, -44), new Vector2(260, 76));
        privacy.Clicked += screen.OpenPrivacy;
        var exit = Ui.Button(parent, "Exit_Button", "Salir", UiButtonStyle.Danger);
        // Counted from the right edge, this button covers 64 to 320 and the privacy button starts
        // at 340, which keeps 20 between them.
        exit.GetComponent<UiRect>()!.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-64, -44), new Vector2(256, 76));
        // Engine and Device are looked up at the click, not while the screen is being built.
        exit.Clicked += () => screen.Engine.Device.Quit();
    }

    /// <summary>The demos' heading: the game's name over the accent stripe, at the top left.</summary>
    internal static void Title(SceneObject parent)
    {
        // ServicesDemo draws its heading through this method too, so a change shows on both
        // screens. The text box ends 40 + 90 = 130 below the top and the stripe begins at 134.
        var title = Ui.Text(parent, "Title", "Tintline", 72, UiTheme.White, TextAlign.Left);
        title.wrap = false;
        title.GetComponent<UiRect>()!.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(64, -40), new Vector2(420, 90));
        var stripe = Ui.Rect(parent, "TitleStripe");
        stripe.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(68, -134), new Vector2(300, 8));
        stripe.Object.Add<AccentStripe>();
    }

    /// <summary>
    /// Returns the panel's object, not its body: each caller adds its own body beneath the heading
    /// made here.
    /// </summary>
    static SceneObject Column(SceneObject parent, string name, string heading, float x, float width, float top, float bottom)
    {
        var panel = Ui.Panel(parent, name, UiTheme.Panel, 28);
        panel.GetComponent<UiRect>()!.Place(Vector2.Zero, Vector2.Zero, new Vector2(x, bottom), new Vector2(width, top - bottom));
        var h = Ui.Text(panel.Object, "Heading", heading, UiTheme.HeadingSize, UiTheme.White, TextAlign.Left);
        h.wrap = false;
        h.GetComponent<UiRect>()!.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(40, -30), new Vector2(width - 80, 56));
        return panel.Object;
    }

    /// <summary>
    /// The insets go left, bottom, right, top. A column heading ends 30 + 56 = 86 below the panel's
    /// top, so the default 104 leaves 18 clear, while anything under 86 would run the content into
    /// the heading.
    /// </summary>
    static UiRect Body(SceneObject column, float topInset = 104)
    {
        var body = Ui.Rect(column, "Body");
        body.Stretch(40, 36, 40, topInset);
        return body;
    }

    static void OptionsColumn(SceneObject column, UiDemoScreen screen)
    {
        var body = Body(column);
        var list = body.Object.Add<VerticalList>();
        // The body already has its height from being stretched inside the panel, so the list is
        // not to fit its own.
        list.fitHeight = false;
        list.spacing = 12;

        var music = SliderRow(body.Object, "Volumen de la música", 0.8f, screen, "MasterVolume");
        music.defaultFocus = true;
        SliderRow(body.Object, "Volumen de los efectos", 0.45f, screen, "EffectsVolume");

        Label(body.Object, "Idioma");
        var lang = Ui.Dropdown(body.Object, "LanguageDropdown", ["Español", "English", "Català", "Português"], 0);
        lang.Object.Add<UiLayoutElement>().preferredHeight = 76;
        // The handler receives an index and reads the text from the dropdown's current options.
        // Only the status line changes; the screen's own texts stay in Spanish.
        lang.ValueChanged += v => screen.Say($"Idioma elegido: {lang.options[v].text}.");

        var patterns = Ui.Toggle(body.Object, "PatternsToggle", "Patrones de color", true);
        patterns.Object.Add<UiLayoutElement>().preferredHeight = 64;
        var desc = Ui.Text(body.Object, "PatternsDescription", "", UiTheme.SmallSize, UiTheme.TextSoft);
        patterns.descriptionText = desc;
        patterns.onDescription = "Cada color lleva además su forma: rayas, puntos o zigzag.";
        patterns.offDescription = "Solo colores, sin formas añadidas.";
        // The description was created empty, so it is filled once by hand, after the text object
        // and both wordings are set.
        patterns.RefreshDescription();
        patterns.ValueChanged += on => screen.Say(on ? "Patrones de color activados." : "Patrones de color desactivados.");
        var tips = Ui.Toggle(body.Object, "TipsToggle", "Mostrar consejos", true);
        tips.Object.Add<UiLayoutElement>().preferredHeight = 64;
        // BoardColumn creates the tip after this column is built, so screen.tip is still null at
        // this point. The handler reads the field only when the toggle changes, by which time it
        // is set.
        tips.ValueChanged += on => screen.tip!.Enabled = on;

        var row = Ui.Rect(body.Object, "Buttons");
        row.Object.Add<UiLayoutElement>().preferredHeight = 72;
        var credits = Ui.Button(row.Object, "Credits_Button", "Créditos", UiButtonStyle.Secondary, 30);
        // The two buttons share the row by moving one side each: this one's right edge goes to the
        // middle less 8, the other's left edge to the middle plus 8, a gap of 16. Their outer
        // sides keep what Ui.Button gave them.
        credits.GetComponent<UiRect>()!.anchorMax = new Vector2(0.5f, 1);
        credits.GetComponent<UiRect>()!.offsetMax = new Vector2(-8, 0);
        credits.Clicked += () => screen.Say("Créditos: música y código de la casa.");
        var locked = Ui.Button(row.Object, "UnlockAll_Button", "Desbloquear todo", UiButtonStyle.Secondary, 30);
        locked.GetComponent<UiRect>()!.anchorMin = new Vector2(0.5f, 0);
        locked.GetComponent<UiRect>()!.offsetMin = new Vector2(8, 0);
        locked.interactable = false;
    }

    /// <summary>
    /// Adds two entries to the parent's list, a 40-high line with title and value and the 44-high
    /// slider below it, and returns the slider so that the caller can set more on it. The value is
    /// a fraction shown as a percentage.
    /// </summary>
    static UiSlider SliderRow(SceneObject parent, string title, float value, UiDemoScreen screen, string key)
    {
        var head = Ui.Rect(parent, title);
        head.Object.Add<UiLayoutElement>().preferredHeight = 40;
        var t = Ui.Text(head.Object, "Label", title, UiTheme.BodySize, UiTheme.TextMain, TextAlign.Left);
        t.wrap = false;
        var v = Ui.Text(head.Object, "Value", "", UiTheme.BodySize, UiTheme.TextSoft, TextAlign.Right);
        v.wrap = false;
        var s = Ui.Slider(parent, key + "Slider", value);
        s.Object.Add<UiLayoutElement>().preferredHeight = 44;
        // Rounded because a float holds a value such as 0.45 only nearly; it still shows as "45
        // %".
        void Show(float x) => v.Text = $"{MathF.Round(x * 100)} %";
        // The handler is attached on the next line and hears only later changes, so without this
        // call the label would stay empty until the slider moves.
        Show(value);
        s.ValueChanged += Show;
        // The key must stay the same as the one OptionsColumn passes for the effects row, or that
        // slider loses its red fill.
        if (key == "EffectsVolume") s.fillColor = UiTheme.Red;
        return s;
    }

    static void Label(SceneObject parent, string text)
    {
        var t = Ui.Text(parent, text, text, UiTheme.BodySize, UiTheme.TextMain, TextAlign.Left);
        t.wrap = false;
        t.Object.Add<UiLayoutElement>().preferredHeight = 40;
    }

    static void Spacer(SceneObject parent, float h) => Ui.Rect(parent, "Spacer").Object.Add<UiLayoutElement>().preferredHeight = h;

    static void LevelsColumn(SceneObject column, UiDemoScreen screen)
    {
        var body = Body(column);
        var view = Ui.ScrollView(body.Object, "LevelScroll", out var content);
        // Ui.ScrollView has already put a VerticalList on the content, so it is fetched and
        // adjusted, not added.
        var list = content.GetComponent<VerticalList>()!;
        list.spacing = 14;
        list.paddingRight = 20;
        list.paddingTop = 6;
        list.paddingBottom = 6;
        screen.levelScroll = view;
        // Matches the three entries of Levels that have a record. Level 4 is then open without a
        // time, and 5 to 10 are locked.
        int completed = 3;
        for (int i = 0; i < Levels.Length; i++)
        {
            var (song, artist, best, deaths) = Levels[i];
            // Declared inside the loop so that each click handler keeps its own number; a lambda
            // that captured i would see its final value, 10, on every card.
            int level = i + 1;
            bool open = level <= completed + 1;
            bool hasRecord = best > 0;
            var card = Ui.Button(content.Object, $"Level{level}_Card", "", UiButtonStyle.Secondary);
            card.Object.Add<UiLayoutElement>().preferredHeight = 124;
            var face = card.GetComponent<UiImage>()!;
            face.cornerRadius = UiTheme.Radius;
            face.color = UiTheme.PanelRaised;
            if (hasRecord)
            {
                face.outlineWidth = 3;
                // Yellow marks a record without a fall, blue one with falls: levels 1 and 3 are
                // yellow, level 2 is blue.
                face.outlineColor = (deaths == 0 ? UiTheme.Yellow : UiTheme.Blue).WithAlpha(0.85f);
            }
            card.interactable = open;
            card.Clicked += () => screen.Say($"Nivel {level}: «{song}» empezaría ahora.");

            // Locked is tested first, then the remainder by 3 picks the colour: levels 1 and 4 get
            // red, 2 blue and 3 yellow.
            var badgeColor = !open ? UiTheme.Field : level % 3 == 1 ? UiTheme.Red : level % 3 == 2 ? UiTheme.Blue : UiTheme.Yellow;
            var badge = Ui.Image(card.Object, "Badge", badgeColor, 16);
            badge.GetComponent<UiRect>()!.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(84, 84));
            // Yellow is the one light badge, so its number is dark; the others carry white.
            var num = Ui.Text(badge.Object, "Number", level.ToString(CultureInfo.InvariantCulture), 40, badgeColor == UiTheme.Yellow ? UiTheme.Ink : UiTheme.White, TextAlign.Center);
            num.wrap = false;

            var name = Ui.Text(card.Object, "Song", song, 32, UiTheme.TextMain, TextAlign.TopLeft);
            name.wrap = false;
            // The badge ends at 20 + 84 = 104, so the text starts 24 to its right. The bottom
            // inset of 62 and the artist's top inset of 60 keep the two lines apart on the
            // 124-high card.
            name.GetComponent<UiRect>()!.Stretch(128, 62, 116, 20);
            var by = Ui.Text(card.Object, "Artist", artist, UiTheme.SmallSize, UiTheme.TextSoft, TextAlign.BottomLeft);
            by.wrap = false;
            by.GetComponent<UiRect>()!.Stretch(128, 22, 150, 60);

            // Locked wins over any record. The format drops fractions of a second, so 83.7 gives
            // "01:23"; rounding to milliseconds first keeps a value a hair below a whole second,
            // such as 74.9999, from showing one second less.
            string bestText = !open ? "Bloqueado" : hasRecord ? TimeSpan.FromSeconds(Math.Round(best, 3)).ToString("mm':'ss", CultureInfo.InvariantCulture) : "--:--";
            var time = Ui.Text(card.Object, "Best", bestText, !open ? UiTheme.SmallSize : 30, !open ? UiTheme.TextSoft : UiTheme.White, TextAlign.TopRight);
            time.wrap = false;
            time.GetComponent<UiRect>()!.Stretch(300, 62, 24, 22);
            // An open level without a record shows only "--:--", as its count of 0 would otherwise
            // read as a run without falls.
            if (open && hasRecord)
            {
                var d = Ui.Text(card.Object, "Deaths", deaths == 0 ? "sin caídas" : $"{deaths} caídas", UiTheme.SmallSize, deaths == 0 ? UiTheme.Yellow : UiTheme.TextSoft, TextAlign.BottomRight);
                d.wrap = false;
                d.GetComponent<UiRect>()!.Stretch(300, 22, 24, 60);
            }
        }
    }

    static void BoardColumn(SceneObject column, UiDemoScreen screen)
    {
        var body = Body(column);
        var list = body.Object.Add<VerticalList>();
        list.fitHeight = false;
        list.spacing = 12;
        (int Level, string Time, int Deaths, string Rank)[] rows = [(1, "00:48", 0, "#17"), (2, "01:23", 3, "#204"), (3, "01:15", 0, "#9")];
        // The rows repeat the first three entries of Levels by hand, with times already formatted
        // (83.7 s as "01:23") and the same falls; change both together to keep the columns in
        // agreement.
        foreach (var (level, time, deaths, rank) in rows)
        {
            var card = Ui.Image(body.Object, $"Board{level}", UiTheme.PanelRaised, UiTheme.RadiusSmall);
            card.Object.Add<UiLayoutElement>().preferredHeight = 76;
            var lt = Ui.Text(card.Object, "Level", $"Nivel {level}", UiTheme.BodySize, UiTheme.TextMain, TextAlign.Left);
            lt.wrap = false;
            lt.GetComponent<UiRect>()!.Stretch(20, 0, 0, 0);
            var tt = Ui.Text(card.Object, "Time", time, UiTheme.BodySize, UiTheme.White, TextAlign.Left);
            tt.wrap = false;
            tt.GetComponent<UiRect>()!.Stretch(150, 0, 0, 0);
            // No falls gives a faint yellow dot and number, any fall a red dot and a normal
            // number. The dot covers 262 to 280 from the card's left, and the count starts at 290.
            var dot = Ui.Image(card.Object, "DeathsIcon", deaths == 0 ? new Color(1, 1, 0, 0.3f) : UiTheme.Red, 9);
            dot.GetComponent<UiRect>()!.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(262, 0), new Vector2(18, 18));
            var dt = Ui.Text(card.Object, "Deaths", deaths.ToString(CultureInfo.InvariantCulture), UiTheme.BodySize, deaths == 0 ? new Color(1, 1, 0, 0.3f) : UiTheme.TextMain, TextAlign.Left);
            dt.wrap = false;
            dt.GetComponent<UiRect>()!.Stretch(290, 0, 0, 0);
            var rt = Ui.Text(card.Object, "Rank", rank, UiTheme.BodySize, UiTheme.Yellow, TextAlign.Right);
            rt.wrap = false;
            rt.GetComponent<UiRect>()!.Stretch(0, 0, 20, 0);
        }

        var tipBox = Ui.Image(body.Object, "TipBox", UiTheme.Blue.WithAlpha(0.16f), UiTheme.RadiusSmall);
        tipBox.outlineWidth = 2;
        tipBox.outlineColor = UiTheme.Blue.WithAlpha(0.5f);
        var tipList = tipBox.Object.Add<VerticalList>();
        tipList.paddingLeft = tipList.paddingRight = 24;
        tipList.paddingTop = tipList.paddingBottom = 18;
        tipList.spacing = 6;
        var tipTitle = Ui.Text(tipBox.Object, "TipTitle", "Consejo", UiTheme.SmallSize, UiTheme.Link);
        tipTitle.wrap = false;
        var tip = Ui.Text(tipBox.Object, "TipText",
            "¿Una pared delante? ¡Salta contra ella para trepar! El blanco siempre es seguro; el negro, nunca.",
            UiTheme.BodySize - 2, UiTheme.TextMain);
        tip.lineSpacing = 1.35f;
        // Gives the tips toggle something to switch. It acts on this text alone, so the box and
        // its title stay in place.
        screen.tip = tip;

        var loading = Ui.Image(body.Object, "Loading", UiTheme.PanelRaised, UiTheme.RadiusSmall);
        loading.Object.Add<UiLayoutElement>().preferredHeight = 84;
        var lt2 = Ui.Text(loading.Object, "Label", "Cargando nivel…", UiTheme.BodySize, UiTheme.TextMain, TextAlign.Left);
        lt2.wrap = false;
        lt2.GetComponent<UiRect>()!.Stretch(24, 0, 0, 0);
        var dots = new List<UiImage>();
        var cols = UiTheme.Accents;
        for (int i = 0; i < 3; i++)
        {
            // Takes the first three accents, so UiTheme.Accents must hold at least that many.
            var d = Ui.Image(loading.Object, $"Dot{i}", cols[i], 8);
            // Offsets from the right edge are -112, -68 and -24, so dot 0 is the leftmost. At 30
            // wide in steps of 44, the dots stand 14 apart.
            d.GetComponent<UiRect>()!.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-24 - (2 - i) * 44, 0), new Vector2(30, 30));
            dots.Add(d);
        }
        // The order of this list is the order in which Dots lights them, left to right.
        screen.loadingDots = dots;

        var link = Ui.Text(body.Object, "Link",
            "Más información en <link=\"https://tintline.example/privacidad\">la política de privacidad</link>. Los enlaces que no son http(s) se rechazan: <link=\"ftp://ejemplo\">prueba</link>.",
            UiTheme.SmallSize, UiTheme.TextSoft);
        link.lineSpacing = 1.4f;
    }
}

/// <summary>The demo's behaviour: status line, loading dots, the privacy dialog.</summary>
public sealed class UiDemoScreen : Component
{
    /// <summary>
    /// These references are nullable because the component exists before the widgets that UiDemo's
    /// builders assign to it.
    /// </summary>
    public UiText? status;
    public UiText? tip;
    public UiScrollView? levelScroll;
    public List<UiImage> loadingDots = new();
    UiDialog? dialog;

    protected override void OnStart()
    {
        StartSequence(Dots());
        if (levelScroll != null)
        {
            levelScroll.VerticalPosition = 1f;
        }
    }

    System.Collections.IEnumerator Dots()
    {
        // Dimmed together first, so that the first pass starts from the same look as the later
        // ones.
        foreach (var d in loadingDots) d.Alpha = 0.15f;
        // Runs without an end. A dot brightens for 0.25 s, then fades over 0.5 s while the next
        // one already brightens, which makes the light travel. A pass takes 3 × 0.25 + 0.3 = 1.05
        // s: dot 0 fades from 0.25 to 0.75 and is dark again before its next turn.
        while (true)
        {
            foreach (var d in loadingDots)
            {
                d.CrossFadeAlpha(1f, 0.25f, true);
                yield return Wait.Unscaled(0.25);
                d.CrossFadeAlpha(0.15f, 0.5f, true);
            }
            // Besides the pause between passes, this wait lets the loop yield even when the list
            // of dots is empty; without it that case would spin forever inside one step.
            yield return Wait.Unscaled(0.3);
        }
    }

    protected override void OnFrame()
    {
        // The field keeps the last dialog after it closes, so a null test alone would let P work
        // only once. While a dialog is open, P does not stack another on it.
        if (Input.WentDown(Key.P) && (dialog == null || !dialog.IsOpen)) OpenPrivacy();
    }

    /// <summary>
    /// The text goes to the log as well, so events can be followed there even without a status
    /// line.
    /// </summary>
    public void Say(string text)
    {
        if (status != null) status.Text = text;
        Log.Info($"UI demo: {text}");
    }

    public void OpenPrivacy()
    {
        // Found because Build puts this component on the canvas object itself; on another object
        // the lookup would give null.
        var canvas = GetComponent<Canvas>()!;
        // A new dialog is made at each opening, and nothing of an earlier answer is passed in. The
        // handlers are attached before Show, so no result can come before them.
        dialog = UiDialog.Create(canvas, "Tu privacidad", dismissible: true);
        dialog.AddText("Tintline guarda tu progreso solo en este ordenador. Para las clasificaciones en línea usamos un servicio de juego; " +
                       "lee <link=\"https://tintline.example/privacidad\">nuestra política de privacidad</link> para saber qué datos se envían.");
        // The Completed handler below reads the answer back under this same "ads" key, so rename
        // both together.
        dialog.AddToggle("ads", "Publicidad personalizada",
            "Activado: los anuncios se adaptan a tus intereses según https://anuncios.example/privacidad y https://red2.example/privacidad.",
            "Desactivado: verás anuncios genéricos, sin datos sobre ti.", false);
        dialog.AddText("Puedes cambiar estas opciones cuando quieras desde «Privacidad» en el menú principal. ¿Todo claro? ¡A correr!");
        dialog.AddButton("accept", "Aceptar", Color.White, new Color(66 / 255f, 179 / 255f, 1f));
        dialog.Completed += (_, r) => Say($"Consentimiento: botón «{r.ButtonId}», publicidad {(r.Toggles["ads"] ? "sí" : "no")}.");
        dialog.Dismissed += _ => Say("Diálogo cerrado sin cambios.");
        dialog.Show();
    }
}
