namespace EmberChase.Engine;

public sealed partial class World
{
    private PhysicsWorld? _physics;

    /// <summary>Colliders, layer matrix, trigger contacts and queries; created on first use.</summary>
    public PhysicsWorld Physics => _physics ??= AddSystem(new PhysicsWorld(this));
}
