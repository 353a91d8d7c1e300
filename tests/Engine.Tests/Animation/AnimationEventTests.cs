using System.Numerics;

namespace EmberChase.Engine.Tests.Animation;

public class AnimationEventTests
{
    public static readonly TheoryData<float> Deltas = new() { 1f / 144f, 1f / 60f, 1f / 30f, 0.07f, 0.1f };

    [Theory]
    [MemberData(nameof(Deltas))]
    public void A_looping_clip_fires_its_events_once_per_loop(float delta)
    {
        var c = new AnimatorController("loop");
        c.AddState("Walk", new AnimationClip("walk", 0.5f, loop: true).AddEvent(0f, "Step").AddEvent(0.5f, "Step"));
        var rig = new AnimRig(c, delta);
        rig.StepSeconds(2.01f);
        // Four loops: their starts at 0, 0.5, 1.0, 1.5 and 2.0 plus their middles.
        Assert.Equal(9, rig.Counter.Steps);
    }

    [Theory]
    [MemberData(nameof(Deltas))]
    public void The_hit_event_fires_exactly_once_per_tag_hit(float delta)
    {
        var rig = new AnimRig(CharacterAnimatorController.Create(), delta);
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
        Assert.Equal(2, rig.Counter.Hits);
        Assert.Equal(CharacterAnimatorController.StunnedState, a.CurrentStateName);
    }

    [Fact]
    public void The_hit_event_survives_a_frame_rate_that_changes_every_frame()
    {
        var rig = new AnimRig(CharacterAnimatorController.Create());
        var random = new Random(11);
        rig.Host.BeforeFrame += _ => rig.Host.FrameDelta = 0.004f + (float)random.NextDouble() * 0.09f;
        for (var i = 0; i < 20; i++)
        {
            rig.Animator.SetTrigger(CharacterAnimatorController.TagHit);
            rig.StepSeconds(1.5f);
        }
        Assert.Equal(20, rig.Counter.Hits);
    }

    [Fact]
    public void A_tag_hit_restarts_the_swing_and_the_end_of_level_waits_for_it()
    {
        var rig = new AnimRig(CharacterAnimatorController.Create(), 1f / 60f);
        var a = rig.Animator;
        a.SetTrigger(CharacterAnimatorController.TagHit);
        rig.StepSeconds(0.1f);
        // A second tag before the first hit frame: one swing, one hit, for the latest target.
        a.SetTrigger(CharacterAnimatorController.TagHit);
        rig.StepSeconds(0.1f);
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
    public void Events_without_a_receiver_warn_once_and_a_throwing_receiver_is_logged()
    {
        var c = new AnimatorController("events");
        c.AddState("A", new AnimationClip("a", 0.2f, loop: true).AddEvent(0.5f, "Nobody").AddEvent(0.5f, "Explode"));
        var rig = new AnimRig(c, 0.05f);
        using var log = Log.Capture();
        rig.StepSeconds(1f);
        Assert.Single(log.Lines(LogLevel.Warning));
        Assert.Equal(5, log.Lines(LogLevel.Error).Count());
    }

    [Fact]
    public void The_character_controller_runs_its_locomotion_jump_and_stun_states()
    {
        var rig = new AnimRig(CharacterAnimatorController.Create());
        foreach (var bone in HumanoidBones.All) rig.Object.CreateChild(bone);
        var a = rig.Animator;
        var leg = rig.Object.Transform.Find(HumanoidBones.LeftLeg)!;

        a.SetFloat(CharacterAnimatorController.Speed, 5.335f);
        rig.StepSeconds(0.3f);
        Assert.Equal(HumanoidBones.All.Length, a.BoundBoneCount);
        Assert.True(MathEx.Angle(Quaternion.Identity, leg.LocalRotation) > 5f);

        a.SetBool(CharacterAnimatorController.Jump, true);
        a.SetBool(CharacterAnimatorController.Grounded, false);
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
        rig.StepSeconds(0.5f);
        Assert.Equal(CharacterAnimatorController.LocomotionState, a.CurrentStateName);

        a.SetBool(CharacterAnimatorController.GetTagged, true);
        rig.StepSeconds(1f);
        Assert.Equal(CharacterAnimatorController.StunnedState, a.CurrentStateName);
        a.SetBool(CharacterAnimatorController.GetTagged, false);
        rig.StepSeconds(0.5f);
        Assert.Equal(CharacterAnimatorController.LocomotionState, a.CurrentStateName);
    }
}
