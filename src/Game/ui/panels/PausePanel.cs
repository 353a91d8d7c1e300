using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>The widgets of the pause overlay.</summary>
public sealed record PauseWidgets(
    Canvas canvas,
    SceneObject menu,
    Button resumeButton,
    Button settingsButton,
    Button quitButton,
    SceneObject confirm,
    Button confirmQuitButton,
    Button keepPlayingButton);

/// <summary>The pause overlay: a dimmed screen with resume, settings and quit, and the question before quitting.</summary>
public static class PausePanel
{
    /// <summary>Above the HUD and the menus, below the scene fade.</summary>
    public const int sortOrder = 600;

    private static readonly Vector2 buttonSize = new(520f, 110f);

    public static PauseWidgets Build(World world)
    {
        var theme = world.UI.Theme;
        var canvas = UiFactory.Canvas(world, "Pause Canvas", sortOrder);
        var root = canvas.SceneObject;
        UiFactory.Backdrop(root, "Backdrop");

        var menu = UiFactory.Panel(root, "Pause Panel", new Vector2(700f, 640f));
        var title = UiFactory.Title(menu.SceneObject, "Title", "PAUSED", new Vector2(600f, 110f));
        title.RectTransform.AnchoredPosition = new Vector2(0f, 220f);
        var resume = UiFactory.Button(menu.SceneObject, "Resume", "RESUME", buttonSize, ButtonStyle.Primary, IconKind.Play);
        resume.RectTransform.AnchoredPosition = new Vector2(0f, 70f);
        var settings = UiFactory.Button(menu.SceneObject, "Settings", "SETTINGS", buttonSize, ButtonStyle.Secondary, IconKind.Gear);
        settings.RectTransform.AnchoredPosition = new Vector2(0f, -60f);
        var quit = UiFactory.Button(menu.SceneObject, "Quit", "QUIT GAME", buttonSize, ButtonStyle.Danger, IconKind.Cross);
        quit.RectTransform.AnchoredPosition = new Vector2(0f, -190f);

        var confirm = UiFactory.Panel(root, "Quit Confirm", new Vector2(820f, 520f));
        var question = UiFactory.Title(confirm.SceneObject, "Question", "QUIT THE GAME?", new Vector2(740f, 100f));
        question.RectTransform.AnchoredPosition = new Vector2(0f, 160f);
        var detail = UiFactory.Label(confirm.SceneObject, "Detail", "Your coins and levels are saved. This round will not count.",
            theme.BodySize, FontRole.Regular, TextAnchor.MiddleCenter, new Vector2(700f, 120f));
        detail.Color = theme.TextMuted;
        detail.RectTransform.AnchoredPosition = new Vector2(0f, 40f);
        var keep = UiFactory.Button(confirm.SceneObject, "Keep Playing", "KEEP PLAYING", new Vector2(340f, 110f), ButtonStyle.Primary);
        keep.RectTransform.AnchoredPosition = new Vector2(-185f, -150f);
        var yes = UiFactory.Button(confirm.SceneObject, "Confirm Quit", "QUIT", new Vector2(340f, 110f), ButtonStyle.Danger);
        yes.RectTransform.AnchoredPosition = new Vector2(185f, -150f);
        confirm.SceneObject.SetActive(false);

        foreach (var b in new[] { resume, settings, quit, keep, yes }) b.SceneObject.AddComponent<ButtonFunctionality>();
        root.SetActive(false);
        return new PauseWidgets(canvas, menu.SceneObject, resume, settings, quit, confirm.SceneObject, yes, keep);
    }
}
