namespace Tintline.Game.Scenes;

/// <summary>What a level scene needs beyond its file: a track to replay or one to record into.</summary>
public sealed record LevelRunOptions(InputTrack? Replay = null, InputTrack? Record = null);
