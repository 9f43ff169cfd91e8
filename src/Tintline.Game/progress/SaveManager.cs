using System.Globalization;

namespace Tintline.Game.Progress;

/// <summary>Holds the progress for the whole run and stores it under "save" in the stored settings.</summary>
public class SaveManager : Component
{
    public const string SaveKey = "save";
    /// <summary>
    /// A stored text that could not be read is kept under this name and its UTC time ("save_unreadable-2026-12-25T13-40-00"),
    /// so that the progress can be recovered by hand; the plain name is where older games kept the one latest text.
    /// </summary>
    public const string UnreadableKey = "save_unreadable";
    /// <summary>How many damaged texts are kept; the oldest beyond these are dropped.</summary>
    public const int UnreadableKept = 5;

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
            string key = KeepUnreadable(settings, text, DateTime.UtcNow);
            Log.Error($"The stored progress could not be read ({e.Message}); it is kept under \"{key}\" (the last {UnreadableKept} such texts are kept) and a new one is started.");
            state = new SaveState();
            Save();
            settings.Save();
        }
    }

    /// <summary>Stores the text under its own dated key and drops the oldest beyond the last few; returns the key.</summary>
    string KeepUnreadable(IStoredSettings settings, string text, DateTime utc)
    {
        string stamp = $"{UnreadableKey}-{utc.ToString("yyyy-MM-dd'T'HH-mm-ss", CultureInfo.InvariantCulture)}";
        string key = stamp;
        for (int n = 2; settings.HasKey(key); n++) key = $"{stamp}-{n.ToString(CultureInfo.InvariantCulture)}";
        settings.SetString(key, text);
        // The stamps sort by time; the plain key of older games sorts first, as the oldest.
        var kept = settings.Keys
            .Where(k => k == UnreadableKey || k.StartsWith(UnreadableKey + "-", StringComparison.Ordinal))
            .OrderBy(k => k, StringComparer.Ordinal)
            .ToList();
        foreach (var old in kept.Take(kept.Count - UnreadableKept))
        {
            settings.DeleteKey(old);
            Log.Info($"Dropped the oldest unreadable progress \"{old}\".");
        }
        return key;
    }

    public void Reset()
    {
        state = new SaveState();
        Save();
    }
}
