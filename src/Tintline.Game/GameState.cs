namespace Tintline.Game;

/// <summary>
/// The game's single instances and run-wide flags, one set per engine. The components keep their static names
/// (<c>SaveManager.Instance</c>, <c>PauseScript.GameIsPaused</c>, ...), which read and write the set of the
/// current engine (<see cref="GameEngine.Current"/>): two engines in one process never share any of it, and a
/// new engine starts as a fresh start of the game does. This is the game's one place for such state; nothing
/// else in the game keeps a mutable static field.
/// </summary>
public sealed class GameState
{
    readonly Dictionary<Type, Component> instances = new();

    // Run-wide flags, as a new start of the game has them.
    public bool GameIsPaused;
    public bool hasCheated;
    public bool changingScene;
    public bool firstOpen;
    public bool openRateDialog;
    public bool DeveloperOptions;
    /// <summary>The menu screen the main menu opens on (levels, leaderboards, options, credits), or null for the main one.</summary>
    public string? OpenMenuScreen;
    /// <summary>How the next level scene built runs (a practice, a watched run), set by the menu before it loads the level; taken by the level.</summary>
    public LevelRunOptions? NextRun;
    /// <summary>What the player last pressed in play: the on-screen controls show only for the pointer.</summary>
    public InputDevice LastInputDevice = InputDevice.Keyboard;
    /// <summary>A palette given on the command line for this run only; the stored choice when null.</summary>
    public PalettePreset? PaletteOverride;

    // The consent dialog's texts ("loc_error" until filled), the dialog, and the engine its calls work with.
    public string LocTitle = "loc_error";
    public string LocFirstParagraph = "loc_error";
    public string LocAdsToggleTitle = "loc_error";
    public string LocAdsToggleOnDesc = "loc_error";
    public string LocAdsToggleOffDesc = "loc_error";
    public string LocNotifsToggleTitle = "loc_error";
    public string LocNotifsToggleDesc = "loc_error";
    public string LocSecondParagraph = "loc_error";
    public string LocButtonTitle = "loc_error";
    public ConsentDialog? mConsentDialog;
    public GameEngine? privacyEngine;

    /// <summary>The state of the current engine.</summary>
    public static GameState Current =>
        Of(GameEngine.Current ?? throw new InvalidOperationException(
            "No engine is current here: the game's state belongs to the engine whose frame runs, or to one made current with engine.MakeCurrent()."));

    public static GameState Of(GameEngine engine) =>
        engine.Find<GameState>() ?? throw new InvalidOperationException(
            "The engine has no GameState installed; call GameSetup.Install(engine) before building the game's scenes.");

    /// <summary>
    /// Makes <paramref name="component"/> the single instance of <typeparamref name="T"/> on its engine; when
    /// another one already is, destroys the component's object instead. True when it is the instance.
    /// </summary>
    public static bool Claim<T>(T component) where T : Component
    {
        var state = Of(component.Engine);
        if (state.instances.TryGetValue(typeof(T), out var held) && held != component)
        {
            component.Engine.Destroy(component.Object);
            return false;
        }
        state.instances[typeof(T)] = component;
        return true;
    }

    /// <summary>Forgets <paramref name="component"/> as the instance of <typeparamref name="T"/> (when destroyed).</summary>
    public static void Release<T>(T component) where T : Component
    {
        if (component.Engine.Find<GameState>() is not { } state) return;
        if (state.instances.TryGetValue(typeof(T), out var held) && held == component) state.instances.Remove(typeof(T));
    }

    /// <summary>The current engine's instance of <typeparamref name="T"/>, or null.</summary>
    public static T? Instance<T>() where T : Component =>
        Current.instances.TryGetValue(typeof(T), out var held) ? (T)held : null;

    /// <summary>Sets (or with null clears) the current engine's instance of <typeparamref name="T"/>.</summary>
    public static void SetInstance<T>(T? component) where T : Component
    {
        var state = Current;
        if (component == null) state.instances.Remove(typeof(T));
        else state.instances[typeof(T)] = component;
    }
}
