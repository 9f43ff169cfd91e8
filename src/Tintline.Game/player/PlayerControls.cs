namespace Tintline.Game.Player;

/// <summary>
/// Binds the desktop controls to the character's operations through the player's <see cref="Bindings"/>. By
/// default Space, W and Up jump (press and release), J K L and 1 2 3 pick red, blue and yellow; on a pad the south
/// button and the right trigger jump, and the west, north and east buttons pick the colours in the same order, as
/// they sit from left to right. With a track to replay, the track drives the character instead.
/// </summary>
public class PlayerControls : Component
{
    public ControlPersonaje player = null!;
    public InputTrack? replay;
    public InputTrack? record;
    /// <summary>The replay stands in for the player's hands: its operations are recorded as theirs.</summary>
    public bool replayAsPlayer;
    /// <summary>The level file's SHA-256 (lower-case hex), for the run's online report; null when unknown.</summary>
    public string? levelHash;
    /// <summary>When set, drives the character instead of the keys or a track (the level checks' timed inputs).</summary>
    public IInputDriver? driver;
    long firstFrame = -1;
    int next;
    // Frames the pause held: no physics step ran, so a track's frames leave them out and replay without the pause.
    long heldFrames;
    bool stepped, pausedAtEnd;

    /// <summary>The run was taken back to a checkpoint from the pause menu, which its track cannot replay.</summary>
    public bool restartedFromCheckpoint;

    /// <summary>The keys in use; read from the stored settings when the level starts unless set before.</summary>
    public Bindings? bindings;
    Key[] jumpKeys = [];
    Key[] padJumpKeys = [];
    // The pad's jump buttons whose press the character was given: a press the menus took lets go unseen.
    bool[] padJumpHeld = [];

    /// <summary>Frames since the level started, the first frame of the scene 0, without the frames the pause held.</summary>
    public long LevelFrame => firstFrame < 0 ? 0 : Time.FrameCount - firstFrame - heldFrames;

    protected override void OnStart()
    {
        firstFrame = Time.FrameCount;
        UseBindings();
    }

    void UseBindings()
    {
        bindings ??= Bindings.Load(Engine);
        jumpKeys = [.. bindings.Keys(BindAction.Jump, false).Where(k => k != Key.None), Bindings.JumpArrow];
        padJumpKeys = [.. bindings.Keys(BindAction.Jump, true).Where(k => k != Key.None)];
        padJumpHeld = new bool[padJumpKeys.Length];
    }

    protected override void OnPhysicsStep() => stepped = true;

    protected override void OnLateFrame()
    {
        stepped = false;
        pausedAtEnd = PauseScript.GameIsPaused;
    }

    protected override void OnFrame()
    {
        if (firstFrame < 0) firstFrame = Time.FrameCount;
        else if (!stepped && (pausedAtEnd || PauseScript.GameIsPaused)) heldFrames++;
        if (bindings == null) UseBindings();
        long frame = LevelFrame;
        if (driver != null)
        {
            driver.Drive(this, frame);
            return;
        }
        if (replay != null)
        {
            while (next < replay.Events.Count && replay.Events[next].Frame <= frame)
                Apply(replay.Events[next++].Op, recordIt: replayAsPlayer);
            return;
        }
        foreach (var k in jumpKeys)
            if (Input.WentDown(k)) Apply(ControlOp.ActionDown);
        foreach (var k in jumpKeys)
            if (Input.WentUp(k) && !AnyDown(jumpKeys)) Apply(ControlOp.ActionUp);
        Colour(BindAction.Red, ControlOp.ButtonPress_Red, false);
        Colour(BindAction.Blue, ControlOp.ButtonPress_Blue, false);
        Colour(BindAction.Yellow, ControlOp.ButtonPress_Yellow, false);
        PadFrame();
    }

    void Colour(BindAction action, ControlOp op, bool padSlots)
    {
        foreach (var k in bindings!.Keys(action, padSlots))
            if (k != Key.None && Input.WentDown(k))
            {
                Apply(op);
                return;
            }
    }

    // While paused the pad's buttons work the pause menu, so only their releases reach the character.
    void PadFrame()
    {
        bool paused = PauseScript.GameIsPaused;
        for (int i = 0; i < padJumpKeys.Length; i++)
        {
            if (Input.WentDown(padJumpKeys[i]) && !paused)
            {
                Apply(ControlOp.ActionDown);
                padJumpHeld[i] = true;
            }
        }
        for (int i = 0; i < padJumpKeys.Length; i++)
        {
            if (!padJumpHeld[i] || Input.IsDown(padJumpKeys[i])) continue;
            padJumpHeld[i] = false;
            if (!padJumpHeld.Contains(true)) Apply(ControlOp.ActionUp);
        }
        if (paused) return;
        Colour(BindAction.Red, ControlOp.ButtonPress_Red, true);
        Colour(BindAction.Blue, ControlOp.ButtonPress_Blue, true);
        Colour(BindAction.Yellow, ControlOp.ButtonPress_Yellow, true);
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
