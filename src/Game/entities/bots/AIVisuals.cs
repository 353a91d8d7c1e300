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
    }
}
