/*
 * Checks which parts of a world stop under `Time.IsPaused` and which go on. The test sets up a
 * game object with a routine, a moving object, a timer and a small UI, runs them briefly, pauses,
 * and compares a snapshot with the state 30 frames later. Input, UI tweens and components that opt
 * in must carry on; the rest must hold still and resume afterwards.
 */
using System.Collections;
using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Engine.Tests.Core;

public class PauseTests
{
    /// <summary>
    /// Opts in to updates during a pause, as a counterpart to the `Recorder`, which does not.
    /// </summary>
    private sealed class PausedUpdater : Component
    {
        public int Updates;
        protected internal override bool UpdatesWhilePaused => true;
        protected internal override void Update() => Updates++;
    }

    [Fact]
    public void APausedWorldHoldsStillButKeepsInputAndTheUiAnswering()
    {
        var world = new World(1) { ThrowOnComponentException = true };
        var host = new HeadlessHost(world);
        var game = world.CreateObject("game").AddComponent<Recorder>();
        var menu = world.CreateObject("menu").AddComponent<PausedUpdater>();
        var routineSteps = 0;
        IEnumerator Count()
        {
            while (true) { routineSteps++; yield return null; }
        }
        game.StartRoutine(Count());
        var moved = world.CreateObject("moved");
        moved.Transform.TweenLocalPosition(new Vector3(10f, 0f, 0f), 1f);
        var canvas = UiFactory.Canvas(world, "ui");
        var button = UiFactory.Button(canvas.SceneObject, "b", "Go", new Vector2(400f, 200f));
        var panel = UiFactory.Image(canvas.SceneObject, "panel", new Vector2(10f, 10f), Color.White);
        // Keeps the panel from taking the click that the button has to receive.
        panel.RaycastTarget = false;
        var timerFired = false;
        world.Tweens.DelayedCall(0.2f, () => timerFired = true);

        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // Six frames are 0.1 s, so the 0.2 s timer is still pending and the 1 s move is only
        // partly done when the pause begins.
        host.Step(6);

        world.Time.IsPaused = true;
        game.Calls.Clear();
        var (time, steps, position, menuUpdates) = (world.Time.Time, routineSteps, moved.Transform.LocalPosition, menu.Updates);
        world.Input.Script.Click(new Vector2(960f, 540f));
        // Panels still animate while the world waits.
        world.Tweens.Sequence().Append(panel.RectTransform.TweenAnchorPositionX(100f, 0.25f)).Join(panel.TweenAlpha(0f, 0.25f));
        // A UI timeline that calls something on the way is a timer too (a countdown): it waits with the world.
        var countdown = world.Tweens.Sequence().Insert(0f, button.TargetGraphic!.TweenAlpha(0.5f, 0.1f)).InsertCallback(0.2f, () => timerFired = true);
        // Half a second is longer than the 0.25 s panel tweens and both 0.2 s callbacks, so
        // whatever is not held back would have finished.
        host.Step(30);

        Assert.Equal(100f, panel.RectTransform.X);
        Assert.Equal(0f, panel.Alpha);
        Assert.False(timerFired);
        Assert.Equal(0f, countdown.Elapsed);

        Assert.Empty(game.Calls);
        Assert.Equal(time, world.Time.Time);
        Assert.Equal(steps, routineSteps);
        Assert.Equal(position, moved.Transform.LocalPosition);
        Assert.Equal(0f, world.Time.DeltaTime);
        Assert.Equal(1f / 60f, world.Time.UnscaledDeltaTime, 5);
        Assert.Equal(menuUpdates + 30, menu.Updates);
        Assert.Equal(1, clicks);

        world.Time.IsPaused = false;
        // Two frames last 0.033 s, enough for at least one fixed step of 0.02 s.
        host.Step(2);
        Assert.Contains("Update", game.Calls);
        Assert.Contains("FixedUpdate", game.Calls);
        Assert.True(routineSteps > steps);
        Assert.True(moved.Transform.LocalPosition.X > position.X);
    }
}
