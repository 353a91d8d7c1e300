/*
 * Builds the pause overlay as a backdrop holding two panels: the menu, and the question asked
 * before quitting. Build only lays the widgets out and attaches no click handlers; it hands them
 * back in PauseWidgets, so the caller wires the buttons and switches the panels. Both the overlay
 * and the question start inactive, so activating the root shows the menu alone, and the question
 * needs its own activation as well.
 */
using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>The widgets of the pause overlay.</summary>
public sealed record PauseWidgets(
    SceneObject root,
    FocusScope scope,
    SceneObject menu,
    Button resumeButton,
    Button settingsButton,
    Button quitButton,
    SceneObject confirm,
    FocusScope confirmScope,
    Button confirmQuitButton,
    Button keepPlayingButton);

/// <summary>The pause overlay: a dimmed screen with resume, settings and quit, and the question before quitting.</summary>
public static class PausePanel
{
    /// <summary>
    /// Shared by the three menu buttons, whose centres are 130 apart, so a height of 110 leaves
    /// gaps of 20.
    /// </summary>
    private static readonly Vector2 ButtonSize = new(520f, 110f);

    public static PauseWidgets Build(SceneObject parent)
    {
        var theme = parent.World.UI.Theme;
        var root = UiFactory.Backdrop(parent, "Pause Overlay");
        var scope = root.SceneObject.AddComponent<FocusScope>();

        var menu = UiFactory.Panel(root.SceneObject, "Pause Panel", new Vector2(700f, 640f));
        var title = UiKit.OutlinedLabel(menu.SceneObject, "Title", "PAUSED", 90f, new Vector2(600f, 110f));
        title.RectTransform.AnchoredPosition = new Vector2(0f, 220f);
        var resume = UiFactory.Button(menu.SceneObject, "Resume", "RESUME", ButtonSize, ButtonStyle.Primary, IconKind.Play).WithFeedback();
        resume.RectTransform.AnchoredPosition = new Vector2(0f, 70f);
        var settings = UiFactory.Button(menu.SceneObject, "Settings", "SETTINGS", ButtonSize, ButtonStyle.Secondary, IconKind.Gear).WithFeedback();
        settings.RectTransform.AnchoredPosition = new Vector2(0f, -60f);
        var quit = UiFactory.Button(menu.SceneObject, "Quit", "QUIT GAME", ButtonSize, ButtonStyle.Danger, IconKind.Cross).WithFeedback();
        quit.RectTransform.AnchoredPosition = new Vector2(0f, -190f);
        scope.FirstSelected = resume;

        var confirm = UiFactory.Panel(root.SceneObject, "Quit Confirm", new Vector2(860f, 520f));
        var confirmScope = confirm.SceneObject.AddComponent<FocusScope>();
        var question = UiKit.OutlinedLabel(confirm.SceneObject, "Question", "QUIT THE GAME?", 72f, new Vector2(760f, 100f));
        question.RectTransform.AnchoredPosition = new Vector2(0f, 160f);
        var detail = UiKit.PanelLabel(confirm.SceneObject, "Detail", "Your coins and levels are saved. This round will not count.",
            theme.BodySize, new Vector2(720f, 120f), wrap: true);
        detail.Color = theme.TextMuted;
        detail.RectTransform.AnchoredPosition = new Vector2(0f, 40f);
        var keep = UiFactory.Button(confirm.SceneObject, "Keep Playing", "KEEP PLAYING", new Vector2(360f, 110f), ButtonStyle.Primary).WithFeedback();
        // The two answers are 360 wide with centres 390 apart, which leaves 30 between them.
        keep.RectTransform.AnchoredPosition = new Vector2(-195f, -150f);
        var yes = UiFactory.Button(confirm.SceneObject, "Confirm Quit", "QUIT", new Vector2(360f, 110f), ButtonStyle.Danger).WithFeedback();
        yes.RectTransform.AnchoredPosition = new Vector2(195f, -150f);
        // Focus starts on the harmless answer, so a second press of the confirm key does not quit
        // the game.
        confirmScope.FirstSelected = keep;
        confirm.SceneObject.SetActive(false);

        root.SceneObject.SetActive(false);
        // The record takes the quitting button before the keep-playing one. Both are of type
        // Button, so swapping them would still compile and would reverse the two answers.
        return new PauseWidgets(root.SceneObject, scope, menu.SceneObject, resume, settings, quit, confirm.SceneObject, confirmScope, yes, keep);
    }
}
