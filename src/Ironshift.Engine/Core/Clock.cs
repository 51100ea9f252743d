namespace Ironshift.Engine;

/// <summary>
/// The frame clocks. <see cref="timeScale"/> multiplies game time: at 0, frame time, the game clock,
/// fixed steps, waits and delayed calls all hold, while the unscaled clock runs on.
/// </summary>
public sealed class Clock
{
    float scale = 1f;

    /// <summary>Seconds of one physics step.</summary>
    public float fixedDeltaTime { get; set; } = 0.02f;
    /// <summary>Longest frame the simulation accepts; longer real frames are cut to this.</summary>
    public float maximumDeltaTime { get; set; } = 0.25f;

    public float timeScale
    {
        get => scale;
        set => scale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    /// <summary>Scaled seconds of this frame (the fixed step while fixed updates run).</summary>
    public float deltaTime => inFixedStep ? fixedDeltaTime * (scale > 0 ? 1 : 0) : scaledDelta;
    public float unscaledDeltaTime { get; private set; }
    /// <summary>Scaled game clock since start.</summary>
    public float time => (float)timeAsDouble;
    public double timeAsDouble { get; private set; }
    public float unscaledTime => (float)unscaledTimeAsDouble;
    public double unscaledTimeAsDouble { get; private set; }
    public long frameCount { get; private set; }
    public bool inFixedStep { get; internal set; }

    float scaledDelta;
    internal double fixedAccumulator;

    internal void Advance(float unscaled)
    {
        if (unscaled < 0 || float.IsNaN(unscaled)) unscaled = 0;
        if (unscaled > maximumDeltaTime) unscaled = maximumDeltaTime;
        frameCount++;
        unscaledDeltaTime = unscaled;
        unscaledTimeAsDouble += unscaled;
        scaledDelta = unscaled * scale;
        timeAsDouble += scaledDelta;
        fixedAccumulator += scaledDelta;
    }
}
