using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>
/// The physics layers of the game and which of them meet. Untagged entities' contact triggers are
/// reached by tagged entities only, sensors meet searchables only, pickups meet the player's
/// layers and the magnet, and the player's character controller meets level geometry only.
/// </summary>
public static class GameLayers
{
    public const int Default = 0;
    public const int Entity = 8;
    public const int Tagged = 9;
    public const int PlayerTagged = 10;
    public const int Sensor = 11;
    public const int Searchable = 12;
    public const int Items = 13;
    public const int Magnet = 14;
    public const int Character = 15;
    public const int Boundary = 16;

    public const string entityLayerName = "Entity";
    public const string itemsLayerName = "Items";
    public const string magnetLayerName = "Magnet";
    public const string characterLayerName = "Character";
    public const string boundaryLayerName = "Boundary";

    /// <summary>Layers that count as ground for feet, item places and falls.</summary>
    public const int GroundMask = 1 << Default;
    /// <summary>Everything a walking character bumps into.</summary>
    public const int SolidMask = (1 << Default) | (1 << Boundary);

    public static void Configure(World world)
    {
        var names = world.Layers;
        names.Define(Entity, entityLayerName);
        names.Define(Tagged, StringManager.taggedObjectIdentifier);
        names.Define(PlayerTagged, StringManager.playerTaggedObjectIdentifier);
        names.Define(Sensor, StringManager.proximitySensorLayerIdentifier);
        names.Define(Searchable, StringManager.proximityObjectLayerIdentifier);
        names.Define(Items, itemsLayerName);
        names.Define(Magnet, magnetLayerName);
        names.Define(Character, characterLayerName);
        names.Define(Boundary, boundaryLayerName);

        var physics = world.Physics;
        for (var layer = 0; layer < 32; layer++) physics.SetLayerCollisionMask(layer, 0);
        (int, int)[] meet =
        [
            (Default, Default), (Default, Boundary), (Boundary, Boundary), (Character, Default), (Character, Boundary),
            (Entity, Tagged), (Entity, PlayerTagged),
            (Sensor, Searchable),
            (Items, Entity), (Items, Tagged), (Items, PlayerTagged), (Items, Magnet),
        ];
        foreach (var (a, b) in meet) physics.SetLayerCollision(a, b, true);
    }

}
