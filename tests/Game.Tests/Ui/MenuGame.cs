using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Game.Tests.Ui;

/// <summary>
/// The whole game in a headless world, brought to the main menu: the real main scene with its user
/// interface, a fake platform that records opened addresses, scripted clicks and keys.
/// </summary>
internal sealed class MenuGame : IDisposable
{
    public readonly World World;
    public readonly HeadlessHost Host;
    public readonly LogCapture Log;
    public readonly InMemoryPreferenceStore Store = new();
    public readonly FakePlatform Platform = new();
    public readonly UiBuilt Ui;

    public const string storeUrl = "https://store.test/ember";
    public const string siteUrl = "https://site.test/";

    public MenuGame(Action<InMemoryPreferenceStore>? stored = null, int seed = 3, Vector2? screen = null)
    {
        GameStatics.ResetAll();
        Log = EmberChase.Engine.Log.Capture();
        World = new World(seed) { ThrowOnComponentException = true };
        Host = new HeadlessHost(World);
        World.UI.ScreenSize = screen ?? new Vector2(1920, 1080);
        // A later run unless a test says otherwise: the first-run notice would cover the menu.
        Store.SetInt("noticeOpened", 1);
        stored?.Invoke(Store);
        GamePlatform.platform = Platform;
        var settings = new GameSettings { links = new LinkSettings { storePageUrl = storeUrl, websiteUrl = siteUrl } };
        Ui = GameBootstrap.Start(World, Store, settings)!.UserInterface!;
    }

    public UIManager Manager => Ui.manager;
    public UIAnimations Animations => Ui.animations;
    public InputScript Input => World.Input.Script;

    /// <summary>Past the loading screen, with the main menu slid in.</summary>
    public MenuGame ToMainMenu()
    {
        Host.WaitUntil(() => FiniteStateMachine.currentGameState == GameState.MAIN_MENU, 60 * 10, wait: "the main menu never came");
        Host.StepSeconds(0.7f);
        return this;
    }

    public void Step(int frames = 1) => Host.Step(frames);
    public void Seconds(float seconds) => Host.StepSeconds(seconds);

    /// <summary>Presses and releases the mouse on a control, then lets panels settle.</summary>
    public void Click(Component control, float settle = 0.8f)
    {
        Step();
        var rect = control.SceneObject.GetComponent<RectTransform>()!;
        Assert.True(rect.LayoutFrame >= 0 && rect.ScreenRect.Width > 0, control.Name + " is not on screen");
        Input.MoveMouse(rect.ScreenRect.Center);
        Input.PressMouse();
        Step();
        Input.ReleaseMouse();
        Step();
        Seconds(settle);
    }

    public void Tap(Key key, bool shift = false)
    {
        if (shift) Input.PressKey(Key.LeftShift);
        Input.TapKey(key);
        Step(2);
        if (shift) Input.ReleaseKey(Key.LeftShift);
    }

    public Selectable? Focused => World.UI.Focused;

    public bool Shows(SceneObject? obj) => obj is { ActiveInHierarchy: true };

    public void Dispose()
    {
        World.Dispose();
        Log.Dispose();
    }
}
