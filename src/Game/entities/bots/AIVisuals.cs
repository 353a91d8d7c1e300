using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>
/// A bot's look: its name above its head, turned parallel to the view, and, for half of the bots,
/// one character item to wear.
/// </summary>
public class AIVisuals : Component
{
    /// <summary>The name tag; its parent object is what turns to the camera.</summary>
    public WorldText? enemyNameText;
    /// <summary>The items a bot can wear; at most one is shown.</summary>
    public SceneObject?[] enemyAccessories = [];

    /// <summary>Shows <paramref name="aiName"/> on the bot's name tag.</summary>
    public void AssignAIName(string aiName)
    {
        if (enemyNameText is { IsDestroyed: false } text) text.Text = aiName;
    }

    protected override void Start()
    {
        var accessories = enemyAccessories ?? [];
        foreach (var accessory in accessories) accessory?.SetActive(false);
        if (World.Random.Range(0, 2) != 0 || accessories.Length == 0) return;
        accessories[World.Random.Range(0, accessories.Length)]?.SetActive(true);
    }

    protected override void Update()
    {
        if (enemyNameText is not { IsDestroyed: false } text) return;
        if (Helper.cameraToLookAt is not { IsDestroyed: false } view) return;
        var holder = text.Transform.Parent ?? text.Transform;
        holder.LookAt(view);
        holder.Rotation = MathEx.LookRotation(view.Forward);
        FadeNearCamera(text);
    }

    /// <summary>Closer than this to the camera, a bot's name is gone; it is whole again at <see cref="nameFadeFar"/>.</summary>
    public const float nameFadeNear = 1.2f;
    public const float nameFadeFar = 3f;

    // A bot passing between the camera and the player would otherwise wear a name that fills the screen.
    private void FadeNearCamera(WorldText text)
    {
        if (!World.Cameras.HasOutput) return;
        var distance = Vector3.Distance(World.Cameras.Output.Position, text.Transform.Position);
        var alpha = MathEx.Clamp01((distance - nameFadeNear) / (nameFadeFar - nameFadeNear));
        if (alpha == text.Alpha) return;
        text.Alpha = alpha;
        if (text.Transform.ChildCount > 0 && text.Transform.GetChild(0).SceneObject.GetComponent<WorldText>() is { } marker) marker.Alpha = alpha;
    }
}
