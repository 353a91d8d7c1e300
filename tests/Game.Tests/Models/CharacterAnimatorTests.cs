/*
 * Drives the character's animator controller through its parameters and checks which state it
 * reaches and how many hit events come out. Each test builds a Rig: a world, a headless host with
 * a chosen frame length, and one object with an Animator and a HitCounter. Tests set parameters,
 * step the host for some time and then read the state name and the counter. The central rule is
 * that one swing lands one hit, whatever the frame rate.
 */
using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Game.Tests.Models;

public class CharacterAnimatorTests
{
    /// <summary>
    /// Frame lengths from 144 down to 10 frames a second; long frames show whether an event that
    /// falls between two frames is still fired.
    /// </summary>
    public static readonly TheoryData<float> Deltas = new() { 1f / 144f, 1f / 60f, 1f / 30f, 0.07f, 0.1f };

    /// <summary>Counts the hit events that reach the animated object.</summary>
    private sealed class HitCounter : Component
    {
        public int Hits;

        /// <summary>
        /// The animation event finds its receiver by operation name, so this name has to match the
        /// one stored in the hit clip.
        /// </summary>
        public void OnHitAnimationTrigger() => Hits++;
    }

    private sealed class Rig
    {
        public Rig(float delta = 1f / 60f)
        {
            World = new World(3);
            Host = new HeadlessHost(World, delta);
            Object = World.CreateObject("character");
            Counter = Object.AddComponent<HitCounter>();
            Animator = Object.AddComponent<Animator>(a => a.Controller = CharacterAnimatorController.Create());
        }

        public World World { get; }
        public HeadlessHost Host { get; }
        public SceneObject Object { get; }
        public Animator Animator { get; }
        public HitCounter Counter { get; }

        public void StepSeconds(float seconds)
        {
            // Time is measured on the world's clock, in whole frames: 0.5 s at 0.07 s a frame
            // takes 8 frames, or 0.56 s. The small margin keeps rounding in the summed time from
            // costing one more frame.
            var end = World.Time.TimeAsDouble + seconds - 1e-6;
            while (World.Time.TimeAsDouble < end) Host.Step();
        }
    }

    [Fact]
    public void ItsParametersStartGroundedAtFullMotionSpeed()
    {
        // No frame has run yet, so these are the controller's initial values.
        var a = new Rig().Animator;
        Assert.Equal(1f, a.GetFloat(CharacterAnimatorController.MotionSpeed));
        Assert.True(a.GetBool(CharacterAnimatorController.Grounded));
        Assert.Equal(0f, a.GetFloat(CharacterAnimatorController.Speed));
        Assert.False(a.IsTriggerSet(CharacterAnimatorController.TagHit));
    }

    [Theory]
    [MemberData(nameof(Deltas))]
    public void TheHitEventFiresExactlyOncePerTagHit(float delta)
    {
        var rig = new Rig(delta);
        var a = rig.Animator;
        a.SetFloat(CharacterAnimatorController.Speed, 3f);
        rig.StepSeconds(0.5f);

        a.SetTrigger(CharacterAnimatorController.TagHit);
        rig.StepSeconds(2f);
        Assert.Equal(1, rig.Counter.Hits);
        Assert.Equal(CharacterAnimatorController.LocomotionState, a.CurrentStateName);

        // Tagged in the middle of the swing: the stun waits and the hit still lands once.
        a.SetTrigger(CharacterAnimatorController.TagHit);
        rig.StepSeconds(0.1f);
        a.SetBool(CharacterAnimatorController.GetTagged, true);
        rig.StepSeconds(2f);
        // The counter is not reset between the two parts, so 2 means one more hit.
        Assert.Equal(2, rig.Counter.Hits);
        Assert.Equal(CharacterAnimatorController.StunnedState, a.CurrentStateName);
    }

    [Fact]
    public void TheHitEventSurvivesAFrameRateThatChangesEveryFrame()
    {
        var rig = new Rig();
        var random = new Random(11);
        // Each frame gets a new length between 0.004 and 0.094 s before it runs; the fixed random
        // seed makes the sequence repeat from run to run.
        rig.Host.BeforeFrame += _ => rig.Host.FrameDelta = 0.004f + (float)random.NextDouble() * 0.09f;
        for (var i = 0; i < 20; i++)
        {
            // 1.5 s lets a swing finish before the next trigger, so 20 triggers must give 20 hits.
            rig.Animator.SetTrigger(CharacterAnimatorController.TagHit);
            rig.StepSeconds(1.5f);
        }
        Assert.Equal(20, rig.Counter.Hits);
    }

    [Fact]
    public void ATagHitRestartsTheSwingAndTheEndOfLevelWaitsForIt()
    {
        var rig = new Rig();
        var a = rig.Animator;
        a.SetTrigger(CharacterAnimatorController.TagHit);
        rig.StepSeconds(0.1f);
        // A second tag before the first hit frame: one swing, one hit, for the latest target.
        a.SetTrigger(CharacterAnimatorController.TagHit);
        rig.StepSeconds(0.1f);
        // Win is set while the swing is still running: 0.1 s later the state is still the tag hit,
        // and only after the swing does the win pose follow.
        a.SetTrigger(CharacterAnimatorController.Win);
        rig.StepSeconds(0.1f);
        Assert.Equal(CharacterAnimatorController.TagHitState, a.CurrentStateName);
        rig.StepSeconds(1.5f);
        Assert.Equal(1, rig.Counter.Hits);
        Assert.Equal(CharacterAnimatorController.WinState, a.CurrentStateName);

        // The end-of-level pose stays through a late stun.
        a.SetBool(CharacterAnimatorController.GetTagged, true);
        rig.StepSeconds(0.5f);
        Assert.Equal(CharacterAnimatorController.WinState, a.CurrentStateName);
    }

    [Fact]
    public void TheCharacterControllerRunsItsLocomotionJumpAndStunStates()
    {
        var rig = new Rig();
        // Bare children with the bones' names are enough for the animator to bind. They are
        // created before the first step.
        foreach (var bone in HumanoidBones.All) rig.Object.CreateChild(bone);
        var a = rig.Animator;
        var leg = rig.Object.Transform.Find(HumanoidBones.LeftLeg)!;

        a.SetFloat(CharacterAnimatorController.Speed, 5.335f);
        rig.StepSeconds(0.3f);
        Assert.Equal(HumanoidBones.All.Length, a.BoundBoneCount);
        // More than 5 degrees away from the unrotated pose shows that the clip really moves the
        // bound leg.
        Assert.True(MathEx.Angle(Quaternion.Identity, leg.LocalRotation) > 5f);

        a.SetBool(CharacterAnimatorController.Jump, true);
        a.SetBool(CharacterAnimatorController.Grounded, false);
        // A single frame must be enough to enter the jump; the same holds for the landing below.
        rig.Host.Step();
        Assert.Equal(CharacterAnimatorController.JumpState, a.CurrentStateName);
        a.SetBool(CharacterAnimatorController.Jump, false);
        a.SetBool(CharacterAnimatorController.FreeFall, true);
        rig.StepSeconds(0.6f);
        Assert.Equal(CharacterAnimatorController.FreeFallState, a.CurrentStateName);
        a.SetBool(CharacterAnimatorController.Grounded, true);
        a.SetBool(CharacterAnimatorController.FreeFall, false);
        rig.Host.Step();
        Assert.Equal(CharacterAnimatorController.LandState, a.CurrentStateName);
        // Nothing is set here: the landing goes back to locomotion by itself once it has played.
        rig.StepSeconds(0.5f);
        Assert.Equal(CharacterAnimatorController.LocomotionState, a.CurrentStateName);

        // GetTagged is a bool, not a trigger, so the stun lasts until it is cleared.
        a.SetBool(CharacterAnimatorController.GetTagged, true);
        rig.StepSeconds(1f);
        Assert.Equal(CharacterAnimatorController.StunnedState, a.CurrentStateName);
        a.SetBool(CharacterAnimatorController.GetTagged, false);
        rig.StepSeconds(0.5f);
        Assert.Equal(CharacterAnimatorController.LocomotionState, a.CurrentStateName);
    }
}
