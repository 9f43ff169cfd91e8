using System.Collections;
using PlayerColor = Tintline.Game.Player.ControlPersonaje.PlayerColor;

namespace Tintline.Game.Course;

/// <summary>A trigger area along the course: the first time the character enters it, it becomes the respawn point.</summary>
public class CheckpointScript : Component
{
    /// <summary>The cloth's height on its pole before and after the checkpoint is reached.</summary>
    public const float LoweredY = 0.35f, RaisedY = 1.6f;
    /// <summary>How far towards ink the cloth is dimmed until reached.</summary>
    public const float WaitingDim = 0.3f;
    const float RaiseSeconds = 0.35f;

    public CheckpointController checkpointController = null!;
    /// <summary>The flag's cloth.</summary>
    public Sprite sprite = null!;
    /// <summary>The light behind the raised cloth; none in a bare checkpoint.</summary>
    public Sprite? glow;
    /// <summary>The cloth's colour once reached; without one the cloth only turns opaque.</summary>
    public Color? litColor;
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
        sprite.Color = litColor ?? c with { A = 1 };
        sprite.Highlight = 1f;
        GetComponent<ParticleEmitter>()?.Play();
        if (glow == null) yield break;
        // The cloth runs up its pole, the light comes up behind it, and the cloth flutters as it settles.
        var cloth = sprite.Object;
        float from = cloth.LocalPosition.Y;
        for (float t = 0; t < 1.2f; t += Time.DeltaTime)
        {
            float k = Math.Clamp(t / RaiseSeconds, 0, 1);
            float eased = 1 - (1 - k) * (1 - k) * (1 - k);
            cloth.LocalPosition = cloth.LocalPosition with { Y = from + (RaisedY - from) * eased };
            float settle = Math.Clamp(1 - t / 1.2f, 0, 1);
            cloth.LocalScale = new System.Numerics.Vector2(1 + 0.12f * settle * MathF.Sin(t * 22f), 1);
            glow.Color = glow.Color with { A = 0.6f * eased };
            yield return Wait.EndOfFrame;
        }
        cloth.LocalPosition = cloth.LocalPosition with { Y = RaisedY };
        cloth.LocalScale = System.Numerics.Vector2.One;
    }
}
