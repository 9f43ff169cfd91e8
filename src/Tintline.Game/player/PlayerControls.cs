namespace Tintline.Game.Player;

/// <summary>
/// Binds the desktop controls to the character's operations: Space, W and Up jump (press and release),
/// J K L and 1 2 3 pick red, blue and yellow. On a pad the south button and the right trigger jump, and the
/// west, north and east buttons pick the colours in the same order, as they sit from left to right. With a track to replay, the track drives the character instead.
/// </summary>
public class PlayerControls : Component
{
    public ControlPersonaje player = null!;
    public InputTrack? replay;
    public InputTrack? record;
    /// <summary>When set, drives the character instead of the keys or a track (the level checks' timed inputs).</summary>
    public IInputDriver? driver;
    long firstFrame = -1;
    int next;

    static readonly Key[] JumpKeys = [Key.Space, Key.W, Key.Up];
    static readonly Key[] PadJumpKeys = [Key.PadA, Key.PadRightTrigger];
    // The pad's jump buttons whose press the character was given: a press the menus took lets go unseen.
    readonly bool[] padJumpHeld = new bool[2];

    /// <summary>Frames since the level started; the first frame of the scene is 0.</summary>
    public long LevelFrame => firstFrame < 0 ? 0 : Time.FrameCount - firstFrame;

    protected override void OnStart() => firstFrame = Time.FrameCount;

    protected override void OnFrame()
    {
        if (firstFrame < 0) firstFrame = Time.FrameCount;
        long frame = LevelFrame;
        if (driver != null)
        {
            driver.Drive(this, frame);
            return;
        }
        if (replay != null)
        {
            while (next < replay.Events.Count && replay.Events[next].Frame <= frame)
                Apply(replay.Events[next++].Op, recordIt: false);
            return;
        }
        foreach (var k in JumpKeys)
            if (Input.WentDown(k)) Apply(ControlOp.ActionDown);
        foreach (var k in JumpKeys)
            if (Input.WentUp(k) && !AnyDown(JumpKeys)) Apply(ControlOp.ActionUp);
        if (Input.WentDown(Key.J) || Input.WentDown(Key.Digit1)) Apply(ControlOp.ButtonPress_Red);
        if (Input.WentDown(Key.K) || Input.WentDown(Key.Digit2)) Apply(ControlOp.ButtonPress_Blue);
        if (Input.WentDown(Key.L) || Input.WentDown(Key.Digit3)) Apply(ControlOp.ButtonPress_Yellow);
        PadFrame();
    }

    // While paused the pad's buttons work the pause menu, so only their releases reach the character.
    void PadFrame()
    {
        bool paused = PauseScript.GameIsPaused;
        for (int i = 0; i < PadJumpKeys.Length; i++)
        {
            if (Input.WentDown(PadJumpKeys[i]) && !paused)
            {
                Apply(ControlOp.ActionDown);
                padJumpHeld[i] = true;
            }
        }
        for (int i = 0; i < PadJumpKeys.Length; i++)
        {
            if (!padJumpHeld[i] || Input.IsDown(PadJumpKeys[i])) continue;
            padJumpHeld[i] = false;
            if (!padJumpHeld.Contains(true)) Apply(ControlOp.ActionUp);
        }
        if (paused) return;
        if (Input.WentDown(Key.PadX)) Apply(ControlOp.ButtonPress_Red);
        if (Input.WentDown(Key.PadY)) Apply(ControlOp.ButtonPress_Blue);
        if (Input.WentDown(Key.PadB)) Apply(ControlOp.ButtonPress_Yellow);
    }

    bool AnyDown(Key[] keys)
    {
        foreach (var k in keys) if (Input.IsDown(k)) return true;
        return false;
    }

    /// <summary>Triggers an operation (also from the on-screen controls) and records it when recording.</summary>
    public void Apply(ControlOp op, bool recordIt = true)
    {
        if (recordIt) record?.Add(LevelFrame, op);
        switch (op)
        {
            case ControlOp.ActionDown: player.ActionDown(); break;
            case ControlOp.ActionUp: player.ActionUp(); break;
            case ControlOp.ButtonPress_Red: player.ButtonPress_Red(); break;
            case ControlOp.ButtonPress_Blue: player.ButtonPress_Blue(); break;
            case ControlOp.ButtonPress_Yellow: player.ButtonPress_Yellow(); break;
        }
    }
}
