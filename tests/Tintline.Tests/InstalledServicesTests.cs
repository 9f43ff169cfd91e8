namespace Tintline.Tests;

public class InstalledServicesTests
{
    const float None = ScoreManager.NoTime;

    /// <summary>The rating request's "two levels finished" counts runs, not the progress count nor filled-up entries.</summary>
    [Theory]
    // What finishing bonus level 11 first left: the count at 11, ten entries made only to reach it.
    [InlineData(11, false, None, None, None, None, None, None, None, None, None, None, 63.52f)]
    [InlineData(2, false, 79.95f, float.NaN)]
    [InlineData(2, true, 79.95f, 88.57f)]
    [InlineData(0, true, None, None, None, None, None, None, None, None, None, None, 63.52f, 87.37f)]
    public void The_rating_request_waits_for_two_finished_levels(int completed, bool may, params float[] times)
    {
        var settings = new MemorySettings();
        var state = new SaveState { completedLevels = completed };
        state.savedRecords.AddRange(times.Select(t => new LevelRecords { bestTime = t }));
        settings.SetString(SaveManager.SaveKey, Helper.Serialize(state));
        var engine = new GameEngine(new EngineOptions { Log = new Log(new MemoryLogSink()), Settings = settings, Exceptions = ExceptionPolicy.Throw });
        GameSetup.Install(engine).MakeCurrent();
        using var services = Program.InstallServices(engine, ScoreStore.InMemory(engine.Log), "ana");
        engine.Scenes.Load(engine.Scenes.Register("Progress", s => s.CreateObject("SaveManager").Add<SaveManager>()));
        new HeadlessHost(engine).RunFrames(2);
        Assert.Equal(may, engine.Find<IRatingDialog>()!.MayRequestNow);
    }
}
