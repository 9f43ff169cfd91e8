namespace Tintline.Game.Course;

/// <summary>A zone that sets the borderline's speed when the borderline enters it.</summary>
public class SpeedController : Component
{
    public float speed;

    protected override void OnTriggerEnter(SceneObject other)
    {
        var b = other.GetComponent<BorderlineScript>();
        if (b != null) b.currentSpeed = speed;
    }
}
