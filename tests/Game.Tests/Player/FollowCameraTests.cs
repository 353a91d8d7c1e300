/*
 * Places boxes around the player and checks where the third-person camera ends up: exactly behind
 * the view in the open, lower under a roof or lintel, nearer against a wall. Play builds the
 * world, starts the round, ends the camera blend and sets the look pitch; the tests then step the
 * host and read the rig's output or the follow camera's state. AssertClearAndInSight holds the
 * shared rule that the eye is outside solid geometry and has a free line to the camera target.
 * Whoever calls Play disposes the world it returns.
 */
using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Game.Tests.Player;

/// <summary>The third-person camera against a small fixture: a roof over the gorilla, a doorway, a wall behind him.</summary>
[Collection("GameStatics")]
public sealed class FollowCameraTests
{
    // Underside 3 m above the floor, as a low pavilion roof.
    private static readonly (Vector3 Centre, Vector3 Size) Roof = (new Vector3(0f, 3.2f, 0f), new Vector3(8f, 0.4f, 8f));

    /// <summary>
    /// The side walls reach in to x = -0.6 and 0.6, which leaves an opening 1.2 m wide. The lintel
    /// fills it from 2.1 m up to 4 m, level with the top of the walls.
    /// </summary>
    private static readonly (Vector3, Vector3)[] Doorway =
    [
        (new Vector3(-3.6f, 2f, 0f), new Vector3(6f, 4f, 0.3f)),
        (new Vector3(3.6f, 2f, 0f), new Vector3(6f, 4f, 0.3f)),
        (new Vector3(0f, 3.05f, 0f), new Vector3(1.2f, 1.9f, 0.3f)), // lintel 2.1 m up
    ];

    /// <summary>
    /// Returns the first box so that a test can switch it off later; with no boxes that element is
    /// null. The boxes are in place before the round starts.
    /// </summary>
    private static (PlayerWorld Game, VirtualCamera Follow, SceneObject First) Play(float pitch, Vector3 at, params (Vector3 Centre, Vector3 Size)[] boxes)
    {
        var game = new PlayerWorld(at: at);
        SceneObject? first = null;
        foreach (var (centre, size) in boxes)
        {
            var box = game.Floor(centre, size);
            first ??= box;
        }
        game.StartRound();
        // Without this the rig's output could still be a mix of two cameras when a test begins to
        // measure.
        game.World.Cameras.FinishBlend();
        game.Locomotion._cameraTargetPitch = pitch;
        return (game, game.Controller._thirdPersonCamera!, first!);
    }

    /// <summary>
    /// Positive means looking down: a forward Y of -0.5 gives 30 degrees.
    /// </summary>
    private static float ViewPitch(in CameraState s) => MathF.Asin(-s.Forward.Y) * MathEx.Rad2Deg;

    private static void AssertClearAndInSight(PlayerWorld game, string when)
    {
        // Reads the rig's final output, not the follow camera's own state, so it judges the
        // picture the player gets.
        var eye = game.World.Cameras.Output.Position;
        var physics = game.World.Physics;
        Assert.False(physics.CheckSphere(eye, 0.15f, GameLayers.SolidMask, QueryTriggerInteraction.Ignore), $"{when}: the camera at {eye} is inside geometry");
        var head = game.Locomotion.CameraTarget!.Transform.Position;
        // The ray ends at the camera target, so geometry behind the gorilla does not count as
        // hiding him.
        Assert.False(physics.Raycast(eye, head - eye, Vector3.Distance(eye, head), GameLayers.SolidMask, QueryTriggerInteraction.Ignore),
            $"{when}: something hides the gorilla from the camera at {eye}");
    }

    [Fact]
    public void InTheOpenTheCameraSitsExactlyBehindTheViewEveryFrame()
    {
        using var game = new PlayerWorld(facing: 30f);
        game.StartRound();
        var follow = game.Controller._thirdPersonCamera!;
        var target = game.Locomotion.CameraTarget!.Transform;
        var frames = 0;
        // The frame counter lives outside Run and goes on across calls, so a failure message gives
        // the frame within the whole sequence.
        void Run(int count)
        {
            for (var i = 0; i < count; i++, frames++)
            {
                game.Host.Step();
                var s = follow.State;
                // Start at the camera target, go up by the shoulder height, then back along the
                // view by the full distance. The tolerance of 0.01 mm leaves no room for lag or
                // smoothing in the open.
                var expected = target.Position + new Vector3(0f, follow.ShoulderOffset.Y, 0f) - Vector3.Transform(Vector3.UnitZ, target.Rotation) * follow.Distance;
                Assert.True(Vector3.Distance(expected, s.Position) < 1e-5f, $"frame {frames}: {s.Position} instead of {expected}");
                Assert.Equal(target.Rotation, s.Rotation);
                Assert.False(follow.IsLowered);
            }
        }
        // Running, sprinting, a jump, strafing, and looking about between 2 and 52 degrees.
        game.Input.PressKey(Key.W);
        Run(60);
        game.Input.SetGamepadStick(0, left: false, new Vector2(0.6f, 0.1f));
        Run(50);
        game.Input.PressKey(Key.LeftShift);
        game.Input.SetGamepadStick(0, left: false, new Vector2(-0.8f, -0.2f));
        Run(40);
        game.Input.TapKey(Key.Space);
        Run(70);
        game.Input.SetGamepadStick(0, left: false, new Vector2(0.2f, 0.25f));
        Run(60);
        game.Input.ReleaseKey(Key.W);
        game.Input.PressKey(Key.D);
        game.Input.SetGamepadStick(0, left: false, new Vector2(-0.3f, 0.05f));
        Run(60);
    }

    [Fact]
    public void UnderARoofTheCameraGoesLowerRatherThanNearer()
    {
        var (game, follow, _) = Play(30f, Vector3.Zero, Roof);
        using var _ = game;
        game.Host.StepSeconds(2f);
        AssertClearAndInSight(game, "standing under the roof");
        var view = game.World.Cameras.Output;
        Assert.True(follow.IsLowered);
        // Sliding in along a 30-degree view would stop it about 1.8 m from the gorilla.
        Assert.Equal(follow.Distance, follow.CurrentDistance, 3);
        // The view flattens to between 5 and 15 degrees while the look pitch stays at 30, as
        // checked below: lowering changes the camera's output and not the player's own aim.
        Assert.InRange(ViewPitch(view), 5f, 15f);
        Assert.True(view.Position.Y < 3f - 0.3f, $"camera at {view.Position.Y:F2} m, the roof's underside at 3 m");
        Assert.Equal(30f, game.Locomotion._cameraTargetPitch, 3);

        // Back to a wall there is nothing to go under: it comes in along the view, as it always did.
        var (wall, wallFollow, _) = Play(30f, Vector3.Zero, (new Vector3(0f, 2f, -1.2f), new Vector3(6f, 4f, 0.4f)));
        // The wall's near face is 1 m behind the player's origin. A line at 30 degrees covers that
        // in 1 / cos 30 = 1.15 m, so a distance under 1.1 m keeps the eye in front of it.
        using var __ = wall;
        wall.Host.StepSeconds(1f);
        AssertClearAndInSight(wall, "back to the wall");
        Assert.False(wallFollow.IsLowered);
        Assert.True(wallFollow.CurrentDistance < 1.1f, $"distance {wallFollow.CurrentDistance}");
        Assert.Equal(30f, ViewPitch(wall.World.Cameras.Output), 2);
    }

    public static TheoryData<string, float, bool> Walks => new()
    {
        // fixture, look pitch, jump on the way
        { "roof", 30f, false },
        { "roof", 50f, false },
        { "roof", 10f, true },
        { "doorway", 10f, false },
        { "doorway", 30f, false },
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void RunningThroughTheCameraStaysClearInSightAndNeverJumps(string fixture, float pitch, bool jump)
    {
        var boxes = fixture == "roof" ? [Roof] : Doorway;
        // The roof spans z from -4 to 4, so both fixtures begin 4 m ahead of the start. At about
        // 0.09 m a frame, 240 frames cover some 21 m, enough to go in and come out on the far
        // side.
        var (game, follow, _) = Play(pitch, new Vector3(0f, 0f, fixture == "roof" ? -8f : -4f), boxes);
        using var _ = game;
        game.Host.Step(30);
        var rig = game.World.Cameras;
        var last = rig.Output.Position;
        var lowered = false;
        game.Input.PressKey(Key.W);
        for (var f = 0; f < 240; f++)
        {
            // By frame 100 the run has covered close to 9 m, which puts the jump under the roof.
            if (jump && f == 100) game.Input.TapKey(Key.Space);
            game.Host.Step();
            AssertClearAndInSight(game, $"frame {f}");
            var eye = rig.Output.Position;
            // Running moves it about 0.09 m a frame; sliding in along the view jumped up to 4.6 m here.
            Assert.True(Vector3.Distance(eye, last) < 0.4f, $"frame {f}: the camera jumped {Vector3.Distance(eye, last):F2} m");
            Assert.True(follow.CurrentDistance > 4f, $"frame {f}: the camera came in to {follow.CurrentDistance:F2} m");
            last = eye;
            lowered |= follow.IsLowered;
        }
        // The camera must have been lowered at least once, otherwise the run would not have
        // exercised the obstacle at all.
        Assert.True(lowered);
    }

    [Fact]
    public void ItSwingsDownFastAndEasesBackUpWhenTheRoofGoes()
    {
        var (game, follow, roofObject) = Play(30f, Vector3.Zero, Roof);
        using var _ = game;
        game.Host.StepSeconds(1f);
        // The settled low pitch is the mark that the way down is measured against at the end.
        var low = ViewPitch(game.World.Cameras.Output);

        roofObject.SetActive(false);
        // IsLowered has to stay set until the view is back at the look pitch, since the last
        // sample is expected at 30 degrees.
        var up = Trace(game, until: () => !follow.IsLowered);
        Assert.Equal(30f, up[^1], 1);
        Assert.InRange(up.Count / 60f, 0.4f, 1.5f);
        // Smoothly: no step of the view's pitch stands out, and it never goes back down.
        Assert.All(up.Zip(up.Skip(1)), s => Assert.InRange(s.Second - s.First, 0f, 1.2f));
        // Compares the first step with one from the middle of the rise, which must be larger if
        // the motion eases in.
        Assert.True(up[1] - up[0] < up[up.Count / 2] - up[up.Count / 2 - 1], "the rise starts gently");

        roofObject.SetActive(true);
        var down = Trace(game, until: () => ViewPitch(game.World.Cameras.Output) < low + 0.5f);
        // Way down against way up in samples: with 60 on the way up, fewer than 30 are allowed on
        // the way down.
        Assert.True(down.Count < up.Count / 2, $"down in {down.Count} frames, up in {up.Count}");
    }

    // The view's pitch each frame until the condition holds (at most three seconds), checking the camera as it goes.
    private static List<float> Trace(PlayerWorld game, Func<bool> until)
    {
        // The first sample is taken before any step, so the list is one longer than the number of
        // frames stepped.
        var pitches = new List<float> { ViewPitch(game.World.Cameras.Output) };
        for (var f = 0; f < 180 && !until(); f++)
        {
            game.Host.Step();
            AssertClearAndInSight(game, $"frame {f}");
            pitches.Add(ViewPitch(game.World.Cameras.Output));
        }
        // The loop also ends at its 180-frame limit, so the condition is checked again to tell
        // success from running out of time.
        Assert.True(until(), $"still at {pitches[^1]:F1} degrees after three seconds");
        return pitches;
    }
}
