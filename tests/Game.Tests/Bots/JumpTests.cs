using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Game.Tests.Bots;

[Collection("GameStatics")]
public sealed class JumpTests
{
    public JumpTests() => GameStatics.ResetAll();

    [Theory]
    // Level ends: the curve peaks at half the control point's lift, 0.075 x distance.
    [InlineData(0f, 0f, 4f, 0.075f)]
    [InlineData(0f, 0f, 10f, 0.075f)]
    // Up or down: the control point sits 0.15 x distance above the higher end.
    [InlineData(0f, 2f, 4f, -1f)]
    [InlineData(2f, 0f, 4f, -1f)]
    public void ArcsHaveSixteenPointsEndingExactlyAtTheTarget(float fromY, float toY, float across, float peakPerDistance)
    {
        var from = new Vector3(1f, fromY, -3f);
        var to = new Vector3(1f + across, toY, -3f);
        var distance = Vector3.Distance(from, to);

        var points = BezierCurveUtils.GetPathWaypoints(from, to);

        Assert.Equal(16, points.Length);
        // The bots jump with the buffer-filling form; it must give the very same points.
        var buffer = new Vector3[BezierCurveUtils.pathWaypointCount];
        Assert.Equal(16, BezierCurveUtils.GetPathWaypoints(from, to, buffer));
        Assert.Equal(points, buffer);
        Assert.Equal(from, points[0]);
        Assert.Equal(to, points[^1]);
        var control = new Vector3(1f + across / 2f, MathF.Max(fromY, toY) + 0.15f * distance, -3f);
        for (var k = 0; k < points.Length; k++)
        {
            var t = k / 15f;
            var expected = (1 - t) * (1 - t) * from + 2 * t * (1 - t) * control + t * t * to;
            Assert.True(Vector3.Distance(expected, points[k]) < 1e-4f, $"point {k}: {points[k]} instead of {expected}");
        }
        if (peakPerDistance > 0f)
        {
            var peak = points.Max(p => p.Y) - fromY;
            // Sampled at k/15 the top lies just under the curve's own peak at t = 0.5.
            Assert.InRange(peak, 0.0745f * distance, peakPerDistance * distance);
        }
    }

    [Theory]
    [InlineData(15, 16)]
    [InlineData(4, 5)]
    [InlineData(1, 2)]
    [InlineData(0, 1)]
    [InlineData(-3, 1)]
    public void CurvesStepInSinglePrecision(int waypointCount, int expectedPoints)
    {
        using var log = Log.Capture();
        var target = new Vector3(3f, 1f, 2f);
        var points = BezierCurveUtils.GenerateBezierQuadraticCurvePoints(Vector3.Zero, waypointCount, Vector3.UnitY, target);

        Assert.Equal(expectedPoints, points.Count);
        Assert.Equal(target, points[^1]);
        Assert.Equal(waypointCount <= 0 ? 1 : 0, log.Lines(LogLevel.Warning).Count());
    }

    /// <summary>Two pads with a 4 m gap and a link across; the bot walks from the left pad to a waypoint on the right one.</summary>
    private static (BotWorld World, AIController Bot, NavMeshAgent Agent) GapLevel()
    {
        var input = new NavMeshBuildInput()
            .AddFlat(new Vector3(-5f, 0f, 0f), new Vector2(3f, 3f))
            .AddFlat(new Vector3(5f, 0f, 0f), new Vector2(3f, 3f));
        input.AddLink(new Vector3(-2f, 0f, 0f), new Vector3(2f, 0f, 0f));
        var world = new BotWorld(input, new Vector3(6f, 0f, 0f));
        var bot = world.Bot(new Vector3(-6f, 0f, 1f));
        world.Host.Step();
        return (world, bot, bot._navigationAgent!);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ABotJumpsAnOffMeshLinkAlongTheArcAndLandsAtItsEnd(bool levelEndsMidJump)
    {
        var (world, bot, agent) = GapLevel();
        GameEvents.RaiseLevelStarted();

        world.Host.WaitUntil(() => agent.IsOnOffMeshLink, 300);
        var link = agent.CurrentOffMeshLinkData;
        var jumpStart = world.World.Time.Time;
        var across = Vector3.Distance(bot.Transform.Position, link.EndPos);
        Assert.False(agent.UpdatePosition);
        if (levelEndsMidJump)
        {
            world.Host.Step(5);
            GameEvents.RaiseLevelFinished();
        }

        var highest = float.MinValue;
        world.Host.WaitUntil(() =>
        {
            highest = MathF.Max(highest, bot.Transform.Position.Y);
            // The agent follows the body through the arc.
            Assert.Equal(bot.Transform.Position, agent.NextPosition);
            return agent.UpdatePosition;
        }, 200);

        // Can move again in the frame the arc ends, standing on the link's end.
        Assert.True(Vector3.Distance(link.EndPos, bot.Transform.Position) < 1e-4f);
        // At 12 units per second along an arc a little longer than the gap, after a short turn.
        Assert.InRange(world.World.Time.Time - jumpStart, across / 12f, across * 1.02f / 12f + 0.06f);
        Assert.InRange(highest, 0.074f * across, 0.075f * across);

        world.Host.Step();
        Assert.False(agent.IsOnOffMeshLink);
        if (levelEndsMidJump)
        {
            Assert.True(agent.IsStopped);
            var landed = bot.Transform.Position;
            world.Host.Step(50);
            Assert.True(Vector3.Distance(landed, bot.Transform.Position) < 0.05f, "a stopped bot stays where it landed");
        }
        else
        {
            world.Host.WaitUntil(() => Vector3.Distance(bot.Transform.Position, new Vector3(6f, 0f, 0f)) < 1.1f, 300);
        }
    }

    [Fact]
    public void ABotFacingAwayTurnsBeforeItJumps()
    {
        var (world, bot, agent) = GapLevel();
        GameEvents.RaiseLevelStarted();
        world.Host.WaitUntil(() => Vector3.Distance(bot.Transform.Position, new Vector3(-2f, 0f, 0f)) < 1.5f, 300);
        // Turned round just before the link; the jump must turn it back first.
        agent.UpdateRotation = false;
        bot.Transform.Rotation = MathEx.YawRotation(-90f);
        world.Host.WaitUntil(() => agent.IsOnOffMeshLink, 100);
        var yaws = new List<float>();
        var positions = new List<Vector3>();
        while (bot.Transform.Forward.X < 0.999f)
        {
            yaws.Add(MathEx.YawOf(bot.Transform.Forward));
            positions.Add(bot.Transform.Position);
            world.Host.Step();
            Assert.True(yaws.Count < 20);
        }

        // 800 degrees per second at 50 frames per second: 180 degrees take about 12 frames, standing.
        Assert.InRange(yaws.Count, 10, 14);
        Assert.All(positions, p => Assert.Equal(positions[0], p));
        Assert.False(agent.UpdatePosition);
    }
}
