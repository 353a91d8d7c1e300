using System.Runtime.CompilerServices;

namespace EmberChase.Engine;

/// <summary>The frame loop without a window: a fixed delta per frame. Tests and benchmarks use it.</summary>
public sealed class HeadlessHost(World world, float frameDelta = 1f / 60f)
{
    public World World { get; } = world;
    public float FrameDelta { get; set; } = frameDelta;

    /// <summary>Runs before every frame; tests script input here.</summary>
    public event Action<World>? BeforeFrame;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            BeforeFrame?.Invoke(World);
            World.Frame(FrameDelta);
        }
    }

    /// <summary>
    /// Steps until <paramref name="condition"/> holds; false if it did not within <paramref name="maxFrames"/>.
    /// A test that needs it to hold calls <see cref="WaitUntil"/>, whose time-out names the wait.
    /// </summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 100_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>
    /// Steps until <paramref name="condition"/> holds; when it does not within
    /// <paramref name="maxFrames"/>, throws naming the wait (by default the condition as written).
    /// </summary>
    public void WaitUntil(Func<bool> condition, int maxFrames = 100_000, [CallerArgumentExpression(nameof(condition))] string? wait = null)
    {
        if (!StepUntil(condition, maxFrames))
            throw new TimeoutException($"Waited {maxFrames} frames ({maxFrames * FrameDelta:0.##} s) for {wait}; it never happened.");
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / FrameDelta - 1e-4f));
}
