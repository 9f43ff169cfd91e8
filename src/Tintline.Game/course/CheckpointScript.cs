using System.Collections;
using PlayerColor = Tintline.Game.Player.ControlPersonaje.PlayerColor;

namespace Tintline.Game.Course;

/// <summary>A trigger area along the course: the first time the character enters it, it becomes the respawn point.</summary>
public class CheckpointScript : Component
{
    public CheckpointController checkpointController = null!;
    public Sprite sprite = null!;
    public PlayerColor forzarColor;
    public float audioTime;
    public float borderlineSpeed;
    public bool DEBUGstart;
    public bool used;

    protected override void OnCreate()
    {
        checkpointController = Engine.FindComponent<CheckpointController>()!;
        if (DEBUGstart) CallLater(nameof(DEBUGstartDo), 3f);
    }

    protected override void OnTriggerEnter(SceneObject other)
    {
        if (used || other.GetComponent<ControlPersonaje>() == null) return;
        Reach();
    }

    void Reach()
    {
        checkpointController.SaveCheckPoint(Object, forzarColor, audioTime, borderlineSpeed);
        checkpointController.BorderlineToCheckpoint(false);
        StartSequence(ActivatedAnimation());
        used = true;
    }

    public void DEBUGstartDo()
    {
        Reach();
        checkpointController.LoadCheckPoint();
    }

    IEnumerator ActivatedAnimation()
    {
        var c = sprite.Color;
        sprite.Color = c with { A = 1 };
        GetComponent<ParticleEmitter>()?.Play();
        for (int i = 0; i < 100; i++)
        {
            sprite.Object.LocalRotation += Time.DeltaTime * 600f;
            yield return Wait.EndOfFrame;
        }
    }
}
