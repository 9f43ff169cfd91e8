using System.Numerics;
using Tintline.Engine.UI;

namespace Tintline.Game.Scenes;

/// <summary>
/// The right-hand column of the options: screen shake, particles, fullscreen, vsync, the frame-rate counter and
/// the audio offset. Each row stores its choice at once and applies it where it can (the window, the particles);
/// shake and the offset are read when a level starts.
/// </summary>
public static class OptionsComfort
{
    static readonly string[] ParticleKeys = ["options_particles_full", "options_particles_reduced", "options_particles_off"];

    public static SceneObject Build(SceneObject parent, GameEngine engine)
    {
        var column = Ui.Rect(parent, "Comfort");
        column.Stretch().anchorMin = new Vector2(0.5f, 0);
        OptionsPanel.Rows(column.Object, 24, 40);
        var rows = column.Object.Add<ComfortRows>();

        var shake = OptionsPanel.Switch(column.Object, "ShakeToggle", "options_shake", ComfortOptions.ShakeOn(engine));
        shake.ValueChanged += on => ComfortOptions.SetShake(engine, on);

        OptionsPanel.Heading(column.Object, "ParticlesLabel", "options_particles");
        var particles = Ui.Dropdown(column.Object, "ParticlesDropdown", ParticleKeys.Select(KeyedLabel.Lookup), (int)ComfortOptions.Particles(engine));
        particles.Object.Add<UiLayoutElement>().preferredHeight = 70;
        particles.ValueChanged += v => ComfortOptions.SetParticles(engine, (ParticleAmount)v);
        rows.particles = particles;
        rows.particleKeys = ParticleKeys;

        var fullscreen = OptionsPanel.Switch(column.Object, "FullscreenToggle", "options_fullscreen", engine.Device.Fullscreen);
        fullscreen.ValueChanged += on => engine.Device.SetFullscreen(on);
        rows.fullscreen = fullscreen;
        var vsync = OptionsPanel.Switch(column.Object, "VSyncToggle", "options_vsync", engine.Device.VSync);
        vsync.ValueChanged += on => engine.Device.SetVSync(on);
        var fps = OptionsPanel.Switch(column.Object, "FpsToggle", "options_fps", engine.Settings.GetInt(FpsCounter.ShowKey, 0) == 1);
        fps.ValueChanged += on =>
        {
            engine.Settings.SetInt(FpsCounter.ShowKey, on ? 1 : 0);
            FpsCounter.Instance?.SetVisible(on);
        };
        rows.fps = fps;

        // The offset's name at the left, its value at the right, the slider below and a line on when to move it.
        var head = OptionsPanel.Heading(column.Object, "AudioOffsetLabel", "options_audio_offset");
        var value = Ui.Text(head.Object, "Value", "", UiTheme.BodySize, UiTheme.White, TextAlign.Right);
        value.wrap = false;
        value.GetComponent<UiRect>()!.Stretch();
        rows.offsetValue = value;
        var slider = Ui.Slider(column.Object, "AudioOffsetSlider", 0);
        slider.minValue = -ComfortOptions.MaxAudioOffsetMs;
        slider.maxValue = ComfortOptions.MaxAudioOffsetMs;
        slider.keyStep = ComfortOptions.AudioOffsetStepMs / (2f * ComfortOptions.MaxAudioOffsetMs);
        slider.SetValueWithoutNotify(ComfortOptions.AudioOffsetMs(engine));
        slider.Object.Add<UiLayoutElement>().preferredHeight = 52;
        slider.ValueChanged += v =>
        {
            ComfortOptions.SetAudioOffsetMs(engine, (int)MathF.Round(v));
            // Dragging lands between steps: the knob settles on the stored one.
            slider.SetValueWithoutNotify(ComfortOptions.AudioOffsetMs(engine));
        };
        rows.offset = slider;
        var hint = Ui.Text(column.Object, "AudioOffsetHint", "", UiTheme.BodySize - 6, UiTheme.TextSoft, TextAlign.Left);
        LocalizedText.On(hint, "options_audio_offset_hint");
        hint.Object.Add<UiLayoutElement>().preferredHeight = 64;
        return column.Object;
    }
}
