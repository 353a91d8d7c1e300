namespace EmberChase.Engine;

/// <summary>Something a routine can wait on. <see cref="Begin"/> runs when the routine yields it.</summary>
public interface IWait
{
    void Begin(World world) { }
    bool KeepWaiting(World world);
}

/// <summary>Wait instructions for routines; <c>yield return null</c> waits one frame.</summary>
public static class Wait
{
    public static WaitSeconds Seconds(float seconds) => new(seconds);
    public static IWait Until(Func<bool> condition) => new WaitCondition(condition, expected: true);
    public static IWait While(Func<bool> condition) => new WaitCondition(condition, expected: false);
    public static IWait Frames(int frames) => new WaitFrames(frames);
}

/// <summary>Waits for game time; reusable, each yield starts a new wait.</summary>
public sealed class WaitSeconds : IWait
{
    private double _end;

    public WaitSeconds(float seconds) => Duration = seconds;

    public float Duration { get; set; }

    public void Begin(World world) => _end = world.Time.TimeAsDouble + Duration;

    public bool KeepWaiting(World world) => world.Time.TimeAsDouble + 1e-6 < _end;
}

internal sealed class WaitCondition(Func<bool> condition, bool expected) : IWait
{
    public bool KeepWaiting(World world) => condition() != expected;
}

internal sealed class WaitFrames(int frames) : IWait
{
    private long _until;

    public void Begin(World world) => _until = world.Time.FrameCount + frames;

    public bool KeepWaiting(World world) => world.Time.FrameCount < _until;
}
