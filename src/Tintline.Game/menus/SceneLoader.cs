using System.Collections;
using Tintline.Engine.UI;

namespace Tintline.Game.Menus;

/// <summary>
/// Changes scene behind the loading screen: covers the screen, loads the new scene in the background with
/// its activation held, lets it start under the cover, then uncovers it while its "OverlayCanvas" fades in.
/// The loading canvas survives the change and removes itself one second after it is uncovered.
/// </summary>
public class SceneLoader : Component
{
    public const string OverlayName = "OverlayCanvas";

    public SceneObject loadingCanvas = null!;
    public UiImage background = null!;
    public CanvasGroup canvasGroup = null!;
    public SceneObject things = null!;
    /// <summary>True from the start of a change until the new scene's <see cref="SceneFinishLoading"/> clears it.</summary>
    public static bool changingScene { get => GameState.Current.changingScene; set => GameState.Current.changingScene = value; }

    Sequence? change;

    /// <summary>Whether this loader's change is under way.</summary>
    public bool IsChanging => change is { IsRunning: true };

    /// <summary>Whether a loading screen is up or still lifting (the loader of the last scene lives on among the kept objects).</summary>
    public static bool AnyCovering(GameEngine engine)
    {
        foreach (var l in engine.FindComponents<SceneLoader>())
            if (l.IsChanging) return true;
        return false;
    }

    protected override void OnStart()
    {
        Engine.KeepAcrossScenes(loadingCanvas);
        // A change begun in the frame the loader was switched on keeps its cover fading in.
        if (!background.IsFading) background.Alpha = 0;
        canvasGroup.Alpha = 0;
        things.SetActive(false);
    }

    // The cover takes the pointer only while it is up, so the idle loader never blocks the scene's controls.
    protected override void OnFrame() => background.raycastTarget = IsChanging;

    public void ChangeScene(int scene)
    {
        if (IsChanging)
        {
            // A second press during a change would load twice.
            Log.Warning($"Scene change to {scene} ignored: a change is already under way.");
            return;
        }
        // Every way out of a paused level resumes it first: at time scale 0 the cover's fades would never move.
        if (PauseScript.GameIsPaused) Engine.FindComponent<PauseScript>()?.Resume();
        if (FindOverlay() is { } current) current.Alpha = 0;
        background.raycastTarget = true;
        change = StartSequence(ChangeSceneCor(scene));
    }

    CanvasGroup? FindOverlay() => Engine.Find(OverlayName)?.GetComponent<CanvasGroup>();

    IEnumerator ChangeSceneCor(int scene)
    {
        Log.Info("changing scene");
        changingScene = true;
        things.SetActive(true);
        background.CrossFadeAlpha(1, 0.5f, true);
        yield return Wait.Unscaled(0.1);

        float fad = 0;
        while (fad < 1)
        {
            canvasGroup.Alpha = fad;
            fad += Time.DeltaTime * 2;
            yield return Wait.NextFrame;
        }
        canvasGroup.Alpha = 1;

        yield return Wait.Unscaled(0.5);

        var async = Engine.Scenes.LoadInBackground(scene, allowActivation: false);
        while (async.Progress < 0.9f && !async.Failed) yield return Wait.NextFrame;
        if (async.Failed)
        {
            // The engine has logged why; lift the cover over the scene that is still running.
            yield return Uncover(FindOverlay());
            changingScene = false;
            yield break;
        }
        async.AllowActivation = true;

        yield return Wait.Unscaled(0.5);

        var overlay = FindOverlay();
        yield return Uncover(overlay);

        Log.Info("NOW DESTROYING LOADING CANVAS: " + this);
        Engine.Destroy(loadingCanvas, 1f);
    }

    IEnumerator Uncover(CanvasGroup? overlay)
    {
        background.CrossFadeAlpha(0, 0.5f, true);
        float fad = 1;
        while (fad > 0)
        {
            if (overlay != null) overlay.Alpha = 1 - fad;
            canvasGroup.Alpha = fad;
            fad -= Time.DeltaTime * 2;
            yield return Wait.NextFrame;
        }
        canvasGroup.Alpha = 0;
        if (overlay != null) overlay.Alpha = 1;
        things.SetActive(false);
    }
}
