namespace Tintline.Engine.Core;

/// <summary>The engine's clocks. Game time is scaled; the unscaled clock is real (or host-stepped) seconds since start.</summary>
public sealed class Clock
{
    double gameTime;
    double unscaledTime;
    float frameDelta;
    float unscaledDelta;
    float timeScale = 1f;
    int targetFrameRate = -1;
    internal double accumulator;
    internal bool inPhysicsStep;
    internal double countedSeconds;

    /// <summary>Game clock in seconds (scaled).</summary>
    public float Time => (float)gameTime;
    public double TimeAsDouble => gameTime;

    /// <summary>Scaled length of the current frame; 0 while the time scale is 0; the physics step length inside a physics step.</summary>
    public float DeltaTime => inPhysicsStep ? FixedDeltaTime : frameDelta;

    /// <summary>Fixed length of one physics step.</summary>
    public float FixedDeltaTime { get; set; } = 1f / 60f;

    public float UnscaledTime => (float)unscaledTime;
    public double UnscaledTimeAsDouble => unscaledTime;
    public float UnscaledDeltaTime => unscaledDelta;

    /// <summary>
    /// A slow frame advances game time by at most this much, so physics never spirals. The engine caps it further
    /// at what one frame's physics steps cover, so game time never runs ahead of the bodies.
    /// </summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>Frames per second the host aims for; -1 leaves it to the host.</summary>
    public int TargetFrameRate
    {
        get => targetFrameRate;
        set
        {
            if (targetFrameRate == value) return;
            targetFrameRate = value;
            TargetFrameRateChanged?.Invoke(value);
        }
    }

    public event Action<int>? TargetFrameRateChanged;

    /// <summary>Number of the current frame, from 1.</summary>
    public long FrameCount { get; private set; }

    public bool InPhysicsStep => inPhysicsStep;

    /// <param name="stepBudget">Game seconds the frame's physics steps can cover.</param>
    internal void BeginFrame(double unscaledSeconds, double stepBudget)
    {
        if (!double.IsFinite(unscaledSeconds) || unscaledSeconds < 0) unscaledSeconds = 0;
        FrameCount++;
        unscaledTime += unscaledSeconds;
        unscaledDelta = (float)unscaledSeconds;
        countedSeconds = Math.Min(unscaledSeconds, MaximumDeltaTime);
        double scaled = countedSeconds * timeScale;
        if (scaled > stepBudget)
        {
            // Time the steps cannot cover is dropped here, not after the frame updates have used it.
            scaled = stepBudget;
            countedSeconds = stepBudget / timeScale;
        }
        frameDelta = (float)scaled;
        gameTime += scaled;
        accumulator += scaled;
    }
}
