namespace Tintline.Game.Course;

/// <summary>The fake character of the intro: a small hop every beat or so.</summary>
public class IntroHop : Component
{
    public Animator anim = null!;
    float next = 0.4f;

    protected override void OnFrame()
    {
        if (Time.Time < next) return;
        next += 0.5f;
        anim.SetTrigger("Jump");
    }
}
