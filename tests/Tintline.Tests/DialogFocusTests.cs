using Tintline.Engine.UI;

namespace Tintline.Tests;

/// <summary>Dialogs answered without a pointer: each opens with its default button focused.</summary>
public class DialogFocusTests
{
    static string LevelFolder => Path.Combine(AppContext.BaseDirectory, "content", "levels");

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.PadA)]
    public void The_first_start_consent_is_answered_by_Enter_or_the_pad_s_south_button(Key key)
    {
        var lines = new MemoryLogSink();
        var engine = new GameEngine(new EngineOptions { Log = new Log(lines), Settings = new MemorySettings() });
        GameSetup.Install(engine).MakeCurrent();
        var input = new QueuedInput();
        engine.Systems.Install<IInputSource>(input);
        using var services = Program.InstallServices(engine, ScoreStore.InMemory(engine.Log), "ana");
        GameSetup.RegisterScenes(engine, LevelFolder);
        engine.Scenes.Load(0);
        var host = new HeadlessHost(engine);
        host.RunGameSeconds(3);
        Assert.NotNull(engine.Find("ConsentDialog"));

        new InputSteps(host, input).Tap(key);
        host.RunGameSeconds(3);
        Assert.Null(engine.Find("ConsentDialog"));
        Assert.Contains(lines.Texts(LogLevel.Info), t => t.StartsWith("Consent dialog completed", StringComparison.Ordinal));
        Assert.True(services.IsInitialized);
    }
}

/// <summary>A level played with a pad only: its track's operations pressed as pad buttons at their frames.</summary>
public class PadRunTests
{
    static string LevelFolder => Path.Combine(AppContext.BaseDirectory, "content", "levels");

    /// <summary>
    /// In every palette, with the window losing the player on the way (the level pauses and waits for Start):
    /// the same finish, as the paused time does not count.
    /// </summary>
    [Theory]
    [InlineData("default")]
    [InlineData("deuteranopia")]
    [InlineData("protanopia")]
    [InlineData("tritanopia")]
    [InlineData("high-contrast")]
    public void Level_one_played_on_the_pad_at_the_track_s_frames_finishes_with_the_track_s_result(string palette)
    {
        var settings = new MemorySettings();
        settings.SetString(PalettePresets.Key, palette);
        var sink = new MemoryLogSink();
        var engine = new GameEngine(new EngineOptions { Log = new Log(sink), Settings = settings, Exceptions = ExceptionPolicy.Throw });
        GameSetup.Install(engine).MakeCurrent();
        var input = new QueuedInput();
        engine.Systems.Install<IInputSource>(input);
        var track = InputTrack.Load(Path.Combine(LevelFolder, "01-first-steps.track"));
        // Scene 1 reads the input, not a track; the consent is already given so no dialog takes the pad.
        GameSetup.RegisterScenes(engine, LevelFolder);
        AppConsent.SaveAppConsent(engine, new AppConsent());
        engine.Scenes.Load(1);
        var host = new HeadlessHost(engine);
        // Level frames stand still while paused: the track's presses keep their frames.
        int next = 0, away = 0;
        FinalFlag? flag = null;
        for (int i = 0; i < 60 * 120 && flag is not { finished: true }; i++)
        {
            var controls = engine.FindComponent<PlayerControls>();
            // Away for a second at frame 1200 (a jump is held then or not, as the track has it); back, Start resumes.
            if (controls?.LevelFrame == 1200 && away == 0) { engine.Device.ReportFocus(false); away = 1; }
            else if (away is > 0 and < 60) away++;
            else if (away == 60)
            {
                engine.Device.ReportFocus(true);
                Assert.True(PauseScript.GameIsPaused, "coming back leaves the level paused");
                input.Enqueue(s => s.TapKey(Key.PadStart));
                away++;
            }
            else if (controls != null)
            {
                // The frame about to run is the level's next one.
                long frame = controls.LevelFrame + 1;
                var ops = new List<ControlOp>();
                while (next < track.Events.Count && track.Events[next].Frame <= frame) ops.Add(track.Events[next++].Op);
                if (ops.Count > 0) input.Enqueue(s => Press(s, ops));
            }
            host.RunFrames(1);
            flag ??= engine.FindComponent<FinalFlag>();
        }
        var score = ScoreManager.Instance!;
        Assert.Equal("run: finished=yes time=79.97 deaths=0", LevelRunResult.Line(flag is { finished: true }, score.levelTime, score.levelDeaths));
        Assert.Equal(InputDevice.Pad, InputDeviceWatch.Last(engine));
        Assert.True(sink.Contains("Level paused."), "the focus loss did not pause the level");
        Assert.True(sink.Contains("Level resumed."), "Start did not resume it");
    }

    static void Press(InputState s, List<ControlOp> ops)
    {
        bool down = ops.Contains(ControlOp.ActionDown), up = ops.Contains(ControlOp.ActionUp);
        if (down && up) s.TapKey(Key.PadA);
        else if (down) s.SetKey(Key.PadA, true);
        else if (up) s.SetKey(Key.PadA, false);
        foreach (var op in ops)
            if (op switch { ControlOp.ButtonPress_Red => Key.PadX, ControlOp.ButtonPress_Blue => Key.PadY, ControlOp.ButtonPress_Yellow => Key.PadB, _ => Key.None } is var k && k != Key.None)
                s.TapKey(k);
    }
}
