namespace EmberChase.Engine;

/// <summary>The world's clock. The host advances it; nothing reads the wall clock.</summary>
public sealed class GameTime
{
    public const float MaxDelta = 0.1f;
    public const float DefaultFixedDelta = 0.02f;

    private double _time;
    private double _unscaledTime;
    private double _fixedAccumulator;

    /// <summary>
    /// While set the game's clock stands still: the frame delta is 0, no fixed step runs, and the
    /// world updates only the components that ask to run while paused (the UI).
    /// </summary>
    public bool IsPaused { get; set; }
    /// <summary>The host's delta of the running frame, clamped, whether paused or not.</summary>
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Seconds of host time since the world started, pauses included.</summary>
    public float UnscaledTime => (float)_unscaledTime;

    /// <summary>Seconds of game time since the world started (the sum of clamped deltas).</summary>
    public float Time => (float)_time;
    public double TimeAsDouble => _time;
    /// <summary>Delta of the running frame, clamped to <see cref="MaxDelta"/>; the fixed delta inside a fixed step.</summary>
    public float DeltaTime { get; private set; }
    public float FrameDelta { get; private set; }
    public float FixedDeltaTime { get; set; } = DefaultFixedDelta;
    public long FrameCount { get; private set; }
    public bool InFixedStep { get; private set; }
    public double FixedTime { get; private set; }

    internal void BeginFrame(float delta)
    {
        if (!(delta >= 0f)) delta = 0f;
        if (delta > MaxDelta) delta = MaxDelta;
        UnscaledDeltaTime = delta;
        _unscaledTime += delta;
        if (IsPaused) delta = 0f;
        FrameDelta = delta;
        DeltaTime = delta;
        _time += delta;
        _fixedAccumulator += delta;
    }

    internal bool TryBeginFixedStep()
    {
        // A small tolerance keeps float deltas such as 0.02 from skipping a step.
        if (_fixedAccumulator + 1e-7 < FixedDeltaTime) return false;
        _fixedAccumulator -= FixedDeltaTime;
        FixedTime += FixedDeltaTime;
        InFixedStep = true;
        DeltaTime = FixedDeltaTime;
        return true;
    }

    internal void EndFixedStep()
    {
        InFixedStep = false;
        DeltaTime = FrameDelta;
    }

    internal void EndFrame() => FrameCount++;
}
