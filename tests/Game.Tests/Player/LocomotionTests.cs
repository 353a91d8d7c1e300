/*
 * Checks ThirdPersonController through its static helpers, with plain numbers, and through a
 * PlayerWorld stepped frame by frame. The world tests press keys or sticks, step the host and read
 * speed, velocity, body position and camera angles. The Hops helper shortens the jumps and records
 * take-offs, landings and jump sounds, so that the timeout after landing and the sound's own limit
 * can be timed. The default frame is 1/60 s, which the frame counts below rely on.
 */
using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Game.Tests.Player;

/// <summary>The locomotion on the character controller: jumps, the jump sound, speed, heading and the camera target.</summary>
[Collection("GameStatics")]
public sealed class LocomotionTests
{
    /// <summary>
    /// The target is first scaled by the magnitude: 5.335 * 0.5 = 2.6675, and a sixth of that is
    /// 0.4446, rounded to 0.445. A factor above 1 acts as 1, so the last row reaches 0 without
    /// passing it.
    /// </summary>
    [Theory]
    // Within 0.1 of the target: the target itself.
    [InlineData(5.3f, 5.335f, 1f, 0.1f, 5.335f)]
    [InlineData(5.43f, 5.335f, 1f, 0.1f, 5.335f)]
    // Outside: lerp by the factor, rounded to three decimals with halves to even.
    [InlineData(0f, 1f, 1f, 0.0625f, 0.062f)]
    [InlineData(0f, 1f, 1f, 0.1875f, 0.188f)]
    [InlineData(0f, 5.335f, 0.5f, 1f / 6f, 0.445f)]
    [InlineData(3f, 0f, 1f, 2f, 0f)]
    public void SpeedSnapsNearTheTargetAndOtherwiseApproachesIt(float current, float target, float magnitude, float factor, float expected) =>
        Assert.Equal(expected, ThirdPersonController.NextSpeed(current, target, magnitude, factor), 5);

    [Fact]
    public void RunningSettlesOnTheSprintSpeedAndWalkingOnTheMoveSpeed()
    {
        using var game = new PlayerWorld();
        game.StartRound();
        game.Input.PressKey(Key.W);
        game.Host.StepSeconds(1.5f);
        // An exact comparison works because the speed snaps to its target once it is within 0.1.
        Assert.Equal(5.335f, game.Locomotion.speed);
        var z = game.Body.Position.Z;
        game.Host.StepSeconds(1f);
        Assert.Equal(5.335f, game.Body.Position.Z - z, 1);
        game.Input.PressKey(Key.LeftShift);
        game.Host.StepSeconds(1.5f);
        Assert.Equal(2.0f, game.Locomotion.speed);
    }

    [Fact]
    public void AJumpLeavesAtSixUnitsPerSecondAndOneInTheAirIsDropped()
    {
        using var game = new PlayerWorld();
        game.StartRound();
        // The square root of 2 * 1.2 * 15 = 36 is 6, the speed that just reaches 1.2 m under that
        // gravity.
        Assert.Equal(6.0f, ThirdPersonController.TakeOffSpeed(1.2f, -15f), 4);
        game.Host.StepSeconds(0.6f);
        Assert.True(game.Locomotion.Grounded);
        var y0 = game.Body.Position.Y;
        game.Input.TapKey(Key.Space);
        game.Host.Step(2);
        var dt = 1f / 60f;
        // After two steps one frame of gravity has been taken off: 6 - 0.25 = 5.75.
        Assert.Equal(6.0f - 15f * dt, game.Locomotion.verticalVelocity, 3);
        float apex = 0;
        // The condition also records the height each time it is checked, and it ends the stepping
        // once the body starts to fall.
        game.Host.StepUntil(() =>
        {
            apex = MathF.Max(apex, game.Body.Position.Y - y0);
            return game.Locomotion.verticalVelocity < 0f;
        }, 120);
        Assert.Equal(1.2f, apex, 1);

        // Pressed while falling: dropped, so no second jump on landing.
        game.Input.TapKey(Key.Space);
        game.Host.Step(2);
        // The press must be cleared while still in the air; a flag left set would fire on landing.
        Assert.False(game.Inputs.jump);
        game.Host.WaitUntil(() => game.Locomotion.Grounded, 120);
        game.Host.StepSeconds(1f);
        Assert.InRange(game.Body.Position.Y - y0, -0.05f, 0.05f);
    }

    /// <summary>Little hops, with the take-offs and landings they make.</summary>
    private sealed class Hops
    {
        private readonly PlayerWorld _game;
        /// <summary>
        /// The previous frame's state: a take-off or landing is recorded only on the frame where it
        /// changes, not on all frames that share it.
        /// </summary>
        private bool _rising;
        private bool _grounded = true;
        public readonly List<float> TakeOffs = new();
        public readonly List<float> Landings = new();
        public int Sounds;

        /// <summary>
        /// Starts the round itself, so a test must not do so again. At a height of 0.05 m the
        /// take-off speed is about 1.22 m/s and a hop lasts about 0.16 s, or ten frames.
        /// </summary>
        public Hops(PlayerWorld game, float jumpTimeout)
        {
            _game = game;
            game.Locomotion.JumpHeight = 0.05f;
            game.Locomotion.JumpTimeout = jumpTimeout;
            AudioEvents.PlaySFX += s =>
            {
                if (s == CustomAudioTypes.OnJump) Sounds++;
            };
            game.StartRound();
            game.Host.StepSeconds(0.6f);
        }

        public void Frames(int n)
        {
            for (var i = 0; i < n; i++)
            {
                _game.Host.Step();
                var l = _game.Locomotion;
                // The 0.5 threshold lies well below the 1.22 m/s of a hop and above the speed of a
                // body at rest.
                if (!_rising && l.verticalVelocity > 0.5f) TakeOffs.Add(_game.World.Time.Time);
                _rising = l.verticalVelocity > 0.5f;
                if (!_grounded && l.Grounded) Landings.Add(_game.World.Time.Time);
                _grounded = l.Grounded;
            }
        }
    }

    [Fact]
    public void AJumpPressedJustAfterLandingIsKeptUntilTheTimeOutHasRun()
    {
        using var game = new PlayerWorld();
        var hops = new Hops(game, 0.5f);
        game.Input.TapKey(Key.Space);
        // Twenty frames are enough for the ten-frame hop and its landing but end before the 0.5 s
        // timeout, so the next tap comes too early and has to wait.
        hops.Frames(20);
        Assert.Single(hops.TakeOffs);
        Assert.Single(hops.Landings);
        game.Input.TapKey(Key.Space);
        hops.Frames(45);
        Assert.Equal(2, hops.TakeOffs.Count);
        // Measured from the first landing, the second take-off comes when the 0.5 s timeout ends,
        // give or take a few frames.
        Assert.InRange(hops.TakeOffs[1] - hops.Landings[0], 0.45f, 0.56f);
    }

    [Fact]
    public void TwoJumpsWithinTheSoundsRearmTimeMakeOneSound()
    {
        using var game = new PlayerWorld();
        var hops = new Hops(game, 0.1f);
        game.Input.TapKey(Key.Space);
        hops.Frames(20);
        game.Input.TapKey(Key.Space);
        hops.Frames(20);
        Assert.Equal(2, hops.TakeOffs.Count);
        // The taps are 20 frames apart, about 0.33 s, so the second hop is real but falls within
        // the sound's 0.8 s.
        Assert.True(hops.TakeOffs[1] - hops.TakeOffs[0] < 0.8f);
        Assert.Equal(1, hops.Sounds);
        // The third tap comes 80 frames, about 1.3 s, after the second, by which time the sound is
        // available again.
        hops.Frames(60);
        game.Input.TapKey(Key.Space);
        hops.Frames(10);
        Assert.Equal(3, hops.TakeOffs.Count);
        Assert.Equal(2, hops.Sounds);
    }

    [Fact]
    public void ThirdPersonTravelFollowsTheCameraAndFirstPersonTheBody()
    {
        using var game = new PlayerWorld(facing: 90f);
        game.StartRound();
        game.World.Cameras.FinishBlend();
        game.Host.Step();
        // The camera starts behind the gorilla as placed (heading 90: world -X).
        Assert.Equal(90f, game.Locomotion._cameraTargetYaw, 2);
        game.Input.PressKey(Key.D);
        var start = game.Body.Position;
        game.Host.StepSeconds(1f);
        var moved = game.Body.Position - start;
        // Right of a camera looking along -X (heading 90) is -Z (heading 180).
        Assert.True(moved.Z < -3f && MathF.Abs(moved.X) < 0.5f, $"moved {moved}");
        // The body has turned to face its direction of travel, and the first-person part below
        // relies on that.
        Assert.Equal(180f, ThirdPersonController.HeadingOf(game.Body.Forward), 0);
        game.Input.ReleaseKey(Key.D);

        game.Controller.PlayerViewButtonClicked();
        game.Input.PressKey(Key.W);
        start = game.Body.Position;
        game.Host.StepSeconds(1f);
        moved = game.Body.Position - start;
        // W would lead along -X if it still followed the earlier camera heading; -Z is where the
        // body faces.
        Assert.True(moved.Z < -3f, $"first person runs where the body faces: {moved}");
    }

    [Fact]
    public void PitchStaysWithinItsClampsAndThirdPersonLookNeedsADragUnlessLocked()
    {
        using var game = new PlayerWorld();
        game.StartRound();
        var l = game.Locomotion;
        game.Input.SetGamepadStick(0, left: false, new Vector2(0f, -1f));
        game.Host.StepSeconds(2f);
        // Stick down raises the pitch to its upper limit of 70 and stick up lowers it to -30. Two
        // seconds are enough to run into either end.
        Assert.Equal(70f, l._cameraTargetPitch, 3);
        game.Input.SetGamepadStick(0, left: false, new Vector2(0f, 1f));
        game.Host.StepSeconds(2f);
        Assert.Equal(-30f, l._cameraTargetPitch, 3);

        l.LockCameraPosition = true;
        var yaw = l._cameraTargetYaw;
        game.Input.SetGamepadStick(0, left: false, new Vector2(1f, 0f));
        game.Host.StepSeconds(0.5f);
        // The yaw is compared exactly: with the lock on, a full sideways stick must not move it at
        // all.
        Assert.Equal(yaw, l._cameraTargetYaw);

        // First person ignores the lock and turns the body; its pitch is clamped as well.
        game.Controller.PlayerViewButtonClicked();
        var heading = ThirdPersonController.HeadingOf(game.Body.Forward);
        game.Input.SetGamepadStick(0, left: false, new Vector2(0.7f, -0.7f));
        game.Host.StepSeconds(2f);
        Assert.NotEqual(heading, ThirdPersonController.HeadingOf(game.Body.Forward), 1);
        Assert.Equal(70f, l._cameraTargetPitch, 3);
    }

    /// <summary>
    /// One turn is added below -360 or taken off above 360 before clamping: -400 becomes -40 and
    /// 400 becomes 40. 300 is within one turn, so it is clamped to 90 and does not become -60.
    /// </summary>
    [Theory]
    [InlineData(-400f, -40f)]
    [InlineData(400f, 40f)]
    [InlineData(300f, 90f)]
    [InlineData(-20f, -20f)]
    public void AnglesWrapOnceAndThenClamp(float angle, float expected) =>
        Assert.Equal(expected, ThirdPersonController.ClampAngle(angle, -90f, 90f), 3);
}
