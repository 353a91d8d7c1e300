using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>The things a gorilla can wear; <see cref="GorillaModel.AddAccessories"/> builds one of each, in this order.</summary>
public enum GorillaItem
{
    None = -1,
    Cap = 0,
    Crown = 1,
    TopHat = 2,
    Sunglasses = 3,
    Headband = 4,
    Scarf = 5,
    Backpack = 6,
    Flower = 7,
    Horns = 8,
}

/// <summary>
/// The colours of one gorilla: fur, the bare skin of face, chest, hands and feet, the eyes, and an
/// accent on the back. A shop character also names the item it always wears and, optionally, the
/// item's colour. Equal looks share their meshes.
/// </summary>
public sealed record CharacterLook(string Name, Color Fur, Color Skin, Color Eye, Color Accent, GorillaItem Item = GorillaItem.None, Color? ItemColor = null)
{
    /// <summary>The colour its item is drawn in.</summary>
    public Color ItemTint => ItemColor ?? GorillaAccessories.DefaultColor(Item);

    /// <summary>The player's gorilla with no shop character chosen, and every bot.</summary>
    public static readonly CharacterLook Default = new("Classic",
        Fur: new Color(0.30f, 0.22f, 0.20f), Skin: new Color(0.62f, 0.47f, 0.40f),
        Eye: new Color(0.45f, 0.26f, 0.10f), Accent: new Color(0.42f, 0.32f, 0.29f));

    /// <summary>The nine characters of the shop, by item number 0 to 8.</summary>
    public static readonly IReadOnlyList<CharacterLook> ShopCharacters =
    [
        new("Silverback", Fur: new Color(0.17f, 0.17f, 0.19f), Skin: new Color(0.36f, 0.34f, 0.36f),
            Eye: new Color(0.75f, 0.50f, 0.12f), Accent: new Color(0.78f, 0.80f, 0.84f), GorillaItem.Headband),
        new("Snowpeak", Fur: new Color(0.90f, 0.92f, 0.95f), Skin: new Color(0.55f, 0.62f, 0.72f),
            Eye: new Color(0.20f, 0.55f, 0.90f), Accent: new Color(0.62f, 0.84f, 0.98f), GorillaItem.Scarf, new Color(0.9f, 0.22f, 0.26f)),
        new("Goldie", Fur: new Color(0.86f, 0.62f, 0.22f), Skin: new Color(0.96f, 0.84f, 0.64f),
            Eye: new Color(0.35f, 0.20f, 0.06f), Accent: new Color(1.00f, 0.86f, 0.40f), GorillaItem.Sunglasses),
        new("Midnight", Fur: new Color(0.10f, 0.12f, 0.26f), Skin: new Color(0.32f, 0.36f, 0.52f),
            Eye: new Color(0.20f, 0.95f, 0.95f), Accent: new Color(0.20f, 0.70f, 0.85f), GorillaItem.TopHat),
        new("Moss", Fur: new Color(0.25f, 0.46f, 0.22f), Skin: new Color(0.70f, 0.78f, 0.52f),
            Eye: new Color(0.55f, 0.35f, 0.08f), Accent: new Color(0.62f, 0.86f, 0.30f), GorillaItem.Flower),
        new("Bubblegum", Fur: new Color(0.95f, 0.55f, 0.72f), Skin: new Color(0.99f, 0.84f, 0.86f),
            Eye: new Color(0.55f, 0.20f, 0.55f), Accent: new Color(1.00f, 0.95f, 0.97f), GorillaItem.Cap, new Color(0.96f, 0.96f, 0.98f)),
        new("Royal", Fur: new Color(0.40f, 0.22f, 0.62f), Skin: new Color(0.78f, 0.66f, 0.86f),
            Eye: new Color(0.95f, 0.75f, 0.20f), Accent: new Color(0.98f, 0.80f, 0.28f), GorillaItem.Crown),
        new("Sandstorm", Fur: new Color(0.80f, 0.68f, 0.48f), Skin: new Color(0.55f, 0.40f, 0.28f),
            Eye: new Color(0.25f, 0.45f, 0.20f), Accent: new Color(0.56f, 0.40f, 0.24f), GorillaItem.Backpack),
        new("Thunder", Fur: new Color(0.22f, 0.36f, 0.48f), Skin: new Color(0.55f, 0.66f, 0.72f),
            Eye: new Color(1.00f, 0.88f, 0.20f), Accent: new Color(1.00f, 0.84f, 0.16f), GorillaItem.Horns),
    ];

    /// <summary>Shop character <paramref name="item"/> (0 to 8), or <see cref="Default"/> for -1 and anything out of range.</summary>
    public static CharacterLook ForShopItem(int item) =>
        item >= 0 && item < ShopCharacters.Count ? ShopCharacters[item] : Default;
}
