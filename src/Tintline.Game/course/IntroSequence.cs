using Tintline.Engine.Audio;

namespace Tintline.Game.Course;

/// <summary>The start of a level: the interface's top margin after 1 s, play from 2.5 s with the real character.</summary>
public class IntroSequence : Component
{
    public SceneObject fakePlayer = null!;
    public SceneObject realPlayer = null!;
    public SoundSource musicSource = null!;
    public Camera mainCamera = null!;
    public SafeArea? safeArea;

    protected override void OnStart()
    {
        CallLater(nameof(StartGame), 2.5f);
        CallLater(nameof(StartBanner), 1f);
    }

    public void StartBanner()
    {
        safeArea?.SetBannerArea(false);
    }

    public void StartGame()
    {
        realPlayer.SetActive(true);
        // LevelCamera follows only while its object's parent is the character, and takes its first
        // height from the world position kept here, so the view doesn't jump.
        mainCamera.Object.SetParent(realPlayer, keepWorldTransform: true);
        var player = realPlayer.GetComponent<ControlPersonaje>()!;
        player.cameraAnim = mainCamera.Object.GetComponent<Animator>();
        Engine.Destroy(fakePlayer);
        musicSource.Time = 0;
        musicSource.Play();
        ScoreManager.Instance!.StartCounters();
        // GhostRunner keeps the ghost hidden until this is set.
        player.introEnded = true;
    }
}
