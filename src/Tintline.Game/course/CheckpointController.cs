/*
 * Holds one snapshot (position, colour, song time, borderline speed) that SaveCheckPoint
 * overwrites and LoadCheckPoint restores. A restore rewinds the music, moves the player, then
 * brings the borderline up behind the checkpoint. That catch-up is split in two: the
 * BorderlineCatchUp sequence sets the lerp fields and waits, while OnFrame does the moving as long
 * as shouldLerp is set.
 */
using System.Collections;
using System.Numerics;
using Tintline.Engine.Audio;
using PlayerColor = Tintline.Game.Player.ControlPersonaje.PlayerColor;

namespace Tintline.Game.Course;

/// <summary>Keeps the last checkpoint reached and restores it after a death; pulls the borderline in behind it.</summary>
public class CheckpointController : Component
{
    public SoundSource audioSource = null!;
    public float audioVolume;
    public SceneObject player = null!;
    public SceneObject borderline = null!;
    public float savedAudioTime;
    public Vector3 savedPosition;
    public Vector3 savedBorderlinePosition;
    public float savedBorderlineSpeed;
    public PlayerColor savedColor;
    public readonly Vector3 borderlineSpawnOffset = new(1, 0, 0);
    public bool shouldLerp;
    public float timeStartedLerping;
    public float lerpTime;
    public float endPosition_x;
    public float startPosition_x;

    BorderlineScript Line => borderline.GetComponent<BorderlineScript>()!;

    protected override void OnCreate()
    {
        // The starting point serves as the first checkpoint. This call stores a speed of 0, so the
        // line's real speed must be saved after it.
        SaveCheckPoint(player, PlayerColor.White, 0, 0);
        savedBorderlineSpeed = Line.currentSpeed;
        audioVolume = Engine.Settings.GetFloat("MasterVolume", 0.5f);
    }

    protected override void OnFrame()
    {
        if (!shouldLerp) return;
        // Aims 1 unit past the goal so that the line surely crosses it and ends the wait in
        // BorderlineCatchUp. With a checkpoint at x = 10 the goal is 9 and the aim is 10.
        float x = Lerp(startPosition_x, endPosition_x + 1, timeStartedLerping, lerpTime);
        borderline.Position = new Vector2(x, borderline.Position.Y);
    }

    public void SaveCheckPoint(SceneObject point, PlayerColor col, float audioTime, float borderlineSpeed)
    {
        savedAudioTime = audioTime;
        var p = point.Position;
        savedPosition = new Vector3(p.X, p.Y, 0);
        savedBorderlinePosition = savedPosition - borderlineSpawnOffset;
        savedColor = col;
        savedBorderlineSpeed = borderlineSpeed;
    }

    public void BorderlineToCheckpoint(bool loading)
    {
        float left = Camera.Main(Engine)!.ScreenToWorld(Vector2.Zero).X;
        var b = borderline.Position;
        // A line that is off screen, past its goal or being reloaded restarts 2 units left of the
        // view; otherwise it continues from where it is. Left past its goal, it would end the
        // catch-up at once.
        if (b.X < left || loading || b.X > savedBorderlinePosition.X)
            borderline.Position = new Vector2(left - 2, b.Y);
        StartSequence(BorderlineCatchUp());
    }

    IEnumerator BorderlineCatchUp()
    {
        var line = Line;
        // BorderlineScript adds its own speed every frame, so it is held at zero while the lerp
        // drives the position.
        line.currentSpeed = 0;
        timeStartedLerping = Time.Time;
        lerpTime = 0.25f;
        endPosition_x = savedBorderlinePosition.X;
        startPosition_x = borderline.Position.X;
        shouldLerp = true;
        while (borderline.Position.X < savedBorderlinePosition.X)
        {
            line.currentSpeed = 0;
            yield return null;
        }
        shouldLerp = false;
        line.currentSpeed = savedBorderlineSpeed;
    }

    public float Lerp(float start, float end, float timeStarted, float duration = 1.0f)
    {
        // Clamped, so the result stays at end once the duration has passed; 0.1 s into 0.25 s
        // gives t = 0.4.
        float t = Math.Clamp((Time.Time - timeStarted) / duration, 0f, 1f);
        return start + (end - start) * t;
    }

    public void LoadCheckPoint()
    {
        audioSource.Stop();
        audioSource.Time = savedAudioTime;
        audioSource.Play();
        // A song time of 0 means playing from the beginning, which needs no fade, so pitch and
        // volume are set directly.
        if (savedAudioTime > 0) StartSequence(AudioFadeIn());
        else
        {
            audioSource.pitch = Assists.Speed(Engine);
            audioSource.volume = audioVolume;
        }
        player.Position = new Vector2(savedPosition.X, savedPosition.Y);
        BorderlineToCheckpoint(true);
        var c = player.GetComponent<ControlPersonaje>()!;
        c.ColorChange(savedColor);
        c.RestartCheck();
    }

    IEnumerator AudioFadeIn()
    {
        float fadeInTime = 1, rate = 0;
        float speed = Assists.Speed(Engine);
        while (rate < 1)
        {
            rate = Math.Clamp(rate + Time.DeltaTime / fadeInTime, 0, fadeInTime);
            // The factor 1.5 brings volume and pitch to full after two thirds of the second; at
            // rate 0.4 both stand at 60%.
            audioSource.volume = audioVolume * Math.Min(1, rate * 1.5f);
            audioSource.pitch = Math.Min(1, rate * 1.5f) * speed;
            yield return Wait.EndOfFrame;
        }
        audioSource.pitch = speed;
        audioSource.volume = audioVolume;
    }
}
