using Tintline.Engine.Audio;

namespace Tintline.Game.Scenes;

/// <summary>How a level is entered: played for the record, practised, or a kept run watched.</summary>
public enum RunMode
{
    /// <summary>The run counts: records, the boards, unlocks and achievements.</summary>
    Play,
    /// <summary>Checkpoints where the player puts them; the run sets no record, reports nothing and grants nothing.</summary>
    Practice,
    /// <summary>A kept run replayed (the player's best); pausable, and it leaves no record.</summary>
    Watch,
}

/// <summary>
/// What a level scene needs beyond its file: a track to replay or one to record into, or a driver for the controls;
/// and the song when it is loaded already (checks that run a level many times share one).
/// </summary>
public sealed record LevelRunOptions(InputTrack? Replay = null, InputTrack? Record = null, IInputDriver? Driver = null, LoadedSong? Song = null)
{
    /// <summary>Off for checks that only play: the backdrop's layers are drawn, never touched by the course.</summary>
    public bool Scenery { get; init; } = true;

    /// <summary>The SHA-256 of the level file's bytes (lower-case hex), sent with the run to online boards; null when unknown.</summary>
    public string? LevelHash { get; init; }

    /// <summary>The replay's operations count as the player's own: recorded, kept and reported as a live run's.</summary>
    public bool ReplayAsPlayer { get; init; }

    public RunMode Mode { get; init; } = RunMode.Play;

    /// <summary>A kept run to race: shown as a ghost beside the live character, never touching the live run.</summary>
    public InputTrack? Ghost { get; init; }

    /// <summary>In practice, a checkpoint placed as the character passes each x (scripted runs, screenshots).</summary>
    public IReadOnlyList<float> PracticeMarksAt { get; init; } = [];
}
