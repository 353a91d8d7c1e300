/*
 * Runs a seeded level with the autoplay option on and checks that it steers through PlayerInputs
 * and that one seed gives one outcome. Play resets the statics, waits for the IN_GAME state, steps
 * 1200 frames and returns the tags, the last position and the distance covered. The test calls it
 * twice with seed 5 and compares the results.
 */
using System.Numerics;
using EmberChase.Engine;
using EmberChase.Game.Tests.Levels;

namespace EmberChase.Game.Tests.Player;

[Collection("GameStatics")]
public sealed class AutoplayTests
{
    private static (List<string> Tags, Vector3 End, float Travelled) Play(int seed)
    {
        // Both runs must start from the same static state, or the second would inherit what the
        // first left behind.
        GameStatics.ResetAll();
        using var game = new LevelGame(seed, level: 1, new GameOptions { Autoplay = true });
        game.Host.WaitUntil(() => FiniteStateMachine.currentGameState == GameState.IN_GAME, 3000);
        var body = game.Controller._playerBehaviour!.GetComponentInParent<MobileInput>()!;
        var inputs = body.GetComponent<PlayerInputs>()!;
        var last = body.Transform.Position;
        var travelled = 0f;
        var steered = 0;
        for (var i = 0; i < 60 * 20; i++)
        {
            game.Host.Step();
            travelled += Vector3.Distance(last, body.Transform.Position);
            last = body.Transform.Position;
            if (inputs.move != Vector2.Zero) steered++;
        }
        // More than half of the 1200 frames must carry a non-zero move.
        Assert.True(steered > 600, $"steered in {steered} frames");
        return (game.Tags.ToList(), last, travelled);
    }

    [Fact]
    public void TheAutoplayRunsThroughThePlayersInputAndASeedReplaysTheRound()
    {
        var first = Play(5);
        var again = Play(5);
        // Running most of the time, through the same input a person's devices feed.
        Assert.True(first.Travelled > 40f, $"travelled {first.Travelled} m");
        Assert.Equal(first.Tags, again.Tags);
        Assert.Equal(first.End, again.End);
    }
}
