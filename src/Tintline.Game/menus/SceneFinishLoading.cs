namespace Tintline.Game.Menus;

/// <summary>Marks the end of a scene change, half a second after the new scene's first frame.</summary>
public class SceneFinishLoading : Component
{
    protected override void OnStart() => CallLater(nameof(SceneIsLoaded), 0.5f);

    public void SceneIsLoaded() => SceneLoader.changingScene = false;
}
