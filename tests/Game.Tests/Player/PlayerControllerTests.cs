/*
 * Drives the real player template through the camera hand-over, body hiding, worn shop items,
 * confetti and the name tag, and checks the controller's own fields after each event. Each test
 * builds a fresh PlayerWorld, raises static game events or calls the controller directly, steps
 * the host where frames must pass, and then asserts. Progress that the player must find at
 * creation goes in the before callback, because the PlayerWorld constructor resets the game's
 * statics and only then runs it, ahead of the template.
 */
using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Game.Tests.Player;

/// <summary>
/// The tests share static game state, and xUnit runs the classes of one collection one after
/// another, so no other class in it can reset that state in mid-test.
/// </summary>
[Collection("GameStatics")]
public sealed class PlayerControllerTests
{
    /// <summary>
    /// The camera with the highest number goes live: in (-3, -2, -3, -20) that is the third-person
    /// one.
    /// </summary>
    private static (int Show, int Third, int First, int End) Priorities(PlayerController c) =>
        (c._showPlayerCamera!.Priority, c._thirdPersonCamera!.Priority, c._firstPersonCamera!.Priority, c._levelEndCamera!.Priority);

    [Fact]
    public void TheCamerasHandOverByPriorityOnEachEvent()
    {
        using var game = new PlayerWorld();
        var c = game.Controller;
        var rig = game.World.Cameras;
        var label = c.swapText!;
        Assert.Equal((0, -2, -3, -20), Priorities(c));
        Assert.Equal("TPP", label.Content);
        Assert.Same(c._showPlayerCamera, rig.LiveCamera);
        // The menu camera looks at the gorilla's front.
        Assert.True(Vector3.Dot(rig.Output.Forward, game.Body.Forward) < -0.8f);

        // Starting the round only drops the show camera from 0 to -3, which leaves the
        // third-person camera at -2 on top.
        game.StartRound();
        Assert.Equal((-3, -2, -3, -20), Priorities(c));
        Assert.Same(c._thirdPersonCamera, rig.LiveCamera);

        // The switch swaps the two view cameras, the label and the locomotion mode in one call.
        c.PlayerViewButtonClicked();
        Assert.Equal((-3, -3, -2, -20), Priorities(c));
        Assert.Equal("FPP", label.Content);
        Assert.True(game.Locomotion.FirstPersonController);
        // Priorities, label and locomotion mode are checked straight after the click, but the
        // rig's live camera only after a frame has run.
        game.Host.Step();
        Assert.Same(c._firstPersonCamera, rig.LiveCamera);
        c.PlayerViewButtonClicked();
        Assert.Equal((-3, -2, -3, -20), Priorities(c));
        Assert.Equal("TPP", label.Content);
        Assert.False(game.Locomotion.FirstPersonController);

        GameEvents.RaiseLevelFinished();
        game.Host.Step();
        // The end camera rises from -20 to 1, above the 0 of the menu camera too, and the other
        // three keep their values.
        Assert.Equal((-3, -2, -3, 1), Priorities(c));
        Assert.Same(c._levelEndCamera, rig.LiveCamera);
    }

    [Fact]
    public void TheGorillaIsHiddenInFirstPersonAndWhenAWallPushesTheCameraIntoIt()
    {
        using var game = new PlayerWorld();
        game.StartRound();
        // Ending the blend from the menu camera first means the body is judged from the follow
        // camera's settled place.
        game.World.Cameras.FinishBlend();
        game.Host.Step();
        Assert.False(game.Controller.bodyHidden);
        var follow = game.Controller._thirdPersonCamera!;
        Assert.Equal(follow.Distance, follow.CurrentDistance, 2);

        // A wall right behind the gorilla pulls the camera in, clear of the wall's face.
        game.Floor(game.Body.Position - game.Body.Forward * 1.2f + new Vector3(0f, 2f, 0f), new Vector3(6f, 4f, 0.4f));
        // The wall's centre is 1.2 behind the body and the wall is 0.4 deep, so its near face is
        // 1.0 away and the camera must come closer than 1.1.
        game.Host.Step(2);
        Assert.True(follow.CurrentDistance < 1.1f, $"distance {follow.CurrentDistance}");
        var eye = game.World.Cameras.Output.Position;
        Assert.False(game.World.Physics.CheckSphere(eye, 0.1f, GameLayers.SolidMask, QueryTriggerInteraction.Ignore), "the camera is inside the wall");
        Assert.True(game.Controller.bodyHidden);

        game.Controller.PlayerViewButtonClicked();
        game.Host.StepSeconds(1f);
        // The body was already hidden by the wall; after a second in first person it must still be
        // hidden, with its renderers switched off.
        Assert.True(game.Controller.bodyHidden);
        Assert.All(game.Controller.bodyRenderers, r => Assert.False(r!.Enabled));
    }

    /// <summary>
    /// An index of -1 stands for no item. Selecting an item that was not bought keeps what is worn
    /// (2 stays when 5 is selected), while selecting -1 takes it off.
    /// </summary>
    public static TheoryData<int[], int, int, int> ItemCases => new()
    {
        // bought items, shown before, selected, shown after
        { [2], -1, 2, 2 },
        { [2], -1, 4, -1 },
        { [2, 4], 2, 4, 4 },
        { [2], 2, 5, 2 },
        { [2], 2, -1, -1 },
        { [], -1, -1, -1 },
        { [2], 2, 12, 2 },
    };

    [Theory]
    [MemberData(nameof(ItemCases))]
    public void TheWornItemFollowsTheShopWhenBought(int[] bought, int before, int selected, int after)
    {
        using var game = new PlayerWorld(before: () =>
        {
            foreach (var i in bought) PlayerParameters.SetItemBought(i, 1);
        });
        var c = game.Controller;
        c.UpdateItemOnPlayer(before);
        UINotificationFrom.RaiseOnSelectItemFromShop(selected);
        Assert.Equal(after, c._currentItemIndex);
        // With -1 expected no index matches, so the loop then demands that all accessories are
        // off.
        for (var i = 0; i < c.accesories.Length; i++) Assert.Equal(i == after, c.accesories[i]!.ActiveSelf);
    }

    [Fact]
    public void TheStoredItemIsWornFromTheStartAndNoneTwiceChangesNothing()
    {
        using var game = new PlayerWorld(before: () =>
        {
            PlayerParameters.SetItemBought(6, 1);
            PlayerParameters.currentSelectedItem = 6;
        });
        var c = game.Controller;
        Assert.Equal(6, c._currentItemIndex);
        Assert.True(c.accesories[6]!.ActiveSelf);
        // The first call takes item 6 off; the second runs with nothing worn, where the current
        // index of -1 must not be used to reach into the array.
        c.UpdateItemOnPlayer(-1);
        c.UpdateItemOnPlayer(-1);
        Assert.Equal(-1, c._currentItemIndex);
        Assert.All(c.accesories, a => Assert.False(a!.ActiveSelf));
    }

    [Theory]
    [InlineData(LevelResult.LEVEL_FAILED, false)]
    [InlineData(LevelResult.LEVEL_COMPLETE, true)]
    public void ConfettiPlaysUnlessTheLevelFailed(LevelResult result, bool plays)
    {
        using var game = new PlayerWorld();
        GameEvents.RaiseLevelResult(result);
        // Assert.All passes on an empty list, so the list has to be shown to hold something first.
        Assert.NotEmpty(game.Controller.confettis);
        Assert.All(game.Controller.confettis, e => Assert.Equal(plays, e!.IsPlaying));
    }

    [Fact]
    public void TheNameTagShowsTheStoredNameFadesInForTheRoundAndFacesTheView()
    {
        using var game = new PlayerWorld();
        var c = game.Controller;
        var tag = c.playerNameText!;
        game.Host.StepSeconds(0.6f);
        Assert.Equal(0f, tag.Alpha, 3);
        PlayerParameters.playerName = "Banana Boss";
        UINotificationFrom.RaiseChangePlayerName();
        Assert.Equal("Banana Boss", tag.Text);
        Assert.Equal("Banana Boss", c._playerBehvaiour!._playerName);

        game.StartRound();
        // The fade is given 1.1 seconds, after which the tag and its child text must both be fully
        // opaque.
        game.Host.StepSeconds(1.1f);
        Assert.Equal(1f, tag.Alpha, 3);
        Assert.Equal(1f, tag.Transform.GetChild(0).SceneObject.GetComponent<WorldText>()!.Alpha, 3);
        Assert.Same(game.World.Cameras.OutputTransform, Helper.cameraToLookAt);
        var view = game.World.Cameras.OutputTransform!;
        // A dot product above 0.999 allows the tag's parent to be about 2.5 degrees off the view
        // direction.
        Assert.True(Vector3.Dot(tag.Transform.Parent!.Forward, view.Forward) > 0.999f);
    }
}
