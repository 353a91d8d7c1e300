/*
 * Gives the animation tests a headless world with one animated object, an event counter beside its
 * animator, and clips whose pose is known in advance; tests finish their controller, hand it to
 * AnimRig, then step frames of a fixed length.
 */
using System.Numerics;

namespace EmberChase.Engine.Tests.Animation;

/// <summary>Counts the animation events that reach its object.</summary>
internal sealed class EventCounter : Component
{
    public int Hits;
    public int Steps;

    public void OnHitAnimationTrigger() => Hits++;

    public void Step() => Steps++;

    public void Explode() => throw new InvalidOperationException("bad handler");
}

internal sealed class AnimRig
{
    public AnimRig(AnimatorController controller, float delta = 1f / 60f)
    {
        World = new World(3);
        Host = new HeadlessHost(World, delta);
        Object = World.CreateObject("character");
        Counter = Object.AddComponent<EventCounter>();
        Animator = Object.AddComponent<Animator>(a => a.Controller = controller);
    }

    public World World { get; }
    public HeadlessHost Host { get; }
    public SceneObject Object { get; }
    public Animator Animator { get; }
    public EventCounter Counter { get; }

    public void StepSeconds(float seconds)
    {
        // Only whole frames are run. The small slack keeps rounding from adding one: 0.7 s at 0.05
        // s a frame takes 14 frames, even if the summed time lands just under 0.7.
        var end = World.Time.TimeAsDouble + seconds - 1e-6;
        while (World.Time.TimeAsDouble < end) Host.Step();
    }
}

/// <summary>
/// The first and last keys are equal, so a change in the pose comes from blending or a state
/// change, not from the clip's own motion.
/// </summary>
internal static class TestClips
{
    /// <summary>A clip that holds one offset on the "Body" bone.</summary>
    public static AnimationClip Holding(string name, Vector3 offset, float length = 1f, bool loop = true) =>
        new AnimationClip(name, length, loop).Move("Body", (0f, offset), (length, offset));
}
