/*
 * Feeds scripted touches, keys, mouse and gamepad input into a PlayerWorld and reads what
 * MobileInput and PlayerInputs make of them. A gesture is written as script calls followed by
 * Host.Step, since the values are worked out per frame. Looking follows one finger by its id in
 * _lookFingerID, which is -1 while none is tracked. Input counts only between the start of the
 * round and the end of the level, so most tests begin with Round.
 */
using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Game.Tests.Player;

/// <summary>Look and move values per frame from scripted touches (the screen is 1920 wide).</summary>
[Collection("GameStatics")]
public sealed class TouchInputTests
{
    /// <summary>
    /// With a width of 1920 the halves meet at 960, so 400 is on the left and 1500 on the right.
    /// </summary>
    private static readonly Vector2 Left = new(400f, 500f);
    private static readonly Vector2 Right = new(1500f, 500f);

    private static PlayerWorld Round()
    {
        var game = new PlayerWorld();
        game.StartRound();
        return game;
    }

    [Fact]
    public void AFingerSlidingFromTheLeftHalfStartsLookingOnceItMovesOnTheRight()
    {
        using var game = Round();
        var sens = game.Mobile._lookSensitivity;
        Assert.Equal(PlayerParameters.lookSens, sens);
        game.Input.TouchBegin(3, Left);
        game.Host.Step();
        Assert.False(game.Mobile.lookTouch);
        game.Input.TouchMove(3, new Vector2(900f, 500f));
        game.Host.Step();
        // The finger has moved, but 900 is still short of the middle at 960.
        Assert.False(game.Mobile.lookTouch);

        game.Input.TouchMove(3, new Vector2(1200f, 500f));
        game.Host.Step();
        Assert.True(game.Mobile.lookTouch);
        Assert.Equal(3, game.Mobile._lookFingerID);
        // The frame that takes the finger gives no look, although it moved 300 pixels; otherwise
        // the view would jump as the drag starts.
        Assert.Equal(Vector2.Zero, game.Mobile.look);

        // Pixels since the last frame times sensitivity; the finger moving up lowers the pitch.
        game.Input.TouchMove(3, new Vector2(1210f, 495f));
        game.Host.Step();
        // From (1200, 500) to (1210, 495) is 10 and -5 pixels.
        Assert.Equal(new Vector2(10f * sens, -5f * sens), game.Mobile.look);

        // Holding still looks nowhere; lifting ends the drag with no look in that frame.
        game.Host.Step();
        Assert.Equal(Vector2.Zero, game.Mobile.look);
        Assert.True(game.Mobile.lookTouch);
        // The 40-pixel move and the lift fall into the same frame, so this movement is dropped.
        game.Input.TouchMove(3, new Vector2(1250f, 495f));
        game.Input.TouchEnd(3);
        game.Host.Step();
        Assert.False(game.Mobile.lookTouch);
        Assert.Equal(-1, game.Mobile._lookFingerID);
        Assert.Equal(Vector2.Zero, game.Mobile.look);
    }

    [Fact]
    public void OfTwoNewTouchesOnTheRightTheLaterInTheListIsTracked()
    {
        using var game = Round();
        game.Input.TouchBegin(5, Right);
        game.Input.TouchBegin(2, Right + new Vector2(100f, 0f));
        game.Input.TouchBegin(7, Left);
        game.Host.Step();
        // Finger 7 is on the left and doesn't count. Of 5 and 2 the one that began later wins, and
        // its lower id shows that the choice does not go by the highest id.
        Assert.Equal(2, game.Mobile._lookFingerID);
    }

    [Fact]
    public void StationaryAndCanceledTouchesNeitherStartNorEndTracking()
    {
        using var game = Round();
        game.Input.TouchBegin(1, Left);
        game.Host.Step();
        game.Input.TouchMove(1, Right);
        // The move to the right half and the cancel share one frame, so the touch is seen there
        // only as canceled and is not taken.
        game.Input.TouchCancel(1);
        game.Host.Step();
        Assert.False(game.Mobile.lookTouch);

        game.Input.TouchBegin(4, Right);
        game.Host.Step();
        Assert.Equal(4, game.Mobile._lookFingerID);
        // A frame without movement makes the touch stationary, which must not end the tracking
        // either.
        game.Host.Step();
        game.Input.TouchCancel(4);
        game.Host.Step();
        // A cancel is not treated as a lift, so id 4 stays tracked after its touch has gone.
        Assert.True(game.Mobile.lookTouch);
        Assert.Equal(4, game.Mobile._lookFingerID);
    }

    [Fact]
    public void AFingerLiftedDuringTheStunKeepsTheTrackingUntilThatIdEndsAgain()
    {
        using var game = Round();
        game.Input.TouchBegin(1, Right);
        game.Host.Step();
        Assert.Equal(1, game.Mobile._lookFingerID);

        PlayerEvents.RaisePlayerCanMove(false);
        // The finger is lifted while input is off, so its end is not noticed and id 1 stays
        // tracked with no finger behind it.
        game.Input.TouchEnd(1);
        game.Host.Step(2);
        Assert.False(game.Mobile.canUseInput);
        PlayerEvents.RaisePlayerCanMove(true);

        // Another finger drags on the right: it is not taken and nothing looks.
        game.Input.TouchBegin(2, Right);
        game.Host.Step();
        game.Input.TouchMove(2, Right + new Vector2(30f, 0f));
        game.Host.Step();
        Assert.Equal(1, game.Mobile._lookFingerID);
        Assert.Equal(Vector2.Zero, game.Mobile.look);

        // A new touch with the old id ends: the tracking lets go, and the next drag is taken.
        game.Input.TouchBegin(1, Left);
        game.Host.Step();
        // The release goes by id and not by place: this touch is on the left, yet its end frees
        // the tracking. Finger 2, still down on the right, is then taken with its next move.
        game.Input.TouchEnd(1);
        game.Host.Step();
        Assert.Equal(-1, game.Mobile._lookFingerID);
        game.Input.TouchMove(2, Right + new Vector2(60f, 0f));
        game.Host.Step();
        Assert.Equal(2, game.Mobile._lookFingerID);
    }

    [Fact]
    public void InputIsOffBeforeTheRoundAndFromTheLevelsEndForEveryDevice()
    {
        using var game = new PlayerWorld();
        // Every device is held or moved at once, so a single one that is not switched off shows up
        // in the checks.
        void DriveEverything()
        {
            game.Input.PressKey(Key.W);
            game.Input.SetGamepadStick(0, left: true, new Vector2(1f, 0f));
            game.Input.SetGamepadStick(0, left: false, new Vector2(1f, 0f));
            game.Input.PressMouse(MouseButton.Right);
            game.Input.MoveMouse(new Vector2(100f, 100f));
            game.Input.TouchBegin(1, Right);
        }
        void AssertOff()
        {
            // Mouse and finger keep moving for five frames, because a pointer at rest would give
            // zero look even with input on.
            for (var i = 0; i < 5; i++)
            {
                game.Input.MoveMouse(new Vector2(100f + i * 20f, 100f));
                game.Input.TouchMove(1, Right + new Vector2(i * 20f, 0f));
                game.Host.Step();
                Assert.Equal(Vector2.Zero, game.Mobile.move);
                Assert.Equal(Vector2.Zero, game.Mobile.look);
                Assert.Equal(Vector2.Zero, game.Inputs.move);
                Assert.False(game.Inputs.jump);
            }
            Assert.False(game.World.Input.CursorLocked);
            Assert.False(game.Mobile.inputCanvas!.ActiveSelf);
        }

        DriveEverything();
        game.Input.TapKey(Key.Space);
        AssertOff();

        game.StartRound();
        game.Host.Step(2);
        // The inputs held since before the round now move the player, which proves that the zeros
        // above came from the switch and not from a dead script.
        Assert.NotEqual(Vector2.Zero, game.Mobile.move);
        Assert.True(game.Mobile.inputCanvas!.ActiveSelf);

        GameEvents.RaiseLevelFinished();
        game.Input.TapKey(Key.Space);
        AssertOff();
    }

    [Fact]
    public void TheOnScreenStickMovesAndTheButtonsJumpAndSwitchTheView()
    {
        using var game = Round();
        game.Input.TouchBegin(6, new Vector2(400f, 700f));
        game.Host.Step(2);
        game.Input.TouchMove(6, new Vector2(520f, 700f));
        game.Host.Step(2);
        Assert.True(game.Mobile.moveTouch);
        // A drag of 120 pixels straight to the right must give mostly X and almost no Y.
        Assert.True(game.Mobile.move.X > 0.5f && MathF.Abs(game.Mobile.move.Y) < 0.1f, $"move {game.Mobile.move}");
        Assert.Equal(game.Mobile.move, game.Inputs.move);
        Assert.True(game.Inputs.analogMovement);
        game.Input.TouchEnd(6);
        game.Host.Step(2);
        Assert.False(game.Mobile.moveTouch);
        Assert.Equal(Vector2.Zero, game.Inputs.move);

        // The buttons are found by their path and pressed at their screen centre, so the test
        // follows changes in the layout.
        RectTransform Rect(string name) => game.Root.Transform.Find(PlayerParts.ControlsCanvasName + "/Controls/" + name)!.SceneObject.GetComponent<RectTransform>()!;
        // The long timeout holds the jump back, so the flag is still set when it is checked two
        // frames later.
        game.Locomotion._jumpTimeoutDelta = 10f;
        game.Input.TouchBegin(7, Rect("Jump Button").ScreenRect.Center);
        game.Host.Step(2);
        Assert.True(game.Inputs.jump);
        game.Input.TouchEnd(7);
        game.Host.Step();

        game.Input.TouchBegin(8, Rect("View Switch Button").ScreenRect.Center);
        game.Host.Step();
        game.Input.TouchEnd(8);
        game.Host.Step(2);
        Assert.True(game.Controller.isFirstPersonCamera);
        Assert.Equal("FPP", game.Controller.swapText!.Content);
    }
}
