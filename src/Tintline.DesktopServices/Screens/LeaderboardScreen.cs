/*
 * Shows one leaderboard as a centred panel of rows, with an optional notice above them and, where
 * a ghost picker is installed, a button to race another player's run. Show builds everything once
 * from a LeaderboardView: the texts, the notice, the column titles, then a Row for each entry or a
 * message when there are none. Arrange later sizes the panel from what Show left in place, so a
 * missing notice or hidden column titles take no room. A race button goes through Race, which
 * keeps the button's text and state in step with the picker's reports.
 */
using System.Globalization;
using System.Numerics;
using Tintline.Engine.UI;

namespace Tintline.DesktopServices.Screens;

/// <summary>A board as its screen shows it: the top entries, and the local player's own entry when it is not among them.</summary>
public sealed record LeaderboardView(string Board, IReadOnlyList<LeaderboardEntry> Top, LeaderboardEntry? Own)
{
    /// <summary>A line above the rows (already in the player's language): the last run's state, or why the board is the local one.</summary>
    public string? Notice { get; init; }
    /// <summary>
    /// Read only when Notice is set: Problem gives a red box, any other kind a blue one.
    /// </summary>
    public Online.BoardNoticeKind NoticeKind { get; init; }
    /// <summary>The rows are the leaderboard server's.</summary>
    public bool Online { get; init; }
}

/// <summary>The screen of one leaderboard: rank, player and time of the best entries, the local player's row marked.</summary>
public sealed class LeaderboardScreen : PlatformScreen
{
    /// <summary>
    /// The widest the panel gets; Arrange takes the canvas width less 64 when that is smaller.
    /// </summary>
    public const float Width = 1100;
    const float RowHeight = 56;
    // With a notice above them the rows close up, so the player's own still shows without scrolling.
    const float CloseRowHeight = 48;

    UiText caption = null!, heading = null!;
    UiRect columns = null!, body = null!;
    /// <summary>
    /// Null unless the view called for them. Show sets notice and noticeBox together, so Arrange
    /// tests only the box before it uses the text.
    /// </summary>
    UiText? empty, notice;
    UiImage? noticeBox;

    /// <summary>The entry rows in order (the local player's own last when below the top), each with texts "Rank", "Player" and "Time".</summary>
    public List<SceneObject> Rows { get; } = new();

    public UiText Caption => caption;
    public UiText Heading => heading;
    /// <summary>The message of a board without entries; null when it has some.</summary>
    public UiText? EmptyMessage => empty;
    /// <summary>The line above the rows: the last run's state, or why the board shown is the local one; null when there is none.</summary>
    public UiText? Notice => notice;

    /// <summary>
    /// Builds the screen from the view and opens it, closing any other platform screen on the
    /// canvas. Own has to be null when the player is already in Top: the two are not compared, so
    /// the player would get two rows.
    /// </summary>
    public static LeaderboardScreen Show(Canvas canvas, LeaderboardView view, Func<string, string> localize)
    {
        var s = Create<LeaderboardScreen>(canvas, "LeaderboardScreen", localize);
        var panel = s.Panel.Object;
        var caption = localize("services_leaderboard_title") + (view.Online ? " · " + localize("services_leaderboard_online") : "");
        s.caption = Label(panel, "Caption", caption.ToUpperInvariant(), UiTheme.SmallSize, UiTheme.TextSoft);
        s.heading = Label(panel, "Heading", LevelName(view.Board, localize), UiTheme.TitleSize - 4, UiTheme.White);
        if (view.Notice != null)
        {
            bool problem = view.NoticeKind == Online.BoardNoticeKind.Problem;
            s.noticeBox = Ui.Image(panel, "Notice", (problem ? UiTheme.Red : UiTheme.Blue).WithAlpha(0.18f), UiTheme.RadiusSmall);
            s.noticeBox.outlineWidth = 2;
            s.noticeBox.outlineColor = (problem ? UiTheme.Red : UiTheme.Blue).WithAlpha(0.6f);
            s.notice = Ui.Text(s.noticeBox.Object, "Message", view.Notice, UiTheme.SmallSize, UiTheme.TextMain, TextAlign.Left);
            // These insets are counted again in Arrange: 20 + 20 across is the 40 taken off the
            // text's width, and 6 + 6 down is part of the 16 added to its height.
            s.notice.GetComponent<UiRect>()!.Stretch(20, 6, 20, 6);
            s.notice.lineSpacing = 1.3f;
        }

        s.columns = Ui.Rect(panel, "Columns");
        // The column titles use the same insets as the rows: Player starts at 116 and Time ends 28
        // from the right in both, so change them together with Row.
        Label(s.columns.Object, "Rank", localize("services_leaderboard_rank"), UiTheme.SmallSize - 2, UiTheme.TextSoft, TextAlign.Left)
            .GetComponent<UiRect>()!.Stretch(20, 0, 0, 0);
        Label(s.columns.Object, "Player", localize("services_leaderboard_player"), UiTheme.SmallSize - 2, UiTheme.TextSoft, TextAlign.Left)
            .GetComponent<UiRect>()!.Stretch(116, 0, 0, 0);
        Label(s.columns.Object, "Time", localize("services_leaderboard_time"), UiTheme.SmallSize - 2, UiTheme.TextSoft, TextAlign.Right)
            .GetComponent<UiRect>()!.Stretch(0, 0, 28, 0);

        var scroll = Ui.ScrollView(panel, "Body", out var content);
        s.body = scroll.GetComponent<UiRect>()!;
        var list = content.GetComponent<VerticalList>()!;
        list.spacing = 6;
        list.paddingRight = 0;

        if (view.Top.Count == 0 && view.Own == null)
        {
            // Arrange looks at this active flag and drops the band of column titles, 34 + 8 units,
            // from the panel's height.
            s.columns.Object.SetActive(false);
            var box = Ui.Image(content.Object, "Empty", UiTheme.PanelRaised, UiTheme.RadiusSmall);
            box.Object.Add<UiLayoutElement>().preferredHeight = 200;
            s.empty = Ui.Text(box.Object, "Message", localize("services_leaderboard_empty"), UiTheme.BodySize, UiTheme.TextSoft, TextAlign.Center);
            s.empty.GetComponent<UiRect>()!.Stretch(48, 24, 48, 24);
            s.empty.lineSpacing = 1.4f;
        }
        float rowHeight = view.Notice != null ? CloseRowHeight : RowHeight;
        // Another player's run on an online board can be raced as a ghost.
        var picker = canvas.Engine.Find<IGhostPicker>();
        // Without an installed picker this stays null and Row adds no race buttons. The delegate
        // is shared by all rows, so each row passes in its own entry and button.
        Action<LeaderboardEntry, UiButton>? race = picker == null ? null : (entry, button) => Race(picker, view.Board, entry, button, localize);
        foreach (var e in view.Top) s.Rows.Add(Row(content.Object, e, localize, rowHeight, race));
        if (view.Own is { } own)
        {
            // The dots stand for the ranks skipped between the top entries and the player's own,
            // say from 10 to 57. With no top entries there is nothing to separate, and the own row
            // stands alone.
            if (view.Top.Count > 0)
            {
                var gap = Label(content.Object, "Gap", "• • •", UiTheme.SmallSize, UiTheme.TextSoft, TextAlign.Center);
                gap.Object.Add<UiLayoutElement>().preferredHeight = 30;
            }
            s.Rows.Add(Row(content.Object, own, localize, rowHeight, race));
        }
        return s;
    }

    /// <summary>
    /// Asks the picker for the entry's run and shows each reported step on the button. The label is
    /// looked up once, before the request, and the callback reuses it for every step.
    /// </summary>
    static void Race(IGhostPicker picker, string board, LeaderboardEntry entry, UiButton button, Func<string, string> localize)
    {
        var label = button.GetComponentInChildren<UiText>(true)!;
        picker.Race(board, entry, step =>
        {
            // A report can arrive after the player has closed the screen, and Close destroys the
            // button with it.
            if (button.Object.IsDestroyed) return;
            label.Text = localize(step switch
            {
                GhostPick.Fetching => "services_leaderboard_race_fetching",
                GhostPick.Ready => "services_leaderboard_race_ready",
                _ => "services_leaderboard_race_failed",
            });
            // Only a failure lets the player click again. While fetching, the button is off, so a
            // second click can't start the same request twice; once ready it stays off.
            button.interactable = step == GhostPick.Failed;
        });
    }

    /// <summary>
    /// Builds one entry's row, its height fixed through the layout element. The local player's row
    /// gets a blue outline and a "you" pill; another player's gets a race button if race is given
    /// and the entry has a RunId.
    /// </summary>
    static SceneObject Row(SceneObject parent, LeaderboardEntry e, Func<string, string> localize, float height, Action<LeaderboardEntry, UiButton>? race = null)
    {
        var bg = Ui.Image(parent, $"Row {e.Rank}", e.IsLocalPlayer ? UiTheme.Blue.WithAlpha(0.22f) : UiTheme.PanelRaised, UiTheme.RadiusSmall);
        if (e.IsLocalPlayer)
        {
            bg.outlineWidth = 2;
            bg.outlineColor = UiTheme.Blue.WithAlpha(0.75f);
        }
        var row = bg.Object;
        row.Add<UiLayoutElement>().preferredHeight = height;

        // The first three ranks wear the game's colours.
        var medal = e.Rank switch { 1 => UiTheme.Yellow, 2 => UiTheme.Blue, 3 => UiTheme.Red, _ => Color.Clear };
        var badge = Ui.Image(row, "Badge", medal, 12);
        badge.GetComponent<UiRect>()!.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(72, 42));
        // Clear, with alpha 0, doubles as the sign for "no medal": rank 1 is dark on yellow, 2 and
        // 3 are white on their colours, and from 4 on the number is soft text on an invisible
        // badge.
        var rank = Label(badge.Object, "Rank", e.Rank.ToString(CultureInfo.InvariantCulture), UiTheme.BodySize - 2,
            e.Rank == 1 ? UiTheme.Ink : medal.A > 0 ? UiTheme.White : UiTheme.TextSoft, TextAlign.Center);
        // The badge is only 72 wide, and a long rank should keep its digits instead of ending in
        // dots.
        rank.ellipsis = false;

        var name = Label(row, "Player", e.PlayerName, UiTheme.BodySize, UiTheme.TextMain);
        name.GetComponent<UiRect>()!.Stretch(116, 0, e.IsLocalPlayer ? 400 : 260, 0);
        if (e.IsLocalPlayer)
        {
            var pill = Ui.Image(row, "You", UiTheme.Blue, 17);
            pill.GetComponent<UiRect>()!.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-236, 0), new Vector2(140, 34));
            Label(pill.Object, "Label", localize("services_leaderboard_you").ToUpperInvariant(), UiTheme.SmallSize - 4, UiTheme.White, TextAlign.Center);
        }
        else if (race != null && e.RunId != null)
        {
            var button = Ui.Button(row, "Race", localize("services_leaderboard_race"), UiButtonStyle.Secondary, UiTheme.SmallSize - 4);
            button.GetComponent<UiRect>()!.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-236, 0), new Vector2(170, 38));
            button.Clicked += () => race(e, button);
        }
        var time = Label(row, "Time", FormatTime(e.Value), UiTheme.BodySize, UiTheme.White, TextAlign.Right);
        time.GetComponent<UiRect>()!.Stretch(0, 0, 28, 0);
        return row;
    }

    /// <summary>"Level 3" for "board_level3"; any other board by its own name.</summary>
    public static string LevelName(string board, Func<string, string> localize) =>
        LevelBoards.LevelOf(board) is int n ? localize("levels_column_level") + " " + n.ToString(CultureInfo.InvariantCulture) : board;

    /// <summary>A value in milliseconds as mm:ss.mmm; past an hour the minutes keep counting.</summary>
    public static string FormatTime(long milliseconds)
    {
        // A negative value shows as 00:00.000. The integer divisions cut off and never round up:
        // 83456 gives 01:23.456, and 3725004 gives 62:05.004.
        long ms = Math.Max(0, milliseconds);
        return string.Create(CultureInfo.InvariantCulture, $"{ms / 60000:00}:{ms / 1000 % 60:00}.{ms % 1000:000}");
    }

    /// <summary>
    /// Sizes the panel to its content, at most 92% of the canvas height, then places the parts from
    /// the top down; the body takes what is left and scrolls if the rows need more.
    /// </summary>
    public override void Arrange(float scale)
    {
        var size = CanvasSize;
        float width = Math.Min(Width, size.X - 64);
        float inner = width - 2 * Pad;
        const float captionH = 30, headingH = 62, columnsH = 34;
        float listH = body.GetComponentInChildren<VerticalList>()!.PreferredHeight(inner, scale);
        float top = Pad - 8;
        // The notice can wrap, so its height is measured at the width it will really have: with a
        // panel 1100 wide, inner is 988 and the text gets 948.
        float noticeH = noticeBox == null ? 0 : notice!.PreferredHeight(inner - 40, scale) + 16;
        // Has to match the steps of y below, including both conditions. With column titles and no
        // notice it is 48 + 30 + 62 + 18 + 42 + 48 = 248; a notice adds its height and 14.
        float chrome = top + captionH + headingH + 18 + (noticeBox != null ? noticeH + 14 : 0) + (columns.Object.ActiveSelf ? columnsH + 8 : 0) + Pad - 8;
        float height = Math.Min(size.Y * 0.92f, chrome + listH);
        Panel.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, height));

        float y = -top;
        // PlaceTop already leaves Pad at the right, so only the rest of BackRoom is passed: 56 +
        // 236 = 292 units stay free for the Back button.
        PlaceTop(caption.GetComponent<UiRect>()!, y, captionH, BackRoom - Pad);
        y -= captionH;
        PlaceTop(heading.GetComponent<UiRect>()!, y, headingH, BackRoom - Pad);
        y -= headingH + 18;
        if (noticeBox != null)
        {
            PlaceTop(noticeBox.GetComponent<UiRect>()!, y, noticeH, 0);
            y -= noticeH + 14;
        }
        if (columns.Object.ActiveSelf)
        {
            PlaceTop(columns, y, columnsH, 0);
            y -= columnsH + 8;
        }
        // Stretched over the whole panel and then inset: 48 from the bottom, and from the top by
        // everything placed so far, since y is negative here.
        body.anchorMin = Vector2.Zero;
        body.anchorMax = Vector2.One;
        body.offsetMin = new Vector2(Pad, Pad - 8);
        body.offsetMax = new Vector2(-Pad, y);
    }

    /// <summary>
    /// Places a band of height h across the panel. y is its top edge measured from the panel's top,
    /// zero or negative going down, and right is extra room beyond Pad.
    /// </summary>
    static void PlaceTop(UiRect r, float y, float h, float right)
    {
        r.anchorMin = new Vector2(0, 1);
        r.anchorMax = new Vector2(1, 1);
        r.offsetMin = new Vector2(Pad, y - h);
        r.offsetMax = new Vector2(-Pad - right, y);
    }
}
