using System.Collections;
using System.Globalization;
using System.Numerics;
using Tintline.Engine.UI;

namespace Tintline.Game.Menus;

/// <summary>What one level card shows: the level, its name, song and picture. The card shows the saved record's deaths and time, not these.</summary>
public class Level
{
    public int level;
    /// <summary>The level's name, as its own HUD shows it.</summary>
    public string title = "";
    public LevelPicture? picture;
    public string songName = "";
    public string artistName = "";
    public int deaths;
    public int best;
}

/// <summary>
/// One level's card on the level screen: number, name, song and artist, a picture of the course, and once the
/// level has a record its deaths and best time, coloured for a run with deaths or gold for one without. Locked until <see cref="Unlock"/> has played the
/// "Open" animation; a click on an open card calls <see cref="selected"/> with the level number.
/// </summary>
public class LevelCardScript : Component
{
    public const string OpenTrigger = "Open";
    /// <summary>Seconds from the trigger until the button works: the length of the opening.</summary>
    public const float OpenSeconds = 0.5f;
    /// <summary>Seconds between one card's opening and the next one's.</summary>
    public const float StaggerSeconds = 0.1f;

    public bool unlocked { get; private set; }
    public Level levelInfo = new();
    public Animator anim = null!;
    public UiButton btn = null!;
    public UiImage outline = null!;
    public Color completedCol = UiTheme.Blue;
    public Color perfectCol = Gold;
    public UiText levelText = null!;
    public UiText titleText = null!;
    public LevelPictureView picture = null!;
    public UiText songNameText = null!;
    public UiText artistNameText = null!;
    public UiText deathsText = null!;
    public UiText bestText = null!;

    /// <summary>The card's face, coloured with the outline.</summary>
    public UiImage face = null!;
    /// <summary>The tile behind the number; takes the record's colour too, with a readable ink for the number.</summary>
    public UiImage? badge;
    /// <summary>The deaths and best time with their captions; shown once there is a record.</summary>
    public SceneObject? stats;

    /// <summary>Runs with the level number when an open card is clicked (the menu binds its level selection here).</summary>
    public Action<int>? selected;
    /// <summary>The card's "Practice" button, with the level number; the button shows on an open card when set.</summary>
    public Action<int>? practice;
    /// <summary>The card's "Watch best run" button, with the level number; shown when set and <see cref="hasBestRun"/> says there is one.</summary>
    public Action<int>? watch;
    public Func<int, bool>? hasBestRun;
    public UiButton practiceButton = null!;
    public UiButton watchButton = null!;

    protected override void OnEnabled()
    {
        FillCardInfo();
        ShowActions();
    }

    /// <summary>Practice on an open card; watching the best run once the level has one kept.</summary>
    public void ShowActions()
    {
        practiceButton.Object.SetActive(unlocked && practice != null);
        watchButton.Object.SetActive(unlocked && watch != null && hasBestRun?.Invoke(levelInfo.level) == true);
    }

    public void Button_Practice()
    {
        if (unlocked) practice?.Invoke(levelInfo.level);
    }

    public void Button_Watch()
    {
        if (unlocked && hasBestRun?.Invoke(levelInfo.level) == true) watch?.Invoke(levelInfo.level);
    }

    public void FillCardInfo()
    {
        levelText.Text = levelInfo.level.ToString(CultureInfo.InvariantCulture);
        titleText.Text = levelInfo.title;
        picture.picture = levelInfo.picture;
        songNameText.Text = levelInfo.songName;
        artistNameText.Text = levelInfo.artistName;

        var record = RecordOf(levelInfo.level);
        if (record == null) return;

        // A finished level's badge is blue in the player's palette, read each time the cards open.
        completedCol = PalettePresets.For(Engine).Blue;

        var col = record.deaths == 0 ? perfectCol : completedCol;
        face.color = col;
        outline.color = col;
        var ink = InkOn(col);
        // A light colour washed over the dark card turns muddy brown: gold only warms it, the edge carries the colour.
        face.Alpha = ink == UiTheme.Ink ? 0 : 0.14f;
        outline.outlineWidth = ink == UiTheme.Ink ? 2 : 0;
        outline.outlineColor = col.Lighten(0.35f);
        if (badge != null)
        {
            badge.color = col;
            levelText.color = ink;
        }
        stats?.SetActive(true);
        deathsText.Text = record.deaths.ToString(CultureInfo.InvariantCulture);
        if (record.deaths == 0) deathsText.color = perfectCol;
        bestText.Text = FormatTime(record.bestTime);
    }

    /// <summary>
    /// The level's record, or null. An entry made only to fill the list up to a later level (no time yet) is no
    /// record for the card: shown, it would look like a run without deaths of 46:39.
    /// </summary>
    static LevelRecords? RecordOf(int level)
    {
        if (ScoreManager.Instance is not { records: not null } scores) return null;
        var r = scores.GetRecords(level);
        return r is { HasTime: true } ? r : null;
    }

    /// <summary>"mm:ss": the minutes within the hour and the whole seconds of the time rounded to the nearest millisecond.</summary>
    public static string FormatTime(float seconds) => LeaderboardCardScript.FormatTime(seconds);

    /// <summary>Ink on light colours (yellow), white on the others.</summary>
    /// <summary>The gold of a run without deaths: warmer and brighter than the course's yellow, never brown on the dark card.</summary>
    public static readonly Color Gold = Color.FromHex("#FFD54A");

    public static Color InkOn(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B > 0.55f ? UiTheme.Ink : UiTheme.White;

    public void Unlock() => StartSequence(Unlocking());

    public IEnumerator Unlocking()
    {
        yield return Wait.Seconds(levelInfo.level * StaggerSeconds);
        anim.SetTrigger(OpenTrigger);
        yield return Wait.Seconds(OpenSeconds);
        unlocked = true;
        btn.interactable = true;
        ShowActions();
    }

    /// <summary>The card's button: only an open card starts its level (code can click a locked button).</summary>
    public void Button_Play()
    {
        if (unlocked) selected?.Invoke(levelInfo.level);
    }

    // Layout, in reference pixels: the cards fill a list about 1200 wide.
    public const float Height = 150;
    const float Radius = 22;
    internal const float Ring = 4;
    const float StatsWidth = 300, PictureWidth = 250, TextWidth = 330, ActionsWidth = 130;

    /// <summary>A card for <paramref name="level"/>, locked, for a vertical list; the menu sets <see cref="selected"/> and fills <see cref="LevelUnlocks.levelCards"/>.</summary>
    public static ObjectTemplate Template(Level? level = null) => new("LevelCard", root =>
    {
        root.Add<UiRect>();
        root.Add<UiLayoutElement>().preferredHeight = Height + 2 * Ring;
        var card = root.Add<LevelCardScript>();
        if (level != null) card.levelInfo = level;

        var body = Ui.Rect(root, "Body");
        root.Add<CardPop>().body = body;

        var outline = Ui.Image(body.Object, "Outline", Color.White.WithAlpha(0.07f), Radius + Ring);
        outline.shadow = true;
        card.outline = outline;
        var baseImg = Ui.Image(body.Object, "Base", UiTheme.PanelRaised, Radius);
        baseImg.GetComponent<UiRect>()!.Stretch(Ring, Ring, Ring, Ring);
        // The face is a wash of the record's colour over the card, so the texts stay readable on every colour.
        var face = Ui.Image(baseImg.Object, "Face", Color.Clear, Radius);
        face.Alpha = 0.14f;
        card.face = face;

        var btn = root.Add<UiButton>();
        btn.targetGraphic = baseImg;
        btn.interactable = false;
        // The lock cover dims a locked card; the toolkit's own dimming would jump when the button comes on.
        btn.dimWhenDisabled = false;
        btn.Clicked += card.Button_Play;
        card.btn = btn;

        var content = baseImg.Object;
        var badge = Ui.Image(content, "Badge", UiTheme.Field, 18);
        badge.GetComponent<UiRect>()!.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(22, 0), new Vector2(104, 104));
        card.badge = badge;
        card.levelText = Ui.Text(badge.Object, "Number", "", 56, UiTheme.White, TextAlign.Center);
        card.levelText.wrap = false;

        // Name, song and artist stacked at the left; the course's picture between them and the record.
        card.titleText = Ui.Text(content, "Title", "", 38, UiTheme.TextMain, TextAlign.Left);
        card.titleText.wrap = false;
        card.titleText.GetComponent<UiRect>()!.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(150, -18), new Vector2(TextWidth, 48));
        card.songNameText = Ui.Text(content, "Song", "", 26, UiTheme.TextMain.WithAlpha(0.86f), TextAlign.Left);
        card.songNameText.wrap = false;
        card.songNameText.GetComponent<UiRect>()!.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(152, -70), new Vector2(TextWidth, 32));
        card.artistNameText = Ui.Text(content, "Artist", "", 22, UiTheme.TextSoft, TextAlign.Left);
        card.artistNameText.wrap = false;
        card.artistNameText.GetComponent<UiRect>()!.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(152, -102), new Vector2(TextWidth, 28));

        var pictureRect = Ui.Rect(content, "Picture");
        pictureRect.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-StatsWidth - 30 - ActionsWidth - 36, 0), new Vector2(PictureWidth, Height - 2 * Ring - 32));
        card.picture = pictureRect.Object.Add<LevelPictureView>();

        // The other ways into the level, between its picture and its record.
        var actions = Ui.Rect(content, "Actions");
        actions.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-StatsWidth - 30 - 18, 0), new Vector2(ActionsWidth, Height - 2 * Ring - 32));
        card.practiceButton = ActionButton(actions.Object, "Practice_Button", "card_practice", 1);
        card.practiceButton.Clicked += card.Button_Practice;
        card.watchButton = ActionButton(actions.Object, "Watch_Button", "card_watch_best", 0);
        card.watchButton.Clicked += card.Button_Watch;

        var stats = Ui.Rect(content, "Stats");
        stats.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-30, 0), new Vector2(StatsWidth, Height));
        card.deathsText = Stat(stats.Object, "Deaths", "card_deaths", 0, 120);
        card.bestText = Stat(stats.Object, "Best", "card_best_time", 140, 160);
        var divider = Ui.Image(stats.Object, "Divider", Color.White.WithAlpha(0.12f), 1);
        divider.GetComponent<UiRect>()!.Place(new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(130, 0), new Vector2(2, 84));
        stats.Object.SetActive(false);
        card.stats = stats.Object;

        LockCover.Build(body.Object, card).statsGroup = stats.Object.Add<CanvasGroup>();

        var anim = root.Add<Animator>();
        anim.AddState(new AnimationClip("Locked").Opacity(0, 1), isDefault: true);
        anim.AddState(new AnimationClip(OpenTrigger)
            .Scale(0, 1, 1).Scale(0.12f, 1.035f, 1.035f, Easing.OutQuad).Scale(0.42f, 1, 1, Easing.OutBack)
            .Opacity(0, 1).Opacity(0.32f, 0, Easing.OutQuad)
            .Then("Opened"));
        anim.AddState(new AnimationClip("Opened").Opacity(0, 0));
        card.anim = anim;
    });

    /// <summary>A small button filling the top (<paramref name="row"/> 1) or bottom (0) half of the actions column; hidden until it applies.</summary>
    static UiButton ActionButton(SceneObject parent, string name, string key, int row)
    {
        var b = Ui.Button(parent, name, "", UiButtonStyle.Secondary, 22);
        var label = b.GetComponentInChildren<UiText>(true)!;
        label.GetComponent<UiRect>()!.Stretch(6, 0, 6, 0);
        KeyedLabel.Add(label, key);
        var r = b.GetComponent<UiRect>()!;
        r.anchorMin = new Vector2(0, row * 0.5f);
        r.anchorMax = new Vector2(1, row * 0.5f + 0.5f);
        r.offsetMin = new Vector2(0, row == 1 ? 4 : 0);
        r.offsetMax = new Vector2(0, row == 1 ? 0 : -4);
        b.Object.SetActive(false);
        return b;
    }

    /// <summary>A caption above a value, centred in a column of the stats block.</summary>
    static UiText Stat(SceneObject parent, string name, string key, float x, float width)
    {
        var column = Ui.Rect(parent, name + "Column");
        column.anchorMin = new Vector2(0, 0);
        column.anchorMax = new Vector2(0, 1);
        column.offsetMin = new Vector2(x, 0);
        column.offsetMax = new Vector2(x + width, 0);
        var caption = KeyedLabel.Add(Ui.Text(column.Object, "Caption", "", UiTheme.SmallSize, UiTheme.TextSoft, TextAlign.Bottom), key);
        caption.wrap = false;
        caption.GetComponent<UiRect>()!.Stretch(0, 86, 0, 22);
        var value = Ui.Text(column.Object, name, "", 46, UiTheme.White, TextAlign.Top);
        value.wrap = false;
        value.GetComponent<UiRect>()!.Stretch(0, 18, 0, 66);
        return value;
    }
}
