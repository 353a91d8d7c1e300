/*
 * Supplies the physics tests with a world and with one-call builders for box, sphere, capsule and
 * floor objects. Each builder creates an object, places it, and sets the collider's shape in the
 * AddComponent callback, returning the collider so that tests can compare it with query results.
 * Steps advances such a world, and TriggerRecorder turns trigger callbacks into text that a test
 * can compare.
 */
using System.Numerics;

namespace EmberChase.Engine.Tests.Physics;

/// <summary>Builds small physics scenes for the tests.</summary>
internal static class PhysicsFixture
{
    public static World NewWorld()
    {
        var world = new World { ThrowOnComponentException = true };
        return world;
    }

    /// <summary>
    /// The rotation is nullable because a default Quaternion is all zeros, which is not a rotation;
    /// null stands for identity. Size is the full edge length, so a size of 2 reaches 1 from the
    /// centre.
    /// </summary>
    public static BoxCollider Box(World world, string name, Vector3 position, Vector3 size, Quaternion? rotation = null,
        bool trigger = false, int layer = 0)
    {
        var obj = world.CreateObject(name);
        obj.Layer = layer;
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        return obj.AddComponent<BoxCollider>(c => { c.Size = size; c.IsTrigger = trigger; });
    }

    public static SphereCollider Sphere(World world, string name, Vector3 position, float radius, bool trigger = false, int layer = 0)
    {
        var obj = world.CreateObject(name);
        obj.Layer = layer;
        obj.Transform.LocalPosition = position;
        return obj.AddComponent<SphereCollider>(c => { c.Radius = radius; c.IsTrigger = trigger; });
    }

    /// <summary>
    /// Height is the total length including both round caps: height 3 with radius 0.5 reaches 1.5
    /// from the centre along the object's Y axis.
    /// </summary>
    public static CapsuleCollider Capsule(World world, string name, Vector3 position, float radius, float height,
        Quaternion? rotation = null, bool trigger = false)
    {
        var obj = world.CreateObject(name);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        return obj.AddComponent<CapsuleCollider>(c => { c.Radius = radius; c.Height = height; c.IsTrigger = trigger; });
    }

    /// <summary>A flat floor whose top is at y = 0.</summary>
    public static BoxCollider Floor(World world, float size = 200f) =>
        Box(world, "Floor", new Vector3(0f, -0.5f, 0f), new Vector3(size, 1f, size));

    /// <summary>Runs fixed steps of the world, 0.02 s each (one frame per step).</summary>
    public static void Steps(World world, int count = 1)
    {
        for (var i = 0; i < count; i++) world.Frame(world.Time.FixedDeltaTime);
    }
}

/// <summary>Writes every trigger contact of its object to a shared log as "object+other" or "object-other".</summary>
internal sealed class TriggerRecorder : Component, ITriggerListener
{
    /// <summary>
    /// Settable so that several recorders can be given the same list, which then shows the order of
    /// contacts across objects. Left alone, each recorder has its own list.
    /// </summary>
    public List<string> Log { get; set; } = new();

    /// <summary>
    /// For an object "Ball" entering "Zone" this adds "Ball+Zone".
    /// </summary>
    public void OnTriggerEnter(Collider other) => Log.Add($"{Name}+{other.Name}");
    public void OnTriggerExit(Collider other) => Log.Add($"{Name}-{other.Name}");
}
