namespace Tintline.Game.Course;

/// <summary>The end of the course: the character entering it finishes the run.</summary>
public class CourseFinish : Component
{
    public CourseRun run = null!;

    protected override void OnTriggerEnter(SceneObject other)
    {
        if (other.GetComponent<ControlPersonaje>() == null || run.finished) return;
        run.Finish();
        GetComponent<FinishBurst>()?.Play();
    }
}
