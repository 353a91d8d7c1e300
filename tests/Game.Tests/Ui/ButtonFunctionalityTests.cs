/*
 * Checks the button feedback component in a headless world: the looping scale animation, the
 * bounce, and the sound and vibration sent on a click. xUnit builds a new instance for each test,
 * so the constructor gives each one a new world and reset game statics. MakeButton then attaches
 * the component, and the animation tests advance time in fixed 0.05 s steps and sample the
 * transform after each. Sample i is therefore taken (i + 1) * 0.05 s after the start.
 */
using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Game.Tests;

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which matters because the events and game
/// state used here are static.
/// </summary>
[Collection("GameStatics")]
public sealed class ButtonFunctionalityTests
{
    private readonly World _world = new(seed: 2) { ThrowOnComponentException = true };
    private readonly HeadlessHost _host;

    public ButtonFunctionalityTests()
    {
        GameStatics.ResetAll();
        _host = new HeadlessHost(_world, 0.05f);
    }

    private (Button, ButtonFunctionality) MakeButton(bool dynamic)
    {
        var canvas = UiFactory.Canvas(_world, "canvas");
        var button = UiFactory.Button(canvas.SceneObject, "play", "Play", new Vector2(200, 80));
        var feedback = button.SceneObject.AddComponent<ButtonFunctionality>(b =>
        {
            b.isDynamic = dynamic;
            b.scaleTime = 0.5f;
            b.easeType = Ease.Linear;
        });
        return (button, feedback);
    }

    [Fact]
    public void AScalingButtonGrowsAndShrinksBackOverAndOver()
    {
        var (button, _) = MakeButton(dynamic: true);
        var scales = new List<float>();
        for (var i = 0; i < 45; i++)
        {
            _host.Step();
            scales.Add(button.Transform.LocalScale.X);
        }
        // A linear rise of 0.5 in 0.5 s moves 0.05 per step, so the bounds allow the peak to fall
        // one step away from a sample.
        Assert.InRange(scales.Max(), 1.45f, 1.5001f);
        // Each half-cycle lasts scaleTime: small again at 1.0 s and 2.0 s, large at 1.5 s.
        Assert.InRange(scales[19], 0.999f, 1.06f);
        Assert.InRange(scales[29], 1.44f, 1.5001f);
        Assert.InRange(scales[39], 0.999f, 1.06f);
    }

    [Fact]
    public void EveryClickPlaysTheSoundThenTheVibrationAndAStaticButtonStaysPut()
    {
        var (button, _) = MakeButton(dynamic: false);
        // Both handlers write to one list, so the order within a click is checked as well as the
        // count.
        var order = new List<string>();
        AudioEvents.PlaySFX += a => order.Add($"sfx {a}");
        HapticEvents.RunHaptic += h => order.Add($"haptic {h}");
        _host.Step(3);
        button.OnClick.Invoke();
        button.OnClick.Invoke();
        Assert.Equal(["sfx OnButtonHit", "haptic OnButtonClick", "sfx OnButtonHit", "haptic OnButtonClick"], order);
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
    }

    [Fact]
    public void ABouncingButtonShakesUpAndDownAfterASecondAndSettlesBackEachTime()
    {
        var (button, feedback) = MakeButton(dynamic: false);
        feedback.animationType = ButtonFunctionality.AnimationType.Bounce;
        feedback.scaleFactor = 12f;
        // Turned on last and before the first step, so no frame animates with other settings.
        feedback.isDynamic = true;
        var rect = button.RectTransform;
        rect.AnchoredPosition = new Vector2(40f, 20f);
        var ys = new List<float>();
        for (var i = 0; i < 60; i++)
        {
            _host.Step();
            Assert.Equal(40f, rect.AnchoredPosition.X);
            ys.Add(rect.AnchoredPosition.Y);
        }
        // Still for the first second, then a vertical shake of the anchored position that fades out by the end of each cycle.
        Assert.All(ys.Take(18), y => Assert.Equal(20f, y));
        // Samples 20 to 29 cover 1.05 s to 1.5 s, the first shake; sample 30, at 1.55 s, must be
        // back within 0.1 of 20.
        Assert.Contains(ys.Skip(20).Take(10), y => MathF.Abs(y - 20f) > 2f);
        foreach (var end in new[] { 30, 40, 50 }) Assert.InRange(ys[end], 19.9f, 20.1f);
        Assert.Contains(ys.Skip(41).Take(9), y => MathF.Abs(y - 20f) > 2f);
    }
}
