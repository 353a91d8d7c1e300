/*
 * Drives the Animator through small controllers and checks its parameters, transitions, blending
 * and the bones it moves. A test usually completes its controller, builds an AnimRig around it,
 * sets parameters and steps frames before it reads the state back. Most clips hold one constant
 * offset, so the expected pose can be worked out by hand. The last class checks how often a
 * transform is told of a change when several bones above it move in one frame. Each test builds
 * its own rig, so no state passes between them.
 */
using System.Numerics;

namespace EmberChase.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// Idle is added first and is the state the animator starts in. It holds X 0 and Walk holds X
    /// 1, so the X of a blended pose equals Walk's weight. There are no transitions yet: each test
    /// adds the ones it needs.
    /// </summary>
    private static (AnimatorController Controller, AnimatorState Idle, AnimatorState Walk) TwoStates()
    {
        var c = new AnimatorController("test")
            .AddFloat("Speed")
            .AddBool("Grounded", true)
            .AddTrigger("Go");
        var idle = c.AddState("Idle", TestClips.Holding("idle", Vector3.Zero));
        var walk = c.AddState("Walk", TestClips.Holding("walk", Vector3.UnitX));
        return (c, idle, walk);
    }

    [Fact]
    public void ParameterIdsAreStableAndSharedByNameAndId()
    {
        string[] names = ["Speed", "Grounded", "FreeFall", "Jump", "MotionSpeed", "Win", "Loose", "TagHit", "GetTagged"];
        // Ids stand in for names, so two names with the same id would share one parameter; this
        // proves that these nine do not collide.
        Assert.Equal(names.Length, names.Select(Animator.StringToHash).Distinct().Count());
        // The copy is a different string object with the same characters, so equal ids must come
        // from the text and not from the reference.
        Assert.Equal(Animator.StringToHash("Speed"), Animator.StringToHash(new string("Speed".ToCharArray())));

        var rig = new AnimRig(new AnimatorController("params").AddFloat("Speed").AddFloat("MotionSpeed", 1f).AddBool("Grounded", true).AddTrigger("TagHit"));
        var a = rig.Animator;
        Assert.Equal(1f, a.GetFloat("MotionSpeed"));
        Assert.True(a.GetBool(Animator.StringToHash("Grounded")));
        // Writing by id and reading by name, and the reverse for the trigger below, shows that
        // both reach the same parameter.
        a.SetFloat(Animator.StringToHash("Speed"), 9f);
        Assert.Equal(9f, a.GetFloat("Speed"));
        a.SetTrigger("TagHit");
        Assert.True(a.IsTriggerSet(Animator.StringToHash("TagHit")));
        a.ResetTrigger("TagHit");
        Assert.False(a.IsTriggerSet("TagHit"));
    }

    [Fact]
    public void UnknownOrMistypedParametersWarnOnceAndChangeNothing()
    {
        var rig = new AnimRig(TwoStates().Controller);
        using var log = Log.Capture();
        rig.Animator.SetFloat("Sped", 3f);
        rig.Animator.SetFloat("Sped", 4f);
        rig.Animator.SetFloat("Grounded", 0f);
        rig.Animator.SetFloat("Speed", float.NaN);
        // Speed still has its default, so the NaN was dropped and not stored.
        Assert.Equal(0f, rig.Animator.GetFloat("Speed"));
        Assert.True(rig.Animator.GetBool("Grounded"));
        // Four bad calls give three warnings: the unknown name "Sped" warns only the first time,
        // then the float written to a bool and the NaN warn once each.
        Assert.Equal(3, log.Lines(LogLevel.Warning).Count());
    }

    /// <summary>
    /// Greater is strict: a value of 0.5 against a threshold of 0.5 does not move. The bool and
    /// trigger rows carry a threshold of 0 only to fill the parameter.
    /// </summary>
    [Theory]
    [InlineData(ConditionMode.Greater, 0.5f, 1f, true)]
    [InlineData(ConditionMode.Greater, 0.5f, 0.5f, false)]
    [InlineData(ConditionMode.Less, 0.5f, 0.2f, true)]
    [InlineData(ConditionMode.Less, 0.5f, 0.7f, false)]
    [InlineData(ConditionMode.True, 0f, 1f, true)]
    [InlineData(ConditionMode.True, 0f, 0f, false)]
    [InlineData(ConditionMode.False, 0f, 0f, true)]
    [InlineData(ConditionMode.False, 0f, 1f, false)]
    [InlineData(ConditionMode.Trigger, 0f, 1f, true)]
    [InlineData(ConditionMode.Trigger, 0f, 0f, false)]
    public void ConditionsDecideTransitions(ConditionMode mode, float threshold, float value, bool moves)
    {
        var (c, idle, _) = TwoStates();
        var param = mode switch
        {
            ConditionMode.Greater or ConditionMode.Less => "Speed",
            ConditionMode.Trigger => "Go",
            _ => "Grounded",
        };
        idle.AddTransition(c.FindState("Walk")!).When(param, mode, threshold).WithDuration(0f);
        var rig = new AnimRig(c);
        switch (mode)
        {
            case ConditionMode.Greater or ConditionMode.Less: rig.Animator.SetFloat(param, value); break;
            // A trigger can only be raised, so a value of 0 is expressed by not setting it.
            case ConditionMode.Trigger: if (value != 0f) rig.Animator.SetTrigger(param); break;
            // Grounded starts as true, so the rows with value 0 have to write false before the
            // condition can see it.
            default: rig.Animator.SetBool(param, value != 0f); break;
        }
        rig.Host.Step(2);
        Assert.Equal(moves ? "Walk" : "Idle", rig.Animator.CurrentStateName);
    }

    [Fact]
    public void ATriggerIsConsumedByTheTransitionThatUsesItAndWaitsUntilThen()
    {
        var (c, idle, walk) = TwoStates();
        var hold = c.AddState("Hold", TestClips.Holding("hold", Vector3.UnitY));
        idle.AddTransition(hold).WhenBool("Grounded", false).WithDuration(0f);
        hold.AddTransition(walk).WhenTrigger("Go").WithDuration(0f);
        walk.AddTransition(hold).WithExitTime(0.5f).WithDuration(0f);
        var rig = new AnimRig(c);
        var entries = 0;
        string? last = null;
        // Remembering the last name makes this count arrivals in Walk, not the frames spent there.
        rig.Host.BeforeFrame += _ =>
        {
            if (rig.Animator.CurrentStateName == "Walk" && last != "Walk") entries++;
            last = rig.Animator.CurrentStateName;
        };

        rig.Animator.SetTrigger("Go");
        rig.Host.Step(10);
        // Nothing that leaves Idle uses Go, so the trigger must neither move the state nor be lost
        // while it waits.
        Assert.Equal("Idle", rig.Animator.CurrentStateName);
        Assert.True(rig.Animator.IsTriggerSet("Go"));

        rig.Animator.SetBool("Grounded", false);
        // Walk returns to Hold after half its clip, and Hold leaves for Walk whenever Go is set.
        // Three seconds leave room for several rounds, so a trigger that was not used up would
        // push the count above 1.
        rig.StepSeconds(3f);
        Assert.Equal(1, entries);
        Assert.False(rig.Animator.IsTriggerSet("Go"));
        Assert.Equal("Hold", rig.Animator.CurrentStateName);
    }

    [Fact]
    public void AnyStateTransitionsLeaveEveryStateButRestartTheirsOnlyWhenAllowed()
    {
        var (c, idle, walk) = TwoStates();
        var hit = c.AddState("Hit", TestClips.Holding("hit", Vector3.UnitZ, 1f, loop: false));
        c.AddBool("Stun");
        var stun = c.AddState("Stun", TestClips.Holding("stun", Vector3.UnitZ));
        idle.AddTransition(walk).WhenGreater("Speed", 1f).WithDuration(0f);
        // AllowSelf lets a second Go restart Hit, while Except keeps Go from pulling the animator
        // out of Stun. The Stun transition below has neither.
        c.AddAnyStateTransition(hit).WhenTrigger("Go").AllowSelf().Except(stun).WithDuration(0f);
        c.AddAnyStateTransition(stun).WhenBool("Stun", true).WithDuration(0f);
        var rig = new AnimRig(c);
        var a = rig.Animator;

        a.SetFloat("Speed", 2f);
        rig.Host.Step(2);
        a.SetTrigger("Go");
        rig.Host.Step(30);
        Assert.Equal("Hit", a.CurrentStateName);
        // Thirty frames of 1/60 s cover half of the 1 s clip; comparing to one decimal leaves room
        // for the frame of the switch.
        Assert.Equal(0.5f, a.NormalizedTime, 1);

        a.SetTrigger("Go");
        rig.Host.Step();
        // The state name is Hit before and after, so only the time falling back from about 0.5
        // shows the restart.
        Assert.True(a.NormalizedTime < 0.05f);

        a.SetBool("Stun", true);
        rig.Host.Step(3);
        Assert.Equal("Stun", a.CurrentStateName);
        // The Stun bool stays true, so a transition that could re-enter its own state would
        // restart it every frame and hold the time at one frame, about 0.017, or less.
        Assert.True(a.NormalizedTime > 0.02f);
        a.SetTrigger("Go");
        rig.Host.Step(3);
        Assert.Equal("Stun", a.CurrentStateName);
    }

    [Fact]
    public void ExitTimeEndsAClipOrWaitsForTheNextPassOfALoop()
    {
        var c = new AnimatorController("exit").AddBool("Ready");
        var once = c.AddState("Once", TestClips.Holding("once", Vector3.Zero, 1f, loop: false));
        var looping = c.AddState("Loop", TestClips.Holding("loop", Vector3.Zero, 1f, loop: true));
        var done = c.AddState("Done", TestClips.Holding("done", Vector3.Zero));
        // Exit times are fractions of the clip, here 0.75 s into a clip of 1 s. The checks at 0.7
        // s and 0.8 s stand on either side of it.
        once.AddTransition(looping).WithExitTime(0.75f).WithDuration(0f);
        looping.AddTransition(done).WhenBool("Ready", true).WithExitTime(0.5f).WithDuration(0f);
        var rig = new AnimRig(c, 0.05f);
        var a = rig.Animator;

        rig.StepSeconds(0.7f);
        Assert.Equal("Once", a.CurrentStateName);
        rig.StepSeconds(0.1f);
        Assert.Equal("Loop", a.CurrentStateName);

        // Ready arrives after this pass's exit point: the next pass takes it.
        rig.StepSeconds(0.6f);
        // Loop began near 0.75 s, so it is now about 0.65 into its first pass. The next 0.8 s end
        // at about 1.45, just before the second exit point at 1.5, and the last 0.2 s cross it.
        a.SetBool("Ready", true);
        rig.StepSeconds(0.8f);
        Assert.Equal("Loop", a.CurrentStateName);
        rig.StepSeconds(0.2f);
        Assert.Equal("Done", a.CurrentStateName);
    }

    [Fact]
    public void ACrossfadeMovesWeightAndPoseOverItsDuration()
    {
        var (c, idle, walk) = TwoStates();
        idle.AddTransition(walk).WhenTrigger("Go").WithDuration(0.4f);
        var rig = new AnimRig(c, 0.05f);
        var a = rig.Animator;
        rig.Host.Step();
        a.SetTrigger("Go");
        rig.Host.Step();
        Assert.True(a.IsInTransition);
        // The target counts as the current state from the first frame of the fade, while Idle
        // still carries the pose.
        Assert.Equal("Walk", a.CurrentStateName);

        rig.Host.Step(4);
        // The frame that starts the fade adds no weight; four more of 0.05 s make 0.2 s of 0.4 s,
        // hence 0.5. The body is then halfway between X 0 and X 1.
        Assert.Equal(0.5f, a.GetStateWeight("Walk"), 4);
        Assert.Equal(0.5f, a.GetStateWeight("Idle"), 4);
        Assert.True(a.Pose.TryGetOffset("Body", out var mid));
        Assert.Equal(0.5f, mid.X, 4);

        rig.Host.Step(4);
        Assert.False(a.IsInTransition);
        // These weights are compared exactly: a finished fade must leave no remainder of Idle
        // behind.
        Assert.Equal(1f, a.GetStateWeight("Walk"));
        Assert.Equal(0f, a.GetStateWeight("Idle"));
        a.Pose.TryGetOffset("Body", out var end);
        Assert.Equal(1f, end.X, 4);
    }

    /// <summary>
    /// The value is placed between the two nearest thresholds. Speed 3.5 is 0.75 of the way from
    /// walk at 2 to run at 4, so X is 1 + 0.75 * 1.5 = 2.125. Speed 9 lies past the last threshold
    /// and gives the sprint clip alone.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 0.5f)]
    [InlineData(2f, 1f)]
    [InlineData(3.5f, 2.125f)]
    [InlineData(9f, 3f)]
    public void ABlendStateMixesItsNeighbouringClips(float speed, float expectedX)
    {
        var c = new AnimatorController("blend").AddFloat("Speed");
        c.AddBlendState("Move", "Speed",
            (0f, TestClips.Holding("idle", Vector3.Zero)),
            (2f, TestClips.Holding("walk", new Vector3(1f, 0f, 0f))),
            (4f, TestClips.Holding("run", new Vector3(2.5f, 0f, 0f))),
            (6f, TestClips.Holding("sprint", new Vector3(3f, 0f, 0f))));
        var rig = new AnimRig(c);
        rig.Animator.SetFloat("Speed", speed);
        rig.Host.Step();
        rig.Animator.Pose.TryGetOffset("Body", out var offset);
        Assert.Equal(expectedX, offset.X, 4);
    }

    [Fact]
    public void RotationsBlendAndMissingBonesCountAsRest()
    {
        var c = new AnimatorController("rot").AddFloat("W");
        var turned = new AnimationClip("turned", 1f, loop: true).Rotate("Head", (0f, MathEx.Euler(0f, 90f, 0f)));
        var empty = new AnimationClip("empty", 1f, loop: true);
        // The empty clip has no Head track, and the missing bone must count as unturned: half of
        // 90 degrees is 45. If it were skipped, the turned clip would win with the full 90.
        c.AddBlendState("Mix", "W", (0f, empty), (1f, turned));
        var rig = new AnimRig(c);
        rig.Animator.SetFloat("W", 0.5f);
        rig.Host.Step();
        Assert.True(rig.Animator.Pose.TryGetRotation("Head", out var q));
        Assert.Equal(45f, MathEx.Angle(Quaternion.Identity, q), 2);
    }

    [Fact]
    public void ThePoseIsWrittenToTheBonesFoundUnderTheAnimator()
    {
        var c = new AnimatorController("rig");
        c.AddState("Pose", new AnimationClip("pose", 1f, loop: true)
            .Rotate("Head", (0f, MathEx.Euler(0f, 90f, 0f)))
            .Move("Hips", (0f, new Vector3(0f, 0.5f, 0f)))
            .Move("Tail", (0f, Vector3.One)));
        var rig = new AnimRig(c);
        var hips = rig.Object.CreateChild("Hips", new Vector3(0f, 1f, 0f));
        var head = hips.CreateChild("Spine").CreateChild("Head", new Vector3(0f, 0.6f, 0f));
        var restHead = MathEx.Euler(10f, 0f, 0f);
        head.Transform.LocalRotation = restHead;
        // This object shares a name with a track of the clip but is not below the rig, so it must
        // be neither bound nor moved.
        var stranger = rig.World.CreateObject("Tail");

        rig.Host.Step(3);
        // Hips and Head are bound, Head although it sits two levels down. Spine has no track, and
        // Tail has no bone under the animator.
        Assert.Equal(2, rig.Animator.BoundBoneCount);
        // The clip's offset is added to the rest position, 1 + 0.5. Three frames have run, so
        // adding to the previous result each time would have given 2.5.
        Assert.Equal(new Vector3(0f, 1.5f, 0f), hips.Transform.LocalPosition);
        Assert.Equal(new Vector3(0f, 0.6f, 0f), head.Transform.LocalPosition);
        // The clip's turn is multiplied onto the right of the rest rotation; replacing the rest
        // rotation would lose its 10 degrees.
        Assert.True(MathEx.Angle(restHead * MathEx.Euler(0f, 90f, 0f), head.Transform.LocalRotation) < 0.01f);
        Assert.Equal(Vector3.Zero, stranger.Transform.LocalPosition);

        // With writing off, a position set by hand survives the next frame; otherwise the hips
        // would be put back at 1.5.
        rig.Animator.ApplyToRig = false;
        hips.Transform.LocalPosition = Vector3.Zero;
        rig.Host.Step();
        Assert.Equal(Vector3.Zero, hips.Transform.LocalPosition);
    }

    [Fact]
    public void BrokenDefinitionsAreLoggedAndNeverCrash()
    {
        using var log = Log.Capture();
        var c = new AnimatorController("broken").AddFloat("Speed");
        var a = c.AddState("A", TestClips.Holding("a", Vector3.Zero));
        var b = c.AddState("B", TestClips.Holding("b", Vector3.Zero));
        // One transition names a parameter that was not declared, the other reads a float as a
        // bool. Each must cost one error, not one per frame, and neither may ever be taken.
        a.AddTransition(b).WhenTrigger("Missing");
        a.AddTransition(b).WhenBool("Speed", true);
        var rig = new AnimRig(c);
        rig.Host.Step(5);
        Assert.Equal("A", rig.Animator.CurrentStateName);
        Assert.Equal(2, log.Lines(LogLevel.Error).Count());

        // A controller without states is allowed: the animator steps without throwing and has no
        // current state name.
        var empty = new AnimRig(new AnimatorController("empty"));
        empty.Host.Step(2);
        Assert.Null(empty.Animator.CurrentStateName);
    }

    [Fact]
    public void ADisabledAnimatorStandsStill()
    {
        var (c, _, _) = TwoStates();
        var rig = new AnimRig(c);
        rig.Host.Step(6);
        var before = rig.Animator.NormalizedTime;
        rig.Animator.Enabled = false;
        rig.Host.Step(30);
        Assert.Equal(before, rig.Animator.NormalizedTime);
        // A disabled animator is also taken off the world's count, which falls to 0 because the
        // rig has only this one.
        Assert.Equal(0, rig.World.Animation.AnimatorCount);
        rig.Animator.Enabled = true;
        rig.Host.Step(1);
        // It carries on from where it stood: six frames had brought it to about 0.1, and a restart
        // would show only about 0.017 here.
        Assert.True(rig.Animator.NormalizedTime > before);
    }
}

/// <summary>
/// Guards the cost and the result of writing a pose to nested bones, using a transform's Version as
/// the count of changes it was told about.
/// </summary>
public sealed class PoseApplicationTests
{
    [Fact]
    public void APoseTellsEachTransformBelowTheRigOnceAndLeavesTheRightWorldPlaces()
    {
        // Three bones in a chain, each moved by the clip, with a part hanging from the last.
        var clip = new AnimationClip("wave", 1f, true)
            .Move("Hips", (0f, Vector3.UnitY), (1f, Vector3.UnitY * 2f))
            .Move("Spine", (0f, Vector3.UnitX), (1f, Vector3.UnitX * 2f))
            .Move("Head", (0f, Vector3.UnitZ), (1f, Vector3.UnitZ * 2f));
        var c = new AnimatorController("pose");
        c.AddState("Wave", clip);
        var rig = new AnimRig(c);
        var hips = rig.Object.CreateChild("Hips").Transform;
        var spine = hips.SceneObject.CreateChild("Spine").Transform;
        var head = spine.SceneObject.CreateChild("Head").Transform;
        var part = head.SceneObject.CreateChild("Skull").Transform;
        // One frame runs before measuring, so the counts below cover only steady playback.
        rig.Host.Step();

        for (var frame = 0; frame < 3; frame++)
        {
            var before = part.Version;
            rig.Host.Step();
            // All three bones above the part move in every frame, since their clip keys differ.
            // Telling the part once for each bone would raise its version by 3, so a step of
            // exactly 1 shows that the pose is applied as one change.
            Assert.Equal(before + 1, part.Version);
            // Nothing is rotated or scaled and the rig stands at the origin, so the world place is
            // the plain sum of the three local offsets.
            var expected = hips.LocalPosition + spine.LocalPosition + head.LocalPosition;
            Assert.True(Vector3.Distance(expected, part.Position) < 1e-4f, $"frame {frame}: {part.Position} instead of {expected}");
        }
    }
}
