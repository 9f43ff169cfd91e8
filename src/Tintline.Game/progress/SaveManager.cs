namespace Tintline.Game.Progress;

/// <summary>Holds the progress for the whole run and stores it under "save" in the stored settings.</summary>
public class SaveManager : Component
{
    public const string SaveKey = "save";
    /// <summary>Where a stored text that could not be read is kept, so that the progress can be recovered by hand.</summary>
    public const string UnreadableKey = "save_unreadable";

    public static SaveManager? Instance { get => GameState.Instance<SaveManager>(); set => GameState.SetInstance(value); }

    public SaveState state = null!;
    /// <summary>While true nothing is stored; never stored itself.</summary>
    public static bool hasCheated { get => GameState.Current.hasCheated; set => GameState.Current.hasCheated = value; }

    protected override void OnCreate()
    {
        if (!GameState.Claim(this)) return;
        Engine.KeepAcrossScenes(Object);
        Load();
        Log.Info(Helper.Serialize(state));
    }

    protected override void OnDestroyed() => GameState.Release(this);

    public void Save()
    {
        if (GameState.Of(Engine).hasCheated) return;
        Engine.Settings.SetString(SaveKey, Helper.Serialize(state));
    }

    public void Load()
    {
        var settings = Engine.Settings;
        if (!settings.HasKey(SaveKey))
        {
            state = new SaveState();
            Save();
            Log.Info("No Save File Found - Created new one");
            return;
        }
        var text = settings.GetString(SaveKey);
        try
        {
            state = Helper.Deserialize<SaveState>(text);
            state.Repair();
        }
        catch (InvalidDataException e)
        {
            // Never drop the player's progress silently: keep the text aside and start afresh.
            Log.Error($"The stored progress could not be read ({e.Message}); it is kept under \"{UnreadableKey}\" and a new one is started.");
            settings.SetString(UnreadableKey, text);
            state = new SaveState();
            Save();
            settings.Save();
        }
    }

    public void Reset()
    {
        state = new SaveState();
        Save();
    }
}
