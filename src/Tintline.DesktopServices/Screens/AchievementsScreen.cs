/*
 * Builds the achievements screen from a list of states and lays it out as a centred panel that
 * grows with its list up to a limit. Show gets the frame from PlatformScreen.Create, which closes
 * any screen already open on the canvas, then adds the heading, the count, a ProgressBar and a
 * scroll view that Card fills, two cards to a row. Positions that depend on the canvas size are
 * left to Arrange, which works on the fields Show has set. The states are read only while Show
 * runs, so a later unlock appears when the screen is shown again.
 */
using System.Globalization;
using System.Numerics;
using Tintline.Engine.UI;

namespace Tintline.DesktopServices.Screens;

/// <summary>
/// The achievements screen: every achievement in the catalog's order, two to a row, each with its name and
/// what unlocks it; an unlocked one shows its date, a locked one is dimmed with a padlock. The count of
/// unlocked ones and a bar of the same stand at the top.
/// </summary>
public sealed class AchievementsScreen : PlatformScreen
{
    /// <summary>
    /// The widest the panel gets, in canvas units; Arrange narrows it on a canvas under 1544 units
    /// wide so that 32 stay free at each side.
    /// </summary>
    public const float Width = 1480;
    const float CardHeight = 136, CardGap = 16;

    /// <summary>
    /// The null! on these holds only because Show assigns all four before it returns; Arrange uses
    /// them without a check.
    /// </summary>
    UiText heading = null!, count = null!;
    UiRect bar = null!, body = null!;

    /// <summary>One card per achievement in order, each with texts "Title", "Description" and "Status".</summary>
    public List<SceneObject> Cards { get; } = new();

    public UiText Heading => heading;
    public UiText Count => count;

    public static AchievementsScreen Show(Canvas canvas, IReadOnlyList<AchievementState> achievements, Func<string, string> localize)
    {
        var s = Create<AchievementsScreen>(canvas, "AchievementsScreen", localize);
        var panel = s.Panel.Object;
        int unlocked = achievements.Count(a => a.Unlocked);
        s.heading = Label(panel, "Heading", localize("services_achievements_title"), UiTheme.TitleSize - 4, UiTheme.White);
        s.count = Label(panel, "Count", $"{unlocked} / {achievements.Count}", UiTheme.HeadingSize, UiTheme.Yellow, TextAlign.Right);
        s.bar = Ui.Rect(panel, "Progress");
        // The float cast avoids integer division, which would give 0 until everything is unlocked;
        // the test for an empty list avoids 0 / 0, which is NaN in floating point.
        s.bar.Object.Add<ProgressBar>().fraction = achievements.Count == 0 ? 0 : unlocked / (float)achievements.Count;

        var scroll = Ui.ScrollView(panel, "Body", out var content);
        s.body = scroll.GetComponent<UiRect>()!;
        var list = content.GetComponent<VerticalList>()!;
        list.spacing = CardGap;

        string unlockedText = localize("services_achievement_unlocked");
        string lockedText = localize("services_achievement_locked");
        SceneObject? row = null;
        for (int i = 0; i < achievements.Count; i++)
        {
            // An even index opens a new row and the odd one after it joins that row, so index 4
            // starts "Row 3". With an odd number of achievements the last row holds one card, in
            // its left half.
            if (i % 2 == 0)
            {
                row = Ui.Rect(content.Object, $"Row {i / 2 + 1}").Object;
                row.Add<UiLayoutElement>().preferredHeight = CardHeight;
            }
            var card = Card(row!, i, achievements[i], localize, unlockedText, lockedText);
            var r = card.GetComponent<UiRect>()!;
            // Each card is anchored to its half of the row and gives up half of CardGap on the
            // inner side, 8 + 8 = 16 units, so the gap between columns equals the gap between rows
            // at every panel width.
            r.anchorMin = new Vector2(i % 2 == 0 ? 0 : 0.5f, 0);
            r.anchorMax = new Vector2(i % 2 == 0 ? 0.5f : 1, 1);
            r.offsetMin = new Vector2(i % 2 == 0 ? 0 : CardGap / 2, 0);
            r.offsetMax = new Vector2(i % 2 == 0 ? -CardGap / 2 : 0, 0);
            s.Cards.Add(card);
        }
        return s;
    }


    /// <summary>
    /// Builds one card inside its row; Show then sets the card's own anchors. The text keys are
    /// made from the achievement's Name, so renaming one means renaming its "_title" and "_desc"
    /// strings too.
    /// </summary>
    static SceneObject Card(SceneObject row, int index, AchievementState a, Func<string, string> localize, string unlockedText, string lockedText)
    {
        var bg = Ui.Image(row, a.Name, UiTheme.PanelRaised, UiTheme.Radius);
        var card = bg.Object;
        if (a.Unlocked)
        {
            bg.outlineWidth = 2;
            bg.outlineColor = UiTheme.Yellow.WithAlpha(0.35f);
        }
        else
        {
            // One alpha on the group dims the background, badge and texts together, so their own
            // colours need no locked variant.
            card.Add<CanvasGroup>().Alpha = 0.6f;
        }

        var badgeColor = a.Unlocked ? UiTheme.Accents[index % 3] : UiTheme.Field;
        var badge = Ui.Image(card, "Badge", badgeColor, 18);
        badge.GetComponent<UiRect>()!.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(22, 0), new Vector2(80, 80));
        var mark = badge.Object.Add<BadgeMark>();
        mark.unlocked = a.Unlocked;
        // The accent colours take turns by index, and a yellow badge gets a dark mark where the
        // others get a white one.
        mark.color = a.Unlocked ? (badgeColor == UiTheme.Yellow ? UiTheme.Ink : UiTheme.White) : UiTheme.TextSoft;
        mark.cutout = UiTheme.Field;

        // The badge covers 22 to 102 from the card's left edge, so texts starting at 128 clear it
        // by 26. The three bands below end at 58, 92 and 124, inside the 136 of CardHeight.
        const float left = 128, right = 24;
        var title = Label(card, "Title", localize($"achievement_{a.Name}_title"), UiTheme.BodySize, UiTheme.TextMain, TextAlign.TopLeft);
        FromTop(title.GetComponent<UiRect>()!, left, right, 20, 38);
        var desc = Label(card, "Description", localize($"achievement_{a.Name}_desc"), UiTheme.SmallSize, UiTheme.TextSoft, TextAlign.TopLeft);
        FromTop(desc.GetComponent<UiRect>()!, left, right, 60, 32);

        string status = a.Unlocked && a.UnlockedAt is { } at
            ? unlockedText + " " + at.ToLocalTime().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)
            : lockedText;
        var st = Label(card, "Status", status, UiTheme.SmallSize - 2, a.Unlocked ? UiTheme.Yellow : UiTheme.TextSoft, TextAlign.TopLeft);
        FromTop(st.GetComponent<UiRect>()!, left, right, 96, 28);
        return card;
    }

    /// <summary>A band across its parent, <paramref name="top"/> units below the top edge.</summary>
    static void FromTop(UiRect r, float left, float right, float top, float height)
    {
        // Both anchors lie on the parent's top edge and offsets grow upwards, hence the minus
        // signs: top 20 and height 38 give offsets from -58 to -20.
        r.anchorMin = new Vector2(0, 1);
        r.anchorMax = new Vector2(1, 1);
        r.offsetMin = new Vector2(left, -top - height);
        r.offsetMax = new Vector2(-right, -top);
    }

    public override void Arrange(float scale)
    {
        var size = CanvasSize;
        float width = Math.Min(Width, size.X - 64);
        float inner = width - 2 * Pad;
        const float headingH = 68, barH = 10;
        // The list is measured first because the panel's height depends on it, and at the inner
        // width because that is the width the body gets below.
        float listH = body.GetComponentInChildren<VerticalList>()!.PreferredHeight(inner, scale);
        float top = Pad;
        // Must add up the same steps that y takes below, plus the body's bottom inset: 56 + 68 +
        // 18 + 10 + 32 + 48 = 232. Change a gap in one place and the body no longer fits its list.
        float chrome = top + headingH + 18 + barH + 32 + Pad - 8;
        // On a canvas 1080 high the limit is 993.6, which leaves 761.6 for the body; a longer list
        // scrolls.
        float height = Math.Min(size.Y * 0.92f, chrome + listH);
        Panel.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, height));

        float y = -top;
        var hr = heading.GetComponent<UiRect>()!;
        hr.anchorMin = new Vector2(0, 1);
        hr.anchorMax = new Vector2(1, 1);
        hr.offsetMin = new Vector2(Pad, y - headingH);
        // The heading ends 20 units before the count, which is 200 wide and itself ends where the
        // Back button's room begins.
        hr.offsetMax = new Vector2(-BackRoom - 220, y);
        var cr = count.GetComponent<UiRect>()!;
        cr.anchorMin = cr.anchorMax = new Vector2(1, 1);
        cr.offsetMin = new Vector2(-BackRoom - 200, y - headingH);
        cr.offsetMax = new Vector2(-BackRoom, y);
        y -= headingH + 18;
        bar.anchorMin = new Vector2(0, 1);
        bar.anchorMax = new Vector2(1, 1);
        bar.offsetMin = new Vector2(Pad, y - barH);
        bar.offsetMax = new Vector2(-Pad, y);
        y -= barH + 32;
        body.anchorMin = Vector2.Zero;
        body.anchorMax = Vector2.One;
        body.offsetMin = new Vector2(Pad, Pad - 8);
        body.offsetMax = new Vector2(-Pad, y);
    }
}

/// <summary>A thin bar filled to a fraction, the fill in the accent stripe's three colours.</summary>
public sealed class ProgressBar : Component, IUiDrawable
{
    public float fraction;

    public void DrawUi(UiDrawContext ctx, Rect r, float alpha)
    {
        float radius = r.Height / 2;
        ctx.Box(r, UiTheme.Field.WithAlpha(alpha), radius);
        float filled = r.Width * Math.Clamp(fraction, 0f, 1f);
        if (filled <= 0) return;
        var colors = UiTheme.Accents;
        // Each colour belongs to a fixed third of the whole bar and is not stretched over the
        // fill. At width 300 and fraction 0.5 the first colour covers 0 to 100, the second 100 to
        // 150, and the third is skipped because its start, 200, lies past the fill.
        float third = r.Width / 3;
        for (int i = 0; i < 3; i++)
        {
            float x0 = r.X + i * third, x1 = Math.Min(r.X + (i + 1) * third, r.X + filled);
            if (x1 <= x0) break;
            ctx.Box(new Rect(x0, r.Y, x1 - x0, r.Height), colors[i].WithAlpha(alpha), radius);
        }
    }
}
