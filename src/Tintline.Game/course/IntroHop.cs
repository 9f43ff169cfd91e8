namespace Tintline.Game.Course;

/// <summary>The fake character of the intro: a small hop every beat or so.</summary>
public class IntroHop : Component
{
    public Animator anim = null!;
    // Counted from this hop's own start: the game clock has run through everything played before it.
    double started;
    double next = 0.4;

    protected override void OnStart() => started = Time.TimeAsDouble;

    protected override void OnFrame()
    {
        double elapsed = Time.TimeAsDouble - started;
        if (elapsed < next) return;
        while (next <= elapsed) next += 0.5;
        anim.SetTrigger("Jump");
    }
}
