using System.Collections;

namespace Tintline.Game.Services;

/// <summary>Waits for the services platform, signs in, gives the menu panel its layout and grants achievements (again once the sign-in answers).</summary>
public class StartServicesScript : Component
{
    public const float PollInterval = 0.5f;
    public const float StartDelay = 1.0f;

    public AchievementManager achievementManager = null!;
    public SafeArea safeArea = null!;

    protected override void OnStart() => StartSequence(WaitForInit());

    public IEnumerator WaitForInit()
    {
        if (PlatformReady())
        {
            StartServices();
            yield return Wait.NextFrame;
            yield break;
        }
        while (true)
        {
            yield return Wait.Seconds(PollInterval);
            if (PlatformReady())
            {
                CallLater(nameof(StartServices), StartDelay);
                yield break;
            }
        }
    }

    bool PlatformReady() => Engine.Find<IServicesPlatform>()?.IsInitialized == true;

    public void StartServices()
    {
        Log.Info("starting game services");
        var services = Engine.Find<IGameServices>();
        if (services != null && !services.IsInitialized) services.Initialize();
        StartBanner();
        if (!SaveManager.hasCheated) achievementManager.CheckAchievements();
        // The sign-in answers on a later frame and the check above then grants nothing: repeat it once signed in.
        if (services is { IsInitialized: false }) StartSequence(CheckWhenSignedIn(services));
    }

    IEnumerator CheckWhenSignedIn(IGameServices services)
    {
        while (!services.IsInitialized) yield return Wait.NextFrame;
        if (!SaveManager.hasCheated) achievementManager.CheckAchievements();
    }

    public void StartBanner() => safeArea.SetBannerAreaMenu();

    /// <summary>The menu's start-up in the menu's order: privacy first, then the services; the achievement checker.</summary>
    public static AchievementManager Build(Scene scene, SafeArea safeArea)
    {
        scene.CreateObject("AppPrivacy").Add<AppPrivacy>();
        var services = scene.CreateObject("Services");
        var start = services.Add<StartServicesScript>();
        start.achievementManager = services.Add<AchievementManager>();
        start.safeArea = safeArea;
        return start.achievementManager;
    }
}
