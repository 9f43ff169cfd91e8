using System.Collections;

namespace Tintline.Game.Services;

/// <summary>
/// For scenes that can be started directly (a level with --scene): brings up what the menu would have, the
/// services platform and the sign-in, but only where a consent record is stored. After the menu it finds
/// everything running and does nothing.
/// </summary>
public class ServicesAtStart : Component
{
    protected override void OnStart()
    {
        var platform = Engine.Find<IServicesPlatform>();
        var services = Engine.Find<IGameServices>();
        if (platform == null || services == null || services.IsInitialized) return;
        if (AppConsent.LoadAppConsent(Engine) == null) return;
        if (!platform.IsInitialized) platform.Initialize();
        StartSequence(SignIn(platform, services));
    }

    IEnumerator SignIn(IServicesPlatform platform, IGameServices services)
    {
        while (!platform.IsInitialized) yield return Wait.Unscaled(0.1f);
        if (!services.IsInitialized)
        {
            Log.Info("starting game services");
            services.Initialize();
        }
    }
}
