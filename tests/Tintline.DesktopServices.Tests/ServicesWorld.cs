/*
 * Provides the surroundings for the desktop service tests: a throwaway folder, a headless engine,
 * a score store and the local services on top. A test class derives from TempFolderTest and hands
 * its Folder to a ServicesWorld, which builds engine, scene, host, store and services in that
 * order; SignIn then makes the services ready. The world should be disposed before the folder is
 * deleted, which a "using" inside the test method ensures.
 */
using System.Numerics;

namespace Tintline.DesktopServices.Tests;

/// <summary>A temporary folder for one test's database files, removed afterwards.</summary>
public abstract class TempFolderTest : IDisposable
{
    protected readonly string Folder = Path.Combine(Path.GetTempPath(), "tintline-store-" + Guid.NewGuid().ToString("N"));

    protected TempFolderTest() => Directory.CreateDirectory(Folder);

    protected string DbPath => Path.Combine(Folder, ScoreStore.DefaultFileName);

    public virtual void Dispose()
    {
        GC.SuppressFinalize(this);
        // Pooled SQLite connections keep the database file open after they are closed, and an open
        // file can stop the folder from being deleted, so the pools are emptied first.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>An engine on a 1920 × 1080 screen with the local services over a store in a temp folder.</summary>
internal sealed class ServicesWorld : IDisposable
{
    /// <summary>
    /// Ten boards, board_level1 to board_level10, and nine achievements. Tests rely on the order of
    /// the achievements as well as their names.
    /// </summary>
    public static readonly ServicesCatalog Catalog = new(
        Enumerable.Range(1, 10).Select(n => $"board_level{n}"),
        ["chromatic_graduate", "increasing_skill", "fine_tuned", "new_color", "fast_fingers", "completionist", "expert", "gamer", "master"]);

    public readonly MemoryLogSink LogLines = new();
    public readonly GameEngine Engine;
    public readonly HeadlessHost Host;
    public readonly QueuedInput Input = new();
    public readonly ScoreStore Store;
    public readonly LocalGameServices Services;
    /// <summary>
    /// Tests move this field to let time pass. Noon UTC falls on 14 March in time zones from -12 up
    /// to just under +12 hours.
    /// </summary>
    public DateTime Now = new(2025, 3, 14, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>Texts as "[key]", so a test sees which key was asked for.</summary>
    public static string Localize(string key) => key == "levels_column_level" ? "Level" : $"[{key}]";

    public ServicesWorld(string folder, string user = "ana")
    {
        Engine = new GameEngine(new EngineOptions { Log = new Log(LogLines), Exceptions = ExceptionPolicy.Throw, Paths = UserPaths.UnderOneFolder(folder), Settings = new MemorySettings() });
        Engine.Device.ScreenWidth = 1920;
        Engine.Device.ScreenHeight = 1080;
        Engine.Systems.Install<IInputSource>(Input);
        // An empty scene is enough, but one must be loaded and stepped so that tests find an
        // active scene to put objects in.
        Engine.Scenes.Register("MainMenu", _ => { });
        Engine.Scenes.Load(0);
        Host = new HeadlessHost(Engine);
        Host.Step();
        // The lambda reads Now at each call, so a change a test makes later reaches the store
        // without reopening it.
        Store = ScoreStore.Open(folder, Engine.Log, new ScoreStoreOptions { UtcNow = () => Now });
        Services = new LocalGameServices(Engine, Store, Catalog, Localize) { SystemUserName = user };
    }

    /// <summary>
    /// Returns the world itself so that creating and signing in fit in one "using" statement. A
    /// frame runs between Initialize and the check that the services are ready.
    /// </summary>
    public ServicesWorld SignIn()
    {
        Services.Initialize();
        Frames();
        Assert.True(Services.IsInitialized);
        return this;
    }

    public void Frames(int n = 1) => Host.RunFrames(n);

    public IEnumerable<string> Warnings => LogLines.Texts(LogLevel.Warning);
    public IEnumerable<string> Errors => LogLines.Texts(LogLevel.Error);

    public void Tap(Key k) => new InputSteps(Host, Input).Tap(k);

    public void Click(Vector2 px) => new InputSteps(Host, Input).Click(px);

    public void Dispose() => Services.Dispose();
}
