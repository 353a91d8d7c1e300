namespace EmberChase.Engine;

/// <summary>The world's clock. The host advances it; nothing reads the wall clock.</summary>
public sealed class GameTime
{
    public const float MaxDelta = 0.1f;
    public const float DefaultFixedDelta = 0.02f;

    private double _time;
    private double _fixedAccumulator;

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
