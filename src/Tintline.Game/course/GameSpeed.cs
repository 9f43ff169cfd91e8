namespace Tintline.Game.Course;

/// <summary>
/// Runs the level at the game speed the assists ask for (the song follows through its pitch) and gives the next
/// scene full speed back. At full speed it touches nothing.
/// </summary>
public class GameSpeed : Component
{
    bool slowed;

    protected override void OnStart()
    {
        float speed = Assists.Speed(Engine);
        if (speed == 1f) return;
        Engine.Time.TimeScale = speed;
        slowed = true;
        Log.Info($"Level runs at {Assists.SpeedPercent(Engine)} % speed (assist).");
    }

    protected override void OnDestroyed()
    {
        if (slowed) Engine.Time.TimeScale = 1f;
    }
}
