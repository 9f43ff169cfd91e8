using System.Collections;
using System.Numerics;
using Tintline.Engine.UI;

namespace Tintline.Demos;

/// <summary>
/// The services on one screen (started with --services-demo): the consent dialog on a first start, the
/// leaderboard cards of the stored records (a card opens its board), the achievements screen and the privacy
/// dialog from two buttons. <see cref="ServicesDemoScreen.show"/> opens one of them by itself once signed in.
/// Unlike the menu, it grants the achievements again once signed in, so that a first start shows them too.
/// </summary>
public static class ServicesDemo
{
    public const string SceneName = "ServicesDemo";

    public static readonly string[] Screens = ["consent", "leaderboard", "achievements"];

    public static void Build(Scene scene, string? show)
    {
        scene.CreateObject("SaveManager").Add<SaveManager>();
        scene.CreateObject("ScoreManager").Add<ScoreManager>();
        LocalizationManager.Create(scene);
        scene.CreateObject("Language").Add<LanguageAtStart>();

        var canvas = Ui.Canvas(scene, "DemoCanvas");
        var root = canvas.Object;
        Ui.Image(root, "Background", UiTheme.Ink).GetComponent<UiRect>()!.Stretch();
        var safe = Ui.Rect(root, "SafePanel");
        safe.Stretch();
        var area = safe.Object.Add<SafeArea>();
        area.Panel = safe;

        UiDemo.Title(safe.Object);

        var screen = root.Add<ServicesDemoScreen>();
        screen.show = show;

        var privacyButton = Ui.Button(safe.Object, "Privacy_Button", "menu_privacy", UiButtonStyle.Secondary);
        KeyedLabel.Add(privacyButton.GetComponentInChildren<UiText>(true)!, "menu_privacy");
        privacyButton.GetComponent<UiRect>()!.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-64, -44), new Vector2(300, 76));
        privacyButton.Clicked += () => AppPrivacy.ShowConsentDialog(true);
        var achievementsButton = Ui.Button(safe.Object, "Achievements_Button", "menu_achievements", UiButtonStyle.Accent);
        KeyedLabel.Add(achievementsButton.GetComponentInChildren<UiText>(true)!, "menu_achievements");
        achievementsButton.GetComponent<UiRect>()!.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-384, -44), new Vector2(340, 76));

        // The board list: one card per level with a time.
        var panel = Ui.Panel(safe.Object, "Leaderboards", UiTheme.Panel, 28);
        panel.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 80), new Vector2(1240, 780));
        var heading = Ui.Text(panel.Object, "Heading", "menu_leaderboards", UiTheme.HeadingSize, UiTheme.White, TextAlign.Left);
        KeyedLabel.Add(heading, "menu_leaderboards");
        heading.wrap = false;
        heading.GetComponent<UiRect>()!.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(48, -32), new Vector2(1000, 56));
        var body = Ui.Rect(panel.Object, "Body");
        body.Stretch(40, 40, 40, 120);
        screen.boards = LeaderboardManager.Build(panel.Object, body.Object);

        var achievements = StartServicesScript.Build(scene, area);
        achievementsButton.Clicked += achievements.ShowAchievementsUI;
        screen.achievements = achievements;
    }
}

public class ServicesDemoScreen : Component
{
    public LeaderboardManager boards = null!;
    public AchievementManager achievements = null!;
    public string? show;

    protected override void OnStart() => StartSequence(Run());

    IEnumerator Run()
    {
        boards.GenerateCards();
        // Once consent is given and the sign-in is through, as on a return to the menu: ranks and achievements.
        while (Engine.Find<IGameServices>()?.IsInitialized != true) yield return Wait.Unscaled(0.1f);
        boards.GenerateCards();
        if (!SaveManager.hasCheated) achievements.CheckAchievements();
        if (show == null) yield break;
        yield return Wait.Unscaled(0.6f);
        switch (show)
        {
            case "consent": AppPrivacy.ShowConsentDialog(true); break;
            case "leaderboard": Engine.Find<IGameServices>()!.ShowLeaderboardUI(ScoreManager.LvlBoard(1)); break;
            case "achievements": achievements.ShowAchievementsUI(); break;
        }
    }
}
