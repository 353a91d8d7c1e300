/*
 * Starts tweens that move one property of a UI component to an end value, using the tween system
 * of the component's own world. Each method passes closures that read and write the live property,
 * then returns the tweener so the caller can keep or chain it.
 */
using System.Numerics;

namespace EmberChase.Engine;

/// <summary>Tween shortcuts for UI elements; each targets its component, so it stops quietly
/// when the element is destroyed.</summary>
public static class UiTweens
{
    public static Tweener<float> TweenAlpha(this Graphic g, float end, float duration) =>
        g.World.Tweens.Alpha(() => g.Alpha, v => g.Alpha = v, end, duration).SetTarget(g);

    public static Tweener<Color> TweenColor(this Graphic g, Color end, float duration) =>
        g.World.Tweens.To(() => g.Color, v => g.Color = v, end, duration).SetTarget(g);

    /// <summary>
    /// Fades the group's own Alpha and leaves the Alpha of single graphics alone; the receiver's
    /// type picks this overload.
    /// </summary>
    public static Tweener<float> TweenAlpha(this CanvasGroup group, float end, float duration) =>
        group.World.Tweens.Alpha(() => group.Alpha, v => group.Alpha = v, end, duration).SetTarget(group);

    public static Tweener<Vector2> TweenAnchorPosition(this RectTransform rect, Vector2 end, float duration) =>
        rect.World.Tweens.To(() => rect.AnchoredPosition, v => rect.AnchoredPosition = v, end, duration).SetTarget(rect);

    /// <summary>
    /// The end is an x coordinate alone, yet the closures carry the whole vector because
    /// AnchoredPosition is set as one value.
    /// </summary>
    public static Tweener<float> TweenAnchorPositionX(this RectTransform rect, float end, float duration) =>
        rect.World.Tweens.ToX(() => rect.AnchoredPosition, v => rect.AnchoredPosition = v, end, duration).SetTarget(rect);

    public static Tweener<float> TweenAnchorPositionY(this RectTransform rect, float end, float duration) =>
        rect.World.Tweens.ToY(() => rect.AnchoredPosition, v => rect.AnchoredPosition = v, end, duration).SetTarget(rect);

    public static Tweener<float> TweenFill(this Image image, float end, float duration) =>
        image.World.Tweens.To(() => image.FillAmount, v => image.FillAmount = v, end, duration).SetTarget(image);
}
