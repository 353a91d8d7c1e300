/*
 * Plays one full round, then checks that disposing the world leaves no subscriber behind and that
 * ResetAll afterwards leaves no static field changed.
 */
using System.Reflection;
using EmberChase.Engine;
using EmberChase.Game.Tests.Levels;

namespace EmberChase.Game.Tests;

[Collection(GameStaticsCollection.Name)]
public sealed class TeardownTests
{
    public TeardownTests() => GameStatics.ResetAll();

    [Fact]
    public void DisposingTheWorldAfterARoundLeavesNoHandlerAndEveryStaticAtItsStart()
    {
        var game = new LevelGame(seed: 7, level: 2);
        game.PlayRound();
        // Proves the round did leave traces, so the empty results below mean something.
        Assert.NotEmpty(StaticState.Subscribers());
        Assert.NotEmpty(StaticState.ChangedFields());

        game.Dispose();
        Assert.True(game.World.IsDisposed);
        Assert.Empty(StaticState.Subscribers());
        GameStatics.ResetAll();
        Assert.Empty(StaticState.ChangedFields());
    }
}
