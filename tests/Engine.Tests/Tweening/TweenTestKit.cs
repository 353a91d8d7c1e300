using System.Collections;

namespace EmberChase.Engine.Tests.Tweening;

/// <summary>A world stepped at a fixed delta; times are multiples of it.</summary>
internal sealed class TweenRig
{
    public TweenRig(float delta = 0.05f, int seed = 1)
    {
        World = new World(seed) { ThrowOnComponentException = false };
        Host = new HeadlessHost(World, delta);
    }

    public World World { get; }
    public HeadlessHost Host { get; }
    public TweenSystem Tweens => World.Tweens;

    /// <summary>Steps until the world clock reads <paramref name="time"/> seconds.</summary>
    public void StepTo(float time)
    {
        while (World.Time.TimeAsDouble + 1e-5 < time) Host.Step();
    }
}

internal sealed class RoutineHost : Component
{
    public Routine Run(IEnumerator body) => StartRoutine(body);
}
