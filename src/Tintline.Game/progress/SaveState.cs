namespace Tintline.Game.Progress;

/// <summary>All of the player's progress: the highest level finished and each level's records.</summary>
public class SaveState
{
    public int completedLevels;
    /// <summary>Entry i holds the records of level i + 1.</summary>
    public List<LevelRecords> savedRecords = new();
}

/// <summary>Best time of a level (99999 = none yet) and the deaths of the run that set it.</summary>
public class LevelRecords
{
    public float bestTime = 99999f;
    public int deaths;
}
