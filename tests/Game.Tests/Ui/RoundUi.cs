using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Game.Tests.Ui;

/// <summary>
/// A headless world with the round's screens on two canvases and the UI manager, the panel mover
/// and the pause menu on them, without a level. Buttons are pressed through the pointer (hit
/// testing), keys through the input script.
/// </summary>
internal sealed class RoundUi : IDisposable
{
    public readonly World World;
    public readonly HeadlessHost Host;
    public readonly UIManager Ui;
    public readonly UIAnimations Animations;
    public readonly SceneObject Canvas2D, Canvas3D;
    public readonly LogCapture Log;

    public RoundUi(int seed = 1)
    {
        GameStatics.ResetAll();
        Log = EmberChase.Engine.Log.Capture();
        World = new World(seed) { ThrowOnComponentException = true };
        Host = new HeadlessHost(World);
        Canvas2D = UiFactory.Canvas(World, "Canvas 2D", sortOrder: 100).SceneObject;
        Canvas3D = UiFactory.Canvas(World, "Canvas 3D", sortOrder: 100).SceneObject;
        var obj = World.CreateObject("UI");
        using (World.BeginBatch())
        {
            Animations = obj.AddComponent<UIAnimations>(a =>
            {
                a.canvas2D = Canvas2D;
                a.canvas3D = Canvas3D;
            });
            Ui = obj.AddComponent<UIManager>();
            GameScenes.BuildRoundScreens(World, Canvas2D, Canvas3D, Ui, Animations);
        }
        // As after the loading screen.
        Animations.DisableLoadingCanvas();
        Host.Step();
    }

    public PauseMenu Pause => PauseMenu.instance!;

    public void Seconds(float seconds) => Host.StepSeconds(seconds);

    /// <summary>Clicks at the button's centre, held for a few frames, as a player would.</summary>
    public void Click(Button button)
    {
        Host.Step();
        Assert.True(button.IsActiveAndEnabled, button.Name + " is not up");
        var at = button.RectTransform.ScreenRect.Center;
        var script = World.Input.Script;
        script.MoveMouse(at);
        script.PressMouse();
        Host.Step(3);
        script.ReleaseMouse();
        Host.Step();
    }

    public void Tap(Key key)
    {
        World.Input.Script.TapKey(key);
        Host.Step(2);
    }

    /// <summary>A bare entity with a name, a tag state and a tag count.</summary>
    public TagBehaviour Entity(string name, bool tagged = false, int tags = 0, bool player = false)
    {
        var obj = World.CreateObject(name);
        obj.Tag = player ? StringManager.playerIdentifier : StringManager.AIIdentifier;
        var t = obj.AddComponent<TagBehaviour>(b => b._playerName = name);
        t.IsTagged = tagged;
        t._playerTags = tags;
        return t;
    }

    public void Dispose()
    {
        World.Dispose();
        Log.Dispose();
        GameStatics.ResetAll();
    }
}
