namespace Tintline.Game.Course;

/// <summary>The confetti over the finish flag: one emitter per colour of the character, fired together.</summary>
public class FinishBurst : Component
{
    public readonly List<ParticleEmitter> emitters = new();

    public void Play()
    {
        foreach (var e in emitters) e.Play();
    }
}
