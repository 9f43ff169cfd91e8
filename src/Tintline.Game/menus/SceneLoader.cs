using Tintline.Engine;

namespace Tintline.Game;

/// <summary>Changes scene. (Placeholder until the loading screen exists: switches at once.)</summary>
public class SceneLoader : Component
{
    public static bool changingScene;

    public void ChangeScene(int scene)
    {
        changingScene = true;
        Engine.Scenes.Load(scene);
    }
}

/// <summary>Marks the end of a scene change, half a second after the new scene's first frame.</summary>
public class SceneFinishLoading : Component
{
    protected override void OnStart() => CallLater(nameof(SceneIsLoaded), 0.5f);

    public void SceneIsLoaded() => SceneLoader.changingScene = false;
}

/// <summary>Builds each scene's loader object. (Placeholder: the loader alone, without the loading screen.)</summary>
public static class LoadingScreen
{
    public const string ObjectName = "SceneLoader";

    /// <summary>The scene's loader; active from the start (the pause menu calls it directly).</summary>
    public static SceneLoader Build(Scene scene)
    {
        var o = scene.CreateObject(ObjectName);
        scene.CreateObject("SceneFinishLoading").Add<SceneFinishLoading>();
        return o.Add<SceneLoader>();
    }
}
