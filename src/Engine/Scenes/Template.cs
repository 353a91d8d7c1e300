using System.Numerics;

namespace EmberChase.Engine;

/// <summary>
/// A template object: a builder that makes a fresh hierarchy. Instantiating places the root
/// (position, rotation, parent) before any creation or enable hook of the new components runs.
/// </summary>
public sealed class Template(string name, Func<World, SceneObject> build)
{
    public string Name { get; } = name;

    public SceneObject Instantiate(World world, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        using (world.BeginBatch())
        {
            var root = build(world);
            if (parent is not null) root.Transform.SetParent(parent, worldPositionStays: false);
            root.Transform.Position = position;
            root.Transform.Rotation = rotation;
            return root;
        }
    }

    public SceneObject Instantiate(World world, Transform? parent = null) =>
        Instantiate(world, parent?.Position ?? Vector3.Zero, parent?.Rotation ?? Quaternion.Identity, parent);
}
