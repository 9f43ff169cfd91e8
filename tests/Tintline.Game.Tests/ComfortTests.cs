/*
 * Checks the comfort options: camera shake, particle amount, audio offset and the remembered
 * display mode. Each option is set through ComfortOptions, then looked for both in the stored
 * settings and in what the engine does with it. The tests that play a level also check that these
 * options leave deaths and times alone. Starts of the game are imitated by building several
 * GameWorlds over one MemorySettings.
 */
namespace Tintline.Game.Tests;

public class ComfortTests
{
    [Theory]
    [InlineData(true, ParticleAmount.Full)]
    [InlineData(false, ParticleAmount.Off)]
    public void A_death_shakes_and_bursts_only_as_the_options_allow(bool shake, ParticleAmount particles)
    {
        var (w, _, _) = PauseTests.Course();
        ComfortOptions.SetShake(w.Engine, shake);
        ComfortOptions.SetParticles(w.Engine, particles);
        var player = w.Engine.FindComponent<ControlPersonaje>()!;
        player.KillPlayer();
        w.Frames(2);
        Assert.Equal(shake, player.cameraAnim!.IsInState("shake"));
        Assert.Equal(particles == ParticleAmount.Full, player.particles_death.ParticleCount > 0);
        // The death counts in both rows, so the options change only what is seen.
        Assert.Equal(1, ScoreManager.Instance!.levelDeaths);
    }

    [Fact]
    public void Reduced_particles_keep_about_a_third_of_a_burst()
    {
        // Builds a new world for each amount, so neither the option nor leftover particles carry
        // over between the two bursts.
        int Burst(ParticleAmount amount)
        {
            var (w, _, _) = PauseTests.Course();
            ComfortOptions.SetParticles(w.Engine, amount);
            var player = w.Engine.FindComponent<ControlPersonaje>()!;
            // Emptied first, so that the count holds the burst of this death only.
            player.particles_death.Clear();
            player.KillPlayer();
            w.Frames(1);
            return player.particles_death.ParticleCount;
        }
        int full = Burst(ParticleAmount.Full), reduced = Burst(ParticleAmount.Reduced);
        // One particle either way allows for rounding: a full burst of 30 would accept 9 to 11.
        Assert.InRange(reduced, full / 3 - 1, full / 3 + 1);
    }

    [Fact]
    public void The_options_are_stored_with_todays_game_as_their_defaults_and_the_offset_on_its_steps()
    {
        var w = new GameWorld();
        var e = w.Engine;
        Assert.True(ComfortOptions.ShakeOn(e));
        Assert.Equal(ParticleAmount.Full, ComfortOptions.Particles(e));
        Assert.Equal(0, ComfortOptions.AudioOffsetMs(e));
        ComfortOptions.SetShake(e, false);
        ComfortOptions.SetParticles(e, ParticleAmount.Reduced);
        // Setting the option also passes the share to the graphics system at once, besides storing
        // it.
        Assert.Equal(1f / 3f, e.Get<GraphicsSystem>().ParticleShare);
        // Offsets go to the nearest ten and are held within 200 either way: 44 becomes 40, -46
        // becomes -50 and 500 becomes 200.
        foreach (var (asked, stored) in new[] { (44, 40), (-46, -50), (500, 200), (-201, -200) })
        {
            ComfortOptions.SetAudioOffsetMs(e, asked);
            Assert.Equal(stored, w.Settings.GetInt(ComfortOptions.AudioOffsetKey));
        }
        Assert.Equal(0, w.Settings.GetInt(ComfortOptions.ShakeKey));
        Assert.Equal(1, w.Settings.GetInt(ComfortOptions.ParticlesKey));
    }

    [Fact]
    public void Fullscreen_and_vsync_are_remembered_across_starts_and_a_start_asked_in_fullscreen_is_not_stored()
    {
        // Shared by the three worlds, as saved settings are by successive starts.
        var settings = new MemorySettings();
        var first = new GameWorld(settings);
        // Applies what is stored and from then on stores changes of the device, so the two calls
        // below reach the settings.
        ComfortOptions.FollowDisplay(first.Engine);
        Assert.False(first.Engine.Device.Fullscreen);
        Assert.True(first.Engine.Device.VSync);
        first.Engine.Device.SetFullscreen(true);     // F11, Alt+Enter or the option
        first.Engine.Device.SetVSync(false);

        var second = new GameWorld(settings);
        ComfortOptions.FollowDisplay(second.Engine);
        Assert.True(second.Engine.Device.Fullscreen);
        Assert.False(second.Engine.Device.VSync);
        second.Engine.Device.SetFullscreen(false);

        // As with --fullscreen: this start only.
        var third = new GameWorld(settings);
        // Made before FollowDisplay, so it is not stored: the window stays fullscreen while the
        // setting keeps the 0 written by the second start.
        third.Engine.Device.SetFullscreen(true);
        ComfortOptions.FollowDisplay(third.Engine);
        Assert.True(third.Engine.Device.Fullscreen);
        Assert.Equal(0, settings.GetInt(ComfortOptions.FullscreenKey));
    }

    [Fact]
    public void The_audio_offset_leads_the_level_song_and_leaves_the_run_unchanged()
    {
        var path = Path.Combine(LevelFile.ContentFolder, "01-first-steps.level");
        var level = LevelFile.Load(path);
        // The same track drives both plays, so any difference between them can come only from the
        // offset.
        var track = InputTrack.Load(LevelFile.TrackPathOf(path));
        (float Time, int Deaths, float Lead, double Song) Play(int ms)
        {
            var w = new GameWorld();
            ComfortOptions.SetAudioOffsetMs(w.Engine, ms);
            w.Engine.Scenes.Register("Menu", _ => { });
            w.Engine.Scenes.Set(level.Number, LevelScene.SceneName(level.Number), s => LevelScene.Build(s, level, new LevelRunOptions(track)));
            w.Engine.Scenes.Load(level.Number);
            Assert.True(w.Host.RunUntil(() => w.Engine.FindComponent<FinalFlag>() is { finished: true }, 60 * 200));
            var music = w.Engine.FindComponent<MusicAudioSource>()!.audioSource;
            return (ScoreManager.Instance!.levelTime, ScoreManager.Instance.levelDeaths, music.heardLead, music.TimeAsDouble);
        }
        var plain = Play(0);
        var late = Play(-120);
        // Milliseconds become seconds with the sign kept, so -120 gives a lead of -0.12.
        Assert.Equal((0f, -0.12f), (plain.Lead, late.Lead));
        // The song's own position is equal in both plays: the lead is held apart from it and does
        // not shift the clock.
        Assert.Equal((plain.Time, plain.Deaths, plain.Song), (late.Time, late.Deaths, late.Song));
        // The level time of the shipped track, to two decimals. A change to the level, its track
        // or the movement that alters this time fails here.
        Assert.Equal(79.97f, plain.Time, 2);
    }
}
