using System.Xml.Serialization;

namespace Tintline.Game.Progress;

/// <summary>All of the player's progress: the highest level finished and each level's records.</summary>
public class SaveState
{
    public int completedLevels;
    /// <summary>Entry i holds the records of level i + 1.</summary>
    public List<LevelRecords> savedRecords = new();

    /// <summary>How many levels have a finished run; the entries made only to fill the list up to a later level do not count.</summary>
    public int FinishedLevels() => savedRecords.Count(r => r is { HasTime: true });

    /// <summary>Makes a hand-edited document safe to play on: an empty entry (xsi:nil) reads as no record yet.</summary>
    public void Repair()
    {
        for (int i = 0; i < savedRecords.Count; i++) savedRecords[i] ??= new LevelRecords();
    }
}

/// <summary>Best time of a level (99999 = none yet) and the deaths of the run that set it.</summary>
public class LevelRecords
{
    public float bestTime = 99999f;
    public int deaths;

    /// <summary>A run was finished: the time is a real one. 99999, NaN or a negative number is none.</summary>
    [XmlIgnore]
    public bool HasTime => bestTime is >= 0f and < ScoreManager.NoTime;
}
