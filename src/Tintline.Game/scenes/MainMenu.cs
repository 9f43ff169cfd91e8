/*
 * Builds the whole menu scene in code and wires it to one MainMenuScript, which runs it
 * afterwards. Build creates that script early, because the screen builders hook its methods to
 * their buttons and fill its fields as they go. Each screen builder returns the root object of its
 * screen, and Build stores it on the script. Sub gives the levels, leaderboards, options and
 * credits screens a shared frame with a heading and a way back. Label and Button take localisation
 * keys, not words to show. The class keeps no state of its own: DeveloperOptions forwards to
 * GameState.Current.
 */
using System.Numerics;
using Tintline.Engine.Audio;
using Tintline.Engine.UI;
using static Tintline.Game.Player.ControlPersonaje;

namespace Tintline.Game.Scenes;

/// <summary>
/// Scene 0: the single instances, privacy and the services start-up, a drifting night backdrop with the
/// character hopping on a block, the menu music, and five screens (main, levels, leaderboards, options, credits).
/// </summary>
public static class MainMenu
{
    public const string MenuSong = "lobby.song";
    /// <summary>
    /// The size of the centred panel that Sub makes. Positions inside it are measured from its
    /// edges, so a smaller panel leaves less room for the body and not for the heading.
    /// </summary>
    const float ScreenWidth = 1400, ScreenHeight = 860;

    /// <summary>Shows the developer controls (unlock all levels) in the options.</summary>
    public static bool DeveloperOptions { get => GameState.Current.DeveloperOptions; set => GameState.Current.DeveloperOptions = value; }

    /// <summary>
    /// Fills an empty scene; later steps use what earlier ones return. The script must exist before
    /// the screens, the safe area before the services, and the main screen before the achievements
    /// button is looked up at the end.
    /// </summary>
    public static void Build(Scene scene)
    {
        // Creation order matters: the language first, then what reads it.
        LocalizationManager.Create(scene);
        scene.CreateObject("SaveManager").Add<SaveManager>();
        scene.CreateObject("ScoreManager").Add<ScoreManager>();
        var menuObj = scene.CreateObject("MainMenu");
        var menu = menuObj.Add<MainMenuScript>();

        var theme = LevelTheme.Of("night");
        var cameraAnim = LevelKit.Camera(scene, null, Vector2.Zero);
        var camera = cameraAnim.Object.GetComponent<Camera>()!;
        camera.Background = theme.SkyTop;
        camera.BackgroundBottom = theme.SkyBottom;
        menu.cameraTransform = cameraAnim.Object;
        Backdrop.Sky(scene, theme, Vector2.Zero);
        // The position in this array is passed on as the layer's index, from 0 for stars to 3 for
        // towers, so reordering the entries changes the index each one gets.
        LevelLayer[] layers = [new("stars", 0.95f, 0.9f, 0, 0), new("clouds", 0.85f, 0.8f, 0.5f, 0), new("hills", 0.7f, 0.6f, -0.6f, 0), new("towers", 0.45f, 0.4f, -0.8f, 0)];
        for (int i = 0; i < layers.Length; i++) Backdrop.Layer(scene, layers[i], theme, i, Vector2.Zero);
        Runner(scene, cameraAnim.Object);

        var musicObj = scene.CreateObject("Music");
        var music = musicObj.Add<SoundSource>();
        music.loop = true;
        // The menu shows at once; its music joins once the song is read (it renders as it plays).
        var late = musicObj.Add<LateSong>();
        late.source = music;
        late.song = SongLoader.LoadBehindScene(scene, MenuSong);
        menu.audioSource = music;

        var canvas = Ui.Canvas(scene, "MenuCanvas");
        var root = canvas.Object;
        // The five screens and the notice are all children of this one panel, so the safe area set
        // on it moves them together.
        var panel = Ui.Rect(root, "Panel");
        var safeArea = panel.Object.Add<SafeArea>();
        safeArea.Panel = panel;
        // Laid out with the margin the services give it, so the menu does not drop when they start.
        safeArea.SetBannerAreaMenu();

        // The returned roots are how the script reaches its screens. None of them is hidden here,
        // so which one shows is not decided by this method.
        menu.menuScreen = MainScreen(panel.Object, menu);
        menu.levelScreen = LevelScreen(panel.Object, menu);
        menu.leaderboardScreen = LeaderboardScreen(panel.Object, menu);
        menu.optionScreen = OptionsScreen(panel.Object, menu);
        menu.creditScreen = CreditsScreen(panel.Object, menu);
        Notice(panel.Object, menu);

        // One loading screen serves two users: the menu script keeps its scene object, and the
        // deep link manager keeps the loader itself.
        var loader = LoadingScreen.Build(scene);
        menu.sceneLoader = loader.Object;
        scene.CreateObject("DeepLinkManager").Add<DeepLinkManager>().sceneLoader = loader;
        FpsCounter.Create(scene);

        var achievements = StartServicesScript.Build(scene, safeArea);
        // The achievements handler comes from the services, built after the main screen, so it is
        // attached here by looking the button up by name. The name must match the one in
        // MainScreen's rows; with no match the lookup gives null and Build throws.
        menu.menuScreen.FindInChildren("Achievements_Button")!.GetComponent<UiButton>()!.Clicked += achievements.ShowAchievementsUI;
    }

    /// <summary>The character hopping on a white block at the right of the view, carried along by the camera.</summary>
    static void Runner(Scene scene, SceneObject camera)
    {
        var stage = scene.CreateObject("Stage", camera);
        stage.LocalPosition = new Vector2(5.2f, -3.4f);
        var blocks = new[] { (PlayerColor.White, 3.2f), (PlayerColor.Red, 1.2f), (PlayerColor.Blue, 1.2f), (PlayerColor.Yellow, 1.2f) };
        // The left edge of the next block. White is 3.2 wide, so starting at -1.6 puts its centre
        // at 0, right under the runner. Red then starts at 1.6 with its centre at 2.2, blue has
        // its centre at 3.4 and yellow at 4.6. Changing white's width means changing this start
        // too.
        float x = -1.6f;
        foreach (var (color, width) in blocks)
        {
            var block = scene.CreateObject($"Block {color}", stage);
            // The blocks are 1.2 high with their centre at -0.6, which puts their top at 0, the
            // level the runner's own height is set against.
            block.LocalPosition = new Vector2(x + width / 2, -0.6f);
            var s = block.Add<Sprite>();
            // The surface is drawn 0.08 narrower than the block's share of the row, which leaves a
            // thin gap between neighbours while x still advances by the full width.
            Palette.StyleSurface(s, color, new Vector2(width - 0.08f, 1.2f), PalettePresets.For(scene.Engine));
            block.Add<PaletteSwatch>().colour = color;
            x += width;
        }
        var runner = scene.CreateObject("Runner", stage);
        runner.LocalPosition = new Vector2(0, 0.5f);
        var look = LevelKit.CharacterLook(scene, runner);
        look.Sprite.Color = Palette.White;
        runner.Add<IntroHop>().anim = look.Anim;
    }

    /// <summary>
    /// The text is created empty and then tied to its key by LocalizedText.On. The UiText comes
    /// back so that the caller can place it, turn wrapping off or give it a height.
    /// </summary>
    static UiText Label(SceneObject parent, string name, string key, float size, Color color, TextAlign align = TextAlign.Left)
    {
        var t = Ui.Text(parent, name, "", size, color, align);
        return LocalizedText.On(t, key);
    }

    static UiButton Button(SceneObject parent, string name, string key, UiButtonStyle style, float fontSize = 34)
    {
        // The caption is a UiText below the button, so the button is made with an empty one and
        // the key is tied to that child.
        var b = Ui.Button(parent, name, "", style, fontSize);
        LocalizedText.On(b.GetComponentInChildren<UiText>(true)!, key);
        return b;
    }

    static SceneObject MainScreen(SceneObject parent, MainMenuScript menu)
    {
        var screen = Ui.Rect(parent, "MenuScreen");
        // A plate behind the name and the tagline: stars and clouds drift behind them and would cut through the letters.
        var plate = Ui.Image(screen.Object, "TitleBacking", UiTheme.Panel.WithAlpha(0.9f), 30);
        plate.shadow = true;
        // Sized around what lies on it, measured down from the top: the plate covers 54 to 344,
        // the title 70 to 250, the stripe 254 to 264 and the tagline 280 to 330. The buttons start
        // at 370. Moving one of these means checking the others.
        plate.GetComponent<UiRect>()!.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(88, -54), new Vector2(900, 290));
        var title = Ui.Text(screen.Object, "Title", "Tintline", 150, UiTheme.White, TextAlign.Left);
        title.wrap = false;
        title.GetComponent<UiRect>()!.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(120, -70), new Vector2(900, 180));
        var stripe = Ui.Rect(screen.Object, "TitleStripe");
        stripe.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(128, -254), new Vector2(380, 10));
        stripe.Object.Add<AccentStripe>();
        var tagline = Label(screen.Object, "Tagline", "menu_tagline", UiTheme.BodySize + 2, UiTheme.TextSoft);
        tagline.wrap = false;
        tagline.GetComponent<UiRect>()!.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(124, -280), new Vector2(1000, 50));

        var column = Ui.Rect(screen.Object, "Buttons");
        column.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(120, -370), new Vector2(560, 500));
        var list = column.Object.Add<VerticalList>();
        list.spacing = 16;
        // The column keeps its fixed height of 500 rather than following its rows. They need 104
        // for play, 4 × 78 for the others and 4 × 16 of spacing, 480 in all, so a further row of
        // 78 would not fit.
        list.fitHeight = false;
        var play = Button(column.Object, "Levels_Button", "menu_play", UiButtonStyle.Primary, 42);
        play.Object.Add<UiLayoutElement>().preferredHeight = 104;
        play.Clicked += menu.Button_Levels;
        play.defaultFocus = true;
        (string Name, string Key, Action? Do)[] rows =
        [
            ("Leaderboards_Button", "menu_leaderboards", menu.Button_Leaderboards),
            ("Achievements_Button", "menu_achievements", null),
            ("Options_Button", "menu_options", menu.Button_Options),
            ("Credits_Button", "menu_credits", menu.Button_Credits),
        ];
        foreach (var (name, key, action) in rows)
        {
            var b = Button(column.Object, name, key, UiButtonStyle.Secondary);
            b.Object.Add<UiLayoutElement>().preferredHeight = 78;
            // Achievements has a null action here, because its handler does not exist yet; Build
            // attaches it later.
            if (action != null) b.Clicked += action;
        }

        var privacy = Button(screen.Object, "Privacy_Button", "menu_privacy", UiButtonStyle.Plain, 28);
        privacy.GetComponent<UiRect>()!.Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(112, 56), new Vector2(260, 64));
        privacy.Clicked += menu.Button_Privacy;
        // Starts 20 past the end of the privacy button (112 + 260 = 372), so a wider privacy
        // button has to push this one along.
        var exit = Button(screen.Object, "Exit_Button", "menu_exit", UiButtonStyle.Plain, 28);
        exit.GetComponent<UiRect>()!.Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(392, 56), new Vector2(200, 64));
        exit.Clicked += menu.Button_Exit;
        return screen.Object;
    }

    /// <summary>A centred panel with a heading and a back button; returns the panel and its body.</summary>
    static (SceneObject Screen, UiRect Body) Sub(SceneObject parent, string name, string headingKey, MainMenuScript menu)
    {
        var screen = Ui.Rect(parent, name);
        var panel = Ui.Panel(screen.Object, "Panel", UiTheme.Panel, 28);
        panel.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -30), new Vector2(ScreenWidth, ScreenHeight));
        Ui.TopStripe(panel.Object);
        var heading = Label(panel.Object, "Heading", headingKey, UiTheme.TitleSize, UiTheme.White);
        heading.wrap = false;
        heading.GetComponent<UiRect>()!.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(56, -44), new Vector2(900, 76));
        var back = Button(panel.Object, "Back_Button", "menu_back", UiButtonStyle.Secondary, 30);
        back.GetComponent<UiRect>()!.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-48, -44), new Vector2(220, 72));
        back.Clicked += menu.Button_ToMenu;
        // Sits on the screen's root and not on the panel, and gets the same script that the back
        // button calls.
        screen.Object.Add<BackOnEscape>().menu = menu;
        var body = Ui.Rect(panel.Object, "Body");
        // The top inset of 150 clears the heading, which ends 120 below the panel's top, and the
        // back button, which ends at 116.
        body.Stretch(48, 44, 48, 150);
        return (screen.Object, body);
    }

    static SceneObject LevelScreen(SceneObject parent, MainMenuScript menu)
    {
        var (screen, body) = Sub(parent, "LevelScreen", "menu_levels", menu);
        // Built on the panel, the parent of the body, so it stays outside the scroll view and does
        // not move with the cards.
        GhostDropdown.Build(body.Object.Parent!, menu.Engine);
        var view = Ui.ScrollView(body.Object, "Levels", out var content);
        content.GetComponent<VerticalList>()!.spacing = 18;
        content.GetComponent<VerticalList>()!.paddingRight = 24;
        menu.levelScroll = view;
        LevelCards(screen, content.Object, menu);
        return screen;
    }

    /// <summary>One card per shipped level; they open each time the screen does.</summary>
    static void LevelCards(SceneObject screen, SceneObject content, MainMenuScript menu)
    {
        var unlocks = screen.Add<LevelUnlocks>();
        // Cards are made once, from the levels found in the content folder while the scene is
        // built. The select handler goes in here; the other callbacks are fields set on the
        // returned cards in the loop below.
        var cards = unlocks.BuildCards(content, LevelCatalog.Cards(LevelCatalog.Shipped(menu.Engine.Log, menu.Engine.ContentFolder)), menu.Button_SelectLevel);
        foreach (var card in cards)
        {
            card.practice = menu.Button_PracticeLevel;
            card.watch = menu.Button_WatchBest;
            card.hasBestRun = menu.HasBestRun;
        }
        screen.Add<UnlockOnEnable>().unlocks = unlocks;
    }

    static SceneObject LeaderboardScreen(SceneObject parent, MainMenuScript menu)
    {
        var (screen, body) = Sub(parent, "LeaderboardScreen", "menu_leaderboards", menu);
        // C# evaluates the left side first, so the component is added before the boards are built,
        // and its field is filled only once Build returns.
        screen.Add<GenerateOnEnable>().boards = LeaderboardManager.Build(screen, body.Object);
        return screen;
    }

    static SceneObject OptionsScreen(SceneObject parent, MainMenuScript menu)
    {
        var (screen, panelBody) = Sub(parent, "OptionScreen", "menu_options", menu);
        // Two columns: the game's settings at the left, the comfort ones at the right.
        var body = Ui.Rect(panelBody.Object, "General");
        // Stretched over the whole body, then cut to the left half by its right anchor.
        // OptionsComfort does the reverse with its left anchor, so the two columns meet at 0.5.
        body.Stretch().anchorMax = new Vector2(0.5f, 1);
        OptionsComfort.Build(panelBody.Object, menu.Engine);
        OptionsAssists.Build(panelBody.Object.Parent!, menu.Engine);
        OptionsControls.Build(panelBody.Object.Parent!, menu.Engine);
        // Tight enough for the palette row and Reset to stay inside the panel at 720p.
        OptionsPanel.Rows(body.Object, 40, 24, spacing: 6);

        menu.masterVolumeSlider = SliderRow(body.Object, "MasterVolume", "options_music_volume");
        // The event's value is dropped, since the script's method takes none. The slider is stored
        // on the script first, so it can be reached from there when the event fires.
        menu.masterVolumeSlider.ValueChanged += _ => menu.MasterVolumeSlider();
        menu.masterVolumeSlider.defaultFocus = true;
        menu.effectsVolumeSlider = SliderRow(body.Object, "EffectsVolume", "options_effects_volume");
        menu.effectsVolumeSlider.ValueChanged += _ => menu.EffectsVolumeSlider();

        var langHead = Label(body.Object, "LanguageLabel", "options_language", UiTheme.BodySize, UiTheme.TextMain);
        langHead.wrap = false;
        langHead.Object.Add<UiLayoutElement>().preferredHeight = 40;
        // Entries are matched by index with the keys below: 0 is English, 1 is Spanish. A new
        // language needs the same place in both lists.
        var dropdown = Ui.Dropdown(body.Object, "LanguageDropdown", ["English", "Español"], 0);
        dropdown.Object.Add<UiLayoutElement>().preferredHeight = 70;
        var localized = dropdown.Object.Add<LocalizedDropdown>();
        localized.keys = ["language_english", "language_spanish"];
        localized.dd = dropdown;
        dropdown.ValueChanged += _ => menu.LanguageDropdownOnValueChange(dropdown);

        var nameHead = Label(body.Object, "PlayerNameLabel", "options_player_name", UiTheme.BodySize, UiTheme.TextMain);
        nameHead.wrap = false;
        nameHead.Object.Add<UiLayoutElement>().preferredHeight = 40;
        var nameField = Ui.TextField(body.Object, "PlayerNameField");
        nameField.Object.Add<UiLayoutElement>().preferredHeight = 70;
        nameField.Object.Add<PlayerNameField>().field = nameField;

        // The switch takes its state from the stored setting when the scene is built. The handler
        // is attached afterwards, so setting up the switch does not write the setting back.
        var patterns = OptionsPanel.Switch(body.Object, "PatternsToggle", "options_patterns", ColourPatterns.IsOn(menu.Engine));
        patterns.ValueChanged += on => ColourPatterns.Set(menu.Engine, on);

        PaletteChoice(body.Object, menu);

        var row = Ui.Rect(body.Object, "Buttons");
        row.Object.Add<UiLayoutElement>().preferredHeight = 80;
        var reset = Button(row.Object, "Reset_Button", "options_reset", UiButtonStyle.Danger, 30);
        reset.GetComponent<UiRect>()!.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(290, 80));
        reset.Clicked += () => ConfirmReset(menu);
        // Read once, while the screen is built: changing DeveloperOptions later neither adds nor
        // removes the button until the scene is built again.
        if (DeveloperOptions)
        {
            var unlock = Button(row.Object, "UnlockAll_Button", "options_unlock_all", UiButtonStyle.Secondary, 30);
            unlock.GetComponent<UiRect>()!.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(310, 0), new Vector2(290, 80));
            unlock.Clicked += menu.Button_UnlockAll;
        }
        return screen;
    }

    /// <summary>The palette presets on one row: the name at the left, the choice at the right.</summary>
    static void PaletteChoice(SceneObject parent, MainMenuScript menu)
    {
        var row = Ui.Rect(parent, "PaletteRow");
        row.Object.Add<UiLayoutElement>().preferredHeight = 60;
        var head = Label(row.Object, "PaletteLabel", "options_palette", UiTheme.BodySize, UiTheme.TextMain);
        head.wrap = false;
        var headRect = head.GetComponent<UiRect>()!.Stretch();
        // The name takes the left 45 % of the row and the dropdown starts at that same anchor, so
        // both values must change together.
        headRect.anchorMax = new Vector2(0.45f, 1);
        var dropdown = PaletteDropdown.Build(row.Object, menu.Engine);
        dropdown.GetComponent<UiRect>()!.Stretch().anchorMin = new Vector2(0.45f, 0);
    }

    /// <summary>
    /// Adds two rows to the parent's list, a label 40 high and a slider 52 high, named from one
    /// stem: "MasterVolume" gives "MasterVolumeLabel" and "MasterVolumeSlider". Only the slider is
    /// returned. It starts at the default volume; no stored value is read here.
    /// </summary>
    static UiSlider SliderRow(SceneObject parent, string name, string key)
    {
        var label = Label(parent, name + "Label", key, UiTheme.BodySize, UiTheme.TextMain);
        label.wrap = false;
        label.Object.Add<UiLayoutElement>().preferredHeight = 40;
        var slider = Ui.Slider(parent, name + "Slider", MainMenuScript.DefaultVolume);
        slider.Object.Add<UiLayoutElement>().preferredHeight = 52;
        return slider;
    }

    /// <summary>Reset loses everything, so it asks first; the safe answer has the focus.</summary>
    static void ConfirmReset(MainMenuScript menu)
    {
        // The script's optionScreen is filled only after OptionsScreen returns, so this can run
        // from a click but not while the options are being built.
        var canvas = Canvas.RootOf(menu.optionScreen)!;
        // A new dialog is made on each press, and its texts are looked up then, so they follow the
        // language chosen at that moment.
        var dialog = UiDialog.Create(canvas, KeyedLabel.Lookup("options_reset_title"), dismissible: true, name: "ResetDialog");
        dialog.AddText(KeyedLabel.Lookup("options_reset_text"));
        dialog.AddButton("cancel", KeyedLabel.Lookup("options_reset_cancel"));
        dialog.AddButton("reset", KeyedLabel.Lookup("options_reset_confirm"), UiTheme.White, UiTheme.Red);
        dialog.Completed += (_, result) =>
        {
            // Resets only when the result carries the id given to the confirm button above;
            // cancelling or dismissing the dialog changes nothing. The two strings must stay
            // equal.
            if (result.ButtonId == "reset") menu.Button_Reset();
        };
        dialog.Show();
    }

    static SceneObject CreditsScreen(SceneObject parent, MainMenuScript menu)
    {
        var (screen, body) = Sub(parent, "CreditScreen", "menu_credits", menu);
        var view = Ui.ScrollView(body.Object, "Credits", out var content);
        var list = content.GetComponent<VerticalList>()!;
        list.spacing = 26;
        list.paddingLeft = 40;
        list.paddingRight = 40;
        // Each pair is a heading key and a text key. The key also serves as the object's name, so
        // a new section needs only another pair here and its two translations.
        foreach (var (head, text) in new[] { ("credits_game_title", "credits_game"), ("credits_music_title", "credits_music"), ("credits_tools_title", "credits_tools") })
        {
            Label(content.Object, head, head, UiTheme.HeadingSize - 4, UiTheme.Yellow);
            var t = Label(content.Object, text, text, UiTheme.BodySize, UiTheme.TextSoft);
            t.lineSpacing = 1.45f;
        }
        return screen;
    }

    /// <summary>The notice right after the start: best with sound on.</summary>
    static void Notice(SceneObject parent, MainMenuScript menu)
    {
        var holder = Ui.Rect(parent, "NoticePanel");
        holder.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-64, -36), new Vector2(640, 96));
        var box = Ui.Panel(holder.Object, "Notice", UiTheme.PanelRaised, UiTheme.Radius);
        box.raycastTarget = false;
        var group = box.Object.Add<CanvasGroup>();
        // Together with the box's raycastTarget being off, this lets the pointer pass through the
        // notice box to whatever lies under it.
        group.blocksPointer = false;
        group.Alpha = 0;
        var icon = Ui.Image(box.Object, "Icon", UiTheme.Yellow, 22);
        icon.GetComponent<UiRect>()!.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(44, 44));
        icon.Object.Add<SpeakerMark>();
        var text = Label(box.Object, "Text", "menu_sound_notice", UiTheme.BodySize, UiTheme.TextMain);
        // The left inset of 90 clears the icon, which ends at 24 + 44 = 68.
        text.GetComponent<UiRect>()!.Stretch(90, 0, 20, 0);
        text.alignment = TextAlign.Left;
        // A faint edge holds the notice's place until it has faded in.
        var fixedEdge = Ui.Image(holder.Object, "Placeholder", Color.White.WithAlpha(0.05f), UiTheme.Radius);
        menu.soundRec = group;
        // The edge is a child of the holder and not of the box, so the group's alpha of 0 does not
        // hide it.
        menu.soundRecFixed = fixedEdge.Object;
        // The group and the edge both lie under the holder, so neither can show until the holder
        // is made active, whatever the group's alpha is.
        holder.Object.SetActive(false);
    }
}
