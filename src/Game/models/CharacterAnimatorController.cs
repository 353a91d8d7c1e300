/*
 * Builds a humanoid character's animation state machine in code, clips included. Create checks the
 * speed thresholds, declares the parameters, wraps each clip from the nested Clips class in a
 * state, and then links the states, so a state has to be added before a transition can refer to
 * it. Nearly all the clips are functions of time that pose bones by hashed name, while the hit is
 * a short list of keys. GorillaAnimations calls Create once for the player and once for the bots,
 * with different speed thresholds, and keeps the results in static fields.
 */
using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>Bone names of the generic humanoid rig that the character clips drive. A character
/// model names its bone objects like this; missing bones are simply not animated.</summary>
public static class HumanoidBones
{
    public const string Hips = "Hips";
    public const string Spine = "Spine";
    public const string Head = "Head";
    public const string LeftArm = "LeftArm";
    public const string LeftForearm = "LeftForearm";
    public const string RightArm = "RightArm";
    public const string RightForearm = "RightForearm";
    public const string LeftLeg = "LeftLeg";
    public const string LeftShin = "LeftShin";
    public const string RightLeg = "RightLeg";
    public const string RightShin = "RightShin";

    /// <summary>
    /// The order matters to readers of a bone list laid out like this one: GorillaRig takes its
    /// first three entries as hips, spine and head.
    /// </summary>
    public static readonly string[] All =
        [Hips, Spine, Head, LeftArm, LeftForearm, RightArm, RightForearm, LeftLeg, LeftShin, RightLeg, RightShin];
}

/// <summary>Settings of <see cref="CharacterAnimatorController.Create"/>.</summary>
public sealed record CharacterAnimatorOptions
{
    /// <summary>
    /// Becomes the controller's name and identifies it in the warning about bad speeds.
    /// </summary>
    public string Name { get; init; } = "Character";
    /// <summary>"Speed" at which the walk plays alone (idle at 0).</summary>
    public float WalkSpeed { get; init; } = 2f;
    /// <summary>"Speed" at which the run plays alone.</summary>
    public float RunSpeed { get; init; } = 5.335f;
    /// <summary>Operation called at the hit frame of the hit clip; null for none.</summary>
    public string? HitEventOperation { get; init; } = "OnHitAnimationTrigger";
    /// <summary>Where the hit lands in the hit clip, 0 to 1.</summary>
    public float HitEventTime { get; init; } = 0.5f;
}

/// <summary>
/// The state machine shared by the game's characters. States: "Locomotion" (idle, walk and run
/// blended by "Speed"), "Jump", "FreeFall", "Land", "TagHit", "Stunned", "Win", "Lose". Parameters:
/// floats "Speed" and "MotionSpeed" (1), bools "Grounded" (true), "FreeFall", "Jump", "GetTagged",
/// triggers "Win", "Loose", "TagHit". From any state: "Win" and "Loose" end the level's pose for
/// good (after a hit under way has landed); "TagHit" plays the hit (again from its start if it is
/// playing); "GetTagged" holds the stun until it is cleared, but never cuts a hit short. Build one per kind of character and share it.
/// </summary>
public static class CharacterAnimatorController
{
    /// <summary>
    /// Parameter names, which game code must match exactly to drive the machine. Several have the
    /// same text as a state below, so pick the constant by role: Jump is the bool that starts a
    /// jump, JumpState the state it leads to.
    /// </summary>
    public const string Speed = "Speed";
    public const string Grounded = "Grounded";
    public const string FreeFall = "FreeFall";
    public const string Jump = "Jump";
    public const string MotionSpeed = "MotionSpeed";
    public const string Win = "Win";
    /// <summary>
    /// Spelled differently from the "Lose" state it leads to; whoever sets the trigger by name
    /// needs this spelling.
    /// </summary>
    public const string Loose = "Loose";
    public const string TagHit = "TagHit";
    public const string GetTagged = "GetTagged";

    public const string LocomotionState = "Locomotion";
    public const string JumpState = "Jump";
    public const string FreeFallState = "FreeFall";
    public const string LandState = "Land";
    public const string TagHitState = "TagHit";
    public const string StunnedState = "Stunned";
    public const string WinState = "Win";
    public const string LoseState = "Lose";

    public static AnimatorController Create(CharacterAnimatorOptions? options = null)
    {
        options ??= new CharacterAnimatorOptions();
        var walkSpeed = options.WalkSpeed;
        var runSpeed = options.RunSpeed;
        // Written as negated comparisons so that NaN is rejected too, since any comparison with
        // NaN is false. Equal speeds fail as well: walk 3 and run 3 would put two clips on one
        // blend threshold.
        if (!(walkSpeed > 0f) || !(runSpeed > walkSpeed))
        {
            // The message is formatted before the locals are replaced, so it shows the rejected
            // values. Both speeds fall back together, because keeping one of them could still
            // break the rising order.
            Log.Warning($"Character animator '{options.Name}': walk speed {walkSpeed} and run speed {runSpeed} must rise from 0; 2 and 5.335 are used.");
            (walkSpeed, runSpeed) = (2f, 5.335f);
        }

        var c = new AnimatorController(options.Name)
            .AddFloat(Speed)
            .AddFloat(MotionSpeed, 1f)
            .AddBool(Grounded, true)
            .AddBool(FreeFall)
            .AddBool(Jump)
            .AddBool(GetTagged)
            .AddTrigger(Win)
            .AddTrigger(Loose)
            .AddTrigger(TagHit);

        // Each call gets a clip of its own, so the event added next belongs to this controller
        // alone and cannot pile up on a shared clip.
        var hitClip = Clips.Hit();
        // A null or empty operation leaves the clip without an event. The time is a share of the
        // clip: the default 0.5 of 0.6 s is 0.3 s, exactly the key where the arm reaches its
        // furthest forward swing. Move the two together.
        if (options.HitEventOperation is { Length: > 0 } op) hitClip.AddEvent(options.HitEventTime, op);

        // The thresholds are in whatever unit the caller feeds to Speed. The player's sit at 0, 2
        // and 5.335; the bots feed squared speed, so theirs sit at 0, 4 and about 28.46.
        var locomotion = c.AddBlendState(LocomotionState, Speed, (0f, Clips.Idle()), (walkSpeed, Clips.Walk()), (runSpeed, Clips.Run()));
        var jump = c.AddState(JumpState, Clips.Jump());
        var fall = c.AddState(FreeFallState, Clips.Fall());
        var land = c.AddState(LandState, Clips.Land());
        var hit = c.AddState(TagHitState, hitClip);
        var stunned = c.AddState(StunnedState, Clips.Stunned());
        var win = c.AddState(WinState, Clips.Win());
        var lose = c.AddState(LoseState, Clips.Lose());
        c.DefaultState = locomotion;

        // A hit under way lands before the end-of-level pose takes over.
        c.AddAnyStateTransition(win).WhenTrigger(Win).Except(hit).WithDuration(0.2f);
        // Neither end pose has an outgoing transition of its own, which is what makes it hold once
        // entered.
        c.AddAnyStateTransition(lose).WhenTrigger(Loose).Except(hit).WithDuration(0.2f);
        // AllowSelf lets a second trigger restart the slap. The stun is not excepted, so a stunned
        // character can still play a hit. The blend is kept well under the 0.2 s wind-up, or the
        // wind-up would be lost in the fade.
        c.AddAnyStateTransition(hit).WhenTrigger(TagHit).AllowSelf().Except(win, lose).WithDuration(0.08f);
        // GetTagged is a level, not a pulse: if it is set during a hit it is still true when the
        // hit has gone back to locomotion, and the stun starts then. AllowSelf is left out here,
        // so the held bool does not keep restarting the clip.
        c.AddAnyStateTransition(stunned).WhenBool(GetTagged, true).Except(win, lose, hit).WithDuration(0.15f);

        locomotion.AddTransition(jump).WhenBool(Jump, true).WithDuration(0.1f);
        // Covers leaving the ground without a jump, such as walking off a ledge.
        locomotion.AddTransition(fall).WhenBool(FreeFall, true).WithDuration(0.2f);
        // Grounded may still be true just after take-off, so the exit time holds the jump for 0.6
        // of 0.45 s, or 0.27 s. Without it the jump could turn into a landing at once.
        jump.AddTransition(land).WhenBool(Grounded, true).WithExitTime(0.6f).WithDuration(0.1f);
        // No condition: a jump that has played out (0.45 s) without landing becomes a fall.
        jump.AddTransition(fall).WithExitTime(1f).WithDuration(0.15f);
        fall.AddTransition(land).WhenBool(Grounded, true).WithDuration(0.1f);
        // Leaves after 0.7 of 0.35 s, about 0.245 s, while the crouch is still rising, so the
        // blend finishes standing up.
        land.AddTransition(locomotion).WithExitTime(0.7f).WithDuration(0.2f);
        // Leaves at 0.54 s, well after the default event at 0.3 s.
        hit.AddTransition(locomotion).WithExitTime(0.9f).WithDuration(0.2f);
        // Has no exit time, so the looping stun lasts exactly as long as the bool stays true.
        stunned.AddTransition(locomotion).WhenBool(GetTagged, false).WithDuration(0.25f);
        return c;
    }

    /// <summary>The procedural clips: sines and a few keys over the humanoid bones.</summary>
    private static class Clips
    {
        /// <summary>
        /// Hashed once here, so the pose functions, which run repeatedly during playback, pass
        /// integers instead of strings. Inside this class these names hide the string constants,
        /// which is why the bone lists spell out HumanoidBones.
        /// </summary>
        private static readonly int Hips = Animator.StringToHash(HumanoidBones.Hips);
        private static readonly int Spine = Animator.StringToHash(HumanoidBones.Spine);
        private static readonly int Head = Animator.StringToHash(HumanoidBones.Head);
        private static readonly int LeftArm = Animator.StringToHash(HumanoidBones.LeftArm);
        private static readonly int LeftForearm = Animator.StringToHash(HumanoidBones.LeftForearm);
        private static readonly int RightArm = Animator.StringToHash(HumanoidBones.RightArm);
        private static readonly int RightForearm = Animator.StringToHash(HumanoidBones.RightForearm);
        private static readonly int LeftLeg = Animator.StringToHash(HumanoidBones.LeftLeg);
        private static readonly int LeftShin = Animator.StringToHash(HumanoidBones.LeftShin);
        private static readonly int RightLeg = Animator.StringToHash(HumanoidBones.RightLeg);
        private static readonly int RightShin = Animator.StringToHash(HumanoidBones.RightShin);

        /// <summary>
        /// One full sine per clip length. It is 0 at both ends, so a loop closes without a jump;
        /// for a length of 2.4 s it peaks at 0.6 s. The length must not be 0.
        /// </summary>
        private static float Wave(float time, float length) => MathF.Sin(time / length * 2f * MathF.PI);

        // Legs swing about X; arms swing against them; knees bend on the back swing.
        private static void Gait(Pose pose, float s, float legs, float knees, float arms, float elbows, float lean, float bob, float bobPhase)
        {
            // With s = 1 in the walk, the left leg is at 25 degrees and the right at -25, while
            // the arms take -20 and 20, opposite to the leg on their side.
            pose.SetEuler(LeftLeg, legs * s, 0f, 0f);
            pose.SetEuler(RightLeg, -legs * s, 0f, 0f);
            // Max clips half of the wave, so a knee bends only while its own leg's angle is
            // negative and never folds the wrong way. At s = 1 the left shin stays at 0 and the
            // right one takes the full angle.
            pose.SetEuler(LeftShin, knees * MathF.Max(0f, -s), 0f, 0f);
            pose.SetEuler(RightShin, knees * MathF.Max(0f, s), 0f, 0f);
            pose.SetEuler(LeftArm, -arms * s, 0f, 0f);
            pose.SetEuler(RightArm, arms * s, 0f, 0f);
            pose.SetEuler(LeftForearm, -elbows, 0f, 0f);
            pose.SetEuler(RightForearm, -elbows, 0f, 0f);
            pose.SetEuler(Spine, lean, 0f, 0f);
            // Both callers pass the absolute value of s, so the body rises twice per cycle, once
            // for each step.
            pose.SetOffset(Hips, new Vector3(0f, bob * bobPhase, 0f));
        }

        public static AnimationClip Idle()
        {
            const float length = 2.4f;
            return new AnimationClip("Idle", length, loop: true).Procedural((t, pose) =>
            {
                var s = Wave(t, length);
                pose.SetEuler(Spine, 2f * s, 0f, 0f);
                // The head hangs from the spine, so turning it back by 1.5 of the spine's 2
                // degrees leaves only a slight nod.
                pose.SetEuler(Head, -1.5f * s, 0f, 0f);
                // The offset of 3 is larger than the swing of 2, so each arm stays on its own side
                // of zero: 1 to 5 degrees on the left, -1 to -5 on the right.
                pose.SetEuler(LeftArm, 0f, 0f, 3f + 2f * s);
                pose.SetEuler(RightArm, 0f, 0f, -3f - 2f * s);
                pose.SetOffset(Hips, new Vector3(0f, 0.01f * s, 0f));
            }, HumanoidBones.Spine, HumanoidBones.Head, HumanoidBones.LeftArm, HumanoidBones.RightArm, HumanoidBones.Hips);
        }

        public static AnimationClip Walk()
        {
            const float length = 1f;
            return new AnimationClip("Walk", length, loop: true).Procedural((t, pose) =>
            {
                var s = Wave(t, length);
                // The numbers are, in order, the leg, knee, arm and elbow angles and the lean, in
                // degrees, then the bob height. Run passes the same list with larger values.
                Gait(pose, s, 25f, 35f, 20f, 10f, 4f, 0.03f, MathF.Abs(s));
            }, HumanoidBones.All);
        }

        public static AnimationClip Run()
        {
            const float length = 0.66f;
            return new AnimationClip("Run", length, loop: true).Procedural((t, pose) =>
            {
                var s = Wave(t, length);
                Gait(pose, s, 45f, 70f, 40f, 45f, 12f, 0.06f, MathF.Abs(s));
            }, HumanoidBones.All);
        }

        public static AnimationClip Jump()
        {
            const float length = 0.45f;
            return new AnimationClip("Jump", length).Procedural((t, pose) =>
            {
                // Holds the last pose once time passes the length, as this clip does not loop.
                var u = MathF.Min(1f, t / length);
                // Smoothstep: starts and ends at zero speed, giving 0.156 at a quarter of the clip
                // and 0.5 halfway.
                var e = u * u * (3f - 2f * u);
                pose.SetEuler(LeftLeg, -35f * e, 0f, 0f);
                pose.SetEuler(RightLeg, -20f * e, 0f, 0f);
                pose.SetEuler(LeftShin, 50f * e, 0f, 0f);
                pose.SetEuler(RightShin, 35f * e, 0f, 0f);
                pose.SetEuler(LeftArm, -130f * e, 0f, 0f);
                pose.SetEuler(RightArm, -130f * e, 0f, 0f);
                pose.SetEuler(Spine, -5f * e, 0f, 0f);
            }, HumanoidBones.All);
        }

        public static AnimationClip Fall()
        {
            const float length = 0.8f;
            return new AnimationClip("FreeFall", length, loop: true).Procedural((t, pose) =>
            {
                var s = Wave(t, length);
                // The arms flail in opposite phase: at s = 1 the left is at -128 degrees and the
                // right at -152.
                pose.SetEuler(LeftArm, -140f + 12f * s, 0f, 10f);
                pose.SetEuler(RightArm, -140f - 12f * s, 0f, -10f);
                pose.SetEuler(LeftLeg, 15f * s, 0f, 0f);
                pose.SetEuler(RightLeg, -15f * s, 0f, 0f);
                pose.SetEuler(LeftShin, 20f, 0f, 0f);
                pose.SetEuler(RightShin, 20f, 0f, 0f);
            }, HumanoidBones.All);
        }

        public static AnimationClip Land()
        {
            const float length = 0.35f;
            return new AnimationClip("Land", length).Procedural((t, pose) =>
            {
                // Half a sine: 0 at the start, 1 at 0.175 s and back to 0 at the end, so the clip
                // both begins and ends standing.
                var k = MathF.Sin(MathF.Min(1f, t / length) * MathF.PI);
                // The hips drop as the thighs and shins fold below. Change them together, or the
                // feet leave the ground or sink into it.
                pose.SetOffset(Hips, new Vector3(0f, -0.15f * k, 0f));
                pose.SetEuler(LeftLeg, -30f * k, 0f, 0f);
                pose.SetEuler(RightLeg, -30f * k, 0f, 0f);
                pose.SetEuler(LeftShin, 55f * k, 0f, 0f);
                pose.SetEuler(RightShin, 55f * k, 0f, 0f);
                pose.SetEuler(Spine, 15f * k, 0f, 0f);
            }, HumanoidBones.All);
        }

        // A wind-up and a forward slap with the right arm; the hit frame sits at the end of the swing.
        public static AnimationClip Hit() =>
            new AnimationClip("TagHit", 0.6f)
                .RotateEuler(HumanoidBones.RightArm,
                    (0f, Vector3.Zero), (0.2f, new Vector3(50f, 0f, -20f)), (0.3f, new Vector3(-100f, 0f, 10f)), (0.6f, Vector3.Zero))
                .RotateEuler(HumanoidBones.RightForearm,
                    (0f, Vector3.Zero), (0.2f, new Vector3(-60f, 0f, 0f)), (0.3f, Vector3.Zero), (0.6f, Vector3.Zero))
                .RotateEuler(HumanoidBones.Spine,
                    (0f, Vector3.Zero), (0.2f, new Vector3(0f, 25f, 0f)), (0.3f, new Vector3(10f, -20f, 0f)), (0.6f, Vector3.Zero));

        public static AnimationClip Stunned()
        {
            const float length = 1.2f;
            return new AnimationClip("Stunned", length, loop: true).Procedural((t, pose) =>
            {
                var s = Wave(t, length);
                // The head rolls one way while the spine tilts 4 degrees the other, which gives
                // the dizzy sway.
                pose.SetEuler(Head, 10f, 0f, 12f * s);
                pose.SetEuler(Spine, 15f, 0f, -4f * s);
                pose.SetEuler(LeftArm, 10f, 0f, 5f * s);
                pose.SetEuler(RightArm, 10f, 0f, 5f * s);
                pose.SetOffset(Hips, new Vector3(0f, -0.05f, 0f));
            }, HumanoidBones.Head, HumanoidBones.Spine, HumanoidBones.LeftArm, HumanoidBones.RightArm, HumanoidBones.Hips);
        }

        public static AnimationClip Win()
        {
            const float length = 0.8f;
            return new AnimationClip("Win", length, loop: true).Procedural((t, pose) =>
            {
                var s = Wave(t, length);
                // Both arms share one phase and pump together between -145 and -175 degrees.
                pose.SetEuler(LeftArm, -160f + 15f * s, 0f, 15f);
                pose.SetEuler(RightArm, -160f + 15f * s, 0f, -15f);
                pose.SetEuler(LeftForearm, -20f, 0f, 0f);
                pose.SetEuler(RightForearm, -20f, 0f, 0f);
                // The absolute value makes two hops per 0.8 s loop and never takes the hips below
                // rest height.
                pose.SetOffset(Hips, new Vector3(0f, 0.12f * MathF.Abs(s), 0f));
                pose.SetEuler(Head, -10f, 0f, 0f);
            }, HumanoidBones.All);
        }

        public static AnimationClip Lose()
        {
            const float length = 2f;
            return new AnimationClip("Lose", length, loop: true).Procedural((t, pose) =>
            {
                var s = Wave(t, length);
                // The only moving part: the bent back sways between 27 and 33 degrees while the
                // rest stays still.
                pose.SetEuler(Spine, 30f + 3f * s, 0f, 0f);
                pose.SetEuler(Head, 25f, 0f, 0f);
                pose.SetEuler(LeftArm, 10f, 0f, 2f);
                pose.SetEuler(RightArm, 10f, 0f, -2f);
                pose.SetOffset(Hips, new Vector3(0f, -0.05f, 0f));
            }, HumanoidBones.Spine, HumanoidBones.Head, HumanoidBones.LeftArm, HumanoidBones.RightArm, HumanoidBones.Hips);
        }
    }
}
