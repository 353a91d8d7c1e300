/*
 * Builds the loading screen on a canvas of its own and drives its bar by time. Build creates the
 * background, labels and meter, then attaches a LoadingProgress to the canvas object and gives it
 * the bar and the duration. From there the component adds up frame time in Update and writes the
 * bar's fill. The bar follows the clock and the given duration, not any measured loading work.
 */
using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Game;

public sealed record LoadingScreenBuilt(Canvas canvas, Text title, Image progressFill, LoadingProgress progress);

/// <summary>The loading screen: the game's title over a warm gradient and a bar that fills over the loading time.</summary>
public static class LoadingScreenBuilder
{
    public const string gameTitle = "EMBER CHASE";

    public static LoadingScreenBuilt Build(World world, float loadingTime, int sortOrder)
    {
        var t = world.UI.Theme;
        var canvas = UiFactory.Canvas(world, "Loading Canvas", sortOrder);
        var root = canvas.SceneObject;
        var bg = UiFactory.Image(root, "Background", Vector2.Zero, Color.FromHex("#FFB347"));
        bg.GradientBottom = Color.FromHex("#F0531C");
        bg.RectTransform.Stretch();
        var glow = UiFactory.Icon(root, "Flame", IconKind.Flame, 260f, Color.FromHex("#FFF1C9"));
        glow.RectTransform.AnchoredPosition = new Vector2(0f, 250f);
        var title = UiKit.OutlinedLabel(root, "Title", gameTitle, 170f, new Vector2(1500f, 210f));
        title.RectTransform.AnchoredPosition = new Vector2(0f, 20f);
        var tagline = UiKit.OutlinedLabel(root, "Tagline", "Don't get caught by the lava!", 54f, new Vector2(1200f, 80f));
        tagline.RectTransform.AnchoredPosition = new Vector2(0f, -120f);

        var fill = UiFactory.Meter(root, "Progress", new Vector2(900f, 54f), t.AccentGlow);
        // Meter returns the inner fill, so the track is reached as the Image on its parent. This
        // depends on how Meter nests the two; without an Image there, the colour line below would
        // throw.
        var track = (Image)fill.Transform.Parent!.SceneObject.GetComponent<Image>()!;
        track.Color = Color.FromHex("#7A2A0C99");
        track.OutlineColor = Color.White;
        track.OutlineWidth = 4f;
        track.RectTransform.AnchoredPosition = new Vector2(0f, -300f);
        fill.FillAmount = 0f;
        var label = UiKit.OutlinedLabel(root, "Loading", "LOADING...", 44f, new Vector2(600f, 64f));
        label.RectTransform.AnchoredPosition = new Vector2(0f, -380f);

        var progress = root.AddComponent<LoadingProgress>(p =>
        {
            p.fill = fill;
            p.duration = loadingTime;
        });
        return new LoadingScreenBuilt(canvas, title, fill, progress);
    }
}

/// <summary>Fills the loading bar over the loading time, from when the loading screen appears.</summary>
public sealed class LoadingProgress : Component
{
    public Image? fill;
    public float duration = 1f;
    private float _elapsed;

    /// <summary>
    /// Disabling and enabling the component starts the count again from zero.
    /// </summary>
    protected override void OnEnable() => _elapsed = 0f;

    protected override void Update()
    {
        if (fill is null) return;
        _elapsed += World.Time.DeltaTime;
        // A duration of zero or less shows a full bar and avoids the division. Otherwise 1 second
        // of 4 gives 0.25, and the clamp holds the bar at 1 once time runs past the duration.
        fill.FillAmount = duration <= 0f ? 1f : Math.Clamp(_elapsed / duration, 0f, 1f);
    }
}
