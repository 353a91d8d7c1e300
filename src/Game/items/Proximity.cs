using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>
/// The sensor trigger every entity carries. A tagged entity's sensor sits on "Sensor", an untagged
/// one's on "Searchable", and only those two layers meet: when a tagged bot's sensor touches a
/// searchable one, the bot chases that entity at once.
/// </summary>
public class Proximity : Component, ITriggerListener
{
    /// <summary>The tag component of the entity that carries this sensor.</summary>
    public TagBehaviour? tagBehaviour;
    /// <summary>The bot controller of that entity; empty on the player.</summary>
    public AIController? aIController;

    protected override void Start()
    {
        if (tagBehaviour is null || !tagBehaviour.IsTagged) return;
        var layer = World.Layers.NameToLayer(StringManager.proximitySensorLayerIdentifier);
        if (layer < 0)
        {
            Log.Warning("No physics layer named \"" + StringManager.proximitySensorLayerIdentifier + "\"; the sensor of " + Name + " keeps its layer");
            return;
        }
        SceneObject.Layer = layer;
    }

    public void OnTriggerEnter(Collider other)
    {
        var searchable = World.Layers.NameToLayer(StringManager.proximityObjectLayerIdentifier);
        if (searchable < 0 || other.SceneObject.Layer != searchable) return;
        Log.Info("Detected new object in proximity");
        if (aIController is null) return;
        if (other.SceneObject.GetComponent<Proximity>()?.tagBehaviour is { IsDestroyed: false } found)
        {
            if (LevelController.instance is { } level && level.IsHiddenFromBots(found)) return;
            aIController.currentTarget = found.Transform;
        }
    }

    public void OnTriggerExit(Collider other)
    {
    }
}
