/*
 * Checks that rumble patterns reach the motors step by step, on the right pads and at the right
 * time. Make connects pads through the input script and puts a recording device in place of real
 * motors; the tests then play patterns, step the host and compare the recorded calls.
 */
using EmberChase.Engine;

namespace EmberChase.Engine.Tests.Input;

public class RumbleTests
{
    private sealed class Motors : IRumbleDevice
    {
        public readonly List<(int Pad, float Low, float High, float Seconds)> Calls = new();
        public void SetVibration(int pad, float low, float high, float seconds) => Calls.Add((pad, low, high, seconds));
    }

    private static (World, HeadlessHost, Motors) Make(params int[] connectedPads)
    {
        var world = new World { ThrowOnComponentException = true };
        var motors = new Motors();
        world.Rumble.Device = motors;
        foreach (var pad in connectedPads) world.Input.Script.SetGamepadConnected(pad, true);
        // Frames of 0.01 s make pattern times countable: Knock lasts 5 + 3 + 10 = 18 frames. The
        // step that follows lets the world see the pads as connected before a test plays anything.
        var host = new HeadlessHost(world, 0.01f);
        host.Step();
        return (world, host, motors);
    }

    private static readonly RumblePattern Knock = new("knock", new(0.5f, 0.2f, 0.05f), new(0f, 0f, 0.03f), new(1f, 1f, 0.1f));

    [Fact]
    public void APatternForAllPadsPlaysItsStepsInTimeOnEachConnectedPad()
    {
        var (world, host, motors) = Make(0, 2);
        Assert.Equal(2, world.Rumble.Play(Knock));
        Assert.Equal([(0, 0.5f, 0.2f, 0.05f), (2, 0.5f, 0.2f, 0.05f)], motors.Calls);
        host.Step(5);
        Assert.Equal((0, 0f, 0f, 0.03f), motors.Calls[2]);
        host.Step(3);
        Assert.Equal((0, 1f, 1f, 0.1f), motors.Calls[4]);
        Assert.Same(Knock, world.Rumble.Playing(2));
        // One frame more than the last step's ten. Still six calls, three steps on two pads, so
        // the end of a pattern sends no call of its own.
        host.Step(11);
        Assert.Null(world.Rumble.Playing(0));
        Assert.Null(world.Rumble.Playing(2));
        Assert.Equal(6, motors.Calls.Count);
    }

    [Fact]
    public void WithoutAPadOrDeviceNothingPlaysAndANewPatternReplacesTheOld()
    {
        var (world, host, motors) = Make();
        Assert.Equal(0, world.Rumble.Play(Knock));
        Assert.Equal(0, world.Rumble.Play(Knock, pad: 1));
        Assert.Empty(motors.Calls);

        world.Input.Script.SetGamepadConnected(1, true);
        host.Step();
        var tap = new RumblePattern("tap", new RumbleStep(0.2f, 0.2f, 0.02f));
        world.Rumble.Play(Knock, pad: 1);
        world.Rumble.Play(tap, pad: 1);
        Assert.Same(tap, world.Rumble.Playing(1));
        host.Step(3);
        Assert.Null(world.Rumble.Playing(1));
        // One first step from Knock and one from tap: the replaced pattern sends nothing more.
        Assert.Equal(2, motors.Calls.Count);

        world.Rumble.Device = null;
        Assert.Equal(0, world.Rumble.Play(Knock));
    }
}
