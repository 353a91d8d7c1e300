using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Engine.Tests.UI;

/// <summary>A world with one canvas at the reference size, so canvas units are window pixels (y flipped).</summary>
internal sealed class UiFixture
{
    public World World { get; } = new() { ThrowOnComponentException = true };
    public HeadlessHost Host { get; }
    public Canvas Canvas { get; }

    public UiFixture(Vector2? screen = null)
    {
        Host = new HeadlessHost(World);
        World.UI.ScreenSize = screen ?? new Vector2(1920, 1080);
        Canvas = UiFactory.Canvas(World, "Canvas");
    }

    public SceneObject Root => Canvas.SceneObject;
    public InputScript Input => World.Input.Script;

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Presses and releases the mouse at a window position over two frames.</summary>
    public void Click(Vector2 at)
    {
        Input.MoveMouse(at);
        Input.PressMouse();
        Step();
        Input.ReleaseMouse();
        Step();
    }

    public static Vector2 Center(Component c) => c.SceneObject.GetComponent<RectTransform>()!.ScreenRect.Center;
}
