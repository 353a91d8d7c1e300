using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>
/// The name above an entity: a pivot object (the part that turns to the camera), the text on its
/// plate below it, and under the text a small accent bar that fades with it. The text reads along
/// the pivot's +Z, so turning the pivot to look along the camera keeps it readable.
/// </summary>
public static class NameTag
{
    public const string PivotName = "Name Tag";
    public const string TextName = "Name";
    public const string MarkerName = "Marker";

    public static readonly Color TextColor = new(1f, 0.97f, 0.92f);
    public static readonly Color PlateColor = new(0.12f, 0.07f, 0.14f, 0.6f);

    /// <summary>Builds the tag under <paramref name="parent"/> at <paramref name="height"/>; returns its text.</summary>
    public static WorldText Build(SceneObject parent, float height, string text, Color accent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var pivot = parent.CreateChild(PivotName, new Vector3(0f, height, 0f));
        var label = pivot.CreateChild(TextName).AddComponent<WorldText>(t =>
        {
            t.Text = text ?? "";
            t.Size = 0.24f;
            t.Color = TextColor;
            t.PlateColor = PlateColor;
            t.PlatePadding = new Vector2(0.4f, 0.12f);
        });
        label.SceneObject.CreateChild(MarkerName, new Vector3(0f, -0.2f, 0.002f)).AddComponent<WorldText>(t =>
        {
            t.PlateColor = accent.WithAlpha(0.9f);
            t.PlateSize = new Vector2(0.34f, 0.035f);
        });
        return label;
    }
}
