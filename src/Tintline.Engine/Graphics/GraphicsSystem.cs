namespace Tintline.Engine.Graphics;

/// <summary>
/// Advances the animators, trails and particle emitters of one engine with the frame time, after the late frame
/// updates and before drawing, so that everything the frame's logic set is shown in the same frame. Animators run
/// first, so trails and emitters see the poses they set.
/// </summary>
public sealed class GraphicsSystem
{
    readonly GameEngine engine;
    readonly List<Animator> animators = new();
    readonly List<Trail> trails = new();
    readonly List<ParticleEmitter> emitters = new();
    readonly List<Camera> cameras = new();

    /// <summary>
    /// The share of particles the emitters let out, 0..1 (1: every one). Thinned evenly per emitter, so a third
    /// keeps every third particle of a burst, and at 1 the emitters run exactly as they always did.
    /// </summary>
    public float ParticleShare
    {
        get => particleShare;
        set => particleShare = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }
    float particleShare = 1f;

    /// <summary>Made by the engine on creation; reach it with <c>engine.Get&lt;GraphicsSystem&gt;()</c>.</summary>
    internal GraphicsSystem(GameEngine engine)
    {
        this.engine = engine;
        engine.AfterLateUpdate += Advance;
    }

    /// <summary>The camera that sets the view: the first active camera in creation order.</summary>
    public Camera? MainCamera
    {
        get
        {
            cameras.Clear();
            engine.CollectActive(cameras);
            return cameras.Count > 0 ? cameras[0] : null;
        }
    }

    void Advance(GameEngine e)
    {
        float dt = e.Time.DeltaTime;
        float unscaled = e.Time.UnscaledDeltaTime;

        animators.Clear();
        e.CollectActive(animators);
        for (int i = 0; i < animators.Count; i++) Run(animators[i], dt, unscaled);

        trails.Clear();
        e.CollectActive(trails);
        for (int i = 0; i < trails.Count; i++) Run(trails[i], dt, unscaled);

        emitters.Clear();
        e.CollectActive(emitters);
        for (int i = 0; i < emitters.Count; i++) Run(emitters[i], dt, unscaled);
    }

    void Run(IAdvancing a, float dt, float unscaled)
    {
        // Guard through the engine's exception policy: one broken effect must not stop the others.
        if (engine.Exceptions == ExceptionPolicy.Throw) { a.Advance(dt, unscaled); return; }
        try { a.Advance(dt, unscaled); }
        catch (Exception ex) { engine.Log.Error($"{a}: {ex}"); }
    }
}

/// <summary>A graphics component that moves on with the frame time.</summary>
internal interface IAdvancing
{
    void Advance(float deltaTime, float unscaledDeltaTime);
}
